/*
 * Checks what can be done to a tween or sequence through its handle: pause, kill, complete, rewind
 * and restart, along with its callbacks and the end of its target's life. Tests set options before
 * the first update, step the engine part of the way, use the handle, and often step on to show
 * that nothing further happens. A handle may outlive its tween, in which case calls on it have no
 * effect. Refused calls and failing callbacks show up as log messages, so those tests capture the
 * log before the step that causes them.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenControlTests
{
    /// <summary>
    /// OnComplete replaces what was set before, while AddOnComplete appends. The second OnComplete
    /// therefore drops the first, and the run of 1 second against a length of 0.2 shows that
    /// nothing fires twice.
    /// </summary>
    [Fact]
    public void Completion_callbacks_can_be_replaced_or_added_to_and_fire_once_in_order()
    {
        var engine = new TweenEngine();
        var calls = new List<string>();
        Tween tween = engine.MoveLocalX(new FakeTransform(), 1f, 0.2f)
            .OnComplete(() => calls.Add("dropped"))
            .OnComplete(() => calls.Add("first"))
            .AddOnComplete(() => calls.Add("second"));
        tween.AddOnComplete(() => calls.Add("third"));

        engine.Run(10, 0.1f);

        Assert.Equal(["first", "second", "third"], calls);
    }

    /// <summary>
    /// Callbacks added while the completion callbacks run are not part of that round. The second
    /// completion runs the one added in the first and adds another, which waits in turn, so the
    /// count is 1 and not 2.
    /// </summary>
    [Fact]
    public void A_callback_added_during_completion_waits_for_the_next_completion()
    {
        var engine = new TweenEngine();
        int late = 0;
        // Assigned first because the lambda below captures the variable, and C# demands a value
        // before that.
        Tween tween = default;
        tween = engine.DelayedCall(0.1f, () => { })
            .SetAutoKill(false)
            .OnComplete(() => tween.AddOnComplete(() => late++));

        engine.Run(3, 0.1f);
        Assert.Equal(0, late);

        tween.Restart();
        engine.Run(3, 0.1f);
        Assert.Equal(1, late);
    }

    [Fact]
    public void Kill_stops_where_the_tween_is_without_completing()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        bool completed = false, killed = false;
        Tween tween = engine.MoveLocalX(item, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed = true)
            .OnKill(() => killed = true);
        engine.Run(5, 0.1f);

        tween.Kill();
        // The tween would have reached its end within these steps, so X staying at 0.5 shows that
        // it really stopped.
        engine.Run(10, 0.1f);

        Assert.Equal(0.5f, item.LocalPosition.X, 5);
        Assert.False(completed);
        Assert.True(killed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, engine.ActiveCount);
    }

    /// <summary>
    /// With auto kill the handle is dead after Complete, and a dead handle reports IsComplete as
    /// false. That is why one expected value serves both properties.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Complete_jumps_to_the_end_and_kills_unless_auto_kill_is_off(bool autoKill, bool activeAfter)
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        int completions = 0;
        Tween tween = engine.MoveLocalX(item, 3f, 1f).SetAutoKill(autoKill).OnComplete(() => completions++);
        engine.Run(2, 0.1f);

        tween.Complete();
        // The second call must not fire the callback again, whether the tween is already gone or
        // kept in its completed state.
        tween.Complete();
        engine.Run(2, 0.1f);

        Assert.Equal(3f, item.LocalPosition.X);
        Assert.Equal(1, completions);
        Assert.Equal(activeAfter, tween.IsActive);
        Assert.Equal(activeAfter, tween.IsComplete);
    }

    /// <summary>
    /// The tween is still in its delay of 3 seconds when it is killed. It nevertheless lands on its
    /// end value and fires OnComplete, and it is killed although auto kill is off.
    /// </summary>
    [Fact]
    public void Kill_with_complete_ends_a_kept_tween_and_kills_it()
    {
        var engine = new TweenEngine();
        var widget = new FakeWidget();
        int completions = 0;
        Tween tween = engine.Fade(widget, 0.7f, 0.25f).SetDelay(3f).SetAutoKill(false).OnComplete(() => completions++);
        engine.Run(1, 0.1f);

        tween.Kill(complete: true);

        Assert.Equal(0.7f, widget.Alpha);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Completing_a_sequence_runs_the_callbacks_it_passes_in_order()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        var calls = new List<string>();
        Sequence seq = engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.5f).OnComplete(() => calls.Add("move")))
            .AppendCallback(() => calls.Add("callback"))
            .Append(engine.ScaleX(item, 2f, 0.5f))
            .OnComplete(() => calls.Add("sequence"));
        engine.Run(1, 0.1f);

        // Called at 0.1 of 1 second. The rest of the timeline is played through in order, so the
        // scale, which had not begun, also reaches its end.
        seq.Complete();

        Assert.Equal(["move", "callback", "sequence"], calls);
        Assert.Equal(new Vector3(1f, 0f, 0f), item.LocalPosition);
        Assert.Equal(2f, item.LocalScale.X);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_kept_sequence_rewinds_to_its_start_values_and_replays()
    {
        var engine = new TweenEngine();
        var widget = new FakeWidget();
        var label = new FakeTransform();
        int completions = 0;
        Color red = new(1f, 0f, 0f);
        Sequence pulse = engine.Sequence()
            .Append(engine.Color(widget, red, 0.25f))
            .Join(engine.Scale(label, 1.2f, 0.25f))
            .Append(engine.Color(widget, Color.White, 0.25f))
            .Join(engine.Scale(label, 1f, 0.25f))
            .SetAutoKill(false)
            .OnComplete(() => completions++);
        // Reaches 0.25, the point where the first pair ends and the way back begins.
        engine.Run(5, 0.05f);
        Assert.Equal(1.2f, label.LocalScale.X, 4);

        engine.Run(5, 0.05f);
        Assert.True(pulse.IsComplete);
        Assert.False(pulse.IsPlaying);
        Assert.Equal(1, completions);

        // Rewind writes the start values back at once and leaves the sequence paused.
        pulse.Rewind();
        Assert.False(pulse.IsComplete);
        Assert.False(pulse.IsPlaying);
        Assert.Equal(Color.White, widget.Color);
        Assert.Equal(Vector3.One, label.LocalScale);

        // The steps change nothing until PlayForward is called.
        engine.Run(3, 0.1f);
        Assert.Equal(Vector3.One, label.LocalScale);

        pulse.PlayForward();
        // A replay goes through the same middle and end as the first run, and counts as a second
        // completion.
        engine.Run(5, 0.05f);
        Assert.Equal(red.R, widget.Color.R);
        Assert.Equal(red.G, widget.Color.G, 4);
        engine.Run(5, 0.05f);
        Assert.Equal(2, completions);
        Assert.True(pulse.IsComplete);
        Assert.Equal(Color.White, widget.Color);
    }

    [Fact]
    public void Restart_in_the_middle_plays_again_from_the_start_delay_included()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        int completions = 0;
        Tween tween = engine.MoveLocalX(item, 1f, 0.4f).SetDelay(0.2f).SetEase(Ease.Linear).OnComplete(() => completions++);
        // The delay takes 0.2 of these 0.4 seconds, which leaves the move halfway through its 0.4.
        engine.Run(4, 0.1f);
        Assert.Equal(0.5f, item.LocalPosition.X, 5);

        // The start value is back before the next update.
        tween.Restart();
        Assert.Equal(0f, item.LocalPosition.X);

        // Six steps are the delay and the move together, 0.2 + 0.4. Four would mean that the delay
        // was skipped.
        Assert.Equal(6, engine.RunUntil(() => completions == 1, 0.1f));
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_it()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Tween tween = engine.MoveLocalX(item, 1f, 1f).SetEase(Ease.Linear);
        engine.Run(2, 0.1f);

        tween.Pause();
        // Paused time is not made up for later: after Play one step leads from 0.2 to 0.3.
        engine.Run(5, 0.1f);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0.2f, item.LocalPosition.X, 5);

        tween.Play();
        engine.Run(1, 0.1f);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0.3f, item.LocalPosition.X, 5);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_node()
    {
        // Room for one tween makes the second one take over the node that the first has left.
        var engine = new TweenEngine(tweenCapacity: 1, sequenceCapacity: 0);
        var item = new FakeTransform();
        Tween old = engine.MoveLocalX(item, 1f, 0.1f);
        engine.Run(2, 0.1f);
        Assert.False(old.IsActive);

        int completions = 0;
        Tween fresh = engine.MoveLocalY(item, 1f, 1f).OnComplete(() => completions++);
        old.Kill();
        old.Complete();
        // Had these calls reached the new tween, the loops and delay would lengthen its 10 steps
        // and the callback would add 100 to the count.
        old.SetLoops(5).SetDelay(1f).OnComplete(() => completions += 100);
        old.Rewind();

        Assert.True(fresh.IsActive);
        // The handles differ even though they refer to the same node, which is how the old one is
        // told apart.
        Assert.NotEqual(old, fresh);
        Assert.Equal(10, engine.RunUntil(() => completions > 0, 0.1f));
        Assert.Equal(1, completions);
        Assert.False(default(Tween).IsActive);
    }

    /// <summary>
    /// A target that is no longer alive ends the tween without OnComplete or OnKill and without
    /// another write to the target.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_is_gone_stops_quietly()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        bool called = false;
        Tween tween = engine.MoveLocalX(item, 1f, 1f).OnComplete(() => called = true).OnKill(() => called = true);
        engine.Run(2, 0.1f);
        Vector3 whereItDied = item.LocalPosition;

        item.IsAlive = false;
        engine.Run(20, 0.1f);

        Assert.False(tween.IsActive);
        Assert.False(called);
        Assert.Equal(whereItDied, item.LocalPosition);
    }

    [Fact]
    public void A_sequence_with_a_gone_target_stops_quietly()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        var other = new FakeTransform();
        bool called = false;
        Sequence seq = engine.Sequence()
            .Append(engine.MoveLocalX(other, 1f, 0.2f))
            .Append(engine.MoveLocalX(item, 1f, 0.2f))
            .AppendCallback(() => called = true)
            .OnComplete(() => called = true);
        // The item belongs to the second element, yet the sequence stops before the first one
        // moves its own live target.
        item.IsAlive = false;

        engine.Run(10, 0.1f);

        Assert.False(seq.IsActive);
        Assert.False(called);
        Assert.Equal(0f, other.LocalPosition.X);
    }

    [Fact]
    public void A_kept_tween_is_dropped_when_its_target_goes_so_it_cannot_replay_on_a_reused_object()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Tween tween = engine.Scale(item, 0f, 0.1f).SetAutoKill(false);
        engine.Run(2, 0.1f);
        Assert.True(tween.IsComplete);

        item.IsAlive = false;
        // This step lets the engine notice the dead target and drop the tween that was kept.
        // Afterwards the item lives again like a reused object, and Restart must not scale it to
        // 0.
        engine.Update(0.1f, 0.1f);
        item.IsAlive = true;
        item.LocalScale = Vector3.One;
        tween.Restart();
        engine.Run(2, 0.1f);

        Assert.False(tween.IsActive);
        Assert.Equal(Vector3.One, item.LocalScale);
    }

    [Fact]
    public void A_linked_callback_tween_stops_with_its_link()
    {
        var engine = new TweenEngine();
        var icon = new FakeWidget();
        bool spawned = false;
        // A delayed call has no target to watch, so SetLink ties it to the icon. The icon is gone
        // at 0.1, before the call is due at 0.15.
        engine.DelayedCall(0.15f, () => spawned = true, ignoreTimeScale: true).SetLink(icon);

        engine.Run(1, 0.1f);
        icon.IsAlive = false;
        engine.Run(2, 0.1f);

        Assert.False(spawned);
    }

    /// <summary>
    /// A failing callback is caught and logged by itself: the next callback of the same tween runs,
    /// and so does the other tween.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        bool second = false;
        using var capture = Log.Capture();
        engine.DelayedCall(0.1f, () => throw new InvalidOperationException("boom"))
            .AddOnComplete(() => second = true);
        engine.MoveLocalX(item, 1f, 0.1f);

        engine.Run(2, 0.1f);

        Assert.True(second);
        Assert.Equal(1f, item.LocalPosition.X);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.StartsWith("A tween callback failed", StringComparison.Ordinal) && m.Contains("boom"));
    }

    [Fact]
    public void A_tween_killed_from_its_own_update_callback_stops_at_once()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        bool completed = false;
        Tween tween = default;
        tween = engine.MoveLocalX(item, 1f, 1f).OnUpdate(() => tween.Kill()).OnComplete(() => completed = true);

        // Twice the length of the tween, so a kill that did not take hold would let the completion
        // through.
        engine.Run(20, 0.1f);

        Assert.False(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Tween tween = engine.MoveLocalX(item, 2f, 1f).SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear).SetAutoKill(false);
        // At 1.5 the second loop is half done. With 2 units per loop, completing it lands on 4.
        engine.Run(15, 0.1f);

        tween.Complete();

        Assert.True(tween.IsComplete);
        Assert.Equal(4f, item.LocalPosition.X, 5);
    }

    [Fact]
    public void Delay_and_loops_cannot_change_once_a_tween_has_started()
    {
        var engine = new TweenEngine();
        Tween tween = engine.MoveLocalX(new FakeTransform(), 1f, 1f);
        engine.Update(0.1f, 0.1f);
        using var capture = Log.Capture();

        // Both calls are refused with a warning each. The remaining 0.9 seconds then end within
        // two steps of 0.5, which a longer delay or more loops would prevent.
        tween.SetLoops(3).SetDelay(2f);

        Assert.Equal(2, capture.Messages(LogLevel.Warning).Count());
        Assert.Equal(2, engine.RunUntil(() => !tween.IsActive, 0.5f));
    }

    [Fact]
    public void KillTweensOf_kills_the_tweens_and_sequences_that_touch_a_target()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        var other = new FakeTransform();
        Tween direct = engine.MoveLocalX(item, 1f, 1f);
        Sequence seq = engine.Sequence().Append(engine.ScaleX(item, 2f, 1f));
        Tween unrelated = engine.MoveLocalX(other, 1f, 1f);

        // The count is 2 since the sequence is killed as a whole, without its nested tween being
        // counted separately.
        int killed = engine.KillTweensOf(item);

        Assert.Equal(2, killed);
        Assert.False(direct.IsActive);
        Assert.False(seq.IsActive);
        Assert.True(unrelated.IsActive);
    }

    [Fact]
    public void Update_from_inside_a_callback_is_refused()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.MoveLocalX(item, 1f, 1f).SetEase(Ease.Linear);
        using var capture = Log.Capture();
        // Due at once, so it runs inside the first update. The nested call is refused with a
        // warning and X ends at 0.1, not 0.6.
        engine.DelayedCall(0f, () => engine.Update(0.5f, 0.5f));

        engine.Update(0.1f, 0.1f);

        Assert.Equal(0.1f, item.LocalPosition.X, 5);
        Assert.Single(capture.Messages(LogLevel.Warning));
    }
}
