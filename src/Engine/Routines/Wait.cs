using System.Collections.Concurrent;

namespace Engine.Routines;

/// <summary>
/// What a routine can yield besides <c>null</c> (next frame), another <see cref="System.Collections.IEnumerator"/>
/// (run it now and wait for its end) and a <see cref="RoutineHandle"/> (wait for that routine).
/// Wait objects hold no progress of their own, so one instance may be yielded again and again, or by many routines.
/// </summary>
public static class Wait
{
    // Common durations come back as the same object, so a loop that waits 0.5 s each turn allocates nothing.
    private const int CacheLimit = 512;
    private static readonly ConcurrentDictionary<float, WaitSeconds> gameSeconds = new();
    private static readonly ConcurrentDictionary<float, WaitRealSeconds> realSeconds = new();

    /// <summary>Resumes at the end of the current frame, after every module has run.</summary>
    public static WaitEndOfFrame EndOfFrame { get; } = new();

    /// <summary>Waits for <paramref name="seconds"/> of game time, at least one frame.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        if (gameSeconds.TryGetValue(seconds, out WaitSeconds? wait))
        {
            return wait;
        }

        wait = new WaitSeconds(seconds);
        return gameSeconds.Count < CacheLimit ? gameSeconds.GetOrAdd(seconds, wait) : wait;
    }

    /// <summary>Waits for <paramref name="seconds"/> of real time (unclamped frame times), at least one frame.</summary>
    public static WaitRealSeconds RealSeconds(float seconds)
    {
        if (realSeconds.TryGetValue(seconds, out WaitRealSeconds? wait))
        {
            return wait;
        }

        wait = new WaitRealSeconds(seconds);
        return realSeconds.Count < CacheLimit ? realSeconds.GetOrAdd(seconds, wait) : wait;
    }

    /// <summary>Resumes on the first later frame on which <paramref name="condition"/> holds.</summary>
    public static WaitCondition Until(Func<bool> condition) => new(condition, true);

    /// <summary>Resumes on the first later frame on which <paramref name="condition"/> no longer holds.</summary>
    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}

/// <summary>A wait for game time.</summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds) => Duration = seconds;

    public float Duration { get; }
}

/// <summary>A wait for real time.</summary>
public sealed class WaitRealSeconds
{
    internal WaitRealSeconds(float seconds) => Duration = seconds;

    public float Duration { get; }
}

/// <summary>A wait on a condition: until it holds, or while it holds.</summary>
public sealed class WaitCondition
{
    internal WaitCondition(Func<bool> condition, bool resumeWhen)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        ResumeWhen = resumeWhen;
    }

    public Func<bool> Condition { get; }

    /// <summary>The value of the condition that lets the routine go on.</summary>
    public bool ResumeWhen { get; }
}

public sealed class WaitEndOfFrame
{
    internal WaitEndOfFrame()
    {
    }
}

/// <summary>
/// Anything a routine can wait on that knows by itself when it is over (scene operations, tweens...).
/// Checked once per frame from the frame after it was yielded.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}
