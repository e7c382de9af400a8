/*
 * Checks how routines start, wait, nest, end and fail when a runtime is stepped by hand. Setup
 * gives a runtime and an active host; a test starts iterators on the host, calls Step, and
 * compares the frame numbers or journal entries the iterators recorded. StartRoutine runs the body
 * up to its first yield while FrameCount is still 0, and the first Step is frame 1, so expected
 * frames count the steps taken. Later tests cover the ways a host's state ends its routines, and
 * the cost of a steady frame.
 */
using System.Collections;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;

namespace Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Component has no public way to be a bare host here, so this empty subclass serves; its type
    /// name also appears in the logged failure message checked below.
    /// </summary>
    private sealed class RoutineHost : Component
    {
    }

    /// <summary>Notes, per frame phase, which frame it is; the routines write next to it.</summary>
    private sealed class PhaseMarker(EngineRuntime runtime, List<string> journal) : IFrameModule
    {
        public void Run(FramePhase phase, float deltaTime) => journal.Add($"{phase}{runtime.Time.FrameCount}");
    }

    private static (EngineRuntime Runtime, RoutineHost Host) Setup()
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Test");
        return (runtime, scene.CreateObject("Runner").AddComponent<RoutineHost>());
    }

    /// <summary>
    /// Yields a single wait and then calls done, so the frame in which done runs is the frame the
    /// wait ended. A null wait means the next frame.
    /// </summary>
    private static IEnumerator After(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>
    /// Columns are kind, wait length, frame length and expected frame. For example 0.25 s at 0.1 s
    /// per frame has passed after 0.3 s, in frame 3, while 0.3 s must also end in frame 3 and not
    /// slip to a fourth through rounding. A wait of zero still costs one frame. Real time is not
    /// clamped, so 1 s at 0.5 s takes 2 frames where game time takes 3.
    /// </summary>
    public static TheoryData<string, float, float, int> TimedWaits => new()
    {
        { "seconds", 0.25f, 0.1f, 3 },
        { "seconds", 0.3f, 0.1f, 3 },
        { "seconds", 0f, 0.1f, 1 },
        { "seconds", 1f, 0.5f, 3 },   // game time is clamped to a third of a second per frame
        { "real", 1f, 0.5f, 2 },
        { "real", 0.05f, 0.02f, 3 },
        { "null", 0f, 0.02f, 1 },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Timed_waits_resume_on_the_first_frame_their_time_has_passed(string kind, float seconds, float dt, int expectedFrame)
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        object? wait = kind switch
        {
            "seconds" => Wait.Seconds(seconds),
            "real" => Wait.RealSeconds(seconds),
            _ => null,
        };
        // Stays -1 until the routine resumes; the loop below gives up after ten frames, so a wait
        // that never ends fails the assertion and doesn't hang the run.
        int resumedAt = -1;

        host.StartRoutine(After(wait, () => resumedAt = runtime.Time.FrameCount));
        for (int i = 0; i < 10 && resumedAt < 0; i++)
        {
            runtime.Step(dt);
        }

        Assert.Equal(expectedFrame, resumedAt);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Condition_waits_check_once_per_frame_from_the_next_one(bool until)
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        bool open = false;
        int resumedAt = -1;
        // Both forms express the same condition, so a single expected frame fits either case.
        var wait = until ? Wait.Until(() => open) : Wait.While(() => !open);

        // Opens and closes the condition before the routine starts: a wait that sampled it this
        // early would resume too soon.
        open = true;
        open = false;
        host.StartRoutine(After(wait, () => resumedAt = runtime.Time.FrameCount));
        runtime.Step(0.02f);
        runtime.Step(0.02f);
        // Frames 1 and 2 saw the condition closed, so the check in frame 3 is the first that can
        // succeed.
        open = true;
        runtime.Step(0.02f);

        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void A_nested_routine_runs_at_once_and_its_parent_goes_on_in_the_frame_it_ends()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        var journal = new List<string>();

        IEnumerator Child()
        {
            journal.Add("child start " + runtime.Time.FrameCount);
            yield return null;
            // This wait begins in frame 1, after the null above. Frames 2, 3 and 4 add 0.02 s
            // each, and 0.06 s is the first total past 0.05 s, so the child ends in frame 4.
            yield return Wait.Seconds(0.05f);
            journal.Add("child end " + runtime.Time.FrameCount);
        }

        IEnumerator Parent()
        {
            journal.Add("parent start " + runtime.Time.FrameCount);
            // Yielding an iterator starts it inside the same call, which is why both start entries
            // carry frame 0. The parent resumes in the child's last frame, without a frame of
            // delay.
            yield return Child();
            journal.Add("parent after " + runtime.Time.FrameCount);
        }

        RoutineHandle handle = host.StartRoutine(Parent());
        for (int i = 0; i < 5; i++)
        {
            runtime.Step(0.02f);
        }

        Assert.Equal(["parent start 0", "child start 0", "child end 4", "parent after 4"], journal);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Waiting_on_a_handle_resumes_once_that_routine_is_done()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        int resumedAt = -1;
        // Three frames of 0.02 s complete this wait. The waiter is started after the worker and
        // has to resume in that same frame 3, not in the one after.
        RoutineHandle worker = host.StartRoutine(After(Wait.Seconds(0.06f), () => { }));

        host.StartRoutine(After(worker, () => resumedAt = runtime.Time.FrameCount));
        for (int i = 0; i < 5; i++)
        {
            runtime.Step(0.02f);
        }

        Assert.Equal(3, resumedAt);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_every_other_phase_of_the_same_frame()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        var journal = new List<string>();
        // The marker writes one entry per frame in the Audio phase, which gives the journal a
        // point that end-of-frame resumes must come after.
        runtime.AddModule(new PhaseMarker(runtime, journal), FramePhase.Audio);

        IEnumerator Body()
        {
            yield return null;
            journal.Add("routine" + runtime.Time.FrameCount);
            yield return Wait.EndOfFrame;
            journal.Add("end" + runtime.Time.FrameCount);
            // Asked for while frame 1 is already at its end, so it must wait for the end of frame
            // 2; resuming at once would put "end1" in the journal twice.
            yield return Wait.EndOfFrame;
            journal.Add("end" + runtime.Time.FrameCount);
        }

        host.StartRoutine(Body());
        runtime.Step(0.02f);
        runtime.Step(0.02f);

        Assert.Equal(["routine1", "Audio1", "end1", "Audio2", "end2"], journal);
    }

    /// <summary>
    /// Each name selects one action in the switch below; a name the switch doesn't list would fall
    /// through to destroying the object.
    /// </summary>
    public static TheoryData<string> Endings => ["stop", "stop all", "disable", "deactivate", "deactivate parent", "destroy component", "destroy object"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_when_stopped_or_when_its_host_stops_being_active(string ending)
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Test");
        SceneObject parent = scene.CreateObject("Parent");
        SceneObject runner = runtime.CreateObject("Runner", parent.Transform);
        RoutineHost host = runner.AddComponent<RoutineHost>();
        // A host outside the parent's hierarchy; its routine has to survive each of the endings.
        RoutineHost bystander = scene.CreateObject("Other").AddComponent<RoutineHost>();
        int ticks = 0;
        bool cleanedUp = false;

        IEnumerator Tick()
        {
            try
            {
                while (true)
                {
                    // Reaches 1 inside StartRoutine and 2 in the first Step. A third tick would
                    // mean the routine outlived its ending.
                    ticks++;
                    yield return null;
                }
            }
            finally
            {
                // The loop has no exit of its own, so this runs only if the runtime disposes the
                // iterator when it ends the routine.
                cleanedUp = true;
            }
        }

        RoutineHandle handle = host.StartRoutine(Tick());
        RoutineHandle waiting = host.StartRoutine(After(Wait.Seconds(10), () => { }));
        RoutineHandle other = bystander.StartRoutine(After(Wait.Seconds(10), () => { }));
        runtime.Step(0.02f);
        Action end = ending switch
        {
            "stop" => () => host.StopRoutine(handle),
            "stop all" => host.StopAllRoutines,
            "disable" => () => host.Enabled = false,
            "deactivate" => () => runner.SetActive(false),
            "deactivate parent" => () => parent.SetActive(false),
            "destroy component" => () => runtime.Destroy(host),
            _ => runner.Destroy,
        };
        end();
        runtime.Step(0.02f);
        if (ending is "disable")
        {
            // Enabling the host again must not revive routines that ended when it was disabled.
            host.Enabled = true;
            runtime.Step(0.02f);
        }

        Assert.Equal(2, ticks);
        Assert.True(handle.IsDone);
        // Stopping by handle ends that one routine; the other endings take the host's second
        // routine with it.
        Assert.Equal(ending != "stop", waiting.IsDone);
        Assert.True(cleanedUp);
        Assert.True(other.IsRunning);
        // After "stop" the waiting routine and the bystander's remain, otherwise just the
        // bystander's.
        Assert.Equal(ending == "stop" ? 2 : 1, runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_that_disables_its_own_host_stops_after_that_step()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        var journal = new List<string>();

        IEnumerator Body()
        {
            try
            {
                journal.Add("before");
                // Disabling the host doesn't interrupt code that is already running: the body goes
                // on to its next yield, and then the iterator is disposed, which runs the finally
                // block.
                host.Enabled = false;
                journal.Add("same step");
                yield return null;
                journal.Add("never");
            }
            finally
            {
                journal.Add("finally");
            }
        }

        RoutineHandle handle = host.StartRoutine(Body());
        runtime.Step(0.02f);

        Assert.Equal(["before", "same step", "finally"], journal);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_host_and_stops_alone()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        int survivorTicks = 0;

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Survivor()
        {
            while (true)
            {
                survivorTicks++;
                yield return null;
            }
        }

        // Captures log output for the length of the test so that the error text can be checked.
        using var capture = Log.Capture();
        RoutineHandle failing = host.StartRoutine(Failing());
        host.StartRoutine(Survivor());
        // Waits on the routine that fails; adding 100 makes its resume visible in the same counter
        // as the survivor's ticks.
        host.StartRoutine(After(failing, () => survivorTicks += 100));
        runtime.Step(0.02f);
        runtime.Step(0.02f);

        Assert.True(failing.IsDone);
        Assert.True(failing.Failed);
        // The survivor ticks at the start and in both frames, giving 3, and the waiter adds 100: a
        // failed routine counts as done for those waiting on it.
        Assert.Equal(103, survivorTicks);
        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.StartsWith("Routine of RoutineHost on Runner failed: System.InvalidOperationException: boom", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_host_that_is_inactive_or_disabled_cannot_start_routines()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        host.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(After(null, () => { })));

        // Activates the object again so that the disabled component is the sole reason for the
        // second refusal.
        host.SceneObject.SetActive(true);
        host.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(After(null, () => { })));
        Assert.Equal(0, runtime.Routines.Count);
    }

    [Fact]
    public void A_steady_frame_of_waiting_routines_allocates_nothing()
    {
        (EngineRuntime runtime, RoutineHost host) = Setup();
        bool never = false;

        IEnumerator Loop(object? wait)
        {
            while (true)
            {
                // Yields the same wait object each time round, so the loop itself allocates
                // nothing and a wait has to start afresh whenever it is yielded again.
                yield return wait;
            }
        }

        IEnumerator Nested()
        {
            yield return Loop(Wait.Seconds(0.5f));
        }

        host.StartRoutine(Loop(null));
        host.StartRoutine(Loop(Wait.Seconds(0.1f)));
        host.StartRoutine(Loop(Wait.RealSeconds(0.07f)));
        host.StartRoutine(Loop(Wait.Until(() => never)));
        host.StartRoutine(Loop(Wait.While(() => !never)));
        host.StartRoutine(Loop(Wait.EndOfFrame));
        RoutineHandle waited = host.StartRoutine(Nested());
        host.StartRoutine(Loop(waited));
        // Warm-up: 60 frames make 1.2 s, enough for the longest wait of 0.5 s to finish twice, so
        // first-time costs such as compilation and list growth fall outside the measurement.
        for (int i = 0; i < 60; i++)
        {
            runtime.Step(0.02f);
        }

        // Counts this thread's allocations only, so tests running on other threads can't disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            runtime.Step(0.02f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Eight calls to StartRoutine were made; the iterator inside Nested is part of its parent
        // and isn't counted.
        Assert.Equal(8, runtime.Routines.Count);
    }
}
