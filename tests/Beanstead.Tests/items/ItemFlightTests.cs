/*
 * Follows items through a small ECS world: start-up fill, storage layout, delivery, flight,
 * landing, removal and pooling. A test sets up containers and fill requests, calls Init to fill
 * the storages, adds delivery or destroy requests, then steps the world with Frame and inspects
 * components and recorded landings. That order matters, since fill requests are made before Init
 * and the item entities that deliveries refer to are read from the storage after it. Expected
 * positions and frame numbers follow from the grid, the pitch and the fixed step ItemsWorld.Dt.
 */
using System.Numerics;
using Beanstead.Items;
using Beanstead.Ui;
using Engine.Logging;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class ItemFlightTests
{
    /// <summary>
    /// Counts of slots along x, y and z, so 2 * 3 * 2 = 12 items fill it. Slot coordinates start at
    /// 1, not 0.
    /// </summary>
    private static readonly Int3 Grid = new(2, 3, 2);
    /// <summary>
    /// Distance between neighbouring slots. The layout is centred on x and z but grows upward from
    /// zero on y: with two slots on z, 2 apart, they sit at -1 and 1, while layer 3 sits at (3 - 1)
    /// * 0.5 = 1.
    /// </summary>
    private static readonly Vector3 Pitch = new(1f, 0.5f, 2f);

    // The n-th item of a 2×3×2 grid: rows of 2 along x, 2 rows deep along z, then the next layer.
    public static TheoryData<int, Int3, Vector3> GridSlots => new()
    {
        { 0, new Int3(1, 1, 1), new Vector3(-0.5f, 0f, -1f) },
        { 1, new Int3(2, 1, 1), new Vector3(0.5f, 0f, -1f) },
        { 2, new Int3(1, 1, 2), new Vector3(-0.5f, 0f, 1f) },
        { 3, new Int3(2, 1, 2), new Vector3(0.5f, 0f, 1f) },
        { 4, new Int3(1, 2, 1), new Vector3(-0.5f, 0.5f, -1f) },
        { 7, new Int3(2, 2, 2), new Vector3(0.5f, 0.5f, 1f) },
        { 11, new Int3(2, 3, 2), new Vector3(0.5f, 1f, 1f) },
    };

    /// <summary>
    /// The index is (x - 1) + (z - 1) * 2 + (y - 1) * 4 for this grid. Item 7 sits at (2, 2, 2),
    /// which gives 1 + 2 + 4 = 7.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridSlots))]
    public void A_filled_storage_puts_the_nth_item_in_its_slot(int n, Int3 coords, Vector3 position)
    {
        using var world = new ItemsWorld();
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: Grid, pitch: Pitch);
        // Twelve beans fill every slot, so any index from 0 to 11 can be looked up in
        // LinkedEntities.
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [.. Enumerable.Repeat(ItemType.CoffeeBean, 12)] });
        world.Init();

        ItemsStorage storage = shelf.Get<ItemsStorage>();
        Entity item = storage.LinkedEntities[n];
        Assert.Equal(coords, item.Get<ItemInStorage>().SlotCoords);
        // Checks the reverse direction as well: the coordinates must map back to the same index
        // that the fill order gave.
        Assert.Equal(n, ItemsStorageLayout.GetSlotIndex(coords, Grid));
        Assert.Equal(position, item.Get<Item>().Transform.LocalPosition);
        Assert.Same(storage.LayoutTransform, item.Get<Item>().Transform.Parent);

        // Start-up items are kinematic, collider off, and never loose.
        Assert.False(item.Has<ItemOnGround>());
        ItemWithPhysics physics = item.Get<ItemWithPhysics>();
        Assert.True(physics.Rigidbody.IsKinematic);
        Assert.False(physics.Collider.Enabled);
        // The limit was not set by the test, and it equals the 12 slots of the grid.
        Assert.Equal(12, shelf.Get<ItemsContainer>().StoredItemsWallet.Limit);
        // In a full storage the free slot does not move on to a fourth layer but stays inside the
        // grid, at the first cell of the top layer. Whether there is room must be judged from the
        // counts, not from this value.
        Assert.Equal(new Int3(1, 3, 1), storage.FreeSlotCoords);
    }

    [Fact]
    public void A_fill_request_for_a_storage_that_holds_items_stops_the_start_up()
    {
        using var world = new ItemsWorld();
        // Opened before Init, because the error is logged during it and would otherwise not be
        // captured.
        using var capture = Log.Capture();
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: Grid);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean] });
        // The first request leaves one bean in the shelf, so this one finds a storage that is no
        // longer empty. It is refused with a logged error and adds nothing, although the grid has
        // room.
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean] });

        world.Init();

        Assert.Single(shelf.Get<ItemsStorage>().LinkedEntities);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains(ItemsDeliverySystem.FillNotAllowedMessage, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are a gap closed by sliding, a gap left open, and removal of the top item, where
    /// there is nothing above to slide.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Destroying_a_stored_item_lowers_the_counts_by_one_and_the_stack_closes_the_gap_in_the_frame(bool reposition, int destroyed)
    {
        using var world = new ItemsWorld();
        Entity stack = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), reposition: reposition);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = stack, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean, ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        ItemsContainer container = stack.Get<ItemsContainer>();
        // The counts are set by hand to match the four beans, since the start-up fill places items
        // without raising the stored wallet's current and approved counts. All four counters must
        // start at 4 for the drop to 3 to show.
        container.CurrentItemsWallet[ItemType.CoffeeBean] = 4;
        container.ApprovedItemsWallet[ItemType.CoffeeBean] = 4;
        container.StoredItemsWallet.IncrementCurrent(4);
        container.StoredItemsWallet.IncrementApproved(4);
        // Copied because the storage drops the destroyed entity from its own list during the
        // frame, and the test still needs the old indexes.
        List<Entity> items = [.. stack.Get<ItemsStorage>().LinkedEntities];
        items[destroyed].Replace(new DestroyItemRequest());

        world.Frame();

        Assert.Equal((3, 3, 3, 3), (container.CurrentItemsWallet[ItemType.CoffeeBean], container.ApprovedItemsWallet[ItemType.CoffeeBean], container.StoredItemsWallet.CurrentCount, container.StoredItemsWallet.ApprovedCount));
        Assert.False(items[destroyed].IsAlive);
        ItemsStorage storage = stack.Get<ItemsStorage>();
        List<Entity> rest = [.. items.Where((_, i) => i != destroyed)];
        // The list closes up and keeps its order in every case, even where the slot coordinates
        // keep a gap.
        Assert.Equal(rest, storage.LinkedEntities);
        if (reposition || destroyed == 3)
        {
            // Every item above the gap slides down by one slot; taking the top re-lays nothing.
            Assert.Equal([1, 2, 3], rest.Select(e => e.Get<ItemInStorage>().SlotCoords.Y));
            Assert.Equal(new Int3(1, 4, 1), storage.FreeSlotCoords);
            // Only items above the gap slide: destroying index 1 of 4 moves 3 - 1 = 2 items, and
            // destroying the top moves none.
            Assert.Equal(reposition && destroyed < 3 ? 3 - destroyed : 0, rest.Count(e => e.Has<ItemShiftingInStorage>()));
        }
        else
        {
            // Without repositioning the remaining beans keep layers 1, 3 and 4, and the free slot
            // becomes the gap at layer 2 so that the next item fills it.
            Assert.Equal([1, 3, 4], rest.Select(e => e.Get<ItemInStorage>().SlotCoords.Y));
            Assert.Equal(new Int3(1, 2, 1), storage.FreeSlotCoords);
            Assert.DoesNotContain(rest, e => e.Has<ItemShiftingInStorage>());
        }
    }

    [Fact]
    public void Sliding_items_reach_their_new_slot_at_the_shifting_speed_and_stop()
    {
        using var world = new ItemsWorld();
        Entity stack = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 3, 1));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = stack, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        List<Entity> items = [.. stack.Get<ItemsStorage>().LinkedEntities];
        // Removing the lower bean gives the upper one the slot below, so it has one unit to fall.
        items[0].Replace(new DestroyItemRequest());

        world.Frame();
        // The slot changes at once, but the visual moves by 4 * Dt per frame, so after the first
        // frame it is that much below its starting height of 1.
        Assert.Equal(1f - (4f * ItemsWorld.Dt), items[1].Get<Item>().Transform.LocalPosition.Y, 5);

        // Sixteen more frames are enough to finish the slide. The bean must stop exactly at 0
        // without overshooting, and lose its shifting component so that it isn't processed
        // further.
        world.Frame(16);
        Assert.False(items[1].Has<ItemShiftingInStorage>());
        Assert.Equal(0f, items[1].Get<Item>().Transform.LocalPosition.Y, 5);
    }

    // Shape, total seconds, and whether it ends in the target slot (moving shapes) or where it started.
    public static TheoryData<ItemMovementType, float, bool, float> Shapes => new()
    {
        { ItemMovementType.None, 0f, false, 1f },
        { ItemMovementType.Simple, 0.5f, true, 1f },
        { ItemMovementType.HoverThenMove, 1f, true, 1f },
        { ItemMovementType.Parabola, 0.5f, true, 1f },
        { ItemMovementType.LowParabolaWithRotation, 0.5f, true, 1f },
        { ItemMovementType.SimpleWithScaleUp, 0.8f, true, 1f },
        { ItemMovementType.SimpleWithScaleDown, 0.5f, true, 0f },
        { ItemMovementType.SimpleWithScaleDownAndDelay, 0.5f, true, 0.35f },
        { ItemMovementType.ScaleUp, 0.25f, true, 1f },
        { ItemMovementType.ScaleDown, 0.25f, false, 0f },
    };

    /// <summary>
    /// Source and target stand apart, so a shape that moves can be told from one that stays. None
    /// and ScaleDown end at the world position they started from, even though the item already
    /// belongs to the target's storage. The end scale is checked too, since some shapes finish at 0
    /// or 0.35.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_flight_shape_lands_after_its_total_time(ItemMovementType shape, float total, bool endsInSlot, float endScale)
    {
        using var world = new ItemsWorld();
        Entity source = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), position: new Vector3(-3, 0, 0));
        Entity target = world.NewContainer(DeliveredStoredItemsPolicy.Store, shape, grid: new Int3(1, 4, 1), pitch: new Vector3(1, 0.5f, 1), position: new Vector3(3, 0, 2));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = source, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        // One bean already in the target pushes the delivered one to layer 2, at local height (2 -
        // 1) * 0.5 = 0.5, so its landing spot differs from the layout's origin.
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = target, ItemsTypes = [ItemType.CoffeeBean] });
        world.Init();
        Entity moved = source.Get<ItemsStorage>().LinkedEntities[1];
        // Taken before the delivery, because the item's transform changes once it flies.
        Vector3 startWorld = moved.Get<Item>().Transform.Position;
        // Marks the item as having a delivery pending. The test sets it alongside the request
        // entity, and the delivery must remove it again.
        moved.Replace(new ItemInDeliveryRequest());
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = source, SourceItemEntity = moved, TargetContainerEntity = target, ItemType = ItemType.CoffeeBean, ItemCount = 1 });

        world.Frame();
        int delivered = world.FrameCount;
        Assert.False(moved.Has<ItemInDeliveryRequest>());
        // Ownership changes in the delivery frame, before the flight: the item is already linked
        // and has its slot in the target while its visual has yet to travel.
        Assert.Equal([moved], target.Get<ItemsStorage>().LinkedEntities.Skip(1));
        Assert.Equal(new Int3(1, 2, 1), moved.Get<ItemInStorage>().SlotCoords);
        Assert.Single(source.Get<ItemsStorage>().LinkedEntities);

        // Rounds the flight time up to whole frames, plus one for the frame between delivery and
        // landing.
        world.Frame((int)MathF.Ceiling(total / ItemsWorld.Dt) + 1);

        var landing = Assert.Single(world.Probe.Landings);
        // A shape with zero duration lands in the frame after the delivery, and others later by
        // their time in frames, rounded up. Single on the probe also proves that the landing is
        // reported once.
        Assert.Equal(delivered + 1 + (int)MathF.Ceiling(total / ItemsWorld.Dt), landing.Frame);
        Assert.Equal((moved, target, 1), (landing.Item, landing.Event.TargetEntity, landing.Event.ItemCount));
        Assert.False(moved.Has<ItemInMovement>());
        Assert.False(moved.Has<ItemOnGround>());
        var transform = moved.Get<Item>().Transform;
        if (endsInSlot)
        {
            Assert.Same(target.Get<ItemsStorage>().LayoutTransform, transform.Parent);
            Assert.True(Vector3.Distance(new Vector3(0, 0.5f, 0), transform.LocalPosition) < 1e-4f, $"ended at {transform.LocalPosition}");
        }
        else
        {
            Assert.True(Vector3.Distance(startWorld, transform.Position) < 1e-4f, $"ended at {transform.Position}");
        }

        Assert.Equal(endScale, transform.LocalScale.X, 4);
    }

    /// <summary>
    /// Looks at the flight partway through, after two frames of lead and 16 of its movement. The
    /// item hangs 2 units above its starting point and has not moved sideways, yet its parent is
    /// already the target's layout. Changing the parent must therefore keep the world position, or
    /// the item would jump by the 5 units between the containers.
    /// </summary>
    [Fact]
    public void A_simple_flight_rises_in_its_old_parent_before_it_jumps_to_the_new_one()
    {
        using var world = new ItemsWorld();
        Entity source = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1));
        Entity target = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.Simple, grid: new Int3(1, 4, 1), position: new Vector3(5, 0, 0));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = source, ItemsTypes = [ItemType.CoffeeBean] });
        world.Init();
        Entity moved = source.Get<ItemsStorage>().LinkedEntities[0];
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = source, SourceItemEntity = moved, TargetContainerEntity = target, ItemType = ItemType.CoffeeBean, ItemCount = 1 });

        world.Frame(2 + 16);

        var transform = moved.Get<Item>().Transform;
        Assert.True(Vector3.Distance(new Vector3(0, 2, 0), transform.Position) < 1e-4f, $"at {transform.Position}");
        Assert.Same(target.Get<ItemsStorage>().LayoutTransform, transform.Parent);
        // Physics must stay off during the flight, or the rigid body would compete with the
        // animated position.
        Assert.True(moved.Get<ItemWithPhysics>().Rigidbody.IsKinematic);
    }

    /// <summary>
    /// Slots are handed out request by request within a single frame, so the second bean must see
    /// the first one's slot as taken and get layer 2.
    /// </summary>
    [Fact]
    public void Two_items_delivered_to_one_stack_in_a_frame_get_consecutive_slots_and_a_non_store_target_gets_a_visit_only()
    {
        using var world = new ItemsWorld();
        Entity source = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1));
        Entity stack = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.None, grid: new Int3(1, 4, 1));
        Entity hopper = world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, ItemMovementType.None);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = source, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        List<Entity> items = [.. source.Get<ItemsStorage>().LinkedEntities];
        // Beans leave from the top of the source down, and the target's order follows the
        // requests: items[2] lands in layer 1 and items[1] in layer 2.
        foreach ((Entity item, Entity target) in new[] { (items[2], stack), (items[1], stack), (items[0], hopper) })
        {
            world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = source, SourceItemEntity = item, TargetContainerEntity = target, ItemType = ItemType.CoffeeBean, ItemCount = 1 });
        }

        world.Frame();

        Assert.Equal([items[2], items[1]], stack.Get<ItemsStorage>().LinkedEntities);
        Assert.Equal([1, 2], stack.Get<ItemsStorage>().LinkedEntities.Select(e => e.Get<ItemInStorage>().SlotCoords.Y));
        Assert.Empty(source.Get<ItemsStorage>().LinkedEntities);
        // The hopper does not store, so its bean gets no slot and flies to the container's own
        // transform instead of a storage layout.
        Assert.False(items[0].Has<ItemInStorage>());
        Assert.Same(hopper.Get<ItemsContainer>().Transform, items[0].Get<ItemInMovement>().TargetTransform);
    }

    /// <summary>
    /// The request names no source item, only a kind and a count, so an item has to be created for
    /// the flight. Twelve units must produce one landing that carries the count of 12, not twelve
    /// landings.
    /// </summary>
    [Fact]
    public void A_counted_only_transfer_from_a_carrier_flies_one_new_visual_carrying_every_unit()
    {
        using var world = new ItemsWorld();
        Entity register = world.NewContainer(DeliveredStoredItemsPolicy.Store, position: new Vector3(2, 0, 0));
        // The carriers supply the end points of the flight: an output transform on the giving side
        // and an input transform on the receiving side.
        register.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Factory, OutputItemTransform = world.NewTransform("Output", new Vector3(2, 1, 0)) });
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.Simple);
        Transform input = world.NewTransform("Input", new Vector3(0, 1.5f, 0));
        hero.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Hero, InputItemsTransform = input });
        world.Init();
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = register, TargetContainerEntity = hero, ItemType = ItemType.DollarCurrency, ItemCount = 12 });

        world.Frame(2 + 32);

        var landing = Assert.Single(world.Probe.Landings);
        Assert.Equal(12, landing.Event.ItemCount);
        Assert.Equal(ItemType.DollarCurrency, landing.Item.Get<Item>().ItemType);
        // After landing, the visual hangs under the hero's container transform, not under the
        // separate input transform.
        Assert.Same(hero.Get<ItemsContainer>().Transform, landing.Item.Get<Item>().Transform.Parent);
    }

    [Fact]
    public void The_hero_receiving_a_stored_item_shows_plus_one_at_its_position_once_per_transfer()
    {
        using var world = new ItemsWorld();
        Entity source = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1));
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.Simple, grid: new Int3(1, 4, 1), position: new Vector3(1, 0, 2));
        hero.Replace(new Beanstead.Hero.Hero { Transform = hero.Get<ItemsContainer>().Transform });
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = source, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        List<Entity> items = [.. source.Get<ItemsStorage>().LinkedEntities];
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = source, SourceItemEntity = items[1], TargetContainerEntity = hero, ItemType = ItemType.CoffeeBean, ItemCount = 1 });
        // A transfer in the opposite direction in the same frame, which must not produce an
        // announcement because the hero gives here instead of receiving.
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = hero, TargetContainerEntity = source, ItemType = ItemType.DollarCurrency, ItemCount = 3 });
        hero.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Hero, OutputItemTransform = hero.Get<ItemsContainer>().Transform });

        world.Frame();

        var announcements = new List<MiniAnnouncerCreateRequest>();
        // The announcement requests still exist as entities after the frame, so they can be
        // collected and counted here.
        foreach (Entity entity in world.World.Filter<Inc<MiniAnnouncerCreateRequest>>())
        {
            announcements.Add(entity.Get<MiniAnnouncerCreateRequest>());
        }

        MiniAnnouncerCreateRequest plusOne = Assert.Single(announcements);
        // The text shows the single unit received, not the 3 dollars going out, and the position
        // is the hero's, not the source's.
        Assert.Equal(("+1", new Vector3(1, 0, 2)), (plusOne.Value, plusOne.TargetPosition));
    }

    [Fact]
    public void An_item_back_from_its_pool_gets_the_physics_it_was_authored_with()
    {
        using var world = new ItemsWorld();
        Entity item = world.Produce(ItemsWorld.BeanId, Vector3.Zero);
        world.Init();
        // Changes the body away from its authored state first. Without this step the item would
        // come back correct even if nothing were restored.
        item.Replace(new DisableItemPhysicsRequest());
        world.Frame();
        ItemWithPhysics physics = item.Get<ItemWithPhysics>();
        Assert.True(physics.Rigidbody.IsKinematic);
        // Sends the item back to its pool, which takes effect in the following frame, so Produce
        // must come after it.
        item.Replace(new Beanstead.Frame.DestroyRequest());
        world.Frame();

        Entity again = world.Produce(ItemsWorld.BeanId, Vector3.Zero);

        // The same rigid body proves that the item was reused. A newly built one would have the
        // authored values anyway and the next check would prove nothing.
        Assert.Same(physics.Rigidbody, again.Get<ItemWithPhysics>().Rigidbody);
        // In order: not kinematic, gravity on, collisions detected, collider enabled.
        Assert.Equal((false, true, true, true), (physics.Rigidbody.IsKinematic, physics.Rigidbody.UseGravity, physics.Rigidbody.DetectCollisions, physics.Collider.Enabled));
    }

    [Fact]
    public void A_container_with_an_unknown_flight_shape_stops_the_flight_step_with_an_error()
    {
        using var world = new ItemsWorld();
        using var capture = Log.Capture();
        Entity source = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 2, 1));
        // The value 99 matches no shape in the tests' table of flights. It is accepted when the
        // container is created and at start-up, and is only rejected once an item has to fly.
        Entity target = world.NewContainer(DeliveredStoredItemsPolicy.Store, (ItemMovementType)99, grid: new Int3(1, 2, 1));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = source, ItemsTypes = [ItemType.CoffeeBean] });
        world.Init();
        Entity moved = source.Get<ItemsStorage>().LinkedEntities[0];
        world.NewEntity(new DeliveryItemRequest { SourceContainerEntity = source, SourceItemEntity = moved, TargetContainerEntity = target, ItemType = ItemType.CoffeeBean, ItemCount = 1 });

        world.Frame(3);

        // The error goes to the log and Frame returns normally, so the test reads the captured
        // messages instead of expecting an exception. The item must not count as landed either.
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("Item movement type not set", StringComparison.Ordinal));
        Assert.Empty(world.Probe.Landings);
    }
}
