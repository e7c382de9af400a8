using System.Runtime.InteropServices;

namespace Beanstead.Items;

/// <summary>
/// Values per item kind plus the kinds in the order of their first write. Writing never removes a kind;
/// only <see cref="Clear"/> does.
/// </summary>
internal readonly struct ItemTypeMap
{
    private readonly Dictionary<ItemType, int> values;
    private readonly List<ItemType> itemsTypes;

    public ItemTypeMap(int capacity)
    {
        values = new Dictionary<ItemType, int>(capacity, ItemTypeComparer.Instance);
        itemsTypes = new List<ItemType>(capacity);
    }

    public ItemTypesView Types => new(itemsTypes);

    public int Count => itemsTypes.Count;

    public bool TryGetValue(ItemType itemType, out int value) => values.TryGetValue(itemType, out value);

    public bool Contains(ItemType itemType) => values.ContainsKey(itemType);

    public void Set(ItemType itemType, int value)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, itemType, out bool exists);
        slot = value;
        if (!exists)
        {
            itemsTypes.Add(itemType);
        }
    }

    public void Clear()
    {
        values.Clear();
        itemsTypes.Clear();
    }
}
