/*
 * Checks the Animator as it plays a controller: cross-fades, triggers, exit times, parameters,
 * speeds and the channels it writes to. Tests build clips in code whose values make the result
 * easy to read, often a constant local x per state, then step the runtime by fixed amounts and
 * read back the transform or the state info. CrossFade and SetTrigger change the animator at once,
 * but poses are written during a step, so the order of calls and steps matters. ThreeHolds gives a
 * common starting point with state A already playing.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Scenes;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public class AnimatorTests
{
    private static readonly int A = StableHash.Of("A");
    private static readonly int B = StableHash.Of("B");
    private static readonly int C = StableHash.Of("C");

    /// <summary>
    /// Asks for a cross-fade in the middle of a frame, which a test can't do from between two calls
    /// to Step.
    /// </summary>
    private sealed class CrossFadeInUpdate : Component
    {
        public Animator Animator { get; set; } = null!;

        public int AtFrame { get; set; }

        protected internal override void Update()
        {
            if (Runtime.Time.FrameCount == AtFrame)
            {
                Animator.CrossFade(B, 0.5f);
            }
        }
    }

    /// <summary>
    /// Holds x at 0 in A, 10 in B and -10 in C, so x shows the blend weights directly: 7.5 on the
    /// way from A to B means B weighs 0.75. The step enters A, the first state listed, and leaves a
    /// pose to fade from.
    /// </summary>
    private static (EngineRuntime Runtime, SceneObject Obj, Animator Animator) ThreeHolds()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Mover");
        Animator animator = AddAnimator(obj, Controller(State("A", HoldX("A", 0f)), State("B", HoldX("B", 10f)), State("C", HoldX("C", -10f))));
        runtime.Step(0.1f);
        return (runtime, obj, animator);
    }

    /// <summary>
    /// The weight is elapsed time over duration: one 0.25 s frame of a 1 s fade gives 0.25 and x =
    /// 2.5. Once elapsed time reaches the duration, the fade ends in that same frame. With duration
    /// 0 and no frame run, B is current at once while x still shows A's 0, as no pose has been
    /// written since.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 5f, true)]
    [InlineData(0.5f, 2, 10f, false)]
    [InlineData(1.0f, 1, 2.5f, true)]
    [InlineData(1.0f, 3, 7.5f, true)]
    [InlineData(0.25f, 1, 10f, false)]
    [InlineData(0f, 0, 0f, false)]
    [InlineData(0f, 1, 10f, false)]
    public void Cross_fade_weights_rise_linearly_over_the_duration(float duration, int frames, float expectedX, bool inTransition)
    {
        (EngineRuntime runtime, SceneObject obj, Animator animator) = ThreeHolds();

        animator.CrossFade(B, duration);
        Run(runtime, 0.25f, frames);

        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(inTransition, animator.IsInTransition);
        // The target counts as current from the request on, even while the fade is still running.
        Assert.Equal(B, animator.GetCurrentStateInfo().StateHash);
    }

    [Fact]
    public void Cross_fade_asked_during_a_frame_starts_counting_in_the_next_frame()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Mover");
        Animator animator = AddAnimator(obj, Controller(State("A", HoldX("A", 0f)), State("B", HoldX("B", 10f))));
        obj.AddComponent<CrossFadeInUpdate>().Animator = animator;
        obj.GetComponent<CrossFadeInUpdate>()!.AtFrame = 2;

        runtime.Step(0.25f);
        runtime.Step(0.25f);
        Assert.True(animator.IsInTransition);
        // The frame that asked adds no fade time, so B weighs 0 here and A's pose still shows.
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);

        runtime.Step(0.25f);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 4);
        runtime.Step(0.25f);
        Assert.False(animator.IsInTransition);
        Assert.Equal(10f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_cut_short_cross_fade_blends_on_from_where_it_stood()
    {
        (EngineRuntime runtime, SceneObject obj, Animator animator) = ThreeHolds();
        animator.CrossFade(B, 0.5f);
        runtime.Step(0.25f);
        Assert.Equal(5f, obj.Transform.LocalPosition.X, 4);

        animator.CrossFade(C, 0.5f);
        runtime.Step(0.25f);

        // The new fade starts from the blended 5, and halfway from 5 to -10 is -2.5. Fading from
        // B's full 10 would give 0, and from A's 0 would give -5.
        Assert.Equal(-2.5f, obj.Transform.LocalPosition.X, 4);
        runtime.Step(0.25f);
        Assert.Equal(-10f, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(C, animator.GetCurrentStateInfo().StateHash);
    }

    [Fact]
    public void Cross_fading_to_the_playing_state_restarts_it()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        Animator animator = AddAnimator(scene.CreateObject("Screen"), Controller(State("Show", HoldX("Show", 1f, length: 1f, loop: false))));
        Run(runtime, 0.25f, 2);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 4);

        animator.CrossFade(StableHash.Of("Show"), 0f);

        // No step runs after the request, so the restart has to take effect at once; otherwise the
        // time would still be 0.5.
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
    }

    [Fact]
    public void An_unknown_state_is_ignored_with_one_warning()
    {
        (EngineRuntime runtime, _, Animator animator) = ThreeHolds();
        using var capture = Log.Capture();

        // The same unknown state is asked for three times, by hash and by name, to show that the
        // warning isn't repeated.
        animator.CrossFade(StableHash.Of("Nope"), 0.2f);
        animator.Play("Nope");
        animator.CrossFade(StableHash.Of("Nope"), 0.2f);
        runtime.Step(0.1f);

        Assert.Equal(A, animator.GetCurrentStateInfo().StateHash);
        Assert.Single(capture.Messages(LogLevel.Warning), m => m == "Animator on Mover has no state with hash " + StableHash.Of("Nope"));
    }

    [Fact]
    public void A_trigger_takes_its_transition_once_and_is_consumed()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Chest");
        var open = new AnimatorTransition { To = "Open", Trigger = "Open", Duration = 0.5f };
        Animator animator = AddAnimator(obj, Controller(State("Closed", HoldX("Closed", 0f), open), State("Open", HoldX("Open", 4f))));
        int trigger = StableHash.Of("Open");
        runtime.Step(0.1f);

        animator.SetTrigger(trigger);
        Assert.True(animator.IsTriggerSet(trigger));
        runtime.Step(0.25f);

        Assert.False(animator.IsTriggerSet(trigger));
        Assert.Equal(StableHash.Of("Open"), animator.GetCurrentStateInfo().StateHash);
        Assert.True(animator.IsInTransition);
        // The transition is taken in this frame, but its fade time starts with the next, so x is
        // still 0. Two more frames of 0.25 s make up the 0.5 s duration.
        Assert.Equal(0f, obj.Transform.LocalPosition.X, 4);
        Run(runtime, 0.25f, 2);
        Assert.Equal(4f, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_trigger_no_transition_wants_stays_set_until_reset()
    {
        (EngineRuntime runtime, _, Animator animator) = ThreeHolds();
        // None of the ThreeHolds states has a transition, so nothing can consume this trigger.
        int trigger = StableHash.Of("Unused");

        animator.SetTrigger(trigger);
        Run(runtime, 0.1f, 3);
        Assert.True(animator.IsTriggerSet(trigger));

        animator.ResetTrigger(trigger);
        Assert.False(animator.IsTriggerSet(trigger));
    }

    [Fact]
    public void An_exit_time_transition_follows_the_end_of_a_one_off_clip()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        // Exit time counts in clip lengths: 1 means the whole 0.5 s clip, which the second frame
        // of 0.25 s reaches. After the first frame the normalised time is 0.5, so Show stays.
        var done = new AnimatorTransition { To = "Shown", ExitTime = 1f };
        Animator animator = AddAnimator(scene.CreateObject("Screen"), Controller(
            State("Show", HoldX("ShowClip", 1f, length: 0.5f, loop: false), done),
            State("Shown", HoldX("ShownClip", 1f))));

        runtime.Step(0.25f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Show"));
        runtime.Step(0.25f);
        Assert.True(animator.GetCurrentStateInfo().IsName("Shown"));
    }

    [Fact]
    public void Float_parameters_keep_values_by_hash_and_start_at_their_defaults()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        AnimatorController controller = Controller(State("A", HoldX("A", 0f)));
        controller.Parameters.Add(new AnimatorParameter { Name = "speed", Type = AnimatorParameterType.Float, DefaultValue = 2f });
        Animator animator = AddAnimator(scene.CreateObject("Thing"), controller);

        Assert.Equal(2f, animator.GetFloat(StableHash.Of("speed")));
        Assert.Equal(0f, animator.GetFloat(StableHash.Of("never-set")));
        // The controller doesn't declare "offset", yet the value is stored and can be read by hash
        // or by name.
        animator.SetFloat(StableHash.Of("offset"), 0.75f);
        Assert.Equal(0.75f, animator.GetFloat("offset"));
        // The first step starts the default state, which must not reset parameters set before it.
        runtime.Step(0.1f);
        Assert.Equal(0.75f, animator.GetFloat("offset"));
    }

    [Theory]
    [InlineData(0f, 0.0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.75f)]
    public void The_offset_parameter_shifts_where_a_looping_state_samples(float offset, float expectedX)
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Customer");
        AnimationClip ramp = Linear("Idle", 1f, true, "", AnimatedProperty.LocalPositionX, (0f, 0f), (1f, 1f));
        var idle = new AnimatorState { Name = "Idle", Clip = ramp, CycleOffsetParameter = "offset" };
        Animator animator = AddAnimator(obj, Controller(idle));

        animator.SetFloat(StableHash.Of("offset"), offset);
        Run(runtime, 0.25f, 4);

        // Four frames make 1 s, one whole loop, so the clip samples at its start plus the offset.
        // The ramp's value equals its time, so an offset of 0.75 shows as x = 0.75, while the
        // reported time leaves the offset out.
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
        Assert.Equal(1f, animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    /// <summary>
    /// Ten frames of 0.25 s make 2.5 lengths. The loop samples at the remainder, 0.5, while the
    /// one-off clip holds its end value 1; both report 2.5. At exactly one length the loop is back
    /// at 0, not at the end value.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 2.5f, 0.5f)]
    [InlineData(false, 10, 2.5f, 1f)]
    [InlineData(true, 4, 1f, 0f)]
    [InlineData(false, 3, 0.75f, 0.75f)]
    public void Normalised_time_is_elapsed_over_length_and_never_wraps(bool loop, int frames, float expectedTime, float expectedX)
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("Thing");
        AnimationClip ramp = Linear("Ramp", 1f, loop, "", AnimatedProperty.LocalPositionX, (0f, 0f), (1f, 1f));
        Animator animator = AddAnimator(obj, Controller(State("Ramp", ramp)));

        Run(runtime, 0.25f, frames);

        AnimatorStateInfo info = animator.GetCurrentStateInfo();
        Assert.Equal(expectedTime, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length);
        Assert.Equal(loop, info.Loop);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void State_and_animator_speeds_scale_clip_time()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        var fast = new AnimatorState { Name = "Fast", Clip = HoldX("Fast", 0f, length: 2f), Speed = 2f };
        Animator animator = AddAnimator(scene.CreateObject("Thing"), Controller(fast));
        animator.Speed = 1.5f;

        Run(runtime, 0.25f, 4);

        // 1 s of frames times state speed 2 and animator speed 1.5 gives 3 s of clip time, which
        // is 1.5 lengths of a 2 s clip.
        Assert.Equal(1.5f, animator.GetCurrentStateInfo().NormalizedTime, 4);
    }

    /// <summary>
    /// "Show" is the name of a state here, not of a clip, so it gives 0 just like a name that
    /// doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("ShowClip", 0.4f)]
    [InlineData("HideClip", 0.3f)]
    [InlineData("Show", 0f)]
    [InlineData("Missing", 0f)]
    public void Clip_length_is_looked_up_by_clip_name(string clipName, float expected)
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        Animator animator = AddAnimator(scene.CreateObject("Screen"), Controller(
            State("Show", HoldX("ShowClip", 1f, length: 0.4f, loop: false)),
            State("Hide", HoldX("HideClip", 0f, length: 0.3f, loop: false))));

        Assert.Equal(expected, animator.GetClipLength(clipName));
    }

    [Fact]
    public void An_animator_without_a_controller_reports_nothing_and_does_not_fail()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        Animator animator = scene.CreateObject("Empty").AddComponent<Animator>();

        runtime.Step(0.1f);

        Assert.Equal(0f, animator.GetClipLength("Show"));
        Assert.Equal(default, animator.GetCurrentStateInfo());
        Assert.False(animator.IsInTransition);
    }

    [Fact]
    public void Channels_a_state_does_not_animate_return_to_the_rest_pose()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject root = scene.CreateObject("Person");
        SceneObject arm = runtime.CreateObject("Arm", root.Transform);
        arm.Transform.LocalPosition = new Vector3(0.3f, 1.2f, 0f);
        AnimationClip raise = Linear("Raise", 1f, true, "Arm", AnimatedProperty.LocalEulerAnglesX, (0f, -80f));
        // The Rest clip has no curves, so while it plays the arm's rotation has to come from the
        // pose it had before animation.
        Animator animator = AddAnimator(root, Controller(State("Raise", raise), State("Rest", new AnimationClip { Name = "Rest", Length = 1f, Loop = true })));
        runtime.Step(0.1f);
        AssertRotation(GameMath.Euler(-80f, 0f, 0f), arm.Transform.LocalRotation);

        animator.CrossFade(StableHash.Of("Rest"), 1f);
        Run(runtime, 0.25f, 2);

        // Halfway through the 1 s fade the angle lies midway between -80 and the unrotated rest
        // pose.
        AssertRotation(GameMath.Euler(-40f, 0f, 0f), arm.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.3f, 1.2f, 0f), arm.Transform.LocalPosition);
        Run(runtime, 0.25f, 2);
        AssertRotation(Quaternion.Identity, arm.Transform.LocalRotation);
    }

    [Fact]
    public void Colour_and_alpha_channels_drive_coloured_components()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject root = scene.CreateObject("Icon");
        SceneObject glow = runtime.CreateObject("Glow", root.Transform);
        Tint tint = glow.AddComponent<Tint>();
        // Red and alpha get curves that fall from 1 to 0, so both stand at 0.5 after two frames.
        // Green has none and must keep its 0.4.
        tint.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        AnimationClip fade = Linear("Fade", 1f, false, "Glow", AnimatedProperty.Alpha, (0f, 1f), (1f, 0f));
        fade.Curves.Add(new AnimationCurveBinding("Glow", AnimatedProperty.ColorR, new PropertyCurve(CurveInterpolation.Linear, new CurveKey(0f, 1f), new CurveKey(1f, 0f))));
        AddAnimator(root, Controller(State("Fade", fade)));

        Run(runtime, 0.25f, 2);

        Assert.Equal(0.5f, tint.Color.R, 4);
        Assert.Equal(0.4f, tint.Color.G, 4);
        Assert.Equal(0.5f, tint.Color.A, 4);
    }

    [Fact]
    public void Ui_rectangles_and_active_flags_are_animated_through_their_channels()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject root = scene.CreateObject("Quests");
        SceneObject line = runtime.CreateObject("Line", root.Transform);
        Rect rect = line.AddComponent<Rect>();
        rect.AnchoredPosition = new Vector2(5f, -40f);
        SceneObject check = runtime.CreateObject("Check", line.Transform);
        AnimationClip moveUp = Linear("MoveUpQuest", 1f, false, "Line", AnimatedProperty.AnchoredPositionY, (0f, -40f), (1f, 0f));
        // A curve yields numbers, so the flag is a step curve: 0 means inactive, and 1 from 0.5 s
        // on means active. Check sits below Line, so its path has two parts.
        moveUp.Curves.Add(new AnimationCurveBinding("Line/Check", AnimatedProperty.Active, new PropertyCurve(CurveInterpolation.Step, new CurveKey(0f, 0f), new CurveKey(0.5f, 1f))));
        AddAnimator(root, Controller(State("MoveUpQuest", moveUp)));

        runtime.Step(0.25f);
        // A quarter of the way from -40 to 0 is -30; x has no curve and keeps its 5.
        Assert.Equal(new Vector2(5f, -30f), rect.AnchoredPosition);
        Assert.False(check.ActiveSelf);
        Run(runtime, 0.25f, 3);
        Assert.Equal(new Vector2(5f, 0f), rect.AnchoredPosition);
        // Check was inactive until 0.5 s, so the animator has to keep writing to an object it has
        // switched off.
        Assert.True(check.ActiveSelf);
    }

    [Fact]
    public void A_clip_path_with_no_object_warns_and_the_rest_still_plays()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject root = scene.CreateObject("Person");
        AnimationClip clip = HoldX("Wave", 2f);
        clip.Curves.Add(new AnimationCurveBinding("Hat/Brim", AnimatedProperty.LocalPositionY, PropertyCurve.Constant(1f)));
        AddAnimator(root, Controller(State("Wave", clip)));
        // Capturing starts after the controller is assigned, so the warning has to come from the
        // step.
        using var capture = Log.Capture();

        runtime.Step(0.1f);

        Assert.Equal(2f, root.Transform.LocalPosition.X);
        Assert.Contains("Animation of Person binds \"Hat/Brim\", which is not below it", capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Re_enabling_starts_over_from_the_default_state()
    {
        (EngineRuntime runtime, SceneObject obj, Animator animator) = ThreeHolds();
        animator.Play(B);
        // No transition uses Go, so it would still be set at the end if disabling and enabling
        // didn't clear it.
        animator.SetTrigger(StableHash.Of("Go"));
        runtime.Step(0.1f);

        obj.SetActive(false);
        obj.SetActive(true);
        runtime.Step(0.1f);

        Assert.Equal(A, animator.GetCurrentStateInfo().StateHash);
        Assert.False(animator.IsTriggerSet(StableHash.Of("Go")));
        Assert.Equal(0f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void Stepping_many_animators_allocates_nothing()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        AnimationClip swing = Linear("Swing", 1f, true, "Arm", AnimatedProperty.LocalEulerAnglesX, (0f, -30f), (0.5f, 30f), (1f, -30f));
        swing.Events.Add(new AnimationEventData(0.5f, "Step"));
        AnimatorController controller = Controller(State("Swing", swing), State("Hold", HoldX("Hold", 1f)));
        var animators = new List<Animator>();
        for (int i = 0; i < 50; i++)
        {
            SceneObject person = scene.CreateObject("Person" + i);
            runtime.CreateObject("Arm", person.Transform);
            person.AddComponent<EventRecorder>();
            animators.Add(AddAnimator(person, controller));
        }

        // First-use work may allocate, so these frames warm up playback, looping and events before
        // anything is measured.
        Run(runtime, 0.1f, 30);
        foreach (Animator animator in animators)
        {
            animator.CrossFade(StableHash.Of("Hold"), 0.3f);
        }

        // Two frames cover 0.2 s of the 0.3 s fade, so the fade back to Swing cuts it short. The
        // measured frames then include an interrupted cross-fade as well as plain playback.
        Run(runtime, 0.1f, 2);
        foreach (Animator animator in animators)
        {
            animator.CrossFade(StableHash.Of("Swing"), 0.3f);
        }

        foreach (SceneObject root in scene.RootObjects)
        {
            // This list belongs to the test, not to the animator. The 60 measured frames make 6 s,
            // or about six events per object, and room for 1000 keeps the list from growing and
            // being counted as an allocation.
            root.GetComponent<EventRecorder>()!.Received.Capacity = 1000;
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(runtime, 0.1f, 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation, so the sign of the dot product is
    /// dropped. Above 0.9999 two unit quaternions differ by less than about 1.6 degrees.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
