namespace Beanstead.Items;

/// <summary>How many units of each kind a container wants to hold. A negative value means no target.</summary>
public sealed class ItemsFillTarget
{
    private readonly ItemTypeMap targetValues = new(1);

    /// <summary>The target of a kind, negative ones included. Throws for a kind that was never given one.</summary>
    public int this[ItemType itemType]
    {
        get => targetValues.TryGetValue(itemType, out int value)
            ? value
            : throw new KeyNotFoundException($"No target set for item type {itemType}");
        set => targetValues.Set(itemType, value);
    }

    /// <summary>Whether the kind has a target: an entry of 0 or more.</summary>
    public bool Has(ItemType itemType) => targetValues.TryGetValue(itemType, out int value) && value >= 0;

    /// <summary>True when no kind has been written since the last <see cref="Clear"/>.</summary>
    public bool IsEmpty() => targetValues.Count == 0;

    /// <summary>The kinds with an entry, in the order of their first write (live).</summary>
    public ItemTypesView GetItemsTypes() => targetValues.Types;

    public void Clear() => targetValues.Clear();
}
