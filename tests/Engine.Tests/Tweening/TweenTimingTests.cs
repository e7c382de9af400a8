/*
 * Checks when tweens start, finish, loop and wait by feeding a TweenEngine hand-picked time steps
 * and reading fake targets and callback flags. Update takes the game-time step first and the
 * real-time step second; a tween or delayed call follows game time unless it is told to ignore the
 * time scale. Tests either call Update directly or use Run and RunUntil, which repeat one fixed
 * step. Every test builds its own engine, so no tween carries over between them.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// Columns are duration, step and the 1-based update that must complete the tween: the first
    /// one whose summed steps reach the duration. For 0.25 by 0.1, two steps give 0.2 and three
    /// give 0.3, so 3. The 1/60 rows sum many rounded floats and still may not slip a frame.
    /// </summary>
    public static TheoryData<float, float, int> FinishingFrames => new()
    {
        { 0.5f, 0.05f, 10 },
        { 0.3f, 0.1f, 3 },
        { 0.5f, 1f / 60f, 30 },
        { 1f, 1f / 60f, 60 },
        { 0.25f, 0.1f, 3 },
        { 1f, 0.3f, 4 },
        { 0.2f, 0.5f, 1 },
    };

    [Theory]
    [MemberData(nameof(FinishingFrames))]
    public void A_tween_completes_in_the_update_that_reaches_its_duration_on_its_exact_end_value(
        float duration, float dt, int expectedFrame)
    {
        var engine = new TweenEngine();
        var target = new FakeTransform { LocalPosition = new Vector3(0.1f, 0f, 0f) };
        // Compared exactly below, so the final write must be the end value itself; start plus
        // difference can round to a neighbouring float.
        var end = new Vector3(0.7f, -3.3f, 1f / 3f);
        int completions = 0;
        engine.MoveLocal(target, end, duration).SetEase(Ease.OutBounce).OnComplete(() => completions++);

        int frame = engine.RunUntil(() => completions > 0, dt);
        // Extra updates would expose a second completion or a move after the end.
        engine.Run(5, dt);

        Assert.Equal(expectedFrame, frame);
        Assert.Equal(end, target.LocalPosition);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_zero_duration_tween_completes_in_the_next_update_not_at_creation()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        bool done = false;
        engine.MoveLocal(target, Vector3.One, 0f).OnComplete(() => done = true);

        Assert.False(done);
        Assert.Equal(Vector3.Zero, target.LocalPosition);

        // A step of zero is enough, because a zero duration is already reached.
        engine.Update(0f, 0f);

        Assert.True(done);
        Assert.Equal(Vector3.One, target.LocalPosition);
    }

    [Fact]
    public void A_tween_created_during_an_update_first_moves_in_the_next_one()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        // The inner tween has zero duration, so it would show X = 1 at once if the update that
        // created it also ran it.
        engine.DelayedCall(0.1f, () => engine.MoveLocalX(target, 1f, 0f));

        engine.Update(0.1f, 0.1f);
        Assert.Equal(0f, target.LocalPosition.X);

        engine.Update(0f, 0f);
        Assert.Equal(1f, target.LocalPosition.X);
    }

    [Fact]
    public void Leftover_time_carries_into_the_next_loop()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        engine.MoveLocalX(target, 1f, 1f).SetEase(Ease.Linear).SetLoops(3);

        // The first loop uses 1 of the 1.25 seconds and the second gets the remaining 0.25. Each
        // loop restarts at 0, so linear easing gives 0.25, not 1.25.
        engine.Update(1.25f, 1.25f);

        Assert.Equal(0.25f, target.LocalPosition.X, 5);
    }

    [Fact]
    public void Start_values_are_read_when_the_delay_ends()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        int completions = 0;
        engine.MoveLocalX(target, 10f, 0.2f).SetEase(Ease.Linear).SetDelay(0.1f).OnComplete(() => completions++);

        engine.Run(1, 0.05f);
        // Moved halfway through the delay. With the start read as 4 when the delay ends, half the
        // duration gives 4 + 6 / 2 = 7; a start read at creation would give 5.
        target.LocalPosition = new Vector3(4f, 0f, 0f);
        engine.Run(1, 0.05f);
        Assert.Equal(4f, target.LocalPosition.X);

        engine.Run(2, 0.05f);
        Assert.Equal(7f, target.LocalPosition.X, 4);
        Assert.Equal(0, completions);

        engine.Run(2, 0.05f);
        Assert.Equal(10f, target.LocalPosition.X);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Real_time_tweens_run_while_game_time_stands_still()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        bool gameCall = false, realCall = false;
        engine.MoveLocalX(target, 1f, 1f).SetEase(Ease.Linear);
        engine.Fade(new FakeWidget(), 0f, 1f).SetIgnoreTimeScale().OnComplete(() => realCall = true);
        engine.DelayedCall(0.25f, () => gameCall = true);
        bool realDelayed = false;
        engine.DelayedCall(0.25f, () => realDelayed = true, ignoreTimeScale: true);

        // Ten steps add up to one real second, enough for the fade and the 0.25 call, while game
        // time stays at 0.
        for (int i = 0; i < 10; i++)
        {
            engine.Update(0f, 0.1f);
        }

        Assert.Equal(0f, target.LocalPosition.X);
        Assert.False(gameCall);
        Assert.True(realDelayed);
        Assert.True(realCall);
    }

    [Fact]
    public void Negative_and_non_finite_steps_do_not_move_time()
    {
        var engine = new TweenEngine();
        var target = new FakeTransform();
        Tween tween = engine.MoveLocalX(target, 1f, 1f).SetAutoKill(false);

        engine.Update(-1f, -1f);
        engine.Update(float.NaN, float.NaN);
        // An infinite step, if accepted, would finish the tween at once, and NaN would spoil every
        // later sum.
        engine.Update(float.PositiveInfinity, float.PositiveInfinity);

        Assert.Equal(0f, tween.Elapsed);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Tweens_update_in_creation_order()
    {
        var engine = new TweenEngine();
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The lambda needs its own copy; captured directly, the loop variable would read 5 in
            // every call.
            int id = i;
            engine.DelayedCall(0.1f, () => order.Add(id));
        }

        engine.Update(0.2f, 0.2f);

        Assert.Equal([0, 1, 2, 3, 4], order);
    }
}
