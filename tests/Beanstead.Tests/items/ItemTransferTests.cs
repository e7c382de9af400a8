/*
 * Checks how item transfers between containers change wallets, stacks and item entities, and which
 * sounds and events they leave behind. Most tests create TransferItemRequest entities themselves
 * through Request and run the frame that handles them; one lets the movable carrier system do the
 * asking. Two counts run through the tests: current changes when an item sets off, approved when
 * it has landed, so a check after one frame and one after two can differ. Stacks are prepared in
 * two steps, item entities through FillStorageRequest during Init and the matching counts through
 * Give afterwards.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Services;
using Engine;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class ItemTransferTests
{
    /// <summary>
    /// The default interval of 0 lets requests through without a pause. With carriers set, the
    /// movable carrier system is added ahead of the transfer system, and transfers then start
    /// without any call to Request.
    /// </summary>
    private static ItemsWorld NewWorld(float perTransfer = 1f, float interval = 0f, int multiplier = 1, bool carriers = false)
        => new(
            interaction: new ItemsInteractionData
            {
                TransfersNonStoredItemsCount = Curve.Constant(perTransfer),
                TransferStoredItemsTimeInterval = Curve.Constant(interval),
                TransferNonStoredItemsTimeInterval = Curve.Constant(interval),
            },
            dollarMultiplier: multiplier,
            transferSystems: carriers ? [new ItemsMovableCarrierSystem(), new ItemsTransferSystem()] : [new ItemsTransferSystem()]);

    /// <summary>
    /// The times of 10 s are far above the intervals used here, so the hero counts as standing
    /// still and its first transfer is not held back. Movement type None makes an incoming item
    /// land in the frame after the transfer.
    /// </summary>
    private static Entity NewHero(ItemsWorld world, int limit, ItemMovementType incoming = ItemMovementType.None)
    {
        Entity hero = world.NewContainer(DeliveredStoredItemsPolicy.Store, incoming, grid: new Int3(1, limit, 1), canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Hero]);
        var transform = hero.Get<ItemsContainer>().Transform;
        hero.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Hero, InputItemsTransform = transform, OutputItemTransform = transform });
        hero.Replace(new ItemsMovableCarrier { Transform = transform, PickUpItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []), TimeWithoutItemsTransfer = 10f });
        hero.Replace(new Movable { StandStillTime = 10f });
        hero.Replace(new InteractionAgent { Transform = transform, InteractionTime = 10f, LinkedPlaceEntities = [] });
        // The full name is needed because inside this namespace a bare Hero resolves to the
        // namespace Beanstead.Hero, not to the component.
        hero.Replace(new Beanstead.Hero.Hero { Transform = transform });
        return hero;
    }

    /// <summary>
    /// Changes counts only and creates no item entities. Pass stored for items that occupy a slot,
    /// so that the stack's own counts agree with the wallets; leave it off for cash and for
    /// containers that keep items only as numbers.
    /// </summary>
    private static void Give(Entity container, ItemType itemType, int count, bool stored)
    {
        ItemsContainer c = container.Get<ItemsContainer>();
        c.CurrentItemsWallet.Increment(itemType, count);
        c.ApprovedItemsWallet.Increment(itemType, count);
        if (stored)
        {
            c.StoredItemsWallet.IncrementCurrent(count);
            c.StoredItemsWallet.IncrementApproved(count);
        }
    }

    private static (int Current, int Approved) Counts(Entity container, ItemType itemType)
    {
        ItemsContainer c = container.Get<ItemsContainer>();
        return (c.CurrentItemsWallet[itemType], c.ApprovedItemsWallet[itemType]);
    }

    /// <summary>
    /// A request is good for one attempt, so tests that want another transfer create another one. A
    /// loose item is asked for with a null source and the item itself; the multiplier flag also
    /// adds a filter that excludes nothing.
    /// </summary>
    private static void Request(ItemsWorld world, Entity source, Entity target, Entity item = default, bool multiplier = false)
        => world.NewEntity(new TransferItemRequest
        {
            SourceContainerEntity = source,
            SourceItemEntity = item,
            TargetContainerEntity = target,
            CarrierType = ItemsCarrierType.Hero,
            AdditionalItemsFilter = multiplier ? new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []) : default,
            IsItemMultiplierNeeded = multiplier,
        });

    [Fact]
    public void A_source_with_three_approved_dollars_and_five_per_transfer_moves_three_and_the_visual_is_destroyed_on_landing()
    {
        using var world = NewWorld(perTransfer: 5f);
        Entity register = world.NewContainer(DeliveredStoredItemsPolicy.Store, canGet: [ItemsCarrierType.Hero]);
        register.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Factory, OutputItemTransform = world.NewTransform("Out") });
        Entity hero = NewHero(world, 4);
        world.Init();
        // Five are allowed per transfer but only three are there, so the smaller number moves.
        Give(register, ItemType.DollarCurrency, 3, stored: false);

        Request(world, register, hero);
        world.Frame();

        Assert.Equal((0, 0), Counts(register, ItemType.DollarCurrency));
        // Sent but not landed: the three already count as current for the hero, while approved has
        // to wait for the next frame.
        Assert.Equal((3, 0), Counts(hero, ItemType.DollarCurrency));
        // The transfer has restarted the carrier's pause, which stood at 10 s, and this frame's
        // time is already in it.
        Assert.Equal(ItemsWorld.Dt, hero.Get<ItemsMovableCarrier>().TimeWithoutItemsTransfer, 5);

        world.Frame();
        Assert.Equal((3, 3), Counts(hero, ItemType.DollarCurrency));
        // One visual stands for all three dollars, so there is a single landing and not three.
        var landing = Assert.Single(world.Probe.Landings);
        Assert.False(landing.Item.IsAlive);
        var h = hero.Get<ItemsContainer>();
        var left = hero.Get<ItemsStorage>().LinkedEntities;
        // Cash takes no slot on the stack. The message lists what is still linked, with its
        // movement state, so a failure can be understood without a debugger.
        Assert.True(h.StoredItemsWallet.CurrentCount == 0, $"left {left.Count}: {string.Join(";", left.Select(e => $"{e.Get<Item>().ItemType} mv={e.Has<ItemInMovement>()} dl={e.Has<ItemInDeliveryRequest>()}"))} bean {Counts(hero, ItemType.CoffeeBean)} esp {Counts(hero, ItemType.Espresso)}");
    }

    [Theory]
    [InlineData(5, 1f, 5)]
    [InlineData(1, 1f, 1)]
    [InlineData(5, 0.5f, 0)]
    public void A_loose_dollar_picked_up_adds_its_wallet_multiplier(int multiplier, float perTransfer, int expected)
    {
        using var world = NewWorld(perTransfer: perTransfer, multiplier: multiplier);
        Entity hero = NewHero(world, 4);
        Entity dollar = world.Produce(ItemsWorld.DollarId, new Vector3(1, 0, 0));
        world.Init();

        Request(world, Entity.Null, hero, dollar, multiplier: true);
        world.Frame(2);

        Assert.Equal((expected, expected), Counts(hero, ItemType.DollarCurrency));
        // The dollar is used up only if something was paid in; when nothing moves it must stay in
        // the world to be picked up later.
        Assert.Equal(expected == 0, dollar.IsAlive);
    }

    [Fact]
    public void A_loose_item_asked_for_by_two_carriers_in_one_frame_goes_to_the_first_only()
    {
        using var world = NewWorld();
        Entity first = NewHero(world, 4);
        Entity second = NewHero(world, 4);
        Entity dollar = world.Produce(ItemsWorld.DollarId, Vector3.Zero);
        world.Init();

        // Both requests exist before the frame runs, so the second meets a dollar already taken by
        // the first and has to be dropped without crediting anyone.
        Request(world, Entity.Null, first, dollar, multiplier: true);
        Request(world, Entity.Null, second, dollar, multiplier: true);
        world.Frame(2);

        Assert.Equal((1, 1), Counts(first, ItemType.DollarCurrency));
        Assert.Equal((0, 0), Counts(second, ItemType.DollarCurrency));
    }

    [Fact]
    public void A_trash_can_receives_the_flight_but_its_counts_never_change()
    {
        using var world = NewWorld();
        Entity hero = NewHero(world, 4);
        Entity trash = world.NewContainer(DeliveredStoredItemsPolicy.Destroy, ItemMovementType.Simple, canPut: [ItemsCarrierType.Hero]);
        trash.Replace(new TrashCan { Transform = trash.Get<ItemsContainer>().Transform });
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = hero, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        // FillStorageRequest has put two beans on the stack without counting them, so the wallets
        // are brought in line here.
        Give(hero, ItemType.CoffeeBean, 2, stored: true);
        Entity top = hero.Get<ItemsStorage>().LinkedEntities[1];

        Request(world, hero, trash);
        for (int frame = 0; frame < 40; frame++)
        {
            world.Frame();
            // Checked in every frame, because a count that rose at take-off and fell on landing
            // would go unnoticed at the end.
            Assert.Empty(trash.Get<ItemsContainer>().CurrentItemsWallet.GetItemsTypes());
            Assert.Empty(trash.Get<ItemsContainer>().ApprovedItemsWallet.GetItemsTypes());
        }

        Assert.Equal((1, 1), Counts(hero, ItemType.CoffeeBean));
        Assert.Equal(1, hero.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);
        Assert.Single(world.Probe.Landings);
        // The upper of the two beans is the one that was given away, and it is destroyed on
        // arrival.
        Assert.False(top.IsAlive);
    }

    [Fact]
    public void The_hero_gives_the_upper_item_the_target_accepts_and_never_one_still_flying()
    {
        using var world = NewWorld();
        Entity hero = NewHero(world, 4);
        Entity counter = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.Simple, grid: new Int3(1, 4, 1), canPut: [ItemsCarrierType.Hero], filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.Espresso]));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = hero, ItemsTypes = [ItemType.Espresso, ItemType.Espresso, ItemType.CoffeeBean] });
        world.Init();
        Give(hero, ItemType.Espresso, 2, stored: true);
        Give(hero, ItemType.CoffeeBean, 1, stored: true);
        List<Entity> stack = [.. hero.Get<ItemsStorage>().LinkedEntities];

        // The middle espresso pretends to be still on its way in.
        stack[1].Replace(new ItemInMovement { TargetEntity = hero, TargetTransform = hero.Get<ItemsStorage>().LayoutTransform, ItemMovementType = ItemMovementType.ScaleUp });
        // Ten seconds of waiting keep the espresso in movement for far longer than the single
        // frame tested.
        stack[1].Get<ItemInMovement>().MoveSequence = world.Runtime.Tweens.Sequence().AppendInterval(10f);

        Request(world, hero, counter);
        world.Frame();

        // From the top down, the bean is refused by the counter's filter and the middle espresso
        // is still flying, which leaves the lowest item.
        Assert.Equal([stack[0]], counter.Get<ItemsStorage>().LinkedEntities);
        Assert.Equal((1, 0), Counts(counter, ItemType.Espresso));
        // One of the hero's two espressos has left; the one that remains is the flying one, still
        // counted.
        Assert.Equal((1, 1), Counts(hero, ItemType.Espresso));
        var sounds = new List<PlaySoundRequest>();
        foreach (Entity entity in world.World.Filter<Inc<PlaySoundRequest>>())
        {
            sounds.Add(entity.Get<PlaySoundRequest>());
        }

        PlaySoundRequest put = Assert.Single(sounds);
        // The pitch step of 2 equals the number of items left on the hero's stack.
        Assert.Equal((SoundId.PutItem, 2f), (put.SoundId, put.PitchStepMultiplier));
    }

    [Fact]
    public void Of_two_timed_requests_paced_by_one_carrier_in_a_frame_only_the_first_moves_items()
    {
        // 0.05 s is 3.2 frames, so the fourth frame after a transfer is the first that may move an
        // item again.
        using var world = NewWorld(interval: 0.05f);
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), canGet: [ItemsCarrierType.Hero]);
        Entity hero = NewHero(world, 4);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.Init();
        Give(shelf, ItemType.CoffeeBean, 3, stored: true);

        Request(world, shelf, hero);
        Request(world, shelf, hero);
        world.Frame();
        // The first request restarts the pause that the second is then measured against, so only
        // one bean sets off.
        Assert.Equal((1, 0), Counts(hero, ItemType.CoffeeBean));

        // Again only once the interval has passed.
        for (int frame = 0; frame < 3; frame++)
        {
            Request(world, shelf, hero);
            world.Frame();
        }

        // The three requests met pauses of 1/64, 2/64 and 3/64 s, the longest being about 0.047 s
        // and still too short. The next one meets 4/64 = 0.0625 s and goes through.
        Assert.Equal(1, Counts(hero, ItemType.CoffeeBean).Current);
        Request(world, shelf, hero);
        world.Frame();
        Assert.Equal(2, Counts(hero, ItemType.CoffeeBean).Current);
    }

    [Fact]
    public void A_full_hero_at_a_source_with_items_gets_the_no_items_received_event()
    {
        using var world = NewWorld();
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), canGet: [ItemsCarrierType.Hero]);
        Entity hero = NewHero(world, 1);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean] });
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = hero, ItemsTypes = [ItemType.CoffeeBean] });
        world.Init();
        Give(shelf, ItemType.CoffeeBean, 1, stored: true);
        // The hero's single slot is now taken in the counts as well, which makes it full.
        Give(hero, ItemType.CoffeeBean, 1, stored: true);

        Request(world, shelf, hero);
        world.Frame();

        Assert.True(hero.Has<NoItemsReceivedEvent>());
        // The refused bean has not left the shelf, not even for the length of a frame.
        Assert.Equal((1, 1), Counts(shelf, ItemType.CoffeeBean));
    }

    [Fact]
    public void Approved_never_exceeds_current_while_the_hero_loads_at_a_shelf_and_unloads_at_a_counter()
    {
        using var world = NewWorld(interval: 0.1f, carriers: true);
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(2, 2, 1), canGet: [ItemsCarrierType.Hero]);
        Entity hero = NewHero(world, 3, ItemMovementType.HoverThenMove);
        Entity counter = world.NewContainer(DeliveredStoredItemsPolicy.Store, ItemMovementType.Parabola, grid: new Int3(1, 6, 1), canPut: [ItemsCarrierType.Hero], position: new Vector3(4, 0, 0));
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean, ItemType.Espresso, ItemType.CoffeeBean, ItemType.Espresso] });
        world.Init();
        Give(shelf, ItemType.CoffeeBean, 2, stored: true);
        Give(shelf, ItemType.Espresso, 2, stored: true);
        Entity[] containers = [shelf, hero, counter];
        ItemType[] kinds = [ItemType.CoffeeBean, ItemType.Espresso];

        // The hero stands at the shelf, walks over (linked to nothing, not standing still) and stands at the counter.
        List<Entity> places = hero.Get<InteractionAgent>().LinkedPlaceEntities;
        // This is the hero's own list, so adding and clearing here changes what it is linked to
        // without writing the component back.
        places.Add(shelf);
        for (int frame = 0; frame < 300; frame++)
        {
            // Loading has had 120 frames, or 1.875 s. Both times drop to 0 so that the hero no
            // longer counts as standing still while it walks.
            if (frame == 120)
            {
                places.Clear();
                hero.Get<Movable>().StandStillTime = 0f;
                hero.Get<InteractionAgent>().InteractionTime = 0f;
            }
            else if (frame == 150)
            {
                places.Add(counter);
            }

            if (frame >= 150)
            {
                // The test advances both clocks by hand, starting from 0 on arrival, so unloading
                // begins only after the hero has stood long enough.
                hero.Get<Movable>().StandStillTime += ItemsWorld.Dt;
                hero.Get<InteractionAgent>().InteractionTime += ItemsWorld.Dt;
            }

            world.Frame();
            foreach (Entity container in containers)
            {
                foreach (ItemType kind in kinds)
                {
                    (int current, int approved) = Counts(container, kind);
                    // Items count as current from take-off and as approved from landing, so
                    // approved may lag behind but must never lead. Checking after each frame
                    // catches a break of this rule even if it lasts only one frame.
                    Assert.True(approved <= current, $"frame {frame}: {kind} approved {approved} above current {current}");
                }

                StoredItemsWallet stored = container.Get<ItemsContainer>().StoredItemsWallet;
                // The stack's counts follow the same rule with the limit on top; items still on
                // their way in already reserve their slots.
                Assert.True(stored.ApprovedCount <= stored.CurrentCount && stored.CurrentCount <= stored.Limit, $"frame {frame}: stored {stored.ApprovedCount}/{stored.CurrentCount}/{stored.Limit}");
            }
        }

        // The hero took three (its limit), the shelf kept one, the counter got all three.
        Assert.Equal(1, shelf.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);
        Assert.Equal(0, hero.Get<ItemsContainer>().StoredItemsWallet.CurrentCount);
        Assert.Empty(hero.Get<ItemsStorage>().LinkedEntities);
        // Approved, not current, so all three items have really landed and none is still in the
        // air.
        Assert.Equal(3, counter.Get<ItemsContainer>().StoredItemsWallet.ApprovedCount);
        Assert.Equal(3, counter.Get<ItemsStorage>().LinkedEntities.Count);
    }

    [Fact]
    public void Stored_units_given_by_a_container_that_keeps_no_items_arrive_as_a_new_item_in_the_next_slot()
    {
        using var world = NewWorld();
        Entity bar = world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, canGet: [ItemsCarrierType.Hero]);
        Entity hero = NewHero(world, 4);
        world.Init();
        // The bar holds two espressos as numbers only. Its policy keeps no item entities, so the
        // transfer has to create one for the hero's stack.
        Give(bar, ItemType.Espresso, 2, stored: false);

        Request(world, bar, hero);
        world.Frame(2);

        Entity item = Assert.Single(hero.Get<ItemsStorage>().LinkedEntities);
        Assert.Equal(ItemType.Espresso, item.Get<Item>().ItemType);
        Assert.Equal((1, 1), Counts(hero, ItemType.Espresso));
        // One unit was taken from both counts, so the created item is paid for and does not come
        // on top.
        Assert.Equal((1, 1), Counts(bar, ItemType.Espresso));
        Assert.Equal(1, hero.Get<ItemsContainer>().StoredItemsWallet.ApprovedCount);
    }

    // Source approved cash, the target's fill target, what it holds already, whether it is a blocked buy place; what moves.
    [Theory]
    [InlineData(5, 10, 0, false, 5)]
    [InlineData(5, 3, 0, false, 3)]
    [InlineData(-5, 10, 0, false, 0)]
    [InlineData(5, 3, 5, false, 0)]
    [InlineData(5, 10, 0, true, 0)]
    public void Cash_paid_into_a_buy_place_stops_at_its_price_and_never_moves_a_negative_amount(int approved, int price, int holds, bool blocked, int moved)
    {
        using var world = NewWorld(perTransfer: 8f);
        Entity hero = NewHero(world, 4);
        Entity place = world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, canPut: [ItemsCarrierType.Hero]);
        place.Replace(new Sellable { Price = new() { [ItemType.DollarCurrency] = price } });
        if (blocked)
        {
            place.Replace(new TemporaryBlocked { CurrentBlockedTime = 1f });
        }

        world.Init();
        // The indexer stores the amount as given, so the row with -5 really starts with a negative
        // balance, which must come out unchanged.
        hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = approved;
        hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] = approved;
        // The room left is measured against this fill target, so it is set to the same number as
        // the price.
        place.Get<ItemsContainer>().ItemsFillTarget[ItemType.DollarCurrency] = price;
        place.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency] = holds;
        place.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.DollarCurrency] = holds;

        Request(world, hero, place);
        world.Frame(2);

        // The second frame lets the payment land, so both counts must agree again, and what the
        // place gained is exactly what the hero lost.
        Assert.Equal((holds + moved, holds + moved), Counts(place, ItemType.DollarCurrency));
        Assert.Equal((approved - moved, approved - moved), Counts(hero, ItemType.DollarCurrency));
    }

    [Fact]
    public void Picking_up_cash_and_stacking_items_play_their_sounds_with_the_pitch_climbing_with_the_stack()
    {
        using var world = NewWorld();
        Entity hero = NewHero(world, 4);
        Entity shelf = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, 4, 1), canGet: [ItemsCarrierType.Hero]);
        Entity dollar = world.Produce(ItemsWorld.DollarId, Vector3.Zero);
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = shelf, ItemsTypes = [ItemType.CoffeeBean, ItemType.CoffeeBean] });
        world.NewEntity(new FillStorageRequest { TargetStorageEntity = hero, ItemsTypes = [ItemType.CoffeeBean] });
        world.Init();
        Give(shelf, ItemType.CoffeeBean, 2, stored: true);
        Give(hero, ItemType.CoffeeBean, 1, stored: true);

        Request(world, Entity.Null, hero, dollar, multiplier: true);
        // Both requests belong to one hero in one frame; the interval of 0 is what lets the second
        // through after the first.
        Request(world, shelf, hero);
        world.Frame();

        var sounds = new List<(int, float?)>();
        foreach (Entity entity in world.World.Filter<Inc<PlaySoundRequest>>())
        {
            PlaySoundRequest sound = entity.Get<PlaySoundRequest>();
            // The sounds are tied to the hero, who receives the items, and not to the shelf or the
            // dollar.
            Assert.Equal(hero, sound.SoundsSourceEntity);
            sounds.Add((sound.SoundId, sound.PitchStepMultiplier));
        }

        // Sorting by sound id makes the check independent of the order in which the filter returns
        // entities, and it relies on PickUpCash not having a higher id than GetItem. Cash has no
        // pitch step, while the bean's step of 1 equals the one item already on the stack.
        Assert.Equal([(SoundId.PickUpCash, null), (SoundId.GetItem, 1f)], sounds.OrderBy(s => s.Item1));
    }
}
