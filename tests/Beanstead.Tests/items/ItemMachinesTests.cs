/*
 * Runs the generator, factory and transfer systems in a small ECS world and checks who gets items,
 * when, and what state a machine is in. A test builds entities with NewCarrier, NewGenerator or
 * NewMachine, calls Init, then steps with Frame in steps of 1/64 s. Progress is read from two
 * counts in a container: the current wallet includes items still flying towards it, while the
 * approved wallet holds those that have landed. Expected results are worked out in whole frames,
 * so changing the frame length or an interval shifts them.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Tests.Services;
using Engine;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Tests.Items;

public sealed class ItemMachinesTests
{
    private const float Interval = 0.1f;

    /// <summary>
    /// Constant curves keep the interval at 0.1 s and the count at 1 however long a carrier has
    /// stood. A carrier must have stood still for the 0.3 s initial time before it is served.
    /// </summary>
    private static ItemsWorld NewWorld()
        => new(
            interaction: new ItemsInteractionData
            {
                TransferStoredItemsInitialTime = 0.3f,
                TransferStoredItemsTimeInterval = Curve.Constant(Interval),
                TransfersNonStoredItemsCount = Curve.Constant(1f),
            },
            transferSystems: [new ItemsGeneratorSystem(), new ItemsFactorySystem(), new ItemsTransferSystem()]);

    /// <summary>
    /// The grid is one column of limit slots, so limit 0 makes a stack with no room at all.
    /// StandStillTime is set directly, and its default of 1 s is well past the 0.3 s needed.
    /// </summary>
    private static Entity NewCarrier(ItemsWorld world, float standStill = 1f, int limit = 4, ItemsFilter? filter = null)
    {
        Entity carrier = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(1, limit, 1), canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Hero], filter: filter);
        var transform = carrier.Get<ItemsContainer>().Transform;
        carrier.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Hero, InputItemsTransform = transform, OutputItemTransform = transform });
        carrier.Replace(new ItemsMovableCarrier { Transform = transform, MovableCarrierData = new ItemsMovableCarriersData() });
        carrier.Replace(new Movable { StandStillTime = standStill });
        return carrier;
    }

    /// <summary>
    /// The carriers are listed as standing at the place directly, with no walking involved. With
    /// none given, the place is empty.
    /// </summary>
    private static Entity NewGenerator(ItemsWorld world, params Entity[] standing)
    {
        var transform = world.NewTransform("Sack", new Vector3(0, 1, 0));
        Entity generator = world.NewEntity(new ItemsGenerator
        {
            Transform = transform,
            ItemType = ItemType.CoffeeBean,
            CarriersWhichCanGet = [ItemsCarrierType.Hero],
            ItemCreationTransform = transform,
        });
        generator.Replace(new InteractionPlace { Transform = transform, InteractionEntities = [.. standing], PreviousInteractionEntities = [], CustomTargetEntities = [] });
        return generator;
    }

    /// <summary>
    /// Counts item entities in the whole world, not wallet entries, so it also finds an item that
    /// was created but reached nobody.
    /// </summary>
    private static int ItemsOfKind(ItemsWorld world, ItemType kind)
    {
        int count = 0;
        foreach (Entity entity in world.World.Filter<Inc<Item>>())
        {
            count += entity.Get<Item>().ItemType == kind ? 1 : 0;
        }

        return count;
    }

    [Fact]
    public void Two_carriers_standing_still_at_a_generator_get_their_items_in_the_same_frame_once_the_interval_has_passed()
    {
        using var world = NewWorld();
        Entity first = NewCarrier(world);
        Entity second = NewCarrier(world);
        Entity generator = NewGenerator(world, first, second);
        world.Init();

        var frames = new List<(int First, int Second, ItemsGeneratorState State)>();
        for (int i = 0; i < 12; i++)
        {
            world.Frame();
            frames.Add((Current(first), Current(second), generator.Get<ItemsGenerator>().State));
        }

        // The pause grows by two frame times a frame (one per waiting carrier) and has passed 0.1 s when the
        // 5th frame begins.
        Assert.All(frames.Take(4), f => Assert.Equal((0, 0, ItemsGeneratorState.Producing), f));
        // Two carriers add 2/64 = 0.03125 s a frame, which is 0.094 s after three frames and 0.125
        // s after four. The count then starts again from zero, so the next pair comes five frames
        // later, at index 9.
        Assert.Equal((1, 1), (frames[4].First, frames[4].Second));
        Assert.Equal((1, 1), (frames[8].First, frames[8].Second));
        Assert.Equal((2, 2), (frames[9].First, frames[9].Second));
        Assert.Equal(4, ItemsOfKind(world, ItemType.CoffeeBean));
        Assert.False(first.Has<NoItemsReceivedEvent>());
    }

    /// <summary>
    /// The case name is more than a label: the test compares it to set up the full stack and the
    /// refusing filter, so a renamed row loses its set-up. Only the carrier that has not stood long
    /// enough gets no NoItemsReceivedEvent.
    /// </summary>
    public static TheoryData<string, float, int, bool> Refusals => new()
    {
        // case, stand-still time, fill target for beans (-1: none), whether it is told it received nothing
        { "not stood still long enough", 0.2f, -1, false },
        { "fill target reached", 1f, 0, true },
        { "filter refuses the kind", 1f, -1, true },
        { "stack full", 1f, -1, true },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_carrier_the_generator_cannot_serve_gets_no_item_and_none_is_left_lying(string name, float standStill, int fillTarget, bool told)
    {
        using var world = NewWorld();
        Entity carrier = NewCarrier(
            world,
            standStill,
            limit: name == "stack full" ? 0 : 4,
            filter: name == "filter refuses the kind" ? new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.Espresso]) : null);
        // A target of 0 is already met by an empty container, while -1 leaves the target unset.
        if (fillTarget >= 0)
        {
            carrier.Get<ItemsContainer>().ItemsFillTarget[ItemType.CoffeeBean] = fillTarget;
        }

        NewGenerator(world, carrier);
        world.Init();
        // A single carrier adds 1/64 s a frame and passes the 0.1 s interval after 7 frames, so 20
        // frames leave ample time for a wrongly given item to show up.
        world.Frame(20);

        Assert.Equal(0, ItemsOfKind(world, ItemType.CoffeeBean));
        Assert.Equal(0, Current(carrier));
        Assert.Equal(told, carrier.Has<NoItemsReceivedEvent>());
    }

    [Fact]
    public void A_generator_nobody_stands_at_is_idle()
    {
        using var world = NewWorld();
        Entity generator = NewGenerator(world);
        world.Init();
        world.Frame(3);

        Assert.Equal(ItemsGeneratorState.Idle, generator.Get<ItemsGenerator>().State);
        // The pause grows by one frame time per waiting carrier, so with nobody there it stays at
        // zero.
        Assert.Equal(0f, generator.Get<ItemsGenerator>().TimeWithoutItemsTransfer);
    }

    private sealed class Machine
    {
        public required Entity Entity { get; init; }

        public required Entity Output { get; init; }

        /// <summary>
        /// A reference into the entity's stored component, so tests can write through it, as when
        /// one overwrites State.
        /// </summary>
        public ref ItemsFactory Factory => ref Entity.Get<ItemsFactory>();

        /// <summary>
        /// Returned by value, unlike Factory. Fill still changes the entity's counts because the
        /// wallets are shared objects.
        /// </summary>
        public ItemsContainer Hopper => Entity.Get<ItemsContainer>();

        /// <summary>Beans in the hopper: <paramref name="landed"/> of them have arrived, the rest are flying.</summary>
        public void Fill(int current, int landed)
        {
            Hopper.CurrentItemsWallet[ItemType.CoffeeBean] = current;
            Hopper.ApprovedItemsWallet[ItemType.CoffeeBean] = landed;
        }
    }

    /// <summary>Two beans make an espresso after a 0.5 s pause and 1 s of production; the output holds two.</summary>
    private static Machine NewMachine(ItemsWorld world, float boughtProductionTime = 0f)
    {
        // The output admits only the Factory carrier type, which the machine is given below, so
        // the machine may put products in and the hero may take them out. The 2×1×1 grid is what
        // limits it to two.
        Entity output = world.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(2, 1, 1), canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Factory], position: new Vector3(1, 1, 0));
        // Delivered ingredients are destroyed and live on only as numbers in the wallet, which is
        // why Fill can imitate deliveries by setting counts.
        Entity machine = world.NewContainer(DeliveredStoredItemsPolicy.DestroyButKeepInWallet, canPut: [ItemsCarrierType.Hero]);
        var spout = world.NewTransform("Spout", new Vector3(0, 1, 0));
        machine.Replace(new ItemsCarrier { CarrierType = ItemsCarrierType.Factory, InputItemsTransform = spout, OutputItemTransform = spout });
        machine.Replace(new ItemsFactory
        {
            Transform = spout,
            ItemRecipe = new ItemRecipe { Ingredients = [new ItemRecipeIngredient { ItemType = ItemType.CoffeeBean, ItemsCount = 2 }], ResultItemType = ItemType.Espresso },
            ItemLimits = [new ItemLimit { ItemType = ItemType.CoffeeBean, ItemsCount = 4 }],
            IdleTime = 0.5f,
            ProductionTime = 1f,
            OutputContainerEntity = output,
        });
        // Active marks a bought machine, and without it the factory does not run.
        machine.Replace(new Active());
        if (boughtProductionTime > 0f)
        {
            // The bought time is taken off ProductionTime, so 0.25 turns 1 s into 0.75 s. Without
            // an upgrade the machine has no such component at all.
            machine.Replace(new FactoryUpgradeObject { UpgradeProductionTime = boughtProductionTime });
        }

        return new Machine { Entity = machine, Output = output };
    }

    [Fact]
    public void A_machine_pauses_waits_for_landed_ingredients_produces_and_hands_the_product_to_its_output()
    {
        using var world = NewWorld();
        Machine machine = NewMachine(world, boughtProductionTime: 0.25f);
        world.Init();

        // NewMachine sets none of these. After Init the pause stands at the full IdleTime, the
        // hopper's filter follows the recipe's ingredients, its fill target follows ItemLimits,
        // and the output accepts only the recipe's result.
        Assert.Equal((ItemsFactoryState.Idle, 0.5f), (machine.Factory.State, machine.Factory.CurrentStateTime));
        Assert.Equal(new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.CoffeeBean]).ToString(), machine.Hopper.ItemsFilter.ToString());
        Assert.Equal(4, machine.Hopper.ItemsFillTarget[ItemType.CoffeeBean]);
        Assert.Equal(new ItemsFilter(ItemsFilterCondition.IncludeOnly, [ItemType.Espresso]).ToString(), machine.Output.Get<ItemsContainer>().ItemsFilter.ToString());

        // 32 frames of 1/64 s end the pause; with nothing landed the machine waits.
        world.Frame(32);
        Assert.Equal(ItemsFactoryState.TryToProduce, machine.Factory.State);
        // Two beans are counted, enough for the recipe, but one is still flying. Production goes
        // by landed beans, so the machine keeps waiting.
        machine.Fill(current: 2, landed: 1);
        world.Frame(10);
        Assert.Equal(ItemsFactoryState.TryToProduce, machine.Factory.State);

        // The second bean lands: production takes the bought-down 0.75 s.
        machine.Fill(current: 2, landed: 2);
        world.Frame();
        Assert.Equal((ItemsFactoryState.Producing, 0.75f), (machine.Factory.State, machine.Factory.CurrentStateTime));
        // 0.75 s is 48 frames. The frame that starts production takes nothing off, so 47 more
        // leave it one short and the next finishes it. Multiples of 1/64 this small are exact in a
        // float, so the times compare without a tolerance.
        world.Frame(47);
        Assert.Equal(0, machine.Output.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);
        world.Frame();

        Assert.Equal((ItemsFactoryState.Idle, 0.5f), (machine.Factory.State, machine.Factory.CurrentStateTime));
        Assert.Equal((0, 0), (machine.Hopper.CurrentItemsWallet[ItemType.CoffeeBean], machine.Hopper.ApprovedItemsWallet[ItemType.CoffeeBean]));
        Assert.Equal(1, machine.Output.Get<ItemsContainer>().CurrentItemsWallet[ItemType.Espresso]);
        // The product counts as current as soon as it is sent, but as approved only once it has
        // arrived. 120 frames, about 1.9 s, cover its flight.
        world.Frame(120);
        Assert.Equal(1, machine.Output.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.Espresso]);
        Assert.Single(machine.Output.Get<ItemsStorage>().LinkedEntities);
    }

    [Fact]
    public void A_full_output_freezes_the_pause_and_taking_one_product_resumes_it_where_it_stopped()
    {
        using var world = NewWorld();
        Machine machine = NewMachine(world);
        world.Init();
        // Eight frames take 0.125 s off the 0.5 s pause, leaving 0.375 s.
        world.Frame(8);
        float left = machine.Factory.CurrentStateTime;
        StoredItemsWallet stored = machine.Output.Get<ItemsContainer>().StoredItemsWallet;

        // Only the count is raised, with no real items, and two is all the 2×1×1 output holds.
        stored.IncrementCurrent(2);
        world.Frame(100);
        Assert.Equal((ItemsFactoryState.Idle, left), (machine.Factory.State, machine.Factory.CurrentStateTime));

        stored.DecrementCurrent(1);
        world.Frame();
        // 0.375 − 0.015625 = 0.359375: one frame came off, and the 100 frames spent full did not.
        Assert.Equal(left - ItemsWorld.Dt, machine.Factory.CurrentStateTime, 5);
    }

    [Fact]
    public void A_machine_not_bought_yet_keeps_its_state()
    {
        using var world = NewWorld();
        Machine machine = NewMachine(world);
        // Removed before Init, which still gives the machine its starting state. 100 frames are
        // about 1.6 s, far beyond the 0.5 s pause, so a running machine would have moved on.
        machine.Entity.Remove<Active>();
        world.Init();
        world.Frame(100);

        Assert.Equal((ItemsFactoryState.Idle, 0.5f), (machine.Factory.State, machine.Factory.CurrentStateTime));
    }

    [Fact]
    public void The_hopper_follows_limits_raised_during_play()
    {
        using var world = NewWorld();
        Machine machine = NewMachine(world);
        world.Init();
        // The limit is changed in place after Init has set the target to 4, so the target has to
        // be refreshed from the limits while running, not just at the start.
        machine.Factory.ItemLimits[0].ItemsCount = 7;
        world.Frame();

        Assert.Equal(7, machine.Hopper.ItemsFillTarget[ItemType.CoffeeBean]);
    }

    [Fact]
    public void A_corrupted_state_is_reported_and_ends_the_machines_run_for_the_frame()
    {
        using var world = NewWorld();
        using var capture = Log.Capture();
        Machine broken = NewMachine(world);
        world.Init();
        // Set after Init, so the machine starts out valid. The factory system knows no state 9 and
        // logs an error with that number.
        broken.Factory.State = (ItemsFactoryState)9;
        world.Frame();

        Assert.Contains("Unknown factory state: 9", capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void Buying_a_machine_sends_its_save_id_with_the_level_number_and_play_time()
    {
        using var world = NewWorld();
        GameAnalyticsService analytics = RecordingAnalytics.Install(world.Runtime, out RecordingAnalytics backends);
        // Dependencies are injected before Init. LevelIndex counts from 0 and the event's level
        // from 1, so index 1 is sent as 2.
        world.Systems.Inject(analytics).Inject(new SaveData { LevelIndex = 1, LastSessionLevelPlayedTime = 30f });
        Machine machine = NewMachine(world);
        machine.Entity.Replace(new SaveContent { ContentId = 42 });
        world.Init();
        // Added after Init, so that the single frame which follows handles the purchase.
        machine.Entity.Replace(new BoughtEvent());
        world.Frame();

        // Keeps the entries with the engine prefix and drops the flush, so one purchase must leave
        // exactly one entry.
        List<string> sent = [.. backends.Events.Where(e => e.StartsWith("engine:", StringComparison.Ordinal) && e != "engine:flush")];
        Assert.Equal(["engine:buy_factory"], sent);
        IReadOnlyDictionary<string, object> parameters = backends.Parameters[0]!;
        Assert.Equal(2, parameters["level"]);
        Assert.Equal(42, parameters["value"]);
        // The saved 30 s is a lower bound, as time from the current run may come on top.
        Assert.True((float)parameters["play_time"] >= 30f);
    }

    private static int Current(Entity carrier) => carrier.Get<ItemsContainer>().CurrentItemsWallet[ItemType.CoffeeBean];
}
