namespace Engine.Tweening;

/// <summary>
/// A handle to a tween or sequence. Copies are cheap; once the tween is killed (or auto-killed after it
/// completes) every handle to it goes stale: queries read false and operations do nothing, even after its
/// pooled node is reused. <c>default</c> is "no tween". Settings return the handle for chaining.
/// </summary>
/// <remarks>
/// Poll <see cref="IsComplete"/> only on tweens kept with <c>SetAutoKill(false)</c>; an auto-killed tween
/// is no longer active once complete, so use <see cref="OnComplete"/> for those.
/// </remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenEngine? engine;
    private readonly int index;
    private readonly int version;

    internal Tween(TweenEngine engine, TweenNode node)
    {
        this.engine = engine;
        index = node.Index;
        version = node.Version;
    }

    public static Tween None => default;

    /// <summary>Alive: not killed. A completed tween kept with SetAutoKill(false) stays active.</summary>
    public bool IsActive => Node != null;

    /// <summary>Running: not paused, not complete (its delay counts as running).</summary>
    public bool IsPlaying => Node is { } n && engine!.IsPlaying(n);

    public bool IsComplete => Node is { Complete: true };

    /// <summary>Length of one loop in seconds, without the delay (a sequence: its whole timeline).</summary>
    public float Duration => Node is { } n ? (float)n.Duration : 0f;

    /// <summary>Seconds played so far, delay included.</summary>
    public float Elapsed => Node is { } n ? (float)n.Time : 0f;

    internal TweenNode? Node => engine?.Resolve(index, version);

    internal TweenEngine? Engine => engine;

    public Tween SetEase(Ease ease)
    {
        if (Node is { } n)
        {
            n.Ease = ease;
            n.EaseCurve = null;
        }

        return this;
    }

    /// <summary>Eases by an authored curve over normalised time 0..1.</summary>
    public Tween SetEase(Curve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Node is { } n)
        {
            n.EaseCurve = curve;
        }

        return this;
    }

    /// <summary>Waits this long before starting; inside a sequence the wait is part of the element.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Node is { } n)
        {
            engine!.SetDelay(n, seconds);
        }

        return this;
    }

    /// <summary>Plays count loops (-1: for ever). Yoyo counts each direction as one loop.</summary>
    public Tween SetLoops(int count, LoopType loopType = LoopType.Restart)
    {
        if (Node is { } n)
        {
            engine!.SetLoops(n, count, loopType);
        }

        return this;
    }

    /// <summary>With false the tween stays alive once complete, so it can be queried, rewound and replayed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Node is { } n)
        {
            n.AutoKill = autoKill;
        }

        return this;
    }

    /// <summary>Advances on real (unscaled) time instead of game time. Inside a sequence the sequence decides.</summary>
    public Tween SetIgnoreTimeScale(bool ignoreTimeScale = true)
    {
        if (Node is { } n)
        {
            n.IgnoreTimeScale = ignoreTimeScale;
        }

        return this;
    }

    /// <summary>Ties the tween's life to an object: when it is no longer alive the tween is killed quietly.</summary>
    public Tween SetLink(ITweenTarget? link)
    {
        if (Node is { } n)
        {
            n.Link = link;
        }

        return this;
    }

    /// <summary>Sets the completion callback, replacing any set before.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Node is { } n)
        {
            TweenEngine.SetOnComplete(n, callback, replace: true);
        }

        return this;
    }

    /// <summary>Adds a completion callback after those already set; all run, in the order added.</summary>
    public Tween AddOnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Node is { } n)
        {
            TweenEngine.SetOnComplete(n, callback, replace: false);
        }

        return this;
    }

    /// <summary>Called after each update that applied a value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Node is { } n)
        {
            n.UpdateCallback = callback;
        }

        return this;
    }

    /// <summary>Called when the tween is killed, by <see cref="Kill"/> or after completing; not for a gone target.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Node is { } n)
        {
            n.KillCallback = callback;
        }

        return this;
    }

    /// <summary>Stops the tween for good; with complete it first jumps to its end, firing what it passes.</summary>
    public void Kill(bool complete = false)
    {
        if (Node is { } n)
        {
            engine!.KillNode(n, complete);
        }
    }

    /// <summary>
    /// Jumps to the end now: end values, callbacks of the sequence steps passed, completion. Auto-killed
    /// tweens are then killed. An endless tween ends at the end of its current loop.
    /// </summary>
    public void Complete()
    {
        if (Node is { } n)
        {
            engine!.CompleteNode(n);
        }
    }

    /// <summary>Back to the start values (the delay too) and paused; nothing fires.</summary>
    public void Rewind()
    {
        if (Node is { } n)
        {
            engine!.RewindRoot(n, play: false);
        }
    }

    /// <summary>Rewinds and plays again from the start; completion fires again at the end.</summary>
    public void Restart()
    {
        if (Node is { } n)
        {
            engine!.RewindRoot(n, play: true);
        }
    }

    /// <summary>Resumes a paused or rewound tween; a complete one stays complete.</summary>
    public void Play()
    {
        if (Node is { } n)
        {
            engine!.SetPlaying(n, true);
        }
    }

    /// <inheritdoc cref="Play"/>
    public void PlayForward() => Play();

    public void Pause()
    {
        if (Node is { } n)
        {
            engine!.SetPlaying(n, false);
        }
    }

    public bool Equals(Tween other) => engine == other.engine && index == other.index && version == other.version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(engine, index, version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
