namespace Beanstead.Items;

/// <summary>
/// Counts per item kind for one counter role of a container. A kind once written stays listed, even at 0,
/// until <see cref="Clear"/>.
/// </summary>
public sealed class ItemsWallet
{
    private readonly ItemTypeMap items = new(1);

    /// <summary>The count of a kind; 0 for a kind without an entry. Writing lists a new kind after the others.</summary>
    public int this[ItemType itemType]
    {
        get => items.TryGetValue(itemType, out int count) ? count : 0;
        set => items.Set(itemType, value);
    }

    public void Increment(ItemType itemType, int count) => this[itemType] += count;

    public void Decrement(ItemType itemType, int count) => this[itemType] -= count;

    /// <summary>Whether the kind has an entry, whatever its count.</summary>
    public bool Contains(ItemType itemType) => items.Contains(itemType);

    /// <summary>The kinds with an entry, in the order of their first write (live).</summary>
    public ItemTypesView GetItemsTypes() => items.Types;

    public void Clear() => items.Clear();
}
