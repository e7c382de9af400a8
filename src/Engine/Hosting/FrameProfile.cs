using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine.Physics;

namespace Engine.Hosting;

/// <summary>Where a frame's time goes, in frame order.</summary>
public enum FrameSection
{
    Input,
    FixedSteps,

    /// <summary>The game's per-frame system list; counted apart from the other components it runs among.</summary>
    UpdateList,
    Components,

    /// <summary>Routines, those waiting for the frame's end, and scene operations.</summary>
    Routines,
    Tweens,
    AnimationAndAudio,

    /// <summary>The 3D scene, without the world-space canvases drawn in its pass.</summary>
    SceneDraw,

    /// <summary>Screen and world-space canvases.</summary>
    UiDraw,

    /// <summary>Presenting the frame; on a software renderer this waits for the rasteriser too.</summary>
    Swap,
}

/// <summary>Milliseconds per <see cref="FrameSection"/>.</summary>
[InlineArray(FrameProfile.SectionCount)]
public struct SectionMilliseconds
{
    private double element;
}

/// <summary>What one frame cost.</summary>
public struct FrameRecord
{
    public int Frame;

    /// <summary>Game time at the end of the frame, seconds.</summary>
    public double GameTime;

    public SectionMilliseconds Sections;

    /// <summary>Wall time from the frame's start to its end, without the wait for the next one.</summary>
    public double FrameMilliseconds;

    /// <summary>CPU time of the main thread over the frame (0 where the system cannot tell).</summary>
    public double CpuMilliseconds;

    /// <summary>Managed bytes the main thread allocated since the previous frame ended.</summary>
    public long AllocatedBytes;

    public int AwakeBodies;

    public int DrawCalls;

    /// <summary>When the frame ended, in <see cref="Stopwatch"/> ticks.</summary>
    public long EndTimestamp;
}

/// <summary>Receives every finished frame, on the main thread.</summary>
public interface IFrameRecordSink
{
    void Write(in FrameRecord record);
}

/// <summary>The last second of frames, summed up for an overlay.</summary>
public struct FrameSummary
{
    public int Frames;
    public double MedianMilliseconds;
    public double WorstMilliseconds;

    /// <summary>Mean milliseconds per section over the same frames.</summary>
    public SectionMilliseconds Sections;
}

/// <summary>
/// Times the parts of every frame with <see cref="Stopwatch"/> stamps into fixed arrays, so measuring costs
/// no allocation. The runtime times its own phases; hosts add drawing and presenting, and bracket the frame
/// with <see cref="BeginFrame"/> and <see cref="EndFrame"/>. Without an <see cref="EndFrame"/> nothing is kept.
/// </summary>
public sealed class FrameProfile
{
    public const int SectionCount = 10;

    /// <summary>Frames kept for <see cref="SummarizeLastSecond"/>: a second at up to this many frames a second.</summary>
    public const int HistoryLength = 512;

    private readonly EngineRuntime runtime;
    private readonly long[] ticks = new long[SectionCount];
    private readonly FrameRecord[] history = new FrameRecord[HistoryLength];
    private readonly double[] scratch = new double[HistoryLength];
    private int historyCount;
    private int historyNext;
    private bool open;
    private long frameStart;
    private double cpuStart;
    private long allocatedMark = -1;
    private FrameRecord last;

    internal FrameProfile(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Gets every finished frame (the --frame-times file).</summary>
    public IFrameRecordSink? Sink { get; set; }

    /// <summary>Draw calls of the frame being drawn, as the renderer counted them.</summary>
    public int DrawCalls { get; set; }

    public ref readonly FrameRecord Last => ref last;

    public static long Stamp() => Stopwatch.GetTimestamp();

    /// <summary>Starts a frame unless one is already open.</summary>
    public void BeginFrame()
    {
        if (open)
        {
            return;
        }

        open = true;
        Array.Clear(ticks);
        DrawCalls = 0;
        frameStart = Stopwatch.GetTimestamp();
        cpuStart = ThreadCpuTime.Milliseconds();
        if (allocatedMark < 0)
        {
            allocatedMark = GC.GetAllocatedBytesForCurrentThread();
        }
    }

    public void Add(FrameSection section, long elapsedTicks) => ticks[(int)section] += elapsedTicks;

    /// <summary>Adds the time since <paramref name="since"/> to a section and moves <paramref name="since"/> to now.</summary>
    public void Lap(FrameSection section, ref long since)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[(int)section] += now - since;
        since = now;
    }

    /// <summary>Closes the frame: its record goes to the history and the <see cref="Sink"/>.</summary>
    public void EndFrame()
    {
        if (!open)
        {
            return;
        }

        open = false;
        long end = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();

        // The update list is timed inside the component updates that run it.
        ticks[(int)FrameSection.Components] = Math.Max(0, ticks[(int)FrameSection.Components] - ticks[(int)FrameSection.UpdateList]);

        var record = new FrameRecord
        {
            Frame = runtime.Time.FrameCount,
            GameTime = runtime.Time.Time,
            FrameMilliseconds = ToMilliseconds(end - frameStart),
            CpuMilliseconds = Math.Max(0.0, ThreadCpuTime.Milliseconds() - cpuStart),
            AllocatedBytes = allocated - allocatedMark,
            AwakeBodies = CountAwakeBodies(),
            DrawCalls = DrawCalls,
            EndTimestamp = end,
        };
        for (int i = 0; i < SectionCount; i++)
        {
            record.Sections[i] = ToMilliseconds(ticks[i]);
        }

        Keep(record);
        Sink?.Write(record);

        // Whatever the sink allocates counts against the next frame, so the readout owns up to its own cost.
        allocatedMark = allocated;
    }

    /// <summary>The frames that ended within the last second of real time before the latest one.</summary>
    public FrameSummary SummarizeLastSecond()
    {
        var summary = default(FrameSummary);
        if (historyCount == 0)
        {
            return summary;
        }

        long newest = history[(historyNext + HistoryLength - 1) % HistoryLength].EndTimestamp;
        long window = Stopwatch.Frequency;
        int n = 0;
        for (int k = 0; k < historyCount; k++)
        {
            ref FrameRecord r = ref history[(historyNext + HistoryLength - 1 - k) % HistoryLength];
            if (newest - r.EndTimestamp >= window)
            {
                break;
            }

            scratch[n++] = r.FrameMilliseconds;
            summary.WorstMilliseconds = Math.Max(summary.WorstMilliseconds, r.FrameMilliseconds);
            for (int i = 0; i < SectionCount; i++)
            {
                summary.Sections[i] += r.Sections[i];
            }
        }

        Span<double> times = scratch.AsSpan(0, n);
        times.Sort();
        summary.Frames = n;
        summary.MedianMilliseconds = (n & 1) == 1 ? times[n / 2] : (times[(n / 2) - 1] + times[n / 2]) * 0.5;
        for (int i = 0; i < SectionCount; i++)
        {
            summary.Sections[i] /= n;
        }

        return summary;
    }

    internal void Keep(in FrameRecord record)
    {
        last = record;
        history[historyNext] = record;
        historyNext = (historyNext + 1) % HistoryLength;
        historyCount = Math.Min(historyCount + 1, HistoryLength);
    }

    private static double ToMilliseconds(long elapsedTicks) => elapsedTicks * 1000.0 / Stopwatch.Frequency;

    private int CountAwakeBodies()
    {
        if (runtime.TryGetModule<PhysicsWorld>() is not { } physics)
        {
            return 0;
        }

        IReadOnlyList<Rigidbody> bodies = physics.Bodies;
        int awake = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!body.IsSleeping && !body.IsKinematic)
            {
                awake++;
            }
        }

        return awake;
    }
}
