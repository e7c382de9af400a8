namespace Beanstead.Items;

/// <summary>Compares and hashes item kinds by their integer value, so enum-keyed maps never box.</summary>
public sealed class ItemTypeComparer : IEqualityComparer<ItemType>
{
    public static readonly ItemTypeComparer Instance = new();

    private ItemTypeComparer()
    {
    }

    public bool Equals(ItemType x, ItemType y) => (int)x == (int)y;

    public int GetHashCode(ItemType obj) => (int)obj;
}
