/*
 * Builds the hero and container entities that narrative tests need, with wallets, stored totals
 * and item entities that agree with each other. Add makes its container through Container, fills
 * it from the carried list, and keeps the item entities for Items to return.
 */
using Beanstead.Items;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Tests.Narrative;

/// <summary>A hero with a stack of landed items, and containers around it.</summary>
internal static class NarrativeTestHero
{
    /// <summary>
    /// Each thread has its own list, so tests running on other threads do not replace it. It is
    /// null on a thread that has not called Add, and Items then returns an empty list.
    /// </summary>
    [ThreadStatic]
    private static List<Entity>? items;

    /// <summary>The stack's item entities of the last hero made.</summary>
    public static IReadOnlyList<Entity> Items => items ?? [];

    /// <summary>
    /// List each type once, because wallets are set per type while stored totals add up. Carrying
    /// two Espresso and one Donut gives a stored total of 3, three item entities and a free slot at
    /// (1, 1, 4).
    /// </summary>
    public static Entity Add(NarrativeWorld world, int limit, params (ItemType Type, int Count)[] carried)
    {
        Entity hero = world.World.NewEntity();
        ItemsContainer container = Container(limit, ItemsCarrierType.None);
        var linked = new List<Entity>();
        foreach ((ItemType type, int count) in carried)
        {
            container.CurrentItemsWallet[type] = count;
            container.ApprovedItemsWallet[type] = count;
            container.StoredItemsWallet.IncrementCurrent(count);
            container.StoredItemsWallet.IncrementApproved(count);
            for (int i = 0; i < count; i++)
            {
                Entity item = world.World.NewEntity();
                item.Replace(new Item { ItemType = type });
                linked.Add(item);
            }
        }

        // Every call replaces the list, so read Items before adding another hero.
        items = linked;
        hero.Replace(new HeroComponent());
        hero.Replace(container);
        hero.Replace(new ItemsStorage { ItemsLimit = limit, LinkedEntities = linked, FreeSlotCoords = new Int3(1, 1, 1 + linked.Count) });
        return hero;
    }

    /// <summary>An empty container with a stack limit that the given carrier may put into.</summary>
    public static ItemsContainer Container(int limit, ItemsCarrierType canPut, params ItemType[] accepted)
    {
        // With no accepted types the filter is an include-only list with nothing in it, and None
        // leaves the put list empty.
        var container = new ItemsContainer
        {
            CarriersWhichCanGet = [],
            CarriersWhichCanPut = canPut == ItemsCarrierType.None ? [] : [canPut],
            ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, [.. accepted]),
            CurrentItemsWallet = new ItemsWallet(),
            ApprovedItemsWallet = new ItemsWallet(),
            StoredItemsWallet = new StoredItemsWallet(),
            ItemsFillTarget = new ItemsFillTarget(),
        };
        container.StoredItemsWallet.SetLimit(limit);
        return container;
    }
}
