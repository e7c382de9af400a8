namespace Beanstead.Narrative;

/// <summary>Progress counters of one quest; the quest is complete when both counts are equal.</summary>
public sealed class QuestProgressData
{
    public int CurrentCount { get; set; }

    public int TotalCount { get; set; }
}
