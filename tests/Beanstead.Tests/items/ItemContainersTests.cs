/*
 * Checks what happens to items outside any storage, and two rules around them: temporary blocks
 * and a container's custom filter. Each test sets components by hand, calls Init and then runs an
 * exact number of frames. Several assert just before and just after the frame in which a change is
 * due, so they depend on the frame length and on the order in which the systems run.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class ItemContainersTests
{
    /// <summary>
    /// Loose items move between heights 1 and 2 at one unit per second and turn by 90 per second.
    /// </summary>
    private static readonly ItemsOnGroundData Hover = new() { MoveDirection = Vector3.UnitY, MoveSpeed = 1f, FlyFrom = 1f, FlyTo = 2f, RotationSpeed = 90f };

    // Start height, the item's direction before the frame, the direction after it.
    [Theory]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.5f, -1f, 1f)]
    [InlineData(1.5f, -1f, -1f)]
    [InlineData(1.5f, 1f, 1f)]
    [InlineData(2.5f, 1f, -1f)]
    public void A_loose_item_bobs_between_the_heights_while_it_spins(float height, float before, float after)
    {
        using var world = new ItemsWorld(Hover);
        Entity item = world.Produce(ItemsWorld.DollarId, new Vector3(0, height, 0));
        world.Init();
        // Set after Init, so that the frame below starts from the row's direction.
        item.Get<ItemOnGround>().MoveDirection = new Vector3(0, before, 0);

        world.Frame();

        Assert.Equal(after, item.Get<ItemOnGround>().MoveDirection.Y);
        // The new direction already applies in the frame that picks it. From 2.5 and moving up,
        // the item turns and ends one step below 2.5. Between the heights it keeps its direction.
        Assert.Equal(height + (after * ItemsWorld.Dt), item.Get<Item>().Transform.Position.Y, 5);
        Assert.Equal(90f * ItemsWorld.Dt, item.Get<ItemOnGround>().CurrentAngle, 5);
    }

    /// <summary>
    /// The bean has a physics body, unlike the dollar item used for hovering, so the same hover
    /// settings must leave its direction and angle at zero.
    /// </summary>
    [Fact]
    public void A_loose_item_under_physics_neither_spins_nor_bobs_and_a_scene_item_in_no_storage_starts_loose()
    {
        using var world = new ItemsWorld(Hover);
        Entity item = world.Produce(ItemsWorld.BeanId, new Vector3(0, 0.5f, 0));
        world.Init();
        Assert.True(item.Get<ItemWithPhysics>().Collider.Enabled);

        world.Frame(3);

        // Gravity moves it; the hover leaves it alone.
        Assert.Equal(Vector3.Zero, item.Get<ItemOnGround>().MoveDirection);
        Assert.Equal(0f, item.Get<ItemOnGround>().CurrentAngle);
    }

    /// <summary>
    /// The hide animation comes after the total lifetime and is not part of it: the item is blocked
    /// in frame 32, just past 0.5 seconds, and destroyed in frame 48, about 0.25 seconds later.
    /// </summary>
    [Fact]
    public void A_loose_item_with_a_lifetime_is_blocked_while_it_shrinks_and_then_destroyed()
    {
        using var world = new ItemsWorld(Hover);
        Entity item = world.Produce(ItemsWorld.DollarId, new Vector3(0, 1.5f, 0));
        item.Replace(new ItemOnGroundLifetime { TotalLifetime = 0.5f, HideAnimationDuration = 0.25f });
        world.Init();

        world.Frame(31);
        Assert.False(item.Has<TemporaryBlocked>());

        world.Frame();
        // The block is set to 2.5 and already reduced by one step in the same frame. It far
        // outlasts the shrinking, so the item cannot become available again before it is
        // destroyed.
        Assert.Equal(2.5f - ItemsWorld.Dt, item.Get<TemporaryBlocked>().CurrentBlockedTime, 4);

        world.Frame(15);
        Assert.True(item.IsAlive);
        Assert.InRange(item.Get<Item>().Transform.LocalScale.X, 0.001f, 0.2f);

        world.Frame();
        Assert.False(item.IsAlive);
    }

    [Fact]
    public void Picking_an_item_up_before_its_lifetime_ends_cancels_the_lifetime()
    {
        using var world = new ItemsWorld(Hover);
        Entity item = world.Produce(ItemsWorld.DollarId, new Vector3(0, 1.5f, 0));
        item.Replace(new ItemOnGroundLifetime { TotalLifetime = 0.5f, HideAnimationDuration = 0.25f });
        world.Init();
        world.Frame(10);

        // Losing this component is what counts as being picked up here. The sixty frames that
        // follow go well past the point where the item would have been destroyed.
        item.Remove<ItemOnGround>();
        world.Frame(60);

        Assert.True(item.IsAlive);
        Assert.False(item.Has<ItemOnGroundLifetime>());
        Assert.False(item.Has<TemporaryBlocked>());
    }

    [Fact]
    public void A_destroy_request_on_an_item_in_no_storage_only_destroys_it()
    {
        using var world = new ItemsWorld(Hover);
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 2, 1));
        Entity item = world.Produce(ItemsWorld.BeanId, Vector3.Zero);
        world.Init();
        ItemsContainer container = shelf.Get<ItemsContainer>();
        // The count is set by hand without storing anything. If destroying a loose item wrongly
        // charged a storage, this number would drop.
        container.CurrentItemsWallet[ItemType.CoffeeBean] = 1;

        item.Replace(new DestroyItemRequest());
        world.Frame();

        Assert.False(item.IsAlive);
        Assert.Equal(1, container.CurrentItemsWallet[ItemType.CoffeeBean]);
    }

    /// <summary>
    /// The frame count is the exact one in which the block disappears. A block shorter than a
    /// frame, or of zero length, is still there until the first frame has run.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 7)]
    [InlineData(1f / 64f, 1)]
    [InlineData(0f, 1)]
    public void A_temporary_block_expires_after_its_time(float seconds, int frames)
    {
        using var world = new ItemsWorld();
        Entity blocked = world.NewEntity(new TemporaryBlocked { CurrentBlockedTime = seconds });
        blocked.Replace(new Active());
        world.Init();

        world.Frame(frames - 1);
        Assert.True(blocked.Has<TemporaryBlocked>());

        world.Frame();
        Assert.False(blocked.Has<TemporaryBlocked>());
    }

    [Fact]
    public void A_custom_filter_is_copied_into_the_container_at_start_and_later_changes_do_nothing()
    {
        using var world = new ItemsWorld();
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store);
        List<ItemType> kinds = [ItemType.Milk];
        shelf.Replace(new ItemsCustomFilter { ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, kinds) });
        world.Init();

        // Changes the very list the filter was built from, while the next line swaps the whole
        // filter. The container must ignore both, so it needs its own copy of the list and not
        // just of the reference.
        kinds.Add(ItemType.Donut);
        shelf.Get<ItemsCustomFilter>().ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []);
        world.Frame();

        ItemsFilter filter = shelf.Get<ItemsContainer>().ItemsFilter;
        Assert.Equal(ItemsFilterCondition.IncludeOnly, filter.Condition);
        Assert.Equal([ItemType.Milk], filter.ItemTypes);
    }
}
