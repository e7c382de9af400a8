using Beanstead.Items;

namespace Beanstead.Data;

/// <summary>Prices and the worth of item objects in wallet units.</summary>
public sealed class EconomicsData
{
    private Dictionary<ItemType, int>? itemWalletMultipliersHash;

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

        itemWalletMultipliersHash = multipliers;
    }

    public int GetItemWalletMultiplier(ItemType itemType)
        => (itemWalletMultipliersHash ?? throw new InvalidOperationException("EconomicsData is used before Init."))
            .GetValueOrDefault(itemType, 1);
}
