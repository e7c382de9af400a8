/*
 * Drives the game controller's switch queue frame by frame and checks the order in which fades,
 * callbacks and state changes happen. The constructor builds a small Boot scene with a fade canvas
 * and a controller, and registers recording states that append to the shared events list. A test
 * queues requests, steps the runtime through StepUntil or StepFor, then compares the events, the
 * alpha of the fade image and the controller's state. The service registry is shared between
 * tests, so it is emptied before the scene is built and again in Dispose.
 */
using System.Collections;
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Frame;

/// <summary>The switch queue of the game controller, with state controllers that write down what they do.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class GameControllerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// At Dt this is six frames, so a fade spans several steps and the alpha a callback records
    /// tells whether it ran before, during or after the fade.
    /// </summary>
    private const float FadeDuration = 0.1f;

    private readonly EngineRuntime runtime = new();
    private readonly List<string> events = [];
    private readonly GameController controller;
    private readonly Image fadeImage;

    public GameControllerTests()
    {
        ServiceRegistryCollection.ClearServices();
        Scene scene = runtime.Scenes.CreateScene("Boot");
        SceneObject fadeObject = scene.CreateObject("Fade");
        Canvas canvas = fadeObject.AddComponent<Canvas>();
        canvas.Enabled = false;
        // The image sits on a child of the fade object, which lets a test reach the canvas from it
        // through GetComponentInParent.
        fadeImage = runtime.CreateObject("Image", fadeObject.Transform).AddComponent<Image>();
        fadeImage.Alpha = 0f;
        FadeTransition fade = fadeObject.AddComponent<FadeTransition>();
        fade.Configure(canvas, fadeImage, FadeDuration);

        controller = scene.CreateObject("Game").AddComponent<GameController>();
        controller.Configure(null, fade);
        controller.SetStateController(GameState.Init, new RecordingController(controller, "Init", events));
        controller.SetStateController(GameState.Gameplay, new RecordingController(controller, "Gameplay", events));
        // 1000 enter frames exceed the 300 that StepUntil allows by default, so this state is
        // still inside OnEnter while a test looks at it.
        controller.SetStateController(GameState.LevelsHub, new RecordingController(controller, "Hub", events, enterFrames: 1000));
    }

    public void Dispose() => ServiceRegistryCollection.ClearServices();

    [Fact]
    public void Two_requests_of_one_frame_run_one_after_the_other_each_with_its_fade_and_callback()
    {
        StepUntil(() => controller.GameState == GameState.Init);
        events.Clear();

        controller.ChangeGameState(new GameStateSwitch(GameState.Gameplay, true, () => events.Add($"callback A at alpha {fadeImage.Alpha}")));
        controller.ChangeGameState(new GameStateSwitch(GameState.Gameplay, true, () => events.Add($"callback B at alpha {fadeImage.Alpha}")));
        // The state is also Gameplay after the first switch, so the empty queue is needed to prove
        // that the second request was taken up as well.
        StepUntil(() => controller.QueuedCount == 0 && controller.GameState == GameState.Gameplay);

        Assert.Equal(
            ["callback A at alpha 1", "leave Init", "enter Gameplay", "entered Gameplay", "callback B at alpha 1", "leave Gameplay", "enter Gameplay", "entered Gameplay"],
            events);
        // The fade may still be clearing when the new state is set, so it gets its whole duration
        // and two spare frames before the checks.
        StepFor(FadeDuration + (2 * Dt));
        Assert.Equal(0f, fadeImage.Alpha);
        Assert.False(fadeImage.SceneObject.GetComponentInParent<Canvas>()!.Enabled);
    }

    [Fact]
    public void A_request_without_fade_calls_back_at_once_before_the_old_state_is_left()
    {
        // Capturing starts before the first step because the messages of the switch from None to
        // Init are expected too.
        using var capture = Log.Capture();
        StepUntil(() => controller.GameState == GameState.Init);
        events.Clear();

        controller.ChangeGameState(new GameStateSwitch(GameState.Gameplay, false, () => events.Add($"callback at alpha {fadeImage.Alpha}")));
        runtime.Step(Dt);

        Assert.Equal(GameState.Switching, controller.GameState);
        Assert.Equal(["callback at alpha 0", "leave Init"], events);
        StepUntil(() => controller.GameState == GameState.Gameplay);
        Assert.Equal(0f, fadeImage.Alpha);
        Assert.Equal(
            ["Changing game state from None to Init...", "Game state changed to Init", "Changing game state from Init to Gameplay...", "Game state changed to Gameplay"],
            capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_request_made_during_a_switch_waits_for_the_first_frame_after_the_new_state_is_set()
    {
        runtime.Step(Dt);
        Assert.Equal(GameState.Switching, controller.GameState);
        controller.ChangeGameState(new GameStateSwitch(GameState.Gameplay));

        // -1 stands for "Init not seen yet". The condition runs after each step and stores the
        // first frame that ends in Init; if that is frame 9, the queued switch must leave Init in
        // frame 10.
        int initSetAt = -1;
        StepUntil(() =>
        {
            if (controller.GameState == GameState.Init && initSetAt < 0)
            {
                initSetAt = runtime.Time.FrameCount;
            }

            return events.Contains("leave Init");
        });

        Assert.Equal(initSetAt + 1, runtime.Time.FrameCount);
        Assert.Equal(0, controller.QueuedCount);
    }

    [Fact]
    public void Disabling_the_controller_stops_the_switch_in_progress()
    {
        StepUntil(() => controller.GameState == GameState.Init);
        controller.ChangeGameState(new GameStateSwitch(GameState.LevelsHub));
        StepUntil(() => events.Contains("enter Hub"));

        // The switch is caught between "enter Hub" and "entered Hub". Disabling must drop its
        // routine, and the state stays at Switching because nothing rolls it back.
        controller.Enabled = false;
        StepFor(0.5f);

        Assert.Equal(0, runtime.Routines.Count);
        Assert.DoesNotContain("entered Hub", events);
        Assert.Equal(GameState.Switching, controller.GameState);
    }

    /// <summary>
    /// The condition is checked before each step, so one that already holds costs no frame, and
    /// once more after the loop, so reaching it on the last allowed frame still passes.
    /// </summary>
    private void StepUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            runtime.Step(Dt);
        }

        Assert.True(condition(), "not reached within " + maxFrames + " frames");
    }

    private void StepFor(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt)
        {
            runtime.Step(Dt);
        }
    }

    /// <summary>
    /// OnEnter yields enterFrames times between its two entries, so "entered" appears only if the
    /// routine may run to its end. OnLeave writes its entry before its yield, so the entry is there
    /// in the frame in which leaving starts.
    /// </summary>
    private sealed class RecordingController(GameController gameController, string name, List<string> events, int enterFrames = 2)
        : GameStateController(gameController)
    {
        public override IEnumerator OnEnter()
        {
            events.Add("enter " + name);
            for (int i = 0; i < enterFrames; i++)
            {
                yield return null;
            }

            events.Add("entered " + name);
        }

        public override IEnumerator OnLeave()
        {
            events.Add("leave " + name);
            yield return null;
        }
    }
}
