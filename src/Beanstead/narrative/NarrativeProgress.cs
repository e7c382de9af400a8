using System.Text.Json.Serialization;

namespace Beanstead.Narrative;

/// <summary>
/// Where the player stands in the level's script. These members are written to the progress file
/// in this order; run-time members added here later must carry [JsonIgnore].
/// </summary>
public sealed class NarrativeProgress
{
    public PeriodId CurrentNarrativePeriodId { get; set; }

    public List<QuestId> CompletedQuestsIds { get; set; } = [];

    public List<SequenceId> CompletedSequencesIds { get; set; } = [];

    public List<TutorialId> CompletedTutorialsIds { get; set; } = [];

    public List<int> ClaimedGiftsIds { get; set; } = [];

    public List<int> SkippedGiftsIds { get; set; } = [];

    public Dictionary<QuestId, QuestProgressData> ActiveQuestsProgressData { get; set; } = [];

    [JsonIgnore]
    public NarrativeSequence? ActiveSequence { get; set; }

    /// <summary>Index of the running action in the active sequence; -1 when none.</summary>
    [JsonIgnore]
    public int CurrentActionIndex { get; set; } = -1;

    [JsonIgnore]
    public NarrativeActionState CurrentActionState { get; set; } = NarrativeActionState.NotActive;

    [JsonIgnore]
    public HashSet<QuestId> ActiveQuestsIds { get; } = [];

    /// <summary>Kept sorted by each quest's index in its period.</summary>
    [JsonIgnore]
    public List<Quest> ActiveQuests { get; } = [];

    [JsonIgnore]
    public Tutorial? ActiveTutorial { get; set; }

    [JsonIgnore]
    public NarrativeGift? ActiveGift { get; set; }

    [JsonIgnore]
    public Dictionary<QuestId, int> QuestsIndices { get; } = [];

    /// <summary>For each gift (by its id hash) the index of the quest whose completion hands it out.</summary>
    [JsonIgnore]
    public Dictionary<int, int> QuestsWithGiftsIndices { get; } = [];

    [JsonIgnore]
    public GiftProgressData CurrentGiftProgressData { get; set; } = new();
}
