/*
 * Checks when clip events fire and who hears them. A test builds a clip with timed events, puts it
 * in a state, steps the runtime in fixed frames and looks at what EventRecorder collected, often
 * as "frame:name" text. Frame numbers start at 1 with the first step. Two small components help:
 * one throws on an event, the other starts a state from inside Update.
 */
using Engine.Animation;
using Engine.Logging;
using Engine.Scenes;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public class AnimationEventTests
{
    private sealed class Thrower : Component, IAnimationEventHandler
    {
        public void OnAnimationEvent(string eventName) => throw new InvalidOperationException("boom");
    }

    private sealed class PlayInUpdate : Component
    {
        public int AtFrame { get; set; }

        protected internal override void Update()
        {
            // Without this guard Play would run in each frame and keep restarting the state.
            if (Runtime.Time.FrameCount == AtFrame)
            {
                GetComponent<Animator>()!.Play("Open");
            }
        }
    }

    private static AnimationClip WithEvents(bool loop, params (float Time, string Name)[] events)
    {
        AnimationClip clip = HoldX("Chest", 0f, length: 1f, loop: loop);
        // Events go straight into the clip without the sorting that parsing does, so callers pass
        // them in time order.
        clip.Events.AddRange(events.Select(e => new AnimationEventData(e.Time, e.Name)));
        return clip;
    }

    /// <summary>
    /// In the looping case 1 s is both the end of one run and the start of the next, so frame 4
    /// reports End and then Start. Land at 0.3 s falls in frame 2 and, one run later at 1.3 s, in
    /// frame 6.
    /// </summary>
    public static TheoryData<bool, int, string[]> Cases => new()
    {
        // Frames of 0.25 s; the state was entered before frame 1, so frame n covers (0.25 (n - 1), 0.25 n].
        { false, 6, ["1:Start", "2:Land", "4:End"] },
        { true, 9, ["1:Start", "2:Land", "4:End", "4:Start", "6:Land", "8:End", "8:Start"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Events_fire_in_the_frame_that_passes_their_time(bool loop, int frames, string[] expected)
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject chest = scene.CreateObject("Chest");
        EventRecorder recorder = chest.AddComponent<EventRecorder>();
        AddAnimator(chest, Controller(State("Open", WithEvents(loop, (0f, "Start"), (0.3f, "Land"), (1f, "End")))));

        Run(runtime, 0.25f, frames);

        Assert.Equal(expected, recorder.Received.Select(r => r.Frame + ":" + r.Name));
    }

    [Fact]
    public void A_state_entered_during_a_frame_fires_its_start_events_in_that_frame()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject chest = scene.CreateObject("Chest");
        EventRecorder recorder = chest.AddComponent<EventRecorder>();
        AddAnimator(chest, Controller(State("Idle", HoldX("Idle", 0f)), State("Open", WithEvents(false, (0f, "Start"), (0.25f, "Quarter")))));
        chest.AddComponent<PlayInUpdate>().AtFrame = 2;

        Run(runtime, 0.25f, 3);

        // The state enters in frame 2 at time 0 and doesn't advance there, so Quarter at 0.25 s
        // waits for frame 3.
        Assert.Equal(["2:Start", "3:Quarter"], recorder.Received.Select(r => r.Frame + ":" + r.Name));
    }

    [Fact]
    public void Every_handler_and_the_callback_hear_an_event_even_when_one_throws()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject chest = scene.CreateObject("Chest");
        // Added ahead of the recorder, so an exception that escaped could keep the event from
        // reaching it.
        chest.AddComponent<Thrower>();
        EventRecorder recorder = chest.AddComponent<EventRecorder>();
        Animator animator = AddAnimator(chest, Controller(State("Open", WithEvents(false, (0.1f, "Land")))));
        var heard = new List<string>();
        animator.AnimationEventReceived += heard.Add;
        using var capture = Log.Capture();

        runtime.Step(0.25f);

        Assert.Equal(["Land"], recorder.Received.Select(r => r.Name));
        Assert.Equal(["Land"], heard);
        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Animation event Land on Chest failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_single_long_frame_over_a_short_loop_fires_a_bounded_number_of_events()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Fast");
        EventRecorder recorder = obj.AddComponent<EventRecorder>();
        AnimationClip tick = HoldX("Tick", 0f, length: 0.01f, loop: true);
        tick.Events.Add(new AnimationEventData(0.005f, "Tick"));
        AddAnimator(obj, Controller(State("Tick", tick)));

        // The step spans 30 runs of the 0.01 s clip. Firing for each run would give 30 events; at
        // least 1 and at most 4 are accepted.
        runtime.Step(0.3f);

        Assert.InRange(recorder.Received.Count, 1, 4);
    }
}
