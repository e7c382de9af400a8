using Engine.Routines;

namespace Engine.Scenes;

public enum SceneOperationKind
{
    Load,
    Unload,
}

/// <summary>
/// A scene load or unload in progress, advanced by the runtime at the end of frames: a load reads its file in
/// one frame and builds and wakes the scene in the next. Routines may yield it to wait for its end.
/// </summary>
public sealed class SceneOperation : IRoutineWait
{
    private Action<SceneOperation>? completed;

    internal SceneOperation(SceneOperationKind kind, string scenePath, int buildIndex, Scene? scene)
    {
        Kind = kind;
        ScenePath = scenePath;
        BuildIndex = buildIndex;
        Scene = scene;
    }

    public SceneOperationKind Kind { get; }

    public string ScenePath { get; }

    /// <summary>Index in the build list, or -1 for a scene outside it.</summary>
    public int BuildIndex { get; }

    /// <summary>0 when asked, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>The loaded scene once a load is done, or the scene being unloaded; null when a load failed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why a load failed (it is also logged); null when it went well.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Raised once when done; a handler added after that is called at once.</summary>
    public event Action<SceneOperation>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    bool IRoutineWait.KeepWaiting => !IsDone;

    internal int Stage { get; set; }

    internal Content.DocumentPlan? Plan { get; set; }

    internal void Finish()
    {
        Progress = 1f;
        IsDone = true;
        Action<SceneOperation>? handlers = completed;
        completed = null;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<SceneOperation> handler in handlers.GetInvocationList().Cast<Action<SceneOperation>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception exception)
            {
                Logging.Log.Error("A handler of the {0} of {1} failed: {2}", Kind, ScenePath, exception);
            }
        }
    }

    public override string ToString() => $"{Kind} {ScenePath} ({Progress:0.##})";
}
