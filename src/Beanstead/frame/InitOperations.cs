using Engine;
using Engine.Logging;
using Engine.Physics;
using Library;

namespace Beanstead.Frame;

/// <summary>One step of the start-up sequence.</summary>
public interface IInitOperation
{
    void Execute();

    /// <summary>Whether the sequence may go on; asked once a frame.</summary>
    bool IsFinished { get; }
}

/// <summary>Frame rate and physics defaults.</summary>
public sealed class InitEngineDefaults(EngineRuntime runtime) : IInitOperation
{
    public const int TargetFrameRate = 60;

    /// <summary>Radians per second a body may spin at unless it says otherwise.</summary>
    public const float DefaultMaxAngularSpeed = 20f;

    public bool IsFinished => true;

    public void Execute()
    {
        runtime.Time.TargetFrameRate = TargetFrameRate;
        PhysicsWorld.Install(runtime).DefaultMaxAngularSpeed = DefaultMaxAngularSpeed;
    }
}

/// <summary>Shows the title screen and holds the sequence until its show animation has played.</summary>
public sealed class InitTitleScreen(EngineRuntime runtime) : IInitOperation
{
    private double showEndTime;

    public bool IsFinished => runtime.Time.RealtimeSinceStartup >= showEndTime;

    public void Execute()
    {
        TitleScreen? titleScreen = runtime.Scenes.FindObjectOfType<TitleScreen>(includeInactive: true);
        if (titleScreen == null)
        {
            Log.Warning("There is no title screen in the loaded scenes; starting without one");
            showEndTime = runtime.Time.RealtimeSinceStartup;
            return;
        }

        titleScreen.SceneObject.SetActive(true);
        titleScreen.Init(null, null, null, null, null);
        showEndTime = runtime.Time.RealtimeSinceStartup + titleScreen.Show();
        titleScreen.UpdateProgress(0f);
    }
}

/// <summary>Initialises the configuration and the run state, then reads the progress.</summary>
public sealed class InitData(EngineRuntime runtime, StaticData? staticData) : IInitOperation
{
    public bool IsFinished => true;

    public void Execute()
    {
        StaticData data = staticData ?? throw new InvalidOperationException("The game controller has no static data");
        GameDataProvider provider = Service<GameDataProvider>.Get();
        provider.InitStaticAndRuntimeData(data);
        provider.LoadSaveData();

        if (runtime.TryGetModule<LaunchOptions>()?.Level is int level)
        {
            provider.SaveData.LevelIndex = level - 1;
            Log.Info("Starting at level {0}, as asked on the command line", level);
        }
    }
}

/// <summary>Makes room for the tweens and sequences a level uses, so they never allocate while it plays.</summary>
/// <remarks>A busy café peaks at about 300 tweens at once, while the hero takes up a large pile.</remarks>
public sealed class InitTweening(EngineRuntime runtime) : IInitOperation
{
    public const int TweensCapacity = 512;
    public const int SequencesCapacity = 128;

    public bool IsFinished => true;

    public void Execute() => runtime.Tweens.SetCapacity(TweensCapacity, SequencesCapacity);
}
