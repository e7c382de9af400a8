/*
 * Boots the game in process through GameRun and follows it across its states: start-up behind the
 * title, the hub, a content scene opened directly, and the switch from one level to the next.
 * Tests set launch options or edit the live save and runtime data, step frames until a condition
 * holds, then inspect scenes, log messages and UI. Expected build indices rest on the first level
 * having index 2, which the start-up test asserts. AssertInOrder checks log milestones while
 * tolerating other lines between them.
 */
using Beanstead.Frame;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Frame;

/// <summary>The game booted from its real content: start-up, the title screen, the first level, the hub.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class StartUpTests
{
    [Fact]
    public void Start_up_runs_its_operations_in_order_then_loads_the_first_level_behind_the_title()
    {
        using var capture = Log.Capture();
        var progress = new List<float>();
        Action<float> record = progress.Add;
        // The event is static and outlives the run, so the handler is removed in the finally
        // block; left attached, it would go on collecting progress from later runs.
        InitController.InitProgressChanged += record;
        try
        {
            using var run = new GameRun();
            var titleProgress = new List<(GameState State, float Progress)>();
            TitleScreen? title = null;
            run.RunUntil(
                () => run.GameController.GameState == GameState.Gameplay && title is { IsAlive: false },
                eachFrame: () =>
                {
                    // Once found, the reference is kept, because a destroyed title can no longer
                    // be looked up and its IsAlive is what ends the wait.
                    title ??= run.Runtime.Scenes.FindObjectOfType<TitleScreen>(includeInactive: true);
                    if (title is { IsAlive: true } && title.SceneObject.ActiveSelf)
                    {
                        titleProgress.Add((run.GameController.GameState, title.Progress));
                    }
                });

            Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], progress);

            // 0 while the operations run; then from 0.25 up while the level loads, ending at 1.
            float[] duringStartUp = [.. titleProgress.TakeWhile(p => p.State != GameState.Init).Select(p => p.Progress).Distinct()];
            Assert.Equal([0f], duringStartUp);
            // Distinct keeps the first occurrence of each value in the order seen, so a bar that
            // rests at 0.25 for several frames contributes one entry. Comparing with the sorted
            // copy then shows that new values appeared in rising order.
            float[] whileLoading = [.. titleProgress.Select(p => p.Progress).Where(p => p > 0f).Distinct()];
            Assert.Equal(0.25f, whileLoading[0]);
            Assert.Equal(1f, whileLoading[^1]);
            Assert.Equal(whileLoading.Order(), whileLoading);

            string buildVersion = run.Runtime.Content.Load<RuntimeConfig>(RuntimeConfig.ResourceName).BuildVersion;
            Assert.Equal($"v{run.Application.Device.Version}.{buildVersion}", title!.VersionText);

            Scene level = run.LoadedLevelScene()!;
            Assert.Equal(2, run.Data.StaticData.GameFlowData.FirstLevelSceneIndex);
            Assert.Equal(0, run.Data.SaveData.LevelIndex);
            Assert.Equal(2, level.BuildIndex);
            Assert.Equal(run.Runtime.Scenes.GetSceneNameByBuildIndex(2), level.Name);
            // A level without a narrative to start it plays from its first frame.
            Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        }
        finally
        {
            InitController.InitProgressChanged -= record;
        }

        // The run was disposed on leaving the try block, so the log by now includes the teardown
        // messages that end this list.
        string[] expected =
        [
            "Changing game state from None to Init...",
            "Trying to load settings file",
            "Save data service inited successfully",
            "Trying to load save file",
            "Game state changed to Init",
            "Changing game state from Init to Gameplay...",
            "Pools Inited",
            "Registering Entities...",
            "Gameplay world of Lev01 is ready",
            "Game state changed to Gameplay",
            "Destroy Pools [Do nothing for now]",
            "Gameplay world of Lev01 is torn down",
        ];
        AssertInOrder(expected, capture.Lines.Select(l => l.Message));
        Assert.Empty(capture.Messages(LogLevel.Error));
        Assert.Empty(capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_hub_is_entered_only_when_asked_for_and_its_buttons_play_a_level()
    {
        using var run = new GameRun(new LaunchOptions { Hub = true });
        run.RunUntil(() => run.GameController.GameState == GameState.LevelsHub);

        Assert.NotNull(run.Runtime.Scenes.GetLoaded(LevelsHubController.HubScenePath));
        Assert.Null(run.LoadedLevelScene());
        LevelsHubUi hub = run.Runtime.Scenes.FindObjectOfType<LevelsHubUi>()!;
        run.Step();
        IReadOnlyList<string> levels = run.Data.StaticData.GameFlowData.LevelsScenesPaths;
        Assert.Equal(levels, hub.Cards.Select(c => c.SceneName));

        int last = levels.Count - 1;
        // The last button is used because its index differs from the default progress of 0 when
        // there are several levels, so the click must have set LevelIndex.
        hub.Buttons[last].OnClick.Invoke();
        run.RunToLevel();

        Assert.Equal(last, run.Data.SaveData.LevelIndex);
        Assert.Null(run.Runtime.Scenes.GetLoaded(LevelsHubController.HubScenePath));
        Assert.Equal(2 + last, run.LoadedLevelScene()!.BuildIndex);
    }

    [Fact]
    public void A_level_index_past_the_last_level_is_wrapped_with_a_warning()
    {
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { Level = 1 });
        // The save data must exist before its index can be overwritten, and the overwrite has to
        // come before the level is chosen. Stopping at the first frame that has save data leaves
        // that room.
        run.RunUntil(() => run.Data is { HasSaveData: true });
        int levelsCount = run.Data.StaticData.GameFlowData.LevelsCount;
        run.Data.SaveData.LevelIndex = levelsCount + 1;

        run.RunToLevel();

        // The index was set to levelsCount + 1, whose remainder is 1: with three levels, 4 wraps
        // to 1 and build index 3 is loaded. Writing 1 % levelsCount also covers a build of a
        // single level, where the result is 0.
        Assert.Equal(1 % levelsCount, run.Data.SaveData.LevelIndex);
        Assert.Equal(2 + (1 % levelsCount), run.LoadedLevelScene()!.BuildIndex);
        Assert.Contains(
            $"Level index {levelsCount + 1} has no scene in a build of {levelsCount} levels; playing level index {1 % levelsCount} instead",
            capture.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_run_asked_to_open_a_content_scene_shows_it_through_its_own_camera_in_place_of_the_level()
    {
        const string demo = "Game/Scenes/MotionDemo";
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { ScenePath = demo });
        run.RunUntil(() => run.GameController.GameState == GameState.Gameplay);

        Scene shown = run.Runtime.Scenes.GetLoaded(demo)!;
        Assert.Null(run.LoadedLevelScene());
        Assert.Same(shown, Camera.Main(run.Runtime)!.SceneObject.Scene);
        Assert.Contains("Opened scene " + demo, capture.Messages(LogLevel.Info));
    }

    /// <summary>
    /// The negative rows matter because the remainder operator in C# keeps the sign: -1 % 3 is -1,
    /// yet index 2 is expected, and -4 must land on 2 as well. The row 3 of 3 checks the first
    /// index past the end.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(7, 3, 1)]
    [InlineData(-1, 3, 2)]
    [InlineData(-4, 3, 2)]
    [InlineData(5, 1, 0)]
    public void Level_indices_wrap_into_the_range_of_level_scenes(int levelIndex, int levelsCount, int expected)
        => Assert.Equal(expected, GameplayController.WrapLevelIndex(levelIndex, levelsCount));

    [Fact]
    public void A_finished_level_switches_to_the_next_behind_the_fade_resetting_before_the_old_world_goes_and_starts_afresh()
    {
        using var run = new GameRun();
        GameplayEcsController first = run.RunToLevel();
        FadeTransition fade = run.GameController.FadeTransition!;
        Image fadeImage = fade.SceneObject.GetComponentInChildren<Image>(includeInactive: true)!;
        var events = new List<string>();
        Assert.True(run.Data.SaveData.IsStartCurrencyWasGiven);
        // The handler reads the alpha and the currency flag at the moment of unloading. The
        // expected text therefore proves that the screen was fully covered and that the save data
        // had already been reset when the old scene went.
        first.SceneObject.Scene!.Runtime.Scenes.SceneUnloaded += s =>
            events.Add($"unloaded {s.Name} at alpha {fadeImage.Alpha}, start cash to give {!run.Data.SaveData.IsStartCurrencyWasGiven}");

        // Setting this state by hand stands for finishing the level; the game's own frames do the
        // rest of the switch.
        run.Data.RuntimeData.GameplayState = GameplayState.LevelFinished;
        GameplayEcsController second = null!;
        // The search can still return the first controller while its scene is loaded, so the wait
        // asks for one that is initialised and is a different object.
        run.RunUntil(() => (second = run.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()!) is { IsInitied: true } && second != first);

        Assert.Equal(["unloaded Lev01 at alpha 1, start cash to give True"], events);
        Assert.Equal("Lev02", second.SceneObject.Scene!.Name);
        Assert.False(first.IsInitied);
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.Null(run.Runtime.Scenes.FindObjectOfType<TitleScreen>(includeInactive: true));
        run.RunUntil(() => run.GameController.GameState == GameState.Gameplay);
        Assert.True(fadeImage.Alpha > 0.5f, "the fade-out plays over the new level");
        // The canvas is switched off when the fade has ended. The limit is the fade's length in
        // frames at sixty a second plus five spare, so a half-second fade gets 35 frames.
        run.RunUntil(() => !fade.GetComponent<Canvas>()!.Enabled, maxFrames: (int)(fade.Duration * 60) + 5);
        Assert.Equal(0f, fadeImage.Alpha);
        // An empty queue shows that the switch left no further state change waiting.
        Assert.Equal(0, run.GameController.QueuedCount);
    }

    private static void AssertInOrder(IEnumerable<string> expected, IEnumerable<string> actual)
    {
        List<string> lines = [.. actual];
        int at = 0;
        foreach (string line in expected)
        {
            // Searching from the position after the last hit enforces the order, and a message
            // expected twice needs two separate lines.
            int found = lines.IndexOf(line, at);
            Assert.True(found >= 0, $"\"{line}\" is missing after line {at}:\n{string.Join("\n", lines)}");
            at = found + 1;
        }
    }
}
