/*
 * Tests how upgrade levels and speed modifiers turn into walking speeds, stack limits and machine
 * limits, and how the upgrade spot opens its screen. UpgradesWorld assembles the system list and
 * makes the entities; a test creates its objects, calls Init, which applies saved levels, and then
 * steps frames. Purchases enter as UpUpgradeObjectEvent or ReceivedRewardedAdsEvent components.
 * Results are read from the components, from the FakeScreen's count and from EventProbe, which
 * sits in the list just before the one-frame events are removed.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Tests.Ui;
using Beanstead.Ui;
using Engine.Logging;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>
/// The speed and upgrade systems in their list order, after the interaction places, on a bare world with a
/// screens' owner that knows the upgrades screen. Tests make the objects and then call <see cref="Init"/>.
/// </summary>
public sealed class UpgradesWorld : LevelWorld
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// The kit is made here and handed to the private constructor, because the base constructor
    /// needs its runtime and world before the Kit property can be set.
    /// </summary>
    public UpgradesWorld()
        : this(new UiKit())
    {
    }

    private UpgradesWorld(UiKit kit)
        : base(Dt, runtime: kit.Runtime, world: kit.World)
    {
        Kit = kit;
        Screen = Kit.AddScreen(UiScreenType.AllUpgrades, show: 0f, hide: 0f);
        // Order matters. Interaction events are cleared just before InteractionsSystem can raise
        // new ones, so later systems see them for the rest of the frame. The receiver and customer
        // systems add modifiers before SpeedModifiableSystem uses them up, and the agents get
        // their speeds after that. The probe must stay behind UpgradesSystem and ahead of the last
        // two removals, or it would miss the events.
        Systems.OneFrame<InteractionStartedEvent>().Add(new InteractionsSystem())
            .Add(new SpeedUpReceiverSystem()).Add(new CustomersSpeedSystem()).Add(new SpeedModifiableSystem())
            .Add(new NavMeshAgentSpeedUpdateSystem()).Add(new MovableSystem()).Add(new UpgradesSystem()).Add(Probe)
            .OneFrame<UpUpgradeObjectEvent>().OneFrame<ItemsContainerLimitChangedEvent>();
        Systems.Inject(Kit.Runtime).Inject(RuntimeData).Inject(Kit.UiService);
    }

    public UiKit Kit { get; }

    public FakeScreen Screen { get; }

    /// <summary>
    /// Starts in MainGameplay, and is the instance injected into the systems, so a test can change
    /// SpeedMultiplayer between frames.
    /// </summary>
    public RuntimeData RuntimeData { get; } = new() { GameplayState = GameplayState.MainGameplay };

    public EventProbe Probe { get; } = new();

    public override void Init()
    {
        // The kit's level is started before the systems are initialised.
        Kit.StartLevel();
        base.Init();
    }

    /// <summary>The screens' owner runs after the list, as in the game's loop.</summary>
    protected override void RunOneFrame()
    {
        base.RunOneFrame();
        Kit.UiService.ProcessScreens(Dt);
    }

    /// <summary>
    /// Builds new wallets and lists on each call, so containers share no state. The filter excludes
    /// an empty list and therefore lets all items in.
    /// </summary>
    public static ItemsContainer NewContainer() => new()
    {
        CarriersWhichCanGet = [],
        CarriersWhichCanPut = [],
        ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []),
        CurrentItemsWallet = new ItemsWallet(),
        ApprovedItemsWallet = new ItemsWallet(),
        StoredItemsWallet = new StoredItemsWallet(),
        ItemsFillTarget = new ItemsFillTarget(),
    };

    /// <summary>A walker with a stack of <paramref name="itemsLimit"/> slots, as the item systems leave it at start.</summary>
    public Entity NewMover(UpgradeSourceType source, UpgradeObjectData table, int level, float baseSpeed, int itemsLimit)
    {
        Entity entity = World.NewEntity();
        Transform transform = NewTransform(source.ToString());
        // Base and result speed start equal, at the authored value. The level passed in is only
        // recorded on the UpgradeObject; its increments come with Init.
        entity.Replace(new Movable { BaseSpeed = baseSpeed, ResultSpeed = baseSpeed, BaseRotationSpeed = 10, ResultRotationSpeed = 10 });
        entity.Replace(new SpeedModifiable { SpeedModifiers = new List<float>(2), RotationSpeedModifiers = new List<float>(2) });
        ItemsContainer container = NewContainer();
        // The limit is written both here and to ItemsStorage.ItemsLimit. Upgrades raise the
        // wallet's limit and leave the storage's as the authored base.
        container.StoredItemsWallet.SetLimit(itemsLimit);
        entity.Replace(container);
        entity.Replace(new ItemsStorage { ItemsLimit = itemsLimit, LinkedEntities = [] });
        entity.Replace(new UpgradeObject { Transform = transform, UpgradeLevel = level, UpgradeSourceType = source, upgradeObjectData = table });
        return entity;
    }

    /// <summary>A machine with the given hopper limits whose tray holds <paramref name="outputLimit"/> cups.</summary>
    public (Entity Machine, Entity Tray) NewMachine(FactoryUpgradeObjectData table, int level, int[] limits, int outputLimit, float productionTime = 2f)
    {
        // The tray is made first, because the machine's factory component refers to it as its
        // output container.
        Entity tray = World.NewEntity();
        ItemsContainer trayContainer = NewContainer();
        trayContainer.StoredItemsWallet.SetLimit(outputLimit);
        tray.Replace(trayContainer);
        tray.Replace(new ItemsStorage { ItemsLimit = outputLimit, LinkedEntities = [] });

        Entity machine = World.NewEntity();
        ItemType[] kinds = [ItemType.CoffeeBean, ItemType.Milk, ItemType.Donut];
        // Limits are paired with kinds by position: { 10, 4 } gives 10 coffee beans and 4 milk.
        // More than three limits would run past the end of kinds.
        ItemLimit[] itemLimits = [.. limits.Select((count, i) => new ItemLimit { ItemType = kinds[i], ItemsCount = count })];
        machine.Replace(new ItemsFactory { ItemLimits = itemLimits, ProductionTime = productionTime, OutputContainerEntity = tray });
        ItemsContainer hopper = NewContainer();
        foreach (ItemLimit limit in itemLimits)
        {
            // The hopper's targets start equal to the factory's limits, the agreement that
            // AssertLimits checks again after an upgrade.
            hopper.ItemsFillTarget[limit.ItemType] = limit.ItemsCount;
        }

        machine.Replace(hopper);
        machine.Replace(new UpgradeObject { Transform = NewTransform("Machine"), UpgradeLevel = level, UpgradeSourceType = UpgradeSourceType.Factory, upgradeObjectData = table });
        return (machine, tray);
    }

    /// <summary>An interaction agent at a point; the hero when <paramref name="isHero"/>.</summary>
    public Entity NewAgent(Vector3 position, bool isHero)
    {
        Entity entity = World.NewEntity();
        Transform transform = NewTransform(isHero ? "Hero" : "Assistant", position);
        // Both kinds of agent can start an interaction; only the Hero component added below tells
        // them apart.
        entity.Replace(new InteractionAgent { Transform = transform, LinkedPlaceEntities = [] });
        if (isHero)
        {
            entity.Replace(new Beanstead.Hero.Hero { Transform = transform, AudioSources = [] });
        }

        return entity;
    }

    public Entity NewPlace(Vector3 position, bool isUpgradeSpot)
    {
        Entity entity = World.NewEntity();
        Transform transform = NewTransform(isUpgradeSpot ? "UpgradePlace" : "Place", position);
        // A place reaches 0.75 around its centre, so two places 1 apart overlap between 0.25 and
        // 0.75.
        entity.Replace(new InteractionPlace
        {
            Transform = transform,
            ShapeType = InteractableShapeType.Circle,
            InteractionRadius = 0.75f,
            InteractionEntities = [],
            PreviousInteractionEntities = [],
            CustomTargetEntities = [],
        });
        if (isUpgradeSpot)
        {
            // The spot is linked to no particular upgrade object.
            entity.Replace(new UpgradePlace { Transform = transform, LinkedUpgradeObjectEntity = Entity.Null });
        }

        return entity;
    }
}

/// <summary>Counts the one-frame events of the frame before they are removed.</summary>
public sealed class EventProbe : IEcsRunSystem
{
    /// <summary>
    /// The filters and pools are filled in by the system list, so the probe works only as a member
    /// of an initialised list.
    /// </summary>
    private readonly EcsFilter<Inc<ItemsContainerLimitChangedEvent>> limitEvents = null!;
    private readonly EcsFilter<Inc<UpUpgradeObjectEvent>> upEvents = null!;
    private readonly EcsFilter<Inc<SaveProgressRequest>> saveRequests = null!;
    private readonly EcsPool<ItemsContainerLimitChangedEvent> limitPool = null!;
    private readonly EcsPool<SaveProgressRequest> savePool = null!;

    /// <summary>
    /// Holds the containers named in the events, in order and with repeats, so a test can see both
    /// which limit changed and how often.
    /// </summary>
    public List<Entity> LimitChanged { get; } = [];

    public int UpEvents { get; private set; }

    public int SaveRequests { get; private set; }

    public void Run()
    {
        foreach (Entity entity in limitEvents)
        {
            // The event can sit on another entity than the container it speaks of, so the
            // container is recorded and not the carrier.
            LimitChanged.Add(limitPool.Get(entity).ContainerEntity);
        }

        UpEvents += upEvents.Count;
        foreach (Entity entity in saveRequests)
        {
            SaveRequests++;
            // The list does not clear save requests itself. Left in place, one request would be
            // counted again in the next frame.
            savePool.Remove(entity);
        }
    }
}

public sealed class UpgradesTests
{
    /// <summary>
    /// The position in the list is the level bought from: prices 10, 20 take level 0 to 1 for 10
    /// and level 1 to 2 for 20.
    /// </summary>
    private static List<CostData> Cash(params int[] prices) => [.. prices.Select(p => (CostData)new ItemsCostData { ItemType = ItemType.DollarCurrency, Value = p })];

    /// <summary>
    /// The number of levels follows speeds, and prices rise by 10, so three speeds cost 10, 20 and
    /// 30. Capacities are not checked against that length, and a test may leave them short on
    /// purpose.
    /// </summary>
    private static HeroUpgradeObjectData HeroTable(float[] speeds, int[] capacities) => new()
    {
        Name = "Hero",
        levelsCount = speeds.Length,
        costData = Cash([.. speeds.Select((_, i) => 10 * (i + 1))]),
        SpeedUpgradeData = new FloatUpgradeData { values = [.. speeds] },
        ContainersUpgradeData = new IntUpgradeData { values = [.. capacities] },
    };

    private static AssistantUpgradeObjectData AssistantTable(float[] speeds, int[] capacities) => new()
    {
        Name = "Assistant",
        levelsCount = speeds.Length,
        costData = Cash([.. speeds.Select((_, i) => 10 * (i + 1))]),
        SpeedUpgradeData = new FloatUpgradeData { values = [.. speeds] },
        ContainersUpgradeData = new IntUpgradeData { values = [.. capacities] },
    };

    /// <summary>
    /// Same layout as the walkers' tables, but the float values are production time gained per
    /// level instead of speed.
    /// </summary>
    private static FactoryUpgradeObjectData FactoryTable(float[] times, int[] capacities) => new()
    {
        Name = "Machine",
        levelsCount = times.Length,
        costData = Cash([.. times.Select((_, i) => 10 * (i + 1))]),
        ProductionUpgradeData = new FloatUpgradeData { values = [.. times] },
        ContainersUpgradeData = new IntUpgradeData { values = [.. capacities] },
    };

    public static TheoryData<UpgradeSourceType> MoverSources => new() { UpgradeSourceType.Hero, UpgradeSourceType.Assistant };

    [Theory]
    [MemberData(nameof(MoverSources))]
    public void A_saved_level_is_applied_again_from_the_authored_base_and_a_bought_one_adds_its_increment(UpgradeSourceType source)
    {
        var world = new UpgradesWorld();
        float[] speeds = [0.5f, 0.5f, 1f];
        int[] capacities = [1, 2, 3];
        UpgradeObjectData table = source == UpgradeSourceType.Hero ? HeroTable(speeds, capacities) : AssistantTable(speeds, capacities);
        // Level 2 takes the first two increments: speed 5 + 0.5 + 0.5 = 6 and stack limit 4 + 1 +
        // 2 = 7.
        Entity mover = world.NewMover(source, table, level: 2, baseSpeed: 5f, itemsLimit: 4);
        world.Init();
        world.Frame();

        Assert.Equal(6f, mover.Get<Movable>().BaseSpeed, 4);
        Assert.Equal(6f, mover.Get<Movable>().ResultSpeed, 4);
        Assert.Equal(7, mover.Get<ItemsContainer>().StoredItemsWallet.Limit);
        // The authored limit must stay at 4. If it grew with the wallet's, the next calculation
        // would count the same increments twice.
        Assert.Equal(4, mover.Get<ItemsStorage>().ItemsLimit);
        // One entry after Init and a frame: applying a saved level reports the changed limit once
        // and not in later frames.
        Assert.Equal([mover], world.Probe.LimitChanged);
        Assert.Equal(6f, Totals(mover, source).Speed, 4);
        Assert.Equal(3, Totals(mover, source).Capacity);

        mover.Replace(new UpUpgradeObjectEvent());
        world.Frame();

        Assert.Equal(3, mover.Get<UpgradeObject>().UpgradeLevel);
        // The third increment is added to the totals: speed 6 + 1 = 7, stack limit 7 + 3 = 10.
        Assert.Equal(7f, mover.Get<Movable>().BaseSpeed, 4);
        Assert.Equal(10, mover.Get<ItemsContainer>().StoredItemsWallet.Limit);
        Assert.Equal([mover, mover], world.Probe.LimitChanged);
        Assert.Equal(1, world.Probe.SaveRequests);
        Assert.False(mover.Has<UpUpgradeObjectEvent>());

        // One event buys one level: the next frames leave it alone.
        world.Frame(3);
        Assert.Equal(3, mover.Get<UpgradeObject>().UpgradeLevel);
        // UpgradesSystem stands after the speed systems in the list, so the resulting speed is
        // read only after further frames.
        Assert.Equal(7f, mover.Get<Movable>().ResultSpeed, 4);
    }

    /// <summary>
    /// A row holds the authored limits, the saved level and the limits expected. Two levels of 5
    /// turn 10 into 20; in the second row the 4 also becomes 20, because the first limit counts for
    /// all. Level 0 leaves 6 as it is.
    /// </summary>
    public static TheoryData<int[], int, int[]> FactoryCases => new()
    {
        { new[] { 10, 10 }, 2, new[] { 20, 20 } },
        { new[] { 10, 4 }, 2, new[] { 20, 20 } },
        { new[] { 6 }, 0, new[] { 6 } },
    };

    [Theory]
    [MemberData(nameof(FactoryCases))]
    public void A_machine_s_limits_all_follow_its_first_limit_plus_the_capacity_gained_and_its_hopper_follows_them(int[] limits, int level, int[] expected)
    {
        var world = new UpgradesWorld();
        (Entity machine, Entity tray) = world.NewMachine(FactoryTable([0.25f, 0.25f, 0.25f], [5, 5, 5]), level, limits, outputLimit: 6);
        // The authored array is kept to show below that raising the limits does not write into it.
        ItemLimit[] authored = machine.Get<ItemsFactory>().ItemLimits;
        world.Init();

        AssertLimits(machine, expected);
        // The tray grows from its own limit and not from the machine's: at level 2 it holds 6 + 2
        // * 5 = 16.
        Assert.Equal(6 + (level * 5), tray.Get<ItemsContainer>().StoredItemsWallet.Limit);
        // The component holds the total gained so far, 0.5 at level 2, and not the resulting
        // production time.
        Assert.Equal(level * 0.25f, machine.Get<FactoryUpgradeObject>().UpgradeProductionTime, 4);
        Assert.Equal(limits, authored.Select(l => l.ItemsCount));

        // Bought in play: every hopper target grows in the same frame, before any machine runs again.
        machine.Replace(new UpUpgradeObjectEvent());
        world.Frame();

        // One more level adds 5 to the first limit, and the others take the same value: 20, 20
        // becomes 25, 25.
        int[] raised = [.. expected.Select(_ => expected[0] + 5)];
        AssertLimits(machine, raised);
        Assert.Equal(6 + ((level + 1) * 5), tray.Get<ItemsContainer>().StoredItemsWallet.Limit);
        Assert.Equal((level + 1) * 0.25f, machine.Get<FactoryUpgradeObject>().UpgradeProductionTime, 4);
        Assert.Contains(tray, world.Probe.LimitChanged);
    }

    [Fact]
    public void A_level_past_the_last_is_never_applied()
    {
        var world = new UpgradesWorld();
        // The table has a single level and the hero already owns it, so the speed is 5 + 1 = 6 and
        // nothing is left to buy.
        Entity hero = world.NewMover(UpgradeSourceType.Hero, HeroTable([1f], [0]), level: 1, baseSpeed: 5f, itemsLimit: 4);
        world.Init();
        // Capturing starts after Init, so the one error found below comes from the refused
        // purchase.
        using var capture = Log.Capture();

        hero.Replace(new UpUpgradeObjectEvent());
        world.Frame();

        Assert.Equal(1, hero.Get<UpgradeObject>().UpgradeLevel);
        Assert.Equal(6f, hero.Get<Movable>().BaseSpeed, 4);
        // A refused purchase changes no progress, so it must not ask for a save either.
        Assert.Equal(0, world.Probe.SaveRequests);
        Assert.Single(capture.Messages(LogLevel.Error), m => m.Contains("no level after 1", StringComparison.Ordinal));
    }

    public static TheoryData<bool, int, int> VideoCases => new()
    {
        // Watched, from level 0: one level, once.
        { true, 0, 1 },

        // Closed early: nothing.
        { false, 0, 0 },

        // Watched when the next level is priced in cash: nothing.
        { true, 1, 1 },

        // Watched at the last level: ignored.
        { true, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(VideoCases))]
    public void A_video_answer_buys_at_most_one_video_level_and_is_consumed(bool isReceived, int level, int expectedLevel)
    {
        var world = new UpgradesWorld();
        // The table is copied with other costs: leaving level 0 or 2 costs a video, leaving level
        // 1 costs cash. From level 3 there is nothing to buy.
        HeroUpgradeObjectData table = HeroTable([0.5f, 0.5f, 0.5f], [0, 0, 0]) with
        {
            costData = [new RewardedVideoCostData(), new ItemsCostData { ItemType = ItemType.DollarCurrency, Value = 10 }, new RewardedVideoCostData()],
        };
        Entity hero = world.NewMover(UpgradeSourceType.Hero, table, level, baseSpeed: 5f, itemsLimit: 4);
        world.Init();

        hero.Replace(new ReceivedRewardedAdsEvent { IsReceived = isReceived });
        // Four frames give an answer that was not consumed the chance to act again.
        world.Frame(4);

        Assert.Equal(expectedLevel, hero.Get<UpgradeObject>().UpgradeLevel);
        Assert.False(hero.Has<ReceivedRewardedAdsEvent>());
        // One save per level gained: 1 in the first case, 0 in the others.
        Assert.Equal(expectedLevel - level, world.Probe.SaveRequests);
    }

    [Fact]
    public void A_table_of_another_kind_or_too_few_values_is_reported_and_leaves_the_object_as_authored()
    {
        var world = new UpgradesWorld();
        // A hero with a machine's table: the source type and the kind of table disagree.
        Entity wrongTable = world.NewMover(UpgradeSourceType.Hero, FactoryTable([1f], [1]), level: 1, baseSpeed: 5f, itemsLimit: 4);
        // Capturing starts before Init, because the errors are expected while saved levels are
        // applied. It covers both worlds, whose messages are told apart by their text.
        using var capture = Log.Capture();
        world.Init();
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("no Hero upgrade table: Machine", StringComparison.Ordinal));
        Assert.Equal(5f, wrongTable.Get<Movable>().BaseSpeed, 4);

        var shortWorld = new UpgradesWorld();
        // Level 2 needs indexes 0 and 1, but the capacity list has only index 0.
        HeroUpgradeObjectData table = HeroTable([1f, 1f], [0, 0]) with { ContainersUpgradeData = new IntUpgradeData { values = [0] } };
        Entity shortTable = shortWorld.NewMover(UpgradeSourceType.Hero, table, level: 2, baseSpeed: 5f, itemsLimit: 4);
        shortWorld.Init();
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("no entry for level index 1", StringComparison.Ordinal));
        // Both speed values exist and would give 7. The speed still stays at 5, so a table with a
        // gap is not applied in part.
        Assert.Equal(5f, shortTable.Get<Movable>().BaseSpeed, 4);
    }

    /// <summary>
    /// The base speed is 4 and strolling or leaving halves it to 2. At double game speed the
    /// factors multiply: 4 * 0.5 * 2 = 4.
    /// </summary>
    public static TheoryData<string, float> WalkCases => new()
    {
        { "strolling", 2f },
        { "ordering", 4f },
        { "leaving", 2f },
        { "leaving while the game runs twice as fast", 4f },
    };

    [Theory]
    [MemberData(nameof(WalkCases))]
    public void Customers_walk_slower_while_strolling_or_leaving_and_every_modifier_is_used_once(string walk, float expectedSpeed)
    {
        var world = new UpgradesWorld();
        Entity customer = world.World.NewEntity();
        SceneObject trail = world.NewTransform("Trail").SceneObject;
        trail.SetActive(false);
        customer.Replace(new Customer { SpeedDownMultiplier = 0.5f });
        // The result speeds are left at zero, so the values checked below must come from the
        // systems.
        customer.Replace(new Movable { BaseSpeed = 4f, BaseRotationSpeed = 8f });
        customer.Replace(new SpeedModifiable { SpeedModifiers = new List<float>(2), RotationSpeedModifiers = new List<float>(2) });
        customer.Replace(new SpeedUpReceiver { SpeedUpTrail = trail });
        // An ordering customer has no case and gets neither walking component, so nothing slows it
        // down.
        switch (walk)
        {
            case "strolling":
                customer.Replace(new WalkingAround());
                break;
            case "leaving":
                customer.Replace(new WalkingAway());
                break;
            case "leaving while the game runs twice as fast":
                customer.Replace(new WalkingAway());
                world.RuntimeData.SpeedMultiplayer = 2f;
                break;
        }

        world.Init();
        // Several frames show that modifiers do not pile up: if they stayed in the list, strolling
        // would fall from 2 to 1 and then to 0.5.
        world.Frame(3);

        Movable movable = customer.Get<Movable>();
        Assert.Equal(expectedSpeed, movable.ResultSpeed, 4);
        // Turning keeps its base value in all the cases, even when the game runs twice as fast.
        Assert.Equal(8f, movable.ResultRotationSpeed, 4);
        Assert.Empty(customer.Get<SpeedModifiable>().SpeedModifiers);
        Assert.Empty(customer.Get<SpeedModifiable>().RotationSpeedModifiers);
        // The trail belongs to the game's speed and not to the customer's own pace.
        Assert.Equal(world.RuntimeData.SpeedMultiplayer > 1f, trail.ActiveSelf);

        // Given an order, it walks at full speed from the next frame.
        customer.Remove<WalkingAround>();
        customer.Remove<WalkingAway>();
        world.RuntimeData.SpeedMultiplayer = 1f;
        world.Frame();
        Assert.Equal(4f, customer.Get<Movable>().ResultSpeed, 4);
        Assert.False(trail.ActiveSelf);
    }

    [Fact]
    public void Navigation_agents_get_the_resulting_speeds_at_start_and_whenever_they_change()
    {
        var world = new UpgradesWorld();
        Transform walker = world.NewTransform("Walker");
        NavMeshAgent agent = walker.SceneObject.AddComponent<NavMeshAgent>();
        Entity entity = world.World.NewEntity();
        // ActualSpeed starts at a false 9, so the zero expected at the end proves that it was
        // measured.
        entity.Replace(new Movable { BaseSpeed = 3f, ResultSpeed = 3f, BaseRotationSpeed = 200f, ResultRotationSpeed = 200f, ActualSpeed = 9f });
        entity.Replace(new NavMeshAgentMovement { NavMeshAgent = agent });
        entity.Replace(new SpeedModifiable { SpeedModifiers = new List<float>(2), RotationSpeedModifiers = new List<float>(2) });
        world.Init();

        // Read before any frame has run: Init alone has to pass the speeds on.
        Assert.Equal(3f, agent.Speed, 4);
        Assert.Equal(200f, agent.AngularSpeed, 4);

        // The modifier touches turning only: 200 * 0.5 = 100, while the walking speed takes the
        // new base of 4 unscaled.
        entity.Get<SpeedModifiable>().RotationSpeedModifiers.Add(0.5f);
        entity.Get<Movable>().BaseSpeed = 4f;
        world.Frame();

        Assert.Equal(4f, agent.Speed, 4);
        Assert.Equal(100f, agent.AngularSpeed, 4);

        // Standing agent: its measured speed is its velocity, not what it was told.
        Assert.Equal(0f, entity.Get<Movable>().ActualSpeed, 4);
    }

    [Fact]
    public void Only_the_hero_opens_the_upgrades_screen_and_only_by_stepping_onto_the_spot_again()
    {
        var world = new UpgradesWorld();
        // Both agents start at 10, outside the reach of either place, so a later move counts as
        // stepping on.
        Entity hero = world.NewAgent(new Vector3(10, 0, 0), isHero: true);
        Entity assistant = world.NewAgent(new Vector3(10, 0, 0), isHero: false);
        world.NewPlace(Vector3.Zero, isUpgradeSpot: true);
        // The neighbour reaches from 0.25 to 1.75 along X and so overlaps the spot's right side.
        world.NewPlace(new Vector3(1f, 0, 0), isUpgradeSpot: false);
        world.Init();
        Transform heroTransform = hero.Get<InteractionAgent>().Transform;
        Transform assistantTransform = assistant.Get<InteractionAgent>().Transform;

        // The assistant stays on the spot for the rest of the test, so the spot is already
        // occupied when the hero comes.
        assistantTransform.Position = Vector3.Zero;
        world.Frame(2);
        Assert.Equal(0, world.Screen.Shows);

        // At -0.2 the hero is inside the spot alone; the neighbour's centre is 1.2 away.
        heroTransform.Position = new Vector3(-0.2f, 0, 0);
        world.Frame(2);
        Assert.Equal(1, world.Screen.Shows);
        Assert.Equal(UiScreenType.AllUpgrades, world.Kit.UiService.CurrentScreenType);

        // Closed, then a step into the neighbouring place while still on the spot: it stays closed.
        world.Kit.UiService.HideActiveScreen();
        world.Frame(2);
        // At 0.4 the hero is 0.4 from the spot and 0.6 from the neighbour, inside both. A new
        // interaction starts, but not with the spot.
        heroTransform.Position = new Vector3(0.4f, 0, 0);
        world.Frame(2);
        Assert.Equal(1, world.Screen.Shows);
        Assert.Equal(UiScreenType.None, world.Kit.UiService.CurrentScreenType);

        // Leaving the spot for two frames ends the interaction, so coming back is a new start and
        // the screen shows a second time.
        heroTransform.Position = new Vector3(10, 0, 0);
        world.Frame(2);
        heroTransform.Position = Vector3.Zero;
        world.Frame(2);
        Assert.Equal(2, world.Screen.Shows);
    }

    /// <summary>
    /// The totals live in a different component for each source, so the pair is read from the one
    /// that fits. A source other than Hero is taken as Assistant.
    /// </summary>
    private static (float Speed, int Capacity) Totals(Entity entity, UpgradeSourceType source) => source == UpgradeSourceType.Hero
        ? (entity.Get<HeroUpgradeObject>().UpgradeSpeed, entity.Get<HeroUpgradeObject>().UpgradeContainersCapacity)
        : (entity.Get<AssistantUpgradeObject>().UpgradeSpeed, entity.Get<AssistantUpgradeObject>().UpgradeContainersCapacity);

    /// <summary>
    /// Compares the factory's limits and the hopper's fill targets with the same values, since
    /// raising only one of them would leave the machine and its hopper in disagreement.
    /// </summary>
    private static void AssertLimits(Entity machine, int[] expected)
    {
        ItemsFactory factory = machine.Get<ItemsFactory>();
        Assert.Equal(expected, factory.ItemLimits.Select(l => l.ItemsCount));
        ItemsFillTarget fillTarget = machine.Get<ItemsContainer>().ItemsFillTarget;
        Assert.Equal(expected, factory.ItemLimits.Select(l => fillTarget[l.ItemType]));
    }
}
