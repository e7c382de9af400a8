/*
 * Builds a small playable world for item tests: it writes prefab and scene files to a temporary
 * folder, loads them into a real engine runtime, and wires the static data, entity factory and
 * item systems around one ECS world. A test constructs ItemsWorld, adds containers and items,
 * calls Init, and then advances time with Frame. LandingProbe sits in the system list and records
 * each landing, so tests can check it after the event is gone. Dispose tears the systems down and
 * deletes the folder.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Beanstead.Tests.Items;

/// <summary>Sees the one-frame flight landings before they are removed.</summary>
public sealed class LandingProbe : IEcsRunSystem
{
    /// <summary>
    /// Starts as null and is supplied by Inject(Runtime) in the ItemsWorld constructor, so the
    /// probe works only as part of an injected system list.
    /// </summary>
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<ItemMovementFinishedEvent>> landed = null!;

    public List<(int Frame, Entity Item, ItemMovementFinishedEvent Event)> Landings { get; } = [];

    public void Run()
    {
        foreach (Entity entity in landed)
        {
            // The frame number is kept with the event so that a test can check exactly when a
            // flight ended.
            Landings.Add((runtime.Time.FrameCount, entity, entity.Get<ItemMovementFinishedEvent>()));
        }
    }
}

/// <summary>
/// A level with a stored bean item (with a body and collider) and a counted-only dollar item, its item systems
/// run in their list order at an exact frame time; containers are made by the tests.
/// </summary>
public sealed class ItemsWorld : IDisposable
{
    public const int BeanId = 1;
    public const int DollarId = 2;
    public const int PileDollarId = 3;
    public const int EspressoId = 4;
    /// <summary>
    /// A power of two is exact in binary floating point (0.015625), so 64 frames add up to exactly
    /// one second with no rounding drift.
    /// </summary>
    public const float Dt = 1f / 64f;

    /// <summary>
    /// The GUID gives each instance its own folder, so worlds that exist at the same time cannot
    /// overwrite or delete each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "beanstead-items-world", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// dollarMultiplier counts only when economics is null, and transferSystems only when
    /// fullSchedule is false. Economics and customers data passed in are initialised here.
    /// </summary>
    public ItemsWorld(ItemsOnGroundData? onGround = null, ItemsInteractionData? interaction = null, int dollarMultiplier = 1, bool fullSchedule = false, IEnumerable<IEcsSystem>? transferSystems = null, EconomicsData? economics = null, CustomersData? customers = null)
    {
        string content = Path.Combine(root, "content");
        Write(content, "build.json", """{ "scenes": ["Test/Lev"] }""");
        // These ids must match the constants above and the PrefabId in each template below. An
        // asset path such as Assets/Resources/Items/Bean.prefab corresponds to the content file
        // Resources/Items/Bean.template.json.
        Write(content, "Resources/Prefabs.asset.json", """
            { "$type": "PrefabsLookup", "groups": [ { "Name": "Items", "Pairs": [
                { "PrefabId": 1, "AssetPath": "Assets/Resources/Items/Bean.prefab" },
                { "PrefabId": 2, "AssetPath": "Assets/Resources/Items/Dollar.prefab" },
                { "PrefabId": 3, "AssetPath": "Assets/Resources/Items/PileDollar.prefab" },
                { "PrefabId": 4, "AssetPath": "Assets/Resources/Items/Espresso.prefab" } ] },
                { "Name": "Effects", "Pairs": [
                { "PrefabId": 4090, "AssetPath": "Assets/Resources/Effects/Splash.prefab" } ] } ] }
            """);
        Write(content, "Resources/Items/Bean.template.json", """
            { "object": { "name": "Bean", "components": [
                { "type": "Rigidbody" }, { "type": "BoxCollider" },
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "CoffeeBean" } } },
                { "type": "ItemWithPhysicsProvider" } ] } }
            """);
        Write(content, "Resources/Items/Espresso.template.json", """
            { "object": { "name": "Espresso", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 4 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "Espresso" } } } ] } }
            """);
        Write(content, "Resources/Effects/Splash.template.json", """
            { "object": { "name": "Splash", "components": [ { "type": "EcsEntityGameObject", "fields": { "PrefabId": 4090 } } ] } }
            """);
        Write(content, "Resources/Items/Dollar.template.json", """
            { "object": { "name": "Dollar", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 2 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "DollarCurrency" } } } ] } }
            """);
        // Same kind as Dollar, but with a kinematic body and a disabled collider. ItemsData maps
        // DollarCurrency to Dollar, so a test asks for this prefab by passing PileDollarId to
        // Produce.
        Write(content, "Resources/Items/PileDollar.template.json", """
            { "object": { "name": "PileDollar", "components": [
                { "type": "Rigidbody", "fields": { "IsKinematic": true } }, { "type": "BoxCollider", "fields": { "Enabled": false } },
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 3 } },
                { "type": "ItemProvider", "fields": { "Component": { "ItemType": "DollarCurrency" } } },
                { "type": "ItemWithPhysicsProvider" } ] } }
            """);
        Write(content, "Test/Lev.scene.json", """{ "objects": [ { "id": "level", "name": "Level" }, { "id": "pools", "name": "Pools" } ] }""");

        Runtime = new EngineRuntime();
        // The content files have to be on disk by now, since the scene and the prefab lookup are
        // loaded from them next.
        Runtime.UseContent(new ContentLibrary(content));
        Runtime.Scenes.LoadScene("Test/Lev");
        var prefabs = Runtime.Content.Load<PrefabsLookup>("Prefabs");
        prefabs.Init();
        ItemsData = new ItemsData(
            [
                new ItemData { ItemType = ItemType.CoffeeBean, PrefabId = BeanId, IsStored = true },
                new ItemData { ItemType = ItemType.Espresso, PrefabId = EspressoId, IsStored = true },
                new ItemData { ItemType = ItemType.DollarCurrency, PrefabId = DollarId, IsStored = false },
            ],
            onGround,
            new ItemsLayoutData { ShiftingSpeed = 4f, ShiftingAccuracy = 0.01f },
            interaction);
        economics ??= new EconomicsData { ItemWalletMultipliers = [new ItemCostData { ItemType = ItemType.DollarCurrency, Cost = dollarMultiplier }] };
        customers ??= new CustomersData();
        StaticData = new StaticData(new GameFlowData(), prefabs, ItemsData, economics) { CustomersData = customers };
        // Init builds the per-kind lookups; reading ItemsData by kind before this throws.
        ItemsData.Init();
        economics.Init();
        customers.Init();

        Factory = new EcsEntityGameObjectFactory(Runtime);
        Factory.Init(prefabs, [], World, null, null);
        Systems = new EcsSystems(World, "Update");
        if (fullSchedule)
        {
            // The game's own update list replaces the hand-picked one. Probe is not added on this
            // path, so read landings from it only with the short list.
            new GameplayStateSystems().FillUpdateSystems(Systems);
        }
        else
        {
            // Systems run in the order they are added, so transferSystems act after the item and
            // filter systems but before destruction and delivery within the same frame.
            Systems.Add(new ItemsSystem()).Add(new ItemsCustomFilterSystem()).Add(new ItemsOnGroundLifetimeSystem());
            foreach (IEcsSystem system in transferSystems ?? [])
            {
                Systems.Add(system);
            }

            // Probe must stay after the delivery and physics systems and before OneFrame, which
            // removes ItemMovementFinishedEvent; placed after it, the probe would find nothing.
            Systems.Add(new ItemsDestroySystem()).Add(new ItemsDeliverySystem()).Add(new ItemWithPhysicsSystem()).Add(new ItemsGroupSystem()).Add(Probe)
                .OneFrame<ItemMovementFinishedEvent>().Add(new TemporaryBlockedSystem()).Add(new DestroySystem());
        }

        Systems.Inject(Runtime).Inject(StaticData).Inject(RuntimeData).Inject(prefabs).Inject(Factory);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// Created by a property initializer, which runs before the constructor body, so the factory
    /// and the system list can already use it there. RuntimeData and Probe rely on the same order.
    /// </summary>
    public EcsWorld World { get; } = new();

    public ItemsData ItemsData { get; }

    public StaticData StaticData { get; }

    public RuntimeData RuntimeData { get; } = new() { GameplayState = GameplayState.MainGameplay };

    public EcsEntityGameObjectFactory Factory { get; }

    public EcsSystems Systems { get; }

    public LandingProbe Probe { get; } = new();

    public int FrameCount => Runtime.Time.FrameCount;

    /// <summary>
    /// The constructor does not call this, so a test can still add entities or change data before
    /// the systems initialise.
    /// </summary>
    public void Init() => Systems.Init();

    /// <summary>One frame: the clock (and the tweens) move, then the list runs.</summary>
    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Step(Dt);
            Systems.Run();
        }
    }

    public Transform NewTransform(string name, Vector3 position = default)
    {
        SceneObject sceneObject = Runtime.CreateObject(name);
        sceneObject.Transform.Position = position;
        return sceneObject.Transform;
    }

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
        // Null carrier arrays become empty lists. The default filter excludes nothing and so
        // allows every kind; a default ItemsFilter would not do, because Allows throws without a
        // condition. Each container gets its own wallets, so amounts are not shared between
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
        // Without a grid the entity has no ItemsStorage component at all. With one, the limit is
        // the product of its sides: a 2 x 1 x 3 grid gives 6 slots, spaced one unit apart unless
        // pitch says otherwise.
        if (grid is { } size)
        {
            Transform layout = NewTransform("Layout", position);
            // Both transforms were already placed at the same world position, so keeping the world
            // pose leaves the layout exactly on its container.
            layout.SetParent(transform, keepWorldPose: true);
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

    public Entity Produce(int prefabId, Vector3 position) => Factory.Produce(prefabId, position).Entity;

    public Entity NewEntity<T>(T component)
        where T : struct
    {
        Entity entity = World.NewEntity();
        entity.Replace(component);
        return entity;
    }

    public void Dispose()
    {
        // Systems are shut down before their content folder goes. Only an IOException from the
        // delete is swallowed, so a file still in use does not fail a test that has passed.
        Systems.Destroy();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static void Write(string content, string relative, string text)
    {
        string path = Path.Combine(content, relative);
        // File.WriteAllText does not create folders, so the parent is made first; this does
        // nothing if it already exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
