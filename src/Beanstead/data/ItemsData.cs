using Beanstead.Items;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>Static item configuration: one <see cref="ItemData"/> per kind and the shared item settings.</summary>
public sealed class ItemsData : IContentChecked
{
    [Serialized]
    private ItemData[] items = [];

    [Serialized]
    private ItemsOnGroundData itemsOnGroundData = new();

    [Serialized]
    private ItemsLayoutData itemsLayoutData = new();

    [Serialized]
    private ItemsInteractionData itemsInteractionData = new();

    private Dictionary<ItemType, ItemData>? itemsHash;
    private readonly List<ItemType> storedItemsTypes = [];
    private readonly List<ItemType> countedOnlyItemsTypes = [];
    private readonly List<ItemType> alwaysShownInHudTypes = [];
    private readonly List<ItemType> allItemsTypes = [];

    public ItemsData(
        ItemData[] items,
        ItemsOnGroundData? onGround = null,
        ItemsLayoutData? layout = null,
        ItemsInteractionData? interaction = null)
    {
        this.items = items;
        itemsOnGroundData = onGround ?? new();
        itemsLayoutData = layout ?? new();
        itemsInteractionData = interaction ?? new();
    }

    private ItemsData()
    {
    }

    public IReadOnlyList<ItemData> Items => items ?? [];

    public ItemsOnGroundData OnGround => itemsOnGroundData;

    public ItemsLayoutData Layout => itemsLayoutData;

    public ItemsInteractionData Interaction => itemsInteractionData;

    /// <summary>Kinds kept as item entities in storage slots, in item list order.</summary>
    public ItemTypesView StoredItemsTypes => new(storedItemsTypes);

    /// <summary>Kinds of which only the number matters, in item list order.</summary>
    public ItemTypesView CountedOnlyItemsTypes => new(countedOnlyItemsTypes);

    /// <summary>Kinds the HUD always shows, in item list order.</summary>
    public ItemTypesView AlwaysShownInHudTypes => new(alwaysShownInHudTypes);

    /// <summary>Every kind but None, Any included, in value order.</summary>
    public ItemTypesView AllItemsTypes => new(allItemsTypes);

    /// <summary>The data of a kind; a kind without data throws.</summary>
    public ItemData this[ItemType itemType] => Hash[itemType];

    /// <summary>Builds the lookups. A kind listed twice is a configuration fault and throws.</summary>
    public void Init()
    {
        ItemData[] list = items ?? [];
        var hash = new Dictionary<ItemType, ItemData>(list.Length, ItemTypeComparer.Instance);
        for (int i = 0; i < list.Length; i++)
        {
            ItemData item = list[i] ?? throw new InvalidOperationException($"Item data {i} is missing.");
            hash.Add(item.ItemType, item);
        }

        storedItemsTypes.Clear();
        countedOnlyItemsTypes.Clear();
        alwaysShownInHudTypes.Clear();
        allItemsTypes.Clear();
        foreach (ItemData item in list)
        {
            (item.IsStored ? storedItemsTypes : countedOnlyItemsTypes).Add(item.ItemType);
            if (item.AlwaysShownInHud)
            {
                alwaysShownInHudTypes.Add(item.ItemType);
            }
        }

        foreach (ItemType itemType in Enum.GetValues<ItemType>())
        {
            if (itemType != ItemType.None)
            {
                allItemsTypes.Add(itemType);
            }
        }

        itemsHash = hash;
    }

    /// <summary>
    /// Every kind's icon must be in the icon sheet, at its index and under the kind's name: the sheet's indices are
    /// what the HUD, bubbles and titles draw by.
    /// </summary>
    public void CheckContent(ContentCheck check)
    {
        ItemData[] list = items ?? [];
        if (list.Length == 0)
        {
            return;
        }

        IReadOnlyDictionary<int, string> icons = IconSheetNames.Read(check, nameof(items));
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] is not { } item)
            {
                continue;
            }

            string kind = item.ItemType.ToString();
            int kindIndex = IconSheetNames.IndexOf(icons, kind);
            string where = $"{nameof(items)}[{i}].";
            if (!icons.TryGetValue(item.SpriteIndex, out string? name))
            {
                throw check.Fail(where + nameof(ItemData.SpriteIndex), kindIndex >= 0
                    ? $"the icon sheet has no icon {item.SpriteIndex}; {kind}'s icon is {kindIndex}"
                    : $"the icon sheet has no icon {item.SpriteIndex}");
            }

            if (name != kind)
            {
                throw kindIndex >= 0
                    ? check.Fail(where + nameof(ItemData.SpriteIndex), $"icon {item.SpriteIndex} of the icon sheet is {name}; {kind}'s icon is {kindIndex}")
                    : check.Fail(where + nameof(ItemData.ItemType), $"the icon sheet has no icon for {kind} (icon {item.SpriteIndex} is {name})");
            }
        }
    }

    private Dictionary<ItemType, ItemData> Hash
        => itemsHash ?? throw new InvalidOperationException("ItemsData is used before Init.");
}
