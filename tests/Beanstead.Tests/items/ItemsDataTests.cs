/*
 * Pins down the lookups that ItemsData and EconomicsData build from their lists when Init is
 * called. Kind and Initialised make the item data, and most tests then read the derived sets or
 * the indexer. The rest cover the rules around Init: lookups need it first, a repeated kind makes
 * it throw, and calling it again starts the sets afresh.
 */
using Beanstead.Data;
using Beanstead.Items;

namespace Beanstead.Tests.Items;

public class ItemsDataTests
{
    private static ItemData Kind(ItemType itemType, bool isStored, bool alwaysShown = false, int prefabId = 0)
        => new() { ItemType = itemType, IsStored = isStored, AlwaysShownInHud = alwaysShown, PrefabId = prefabId };

    private static ItemsData Initialised(params ItemData[] items)
    {
        var data = new ItemsData(items);
        data.Init();
        return data;
    }

    [Fact]
    public void Init_derives_the_kind_sets_in_item_list_order()
    {
        // Stored and unstored kinds alternate, so each expected set shows that list order survives
        // the split. CoffeeBean is both stored and shown in the HUD, which proves that the HUD set
        // is independent of the other two.
        ItemsData data = Initialised(
            Kind(ItemType.Espresso, isStored: true),
            Kind(ItemType.DollarCurrency, isStored: false, alwaysShown: true),
            Kind(ItemType.CoffeeBean, isStored: true, alwaysShown: true),
            Kind(ItemType.Milk, isStored: false));

        Assert.Equal([ItemType.Espresso, ItemType.CoffeeBean], data.StoredItemsTypes);
        Assert.Equal([ItemType.DollarCurrency, ItemType.Milk], data.CountedOnlyItemsTypes);
        Assert.Equal([ItemType.DollarCurrency, ItemType.CoffeeBean], data.AlwaysShownInHudTypes);
        Assert.True(data.StoredItemsTypes.Contains(ItemType.CoffeeBean));
        Assert.False(data.StoredItemsTypes.Contains(ItemType.Milk));
    }

    [Fact]
    public void All_items_types_is_every_kind_but_none_with_any_included()
    {
        // One listed kind still yields seven types, so this set does not come from the item list;
        // None is left out and Any stays in.
        ItemsData data = Initialised(Kind(ItemType.Espresso, isStored: true));

        Assert.Equal(
            [ItemType.DollarCurrency, ItemType.CoffeeBean, ItemType.Milk, ItemType.Donut, ItemType.Espresso, ItemType.Cappuccino, ItemType.Any],
            data.AllItemsTypes);
    }

    [Fact]
    public void Indexer_gives_the_data_of_a_kind_and_throws_for_a_kind_without_data()
    {
        ItemsData data = Initialised(Kind(ItemType.Espresso, isStored: true, prefabId: 1100), Kind(ItemType.Milk, isStored: false, prefabId: 1020));

        Assert.Equal(1100, data[ItemType.Espresso].PrefabId);
        Assert.Equal(1020, data[ItemType.Milk].PrefabId);
        Assert.Throws<KeyNotFoundException>(() => data[ItemType.Donut]);
    }

    [Fact]
    public void A_kind_listed_twice_fails_init()
    {
        // The two Milk entries are apart and disagree on IsStored, so neither position nor equal
        // content matters: the repeated kind alone makes Init throw, and the message must name it.
        var data = new ItemsData([Kind(ItemType.Milk, isStored: false), Kind(ItemType.Espresso, isStored: true), Kind(ItemType.Milk, isStored: true)]);

        var error = Assert.Throws<ArgumentException>(data.Init);

        Assert.Contains("Milk", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Lookups_before_init_fail_loudly()
    {
        var data = new ItemsData([Kind(ItemType.Milk, isStored: false)]);

        Assert.Throws<InvalidOperationException>(() => data[ItemType.Milk]);
    }

    [Fact]
    public void A_second_init_rebuilds_the_sets_instead_of_adding_to_them()
    {
        ItemsData data = Initialised(Kind(ItemType.Espresso, isStored: true, alwaysShown: true), Kind(ItemType.Milk, isStored: false));

        // Initialised has already run Init once, so this is the second run; sets that were not
        // cleared would now hold Espresso and Milk twice.
        data.Init();

        Assert.Equal([ItemType.Espresso], data.StoredItemsTypes);
        Assert.Equal([ItemType.Milk], data.CountedOnlyItemsTypes);
        Assert.Equal([ItemType.Espresso], data.AlwaysShownInHudTypes);
        Assert.Equal(7, data.AllItemsTypes.Count);
    }

    /// <summary>
    /// Espresso is not listed and falls back to 1, while Milk is listed with 0 and must stay 0, so
    /// a zero cost is not read as a missing entry.
    /// </summary>
    [Theory]
    [InlineData(ItemType.DollarCurrency, 5)]
    [InlineData(ItemType.Espresso, 1)]
    [InlineData(ItemType.Milk, 0)]
    public void Wallet_multiplier_is_the_listed_value_or_one(ItemType itemType, int multiplier)
    {
        var economics = new EconomicsData
        {
            ItemWalletMultipliers = [new() { ItemType = ItemType.DollarCurrency, Cost = 5 }, new() { ItemType = ItemType.Milk, Cost = 0 }],
        };
        economics.Init();

        Assert.Equal(multiplier, economics.GetItemWalletMultiplier(itemType));
    }

    [Fact]
    public void Wallet_multipliers_listing_a_kind_twice_fail_init()
    {
        // The costs differ (5 and 2), so accepting the list would mean silently picking one of
        // them; Init has to throw instead.
        var economics = new EconomicsData
        {
            ItemWalletMultipliers = [new() { ItemType = ItemType.DollarCurrency, Cost = 5 }, new() { ItemType = ItemType.DollarCurrency, Cost = 2 }],
        };

        Assert.Throws<ArgumentException>(economics.Init);
    }
}
