using Beanstead.Persistence;
using Engine;
using Engine.Logging;
using Engine.Rendering;
using Library;

namespace Beanstead.Frame;

/// <summary>
/// Owns the three shared data holders for the whole run: the configuration, the state of the run and the
/// progress. It also keeps the progress's play time right across the saves of one run.
/// </summary>
public sealed class GameDataProvider
{
    private readonly EngineRuntime runtime;
    private StaticData? staticData;
    private RuntimeData? runtimeData;
    private SaveData? saveData;

    // Real time since start-up already added to SaveData.LastSessionLevelPlayedTime; counting only what
    // follows it keeps a run that saves several times from adding the same seconds twice.
    private double playTimeCarriedUntil;

    public GameDataProvider(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    public StaticData StaticData => staticData ?? throw NotReady(nameof(StaticData));

    public RuntimeData RuntimeData => runtimeData ?? throw NotReady(nameof(RuntimeData));

    public SaveData SaveData => saveData ?? throw NotReady(nameof(SaveData));

    public bool HasStaticData => staticData != null;

    public bool HasSaveData => saveData != null;

    /// <summary>Stores and initialises the configuration and starts a fresh run state.</summary>
    public void InitStaticAndRuntimeData(StaticData staticData)
    {
        ArgumentNullException.ThrowIfNull(staticData);
        this.staticData = staticData;
        staticData.Init(runtime.Scenes, runtime.TryGetModule<Engine.Audio.SoundLibrary>());
        runtimeData = new RuntimeData { MainCamera = Camera.Main(runtime) };
    }

    /// <summary>Reads the progress through the save service.</summary>
    public void LoadSaveData()
    {
        SaveData loaded = Service<SaveDataService>.Get().Load();
        loaded.RealTimeSinceStartup = RealTimeNotCarried;
        saveData = loaded;
    }

    /// <summary>
    /// Moves the real time played since the last call into <see cref="SaveData.LastSessionLevelPlayedTime"/>, so the
    /// stored value is right whenever the file is written; <see cref="SaveData.LevelPlayedTime"/> is unchanged by it.
    /// </summary>
    public void UpdateCarriedPlayTime()
    {
        if (saveData == null)
        {
            return;
        }

        double now = runtime.Time.RealtimeSinceStartup;
        saveData.LastSessionLevelPlayedTime += (float)(now - playTimeCarriedUntil);
        playTimeCarriedUntil = now;
    }

    /// <summary>Writes the progress whatever the game is doing, then releases the configuration.</summary>
    public void Shutdown()
    {
        if (saveData != null)
        {
            Service<SaveDataService>.Get().Save(saveData);
        }
        else
        {
            Log.Warning("No progress has been loaded, so none is written at shutdown");
        }

        staticData?.Cleanup();
    }

    private double RealTimeNotCarried() => runtime.Time.RealtimeSinceStartup - playTimeCarriedUntil;

    private static InvalidOperationException NotReady(string what)
        => new($"{what} is not loaded yet: the start-up data step has not run");
}
