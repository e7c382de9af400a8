namespace Beanstead.Items;

/// <summary>Which item kinds a container or carrier accepts. The default value (condition None, no list) means "no filter".</summary>
public struct ItemsFilter
{
    public ItemsFilterCondition Condition;

    public List<ItemType>? ItemTypes;

    public ItemsFilter(ItemsFilterCondition condition, List<ItemType>? itemTypes)
    {
        Condition = condition;
        ItemTypes = itemTypes;
    }

    /// <summary>
    /// IncludeOnly accepts the listed kinds, IncludeAllExcept every other kind; any other condition is a
    /// configuration fault and throws.
    /// </summary>
    public readonly bool Allows(ItemType itemType) => Condition switch
    {
        ItemsFilterCondition.IncludeOnly => Lists(itemType),
        ItemsFilterCondition.IncludeAllExcept => !Lists(itemType),
        _ => throw new InvalidOperationException($"Unknown items filter condition: {Condition}"),
    };

    /// <summary>Sets the condition and empties the list of kinds, keeping the list (made here the first time).</summary>
    public void Reset(ItemsFilterCondition condition)
    {
        Condition = condition;
        if (ItemTypes is null)
        {
            ItemTypes = [];
        }
        else
        {
            ItemTypes.Clear();
        }
    }

    public readonly bool IsEmpty() => Condition == ItemsFilterCondition.None && (ItemTypes is null || ItemTypes.Count == 0);

    public readonly void CheckFilterState(ItemType itemType)
    {
        if (Condition == ItemsFilterCondition.None)
        {
            throw new InvalidOperationException("Filter condition not set");
        }

        if (itemType == ItemType.None)
        {
            throw new InvalidOperationException("Item type not set");
        }
    }

    public override readonly string ToString() => $"{Condition} {string.Join(", ", ItemTypes ?? [])}";

    private readonly bool Lists(ItemType itemType)
    {
        if (ItemTypes is null)
        {
            return false;
        }

        foreach (ItemType listed in ItemTypes)
        {
            if ((int)listed == (int)itemType)
            {
                return true;
            }
        }

        return false;
    }
}
