/*
 * Sets up a small item level for tests from JSON prefabs, item and economy data, and a system list
 * that runs at a fixed frame time. The ItemsWorld constructor hands the content to LevelWorld,
 * builds and initialises the data, adds either the whole gameplay schedule or a short item list,
 * and injects the shared objects last. Tests then make containers with NewContainer and items with
 * Produce. In the short list LandingProbe copies finished movements into Landings, where a test
 * can still read them after the event is gone.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Items;

/// <summary>Sees the one-frame flight landings before they are removed.</summary>
public sealed class LandingProbe : IEcsRunSystem
{
    /// <summary>
    /// Nothing in this class assigns the two fields, so Run depends on injection having filled them
    /// before the first frame.
    /// </summary>
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<ItemMovementFinishedEvent>> landed = null!;

    /// <summary>
    /// Grows for the whole life of the world and is not cleared between frames; the frame number
    /// tells landings of different frames apart.
    /// </summary>
    public List<(int Frame, Entity Item, ItemMovementFinishedEvent Event)> Landings { get; } = [];

    public void Run()
    {
        foreach (Entity entity in landed)
        {
            Landings.Add((runtime.Time.FrameCount, entity, entity.Get<ItemMovementFinishedEvent>()));
        }
    }
}

/// <summary>
/// A level with a stored bean item (with a body and collider) and a counted-only dollar item, its item systems
/// run in their list order at an exact frame time; containers are made by the tests.
/// </summary>
public sealed class ItemsWorld : LevelWorld
{
    /// <summary>
    /// These ids are repeated as plain numbers in the JSON of Content, so a change here must be
    /// made there too.
    /// </summary>
    public const int BeanId = 1;
    public const int DollarId = 2;
    /// <summary>
    /// Has a prefab but no ItemData entry of its own; its template gives it the DollarCurrency
    /// type, which is set up under DollarId.
    /// </summary>
    public const int PileDollarId = 3;
    public const int EspressoId = 4;
    /// <summary>
    /// A power of two, so float sums of it stay exact: one frame is 0.015625 and 64 frames make
    /// exactly 1 second.
    /// </summary>
    public const float Dt = 1f / 64f;

    /// <summary>
    /// dollarMultiplier counts only when economics is null, and transferSystems only when
    /// fullSchedule is false; otherwise they are ignored.
    /// </summary>
    public ItemsWorld(ItemsOnGroundData? onGround = null, ItemsInteractionData? interaction = null, int dollarMultiplier = 1, bool fullSchedule = false, IEnumerable<IEcsSystem>? transferSystems = null, EconomicsData? economics = null, CustomersData? customers = null)
        : base(Dt, Content())
    {
        ItemsData = new ItemsData(
            [
                new ItemData { ItemType = ItemType.CoffeeBean, PrefabId = BeanId, IsStored = true },
                new ItemData { ItemType = ItemType.Espresso, PrefabId = EspressoId, IsStored = true },
                new ItemData { ItemType = ItemType.DollarCurrency, PrefabId = DollarId, IsStored = false },
            ],
            onGround,
            new ItemsLayoutData { ShiftingSpeed = 4f, ShiftingAccuracy = 0.01f },
            interaction);
        // With the default multiplier of 1, each dollar item is given a cost of 1.
        economics ??= new EconomicsData { ItemWalletMultipliers = [new ItemCostData { ItemType = ItemType.DollarCurrency, Cost = dollarMultiplier }] };
        customers ??= new CustomersData();
        StaticData = new StaticData(new GameFlowData(), Prefabs, ItemsData, economics) { CustomersData = customers };
        // Init runs on the same objects that StaticData was given, before any system is created or
        // injected.
        ItemsData.Init();
        economics.Init();
        customers.Init();

        if (fullSchedule)
        {
            // This branch does not add Probe, so Landings gets nothing from it.
            new GameplayStateSystems().FillUpdateSystems(Systems);
        }
        else
        {
            // List order is run order. The systems under test go between these and the destroy and
            // delivery systems, so what they start can be picked up later in the same frame.
            Systems.Add(new ItemsSystem()).Add(new ItemsCustomFilterSystem()).Add(new ItemsOnGroundLifetimeSystem());
            foreach (IEcsSystem system in transferSystems ?? [])
            {
                Systems.Add(system);
            }

            // Probe has to stand before OneFrame, which removes the landing events; behind it, the
            // probe would find none of them.
            Systems.Add(new ItemsDestroySystem()).Add(new ItemsDeliverySystem()).Add(new ItemWithPhysicsSystem()).Add(new ItemsGroupSystem()).Add(Probe)
                .OneFrame<ItemMovementFinishedEvent>().Add(new TemporaryBlockedSystem()).Add(new DestroySystem());
        }

        // Comes after both branches, so that every system added above is in the list when its
        // fields are filled.
        Inject(Runtime, StaticData, RuntimeData, Prefabs, Factory);
    }

    public ItemsData ItemsData { get; }

    public StaticData StaticData { get; }

    /// <summary>
    /// Starts in MainGameplay, so tests begin in that state without going through any earlier one.
    /// </summary>
    public RuntimeData RuntimeData { get; } = new() { GameplayState = GameplayState.MainGameplay };

    /// <summary>
    /// Property initialisers run before the constructor body, so the probe exists by the time it is
    /// added to the system list.
    /// </summary>
    public LandingProbe Probe { get; } = new();

    /// <summary>A container of the given policy; with a grid size it also gets a storage of that many slots.</summary>
    public Entity NewContainer(
        DeliveredStoredItemsPolicy policy,
        ItemMovementType incoming = ItemMovementType.None,
        Int3? grid = null,
        Vector3? pitch = null,
        bool reposition = true,
        ItemsCarrierType[]? canGet = null,
        ItemsCarrierType[]? canPut = null,
        ItemsFilter? filter = null,
        Vector3 position = default)
    {
        Entity entity = World.NewEntity();
        Transform transform = NewTransform("Container", position);
        // Omitted carrier lists become empty ones, and an omitted filter becomes "all except" with
        // no exceptions. Each container gets wallets of its own, so counts are not shared between
        // containers.
        entity.Replace(new ItemsContainer
        {
            Transform = transform,
            CarriersWhichCanGet = [.. canGet ?? []],
            CarriersWhichCanPut = [.. canPut ?? []],
            DeliveredStoredItemsPolicy = policy,
            IncomingItemMovementType = incoming,
            ItemsFilter = filter ?? new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []),
            CurrentItemsWallet = new ItemsWallet(),
            ApprovedItemsWallet = new ItemsWallet(),
            StoredItemsWallet = new StoredItemsWallet(),
            ItemsFillTarget = new ItemsFillTarget(),
        });
        // Without a grid the entity has no ItemsStorage at all, and pitch and reposition have no
        // effect.
        if (grid is { } size)
        {
            Transform layout = NewTransform("Layout", position);
            // Layout and container are created at the same position, so keeping the world pose
            // leaves the layout right at the container's origin.
            layout.SetParent(transform, keepWorldPose: true);
            // The limit is the product of the grid's sides: a grid of 2, 3, 2 holds 12 items. A
            // zero side gives a limit of 0.
            entity.Replace(new ItemsStorage
            {
                LayoutTransform = layout,
                MaxLayoutSize = size,
                LayoutItemSize = pitch ?? Vector3.One,
                ItemsLimit = size.X * size.Y * size.Z,
                HasVisualReposition = reposition,
                LinkedEntities = [],
                FreeSlotCoords = Int3.One,
            });
        }

        return entity;
    }

    /// <summary>
    /// The id must be one of those listed in the Prefabs JSON of Content.
    /// </summary>
    public Entity Produce(int prefabId, Vector3 position) => Factory.Produce(prefabId, position).Entity;

    /// <summary>
    /// Static because its result goes to the base constructor, before the instance can be used.
    /// Bean and PileDollar have a body and a collider, but PileDollar starts kinematic with its
    /// collider off; Espresso and Dollar have neither.
    /// </summary>
    private static LevelContent Content() => new LevelContent("beanstead-items-world")
        .Write("Resources/Prefabs.asset.json", """
            { "$type": "PrefabsLookup", "groups": [ { "Name": "Items", "Pairs": [
                { "PrefabId": 1, "AssetPath": "Assets/Resources/Items/Bean.prefab" },
                { "PrefabId": 2, "AssetPath": "Assets/Resources/Items/Dollar.prefab" },
                { "PrefabId": 3, "AssetPath": "Assets/Resources/Items/PileDollar.prefab" },
                { "PrefabId": 4, "AssetPath": "Assets/Resources/Items/Espresso.prefab" } ] },
                { "Name": "Effects", "Pairs": [
                { "PrefabId": 4090, "AssetPath": "Assets/Resources/Effects/Splash.prefab" } ] } ] }
            """)
        .Write("Resources/Items/Bean.template.json", """
            { "object": { "name": "Bean", "components": [
                { "type": "Rigidbody" }, { "type": "BoxCollider" },
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "CoffeeBean" } } },
                { "type": "ItemWithPhysicsProvider" } ] } }
            """)
        .Write("Resources/Items/Espresso.template.json", """
            { "object": { "name": "Espresso", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 4 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "Espresso" } } } ] } }
            """)
        .Write("Resources/Effects/Splash.template.json", """
            { "object": { "name": "Splash", "components": [ { "type": "EcsEntityGameObject", "fields": { "PrefabId": 4090 } } ] } }
            """)
        .Write("Resources/Items/Dollar.template.json", """
            { "object": { "name": "Dollar", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 2 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "DollarCurrency" } } } ] } }
            """)
        .Write("Resources/Items/PileDollar.template.json", """
            { "object": { "name": "PileDollar", "components": [
                { "type": "Rigidbody", "fields": { "IsKinematic": true } }, { "type": "BoxCollider", "fields": { "Enabled": false } },
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 3 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "DollarCurrency" } } },
                { "type": "ItemWithPhysicsProvider" } ] } }
            """)
        .Scene("""{ "objects": [ { "id": "level", "name": "Level" }, { "id": "pools", "name": "Pools" } ] }""");
}
