using Beanstead.Narrative;
using Beanstead.Progression;
using Beanstead.Ui;
using Engine.Logging;
using Engine.Scenes;
using Library.Pools;

namespace Beanstead.Frame;

/// <summary>What only the level scene can tell the gameplay world: its roots, pool capacities and level data.</summary>
public sealed class GameplaySceneData : Component
{
    public PoolsRootsData PoolsRootsData { get; private set; } = new();

    public PoolCapacitiesProvider? PoolCapacitiesProvider { get; private set; }

    public LevelDataProvider? LevelDataProvider { get; private set; }

    /// <summary>The level's script; null when the level has none.</summary>
    public NarrativeData? Narrative { get; private set; }

    /// <summary>The joystick picture, hidden or shown; null when the level has none.</summary>
    public JoystickUi? JoystickUi { get; private set; }

    /// <param name="isJoystickVisible">Whether the joystick shows; the joystick reads it, not this.</param>
    public void Init(bool isJoystickVisible)
    {
        FindObjectsOnScene();
        LevelDataProvider?.LevelData?.Init();
    }

    public void FindObjectsOnScene()
    {
        SceneManager scenes = Runtime.Scenes;
        PoolsRootsData = PoolsRootsData.Find(scenes);
        PoolCapacitiesProvider = scenes.FindObjectOfType<PoolCapacitiesProvider>();
        LevelDataProvider = scenes.FindObjectOfType<LevelDataProvider>();
        JoystickUi = scenes.FindObjectOfType<JoystickUi>(includeInactive: true);
        Narrative = scenes.FindObjectOfType<NarrativeData>();
        Narrative?.Collect();

        CheckRoot(PoolsRootsData.Root, PoolsRootsData.RootName);
        CheckRoot(PoolsRootsData.PoolsRoot, PoolsRootsData.PoolsRootName);
        if (LevelDataProvider?.LevelData == null)
        {
            Log.Warning("The level has no LevelDataProvider with level data");
        }
    }

    private static void CheckRoot(Transform? root, string name)
    {
        if (root == null)
        {
            Log.Warning("The level has no active object named \"{0}\"; pooled objects go to the scene's top level", name);
        }
    }
}
