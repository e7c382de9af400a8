using Beanstead.Customers;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>How customers queue, wait, pay and eat: avoidance priorities, timings and the mood clock.</summary>
public sealed class CustomersData
{
    [Serialized]
    private List<OrderMoodTimeData> waitingForOrderTime = [];

    [Serialized]
    private List<OrderMoodReactionData> orderMoodReactionsPrefabIds = [];

    private Dictionary<OrderMood, float>? waitingForOrderTimeHash;
    private Dictionary<OrderMood, int>? orderMoodReactionsHash;

    public int MovingToCoffeeBarPriority { get; set; }

    public int MinStayingInQueuePriority { get; set; }

    public int MaxStayingInQueuePriority { get; set; }

    public int OrderFinishedQueuePriority { get; set; }

    public int MovingToTablePriority { get; set; }

    public float CustomerDistancePriorityFactor { get; set; }

    /// <summary>World units of path left below which a walking customer's priority follows its distance.</summary>
    public float MinDistanceToRecalculateQueuePriority { get; set; }

    /// <summary>Seconds.</summary>
    public float UpdatePriorityCooldown { get; set; }

    /// <summary>Seconds.</summary>
    public float PayingTime { get; set; }

    /// <summary>Seconds an item rests on a plate before it is consumed.</summary>
    public float EatTime { get; set; }

    /// <summary>World height of a chair's seat, where a seated member's hips rest.</summary>
    public float SeatHeight { get; set; } = 0.5f;

    /// <summary>Seconds a member takes to sit down on its chair or to get up from it.</summary>
    public float SitDownTime { get; set; } = 0.35f;

    public List<OrderMoodTimeData> WaitingForOrderTimeList
    {
        get => waitingForOrderTime;
        init => waitingForOrderTime = value;
    }

    public List<OrderMoodReactionData> OrderMoodReactionsList
    {
        get => orderMoodReactionsPrefabIds;
        init => orderMoodReactionsPrefabIds = value;
    }

    /// <summary>Seconds spent in each mood before the next one.</summary>
    public IReadOnlyDictionary<OrderMood, float> WaitingForOrderTime
        => waitingForOrderTimeHash ?? throw new InvalidOperationException("CustomersData is used before Init.");

    /// <summary>Object template of the reaction shown at payment, per mood.</summary>
    public IReadOnlyDictionary<OrderMood, int> OrderMoodReactionsPrefabIds
        => orderMoodReactionsHash ?? throw new InvalidOperationException("CustomersData is used before Init.");

    /// <summary>Builds the per-mood lookups; a mood listed twice is a configuration fault and throws.</summary>
    public void Init()
    {
        var times = new Dictionary<OrderMood, float>(waitingForOrderTime.Count, OrderMoodComparer.Instance);
        foreach (OrderMoodTimeData entry in waitingForOrderTime)
        {
            times.Add(entry.Mood, entry.WaitingTime);
        }

        var reactions = new Dictionary<OrderMood, int>(orderMoodReactionsPrefabIds.Count, OrderMoodComparer.Instance);
        foreach (OrderMoodReactionData entry in orderMoodReactionsPrefabIds)
        {
            reactions.Add(entry.Mood, entry.PrefabId);
        }

        waitingForOrderTimeHash = times;
        orderMoodReactionsHash = reactions;
    }
}

public sealed class OrderMoodTimeData
{
    public OrderMood Mood { get; set; }

    /// <summary>Seconds.</summary>
    public float WaitingTime { get; set; }
}

public sealed class OrderMoodReactionData
{
    public OrderMood Mood { get; set; }

    public int PrefabId { get; set; }
}

public sealed class OrderMoodTipsData
{
    public OrderMood Mood { get; set; }

    public int Tips { get; set; }
}

/// <summary>The looks customers are dressed in, in turn.</summary>
public sealed class VisualData
{
    public List<SkinData> CustomersSkins { get; set; } = [];
}

public sealed class SkinData
{
    /// <summary>Asset path of a character look, under "/Resources/".</summary>
    public string MeshPath { get; set; } = "";
}
