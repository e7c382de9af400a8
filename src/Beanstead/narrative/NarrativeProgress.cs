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
}
