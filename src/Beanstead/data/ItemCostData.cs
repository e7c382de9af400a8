using Beanstead.Items;

namespace Beanstead.Data;

/// <summary>An amount per item kind.</summary>
public sealed class ItemCostData
{
    public ItemType ItemType { get; set; }

    public int Cost { get; set; }
}
