using Engine.Scenes;

namespace Library.Pools;

/// <summary>The parents the pools use: the level's root and the holder of the pools.</summary>
public sealed class PoolsRootsData
{
    public const string RootName = "Level";

    public const string PoolsRootName = "Pools";

    /// <summary>The object named "Level": parent of produced objects given no parent. Null puts them at the scene's top level.</summary>
    public Transform? Root { get; set; }

    /// <summary>The object named "Pools": parent of the pools' holders. Null puts them at the scene's top level.</summary>
    public Transform? PoolsRoot { get; set; }

    /// <summary>Finds the active objects named "Level" and "Pools" in the loaded scenes; either may be missing.</summary>
    public static PoolsRootsData Find(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        return new PoolsRootsData
        {
            Root = scenes.Find(RootName)?.Transform,
            PoolsRoot = scenes.Find(PoolsRootName)?.Transform,
        };
    }
}
