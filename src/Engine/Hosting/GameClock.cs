namespace Engine.Hosting;

/// <summary>
/// The clocks of a run. Every value advances only through <see cref="BeginFrame"/>, so a host that feeds
/// exact steps gets exactly the same game as one that feeds measured frame times.
/// </summary>
public sealed class GameClock
{
    private readonly SteppedTimeProvider? steppedWallClock;

    public static readonly DateTimeOffset DefaultSteppedStart = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A clock on <paramref name="wallClock"/>, or, when null, on a wall clock stepped by the frames.</summary>
    public GameClock(TimeProvider? wallClock = null)
    {
        if (wallClock == null)
        {
            steppedWallClock = new SteppedTimeProvider(DefaultSteppedStart);
            WallClock = steppedWallClock;
        }
        else
        {
            WallClock = wallClock;
        }
    }

    private GameClock(SteppedTimeProvider steppedWallClock)
    {
        this.steppedWallClock = steppedWallClock;
        WallClock = steppedWallClock;
    }

    /// <summary>A clock whose wall clock starts at <paramref name="start"/> and moves only with the frames.</summary>
    public static GameClock Stepped(DateTimeOffset start, TimeZoneInfo? zone = null) => new(new SteppedTimeProvider(start, zone));

    /// <summary>The fixed physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longer frames are clamped to this, in every host alike.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Game time of the current frame, clamped.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Same as <see cref="DeltaTime"/>: nothing scales game time.</summary>
    public float UnscaledDeltaTime => DeltaTime;

    /// <summary>Game time since start-up.</summary>
    public double Time { get; private set; }

    public double UnscaledTime => Time;

    /// <summary>Real time since start-up, unclamped.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>True while fixed steps run; <see cref="DeltaTime"/> then reads the fixed step.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Wall clock; stepped by the frames unless the host supplies the system's clock.</summary>
    public TimeProvider WallClock { get; }

    public DateTime Now => WallClock.GetLocalNow().DateTime;

    public DateTime UtcNow => WallClock.GetUtcNow().UtcDateTime;

    internal double FixedAccumulator { get; set; }

    /// <summary>Starts a frame of <paramref name="rawDelta"/> seconds of real time.</summary>
    public void BeginFrame(float rawDelta)
    {
        if (!(rawDelta >= 0f))
        {
            rawDelta = 0f;
        }

        RealtimeSinceStartup += rawDelta;
        steppedWallClock?.Advance(TimeSpan.FromSeconds(rawDelta));
        DeltaTime = MathF.Min(rawDelta, MaximumDeltaTime);
        Time += DeltaTime;
        FrameCount++;
        FixedAccumulator += DeltaTime;
    }
}

/// <summary>A wall clock that moves only when told to; used by the headless host and tests.</summary>
public sealed class SteppedTimeProvider : TimeProvider
{
    private DateTimeOffset utcNow;

    public SteppedTimeProvider(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        utcNow = start.ToUniversalTime();
        LocalTimeZone = zone ?? TimeZoneInfo.Utc;
    }

    public override TimeZoneInfo LocalTimeZone { get; }

    public override DateTimeOffset GetUtcNow() => utcNow;

    public void Advance(TimeSpan by) => utcNow += by;

    public void Set(DateTimeOffset now) => utcNow = now.ToUniversalTime();
}
