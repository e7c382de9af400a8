/*
 * Runs the game headless for a number of simulated minutes and prints one line of averages after
 * each. Run parses the options, writes a starting save into a fresh temporary folder, and only
 * then creates the application that is given that folder. Counters are read before and after each
 * minute's frames and the difference is divided by the frame count. The log sink gathers messages
 * throughout, and its distinct lines are printed once the game is shut down.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Engine.Logging;
using Engine.Physics;

namespace Beanstead.Benchmarks.Soak;

/// <summary>
/// A long headless run of the first café from a prepared save, reporting each minute the main thread's CPU
/// milliseconds per frame, the bytes allocated per frame, the resident memory, the awake and total bodies
/// and how many objects the pools had to construct. Not a BenchmarkDotNet job: it measures how the cost
/// of one run changes over its length, which a repeated short job cannot show.
/// </summary>
public static class IdleSoak
{
    public static int Run(string[] args)
    {
        double minutes = 30;
        string start = "idle";
        int piles = 15;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes":
                    // The pre-increment takes the next argument as the value and moves the loop
                    // past it; the invariant culture reads "2.5" alike on every machine.
                    minutes = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                case "--start":
                    start = args[++i];
                    break;
                case "--piles":
                    piles = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"soak: unknown option {args[i]}");
                    Console.Error.WriteLine("usage: soak [--minutes M] [--start fresh|idle|piles] [--piles N]");
                    return 2;
            }
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-soak", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        if (start != "fresh")
        {
            // "idle" hires the assistants and leaves no cash, "piles" does the reverse, and
            // "fresh" skips the file so the game starts without a save.
            File.WriteAllText(Path.Combine(dataDir, "Progress.json"), SoakSaves.Progress(hireAssistants: start == "idle", piles: start == "piles" ? piles : 0));
        }

        var counter = new WarningCounter();
        // Installed before the application exists, so messages from startup are counted too.
        Log.SetSinks(counter);
        var application = new GameApplication(
            Beanstead.Program.Identity, new GameOptions { Headless = true, DataDir = dataDir, Seed = 7 }, runtime => Beanstead.Program.Boot(runtime, new LaunchOptions()));
        var host = new HeadlessHost(application);
        // Rounded because the float quotient can fall just short of a whole number, and truncation
        // would then lose a frame; a delta of 1/60 gives 3600.
        int framesPerMinute = (int)MathF.Round(60f / host.FrameDelta);
        Console.WriteLine($"soak: {start}, {minutes} minutes of game time, data in {dataDir}");
        Console.WriteLine("minute  cpu ms/frame  wall ms/frame  B/frame  RSS MB  awake (mean)  bodies  pairs  heavy creations");
        var wall = new Stopwatch();
        // Whole minutes are run: 2.5 gives two passes.
        for (int minute = 1; minute <= minutes; minute++)
        {

            // The allocation counter covers this thread alone, so allocations on worker threads do
            // not show in the B/frame column.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double cpu = ThreadCpuMilliseconds();
            long awakeSum = 0;
            wall.Restart();
            for (int frame = 0; frame < framesPerMinute; frame++)
            {
                host.Step(host.FrameDelta);
                // Counts zero for frames in which no physics module is registered.
                awakeSum += application.Runtime.TryGetModule<PhysicsWorld>()?.AwakeBodyCount ?? 0;
            }

            wall.Stop();
            // The differences are taken before the report is formatted, which keeps the cost of
            // printing out of the figures.
            cpu = ThreadCpuMilliseconds() - cpu;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            PhysicsWorld? physics = application.Runtime.TryGetModule<PhysicsWorld>();
            // The heavy creations column is a running total since the start, unlike the per-frame
            // averages beside it.
            Console.WriteLine(
                $"{minute,6}  {cpu / framesPerMinute,12:0.000}  {wall.Elapsed.TotalMilliseconds / framesPerMinute,13:0.000}  {bytes / framesPerMinute,7}  {ResidentMegabytes(),6:0.0}  {(double)awakeSum / framesPerMinute,12:0.0}  {physics?.Bodies.Count ?? 0,6}  {physics?.ContactPairCount ?? 0,5}  {counter.HeavyCreations,15}");
        }

        application.Shutdown();
        Beanstead.Program.TearDownScenes(application);
        Log.SetSinks();
        foreach (string line in counter.Lines.Distinct().Take(20))
        {
            Console.WriteLine("log: " + line);
        }

        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        return 0;
    }

    /// <summary>
    /// On Linux the figure comes from the VmRSS line, given in kB: "VmRSS: 204800 kB" yields 200.
    /// Zero means the line was absent.
    /// </summary>
    private static double ResidentMegabytes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Environment.WorkingSet / (1024.0 * 1024.0);
        }

        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return 0;
    }

    /// <summary>
    /// Falls back to the processor time of the whole process where the thread clock is unavailable,
    /// so figures from the two paths are not comparable.
    /// </summary>
    private static double ThreadCpuMilliseconds()
    {
        if (OperatingSystem.IsLinux() && clock_gettime(ClockThreadCpuTimeId, out TimeSpec t) == 0)
        {
            // Two seconds and 500,000,000 nanoseconds become 2500 ms.
            return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
        }

        return Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;
    }

    private const int ClockThreadCpuTimeId = 3;

    /// <summary>
    /// Native code fills this struct by position, so the order and width of the fields must stay as
    /// they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private sealed class WarningCounter : ILogSink
    {
        public int HeavyCreations { get; private set; }

        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string message)
        {
            // Counted by its wording, whatever the level; if the pools' message changes, the
            // column stays at zero.
            if (message.StartsWith("Heavy creation happened", StringComparison.Ordinal))
            {
                HeavyCreations++;
            }

            if (level != LogLevel.Info)
            {
                Lines.Add(level + ": " + message);
            }
        }
    }
}
