/*
 * Chooses, loads and unloads the scene played in the gameplay state, as two routines that the game
 * controller steps across frames. OnEnter turns the saved level index into a build index, or takes
 * the path from LaunchOptions, feeds the load progress to the title screen and hides that screen
 * when loading ends. OnLeave looks the loaded scene up again instead of remembering it, so the two
 * share no field. GameDataProvider must already hold the configuration and the progress, because
 * OnEnter reads both.
 */
using System.Collections;
using Beanstead.Data;
using Beanstead.Persistence;
using Engine.Logging;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Library;

namespace Beanstead.Frame;

/// <summary>
/// Plays a level: loads its scene on top of the bootstrap scene, and unloads it when the state is left. A run asked
/// to open a content scene (--scene) shows that scene in place of the level.
/// </summary>
public sealed class GameplayController(GameController gameController) : GameStateController(gameController)
{
    /// <summary>Level scenes are told apart from the others by this name prefix.</summary>
    public const string LevelScenePrefix = "Lev";

    private const float ProgressPollInterval = 0.02f;
    /// <summary>
    /// Share of the title's progress shown as soon as loading starts; the load fills the rest, so a
    /// load progress of 0.5 shows as 0.5 * 0.75 + 0.25 = 0.625.
    /// </summary>
    private const float ProgressStart = 0.25f;
    private const float TitleDestroyDelayFactor = 1.1f;

    public override IEnumerator OnEnter()
    {
        var runtime = GameController.Runtime;
        GameDataProvider provider = Service<GameDataProvider>.Get();
        SaveData saveData = provider.SaveData;
        GameFlowData gameFlow = provider.StaticData.GameFlowData;
        // Scenes from FirstLevelSceneIndex to the end of the build count as levels: 6 scenes with
        // a first index of 2 give 4 levels, and a saved index of 5 then wraps to 1 and loads build
        // index 3.
        int levelsCount = runtime.Scenes.SceneCountInBuild - gameFlow.FirstLevelSceneIndex;
        if (levelsCount <= 0)
        {
            Log.Error("The build has no level scenes from build index {0} on; there is no level to play", gameFlow.FirstLevelSceneIndex);
            yield break;
        }

        int levelIndex = WrapLevelIndex(saveData.LevelIndex, levelsCount);
        if (levelIndex != saveData.LevelIndex)
        {
            // Left alone, the engine would fail to load a scene that is not there and the title would stay up for ever.
            Log.Warning("Level index {0} has no scene in a build of {1} levels; playing level index {2} instead", saveData.LevelIndex, levelsCount, levelIndex);
            // Written back to the shared progress object, so whatever reads it afterwards sees an
            // index within the build.
            saveData.LevelIndex = levelIndex;
        }

        int buildIndex = levelIndex + gameFlow.FirstLevelSceneIndex;
        TitleScreen? titleScreen = runtime.Scenes.FindObjectOfType<TitleScreen>();
        string? shownScene = runtime.TryGetModule<LaunchOptions>()?.ScenePath;
        // A null operation means the start failed and was logged; the polling loop and the camera
        // step are then passed over, but the title is still hidden.
        SceneOperation? loading = shownScene == null ? StartLoading(runtime.Scenes, buildIndex) : StartLoading(runtime.Scenes, shownScene);
        while (loading is { IsDone: false })
        {
            titleScreen?.UpdateProgress((loading.Progress * (1f - ProgressStart)) + ProgressStart);
            yield return Wait.Seconds(ProgressPollInterval);
        }

        if (shownScene != null && loading?.Scene is { } shown)
        {
            LookThroughOwnCamera(shown);
            Log.Info("Opened scene {0}", shownScene);
        }

        if (titleScreen != null)
        {
            titleScreen.UpdateProgress(1f);
            float hideDuration = titleScreen.Hide();
            TitleScreen hidden = titleScreen;
            // Waits slightly past the hide, 0.55 s for a hide of 0.5 s. The sequence runs on its
            // own, so OnEnter ends without waiting for it.
            runtime.Tweens.Sequence()
                .AppendInterval(hideDuration * TitleDestroyDelayFactor)
                .OnComplete(() =>
                {
                    // The title may have been destroyed some other way during the wait.
                    if (hidden.IsAlive)
                    {
                        hidden.SceneObject.Destroy();
                    }
                });
        }
    }

    public override IEnumerator OnLeave()
    {
        SceneManager scenes = GameController.Runtime.Scenes;
        // Taken only when the scene at the launch path is loaded now; otherwise the search by name
        // prefix below decides.
        if (GameController.Runtime.TryGetModule<LaunchOptions>()?.ScenePath is { } shownScene && scenes.GetLoaded(shownScene) != null)
        {
            SceneOperation unloadingShown = scenes.UnloadSceneAsync(shownScene);
            while (!unloadingShown.IsDone)
            {
                yield return null;
            }

            yield break;
        }

        int levelBuildIndex = -1;
        foreach (Scene scene in scenes.LoadedScenes)
        {
            // Found by name, not from the saved LevelIndex, so a change to that index during play
            // doesn't alter which scene is unloaded. If several loaded scenes match, the last one
            // wins.
            if (scene.Name.StartsWith(LevelScenePrefix, StringComparison.Ordinal))
            {
                levelBuildIndex = scene.BuildIndex;
            }
        }

        SceneOperation unloading = scenes.UnloadSceneAsync(levelBuildIndex);
        while (!unloading.IsDone)
        {
            yield return null;
        }
    }

    /// <summary>The level index brought into 0..count-1, negatives included, so that it always names a scene.</summary>
    public static int WrapLevelIndex(int levelIndex, int levelsCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(levelsCount);
        // In C# the remainder keeps the sign of the left operand: -1 % 4 is -1, which the next
        // line lifts to 3, while 6 % 4 is already 2.
        int wrapped = levelIndex % levelsCount;
        return wrapped < 0 ? wrapped + levelsCount : wrapped;
    }

    private static SceneOperation? StartLoading(SceneManager scenes, int buildIndex)
    {
        // Covers an exception thrown by the call itself; a failure later in the load doesn't pass
        // through here.
        try
        {
            return scenes.LoadSceneAsync(buildIndex);
        }
        catch (Exception exception)
        {
            Log.Error("Can't start loading the level scene with build index {0}: {1}", buildIndex, exception.Message);
            return null;
        }
    }

    private static SceneOperation? StartLoading(SceneManager scenes, string scenePath)
    {
        try
        {
            return scenes.LoadSceneAsync(scenePath);
        }
        catch (Exception exception)
        {
            Log.Error("Can't start loading the scene {0}: {1}", scenePath, exception.Message);
            return null;
        }
    }

    // A scene opened with --scene is framed by its own main camera, when it brings one.
    private static void LookThroughOwnCamera(Scene scene)
    {
        Camera? own = null;
        foreach (SceneObject root in scene.RootObjects)
        {
            // The first root whose camera is main wins. One camera is tested per root, the one
            // GetComponentInChildren returns.
            own ??= root.GetComponentInChildren<Camera>() is { IsMain: true } camera ? camera : null;
        }

        if (own == null)
        {
            return;
        }

        foreach (Camera other in scene.Runtime.Scenes.FindObjectsOfType<Camera>())
        {
            // The search spans the loaded scenes, so a main camera of the bootstrap scene loses
            // its flag too.
            other.IsMain = ReferenceEquals(other, own);
        }
    }
}
