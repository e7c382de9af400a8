using Engine;
using Engine.Logging;
using Engine.Scenes;
using Library.Binding;

namespace Library.Pools;

/// <summary>What a pool needs at creation.</summary>
public sealed class GameObjectPoolCreationSettings
{
    /// <summary>The runtime the holder object is made in.</summary>
    public required EngineRuntime Runtime { get; init; }

    public int PrefabId { get; init; }

    /// <summary>Parent of the holder; null puts the holder at the top level of <see cref="Scene"/>.</summary>
    public Transform? PoolsRoot { get; init; }

    /// <summary>The scene whose top level takes the holder when there is no <see cref="PoolsRoot"/> (the first loaded scene when null).</summary>
    public Scene? Scene { get; init; }

    /// <summary>The holder is named "Pool-" followed by this.</summary>
    public string NamePostfix { get; init; } = "";

    /// <summary>Builds a hidden object for the pool: template id, index in the pool, holder transform.</summary>
    public required Func<int, int, Transform, EcsEntityGameObject> ConstructMethod { get; init; }

    /// <summary>Objects built at creation.</summary>
    public int Capacity { get; init; }
}

/// <summary>An index handed out by <see cref="GameObjectPool.RequestItem"/>, and whether a free object was reused.</summary>
public readonly record struct GameObjectPoolRequestItemResult(int IndexInPool, bool IsRecycled);

/// <summary>
/// The objects of one template: every object it ever built, by a fixed index, and a stack of the free ones.
/// The most recently freed object is handed out first. It does not check for an index freed twice.
/// </summary>
public sealed class GameObjectPool
{
    /// <summary>The initial room of the item and free-index arrays.</summary>
    public const int MinSize = 8;

    private readonly int prefabId;
    private readonly Transform poolRootTransform;
    private readonly Func<int, int, Transform, EcsEntityGameObject> constructMethod;
    private EcsEntityGameObject[] items;
    private int itemsCount;
    private int[] requestedIndices;
    private int requestedIndicesCount;

    /// <summary>Creates the holder "Pool-" + postfix and builds <see cref="GameObjectPoolCreationSettings.Capacity"/> objects.</summary>
    public GameObjectPool(GameObjectPoolCreationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        prefabId = settings.PrefabId;
        constructMethod = settings.ConstructMethod ?? throw new ArgumentException("A pool needs a construction method.", nameof(settings));
        items = new EcsEntityGameObject[MinSize];
        requestedIndices = new int[MinSize];

        string holderName = "Pool-" + settings.NamePostfix;
        SceneObject holder = settings.PoolsRoot is { } poolsRoot
            ? settings.Runtime.CreateObject(holderName, poolsRoot)
            : settings.Runtime.CreateObject(holderName, settings.Scene);
        poolRootTransform = holder.Transform;

        int capacity = settings.Capacity;
        if (capacity < 0)
        {
            Log.Warning("Pool capacity {0} of prefab id {1} is below zero; the pool starts empty.", capacity, prefabId);
            capacity = 0;
        }

        Array.Resize(ref items, capacity);
        for (int i = 0; i < capacity; i++)
        {
            items[i] = constructMethod(prefabId, i, poolRootTransform);
            itemsCount = i + 1;
            Push(i);
        }
    }

    public int PrefabId => prefabId;

    /// <summary>The holder all free objects wait under.</summary>
    public Transform RootTransform => poolRootTransform;

    /// <summary>Objects in the pool, free or in use.</summary>
    public int ItemsCount => itemsCount;

    /// <summary>Room of the item array (it doubles when full).</summary>
    public int ItemsCapacity => items.Length;

    /// <summary>Objects waiting to be handed out.</summary>
    public int FreeCount => requestedIndicesCount;

    /// <summary>Every object of the pool by index.</summary>
    public ReadOnlySpan<EcsEntityGameObject> Items => items.AsSpan(0, itemsCount);

    public EcsEntityGameObject GetItem(int index)
    {
        if ((uint)index >= (uint)itemsCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, Log.Format("The pool of prefab id {0} holds {1} objects.", prefabId, itemsCount));
        }

        return items[index];
    }

    /// <summary>The most recently freed object's index, or a newly built object's when none is free (logged as heavy creation).</summary>
    public GameObjectPoolRequestItemResult RequestItem()
    {
        if (requestedIndicesCount > 0)
        {
            return new GameObjectPoolRequestItemResult(requestedIndices[--requestedIndicesCount], true);
        }

        int index = itemsCount;
        EcsEntityGameObject item = constructMethod(prefabId, index, poolRootTransform);
        Append(item);
        Log.Warning("Heavy creation happened. Prefab id: {0}", prefabId);
        return new GameObjectPoolRequestItemResult(index, false);
    }

    /// <summary>Marks the object at the index free again.</summary>
    public void RecycleItemByIndex(int index) => Push(index);

    /// <summary>Adds an existing object as one in use and returns its index.</summary>
    public int LinkItem(EcsEntityGameObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        int index = itemsCount;
        Append(item);
        return index;
    }

    private void Append(EcsEntityGameObject item)
    {
        if (itemsCount == items.Length)
        {
            int oldLength = items.Length;
            int newLength = itemsCount == 0 ? 1 : itemsCount * 2;
            Array.Resize(ref items, newLength);
            Log.Warning("Pool increased from {0} to {1}. Prefab id: {2}.", oldLength, newLength, prefabId);
        }

        items[itemsCount++] = item;
    }

    private void Push(int index)
    {
        if (requestedIndicesCount == requestedIndices.Length)
        {
            Array.Resize(ref requestedIndices, requestedIndicesCount == 0 ? 1 : requestedIndicesCount * 2);
        }

        requestedIndices[requestedIndicesCount++] = index;
    }
}
