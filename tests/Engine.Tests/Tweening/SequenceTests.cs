/*
 * Checks how a sequence places tweens, intervals and callbacks on one timeline and how it plays
 * them back. A test builds its own TweenEngine and fake targets, chains the elements before the
 * first update, then steps the engine by hand with fixed deltas so that times turn into exact
 * frame counts. Run advances a given number of steps, RunUntil returns how many steps a condition
 * took, and Update makes a single step. Results are read from the fake target, the sequence
 * handle, variables set in callbacks or captured log messages.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class SequenceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The string picks a branch of the switch below and the number is the expected length in
    /// seconds. The lengths are multiples of 0.05, the step used for playback, so they come out as
    /// whole frames: 0.55 is 0.25 + 0.2 + 0.1 and takes 11 steps.
    /// </summary>
    public static TheoryData<string, float> Layouts => new()
    {
        { "append append", 0.5f },
        { "append join", 0.25f },
        { "append join longer", 0.4f },
        { "append interval append", 0.55f },
        { "insert late", 1f },
        { "insert then join", 0.9f },
        { "prepend interval", 0.5f },
        { "delay in element", 0.6f },
        { "callback at end", 0.25f },
        { "insert callback past end", 2f },
    };

    /// <summary>
    /// The length is checked twice: as the Duration computed while building, and as the number of
    /// steps that playback really takes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Elements_are_laid_out_on_the_timeline(string layout, float expectedDuration)
    {
        var engine = new TweenEngine();
        var t = new FakeTransform();
        Sequence seq = engine.Sequence();
        // Makes a new tween per call, since a tween handed to a sequence becomes part of it and
        // two elements need two tweens.
        Tween Short() => engine.MoveLocalX(t, 1f, 0.25f);
        switch (layout)
        {
            case "append append": seq.Append(Short()).Append(Short()); break;
            case "append join": seq.Append(Short()).Join(Short()); break;
            // A joined tween starts together with the element before it, so the longer of 0.25 and
            // 0.4 sets the length.
            case "append join longer": seq.Append(Short()).Join(engine.ScaleX(t, 2f, 0.4f)); break;
            case "append interval append": seq.Append(Short()).AppendInterval(0.2f).Append(engine.MoveLocalY(t, 1f, 0.1f)); break;
            // Insert takes an absolute time. The gap from 0.25 to 0.5 stays empty and the end is
            // 0.5 + 0.5.
            case "insert late": seq.Append(Short()).Insert(0.5f, engine.ScaleX(t, 1f, 0.5f)); break;
            // The joined 0.25 fits inside the inserted 0.5, so the end stays at 0.4 + 0.5.
            case "insert then join": seq.Insert(0.4f, engine.ScaleX(t, 1f, 0.5f)).Join(Short()); break;
            case "prepend interval": seq.Append(engine.ScaleX(t, 1f, 0.2f)).PrependInterval(0.3f); break;
            // The element's own delay counts towards the timeline: 0.25 + 0.2 + 0.15.
            case "delay in element": seq.Append(Short()).Append(engine.ScaleX(t, 1f, 0.15f).SetDelay(0.2f)); break;
            case "callback at end": seq.Append(Short()).AppendCallback(() => { }); break;
            // A callback has no length of its own, but its time still stretches the sequence from
            // 0.25 to 2.
            case "insert callback past end": seq.Append(Short()).InsertCallback(2f, () => { }); break;
        }

        Assert.Equal(expectedDuration, seq.Duration, 5);

        // Without this the finished sequence would be killed, and a killed handle reports
        // IsComplete as false, so the condition below would not be met.
        seq.SetAutoKill(false);
        int frames = engine.RunUntil(() => seq.IsComplete, 0.05f);
        // Rounded before the cast, because a float division that lands just under a whole number
        // would lose a frame.
        Assert.Equal((int)MathF.Round(expectedDuration / 0.05f), frames);
    }

    /// <summary>
    /// Two legs of 0.25 seconds make 0.5 seconds, or 30 frames at 60 per second, with the callback
    /// between them at 0.25.
    /// </summary>
    [Fact]
    public void A_flight_rises_reparents_then_lands_on_its_slot_in_half_a_second()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform
        {
            LocalPosition = new Vector3(1f, 0f, 1f),
            LocalRotation = GameMath.Euler(0f, 40f, 0f),
        };
        var target = new Vector3(0f, 0.5f, 0f);
        Vector3 start = item.LocalPosition;
        // Stays null if the callback does not run, which makes the comparison at the end fail.
        Vector3? atReparent = null;

        Sequence flight = engine.Sequence()
            .Append(engine.MoveLocal(item, start + new Vector3(0f, 2f, 0f), 0.25f))
            .AppendCallback(() =>
            {
                atReparent = item.LocalPosition;
                item.LocalPosition += new Vector3(10f, 0f, 0f); // the new parent's space
            })
            .Append(engine.MoveLocal(item, target, 0.25f))
            .Join(engine.RotateLocal(item, Quaternion.Identity, 0.25f))
            .SetAutoKill(false);

        int frames = engine.RunUntil(() => flight.IsComplete, Frame);

        Assert.Equal(30, frames);
        // Compared without tolerance: the first leg has to be exactly on its end value before the
        // callback runs.
        Assert.Equal(start + new Vector3(0f, 2f, 0f), atReparent);
        Assert.Equal(target, item.LocalPosition);
        Assert.Equal(Quaternion.Identity, item.LocalRotation);
    }

    /// <summary>
    /// A tween reads its start value when its turn comes, not when it is created. Had the second
    /// move kept the value from creation, it would run from 0 to 6 instead of from 5 to 6.
    /// </summary>
    [Fact]
    public void The_second_move_starts_from_where_the_callback_left_the_item()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.25f))
            .AppendCallback(() => item.LocalPosition = new Vector3(5f, 0f, 0f))
            .Append(engine.MoveLocalX(item, 6f, 0.25f).SetEase(Ease.Linear));

        // One step covers the whole first move and reaches the callback, which then overwrites the
        // 1 the move has just written.
        engine.Run(1, 0.25f);
        Assert.Equal(5f, item.LocalPosition.X);

        // Half of the second move: 5 + 0.5 * (6 - 5) = 5.5.
        engine.Run(1, 0.125f);
        Assert.Equal(5.5f, item.LocalPosition.X, 5);
    }

    /// <summary>
    /// The single step of 0.3 uses 0.25 on the first move and passes 0.05 on. That is a fifth of
    /// the second move, so X is 1 + 0.2 * (3 - 1) = 1.4.
    /// </summary>
    [Fact]
    public void Leftover_time_carries_into_the_next_element()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.25f).SetEase(Ease.Linear))
            .Append(engine.MoveLocalX(item, 3f, 0.25f).SetEase(Ease.Linear));

        engine.Update(0.3f, 0.3f);

        Assert.Equal(1.4f, item.LocalPosition.X, 5);
    }

    /// <summary>
    /// The scale is joined to the Y move at 0.25 and waits 0.1 more, so it runs from 0.35 to 0.5.
    /// </summary>
    [Fact]
    public void A_delay_inside_a_sequence_holds_the_element_at_its_start()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.25f))
            .Append(engine.MoveLocalY(item, 2f, 0.25f))
            .Join(engine.Scale(item, 0.35f, 0.15f).SetDelay(0.1f).SetEase(Ease.Linear));

        // Seven steps reach 0.35, where the delay has just run out and the scale has not changed
        // yet.
        engine.Run(7, 0.05f);
        Assert.Equal(Vector3.One, item.LocalScale);

        // At 0.45 the scale is 0.1 into its 0.15, two thirds of the way from 1 to 0.35.
        engine.Run(2, 0.05f);
        Assert.Equal(1f - (0.65f * 2f / 3f), item.LocalScale.X, 4);

        engine.Run(1, 0.05f);
        Assert.Equal(new Vector3(0.35f), item.LocalScale);
    }

    /// <summary>
    /// Callbacks run in order of time, not of registration: the one at 0 is added after the one at
    /// 0.1 but fires first. At the shared time 0.5 the appended callback comes before OnComplete.
    /// </summary>
    [Fact]
    public void Callbacks_fire_once_in_the_frame_their_time_is_reached()
    {
        var engine = new TweenEngine();
        var fired = new List<(string Name, int Frame)>();
        // The lambdas capture this variable itself, and the loop below counts with it, so a
        // callback records the frame in which it runs.
        int frame = 0;
        engine.Sequence()
            .AppendInterval(0.5f)
            .InsertCallback(0.1f, () => fired.Add(("at 0.1", frame)))
            .InsertCallback(0f, () => fired.Add(("at 0", frame)))
            .AppendCallback(() => fired.Add(("at end", frame)))
            .OnComplete(() => fired.Add(("complete", frame)));

        // Runs ten frames past the end at frame 10, so a callback that fired again would add an
        // entry to the list.
        for (frame = 1; frame <= 20; frame++)
        {
            engine.Update(0.05f, 0.05f);
        }

        Assert.Equal([("at 0", 1), ("at 0.1", 2), ("at end", 10), ("complete", 10)], fired);
    }

    /// <summary>
    /// The interval is 0.66 seconds, which takes 33 steps of 0.02.
    /// </summary>
    [Fact]
    public void An_interval_with_a_callback_runs_it_after_the_interval()
    {
        var engine = new TweenEngine();
        bool destroyed = false;
        engine.Sequence().AppendInterval(0.6f * 1.1f).AppendCallback(() => destroyed = true);

        int frames = engine.RunUntil(() => destroyed, 0.02f);

        Assert.Equal(33, frames);
    }

    [Fact]
    public void An_empty_sequence_completes_on_its_first_update()
    {
        var engine = new TweenEngine();
        bool done = false;
        engine.Sequence().OnComplete(() => done = true);

        // A step of zero is enough, since there is no time to wait for.
        engine.Update(0f, 0f);

        Assert.True(done);
    }

    /// <summary>
    /// Twenty frames of 0.025 cover both quarter-second turns of 180 degrees, so a frame turns the
    /// item by 18 degrees.
    /// </summary>
    [Fact]
    public void Two_world_euler_tweens_make_a_full_flip_about_x()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        engine.Sequence()
            .Append(engine.RotateEuler(item, new Vector3(180f, 0f, 0f), 0.25f).SetEase(Ease.Linear))
            .Append(engine.RotateEuler(item, new Vector3(360f, 0f, 0f), 0.25f).SetEase(Ease.Linear));

        float previous = 0f;
        for (int frame = 1; frame <= 20; frame++)
        {
            engine.Update(0.025f, 0.025f);
            float expected = 18f * frame;
            Assert.True(
                GameMath.Angle(item.Rotation, GameMath.Euler(expected, 0f, 0f)) < 0.05f,
                $"frame {frame}: expected {expected} degrees about x");

            // The top of the item keeps turning the same way: +y goes over +z, down, and back up.
            Vector3 up = Vector3.Transform(Vector3.UnitY, item.Rotation);
            // Turning +y about x by an angle a gives y = cos a and z = sin a, so Atan2 returns the
            // angle turned. Repeat moves its negative half up, which keeps the value rising past
            // 180.
            float angle = GameMath.Repeat(MathF.Atan2(up.Z, up.Y) * GameMath.Rad2Deg, 360f);
            // Left out for the last frame, where the full turn brings the angle back to about 0.
            if (frame < 20)
            {
                Assert.True(angle > previous, $"frame {frame}: turned back to {angle}");
            }

            previous = angle;
        }

        Assert.True(GameMath.Angle(item.Rotation, Quaternion.Identity) < 0.01f);
    }

    /// <summary>
    /// Ten loops of 0.05 seconds last as long as the 0.5 second move. With 36 degrees per loop and
    /// frames of 0.025, a frame adds 18 degrees: 54 after 3, 180 after 10 and a full turn after 20.
    /// </summary>
    [Fact]
    public void An_incremental_spin_makes_one_turn_in_ten_steps_of_36_degrees()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Sequence seq = engine.Sequence()
            .Append(engine.MoveLocal(item, new Vector3(0f, 4f, 0f), 0.5f).SetEase(Ease.OutBack))
            .Join(engine.RotateLocalBy(item, new Vector3(0f, 36f, 0f), 0.05f).SetEase(Ease.Linear).SetLoops(10, LoopType.Incremental))
            .SetAutoKill(false);

        engine.Run(3, 0.025f);
        Assert.True(GameMath.Angle(item.LocalRotation, GameMath.Euler(0f, 54f, 0f)) < 0.01f);

        engine.Run(7, 0.025f);
        Assert.True(GameMath.Angle(item.LocalRotation, GameMath.Euler(0f, 180f, 0f)) < 0.01f);

        engine.Run(10, 0.025f);
        Assert.True(seq.IsComplete);
        Assert.True(GameMath.Angle(item.LocalRotation, Quaternion.Identity) < 0.01f);
        // OutBack overshoots on its way, yet the item has to end exactly on the target.
        Assert.Equal(new Vector3(0f, 4f, 0f), item.LocalPosition);
    }

    [Fact]
    public void Nested_tweens_play_only_as_part_of_their_sequence()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Tween move = engine.MoveLocalX(item, 1f, 0.5f);
        engine.Sequence().AppendInterval(1f).Append(move);

        // After 0.5 seconds the move would be finished if it ran by itself. Its turn starts at 1,
        // so X is still 0, and the engine counts the sequence alone as active.
        engine.Run(10, 0.05f);
        Assert.Equal(0f, item.LocalPosition.X);
        Assert.Equal(1, engine.ActiveCount);

        using var capture = Log.Capture();
        // A nested tween cannot be killed through its own handle: the call logs a warning and the
        // tween stays in the sequence.
        move.Kill();
        Assert.True(move.IsActive);
        Assert.Single(capture.Messages(LogLevel.Warning));

        // Brings the time to 2, past the end at 1.5. The sequence is then killed and its nested
        // tween goes with it.
        engine.Run(30, 0.05f);
        Assert.Equal(1f, item.LocalPosition.X);
        Assert.False(move.IsActive);
    }

    [Fact]
    public void Started_tweens_and_started_sequences_are_not_changed()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Tween running = engine.MoveLocalX(item, 1f, 1f);
        Sequence seq = engine.Sequence().AppendInterval(1f).SetAutoKill(false);
        // Starts both the tween and the sequence, after which neither may be restructured.
        engine.Update(0.1f, 0.1f);

        using var capture = Log.Capture();
        // Refused with a warning, so the length stays at 1. Putting the running tween into a new
        // sequence is the second refusal.
        seq.Append(engine.ScaleX(item, 2f, 0.5f));
        engine.Sequence().Append(running);

        Assert.Equal(1f, seq.Duration);
        Assert.Equal(2, capture.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Endless_loops_inside_a_sequence_play_once()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        using var capture = Log.Capture();

        // An endless element would have no end to place later elements after, so it is cut to one
        // loop of 0.2 with a warning.
        Sequence seq = engine.Sequence().Append(engine.MoveLocalX(item, 1f, 0.2f).SetLoops(-1));

        Assert.Equal(0.2f, seq.Duration, 5);
        Assert.Single(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_restarting_sequence_replays_its_elements_and_callbacks_every_loop()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        int calls = 0, completions = 0;
        engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.2f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3)
            .OnComplete(() => completions++);

        // At 0.3 one loop of 0.2 is over and the next is half done.
        engine.Run(3, 0.1f);
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, item.LocalPosition.X, 5);

        // Goes well past the end at 0.6: one call per loop, but a single completion for the
        // sequence.
        engine.Run(10, 0.1f);
        Assert.Equal(3, calls);
        Assert.Equal(1, completions);
        Assert.Equal(1f, item.LocalPosition.X);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Sequence seq = engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.2f).SetEase(Ease.Linear))
            .Append(engine.MoveLocalY(item, 1f, 0.2f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo)
            .SetAutoKill(false);

        // One pass lasts 0.4, so 0.5 is 0.1 into the way back. The elements play in reverse order:
        // Y is halfway down while X still holds its end value.
        engine.Run(5, 0.1f);
        Assert.Equal(1f, item.LocalPosition.X);
        Assert.Equal(0.5f, item.LocalPosition.Y, 5);

        engine.Run(3, 0.1f);
        Assert.True(seq.IsComplete);
        Assert.Equal(Vector3.Zero, item.LocalPosition);
    }

    [Fact]
    public void Sequences_nest()
    {
        var engine = new TweenEngine();
        var item = new FakeTransform();
        Sequence inner = engine.Sequence()
            .Append(engine.MoveLocalX(item, 1f, 0.2f))
            .Append(engine.MoveLocalX(item, 2f, 0.2f));
        bool done = false;
        // The inner sequence counts as one element of 0.4. With the interval that makes 0.5
        // seconds, or 10 steps.
        engine.Sequence().AppendInterval(0.1f).Append(inner).OnComplete(() => done = true);

        int frames = engine.RunUntil(() => done, 0.05f);

        Assert.Equal(10, frames);
        Assert.Equal(2f, item.LocalPosition.X);
    }
}
