using Engine.Content;
using Engine.Logging;

namespace Engine.Scenes;

// Scenes of the build list: loading and unloading, additive, as operations the end of each frame advances.
public sealed partial class SceneManager
{
    /// <summary>Raised when a scene has loaded and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when a scene's objects are destroyed and it is no longer loaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    public int LoadedSceneCount => loaded.Count;

    /// <summary>Scenes in the build list.</summary>
    public int SceneCountInBuild => Library.BuildScenes.Count;

    internal SceneOperationRunner Operations { get; }

    private ContentLibrary Library => runtime.TryGetModule<ContentLibrary>()
        ?? throw new InvalidOperationException("Content is not set up: call runtime.UseContent(library) before loading scenes");

    /// <summary>The scene path at a build index, such as "Game/Scenes/Lev01".</summary>
    public string GetScenePathByBuildIndex(int buildIndex)
    {
        IReadOnlyList<string> scenes = Library.BuildScenes;
        return buildIndex >= 0 && buildIndex < scenes.Count
            ? scenes[buildIndex]
            : throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene with build index {buildIndex}; the build lists {scenes.Count}");
    }

    /// <summary>The scene name (last path segment) at a build index, such as "Lev01".</summary>
    public string GetSceneNameByBuildIndex(int buildIndex) => ContentLibrary.SceneName(GetScenePathByBuildIndex(buildIndex));

    /// <summary>The build index of a scene path or name, or -1 when the build does not list it.</summary>
    public int GetBuildIndex(string pathOrName)
    {
        IReadOnlyList<string> scenes = Library.BuildScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i] == pathOrName)
            {
                return i;
            }
        }

        int found = -1;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (ContentLibrary.SceneName(scenes[i]) == pathOrName)
            {
                if (found >= 0)
                {
                    throw new ArgumentException($"Scene name \"{pathOrName}\" is ambiguous in the build list; use its path", nameof(pathOrName));
                }

                found = i;
            }
        }

        return found;
    }

    /// <summary>Starts loading the scene at a build index on top of the loaded ones.</summary>
    public SceneOperation LoadSceneAsync(int buildIndex) => Operations.Enqueue(NewLoad(GetScenePathByBuildIndex(buildIndex), buildIndex));

    /// <summary>Starts loading a scene by path or name: one of the build list, or any scene file under content/.</summary>
    public SceneOperation LoadSceneAsync(string pathOrName)
    {
        (string path, int index) = ResolveScene(pathOrName);
        return Operations.Enqueue(NewLoad(path, index));
    }

    /// <summary>Loads a scene at once and wakes it; broken content throws.</summary>
    public Scene LoadScene(int buildIndex) => BuildScene(Library.LoadScenePlan(GetScenePathByBuildIndex(buildIndex)), GetScenePathByBuildIndex(buildIndex), buildIndex);

    public Scene LoadScene(string pathOrName)
    {
        (string path, int index) = ResolveScene(pathOrName);
        return BuildScene(Library.LoadScenePlan(path), path, index);
    }

    /// <summary>Starts unloading the loaded scene with the build index; done at once (with a warning) when none is loaded.</summary>
    public SceneOperation UnloadSceneAsync(int buildIndex)
        => GetLoaded(buildIndex) is { } scene ? UnloadSceneAsync(scene) : NothingToUnload(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), buildIndex);

    public SceneOperation UnloadSceneAsync(string nameOrPath)
        => GetLoaded(nameOrPath) is { } scene ? UnloadSceneAsync(scene) : NothingToUnload(nameOrPath, -1);

    /// <summary>Starts unloading a scene: every component of it is disabled before any is destroyed.</summary>
    public SceneOperation UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene == Persistent)
        {
            throw new ArgumentException("The scene of objects kept across loads can't be unloaded", nameof(scene));
        }

        if (!scene.IsLoaded)
        {
            return NothingToUnload(scene.Path, scene.BuildIndex);
        }

        return Operations.Enqueue(new SceneOperation(SceneOperationKind.Unload, scene.Path, scene.BuildIndex, scene));
    }

    internal void Advance(SceneOperation operation)
    {
        if (operation.Kind == SceneOperationKind.Unload)
        {
            if (operation.Scene is { IsLoaded: true } scene)
            {
                DestroyScene(scene);
            }

            operation.Finish();
            return;
        }

        try
        {
            if (operation.Stage == 0)
            {
                operation.Plan = Library.LoadScenePlan(operation.ScenePath);
                operation.Stage = 1;
                operation.Progress = 0.5f;
                return;
            }

            operation.Scene = BuildScene(operation.Plan!, operation.ScenePath, operation.BuildIndex);
        }
        catch (Exception exception)
        {
            // Whatever went wrong, the queue must not stall behind this operation.
            operation.Error = exception;
            if (!runtime.FailOnContent(exception))
            {
                Log.Error("Can't load scene {0}: {1}", operation.ScenePath, exception.Message);
            }
        }

        operation.Plan = null;
        operation.Finish();
    }

    private SceneOperation NewLoad(string path, int buildIndex)
    {
        if (!Library.SceneExists(path))
        {
            throw new ContentException(Library.DisplayPath(Library.SceneFile(path)), "scene file not found");
        }

        return new SceneOperation(SceneOperationKind.Load, path, buildIndex, null);
    }

    private SceneOperation NothingToUnload(string what, int buildIndex)
    {
        Log.Warning("No loaded scene {0} to unload", what);
        var operation = new SceneOperation(SceneOperationKind.Unload, what, buildIndex, null);
        operation.Finish();
        return operation;
    }

    private (string Path, int Index) ResolveScene(string pathOrName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pathOrName);
        int index = GetBuildIndex(pathOrName);
        if (index >= 0)
        {
            return (Library.BuildScenes[index], index);
        }

        if (Library.SceneExists(pathOrName))
        {
            return (pathOrName.Replace('\\', '/'), -1);
        }

        throw new ArgumentException($"No scene \"{pathOrName}\" in the build list or under {Library.DisplayPath(Library.RootDirectory)}", nameof(pathOrName));
    }

    /// <summary>Builds every object dormant, links them, makes the scene loaded, then wakes the roots in order.</summary>
    private Scene BuildScene(DocumentPlan plan, string path, int buildIndex)
    {
        var scene = new Scene(runtime, ContentLibrary.SceneName(path), path, buildIndex);
        SceneObject[] roots = ObjectBuilder.Build(runtime, plan, scene);
        foreach (SceneObject root in roots)
        {
            scene.AddRoot(root);
        }

        AddLoaded(scene);
        foreach (SceneObject root in roots)
        {
            runtime.Lifecycle.WakeTree(root);
        }

        RaiseLoaded(scene);
        return scene;
    }

    private void RaiseLoaded(Scene scene)
    {
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception exception) when (!runtime.FailOnContent(exception))
        {
            Log.Error("A handler of the loading of {0} failed: {1}", scene.Name, exception);
        }
    }

    private void RaiseUnloaded(Scene scene)
    {
        try
        {
            SceneUnloaded?.Invoke(scene);
        }
        catch (Exception exception)
        {
            Log.Error("A handler of the unloading of {0} failed: {1}", scene.Name, exception);
        }
    }
}

/// <summary>Advances queued scene operations, one step per frame at its end, in the order they were asked for.</summary>
internal sealed class SceneOperationRunner(SceneManager scenes) : IFrameModule
{
    private readonly Queue<SceneOperation> queue = new();

    public int Pending => queue.Count;

    public SceneOperation Enqueue(SceneOperation operation)
    {
        queue.Enqueue(operation);
        return operation;
    }

    public void Run(FramePhase phase, float deltaTime)
    {
        if (queue.Count == 0)
        {
            return;
        }

        SceneOperation operation = queue.Peek();
        scenes.Advance(operation);
        if (operation.IsDone)
        {
            queue.Dequeue();
        }
    }
}
