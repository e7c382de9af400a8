using System.Collections;
using Beanstead.Data;
using Beanstead.Persistence;
using Engine.Logging;
using Engine.Routines;
using Engine.Scenes;
using Library;

namespace Beanstead.Frame;

/// <summary>Plays a level: loads its scene on top of the bootstrap scene, and unloads it when the state is left.</summary>
public sealed class GameplayController(GameController gameController) : GameStateController(gameController)
{
    /// <summary>Level scenes are told apart from the others by this name prefix.</summary>
    public const string LevelScenePrefix = "Lev";

    private const float ProgressPollInterval = 0.02f;
    private const float ProgressStart = 0.25f;
    private const float TitleDestroyDelayFactor = 1.1f;

    public override IEnumerator OnEnter()
    {
        var runtime = GameController.Runtime;
        GameDataProvider provider = Service<GameDataProvider>.Get();
        SaveData saveData = provider.SaveData;
        GameFlowData gameFlow = provider.StaticData.GameFlowData;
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
            saveData.LevelIndex = levelIndex;
        }

        int buildIndex = levelIndex + gameFlow.FirstLevelSceneIndex;
        TitleScreen? titleScreen = runtime.Scenes.FindObjectOfType<TitleScreen>();
        SceneOperation? loading = StartLoading(runtime.Scenes, buildIndex);
        while (loading is { IsDone: false })
        {
            titleScreen?.UpdateProgress((loading.Progress * (1f - ProgressStart)) + ProgressStart);
            yield return Wait.Seconds(ProgressPollInterval);
        }

        if (titleScreen != null)
        {
            titleScreen.UpdateProgress(1f);
            float hideDuration = titleScreen.Hide();
            TitleScreen hidden = titleScreen;
            runtime.Tweens.Sequence()
                .AppendInterval(hideDuration * TitleDestroyDelayFactor)
                .OnComplete(() =>
                {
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
        int levelBuildIndex = -1;
        foreach (Scene scene in scenes.LoadedScenes)
        {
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
        int wrapped = levelIndex % levelsCount;
        return wrapped < 0 ? wrapped + levelsCount : wrapped;
    }

    private static SceneOperation? StartLoading(SceneManager scenes, int buildIndex)
    {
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
}
