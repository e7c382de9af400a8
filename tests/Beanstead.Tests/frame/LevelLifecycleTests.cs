/*
 * Drives the game through GameRun, raising pause, resume and shutdown at chosen moments, and
 * compares the save data in memory and on disk with the runtime's clocks. One test skips GameRun
 * and loads a level scene on a bare runtime, to see how the controller behaves without its
 * services. Services live in a registry shared across tests, so the class joins the collection
 * that keeps its tests from running in parallel with others using it.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Engine;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;

namespace Beanstead.Tests.Frame;

/// <summary>The level's world around the application's pause, resume and quit, and the play time it carries.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LevelLifecycleTests
{
    [Fact]
    public void Pause_and_resume_before_the_world_is_ready_touch_nothing()
    {
        using var run = new GameRun();
        GameplayEcsController? level = null;
        // Stops as soon as the controller exists, which is before its world is initialised; the
        // assertion after it confirms that the window was really hit.
        run.RunUntil(() => (level = run.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()) != null);
        Assert.False(level!.IsInitied);
        // A recognisable old stamp exposes either handler acting too early: a pause would replace
        // it with the current time, and a resume would set it to null.
        var earlier = new DateTimeOffset(2025, 5, 1, 8, 0, 0, TimeSpan.FromHours(2));
        run.Data.SaveData.LastSessionTime = earlier;
        string settingsFile = Path.Combine(run.DataDir, PlayerSettingsService.SettingsFileName);
        DateTime settingsWritten = File.GetLastWriteTimeUtc(settingsFile);

        run.Runtime.RaisePause(true);
        run.Runtime.RaisePause(false);

        // Start-up stores the chosen language; pausing before the world is ready writes nothing more.
        Assert.Equal(settingsWritten, File.GetLastWriteTimeUtc(settingsFile));
        Assert.Equal(earlier, run.Data.SaveData.LastSessionTime);
    }

    [Fact]
    public void Pause_saves_the_settings_and_stamps_the_session_once_and_resume_clears_the_stamp()
    {
        using var run = new GameRun();
        run.RunToLevel();
        SaveData saveData = run.Data.SaveData;
        // Taken before the first pause. The ten frames stepped before the second pause move the
        // clock on, so a second stamp would differ from this value.
        DateTimeOffset pausedAt = run.Runtime.Time.WallClock.GetLocalNow();

        run.Runtime.RaisePause(true);
        run.Step(10);
        run.Runtime.RaisePause(true);

        Assert.True(File.Exists(Path.Combine(run.DataDir, PlayerSettingsService.SettingsFileName)));
        Assert.Equal(pausedAt, saveData.LastSessionTime);
        run.Runtime.RaisePause(false);
        Assert.Null(saveData.LastSessionTime);
    }

    [Fact]
    public void Play_time_is_carried_across_saves_and_runs_without_counting_a_second_twice()
    {
        string dataDir;
        float carried;
        using (var first = new GameRun())
        {
            dataDir = first.DataDir;
            first.RunToLevel();
            SaveData saveData = first.Data.SaveData;
            Assert.InRange(saveData.LastSessionLevelPlayedTime, 0f, first.Runtime.Time.RealtimeSinceStartup + 1e-3);

            first.Runtime.RaisePause(true);
            double atFirstSave = first.Runtime.Time.RealtimeSinceStartup;
            Assert.Equal(atFirstSave, saveData.LastSessionLevelPlayedTime, 3);
            Assert.Equal(atFirstSave, saveData.LevelPlayedTime, 3);

            // Thirty frames without a save: LevelPlayedTime must follow the clock by itself, while
            // the stored LastSessionLevelPlayedTime catches up only at the next pause. Adding the
            // whole session again at that pause would count the first stretch twice.
            first.Step(30);
            double now = first.Runtime.Time.RealtimeSinceStartup;
            Assert.Equal(now, saveData.LevelPlayedTime, 3);
            first.Runtime.RaisePause(true);
            Assert.Equal(now, saveData.LastSessionLevelPlayedTime, 3);

            // The shutdown state writes the progress whatever the level is doing.
            first.GameController.ChangeGameState(new GameStateSwitch(GameState.Shutdown));
            first.RunUntil(() => first.GameController.GameState == GameState.Shutdown);
            Assert.Null(first.LoadedLevelScene());
            // Read after the shutdown state has been reached, so it includes the progress written
            // there, and before Quit, so the next run can be compared with exactly this figure.
            carried = saveData.LastSessionLevelPlayedTime;
            first.Quit();

            using var second = new GameRun(dataDir: dataDir);
            second.RunToLevel();
            Assert.Equal(carried, second.Data.SaveData.LastSessionLevelPlayedTime);
            // The second run's own clock starts from zero, so the total is the carried time plus
            // its time since startup. If 12 seconds were carried and 3 have passed,
            // LevelPlayedTime must be 15.
            Assert.Equal(carried + second.Runtime.Time.RealtimeSinceStartup, second.Data.SaveData.LevelPlayedTime, 3);
        }
    }

    [Fact]
    public void Every_save_carries_the_play_time_so_a_killed_run_loses_at_most_one_save_interval_of_it()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        // 2400 frames, or forty seconds at sixty frames a second, which gives the autosave time to
        // write.
        run.Step(60 * 40);
        double played = run.Runtime.Time.RealtimeSinceStartup;

        // Neither paused nor quit: the file as a kill would leave it.
        using var quiet = Log.Capture();
        SaveData onDisk = new SaveDataService(run.DataDir, TimeProvider.System).Load();

        // The file may lag behind the played time by one autosave interval plus a tenth of a
        // second of slack, and may never be ahead of it. The live value on the next line has no
        // such lag.
        Assert.InRange(onDisk.LastSessionLevelPlayedTime, played - AutoSaveProgressSystem.AutoSaveInterval - 0.1, played);
        Assert.Equal(played, run.Data.SaveData.LevelPlayedTime, 3);
    }

    [Fact]
    public void A_level_started_without_the_bootstrap_scene_fails_on_the_first_missing_service_and_stays_inert()
    {
        using var capture = Log.Capture();
        // Services registered by an earlier test would satisfy the lookup that has to fail here,
        // so the registry is emptied first.
        ServiceRegistryCollection.ClearServices();
        var runtime = new EngineRuntime();
        ContentLibrary content = runtime.UseContent(ContentLibrary.Open(Program.Identity));

        // The level's figures need their libraries, as the program's boot sets them up.
        var resources = new Engine.ResourceDirectory(content.ResourcesDirectory);
        runtime.AddModule(new Engine.Figures.FigureLibrary(resources));
        runtime.AddModule(new Engine.Animation.AnimationLibrary(resources));
        Scene level = runtime.Scenes.LoadScene(2);

        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        GameplayEcsController controller = runtime.Scenes.FindObjectOfType<GameplayEcsController>()!;
        runtime.RaisePause(true);
        // Destroying a root changes the scene's list of roots, so the loop walks a copy. Tearing
        // down a controller that failed to start must add no second error, which the Single check
        // below verifies together with the pause.
        foreach (SceneObject root in level.RootObjects.ToArray())
        {
            root.Destroy();
        }

        Assert.False(controller.IsInitied);
        Assert.Null(controller.World);
        string error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.StartsWith("Start of GameplayEcsController on Gameplay failed", error, StringComparison.Ordinal);
        Assert.Contains("Instance \"GameController\" not set", error, StringComparison.Ordinal);
    }
}
