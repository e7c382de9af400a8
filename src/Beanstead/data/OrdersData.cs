using System.Numerics;
using Beanstead.Customers;
using Engine;

namespace Beanstead.Data;

/// <summary>The order bubble over a waiting customer or table, and where payment reactions appear.</summary>
public sealed class OrdersData
{
    private Dictionary<OrderMood, OrderMoodColorData>? orderMoodColorsHash;

    /// <summary>From the owner's position.</summary>
    public Vector3 Offset { get; set; } = new(0f, 2.6f, 0f);

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Bubble width for one line.</summary>
    public float BaseSize { get; set; } = 100f;

    /// <summary>Width added per further line.</summary>
    public float SizePerItem { get; set; } = 60f;

    public List<OrderMoodColorData> OrderMoodColorsList { get; set; } = [];

    /// <summary>Local position of the payment reaction on the customer.</summary>
    public Vector3 ReactionOffset { get; set; } = new(0f, 2.4f, 0f);

    public IReadOnlyDictionary<OrderMood, OrderMoodColorData> OrderMoodColors
        => orderMoodColorsHash ?? throw new InvalidOperationException("OrdersData is used before Init.");

    /// <summary>Builds the per-mood colours; a mood listed twice is a configuration fault and throws.</summary>
    public void Init()
    {
        var colors = new Dictionary<OrderMood, OrderMoodColorData>(OrderMoodColorsList.Count, OrderMoodComparer.Instance);
        foreach (OrderMoodColorData entry in OrderMoodColorsList)
        {
            colors.Add(entry.Mood, entry);
        }

        orderMoodColorsHash = colors;
    }
}

public sealed class OrderMoodColorData
{
    public OrderMood Mood { get; set; }

    /// <summary>Of the mood bar's background.</summary>
    public Color BackgroundColor { get; set; }

    /// <summary>Of the mood bar's fill.</summary>
    public Color Color { get; set; }
}
