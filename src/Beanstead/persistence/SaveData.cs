using System.Text.Json.Serialization;
using Beanstead.Customers;
using Beanstead.Narrative;

namespace Beanstead.Persistence;

/// <summary>The root object of the progress file.</summary>
public sealed class SaveSignedData
{
    /// <summary>Written at every save, never checked when reading.</summary>
    [JsonConverter(typeof(AnyValueAsStringConverter))]
    public string? Key { get; set; }

    public SaveData? Data { get; set; }
}

/// <summary>
/// All progress of the player. The property order is the file's key order; every property without
/// [JsonIgnore] is written.
/// </summary>
public sealed class SaveData
{
    public int Version { get; set; } = SaveDataService.CurrentSaveFormatVersion;

    public int MigrationNumber { get; set; }

    public DateTime CreatedAtUtc { get; set; }

    public DateTime MigrationRanLastTimeUtc { get; set; } = DateTime.MinValue;

    public int LevelIndex { get; set; }

    public float LastSessionLevelPlayedTime { get; set; }

    public DateTimeOffset? LastSessionTime { get; set; }

    public bool IsStartCurrencyWasGiven { get; set; }

    public Vector3Data? HeroSpawnPosition { get; set; }

    public int DayIndex { get; set; }

    public NarrativeProgress NarrativeProgress { get; set; } = new();

    public int CompletedOrdersCount { get; set; }

    public Dictionary<ZoneId, int> CompletedSequenceOrderIndices { get; set; } = [];

    public List<int> CurrentSpecialOrdersIds { get; set; } = [];

    public bool IsCustomersLock { get; set; } = true;

    public bool IsFactoryPanelShow { get; set; } = true;

    public bool IsCompleteGame { get; set; }

    public List<ContainerSaveContent> Containers { get; set; } = [];

    public List<ItemsGroupSaveContent> ItemsGroups { get; set; } = [];

    public List<SellableSaveContent> Sellables { get; set; } = [];

    public List<OpenableSaveContent> Openables { get; set; } = [];

    public List<LockedByNarrativeSaveContent> LockedByNarrative { get; set; } = [];

    public List<WorkbenchSaveContent> Workbenches { get; set; } = [];

    public List<AssistantSaveContent> Assistants { get; set; } = [];

    public List<SheepCampSaveContent> SheepCamps { get; set; } = [];

    public List<DestroyableObjectSaveContent> DestroyableObjects { get; set; } = [];

    public List<EquipmentSaveContent> Equipments { get; set; } = [];

    public List<UpgradableSaveContent> Upgradables { get; set; } = [];

    public List<PayParkingStationSaveContent> PayParkingStations { get; set; } = [];

    public List<AdsContainerSaveContent> AdsContainers { get; set; } = [];

    [JsonIgnore]
    public int LevelNumber => LevelIndex + 1;

    [JsonIgnore]
    public int DayNumber => DayIndex + 1;

    /// <summary>The carried play time plus the real time of this run, in seconds.</summary>
    [JsonIgnore]
    public float LevelPlayedTime => LastSessionLevelPlayedTime + (float)RealTimeSinceStartup();

    /// <summary>Seconds of real time since the application started; the save service sets it.</summary>
    [JsonIgnore]
    public Func<double> RealTimeSinceStartup { get; set; } = static () => 0;

    /// <summary>Stamps the end of the session with the clock's local time, unless it is stamped already.</summary>
    public void StampSessionEnd(TimeProvider wallClock)
    {
        ArgumentNullException.ThrowIfNull(wallClock);
        LastSessionTime ??= wallClock.GetLocalNow();
    }
}
