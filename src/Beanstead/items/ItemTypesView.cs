using System.Collections;

namespace Beanstead.Items;

/// <summary>
/// A read-only, live view of an ordered list of item kinds. Iterating it with foreach allocates nothing;
/// like the list behind it, it must not be iterated while the owner adds kinds.
/// </summary>
public readonly struct ItemTypesView : IReadOnlyList<ItemType>
{
    private readonly List<ItemType>? list;

    internal ItemTypesView(List<ItemType> list) => this.list = list;

    public int Count => list?.Count ?? 0;

    public ItemType this[int index] => list is null ? throw new ArgumentOutOfRangeException(nameof(index)) : list[index];

    public bool Contains(ItemType itemType)
    {
        if (list is null)
        {
            return false;
        }

        foreach (ItemType listed in list)
        {
            if ((int)listed == (int)itemType)
            {
                return true;
            }
        }

        return false;
    }

    public List<ItemType>.Enumerator GetEnumerator() => (list ?? []).GetEnumerator();

    IEnumerator<ItemType> IEnumerable<ItemType>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
