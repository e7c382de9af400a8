namespace Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks. Build it before its first
/// update; the tweens added belong to it from then on and only the sequence is controlled.
/// Converts to <see cref="Tween"/> for the shared queries and controls, and to nest it in another sequence.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween handle;

    internal Sequence(Tween handle) => this.handle = handle;

    public static Sequence None => default;

    public Tween Tween => handle;

    public bool IsActive => handle.IsActive;

    public bool IsPlaying => handle.IsPlaying;

    public bool IsComplete => handle.IsComplete;

    /// <summary>Length of the timeline in seconds (one loop, without the sequence's own delay).</summary>
    public float Duration => handle.Duration;

    public float Elapsed => handle.Elapsed;

    public static implicit operator Tween(Sequence sequence) => sequence.handle;

    /// <summary>Adds tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Node is { } seq)
        {
            Engine.AddToSequence(seq, tween.Node, seq.Duration, moveInsertPoint: true);
        }

        return this;
    }

    /// <summary>Adds tween at the same start time as the element added last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Node is { } seq)
        {
            Engine.AddToSequence(seq, tween.Node, seq.LastInsertTime, moveInsertPoint: true);
        }

        return this;
    }

    /// <summary>Adds tween starting at atTime seconds of the timeline (later Joins start there too).</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Node is { } seq)
        {
            Engine.AddToSequence(seq, tween.Node, TweenEngine.SanitizeTime(atTime), moveInsertPoint: true);
        }

        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Node is { } seq)
        {
            Engine.AppendInterval(seq, seconds);
        }

        return this;
    }

    /// <summary>Shifts everything added so far later by seconds.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Node is { } seq)
        {
            Engine.PrependInterval(seq, seconds);
        }

        return this;
    }

    /// <summary>Calls callback when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Node is { } seq)
        {
            Engine.AddCallback(seq, callback, seq.Duration);
        }

        return this;
    }

    /// <summary>
    /// Calls callback with <paramref name="state"/> and <paramref name="argument"/> when the timeline reaches its
    /// current end: with a cached callback (a static lambda) adding it allocates nothing.
    /// </summary>
    public Sequence AppendCallback(object state, object argument, Action<object, object> callback)
    {
        if (Node is { } seq)
        {
            Engine.AddCallback(seq, state, argument, callback, seq.Duration);
        }

        return this;
    }

    /// <summary>Calls callback when the timeline reaches atTime seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Node is { } seq)
        {
            Engine.AddCallback(seq, callback, TweenEngine.SanitizeTime(atTime));
        }

        return this;
    }

    public Sequence SetDelay(float seconds) => new(handle.SetDelay(seconds));

    public Sequence SetLoops(int count, LoopType loopType = LoopType.Restart) => new(handle.SetLoops(count, loopType));

    public Sequence SetAutoKill(bool autoKill) => new(handle.SetAutoKill(autoKill));

    public Sequence SetIgnoreTimeScale(bool ignoreTimeScale = true) => new(handle.SetIgnoreTimeScale(ignoreTimeScale));

    public Sequence SetLink(ITweenTarget? link) => new(handle.SetLink(link));

    public Sequence OnComplete(Action? callback) => new(handle.OnComplete(callback));

    public Sequence AddOnComplete(Action callback) => new(handle.AddOnComplete(callback));

    public Sequence OnUpdate(Action? callback) => new(handle.OnUpdate(callback));

    public Sequence OnKill(Action? callback) => new(handle.OnKill(callback));

    public void Kill(bool complete = false) => handle.Kill(complete);

    public void Complete() => handle.Complete();

    public void Rewind() => handle.Rewind();

    public void Restart() => handle.Restart();

    public void Play() => handle.Play();

    public void PlayForward() => handle.Play();

    public void Pause() => handle.Pause();

    public bool Equals(Sequence other) => handle.Equals(other.handle);

    public override bool Equals(object? obj) => obj is Sequence other && Equals(other);

    public override int GetHashCode() => handle.GetHashCode();

    public static bool operator ==(Sequence left, Sequence right) => left.Equals(right);

    public static bool operator !=(Sequence left, Sequence right) => !left.Equals(right);

    private TweenNode? Node => handle.Node is { IsSequence: true } n ? n : null;

    private TweenEngine Engine => handle.Engine!;
}
