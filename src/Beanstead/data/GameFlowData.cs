using Engine.Content;
using Engine.Scenes;

namespace Beanstead.Data;

/// <summary>Where the levels start in the build list, and their scene names once the game has started.</summary>
public sealed class GameFlowData
{
    [Serialized]
    private int firstLevelSceneIndex;

    private readonly List<string> levelsScenesPaths = [];

    public GameFlowData()
    {
    }

    public GameFlowData(int firstLevelSceneIndex) => this.firstLevelSceneIndex = firstLevelSceneIndex;

    /// <summary>Build index of the first level scene; the levels are the scenes from it to the end of the build.</summary>
    public int FirstLevelSceneIndex => firstLevelSceneIndex;

    /// <summary>Scene names of the levels (no folder, no extension), in build order; filled by <see cref="Init"/>.</summary>
    public IReadOnlyList<string> LevelsScenesPaths => levelsScenesPaths;

    /// <summary>How many level scenes the build has.</summary>
    public int LevelsCount => levelsScenesPaths.Count;

    public void Init(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        levelsScenesPaths.Clear();
        int count = scenes.SceneCountInBuild;
        for (int buildIndex = Math.Max(firstLevelSceneIndex, 0); buildIndex < count; buildIndex++)
        {
            levelsScenesPaths.Add(scenes.GetSceneNameByBuildIndex(buildIndex));
        }
    }
}
