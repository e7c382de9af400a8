using Beanstead.Customers;
using Beanstead.Items;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>Prices and the worth of item objects in wallet units.</summary>
public sealed class EconomicsData
{
    [Serialized]
    private List<OrderMoodTipsData> orderMoodTipsData = [];

    private Dictionary<ItemType, int>? itemWalletMultipliersHash;
    private Dictionary<ItemType, int>? itemsCostsHash;
    private Dictionary<OrderMood, int>? orderMoodTips;

    /// <summary>The sale price of each kind, paid by customers for what they received.</summary>
    public List<ItemCostData> ItemsCosts { get; set; } = [];

    public List<OrderMoodTipsData> OrderMoodTipsList
    {
        get => orderMoodTipsData;
        init => orderMoodTipsData = value;
    }

    public IReadOnlyDictionary<ItemType, int> ItemsCostsHash
        => itemsCostsHash ?? throw new InvalidOperationException("EconomicsData is used before Init.");

    /// <summary>The tip paid on top of an order, per mood.</summary>
    public IReadOnlyDictionary<OrderMood, int> OrderMoodTips
        => orderMoodTips ?? throw new InvalidOperationException("EconomicsData is used before Init.");

    /// <summary>How many wallet units one item object of a kind is worth; a kind without an entry is worth 1.</summary>
    public List<ItemCostData> ItemWalletMultipliers { get; set; } = [];

    /// <summary>Builds the lookups; a kind listed twice is a configuration fault and throws.</summary>
    public void Init()
    {
        var multipliers = new Dictionary<ItemType, int>(ItemWalletMultipliers.Count, ItemTypeComparer.Instance);
        foreach (ItemCostData entry in ItemWalletMultipliers)
        {
            multipliers.Add(entry.ItemType, entry.Cost);
        }

        var costs = new Dictionary<ItemType, int>(ItemsCosts.Count, ItemTypeComparer.Instance);
        foreach (ItemCostData entry in ItemsCosts)
        {
            costs.Add(entry.ItemType, entry.Cost);
        }

        var tips = new Dictionary<OrderMood, int>(orderMoodTipsData.Count, OrderMoodComparer.Instance);
        foreach (OrderMoodTipsData entry in orderMoodTipsData)
        {
            tips.Add(entry.Mood, entry.Tips);
        }

        itemWalletMultipliersHash = multipliers;
        itemsCostsHash = costs;
        orderMoodTips = tips;
    }

    public int GetItemWalletMultiplier(ItemType itemType)
        => (itemWalletMultipliersHash ?? throw new InvalidOperationException("EconomicsData is used before Init."))
            .GetValueOrDefault(itemType, 1);
}
