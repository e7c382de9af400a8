/*
 * Sets up a small world in which table orders can be tested without loading a level, on top of
 * ItemsWorld, which runs the frames. TablesWorld puts the table systems, the transfer system and
 * an OrderProbe into one ordered list, and offers helpers that make tables and members, stock a
 * counter and queue deliveries. Those helpers write components and requests; the systems act on
 * them when frames run. RemoveAll and OrderProbe clear one-frame components, so that one event is
 * not seen again in later frames.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Tests.Items;
using Beanstead.Frame;
using Beanstead.Ui;
using Engine;
using Engine.Animation;
using Engine.Content;
using Engine.Figures;
using Engine.Navigation;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

/// <summary>Drops one kind of one-frame component at its place in the list.</summary>
public sealed class RemoveAll<T> : IEcsRunSystem
    where T : struct
{
    /// <summary>
    /// Nothing in this class assigns the filter and the pool; they have to be filled in from
    /// outside before Run is called.
    /// </summary>
    private readonly EcsFilter<Inc<T>> filter = null!;
    private readonly EcsPool<T> pool = null!;

    public void Run()
    {
        foreach (Entity entity in filter)
        {
            pool.Remove(entity);
        }
    }
}

/// <summary>Records what tables pay and report, then drops those one-frame entities.</summary>
public sealed class OrderProbe : IEcsRunSystem
{
    private readonly EcsFilter<Inc<OrderCompletedEvent>> completed = null!;
    private readonly EcsFilter<Inc<CashMiniAnnouncerCreateRequest>> announcers = null!;
    private readonly EcsFilter<Inc<CreateItemsGroupRequest>> piles = null!;
    private readonly EcsPool<OrderCompletedEvent> completedPool = null!;
    private readonly EcsPool<CashMiniAnnouncerCreateRequest> announcerPool = null!;
    private readonly EcsPool<CreateItemsGroupRequest> pilePool = null!;

    public List<OrderCompletedEvent> Completed { get; } = [];

    public List<CashMiniAnnouncerCreateRequest> Announcers { get; } = [];

    public List<CreateItemsGroupRequest> Piles { get; } = [];

    /// <summary>
    /// Each component is stored in its list before it is removed, and the removal makes it count
    /// once however many frames follow. Tests rely on that when they assert a single completion,
    /// pile or announcer. The lists themselves are not cleared and cover the whole life of the
    /// world.
    /// </summary>
    public void Run()
    {
        foreach (Entity entity in completed)
        {
            Completed.Add(completedPool.Get(entity));
            completedPool.Remove(entity);
        }

        foreach (Entity entity in announcers)
        {
            Announcers.Add(announcerPool.Get(entity));
            announcerPool.Remove(entity);
        }

        foreach (Entity entity in piles)
        {
            Piles.Add(pilePool.Get(entity));
            pilePool.Remove(entity);
        }
    }
}

/// <summary>
/// The items world with the table and member systems before the transfer arbiter, as in the game's list. A
/// counter the hero's role may take from stands in for whoever brings drinks. A member made without a
/// navigation agent never arrives: it stands for one still walking to its seat.
/// </summary>
public sealed class TablesWorld : IDisposable
{
    public const int EspressoCost = 5;
    public const float EatTime = 1f;
    public const float ResetTime = 3f;
    public const int ReactionId = 4090;

    /// <summary>
    /// The Angry entry supplies the mood but not the amount: the constructor puts its angryTip
    /// argument in place of this 0.
    /// </summary>
    public static readonly Dictionary<OrderMood, int> Tips = new()
    {
        [OrderMood.Happy] = 3,
        [OrderMood.Neutral] = 2,
        [OrderMood.Unhappy] = 1,
        [OrderMood.Angry] = 0,
    };

    /// <param name="seating">Also runs the people's animation and the seated pose, over the game's person controller.</param>
    public TablesWorld(int dollarMultiplier = 1, int espressoCost = EspressoCost, int angryTip = 0, bool seating = false)
    {
        var economics = new EconomicsData
        {
            ItemWalletMultipliers = [new ItemCostData { ItemType = ItemType.DollarCurrency, Cost = dollarMultiplier }],
            ItemsCosts = [new ItemCostData { ItemType = ItemType.Espresso, Cost = espressoCost }],
            OrderMoodTipsList = [.. Tips.Select(t => new OrderMoodTipsData { Mood = t.Key, Tips = t.Key == OrderMood.Angry ? angryTip : t.Value })],
        };
        var customers = new CustomersData
        {
            EatTime = EatTime,
            MovingToTablePriority = 20,
            OrderFinishedQueuePriority = 70,
            OrderMoodReactionsList = [.. Tips.Keys.Select(m => new OrderMoodReactionData { Mood = m, PrefabId = ReactionId })],
        };
        // The order of this list matters. Changed events are dropped after the two table systems,
        // so one raised by a later system is still there when the tables run in the next frame.
        // The probe stands behind the systems whose output it collects. With seating, animation
        // requests are dropped only after ChangeAnimationSystem has had them.
        Items = new ItemsWorld(
            economics: economics,
            customers: customers,
            transferSystems:
            [
                new TablesSystem(),
                new CustomersTablesFlowSystem(),
                new RemoveAll<ItemsContainerChangedEvent>(),
                new ItemsTransferSystem(),
                Probe,
                .. seating
                    ? new IEcsSystem[] { new HumanAnimationSystem(), new SeatedPoseSystem(), new ChangeAnimationSystem(), new RemoveAll<ChangeAnimationRequest>() }
                    : [],
            ]);
        // Runs with or without seating, because DrinkingHash is read from this data even where no
        // animation system runs.
        Items.StaticData.HumanAnimationsData.Init();
        // Only seated worlds look up the game's resource directory; the others need no content on
        // disk.
        if (seating)
        {
            string resources = new ContentLibrary(ContentRoot.Find(Program.Identity)).ResourcesDirectory;
            Items.Runtime.AddModule(new AnimationLibrary(new ResourceDirectory(resources)));
        }

        // The hero's role may both put and get here, since Stock fills the counter and Deliver
        // empties it under that same role. The 4 by 4 by 1 grid has 16 slots.
        Counter = Items.NewContainer(DeliveredStoredItemsPolicy.Store, grid: new Int3(4, 4, 1), canGet: [ItemsCarrierType.Hero], canPut: [ItemsCarrierType.Hero], position: new Vector3(0, 1, -5));
    }

    public ItemsWorld Items { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the probe already exists when the
    /// constructor puts it into the system list.
    /// </summary>
    public OrderProbe Probe { get; } = new();

    public Entity Counter { get; }

    public EcsWorld World => Items.World;

    public int DrinkingHash => Items.StaticData.HumanAnimationsData.DrinkingAnimationHash;

    /// <summary>A table of <paramref name="seats"/> seats, each with a two-slot plate (and a chair, facing the table, when asked).</summary>
    public Entity NewTable(int seats = 3, string name = "Table", bool chairs = false)
    {
        Transform transform = Items.NewTransform(name);
        // Roles give the drinks one direction: hero or waiter puts them on the table, and only the
        // table's role takes them off, onto plates that accept from that role alone. Both filters
        // start as IncludeOnly with an empty list, so nothing is accepted until an order opens
        // them.
        Entity table = Items.NewContainer(
            DeliveredStoredItemsPolicy.Store,
            grid: new Int3(3, 2, 2),
            canGet: [ItemsCarrierType.Table],
            canPut: [ItemsCarrierType.Hero, ItemsCarrierType.Waiter],
            filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, []));
        var slots = new CustomerAtTableSlot[seats];
        for (int i = 0; i < seats; i++)
        {
            Entity plate = Items.NewContainer(
                DeliveredStoredItemsPolicy.Store,
                grid: new Int3(2, 1, 1),
                canPut: [ItemsCarrierType.Table],
                filter: new ItemsFilter(ItemsFilterCondition.IncludeOnly, []),
                position: new Vector3(i * 0.4f, 0.8f, 0));
            slots[i] = new CustomerAtTableSlot { Offset = new Vector3(i, 0, -1.7f), PlateEntity = plate };
            if (chairs)
            {
                // The chair stands at 0.62 of the way from the table to the seat spot. For seat 1,
                // with offset (1, 0, -1.7), that is (0.62, 0, -1.054) from the table. Keeping the
                // world pose leaves it there when it becomes the table's child.
                Vector3 offset = slots[i].Offset;
                Transform chair = Items.NewTransform(TableProvider.ChairPrefix + i, transform.Position + (offset * 0.62f));
                chair.SetParent(transform, keepWorldPose: true);
                slots[i].Chair = chair;
            }
        }

        table.Replace(new Table
        {
            Transform = transform,
            RewardTransform = Items.NewTransform("Reward", new Vector3(1, 0, -2)),
            CustomersSlots = slots,
            ResetTime = ResetTime,
            CurrentOrderItems = [],
        });
        table.Replace(new OrderOwner { Transform = transform });
        table.Replace(new ItemsZoneLink { ZoneId = ZoneId.Tables });
        return table;
    }

    /// <summary>What the order logic does when it gives a group an order on a table.</summary>
    public void GiveOrder(Entity table, int espressos, params Entity[] members)
    {
        // The entry is added to the list, not put in place of what is there, so a second call
        // before the table is emptied leaves two entries.
        table.Get<Table>().CurrentOrderItems.Add(new OrderItemData { ItemType = ItemType.Espresso, ItemsCount = espressos });
        table.Replace(default(Occupied));
        foreach (Entity member in members)
        {
            member.Replace(new CustomerAtTable { State = CustomerAtTableState.StartBuying, CurrentTableEntity = table, TableSlotIndex = -1 });
        }
    }

    public Entity NewMember(bool walksToSeat = true)
    {
        SceneObject sceneObject = Items.Runtime.CreateObject("Customer");
        // Without walksToSeat the agent stays null and is stored in Customer all the same, so code
        // that uses it has to allow for null.
        NavMeshAgent? agent = walksToSeat ? sceneObject.AddComponent<NavMeshAgent>() : null;
        Entity entity = World.NewEntity();
        entity.Replace(new Customer { Transform = sceneObject.Transform, NavMeshAgent = agent! });
        return entity;
    }

    /// <summary>A member with the game's figure and person animator, standing still, its animation picked by speed.</summary>
    public Entity NewPerson()
    {
        // A person starts as a normal member with an agent. The systems that animate it are only
        // in the list when the world was made with seating.
        Entity entity = NewMember();
        SceneObject body = entity.Get<Customer>().Transform.SceneObject;
        body.AddComponent<Figure>();
        Animator animator = body.AddComponent<Animator>();
        animator.ControllerPath = "Animations/Figures/Person";
        entity.Replace(new Movable());
        entity.Replace(new Animatable { Animator = animator });
        entity.Replace(new Human { SwitchToWalkingAnimationSpeed = 0.25f, SwitchToRunningAnimationSpeed = 4.5f, TransitionDuration = 0.15f });
        return entity;
    }

    /// <summary>Puts espressos on the counter, landed, for the hero's role to hand over.</summary>
    public void Stock(int count)
    {
        for (int i = 0; i < count; i++)
        {
            // Each espresso goes in through a transfer request like any other, followed by a frame
            // before the next is produced. The long run after the loop lets them land, as Deliver
            // needs drinks that are ready to be taken.
            World.GetPool<TransferItemRequest>().Replace(World.NewEntity(), new TransferItemRequest
            {
                SourceItemEntity = Items.Produce(ItemsWorld.EspressoId, new Vector3(0, 1, -5)),
                TargetContainerEntity = Counter,
                CarrierType = ItemsCarrierType.Hero,
            });
            Items.Frame();
        }

        Items.Frame(120);
    }

    /// <summary>The hero's role hands one espresso from the counter to the table.</summary>
    public void Deliver(Entity table)
        => World.GetPool<TransferItemRequest>().Replace(World.NewEntity(), new TransferItemRequest
        {
            SourceContainerEntity = Counter,
            TargetContainerEntity = table,
            CarrierType = ItemsCarrierType.Hero,
        });

    /// <summary>Long enough for members with an agent to walk to their seats and sit.</summary>
    public void SitDown() => Seconds(1.5f);

    /// <summary>
    /// Call this before anything that runs frames, Stock and SitDown included; the tests create
    /// their tables first.
    /// </summary>
    public void Init() => Items.Init();

    /// <summary>
    /// A request queued by Deliver takes effect only through these frames. Seconds ends in the same
    /// call, with the time rounded up to whole frames.
    /// </summary>
    public void Frame(int count = 1) => Items.Frame(count);

    /// <summary>Runs frames for about <paramref name="seconds"/>.</summary>
    public void Seconds(float seconds) => Items.Frame((int)MathF.Ceiling(seconds / ItemsWorld.Dt));

    public static ItemsContainer Container(Entity entity) => entity.Get<ItemsContainer>();

    /// <summary>
    /// The seat is an index into the slots, from 0 to one less than the number of seats; any other
    /// value throws.
    /// </summary>
    public static Entity Plate(Entity table, int seat) => table.Get<Table>().CustomersSlots[seat].PlateEntity;

    public void Dispose() => Items.Dispose();
}
