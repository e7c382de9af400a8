/*
 * Builds a throwaway content folder, loads a level scene from it and hands the binding tests a
 * ready runtime, ECS world, prefab lookup and entity factory. The constructor writes the JSON
 * files first, because the content library and the scene load read them, and then collects the
 * pool roots from the loaded scene. A test calls StartLevel to initialise the pool and
 * registration systems, then Bound to pick an object by its content id. The providers are named in
 * that JSON, so the engine creates them; ProbeProvider counts its calls for the tests to check.
 * Dispose deletes the folder again.
 */
using Engine;
using Engine.Content;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;
using Library.Pools;

namespace Library.Tests.Binding;

/// <summary>What the probe provider copies onto entities.</summary>
public struct Probe
{
    /// <summary>
    /// Authored through the provider's "Component" field in JSON, for example 7 on the Cup
    /// template, so a test can tell which object's values reached the entity.
    /// </summary>
    public int Count;
    public Transform? Target;
    public Entity Linked;
    /// <summary>
    /// Null until ProbeProvider.Prepare creates the list.
    /// </summary>
    public List<int>? Collected;
}

/// <summary>A provider that links to another bound object and counts its calls.</summary>
public sealed class ProbeProvider : EcsComponentProvider<Probe>
{
    /// <summary>
    /// Filled from a scene "ref" to another object's content id; without one, Linked stays the
    /// default handle.
    /// </summary>
    public EcsEntityGameObject? LinkedObject;

    public int PrepareCalls { get; private set; }

    public int AddCalls { get; private set; }

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        PrepareCalls++;
        // Copies the other object's handle as it is at this moment, so the link is live only if
        // that object received its entity before this call.
        Component.Linked = LinkedObject?.Entity ?? default;
        Component.Collected = [];
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        AddCalls++;
        // Relies on Prepare having run first, as the list is null before that. Clearing keeps the
        // same list instance each time the component is added.
        Component.Collected!.Clear();
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>A tag provider, to see providers run in their order on the object.</summary>
public struct Tagged
{
}

public sealed class TaggedProvider : EcsComponentProvider<Tagged>;

/// <summary>
/// A content folder with a level scene ("Level" and "Pools" roots, a pool-capacity provider, bound objects) and
/// three templates: Cup (id 1, capacity 2), Plate (id 2, not listed) and Bare (id 3, not bound).
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const int CupId = 1;
    public const int PlateId = 2;
    public const int BareId = 3;

    private readonly string root;

    public LevelFixture(string levelObjects = DefaultObjects)
    {
        // A fresh Guid gives each fixture its own folder, so tests running side by side do not
        // overwrite or delete each other's files.
        root = Path.Combine(Path.GetTempPath(), "beanstead-library-tests", Guid.NewGuid().ToString("N"));
        string content = Path.Combine(root, "content");
        Write(content, "build.json", "{ \"scenes\": [\"Test/Level\"] }");
        Write(content, "Resources/Config/Prefabs.asset.json", """
            { "$type": "PrefabsLookup", "groups": [
              { "Name": "Items", "Pairs": [
                { "PrefabId": 1, "AssetPath": "Assets/Resources/Prefabs/Cup.prefab" },
                { "PrefabId": 2, "AssetPath": "Assets/Resources/Prefabs/Plate.prefab" } ] },
              { "Name": "Broken", "Pairs": [ { "PrefabId": 3, "AssetPath": "Assets/Resources/Prefabs/Bare.prefab" } ] } ] }
            """);
        // Only id 1 is listed. Its capacity of 2 is why a Cup placed in the scene later gets pool
        // index 2, after the pre-built 0 and 1.
        Write(content, "Resources/Config/Capacities.asset.json", """
            { "$type": "PoolCapacityData", "poolCapacities": [ { "PrefabId": 1, "Capacity": 2 } ] }
            """);
        // Count 7 differs from the counts authored in the scenes, so a pooled template copy can be
        // told from a scene-placed one.
        Write(content, "Resources/Prefabs/Cup.template.json", """
            { "object": { "name": "Cup", "components": [
                { "type": "EcsEntityGameObject", "fields": { "PrefabId": 1 } },
                { "type": "TaggedProvider" },
                { "type": "ProbeProvider", "fields": { "Component": { "Count": 7 } } } ],
              "children": [ { "name": "Handle" } ] } }
            """);
        Write(content, "Resources/Prefabs/Plate.template.json", """
            { "object": { "name": "Plate", "components": [ { "type": "EcsEntityGameObject", "fields": { "PrefabId": 2 } } ] } }
            """);
        Write(content, "Resources/Prefabs/Bare.template.json", """{ "object": { "name": "Bare" } }""");
        // The text is spliced between the array brackets, so it must be a bare comma-separated
        // list of objects; a test that appends to DefaultObjects has to start with a comma.
        Write(content, "Test/Level.scene.json", "{ \"objects\": [" + levelObjects + "] }");

        Runtime = new EngineRuntime();
        Runtime.UseContent(new ContentLibrary(content));
        Scene = Runtime.Scenes.LoadScene("Test/Level");
        PrefabsLookup = Runtime.Content.Load<PrefabsLookup>("Config/Prefabs");
        PrefabsLookup.Init();
        Factory = new EcsEntityGameObjectFactory(Runtime);
        World = new EcsWorld();
        // Searches the loaded scenes, so it must come after LoadScene; Level and Pools dereference
        // what it finds.
        RootsData = PoolsRootsData.Find(Runtime.Scenes);
    }

    /// <summary>Roots, the capacity provider and no bound objects.</summary>
    public const string DefaultObjects = """
        { "id": "level", "name": "Level" },
        { "id": "pools", "name": "Pools", "position": [0, -50, 0] },
        { "id": "capacities", "name": "Capacities", "components": [
            { "type": "PoolCapacitiesProvider", "fields": { "poolCapacitiesData": [ { "asset": "Config/Capacities" } ] } } ] }
        """;

    public EngineRuntime Runtime { get; }

    public Scene Scene { get; }

    public PrefabsLookup PrefabsLookup { get; }

    public EcsEntityGameObjectFactory Factory { get; }

    public EcsWorld World { get; }

    public PoolsRootsData RootsData { get; }

    public SceneObject Level => RootsData.Root!.SceneObject;

    public SceneObject Pools => RootsData.PoolsRoot!.SceneObject;

    /// <summary>The two binding systems of the level start, injected as the gameplay world does it.</summary>
    public EcsSystems StartLevel()
    {
        // Pools are set up before scene objects are registered, because a scene-placed copy joins
        // the pool of its prefab. All injection has to happen before Init.
        var systems = new EcsSystems(World, "Update")
            .Add(new PoolsSystem())
            .Add(new RegisterEntityGameObjectsOnSceneSystem())
            .Inject(PrefabsLookup)
            .Inject(RootsData)
            .Inject(Factory);
        // The provider is optional: a scene without one starts with nothing injected for it.
        if (Runtime.Scenes.FindObjectOfType<PoolCapacitiesProvider>() is { } capacities)
        {
            systems.Inject(capacities);
        }

        systems.Init();
        return systems;
    }

    /// <summary>The bound object of the scene object with the content id.</summary>
    public EcsEntityGameObject Bound(string id)
        => Runtime.Scenes.FindObjectsOfType<EcsEntityGameObject>(includeInactive: true).Single(o => o.SceneObject.ContentId == id);

    public void Dispose()
    {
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
        // Also creates the root and content folders on the first call, so the constructor needs no
        // separate step for them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
