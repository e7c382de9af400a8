/*
 * Moves tweens to a point in time, writes their values to the targets and fires their callbacks.
 * Goto turns a clock time into a loop and a position, reading start values through Capture on the
 * first visit; Render then either applies an eased value or sweeps a sequence's children, which go
 * through Goto again. When the end is reached going forward, FireComplete runs. The root and its
 * epoch travel down through these calls, so that update and completion callbacks at any depth can
 * be followed by a check whether the root was killed, rewound or completed meanwhile. Any result
 * but Ok ends the step at once.
 */
using System.Numerics;
using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// Outcome of one playback step, handed up unchanged through nested sequences so that the caller
/// holding the root can act on it.
/// </summary>
internal enum StepResult
{
    Ok,

    /// <summary>A target is gone (or threw): the root tween is killed quietly.</summary>
    Dead,

    /// <summary>A callback killed, rewound or completed the root: stop touching it.</summary>
    Interrupted,
}

public sealed partial class TweenEngine
{
    /// <summary>
    /// CompleteNode and RewindRoot raise Epoch, so a mismatch means one of them ran since the step
    /// began. Pausing leaves it alone, so a callback that pauses the tween doesn't cut the current
    /// step short.
    /// </summary>
    private static bool Interrupted(TweenNode root, int epoch) => root.Killed || root.Epoch != epoch;

    /// <summary>Moves n to its own clock time (delay included), applying values and firing what it passes.</summary>
    private StepResult Goto(TweenNode root, int epoch, TweenNode n, double time, bool forward)
    {
        double total = n.TotalDuration;
        // Snapping to exactly total lets the code below compare with == and keeps rounding in
        // summed frame times from delaying completion by a step.
        if (time >= total - TimeEpsilon)
        {
            time = total;
        }
        else if (time < 0d)
        {
            time = 0d;
        }

        n.Time = time;
        double local = time - n.Delay;
        // Still inside the delay. Going forward there is nothing to show yet; going back, a tween
        // that had started must return to its start value, since the step may have jumped over it.
        if (local < -TimeEpsilon)
        {
            n.Complete = false;
            return !forward && n.Started ? Render(root, epoch, n, 0, 0d) : StepResult.Ok;
        }

        // Started is never cleared by a rewind, so start values are read once and later loops and
        // replays begin from the same place.
        if (!n.Started)
        {
            n.Started = true;
            if (!Capture(n))
            {
                return StepResult.Dead;
            }
        }

        long loop;
        double position;
        // The end belongs to the last loop, not to the one after it. With three loops of 2
        // seconds, time 6 gives loop 2 at position 2, where a plain division would give loop 3 at
        // position 0.
        if (time == total)
        {
            loop = Math.Max(n.Loops, 1) - 1;
            position = n.Duration;
        }
        else if (n.Duration <= 0d)
        {
            loop = 0;
            position = 0d;
        }
        else
        {
            // A local time just below zero, within the tolerance above, counts as the start. For
            // example, local 5 with duration 2 gives loop 2 and position 1; Min keeps rounding
            // from pushing the position past the duration.
            local = Math.Max(local, 0d);
            loop = (long)Math.Floor(local / n.Duration);
            position = Math.Min(local - (loop * n.Duration), n.Duration);
        }

        StepResult result = Render(root, epoch, n, loop, position);
        if (result != StepResult.Ok)
        {
            return result;
        }

        // Stepping back from the end re-arms completion, so a child in a yoyo sequence can
        // complete again on the next forward pass.
        if (time != total)
        {
            n.Complete = false;
        }
        else if (forward && !n.Complete)
        {
            n.Complete = true;
            return FireComplete(root, epoch, n);
        }

        return StepResult.Ok;
    }

    /// <summary>
    /// Shows one position within one loop. It leaves Time and Complete to the caller, which is why
    /// GotoLoopEnd can use it directly.
    /// </summary>
    private StepResult Render(TweenNode root, int epoch, TweenNode n, long loop, double position)
    {
        // A callback node has no value to show; its action runs in FireComplete when its duration
        // is over.
        if (n.Kind == TweenKind.Callback)
        {
            return StepResult.Ok;
        }

        if (n.Kind == TweenKind.Sequence)
        {
            StepResult swept = RenderSequence(root, epoch, n, loop, position);
            if (swept != StepResult.Ok)
            {
                return swept;
            }
        }
        else
        {
            if (n.IsDead)
            {
                return StepResult.Dead;
            }

            // A tween without length shows its end value straight away, which also avoids dividing
            // by zero.
            double t = n.Duration > 0d ? position / n.Duration : 1d;
            // The flip comes before easing, so the way back retraces the same curve: in loop 1,
            // position 0.5 of 2 gives 0.25, turned into 0.75.
            if (n.LoopType == LoopType.Yoyo && (loop & 1) == 1)
            {
                t = 1d - t;
            }

            float eased = n.EaseCurve?.Evaluate((float)t) ?? Eases.Evaluate(n.Ease, (float)t);
            // Incremental loops add whole changes on top: an eased 0.25 in loop 2 becomes 2.25,
            // which the interpolation extends beyond the end value.
            double fraction = n.LoopType == LoopType.Incremental ? loop + (double)eased : eased;
            if (!Apply(n, fraction))
            {
                return StepResult.Dead;
            }
        }

        // A sequence gets here after its children were moved, so its update callback sees their
        // new values.
        if (n.UpdateCallback != null)
        {
            Invoke(n.UpdateCallback);
            if (Interrupted(root, epoch))
            {
                return StepResult.Interrupted;
            }
        }

        return StepResult.Ok;
    }

    /// <summary>
    /// Plays through every loop boundary passed since the last step, so a long frame skips no child
    /// or callback. With length 2, from 1.5 in loop 0 to 0.5 in loop 2, a restarting sequence
    /// sweeps 1.5 to 2, 0 to 2 and 0 to 0.5; a yoyo one sweeps 1.5 to 2, 2 to 0 and 0 to 0.5.
    /// LoopIndex and Inner remember where the last sweep ended.
    /// </summary>
    private StepResult RenderSequence(TweenNode root, int epoch, TweenNode seq, long loop, double position)
    {
        // Incremental makes no sense for a timeline of other tweens; it loops like Restart.
        bool yoyo = seq.LoopType == LoopType.Yoyo;
        double length = seq.Duration;
        double target = yoyo && (loop & 1) == 1 ? length - position : position;

        while (seq.LoopIndex < loop)
        {
            double loopEnd = yoyo && (seq.LoopIndex & 1) == 1 ? 0d : length;
            StepResult passed = Sweep(root, epoch, seq, seq.Inner, loopEnd);
            // Returning before LoopIndex and Inner are written matters: if a callback rewound the
            // root, both were just reset and must stay so.
            if (passed != StepResult.Ok)
            {
                return passed;
            }

            seq.LoopIndex++;
            if (yoyo)
            {
                seq.Inner = loopEnd;
            }
            else
            {
                // Besides restoring values this clears Complete on the children; without it the
                // next sweep would skip them as finished.
                RewindChildren(seq);
                seq.Inner = 0d;
            }
        }

        StepResult result = Sweep(root, epoch, seq, seq.Inner, target);
        if (result == StepResult.Ok)
        {
            seq.Inner = target;
        }

        return result;
    }

    // Brings every child to the sequence time `to`; forwards in start order, backwards in reverse.
    private StepResult Sweep(TweenNode root, int epoch, TweenNode seq, double from, double to)
    {
        List<TweenNode> children = seq.Children!;
        if (to >= from)
        {
            // Equal times count as forward, so children starting right at the current time, such
            // as a callback at 0, still get their turn.
            for (int i = 0; i < children.Count; i++)
            {
                TweenNode c = children[i];
                double local = to - c.SequenceStart;
                // Children are sorted by start, so none after this one has begun either.
                if (local < -TimeEpsilon)
                {
                    break;
                }

                // Skipping finished children keeps their callbacks from firing again and their end
                // values from overwriting what later tweens have set.
                if (c.Complete)
                {
                    continue;
                }

                StepResult r = Goto(root, epoch, c, local, forward: true);
                if (r != StepResult.Ok)
                {
                    return r;
                }
            }
        }
        else
        {
            // In reverse order, the child that started first writes last, so where several drive
            // the same property its earlier value wins.
            for (int i = children.Count - 1; i >= 0; i--)
            {
                TweenNode c = children[i];
                double local = to - c.SequenceStart;
                // Leaves alone children that never ran and those already at or before this time. A
                // child of length 1 starting at 1 has Time 1 when finished: going back to 2.5
                // gives local 1.5 and changes nothing, while 1.5 gives local 0.5 and moves it
                // back.
                if ((!c.Started && !c.Complete) || local >= c.Time)
                {
                    continue;
                }

                StepResult r = Goto(root, epoch, c, local, forward: false);
                if (r != StepResult.Ok)
                {
                    return r;
                }

                // A child of zero length needs this: its time 0 is also its total, so Goto leaves
                // Complete set, and a callback would not fire on the next forward pass.
                if (local < -TimeEpsilon)
                {
                    c.Complete = false;
                }
            }
        }

        return StepResult.Ok;
    }

    // Back to the start values without firing anything; start values stay as first read.
    private void RewindNode(TweenNode n)
    {
        if (n.IsSequence)
        {
            RewindChildren(n);
            n.LoopIndex = 0;
            n.Inner = 0d;
        }
        else if (n.Started && n.Kind != TweenKind.Callback && !n.IsDead)
        {
            // Forgetting the last count makes the Apply below hand the first number to the setter
            // again, even if it was the last one reported.
            n.HasLastCount = false;
            Apply(n, 0d);
        }

        // Time 0 lies before the delay, so the delay is waited out again.
        n.Time = 0d;
        n.Complete = false;
    }

    private void RewindChildren(TweenNode seq)
    {
        List<TweenNode> children = seq.Children!;
        // Last to first, so that the earliest child's start value is the one left on a property
        // that several children drive.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            RewindNode(children[i]);
        }
    }

    /// <summary>
    /// Runs a callback node's own action first, then the completion callbacks, and stops after the
    /// first one that kills, rewinds or completes the root. The caller sets Complete beforehand, so
    /// completing the node again from inside a callback does nothing.
    /// </summary>
    private StepResult FireComplete(TweenNode root, int epoch, TweenNode n)
    {
        if (n.Kind == TweenKind.Callback && (n.Callback != null || n.StateCallback != null || n.PairCallback != null))
        {
            if (n.PairCallback != null)
            {
                Invoke(n.PairCallback, n.State!, n.Argument!);
            }
            else if (n.StateCallback != null)
            {
                Invoke(n.StateCallback, n.State!);
            }
            else
            {
                Invoke(n.Callback!);
            }

            if (Interrupted(root, epoch))
            {
                return StepResult.Interrupted;
            }
        }

        List<Action>? callbacks = n.CompleteCallbacks;
        if (callbacks != null)
        {
            // Callbacks added while these run wait for the next completion.
            int count = callbacks.Count;
            // The list's size is tested again each time because a callback may replace the list's
            // contents through SetOnComplete and leave it shorter.
            for (int i = 0; i < count && i < callbacks.Count; i++)
            {
                Invoke(callbacks[i]);
                if (Interrupted(root, epoch))
                {
                    return StepResult.Interrupted;
                }
            }
        }

        return StepResult.Ok;
    }

    /// <summary>
    /// Reads the start value from the target into Start. Kinds driven by a single number use only
    /// Start.X, whichever axis they move. Counts, plain floats, callbacks and sequences have
    /// nothing to read and fall through to true. An exception from the target or getter is logged
    /// and returned as false, which ends the tween instead of the whole update.
    /// </summary>
    private static bool Capture(TweenNode n)
    {
        try
        {
            switch (n.Kind)
            {
                case TweenKind.MoveLocal:
                    n.Start = new Vector4(Transform(n).LocalPosition, 0f);
                    break;
                case TweenKind.MoveLocalAxis:
                    n.Start.X = Component(Transform(n).LocalPosition, n.Axis);
                    break;
                case TweenKind.Move:
                    n.Start = new Vector4(Transform(n).Position, 0f);
                    break;
                case TweenKind.MoveAxis:
                    n.Start.X = Component(Transform(n).Position, n.Axis);
                    break;
                case TweenKind.RotateLocal:
                    n.Start = ToVector(Transform(n).LocalRotation);
                    break;
                case TweenKind.Rotate:
                    n.Start = ToVector(Transform(n).Rotation);
                    break;
                case TweenKind.RotateEuler:
                    // The same rotation can read back as two different angle triples, so the one
                    // nearer the end is chosen to avoid needless turning.
                    n.Start = new Vector4(NearestEulerForm(Transform(n).EulerAngles, Xyz(n.End)), 0f);
                    break;
                case TweenKind.RotateLocalEuler:
                    n.Start = new Vector4(NearestEulerForm(Transform(n).LocalEulerAngles, Xyz(n.End)), 0f);
                    break;
                case TweenKind.RotateLocalBy:
                    n.Start = ToVector(Transform(n).LocalRotation);
                    break;
                case TweenKind.Scale:
                    n.Start = new Vector4(Transform(n).LocalScale, 0f);
                    break;
                case TweenKind.ScaleAxis:
                    n.Start.X = Component(Transform(n).LocalScale, n.Axis);
                    break;
                case TweenKind.Color:
                    n.Start = ((IColorTarget)n.Target!).Color.ToVector4();
                    break;
                case TweenKind.FadeColor:
                    n.Start.X = ((IColorTarget)n.Target!).Color.A;
                    break;
                case TweenKind.Fade:
                    n.Start.X = ((IAlphaTarget)n.Target!).Alpha;
                    break;
                case TweenKind.Anchored:
                    Vector2 anchored = ((IAnchoredPositionTarget)n.Target!).AnchoredPosition;
                    n.Start = new Vector4(anchored, 0f, 0f);
                    break;
                case TweenKind.AnchoredAxis:
                    Vector2 position = ((IAnchoredPositionTarget)n.Target!).AnchoredPosition;
                    n.Start.X = n.Axis == 0 ? position.X : position.Y;
                    break;
                case TweenKind.Typewriter:
                    n.Start.X = 0f;
                    // The end is only known now, since the text may have been set after the tween
                    // was created.
                    n.End.X = ((ITextRevealTarget)n.Target!).RevealableCharacterCount;
                    break;
                case TweenKind.FloatTo:
                    n.Start.X = n.FloatGetter!();
                    break;
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween could not read its start value and was stopped");
            return false;
        }
    }

    /// <summary>
    /// Guards target and user setters: an exception is logged and reported as false, so Render
    /// answers Dead and the tween stops.
    /// </summary>
    private static bool Apply(TweenNode n, double fraction)
    {
        try
        {
            ApplyValue(n, fraction);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "A tween could not set its value and was stopped");
            return false;
        }
    }

    /// <summary>
    /// The fraction can lie outside 0 to 1, through incremental loops or an ease that overshoots,
    /// so each kind must cope with that or clamp.
    /// </summary>
    private static void ApplyValue(TweenNode n, double fraction)
    {
        float f = (float)fraction;
        switch (n.Kind)
        {
            case TweenKind.MoveLocal:
                Transform(n).LocalPosition = Lerp3(n, f);
                break;
            case TweenKind.MoveLocalAxis:
                {
                    ITransformTarget t = Transform(n);
                    // Reads the current position and replaces one component, so other tweens or
                    // game code can move the remaining axes at the same time.
                    t.LocalPosition = WithComponent(t.LocalPosition, n.Axis, Lerp1(n, f));
                    break;
                }

            case TweenKind.Move:
                Transform(n).Position = Lerp3(n, f);
                break;
            case TweenKind.MoveAxis:
                {
                    ITransformTarget t = Transform(n);
                    t.Position = WithComponent(t.Position, n.Axis, Lerp1(n, f));
                    break;
                }

            case TweenKind.RotateLocal:
                Transform(n).LocalRotation = RotationAt(n, fraction);
                break;
            case TweenKind.Rotate:
                Transform(n).Rotation = RotationAt(n, fraction);
                break;
            case TweenKind.RotateEuler:
                Transform(n).EulerAngles = Lerp3(n, f);
                break;
            case TweenKind.RotateLocalEuler:
                Transform(n).LocalEulerAngles = Lerp3(n, f);
                break;
            case TweenKind.RotateLocalBy:
                {
                    // Turns about the parent's axes, as adding to the Euler angles would.
                    Quaternion start = ToQuaternion(n.Start);
                    // The turn stands left of start, so it is applied after it, in the parent's
                    // space. With 90 degrees about y, a fraction of 1.5 turns by 135.
                    Transform(n).LocalRotation = f == 0f
                        ? start
                        : Quaternion.Normalize(GameMath.Euler(Xyz(n.End) * f) * start);
                    break;
                }

            case TweenKind.Scale:
                Transform(n).LocalScale = Lerp3(n, f);
                break;
            case TweenKind.ScaleAxis:
                {
                    ITransformTarget t = Transform(n);
                    t.LocalScale = WithComponent(t.LocalScale, n.Axis, Lerp1(n, f));
                    break;
                }

            case TweenKind.Color:
                {
                    Vector4 c = f == 1f ? n.End : f == 0f ? n.Start : n.Start + ((n.End - n.Start) * f);
                    ((IColorTarget)n.Target!).Color = new Color(c.X, c.Y, c.Z, c.W);
                    break;
                }

            case TweenKind.FadeColor:
                {
                    var target = (IColorTarget)n.Target!;
                    // Takes the colour afresh each step, so changes made to red, green and blue
                    // during the fade survive.
                    target.Color = target.Color.WithAlpha(Lerp1(n, f));
                    break;
                }

            case TweenKind.Fade:
                ((IAlphaTarget)n.Target!).Alpha = Lerp1(n, f);
                break;
            case TweenKind.Anchored:
                {
                    Vector4 v = f == 1f ? n.End : f == 0f ? n.Start : n.Start + ((n.End - n.Start) * f);
                    ((IAnchoredPositionTarget)n.Target!).AnchoredPosition = new Vector2(v.X, v.Y);
                    break;
                }

            case TweenKind.AnchoredAxis:
                {
                    var target = (IAnchoredPositionTarget)n.Target!;
                    Vector2 p = target.AnchoredPosition;
                    float value = Lerp1(n, f);
                    target.AnchoredPosition = n.Axis == 0 ? p with { X = value } : p with { Y = value };
                    break;
                }

            case TweenKind.Count:
                {
                    // Working in double keeps the difference from overflowing int, as it would
                    // from -2 billion to 2 billion. Halves round to even: counting from 0 to 5,
                    // fraction 0.5 gives 2.5 and reports 2. Clamp covers fractions beyond the
                    // ends.
                    int value = fraction == 1d
                        ? n.CountTo
                        : (int)Math.Clamp(
                            Math.Round(n.CountFrom + ((n.CountTo - (double)n.CountFrom) * fraction)),
                            int.MinValue,
                            int.MaxValue);
                    if (!n.HasLastCount || value != n.LastCount)
                    {
                        // Stored before the setter runs, so a step started from inside the setter
                        // compares with this value and doesn't report it twice.
                        n.LastCount = value;
                        n.HasLastCount = true;
                        if (n.IntStateSetter != null)
                        {
                            n.IntStateSetter(n.State!, value);
                        }
                        else
                        {
                            n.IntSetter!(value);
                        }
                    }

                    break;
                }

            case TweenKind.Typewriter:
                {
                    var target = (ITextRevealTarget)n.Target!;
                    int total = (int)n.End.X;
                    // Ten characters at fraction 0.37 show 3. From 1 on the live count is used, so
                    // text that grew during the tween is shown in full.
                    int visible = fraction >= 1d
                        ? target.RevealableCharacterCount
                        : Math.Clamp((int)Math.Floor(total * fraction), 0, total);
                    if (target.VisibleCharacterCount != visible)
                    {
                        target.VisibleCharacterCount = visible;
                    }

                    break;
                }

            case TweenKind.Float:
            case TweenKind.FloatTo:
                n.FloatSetter!(Lerp1(n, f));
                break;
        }
    }

    private static ITransformTarget Transform(TweenNode n) => (ITransformTarget)n.Target!;

    // Exact start and end values at 0 and 1, whatever the float rounding of start + change * f.
    private static float Lerp1(TweenNode n, float f)
        => f == 1f ? n.End.X : f == 0f ? n.Start.X : n.Start.X + ((n.End.X - n.Start.X) * f);

    private static Vector3 Lerp3(TweenNode n, float f)
    {
        Vector3 start = Xyz(n.Start), end = Xyz(n.End);
        return f == 1f ? end : f == 0f ? start : start + ((end - start) * f);
    }

    /// <summary>
    /// Plain tweens interpolate between the two rotations. Incremental ones repeat the turn from
    /// start to end: for 90 degrees, a fraction of 2.5 turns by 225, which needs an angle and axis
    /// because a quaternion alone can't hold several turns.
    /// </summary>
    private static Quaternion RotationAt(TweenNode n, double fraction)
    {
        Quaternion start = ToQuaternion(n.Start), end = ToQuaternion(n.End);
        if (fraction == 0d)
        {
            return start;
        }

        if (n.LoopType != LoopType.Incremental)
        {
            return fraction == 1d ? end : GameMath.SlerpUnclamped(start, end, (float)fraction);
        }

        // Incremental: keep turning by the same rotation each loop.
        Quaternion delta = Quaternion.Normalize(end * Quaternion.Conjugate(start));
        // A quaternion and its negation are the same rotation; a non-negative W picks the one
        // turning 180 degrees or less.
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        // W is the cosine of half the angle. Rounding can push it slightly past 1, where Acos
        // would return NaN.
        float half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float sinHalf = MathF.Sin(half);
        // With almost no turn there is no usable axis, and the division below would blow up.
        if (sinHalf < 1e-6f)
        {
            return start;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sinHalf;
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, 2f * half * (float)fraction) * start);
    }

    /// <summary>
    /// A rotation read back as Euler angles has a twin triple (180 - x, y + 180, z + 180) for the same
    /// rotation. The start is the twin closer to the end angles, so a rotation left at (180, 0, 0) and read
    /// back as (0, 180, 180) still flips on to (360, 0, 0) about x.
    /// </summary>
    internal static Vector3 NearestEulerForm(Vector3 read, Vector3 end)
    {
        // For read (0, 180, 180) and end (360, 0, 0) the twin is (180, 0, 0). Its distance is 180
        // against 720, so it is returned; a tie keeps the angles as read.
        var twin = new Vector3(
            GameMath.Repeat(180f - read.X, 360f),
            GameMath.Repeat(read.Y + 180f, 360f),
            GameMath.Repeat(read.Z + 180f, 360f));
        float readDistance = MathF.Abs(read.X - end.X) + MathF.Abs(read.Y - end.Y) + MathF.Abs(read.Z - end.Z);
        float twinDistance = MathF.Abs(twin.X - end.X) + MathF.Abs(twin.Y - end.Y) + MathF.Abs(twin.Z - end.Z);
        return twinDistance < readDistance ? twin : read;
    }

    private static float Component(Vector3 v, int axis) => axis switch
    {
        0 => v.X,
        1 => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Rotations are stored in the same Start and End vectors as the other kinds.
    /// </summary>
    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
