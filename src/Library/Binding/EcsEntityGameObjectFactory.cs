using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tweening;
using Library.Ecs;
using Library.Pools;

namespace Library.Binding;

/// <summary>
/// Binds scene objects to entities and hands out template objects from their pools. One per gameplay world;
/// <see cref="Init"/> (from <see cref="PoolsSystem"/>) comes before any binding. Main thread only.
/// </summary>
public sealed class EcsEntityGameObjectFactory
{
    /// <summary>The capacity of a pool whose template id no capacity entry lists.</summary>
    public const int DefaultCapacity = 0;

    /// <summary>Where pooled objects wait, hidden, under their pool's holder.</summary>
    public static readonly Vector3 HiddenPosition = new(-10000f, -10000f, -10000f);

    private readonly EngineRuntime runtime;
    private PrefabsLookup? prefabsLookup;
    private List<PoolCapacity> poolCapacities = [];
    private EcsWorld? world;
    private Transform? root;
    private Transform? poolsRoot;
    private Dictionary<int, GameObjectPool> pools = [];
    private Dictionary<int, SceneTemplate> cachedPrefabs = [];
    private Func<int, int, Transform, EcsEntityGameObject>? constructMethod;

    public EcsEntityGameObjectFactory(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        this.runtime = runtime;
    }

    /// <summary>The runtime whose scenes, content and tweens the factory works with.</summary>
    public EngineRuntime Runtime => runtime;

    /// <summary>The world entities are made in; null before <see cref="Init"/>.</summary>
    public EcsWorld? World => world;

    /// <summary>The parent of produced objects that are given none (the level's root); null for the scene's top level.</summary>
    public Transform? Root => root;

    /// <summary>The parent of the pools' holder objects; null for the scene's top level.</summary>
    public Transform? PoolsRoot => poolsRoot;

    public bool IsInitialized => world is not null;

    /// <summary>Stores the arguments and creates one pool per capacity entry, in list order.</summary>
    public void Init(PrefabsLookup prefabsLookup, IReadOnlyList<PoolCapacity> poolCapacities, EcsWorld world, Transform? root, Transform? poolsRoot)
    {
        ArgumentNullException.ThrowIfNull(prefabsLookup);
        ArgumentNullException.ThrowIfNull(poolCapacities);
        ArgumentNullException.ThrowIfNull(world);
        this.prefabsLookup = prefabsLookup;
        this.poolCapacities = [.. poolCapacities];
        this.world = world;
        this.root = root;
        this.poolsRoot = poolsRoot;
        pools = [];
        cachedPrefabs = [];
        constructMethod = Construct;
        foreach (PoolCapacity capacity in this.poolCapacities)
        {
            CreatePool(capacity.PrefabId);
        }
    }

    /// <summary>The pool of a template id, or null when there is none yet.</summary>
    public GameObjectPool? GetPool(int prefabId) => pools.GetValueOrDefault(prefabId);

    public EcsEntityGameObject Produce(int prefabId, Vector3 position)
        => Produce(prefabId, null, position, Quaternion.Identity, Vector3.One);

    public EcsEntityGameObject Produce(int prefabId, Transform? parent, Vector3 position)
        => Produce(prefabId, parent, position, Quaternion.Identity, Vector3.One);

    public EcsEntityGameObject Produce(int prefabId, Vector3 position, Quaternion rotation)
        => Produce(prefabId, null, position, rotation, Vector3.One);

    public EcsEntityGameObject Produce(int prefabId, Transform? parent, Vector3 position, Quaternion rotation)
        => Produce(prefabId, parent, position, rotation, Vector3.One);

    public EcsEntityGameObject Produce(int prefabId, Vector3 position, Quaternion rotation, Vector3 scale)
        => Produce(prefabId, null, position, rotation, scale);

    /// <summary>
    /// Hands out an object of the template from its pool, placed under <paramref name="parent"/> (the level root
    /// when null) at the given local pose, bound to a fresh entity and shown.
    /// </summary>
    public EcsEntityGameObject Produce(int prefabId, Transform? parent, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        EcsWorld currentWorld = WorldOrThrow();
        if (!pools.TryGetValue(prefabId, out GameObjectPool? pool))
        {
            Log.Warning("Create: Not contains pool for {0}. Check pool capacities.", prefabId);
            pool = CreatePool(prefabId);
        }

        GameObjectPoolRequestItemResult result = pool.RequestItem();
        EcsEntityGameObject entityGameObject = pool.GetItem(result.IndexInPool);
        entityGameObject.IndexInPool = result.IndexInPool;
        entityGameObject.IsWaitingInPool = false;

        Transform transform = entityGameObject.Transform;
        transform.SetParent(parent ?? root, keepWorldPose: false);
        transform.SetLocalPose(position, rotation);
        transform.LocalScale = scale;

        SetUpEntity(currentWorld, entityGameObject);
        entityGameObject.EnableInPool();
        return entityGameObject;
    }

    /// <summary>Makes a new entity bound to the object and stores its handle in the object's <see cref="EcsEntityGameObject.Entity"/>.</summary>
    public Entity CreateEntityForEntityGameObject(EcsEntityGameObject entityGameObject)
    {
        ArgumentNullException.ThrowIfNull(entityGameObject);
        Entity entity = WorldOrThrow().NewEntity();
        entity.Replace(new EcsEntityGameObjectRef { Value = entityGameObject });
        entityGameObject.Entity = entity;
        return entity;
    }

    /// <summary>
    /// Binds an object placed in a scene: prepares its providers, links a copy of a template into that
    /// template's pool, and puts the providers' components on its entity. Objects already in a pool are left alone.
    /// </summary>
    public void RegisterEntity(EcsEntityGameObject entityGameObject)
    {
        ArgumentNullException.ThrowIfNull(entityGameObject);
        EcsWorld currentWorld = WorldOrThrow();
        if (entityGameObject.IndexInPool != -1)
        {
            return;
        }

        PrepareProviders(entityGameObject);
        if (prefabsLookup!.Contains(entityGameObject.PrefabId))
        {
            if (!pools.TryGetValue(entityGameObject.PrefabId, out GameObjectPool? pool))
            {
                pool = CreatePool(entityGameObject.PrefabId);
            }

            entityGameObject.IndexInPool = pool.LinkItem(entityGameObject);
        }

        SetUpEntity(currentWorld, entityGameObject);
    }

    /// <summary>
    /// Destroys the object's entity and gives the object back to its pool, hidden at <see cref="HiddenPosition"/>
    /// under the pool's holder; a unique object (no known template id) is destroyed.
    /// </summary>
    public void Recycle(EcsEntityGameObject entityGameObject)
    {
        ArgumentNullException.ThrowIfNull(entityGameObject);
        WorldOrThrow();
        if (!prefabsLookup!.Contains(entityGameObject.PrefabId))
        {
            entityGameObject.Entity.Destroy();
            entityGameObject.SceneObject.Destroy();
            return;
        }

        int index = entityGameObject.IndexInPool;
        GameObjectPool? pool = pools.GetValueOrDefault(entityGameObject.PrefabId);
        int length = pool?.ItemsCount ?? 0;
        if (index < 0 || index >= length)
        {
            throw new InvalidOperationException(
                "Index in pool of out range. "
                + Log.Format("Index: {0}. ", index)
                + Log.Format("Pool length: {0}. ", length)
                + Log.Format("Frame: {0}", runtime.Time.FrameCount));
        }

        EcsEntityGameObject item = pool!.GetItem(index);
        if (!ReferenceEquals(item, entityGameObject))
        {
            throw new InvalidOperationException(Log.Format(
                "{0} claims index {1} of the pool of prefab id {2}, which holds {3}.", entityGameObject.SceneObject.Path, index, entityGameObject.PrefabId, item.SceneObject.Path));
        }

        if (item.IsWaitingInPool)
        {
            throw new InvalidOperationException(Log.Format(
                "{0} is already back in its pool (index {1}, prefab id {2}).", item.SceneObject.Path, index, item.PrefabId));
        }

        item.Entity.Destroy();

        // A tween still running on a pooled object would move it again once it is handed out.
        KillTweens(runtime.Tweens, item.SceneObject);
        item.DisableInPool();
        Transform transform = item.Transform;
        transform.SetParent(pool.RootTransform, keepWorldPose: false);
        transform.LocalPosition = HiddenPosition;
        item.IsWaitingInPool = true;
        pool.RecycleItemByIndex(index);
    }

    private static void KillTweens(TweenEngine tweens, SceneObject sceneObject)
    {
        tweens.KillTweensOf(sceneObject.Transform);
        tweens.KillTweensOf(sceneObject);
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is ITweenTarget target)
            {
                tweens.KillTweensOf(target);
            }
        }

        IReadOnlyList<Transform> children = sceneObject.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            KillTweens(tweens, children[i].SceneObject);
        }
    }

    private static void PrepareProviders(EcsEntityGameObject entityGameObject)
    {
        List<BaseEcsComponentProvider> providers = entityGameObject.ComponentsProviders;
        providers.Clear();
        entityGameObject.SceneObject.GetComponents(providers);
        foreach (BaseEcsComponentProvider provider in providers)
        {
            provider.Prepare(entityGameObject);
        }
    }

    private void SetUpEntity(EcsWorld currentWorld, EcsEntityGameObject entityGameObject)
    {
        // An entity of another (or a destroyed) world counts as not alive here.
        if (!currentWorld.IsAlive(entityGameObject.Entity))
        {
            CreateEntityForEntityGameObject(entityGameObject);
        }

        foreach (BaseEcsComponentProvider provider in entityGameObject.ComponentsProviders)
        {
            provider.AddComponentToEntity(entityGameObject);
        }
    }

    private GameObjectPool CreatePool(int prefabId)
    {
        string assetPath = prefabsLookup![prefabId];
        if (pools.ContainsKey(prefabId))
        {
            throw new InvalidOperationException(Log.Format("A pool for prefab id {0} already exists: list each id once in the pool capacities.", prefabId));
        }

        int capacity = DefaultCapacity;
        foreach (PoolCapacity entry in poolCapacities)
        {
            if (entry.PrefabId == prefabId)
            {
                capacity = entry.Capacity;
                break;
            }
        }

        var pool = new GameObjectPool(new GameObjectPoolCreationSettings
        {
            Runtime = runtime,
            PrefabId = prefabId,
            PoolsRoot = poolsRoot,
            Scene = root?.SceneObject.Scene ?? LastLoadedScene(),
            NamePostfix = Path.GetFileNameWithoutExtension(assetPath.Replace('\\', '/')),
            ConstructMethod = constructMethod!,
            Capacity = capacity,
        });
        pools.Add(prefabId, pool);
        return pool;
    }

    private Scene? LastLoadedScene()
    {
        IReadOnlyList<Scene> loaded = runtime.Scenes.LoadedScenes;
        return loaded.Count > 0 ? loaded[^1] : null;
    }

    /// <summary>The pool's construction step: a hidden, prepared instance of the template waiting under the holder.</summary>
    private EcsEntityGameObject Construct(int prefabId, int indexInPool, Transform holder)
    {
        SceneTemplate template = LoadTemplate(prefabId);
        SceneObject instance = runtime.Instantiate(template, holder, HiddenPosition, Quaternion.Identity);
        EcsEntityGameObject? entityGameObject = instance.GetComponent<EcsEntityGameObject>();
        if (entityGameObject is null)
        {
            instance.Destroy();
            throw new InvalidOperationException(Log.Format(
                "Template {0} of prefab id {1} has no EcsEntityGameObject on its root object.", template.ResourcesPath, prefabId));
        }

        // The pool decides which template this is; recycling relies on it.
        entityGameObject.PrefabId = prefabId;
        PrepareProviders(entityGameObject);
        entityGameObject.IndexInPool = indexInPool;
        entityGameObject.IsWaitingInPool = true;
        entityGameObject.DisableInPool();
        return entityGameObject;
    }

    private SceneTemplate LoadTemplate(int prefabId)
    {
        if (cachedPrefabs.TryGetValue(prefabId, out SceneTemplate? template))
        {
            return template;
        }

        string assetPath = prefabsLookup![prefabId];
        string resourcesPath = AssetPath.ConvertToResourcesPath(assetPath);
        if (resourcesPath.Length == 0)
        {
            throw new InvalidOperationException(Log.Format(
                "The asset path \"{0}\" of prefab id {1} lies in no \"{2}\" folder.", assetPath, prefabId, AssetPath.ResourcesFolderName));
        }

        template = runtime.Content.Load<SceneTemplate>(resourcesPath);
        cachedPrefabs.Add(prefabId, template);
        return template;
    }

    private EcsWorld WorldOrThrow()
        => world ?? throw new InvalidOperationException("The entity factory is used before Init.");
}
