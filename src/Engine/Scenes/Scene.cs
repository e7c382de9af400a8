namespace Engine.Scenes;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(EngineRuntime runtime, string name, string path, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        Path = path;
        BuildIndex = buildIndex;
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>Content path such as "Game/Scenes/LevelsHub".</summary>
    public string Path { get; }

    /// <summary>Index in the build list, or -1 for scenes made at run time.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>Game time at which the scene finished loading.</summary>
    public double LoadedAtTime { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Game time elapsed since this scene finished loading.</summary>
    public double TimeSinceLoad => Runtime.Time.Time - LoadedAtTime;

    public SceneObject CreateObject(string name) => Runtime.CreateObject(name, this);

    public override string ToString() => Name;

    internal int RootIndexOf(SceneObject sceneObject) => roots.IndexOf(sceneObject);

    internal void SetRootIndex(SceneObject sceneObject, int index)
    {
        if (roots.Remove(sceneObject))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), sceneObject);
        }
    }

    internal void AddRoot(SceneObject sceneObject)
    {
        if (!roots.Contains(sceneObject))
        {
            roots.Add(sceneObject);
        }

        sceneObject.MoveToScene(this);
    }

    internal void RemoveRoot(SceneObject sceneObject) => roots.Remove(sceneObject);
}
