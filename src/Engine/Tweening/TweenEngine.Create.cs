using System.Numerics;

namespace Engine.Tweening;

// Creating tweens. Every tween reads its start value when it starts (after its delay) and plays to the
// given end value over duration seconds (negative or non-finite durations count as 0).
public sealed partial class TweenEngine
{
    public Tween MoveLocal(ITransformTarget target, Vector3 to, float duration)
        => Create(TweenKind.MoveLocal, target, duration, new Vector4(to, 0f));

    public Tween MoveLocalX(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveLocalAxis, target, 0, to, duration);

    public Tween MoveLocalY(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveLocalAxis, target, 1, to, duration);

    public Tween MoveLocalZ(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveLocalAxis, target, 2, to, duration);

    /// <summary>Moves the world position.</summary>
    public Tween Move(ITransformTarget target, Vector3 to, float duration)
        => Create(TweenKind.Move, target, duration, new Vector4(to, 0f));

    public Tween MoveX(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveAxis, target, 0, to, duration);

    public Tween MoveY(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveAxis, target, 1, to, duration);

    public Tween MoveZ(ITransformTarget target, float to, float duration) => Axis(TweenKind.MoveAxis, target, 2, to, duration);

    /// <summary>Turns the local rotation to `to` along the shorter arc.</summary>
    public Tween RotateLocal(ITransformTarget target, Quaternion to, float duration)
        => Create(TweenKind.RotateLocal, target, duration, ToVector(Quaternion.Normalize(to)));

    /// <summary>Turns the world rotation to `to` along the shorter arc.</summary>
    public Tween Rotate(ITransformTarget target, Quaternion to, float duration)
        => Create(TweenKind.Rotate, target, duration, ToVector(Quaternion.Normalize(to)));

    /// <summary>
    /// Interpolates the world Euler angles themselves (degrees), not the shortest turn: from (180, 0, 0)
    /// to (360, 0, 0) is another half flip about x.
    /// </summary>
    public Tween RotateEuler(ITransformTarget target, Vector3 toDegrees, float duration)
        => Create(TweenKind.RotateEuler, target, duration, new Vector4(toDegrees, 0f));

    /// <summary>As <see cref="RotateEuler"/> for the local Euler angles.</summary>
    public Tween RotateLocalEuler(ITransformTarget target, Vector3 toDegrees, float duration)
        => Create(TweenKind.RotateLocalEuler, target, duration, new Vector4(toDegrees, 0f));

    /// <summary>
    /// Turns the local rotation further by the given Euler angles (degrees) about the parent's axes;
    /// with incremental loops every loop turns on from where the last one ended.
    /// </summary>
    public Tween RotateLocalBy(ITransformTarget target, Vector3 byDegrees, float duration)
        => Create(TweenKind.RotateLocalBy, target, duration, new Vector4(byDegrees, 0f));

    public Tween Scale(ITransformTarget target, Vector3 to, float duration)
        => Create(TweenKind.Scale, target, duration, new Vector4(to, 0f));

    public Tween Scale(ITransformTarget target, float uniform, float duration)
        => Scale(target, new Vector3(uniform), duration);

    public Tween ScaleX(ITransformTarget target, float to, float duration) => Axis(TweenKind.ScaleAxis, target, 0, to, duration);

    public Tween ScaleY(ITransformTarget target, float to, float duration) => Axis(TweenKind.ScaleAxis, target, 1, to, duration);

    public Tween ScaleZ(ITransformTarget target, float to, float duration) => Axis(TweenKind.ScaleAxis, target, 2, to, duration);

    public Tween Color(IColorTarget target, Color to, float duration)
        => Create(TweenKind.Color, target, duration, to.ToVector4());

    /// <summary>Fades only the alpha of a coloured target; its red, green and blue stay as they are.</summary>
    public Tween FadeColor(IColorTarget target, float toAlpha, float duration)
        => Create(TweenKind.FadeColor, target, duration, new Vector4(toAlpha, 0f, 0f, 0f));

    public Tween Fade(IAlphaTarget target, float toAlpha, float duration)
        => Create(TweenKind.Fade, target, duration, new Vector4(toAlpha, 0f, 0f, 0f));

    public Tween MoveAnchored(IAnchoredPositionTarget target, Vector2 to, float duration)
        => Create(TweenKind.Anchored, target, duration, new Vector4(to, 0f, 0f));

    public Tween MoveAnchoredX(IAnchoredPositionTarget target, float to, float duration)
        => Axis(TweenKind.AnchoredAxis, target, 0, to, duration);

    public Tween MoveAnchoredY(IAnchoredPositionTarget target, float to, float duration)
        => Axis(TweenKind.AnchoredAxis, target, 1, to, duration);

    /// <summary>
    /// Counts from `from` to `to`, calling onStep with the first value, then with each new whole value
    /// (rounded half to even) and finally with `to`.
    /// </summary>
    public Tween Count(int from, int to, float duration, Action<int> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        TweenNode n = Spawn(TweenKind.Count, topLevel: true);
        n.Duration = SanitizeTime(duration);
        n.CountFrom = from;
        n.CountTo = to;
        n.IntSetter = onStep;
        return new Tween(this, n);
    }

    /// <summary>
    /// As <see cref="Count(int, int, float, Action{int})"/>, handing each value with <paramref name="state"/> to a
    /// callback that needs no closure (a static lambda), so starting a count allocates nothing.
    /// </summary>
    public Tween Count(int from, int to, float duration, object state, Action<object, int> onStep)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(onStep);
        TweenNode n = Spawn(TweenKind.Count, topLevel: true);
        n.Duration = SanitizeTime(duration);
        n.CountFrom = from;
        n.CountTo = to;
        n.State = state;
        n.IntStateSetter = onStep;
        return new Tween(this, n);
    }

    /// <summary>
    /// Reveals the target's revealable characters from none to all (the count read when the tween starts),
    /// at an even pace unless given another ease; completing it reveals everything the text has then.
    /// </summary>
    public Tween Typewriter(ITextRevealTarget target, float duration)
        => Create(TweenKind.Typewriter, target, duration, default).SetEase(Ease.Linear);

    /// <summary>Plays a value from `from` to `to`, handing each value to onValue.</summary>
    public Tween Float(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        TweenNode n = Spawn(TweenKind.Float, topLevel: true);
        n.Duration = SanitizeTime(duration);
        n.Start.X = from;
        n.End.X = to;
        n.FloatSetter = onValue;
        return new Tween(this, n);
    }

    /// <summary>Plays a value from what getter returns when the tween starts to `to`, through setter.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenNode n = Spawn(TweenKind.FloatTo, topLevel: true);
        n.Duration = SanitizeTime(duration);
        n.End.X = to;
        n.FloatGetter = getter;
        n.FloatSetter = setter;
        return new Tween(this, n);
    }

    /// <summary>As <see cref="DelayedCall(float, Action, bool)"/>, calling back with <paramref name="state"/>: a cached callback allocates nothing.</summary>
    public Tween DelayedCall(float delay, object state, Action<object> callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(callback);
        TweenNode n = Spawn(TweenKind.Callback, topLevel: true);
        n.Duration = SanitizeTime(delay);
        n.State = state;
        n.StateCallback = callback;
        n.IgnoreTimeScale = ignoreTimeScale;
        return new Tween(this, n);
    }

    /// <summary>Calls callback after delay seconds of game time (or of real time with ignoreTimeScale).</summary>
    public Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenNode n = Spawn(TweenKind.Callback, topLevel: true);
        n.Duration = SanitizeTime(delay);
        n.Callback = callback;
        n.IgnoreTimeScale = ignoreTimeScale;
        return new Tween(this, n);
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and intervals before it first updates.</summary>
    public Sequence Sequence()
    {
        TweenNode n = Spawn(TweenKind.Sequence, topLevel: true);
        return new Sequence(new Tween(this, n));
    }

    private Tween Create(TweenKind kind, ITweenTarget target, float duration, Vector4 end)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenNode n = Spawn(kind, topLevel: true);
        n.Target = target;
        n.Duration = SanitizeTime(duration);
        n.End = end;
        return new Tween(this, n);
    }

    private Tween Axis(TweenKind kind, ITweenTarget target, int axis, float to, float duration)
    {
        Tween tween = Create(kind, target, duration, new Vector4(to, 0f, 0f, 0f));
        tween.Node!.Axis = axis;
        return tween;
    }
}
