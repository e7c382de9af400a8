/*
 * Checks how a carrier turns nearby piles, linked places and pick-up zones into transfer requests,
 * and how a requested pile is laid out and collected. Most tests build a world and a hero, call
 * Init, run frames and then read components back. The world comes in two forms: with the transfer
 * system, requests are carried out and wallets change; without it, they stay in the world and can
 * be inspected. Links between the hero and places are written by hand, since no interactions
 * system is passed in here.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Engine;
using Engine.Physics;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class ItemCarriersTests
{
    /// <summary>
    /// Pass false to look at the requests themselves: without the transfer system nothing consumes
    /// them, so they are still there after the frame.
    /// </summary>
    private static ItemsWorld NewWorld(bool transfers = true)
        => new(
            interaction: new ItemsInteractionData { TransfersNonStoredItemsCount = Curve.Constant(1f) },
            transferSystems: transfers
                ? [new ItemsMovableCarrierSystem(), new ItemsPickUpZoneSystem(), new ItemsTransferSystem()]
                : [new ItemsMovableCarrierSystem(), new ItemsPickUpZoneSystem()]);

    /// <summary>
    /// The defaults describe a hero that is ready to act: it has stood still and been in a place
    /// for one second, and its last transfer was ten seconds ago. The limit becomes the height of a
    /// grid one slot wide and deep, so it is the number of slots. The hero's one transform serves
    /// as input, output and carrier position.
    /// </summary>
    private static Entity NewHero(ItemsWorld world, Vector3 position, float standStill = 1f, float interaction = 1f, int limit = 4)
    {
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, limit, 1), canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Hero], position: position);
        var transform = hero.Get<ItemsContainer>().Transform;
        hero.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Hero, InputItemsTransform = transform, OutputItemTransform = transform });
        hero.Replace(new ItemsMovableCarrier
        {
            Transform = transform,
            MovableCarrierData = new ItemsMovableCarriersData { MinDistanceToItemOnGround = 1.5f, MinDistanceToStoredItemOnGround = 1f },
            PickUpItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []),
            TimeWithoutItemsTransfer = 10f,
        });
        hero.Replace(new Movable { StandStillTime = standStill });
        hero.Replace(new InteractionAgent { Transform = transform, InteractionTime = interaction, LinkedPlaceEntities = [] });
        hero.Replace(new Beanstead.Hero.Hero { Transform = transform });
        return hero;
    }

    /// <summary>
    /// Copies the request components into a list, so tests can count and compare them without
    /// walking the filter again.
    /// </summary>
    private static List<TransferItemRequest> Requests(ItemsWorld world)
    {
        var requests = new List<TransferItemRequest>();
        foreach (Entity entity in world.World.Filter<Inc<TransferItemRequest>>())
        {
            requests.Add(entity.Get<TransferItemRequest>());
        }

        return requests;
    }

    private static Entity[] Groups(ItemsWorld world)
    {
        var groups = new List<Entity>();
        foreach (Entity entity in world.World.Filter<Inc<ItemsGroup>>())
        {
            groups.Add(entity);
        }

        return [.. groups];
    }

    private static int Count<T>(ItemsWorld world)
        where T : struct
        => world.World.Filter<Inc<T>>().Count;

    /// <summary>
    /// With the 0.5 spacing between columns, ten items make two full columns at x = -0.25 and 0.25
    /// and a third holding two items at 0.75. The centre lies between the full columns, so the
    /// incomplete one sticks out to one side. Items start 1 above the centre and rise by 0.25: item
    /// 9 is the second in the third column, at (0.75, 1.25).
    /// </summary>
    [Fact]
    public void A_pile_of_ten_in_columns_of_four_stands_centred_on_its_full_columns()
    {
        using var world = NewWorld();
        var center = new Vector3(2, 0, 3);
        world.NewEntity(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.PileDollarId, ItemsCount = 10, CenterPosition = center, ColumnHeight = 4, BlockedTime = 0.5f });
        // A request for zero items must leave no group behind, which the single-group check below
        // relies on, yet it must still be consumed.
        world.NewEntity(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.PileDollarId, ItemsCount = 0, CenterPosition = center, ColumnHeight = 4 });
        world.Init();

        Entity group = Assert.Single(Groups(world));
        List<Entity> items = group.Get<ItemsGroup>().ItemsEntitiesInGroup;
        Assert.Equal(10, items.Count);
        Vector3[] positions = [.. items.Select(e => e.Get<Item>().Transform.Position - center)];
        Assert.Equal(new Vector3(-0.25f, 1f, 0f), positions[0]);
        Assert.Equal(new Vector3(-0.25f, 1.75f, 0f), positions[3]);
        Assert.Equal(new Vector3(0.25f, 1f, 0f), positions[4]);
        Assert.Equal(new Vector3(0.75f, 1.25f, 0f), positions[9]);
        // Each item points back to its group, carries the requested block time and is under
        // physics, with a movable body and an enabled collider.
        Assert.All(items, e => Assert.Equal((group, 0.5f, false, true), (e.Get<ItemInGroup>().GroupEntity, e.Get<TemporaryBlocked>().CurrentBlockedTime, e.Get<ItemWithPhysics>().Rigidbody.IsKinematic, e.Get<ItemWithPhysics>().Collider.Enabled)));
        Assert.All(items, e => Assert.True(e.Has<ItemOnGround>()));
        Assert.Equal(0, Count<CreateItemsGroupRequest>(world));
    }

    /// <summary>
    /// A column height of zero must not lead to a division by zero. It acts as a height of one, so
    /// three items stand in three columns at -0.5, 0 and 0.5.
    /// </summary>
    [Fact]
    public void A_pile_with_no_column_height_stands_one_item_per_column()
    {
        using var world = NewWorld();
        world.NewEntity(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.PileDollarId, ItemsCount = 3, ColumnHeight = 0 });
        world.Init();

        List<Entity> items = Groups(world)[0].Get<ItemsGroup>().ItemsEntitiesInGroup;
        Assert.Equal([-0.5f, 0f, 0.5f], items.Select(e => e.Get<Item>().Transform.Position.X));
    }

    /// <summary>
    /// The pile starts as five columns of ten, its top item at y = 3.25. That is 2.25 above the
    /// hero and beyond the pick-up distance of 1.5, so taking all fifty in one frame shows that
    /// reaching part of a group takes the whole of it.
    /// </summary>
    [Fact]
    public void A_blocked_fifty_dollar_pile_is_taken_whole_once_the_block_ends_and_its_end_asks_for_one_save()
    {
        using var world = NewWorld();
        Entity hero = NewHero(world, new Vector3(0, 1, 0));
        world.NewEntity(new CreateItemsGroupRequest { ItemPrefabId = ItemsWorld.PileDollarId, ItemsCount = 50, CenterPosition = Vector3.Zero, ColumnHeight = 10, BlockedTime = 0.1f });
        world.Init();

        // The block ends in the seventh frame, after the carriers have looked.
        world.Frame(7);
        Assert.Equal(0, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);

        // The current wallet counts items as soon as their transfer starts. The approved wallet is
        // checked after thirty more frames, when they have arrived.
        world.Frame();
        Assert.Equal(50, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);

        world.Frame(30);
        Assert.Equal(50, hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency]);
        // The emptied group is removed, and its end leaves one save request instead of one per
        // item.
        Assert.Equal(0, Count<ItemsGroup>(world));
        Assert.Equal(1, Count<SaveProgressRequest>(world));
        Assert.Single(world.Runtime.Scenes.FindObjectsOfType<EcsEntityGameObject>(), o => o.PrefabId == 4090);
    }

    /// <summary>
    /// Both times must be long enough: 1 second passes, and 0.3 in either one blocks every request.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0.3f, 1f, false)]
    [InlineData(1f, 0.3f, false)]
    public void A_carrier_standing_still_in_a_place_that_gives_and_takes_only_asks_to_take(float standStill, float interaction, bool asks)
    {
        using var world = NewWorld(transfers: false);
        Entity hero = NewHero(world, Vector3.Zero, standStill, interaction);
        Entity both = world.NewContainer(DeliveredStoredItemsPolicy.Store, canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Hero]);
        Entity bin = world.NewContainer(DeliveredStoredItemsPolicy.Destroy, canPut: [ItemsCarrierType.Hero]);
        both.Replace(new InteractionPlace { CustomTargetEntities = [] });
        // The null entity and the hero itself are put in the list on purpose: both must be skipped
        // without an error or a request.
        hero.Get<InteractionAgent>().LinkedPlaceEntities.AddRange([both, Entity.Null, bin, hero]);
        world.Init();

        world.Frame();

        List<TransferItemRequest> requests = Requests(world);
        if (asks)
        {
            // The first place both gives and takes, yet only the request towards the hero is
            // expected. Asking for both directions would pass the same items back and forth. The
            // bin only takes, so there the hero is the source.
            Assert.Equal([(both, hero), (hero, bin)], requests.Select(r => (r.SourceContainerEntity, r.TargetContainerEntity)));
            Assert.All(requests, r => Assert.Equal((ItemsCarrierType.Hero, true, false, false), (r.CarrierType, r.AdditionalItemsFilter.IsEmpty(), r.IsItemMultiplierNeeded, r.IsCutLimitNeeded)));
        }
        else
        {
            Assert.Empty(requests);
        }
    }

    /// <summary>
    /// The place gives items, and with an empty target list the hero would be the target, as in the
    /// test above. Listed targets replace the hero, so exactly two requests are expected, in list
    /// order.
    /// </summary>
    [Fact]
    public void A_place_that_lists_its_targets_asks_for_a_transfer_with_each_of_them()
    {
        using var world = NewWorld(transfers: false);
        Entity hero = NewHero(world, Vector3.Zero);
        Entity first = world.NewContainer(DeliveredStoredItemsPolicy.Store, canPut: [ItemsCarrierType.Hero]);
        Entity second = world.NewContainer(DeliveredStoredItemsPolicy.Store, canPut: [ItemsCarrierType.Hero]);
        Entity bar = world.NewContainer(DeliveredStoredItemsPolicy.Store, canGet: [ItemsCarrierType.Hero]);
        bar.Replace(new InteractionPlace { CustomTargetEntities = [first, second] });
        hero.Get<InteractionAgent>().LinkedPlaceEntities.Add(bar);
        world.Init();

        world.Frame();

        Assert.Equal([first, second], Requests(world).Select(r => r.TargetContainerEntity));
    }

    /// <summary>
    /// The box reaches 1 each way, so x = 0.5 is inside and x = 3 is outside. The last row is a
    /// hero with no free slot.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 4, 2)]
    [InlineData(3f, 4, 0)]
    [InlineData(0.5f, 0, 0)]
    public void A_carrier_inside_a_pick_up_zone_collects_every_marked_item_of_it(float carrierX, int limit, int expected)
    {
        using var world = NewWorld(transfers: false);
        // The grid needs at least one slot, so a limit of 0 is built as one slot that is filled
        // after Init.
        Entity hero = NewHero(world, new Vector3(carrierX, 0, 0), limit: Math.Max(1, limit));
        var zoneObject = world.NewTransform("Zone", Vector3.Zero).SceneObject;
        BoxCollider box = zoneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        Entity zone = world.NewEntity(new ItemsPickUpZone { ZoneCollider = box });
        // Shares the collider with the first zone, so a hero inside one is inside both.
        Entity other = world.NewEntity(new ItemsPickUpZone { ZoneCollider = box });
        // The items lie 50 units away, so they can be collected only through their zone mark and
        // not by distance.
        Entity far = world.Produce(ItemsWorld.DollarId, new Vector3(50, 0, 0));
        Entity near = world.Produce(ItemsWorld.DollarId, new Vector3(0, 0, 50));
        Entity elsewhere = world.Produce(ItemsWorld.DollarId, new Vector3(0, 50, 0));
        far.Replace(new ItemInPickUpZone { ItemsPickUpZoneEntity = zone });
        near.Replace(new ItemInPickUpZone { ItemsPickUpZoneEntity = zone });
        elsewhere.Replace(new ItemInPickUpZone { ItemsPickUpZoneEntity = other });
        // The hero is in this item's zone too, so the block is what keeps it out and makes the
        // expected count two instead of three.
        elsewhere.Replace(new TemporaryBlocked { CurrentBlockedTime = 5f });
        world.Init();
        if (limit == 0)
        {
            hero.Get<ItemsContainer>().StoredItemsWallet.IncrementCurrent(1);
        }

        world.Frame();

        List<TransferItemRequest> requests = Requests(world);
        Assert.Equal(expected, requests.Count);
        // Unlike requests made at a place, those from a zone ask for the item multiplier.
        Assert.All(requests, r => Assert.Equal((hero, true), (r.TargetContainerEntity, r.IsItemMultiplierNeeded)));
    }
}
