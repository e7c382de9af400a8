/*
 * Checks how a TimelinePlayer drives one animation clip: a single run that holds its last pose, a
 * restart, a stop, and a pause by way of Enabled. Each test builds its own runtime through Door,
 * then advances time by hand in steps of 0.25 s and reads the door's Y angle. The clip turns the
 * door 90 degrees in one second, so a step of playback is worth 22.5 degrees and the angle shows
 * how much time has counted.
 */
using Engine.Animation;
using Engine.Scenes;
using static Engine.Tests.Animation.AnimationTestKit;

namespace Engine.Tests.Animation;

public class TimelinePlayerTests
{
    private static (EngineRuntime Runtime, SceneObject Door, TimelinePlayer Player, EventRecorder Recorder) Door()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject root = scene.CreateObject("Cutscene");
        SceneObject door = runtime.CreateObject("Door", root.Transform);
        EventRecorder recorder = root.AddComponent<EventRecorder>();
        TimelinePlayer player = root.AddComponent<TimelinePlayer>();
        AnimationClip clip = Linear("Opening", 1f, false, "Door", AnimatedProperty.LocalEulerAnglesY, (0f, 0f), (1f, 90f));
        clip.Events.Add(new AnimationEventData(0.5f, "Creak"));
        player.Timeline = clip;
        return (runtime, door, player, recorder);
    }

    [Fact]
    public void Play_runs_the_timeline_once_and_holds_its_last_pose()
    {
        (EngineRuntime runtime, SceneObject door, TimelinePlayer player, EventRecorder recorder) = Door();
        int stops = 0;
        player.Stopped += _ => stops++;
        runtime.Step(0.25f);
        Assert.False(player.IsPlaying);

        player.Play();
        Assert.True(player.IsPlaying);
        Run(runtime, 0.25f, 2);
        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 3);
        Run(runtime, 0.25f, 2);

        Assert.False(player.IsPlaying);
        Assert.Equal(1, stops);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 3);
        // Frame 1 ran before Play, so 0.5 s of playback is reached in frame 3, and the event fires
        // there and only once.
        Assert.Equal(["3:Creak"], recorder.Received.Select(r => r.Frame + ":" + r.Name));
        Run(runtime, 0.25f, 2);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning_and_stop_keeps_the_pose()
    {
        (EngineRuntime runtime, SceneObject door, TimelinePlayer player, _) = Door();
        player.Play();
        Run(runtime, 0.25f, 3);

        // Three steps have brought the door to 67.5 degrees. Playing on would give 90 after the
        // next step, a restart gives 22.5.
        player.Play();
        runtime.Step(0.25f);
        Assert.Equal(22.5f, door.Transform.LocalEulerAngles.Y, 3);

        player.Stop();
        Run(runtime, 0.25f, 2);
        Assert.False(player.IsPlaying);
        Assert.Equal(22.5f, door.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_player_switched_off_pauses_and_resumes_when_switched_on()
    {
        (EngineRuntime runtime, SceneObject door, TimelinePlayer player, _) = Door();
        player.Play();
        runtime.Step(0.25f);

        // The four disabled steps last a full second, enough to finish the clip if they counted.
        // Only the two enabled steps do, which gives 45 degrees.
        player.Enabled = false;
        Run(runtime, 0.25f, 4);
        player.Enabled = true;
        runtime.Step(0.25f);

        Assert.Equal(45f, door.Transform.LocalEulerAngles.Y, 3);
        Assert.True(player.IsPlaying);
    }
}
