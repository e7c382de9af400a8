using Beanstead.Items;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Narrative;

/// <summary>State of the running action of a sequence.</summary>
public enum NarrativeActionState
{
    None = 0,
    NotActive = 1,
    Active = 2,
    Completed = 3,
}

/// <summary>
/// The root of a level's script. The arrays of the whole tree are gathered in hierarchy order (an object
/// before its descendants, depth first) when the level is set up, and never change after that.
/// </summary>
public sealed class NarrativeData : Component
{
    public NarrativePeriod[] Periods { get; private set; } = [];

    public bool HasData() => Periods.Length > 0;

    public NarrativePeriod? GetPeriodById(PeriodId id)
    {
        foreach (NarrativePeriod period in Periods)
        {
            if (period.Id == id)
            {
                return period;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on the object and below it, the object first, then depth first.</summary>
    public static T[] Below<T>(SceneObject root)
        where T : class
    {
        var found = new List<T>();
        root.GetComponentsInChildren(found, includeInactive: true);
        return [.. found];
    }

    /// <summary>Gathers every array of the tree below this object, also the parts that are switched off.</summary>
    public void Collect()
    {
        Periods = NarrativeData.Below<NarrativePeriod>(SceneObject);
        foreach (NarrativePeriod period in Periods)
        {
            period.Collect();
        }
    }
}

/// <summary>One day of the script.</summary>
public sealed class NarrativePeriod : Component
{
    public PeriodId Id;

    public NarrativeSequence[] Sequences { get; private set; } = [];

    public Quest[] Quests { get; private set; } = [];

    public Tutorial[] Tutorials { get; private set; } = [];

    public NarrativeGift[] Gifts { get; private set; } = [];

    public void Collect()
    {
        Sequences = NarrativeData.Below<NarrativeSequence>(SceneObject);
        Quests = NarrativeData.Below<Quest>(SceneObject);
        Tutorials = NarrativeData.Below<Tutorial>(SceneObject);
        Gifts = NarrativeData.Below<NarrativeGift>(SceneObject);
        foreach (NarrativeSequence sequence in Sequences)
        {
            sequence.Collect();
        }

        foreach (Quest quest in Quests)
        {
            quest.Collect();
        }

        foreach (Tutorial tutorial in Tutorials)
        {
            tutorial.Collect();
        }

        foreach (NarrativeGift gift in Gifts)
        {
            gift.Collect();
        }
    }
}

/// <summary>A short scripted scene: when all its triggers hold, its actions run one after another.</summary>
public sealed class NarrativeSequence : Component
{
    public SequenceId Id;

    public NarrativeTrigger[] Triggers { get; private set; } = [];

    /// <summary>In execution order.</summary>
    public NarrativeAction[] Actions { get; private set; } = [];

    public NarrativeAction? GetActionByIndex(int index) => index >= 0 && index < Actions.Length ? Actions[index] : null;

    public void Collect()
    {
        Triggers = NarrativeData.Below<NarrativeTrigger>(SceneObject);
        Actions = NarrativeData.Below<NarrativeAction>(SceneObject);
        foreach (NarrativeAction action in Actions)
        {
            if (action is GiftAction gift)
            {
                gift.Collect();
            }
        }
    }
}

/// <summary>A reward counted over a run of quests and handed out on the day-completed screen.</summary>
public sealed class NarrativeGift : Component
{
    public string Id = "";

    public int IdHash { get; private set; }

    /// <summary>The gift starts counting once this quest has started.</summary>
    public QuestStartedTrigger? Trigger { get; private set; }

    public GiftData GiftData = new();

    public bool IsFree;

    public void Collect()
    {
        IdHash = StableHash.Of(Id ?? "");
        Trigger = SceneObject.GetComponentInChildren<QuestStartedTrigger>(includeInactive: true);
    }
}

/// <summary>What a gift hands out, as the day-completed screen shows it.</summary>
public sealed class GiftData
{
    public List<BaseGiftItemData> GiftItemDatas = [];
}

public class BaseGiftItemData
{
    public Sprite? GiftItemSprite;

    /// <summary>The reward's icon in the icon sheet, for rewards without a sprite; -1 for none.</summary>
    public int SpriteIndex = -1;

    /// <summary>A localization key, or the text itself where no key has it.</summary>
    public string Label = "";
}

/// <summary>A reward of items, dropped as a pile in front of the barista when the gift is taken.</summary>
public sealed class ItemsGiftItemData : BaseGiftItemData
{
    public ItemType ItemType;

    /// <summary>In wallet units: cash is paid in notes of the kind's worth.</summary>
    public int Count;
}

/// <summary>Progress of the gift being counted.</summary>
public sealed class GiftProgressData
{
    public int CurrentCount { get; set; }

    public int TotalCount { get; set; }

    /// <summary>A correction added to the count of completed quests.</summary>
    public int UpdateDeltaCount { get; set; }
}
