/*
 * Builds the small level that customer and order tests run in. The constructor writes the content
 * files, fills the static data, initialises it, then adds the systems and injects the shared
 * objects into them. A test adds bars, zones or spawn points, calls Init, makes customers and
 * steps frames. It steers the run through RuntimeData, SaveData and LevelData, which the systems
 * share, and reads results from the entities or from the probe, which gathers order completions
 * before they vanish.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Engine;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Customers;

/// <summary>
/// A walkable floor, a pooled customer template, an order bubble and a reaction, with the customer systems run in
/// their list order at an exact frame time. Zones, bars and spawn points are made by the tests.
/// </summary>
public sealed class CustomersWorld : LevelWorld
{
    /// <summary>
    /// Thirty frames make one second of game time, so Frame(10) is a third of a second.
    /// </summary>
    public const float Dt = 1f / 30f;
    /// <summary>
    /// Used twice: for the skins in VisualData and for the figure files written by Content. A look
    /// added here gets both, so a skin cannot point to a figure that was not written.
    /// </summary>
    public static readonly string[] Looks = ["Figures/LookA", "Figures/LookB", "Figures/LookC"];

    /// <summary>
    /// The level data must be configured before it is passed in, because Init is called on it here.
    /// The seed feeds the GameRandom given to the systems, so a test sees the same draws on each
    /// run.
    /// </summary>
    public CustomersWorld(int seed = 11, LevelData? levelData = null)
        : base(Dt, Content())
    {
        // Of these kinds only Espresso's 1004 is also in the prefab table written by Content. A
        // test that needs another kind as an object, and not just as a count, has to add its
        // prefab and template there.
        ItemsData = new ItemsData(
            [
                new ItemData { ItemType = ItemType.DollarCurrency, PrefabId = 1010, SpriteIndex = 0 },
                new ItemData { ItemType = ItemType.Donut, PrefabId = 1003, IsStored = true, SpriteIndex = 3 },
                new ItemData { ItemType = ItemType.Espresso, PrefabId = 1004, IsStored = true, SpriteIndex = 4 },
                new ItemData { ItemType = ItemType.Cappuccino, PrefabId = 1005, IsStored = true, SpriteIndex = 5 },
            ]);
        // Cappuccino has no cost here, unlike Espresso and Donut.
        Economics = new EconomicsData
        {
            ItemWalletMultipliers = [new ItemCostData { ItemType = ItemType.DollarCurrency, Cost = 1 }],
            ItemsCosts = [new ItemCostData { ItemType = ItemType.Espresso, Cost = 5 }, new ItemCostData { ItemType = ItemType.Donut, Cost = 4 }],
            OrderMoodTipsList = [Tip(OrderMood.Happy, 3), Tip(OrderMood.Neutral, 2), Tip(OrderMood.Unhappy, 1), Tip(OrderMood.Angry, 0)],
        };
        // Each mood lasts 4 seconds, or about 120 frames, so an order left alone goes from Happy
        // to Angry in about 12 seconds. The bubble test in OrdersTests divides by this 4, so the
        // two must change together. The four moods share one reaction prefab.
        Customers = new CustomersData
        {
            MovingToCoffeeBarPriority = 40,
            MinStayingInQueuePriority = 20,
            MaxStayingInQueuePriority = 60,
            OrderFinishedQueuePriority = 30,
            CustomerDistancePriorityFactor = 10,
            MinDistanceToRecalculateQueuePriority = 3,
            UpdatePriorityCooldown = 0.5f,
            PayingTime = 0.5f,
            WaitingForOrderTimeList = [Wait(OrderMood.Happy, 4), Wait(OrderMood.Neutral, 4), Wait(OrderMood.Unhappy, 4), Wait(OrderMood.Angry, 4)],
            OrderMoodReactionsList = [.. new[] { OrderMood.Happy, OrderMood.Neutral, OrderMood.Unhappy, OrderMood.Angry }.Select(m => new OrderMoodReactionData { Mood = m, PrefabId = 4100 })],
        };
        var ui = new UiData();
        // Each mood has its own pair of colours, so a test that compares them can tell which mood
        // was shown.
        ui.Orders.OrderMoodColorsList =
        [
            new OrderMoodColorData { Mood = OrderMood.Happy, BackgroundColor = new Color(0f, 0.4f, 0f, 1f), Color = new Color(0f, 1f, 0f, 1f) },
            new OrderMoodColorData { Mood = OrderMood.Neutral, BackgroundColor = new Color(0.4f, 0.4f, 0f, 1f), Color = new Color(1f, 1f, 0f, 1f) },
            new OrderMoodColorData { Mood = OrderMood.Unhappy, BackgroundColor = new Color(0.4f, 0.2f, 0f, 1f), Color = new Color(1f, 0.5f, 0f, 1f) },
            new OrderMoodColorData { Mood = OrderMood.Angry, BackgroundColor = new Color(0.4f, 0f, 0f, 1f), Color = new Color(1f, 0f, 0f, 1f) },
        ];
        StaticData = new StaticData(new GameFlowData(), Prefabs, ItemsData, Economics)
        {
            CustomersData = Customers,
            UiData = ui,
            VisualData = new VisualData { CustomersSkins = [.. Looks.Select(l => new SkinData { MeshPath = "Assets/Resources/" + l + ".fig" })] },
        };
        // Init comes after the lists are filled: OrderMoodColors, for one, is read by mood in the
        // tests, while only OrderMoodColorsList is set here.
        ItemsData.Init();
        Economics.Init();
        Customers.Init();
        ui.Orders.Init();

        LevelData = levelData ?? new LevelData();
        LevelData.Init();

        // The order matters. OrderOwnerSystem moves the mood clock before OrderUiPanelSystem draws
        // it, so the bubble shows this frame's time. The probe stands before OneFrame, which
        // removes the completion events; placed after it, it would see none. A completion
        // therefore lives for one pass, and a test that makes one by hand has to do so before
        // stepping the frame.
        Systems.Add(new CustomersSpawnSystem()).Add(new CustomersCoffeeBarsFlowSystem()).Add(new CustomersOrdersSystem())
            .Add(new CustomerDestroyZonesSystem()).Add(new CustomersCreationSystem()).Add(new CustomersDestroySystem()).Add(new CustomersGroupSystem())
            .Add(new OrderOwnerSystem()).Add(new OrderUiPanelSystem()).Add(Probe)
            .OneFrame<OrderCompletedEvent>().Add(new DestroySystem());
        // Injection comes after the last system is added, so that each of them can receive these
        // objects.
        Inject(Runtime, StaticData, RuntimeData, SaveData, LevelData, Prefabs, Factory, new GameRandom(seed));
    }

    public ItemsData ItemsData { get; }

    public EconomicsData Economics { get; }

    public CustomersData Customers { get; }

    public StaticData StaticData { get; }

    public LevelData LevelData { get; }

    /// <summary>
    /// Tests start in main gameplay with customers unlocked, so a stroller may be given an order in
    /// the very frame it is made. A test that places several of them sets IsCustomersLock first.
    /// </summary>
    public RuntimeData RuntimeData { get; } = new() { GameplayState = GameplayState.MainGameplay };

    public SaveData SaveData { get; } = new() { IsCustomersLock = false };

    public CompletedOrdersProbe Probe { get; } = new();

    public Entity SpawnPoint(Vector3 position, float cooldown, float radius = 0.5f, float startCooldown = 0f, Transform? destination = null)
        => NewEntity(new CustomerSpawnPoint { Transform = NewTransform("Spawn", position), SpawnCooldown = cooldown, SpawnRadius = radius, CurrentSpawnCooldown = startCooldown, DefaultDestinationTransform = destination });

    public Entity SpawnZone(Vector3 center, Vector2 size) => NewEntity(new CustomerSpawnZone { Transform = NewTransform("Zone", center), Size = size });

    public Entity Exit(Vector3 center, Vector2 size) => NewEntity(new CustomerDestroyZone { Transform = NewTransform("Exit", center), Size = size });

    /// <summary>A switched-on bar in the coffee-bar zone with its places along −z from the bar.</summary>
    public Entity Bar(Vector3 position, int places, int serving = 1, float spacing = 1.2f)
    {
        var slots = new CustomerInQueueSlot[places];
        for (int i = 0; i < places; i++)
        {
            // Offsets are relative to the bar. The first place is 1.2 in front whatever the
            // spacing, and the rest follow: with the default spacing a bar at z = 30 has places at
            // 28.8, 27.6 and 26.4.
            slots[i].Offset = new Vector3(0, 0, -1.2f - (i * spacing));
        }

        Entity bar = NewEntity(new CoffeeBar
        {
            Transform = NewTransform("Bar", position),
            RewardTransform = NewTransform("Reward", position + new Vector3(-2, 0, 0)),
            QueueTransform = NewTransform("QueueLook", position + new Vector3(0, 0, 5)),
            CustomersQueueSlots = slots,
            SimultaneouslyServicingCustomersCount = serving,
        });
        // The link puts the bar in the coffee-bar zone, the same ZoneId that the order tests
        // configure and open.
        bar.Replace(new ItemsZoneLink { ZoneId = ZoneId.CoffeeBar });
        bar.Replace(new InteractionPlace { CustomTargetEntities = [], InteractionEntities = [], PreviousInteractionEntities = [] });
        bar.Replace(new Active());
        return bar;
    }

    /// <summary>A customer made through a creation request, walking to <paramref name="destination"/>.</summary>
    public Entity Customer(Vector3 position, Vector3 destination, Entity group = default)
    {
        // The new customer is found by comparing the lists before and after the frame. Single
        // throws if none was made, and also if a spawn point made another in the same frame.
        List<Entity> before = All<Beanstead.Customers.Customer>();
        NewEntity(new CreateCustomerRequest { Position = position, DefaultDestinationPosition = destination, CustomersGroupsEntity = group });
        Frame();
        return All<Beanstead.Customers.Customer>().Single(e => !before.Contains(e));
    }

    /// <summary>Lands <paramref name="count"/> items of a kind in the customer's container, as a finished flight does.</summary>
    public static void Land(Entity customer, ItemType itemType, int count)
    {
        ItemsContainer container = customer.Get<ItemsContainer>();
        // Both wallets are raised because the bubble counts only approved units as landed; units
        // in the current wallet alone are still on their way.
        container.CurrentItemsWallet.Increment(itemType, count);
        container.ApprovedItemsWallet.Increment(itemType, count);
    }

    private static OrderMoodTipsData Tip(OrderMood mood, int tips) => new() { Mood = mood, Tips = tips };

    private static OrderMoodTimeData Wait(OrderMood mood, float seconds) => new() { Mood = mood, WaitingTime = seconds };

    /// <summary>
    /// Static because its result is an argument to the base constructor, which runs before the
    /// instance can be used.
    /// </summary>
    private static LevelContent Content()
    {
        var content = new LevelContent("beanstead-customers-world").WithFigures();
        // Each id here must match the PrefabId in the template it leads to, and the ids used in
        // the static data: 1004 for Espresso and 4100 for the reactions.
        content.Write("Resources/Prefabs.asset.json", """
            { "$type": "PrefabsLookup", "groups": [ { "Name": "All", "Pairs": [
                { "PrefabId": 1000, "AssetPath": "Assets/Resources/Customer.prefab" },
                { "PrefabId": 1004, "AssetPath": "Assets/Resources/Espresso.prefab" },
                { "PrefabId": 4100, "AssetPath": "Assets/Resources/Reaction.prefab" },
                { "PrefabId": 5003, "AssetPath": "Assets/Resources/Bubble.prefab" } ] } ] }
            """);
        // The Espresso filter is only a starting value: an order replaces it, and a member of a
        // group at a table ends up with an empty list. The speed of 3 is set on both the agent and
        // the movable.
        content.Write("Resources/Customer.template.json", """
            { "object": { "name": "Customer", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1000 } },
                { "type": "Figure", "fields": { "LookPath": "Figures/LookA" } },
                { "type": "NavMeshAgent", "fields": { "Speed": 3, "AngularSpeed": 720, "Radius": 0.3 } },
                { "type": "CustomerProvider", "fields": { "Component": { "SpeedDownMultiplier": 0.7 } } },
                { "type": "MovableProvider", "fields": { "Component": { "BaseSpeed": 3 } } },
                { "type": "ItemsContainerProvider", "fields": { "Component": { "CarriersWhichCanPut": ["Hero"], "DeliveredStoredItemsPolicy": "Store", "ItemsFilter": { "Condition": "IncludeOnly", "ItemTypes": ["Espresso"] } } } },
                { "type": "ItemsStorageProvider", "fields": { "Component": { "MaxLayoutSize": { "X": 1, "Y": 4, "Z": 1 }, "LayoutItemSize": [0.3, 0.14, 0.3], "ItemsLimit": 4 } } },
                { "type": "OrderOwnerProvider" } ] } }
            """);
        content.Write("Resources/Espresso.template.json", """
            { "object": { "name": "Espresso", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1004 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "Espresso" } } } ] } }
            """);
        // Carries nothing but its entity, which is enough for tests that look only at whether a
        // reaction was attached.
        content.Write("Resources/Reaction.template.json", """
            { "object": { "name": "Reaction", "components": [ { "type": "EcsEntityGameObject", "fields": { "PrefabId": 4100 } } ] } }
            """);
        // The refs back, fill and counts name children by their id, so an id and its ref must be
        // renamed together. The fill image is of the Filled type, which lets the progress show as
        // a fill amount.
        content.Write("Resources/Bubble.template.json", """
            { "object": { "name": "Bubble", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 5003 } },
                { "type": "Canvas", "fields": { "RenderMode": "WorldSpace" } },
                { "type": "RectTransform", "fields": { "SizeDelta": [100, 80] } },
                { "type": "OrderUiPanelProvider", "fields": { "progressBarBackgroundImage": { "ref": "back" }, "progressBarImage": { "ref": "fill" }, "countsText": { "ref": "counts" } } } ],
              "children": [
                { "id": "counts", "name": "Counts", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] },
                { "id": "back", "name": "Back", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] },
                { "id": "fill", "name": "Fill", "components": [ { "type": "RectTransform" }, { "type": "Image", "fields": { "Type": "Filled" } } ] } ] } }
            """);
        foreach (string look in Looks)
        {
            content.Write("Resources/" + look + ".figure.json", "{ \"shirtColor\": \"#336699\" }");
        }

        // The floor is the only walkable area: 60 by 60 in cells of 0.25, or 240 cells along each
        // side.
        content.Scene("""
            { "objects": [ { "id": "level", "name": "Level" }, { "id": "pools", "name": "Pools" },
              { "name": "Floor", "components": [ { "type": "NavigationArea", "fields": { "Size": [60, 60], "CellSize": 0.25 } } ] } ] }
            """);
        return content;
    }
}

/// <summary>Sees the one-frame order completions before they are removed.</summary>
public sealed class CompletedOrdersProbe : IEcsRunSystem
{
    /// <summary>
    /// Set by the ECS when the probe runs as one of the systems; until then it is null and Run
    /// cannot be called.
    /// </summary>
    private readonly EcsFilter<Inc<OrderCompletedEvent>> completed = null!;

    /// <summary>
    /// Run only adds to this list, so it covers the frames since the world was made and not just
    /// the last one.
    /// </summary>
    public List<OrderCompletedEvent> Completed { get; } = [];

    public void Run()
    {
        foreach (Entity e in completed)
        {
            Completed.Add(e.Get<OrderCompletedEvent>());
        }
    }
}
