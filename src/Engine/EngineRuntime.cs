using Engine.Hosting;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine;

/// <summary>Points in a frame where engine modules run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Input and UI events, before anything else sees the frame.</summary>
    Input,

    /// <summary>After each fixed step's components: physics and contacts.</summary>
    FixedStep,

    /// <summary>After per-frame component updates: timed routines.</summary>
    Routines,

    Tweens,

    /// <summary>Animators and timelines.</summary>
    Animation,

    Audio,

    /// <summary>End of frame: scene operations, routines waiting for the frame's end.</summary>
    EndOfFrame,
}

/// <summary>A part of the engine that runs at fixed points of every frame (physics, tweens, audio...).</summary>
public interface IFrameModule
{
    void Run(FramePhase phase, float deltaTime);
}

/// <summary>
/// One running game: its scenes, clocks and engine modules, stepped a frame at a time by a host.
/// Frame order: input; fixed steps (components, then physics); per-frame components in update order;
/// routines; tweens; animators; audio; end of frame. Rendering is the host's, after the step.
/// </summary>
public sealed partial class EngineRuntime
{
    private readonly List<IFrameModule>[] phases;
    private readonly Dictionary<Type, object> modules = [];

    public EngineRuntime(GameClock? clock = null)
    {
        Time = clock ?? new GameClock();
        Profile = new FrameProfile(this);
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenEngine(200, 80);
        phases = new List<IFrameModule>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < phases.Length; i++)
        {
            phases[i] = [];
        }

        // Routines first, then scene operations: a fixed order in every host.
        Routines = AddModule(new RoutineScheduler(this), FramePhase.Routines, FramePhase.EndOfFrame);
        AddModule(Scenes.Operations, FramePhase.EndOfFrame);
    }

    public GameClock Time { get; }

    /// <summary>What each part of the frame cost; the runtime times its own phases, hosts the rest.</summary>
    public FrameProfile Profile { get; }

    public SceneManager Scenes { get; }

    /// <summary>Tweens advance once a frame, after routines and before animators.</summary>
    public TweenEngine Tweens { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Runs the routines that components start.</summary>
    public RoutineScheduler Routines { get; }

    /// <summary>Registers a module under its type and the phases it runs in, in registration order.</summary>
    public T AddModule<T>(T module, params FramePhase[] runsIn)
        where T : class
    {
        modules[typeof(T)] = module;
        if (module is IFrameModule frameModule)
        {
            foreach (FramePhase phase in runsIn)
            {
                phases[(int)phase].Add(frameModule);
            }
        }

        return module;
    }

    public T GetModule<T>()
        where T : class
        => TryGetModule<T>() ?? throw new InvalidOperationException($"Engine module {typeof(T).Name} is not set up");

    public T? TryGetModule<T>()
        where T : class
        => modules.TryGetValue(typeof(T), out object? module) ? (T)module : null;

    /// <summary>Makes an empty active object at the root of a scene (the first loaded one by default).</summary>
    public SceneObject CreateObject(string name, Scene? scene = null)
    {
        scene ??= Scenes.LoadedScenes.Count > 0 ? Scenes.LoadedScenes[0] : Scenes.Persistent;
        var sceneObject = new SceneObject(this, name, scene);
        scene.AddRoot(sceneObject);
        return sceneObject;
    }

    /// <summary>Makes an empty active object under a parent, at the parent's pose.</summary>
    public SceneObject CreateObject(string name, Transform parent)
    {
        var sceneObject = new SceneObject(this, name, parent.SceneObject.Scene);
        sceneObject.Transform.SetParent(parent, keepWorldPose: false);
        return sceneObject;
    }

    /// <summary>Makes an object without waking it, so loaders can fill a whole tree first.</summary>
    internal SceneObject CreateDormant(string name, Scene? scene) => new(this, name, scene);

    /// <summary>Runs one frame of <paramref name="rawDelta"/> seconds.</summary>
    public void Step(float rawDelta)
    {
        FrameProfile profile = Profile;
        profile.BeginFrame();
        long at = FrameProfile.Stamp();
        Time.BeginFrame(rawDelta);
        float dt = Time.DeltaTime;

        RunPhase(FramePhase.Input, dt);
        Lifecycle.RunPendingStarts();
        profile.Lap(FrameSection.Input, ref at);

        float fixedDt = Time.FixedDeltaTime;

        // A hair of tolerance keeps 0.02 + 0.02 + ... from losing a step to rounding.
        while (Time.FixedAccumulator >= fixedDt - 1e-6)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.InFixedStep = true;
            Lifecycle.RunFixedUpdates();
            RunPhase(FramePhase.FixedStep, fixedDt);
            Time.InFixedStep = false;
        }

        profile.Lap(FrameSection.FixedSteps, ref at);
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        profile.Lap(FrameSection.Components, ref at);
        RunPhase(FramePhase.Routines, dt);
        profile.Lap(FrameSection.Routines, ref at);
        Tweens.Update(dt, dt);
        RunPhase(FramePhase.Tweens, dt);
        profile.Lap(FrameSection.Tweens, ref at);
        RunPhase(FramePhase.Animation, dt);
        RunPhase(FramePhase.Audio, dt);
        profile.Lap(FrameSection.AnimationAndAudio, ref at);
        RunPhase(FramePhase.EndOfFrame, dt);
        profile.Lap(FrameSection.Routines, ref at);
    }

    /// <summary>Focus lost or minimised (true), or back (false).</summary>
    public void RaisePause(bool paused) => Lifecycle.Broadcast(c => c.OnApplicationPause(paused), nameof(Component.OnApplicationPause));

    /// <summary>Tells every component the application quits, before any teardown.</summary>
    public void RaiseQuit() => Lifecycle.Broadcast(static c => c.OnApplicationQuit(), nameof(Component.OnApplicationQuit));

    public void Destroy(Component component) => Lifecycle.Destroy(component);

    private void RunPhase(FramePhase phase, float dt)
    {
        List<IFrameModule> list = phases[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Run(phase, dt);
        }
    }
}
