/*
 * Checks the values that the different kinds of tween write, and how loops and easing shape them.
 * A table pairs each basic kind with a way to create it, a way to read its result, and the values
 * expected halfway and at the end; one theory plays them through the same steps. The remaining
 * tests cover loop types, counters, typewriters, float callbacks and curves, where the result
 * depends on more than a start and an end. Linear easing is set where a test needs progress to
 * follow time evenly, because the engine's default is OutQuad.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenKindTests
{
    /// <summary>
    /// Create builds a tween of one second and Read turns the changed property into a Vector4, so
    /// that positions, colours, rotations and single numbers share one comparison. Components a
    /// kind does not use are 0.
    /// </summary>
    private sealed record KindCase(Func<TweenEngine, FakeTransform, FakeWidget, Tween> Create, Func<FakeTransform, FakeWidget, Vector4> Read, Vector4 Half, Vector4 End);

    private static Vector4 V(Vector3 v) => new(v, 0f);

    private static Vector4 V(Vector2 v) => new(v, 0f, 0f);

    private static Vector4 V(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The keys carry meaning: "rotation" and "euler" select the tolerant end check, "rot" allows
    /// the opposite sign, and "local move y" gets its own start position. The "local euler" case
    /// turns through 150 on its way to 300 degrees, whereas the shortest way would go through -30.
    /// </summary>
    private static readonly Dictionary<string, KindCase> Cases = new()
    {
        ["local move"] = new((e, t, _) => e.MoveLocal(t, new Vector3(2f, 4f, -6f), 1f), (t, _) => V(t.LocalPosition), new(1f, 2f, -3f, 0f), new(2f, 4f, -6f, 0f)),
        ["local move y"] = new((e, t, _) => e.MoveLocalY(t, 4f, 1f), (t, _) => V(t.LocalPosition), new(1f, 2f, 1f, 0f), new(1f, 4f, 1f, 0f)),
        ["world move"] = new((e, t, _) => e.Move(t, new Vector3(0f, 0f, 4f), 1f), (t, _) => V(t.Position), new(0f, 0f, 2f, 0f), new(0f, 0f, 4f, 0f)),
        ["world move x"] = new((e, t, _) => e.MoveX(t, -2f, 1f), (t, _) => V(t.Position), new(-1f, 0f, 0f, 0f), new(-2f, 0f, 0f, 0f)),
        ["uniform scale"] = new((e, t, _) => e.Scale(t, 0f, 1f), (t, _) => V(t.LocalScale), new(0.5f, 0.5f, 0.5f, 0f), Vector4.Zero),
        ["scale z"] = new((e, t, _) => e.ScaleZ(t, 3f, 1f), (t, _) => V(t.LocalScale), new(1f, 1f, 2f, 0f), new(1f, 1f, 3f, 0f)),
        ["local rotation"] = new((e, t, _) => e.RotateLocal(t, GameMath.Euler(0f, 90f, 0f), 1f), (t, _) => V(t.LocalRotation), V(GameMath.Euler(0f, 45f, 0f)), V(GameMath.Euler(0f, 90f, 0f))),
        ["world rotation"] = new((e, t, _) => e.Rotate(t, GameMath.Euler(90f, 0f, 0f), 1f), (t, _) => V(t.Rotation), V(GameMath.Euler(45f, 0f, 0f)), V(GameMath.Euler(90f, 0f, 0f))),
        ["local euler"] = new((e, t, _) => e.RotateLocalEuler(t, new Vector3(0f, 0f, 300f), 1f), (t, _) => V(t.LocalRotation), V(GameMath.Euler(0f, 0f, 150f)), V(GameMath.Euler(0f, 0f, 300f))),
        ["colour"] = new((e, _, w) => e.Color(w, new Color(0f, 0f, 1f, 0f), 1f), (_, w) => w.Color.ToVector4(), new(0.5f, 0.5f, 1f, 0.5f), new(0f, 0f, 1f, 0f)),
        ["colour alpha only"] = new((e, _, w) => e.FadeColor(w, 0f, 1f), (_, w) => w.Color.ToVector4(), new(1f, 1f, 1f, 0.5f), new(1f, 1f, 1f, 0f)),
        ["alpha"] = new((e, _, w) => e.Fade(w, 0.5f, 1f), (_, w) => new Vector4(w.Alpha, 0f, 0f, 0f), new(0.75f, 0f, 0f, 0f), new(0.5f, 0f, 0f, 0f)),
        ["anchored"] = new((e, _, w) => e.MoveAnchored(w, new Vector2(100f, -50f), 1f), (_, w) => V(w.AnchoredPosition), new(50f, -25f, 0f, 0f), new(100f, -50f, 0f, 0f)),
        ["anchored y"] = new((e, _, w) => e.MoveAnchoredY(w, 40f, 1f), (_, w) => V(w.AnchoredPosition), new(0f, 20f, 0f, 0f), new(0f, 40f, 0f, 0f)),
    };

    /// <summary>
    /// Built from the table, so a new entry is tested without further changes.
    /// </summary>
    public static TheoryData<string> Kinds => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_passes_halfway_and_lands_exactly_on_its_end(string kind)
    {
        KindCase c = Cases[kind];
        var engine = new TweenEngine();
        var transform = new FakeTransform { LocalPosition = new Vector3(0f, 0f, 0f) };
        // A start with X and Z at 1 shows that a move along one axis leaves the other two alone.
        if (kind == "local move y")
        {
            transform.LocalPosition = new Vector3(1f, 0f, 1f);
        }

        var widget = new FakeWidget();
        // Makes half the time equal half the way, which the Half values rely on.
        c.Create(engine, transform, widget).SetEase(Ease.Linear);

        engine.Run(5, 0.1f);
        AssertClose(c.Half, c.Read(transform, widget), kind);

        engine.Run(5, 0.1f);
        Vector4 end = c.Read(transform, widget);
        // Rotations may carry rounding errors from the quaternion maths. The other kinds must hit
        // their end value exactly.
        if (kind.Contains("rotation") || kind.Contains("euler"))
        {
            AssertClose(c.End, end, kind);
        }
        else
        {
            Assert.Equal(c.End, end);
        }
    }

    /// <summary>
    /// The distance spans the four components, so an unintended change in one of them fails as
    /// well.
    /// </summary>
    private static void AssertClose(Vector4 expected, Vector4 actual, string kind)
    {
        // Rotations may come back with the opposite sign, which is the same rotation.
        if (Vector4.Dot(expected, actual) < 0f && kind.Contains("rot"))
        {
            actual = -actual;
        }

        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"{kind}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Loop type, time in seconds and expected X for four loops of one second from 0 to 1. At 1.25
    /// a yoyo is a quarter into its way back, giving 0.75. After 4 seconds a restart ends on 1, a
    /// yoyo on 0 after an even number of passes, and an incremental on 4.
    /// </summary>
    public static TheoryData<LoopType, float, float> LoopSamples => new()
    {
        { LoopType.Restart, 0.5f, 0.5f },
        { LoopType.Restart, 1.5f, 0.5f },
        { LoopType.Restart, 4f, 1f },
        { LoopType.Yoyo, 0.5f, 0.5f },
        { LoopType.Yoyo, 1f, 1f },
        { LoopType.Yoyo, 1.25f, 0.75f },
        { LoopType.Yoyo, 2f, 0f },
        { LoopType.Yoyo, 4f, 0f },
        { LoopType.Incremental, 1.5f, 1.5f },
        { LoopType.Incremental, 4f, 4f },
    };

    [Theory]
    [MemberData(nameof(LoopSamples))]
    public void Loops_restart_go_back_and_forth_or_add_up(LoopType loopType, float time, float expectedX)
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.MoveLocalX(item, 1f, 1f).SetEase(Ease.Linear).SetLoops(4, loopType);

        engine.Run((int)MathF.Round(time / 0.05f), 0.05f);

        Assert.Equal(expectedX, item.LocalPosition.X, 4);
    }

    [Fact]
    public void A_yoyo_bounce_goes_out_and_back_bounce_count_times_and_can_replay()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        const int bounceCount = 2;
        // A bounce is two passes, one out and one back, hence the doubled count. Four passes of
        // two frames peak at frames 2 and 6 and finish at 8.
        Tween bounce = engine.Scale(item, new Vector3(1.3f, 0.8f, 1.3f), 0.1f)
            .SetLoops(bounceCount * 2, LoopType.Yoyo)
            .SetAutoKill(false);

        var peaks = new List<int>();
        int completedAt = -1;
        for (int frame = 1; frame <= 10; frame++)
        {
            engine.Update(0.05f, 0.05f);
            if (MathF.Abs(item.LocalScale.X - 1.3f) < 1e-4f)
            {
                peaks.Add(frame);
            }

            // Keeps the first frame only, since a kept tween goes on reporting that it is
            // complete.
            if (completedAt < 0 && bounce.IsComplete)
            {
                completedAt = frame;
            }
        }

        Assert.Equal([2, 6], peaks);
        Assert.Equal(8, completedAt);
        Assert.Equal(Vector3.One, item.LocalScale);

        bounce.Rewind();
        bounce.PlayForward();
        // Two steps make one pass out, so the replay is at its peak again.
        engine.Run(2, 0.05f);
        Assert.Equal(0.8f, item.LocalScale.Y, 4);
    }

    /// <summary>
    /// A step moves the value by 0.3, so several steps share a whole number. The callback runs when
    /// that number changes, which gives four calls for twelve steps.
    /// </summary>
    [Fact]
    public void The_counter_reports_each_whole_value_once_and_ends_on_the_target()
    {
        var engine = new TweenEngine();
        var shown = new List<string>();
        engine.Count(10, 13, 1f, v => shown.Add($"+{v}")).SetEase(Ease.Linear);

        engine.Run(12, 0.1f);

        Assert.Equal(["+10", "+11", "+12", "+13"], shown);
    }

    [Fact]
    public void The_typewriter_reveals_at_an_even_pace_and_completing_shows_everything()
    {
        var engine = new TweenEngine();
        var label = new FakeWidget { RevealableCharacterCount = 10 };
        bool done = false;
        Tween typing = engine.Typewriter(label, 1f).OnComplete(() => done = true);

        // A step of zero starts the tween, which hides the text.
        engine.Update(0f, 0f);
        Assert.Equal(0, label.VisibleCharacterCount);

        // At 0.35 an even pace gives 3.5 of 10 characters, of which 3 are shown. The default
        // OutQuad would already be past 5, so the typewriter does not use it.
        engine.Run(7, 0.05f);
        Assert.Equal(3, label.VisibleCharacterCount);

        // The text grows while typing. Completing shows the new 12, so the count must not be fixed
        // at the start.
        label.RevealableCharacterCount = 12;
        typing.Complete();
        Assert.Equal(12, label.VisibleCharacterCount);
        Assert.True(done);
    }

    [Fact]
    public void Float_tweens_work_through_callbacks_or_getter_and_setter()
    {
        var engine = new TweenEngine();
        float fromCallback = -1f, field = 2f;
        engine.Float(0f, 10f, 1f, v => fromCallback = v).SetEase(Ease.Linear);
        // Reads its start from the getter, so it runs from 2 to 4 and passes 3 halfway.
        engine.To(() => field, v => field = v, 4f, 1f).SetEase(Ease.Linear);

        engine.Run(5, 0.1f);
        Assert.Equal(5f, fromCallback, 4);
        Assert.Equal(3f, field, 4);

        engine.Run(5, 0.1f);
        Assert.Equal(10f, fromCallback);
        Assert.Equal(4f, field);
    }

    [Fact]
    public void Tweens_without_an_ease_use_OutQuad()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.MoveLocalX(item, 1f, 1f);

        engine.Run(5, 0.1f);

        Assert.Equal(Ease.OutQuad, engine.DefaultEase);
        // OutQuad at half time is 1 - 0.5 * 0.5 = 0.75; a linear ease would give 0.5.
        Assert.Equal(0.75f, item.LocalPosition.X, 4);
    }

    [Fact]
    public void A_curve_can_ease_a_tween()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        // The curve is already at 1 at half time, so X has reached its full 2 there, where the
        // default ease would give 1.5.
        var curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f));
        engine.MoveLocalX(item, 2f, 1f).SetEase(curve);

        engine.Run(5, 0.1f);

        Assert.Equal(2f, item.LocalPosition.X, 4);
    }
}
