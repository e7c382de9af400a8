using Beanstead.Data;
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Library;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Persistence;

/// <summary>
/// Restores the level's saved objects into the freshly bound entities at start, and rebuilds the saved records
/// from the live world and writes the file whenever a save is asked for (at most once a frame) and at teardown.
/// </summary>
public sealed class SaveAndLoadProgressSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    private readonly LevelData? levelData = null;
    private readonly SaveData? saveData = null;
    private readonly PrefabsLookup prefabsLookup = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<SaveProgressRequest>> saveRequestsFilter = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    private SaveDataService? saveDataService;
    private GameDataProvider? gameDataProvider;
    private ProgressCapture? capture;

    // Set once the level has been left: its last save is written, and what the world still does is not its progress.
    private bool isLevelLeft;

    // A world whose restore never finished (its start failed half-way) holds no progress worth writing over the file.
    private bool isRestored;

    /// <param name="saveDataService">The writer to use; by default the registered one, looked up at Init.</param>
    public SaveAndLoadProgressSystem(SaveDataService? saveDataService = null) => this.saveDataService = saveDataService;

    private ProgressCapture Capture => capture ??= new ProgressCapture(world, staticData?.ItemsData);

    public void Init()
    {
        // A service given to the constructor takes precedence over the registered one. Neither is
        // required for restoring.
        saveDataService ??= Service<SaveDataService>.Get(canBeNull: true);
        gameDataProvider = Service<GameDataProvider>.Get(canBeNull: true);
        LoadProgress();
    }

    public void Run()
    {
        if (saveRequestsFilter.Count == 0)
        {
            return;
        }

        // Every save carries the play time, so a run that is killed loses at most one save interval of it.
        CarryPlayTime();
        SaveProgress();
        foreach (Entity request in saveRequestsFilter)
        {
            saveRequestPool.Remove(request);
        }
    }

    public void Destroy()
    {
        if (saveData == null)
        {
            return;
        }

        CarryPlayTime();
        saveData.StampSessionEnd(runtime?.Time.WallClock ?? TimeProvider.System);
        SaveProgress();
    }

    /// <summary>Rebuilds the level's records from the live world and writes the file; nothing during a sequence.</summary>
    /// <param name="ignoreSaveProgressAvailability">Write even while a sequence holds saving back.</param>
    public void SaveProgress(bool ignoreSaveProgressAvailability = false)
    {
        if (saveData == null || !isRestored || isLevelLeft || (!ignoreSaveProgressAvailability && runtimeData != null && !runtimeData.IsSaveProgressAvailable))
        {
            return;
        }

        Capture.Capture(saveData);
        if (saveDataService == null)
        {
            Log.Warning("No save data service: the progress is not written");
            return;
        }

        saveDataService.Save(saveData);
    }

    /// <summary>
    /// Writes the level's last save, whatever a sequence is doing, when the level is left: the world runs on
    /// behind the fade until its scene goes, and nothing it does then may reach the file.
    /// </summary>
    public void SaveLastProgress()
    {
        SaveProgress(ignoreSaveProgressAvailability: true);
        isLevelLeft = true;
    }

    // Only the provider that owns this save carries its play time.
    private void CarryPlayTime()
    {
        if (saveData != null && gameDataProvider is { HasSaveData: true } provider && ReferenceEquals(provider.SaveData, saveData))
        {
            provider.UpdateCarriedPlayTime();
        }
    }

    /// <summary>Puts the saved state back into the bound scene entities; once, at Init.</summary>
    public void LoadProgress()
    {
        if (saveData == null)
        {
            return;
        }

        new ProgressRestore(world, staticData?.ItemsData, prefabsLookup).Restore(saveData, levelData, runtimeData);
        isRestored = true;
    }
}
