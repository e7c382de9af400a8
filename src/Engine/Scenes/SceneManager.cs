namespace Engine.Scenes;

/// <summary>The loaded scenes, in load order, and look-ups across them.</summary>
public sealed partial class SceneManager
{
    private readonly EngineRuntime runtime;
    private readonly List<Scene> loaded = [];

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", "DontDestroyOnLoad", -1) { IsLoaded = true };
        Operations = new SceneOperationRunner(this);
    }

    /// <summary>Loaded scenes in load order, the scene of objects kept across loads last.</summary>
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>Holds objects that survive scene loads and unloads.</summary>
    public Scene Persistent { get; }

    public Scene? GetLoaded(string nameOrPath)
    {
        foreach (Scene scene in loaded)
        {
            if (scene.Name == nameOrPath || scene.Path == nameOrPath)
            {
                return scene;
            }
        }

        return null;
    }

    public Scene? GetLoaded(int buildIndex)
    {
        foreach (Scene scene in loaded)
        {
            if (scene.BuildIndex == buildIndex && buildIndex >= 0)
            {
                return scene;
            }
        }

        return null;
    }

    /// <summary>An empty scene made at run time, loaded at once.</summary>
    public Scene CreateScene(string name, int buildIndex = -1, string? path = null)
    {
        var scene = new Scene(runtime, name, path ?? name, buildIndex);
        AddLoaded(scene);
        RaiseLoaded(scene);
        return scene;
    }

    /// <summary>Moves a root object into the scene that survives loads.</summary>
    public void KeepAcrossLoads(SceneObject sceneObject)
    {
        if (sceneObject.Parent != null)
        {
            sceneObject.Transform.SetParent(null);
        }

        sceneObject.Scene?.RemoveRoot(sceneObject);
        Persistent.AddRoot(sceneObject);
    }

    /// <summary>First component of the type, in scene load order and then depth-first.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (Scene scene in EnumerateForSearch())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                T? found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of the type, in scene load order and then depth-first.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        foreach (Scene scene in EnumerateForSearch())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }

        return results;
    }

    /// <summary>The first active object with the name, searched like <see cref="FindObjectOfType{T}"/>.</summary>
    public SceneObject? Find(string name)
    {
        foreach (Scene scene in EnumerateForSearch())
        {
            foreach (SceneObject root in scene.RootObjects)
            {
                SceneObject? found = FindActive(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    internal void AddLoaded(Scene scene)
    {
        scene.IsLoaded = true;
        scene.LoadedAtTime = runtime.Time.Time;
        loaded.Add(scene);
    }

    internal void RemoveLoaded(Scene scene)
    {
        scene.IsLoaded = false;
        loaded.Remove(scene);
    }

    /// <summary>Destroys every object of a scene at once (disable everything first) and forgets it.</summary>
    internal void DestroyScene(Scene scene)
    {
        var roots = scene.RootObjects.ToArray();
        foreach (SceneObject root in roots)
        {
            DisableAll(root);
        }

        foreach (SceneObject root in roots)
        {
            root.Destroy();
        }

        RemoveLoaded(scene);
        RaiseUnloaded(scene);
    }

    private void DisableAll(SceneObject sceneObject)
    {
        foreach (Component component in sceneObject.Components)
        {
            runtime.Lifecycle.Disable(component);
        }

        foreach (Transform child in sceneObject.Transform.Children)
        {
            DisableAll(child.SceneObject);
        }
    }

    private IEnumerable<Scene> EnumerateForSearch()
    {
        foreach (Scene scene in loaded)
        {
            yield return scene;
        }

        yield return Persistent;
    }

    private static SceneObject? FindActive(SceneObject sceneObject, string name)
    {
        if (!sceneObject.ActiveInHierarchy)
        {
            return null;
        }

        if (sceneObject.Name == name)
        {
            return sceneObject;
        }

        foreach (Transform child in sceneObject.Transform.Children)
        {
            SceneObject? found = FindActive(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
