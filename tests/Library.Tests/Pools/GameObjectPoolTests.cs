/*
 * Checks GameObjectPool: which index a request returns, when the pool builds and grows, and where
 * its holder object sits. Settings supplies the creation data, including the delegate the pool
 * calls to build an object. The constructor builds up to the capacity; requests then use free
 * objects and build only when none is left.
 */
using Engine;
using Engine.Logging;
using Engine.Scenes;
using Library.Binding;
using Library.Pools;

namespace Library.Tests.Pools;

public class GameObjectPoolTests
{
    /// <summary>
    /// The expected warnings spell this number out, so changing it means changing those strings.
    /// </summary>
    private const int Id = 7;

    public static TheoryData<int, int[], string[]> RequestsBeyondCapacity => new()
    {
        // Free objects come highest index first, then one is built and the array doubles.
        { 3, [2, 1, 0, 3], ["Pool increased from 3 to 6. Prefab id: 7.", "Heavy creation happened. Prefab id: 7"] },
        { 0, [0], ["Pool increased from 0 to 1. Prefab id: 7.", "Heavy creation happened. Prefab id: 7"] },
    };

    /// <summary>
    /// With capacity 3, the fourth request finds nothing free, builds index 3 and doubles the array
    /// to 6. Doubling 0 would give 0, so an empty pool grows to 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestsBeyondCapacity))]
    public void RequestsUseFreeObjectsThenBuildAndGrow(int capacity, int[] expectedIndices, string[] expectedWarnings)
    {
        var runtime = new EngineRuntime();
        var built = new List<int>();
        var pool = new GameObjectPool(Settings(runtime, capacity, built));
        Assert.Equal(Enumerable.Range(0, capacity), built);
        Assert.Equal(capacity, pool.ItemsCapacity);
        using var capture = Log.Capture();

        // The collection expression runs the query here once; a lazy query would make new requests
        // each time results was read.
        GameObjectPoolRequestItemResult[] results = [.. expectedIndices.Select(_ => pool.RequestItem())];

        Assert.Equal(expectedIndices, results.Select(r => r.IndexInPool));
        // The first requests, as many as the capacity, reuse free objects; the last one is built
        // and so not recycled.
        Assert.Equal(expectedIndices.Select((_, i) => i < capacity), results.Select(r => r.IsRecycled));
        Assert.Equal(expectedWarnings, capture.Messages(LogLevel.Warning));
        Assert.Equal(capacity == 0 ? 1 : capacity * 2, pool.ItemsCapacity);
        Assert.Equal(capacity + 1, pool.ItemsCount);
        Assert.Equal(capacity, pool.GetItem(capacity).IndexInPool);
    }

    /// <summary>
    /// Both objects are taken first, so the one given back is the only free one and must return
    /// without a build.
    /// </summary>
    [Fact]
    public void FreeRequestFreeRequestReturnsTheSameObject()
    {
        var pool = new GameObjectPool(Settings(new EngineRuntime(), 2, []));
        int first = pool.RequestItem().IndexInPool;
        int second = pool.RequestItem().IndexInPool;

        pool.RecycleItemByIndex(first);
        GameObjectPoolRequestItemResult again = pool.RequestItem();
        pool.RecycleItemByIndex(again.IndexInPool);
        GameObjectPoolRequestItemResult onceMore = pool.RequestItem();

        Assert.NotEqual(first, second);
        Assert.Equal(first, again.IndexInPool);
        Assert.True(again.IsRecycled);
        Assert.Same(pool.GetItem(again.IndexInPool), pool.GetItem(onceMore.IndexInPool));
    }

    /// <summary>
    /// The linked object is stored at index 2 but not counted as free, so later requests give 1 and
    /// 0. The full array doubles to 4, with no heavy creation warning because nothing is built.
    /// </summary>
    [Fact]
    public void LinkedObjectTakesTheNextIndexAndStaysInUse()
    {
        var runtime = new EngineRuntime();
        var pool = new GameObjectPool(Settings(runtime, 2, []));
        EcsEntityGameObject placed = runtime.CreateObject("Placed").AddComponent<EcsEntityGameObject>();
        using var capture = Log.Capture();

        int index = pool.LinkItem(placed);

        Assert.Equal(2, index);
        Assert.Same(placed, pool.GetItem(2));
        Assert.Equal(["Pool increased from 2 to 4. Prefab id: 7."], capture.Messages(LogLevel.Warning));
        Assert.Equal(2, pool.FreeCount);
        Assert.Equal([1, 0], [pool.RequestItem().IndexInPool, pool.RequestItem().IndexInPool]);
    }

    /// <summary>
    /// The holder becomes a child of PoolsRoot when one is given, and otherwise a root object of
    /// the scene. Capacity 1 in the first pool provides an item whose parent can be checked.
    /// </summary>
    [Fact]
    public void HolderIsNamedAfterThePostfixUnderThePoolsRootOrAtTheSceneTop()
    {
        var runtime = new EngineRuntime();
        Scene level = runtime.Scenes.CreateScene("Lev01");
        SceneObject poolsRoot = level.CreateObject("Pools");

        var under = new GameObjectPool(Settings(runtime, 1, [], poolsRoot.Transform));
        var top = new GameObjectPool(Settings(runtime, 0, [], scene: level));

        Assert.Equal("Pool-Cup", under.RootTransform.SceneObject.Name);
        Assert.Same(poolsRoot.Transform, under.RootTransform.Parent);
        Assert.Same(under.RootTransform, under.GetItem(0).Transform.Parent);
        Assert.Null(top.RootTransform.Parent);
        Assert.Contains(top.RootTransform.SceneObject, level.RootObjects);
    }

    // Builds plain bound objects under the holder, recording the indices asked for.
    private static GameObjectPoolCreationSettings Settings(EngineRuntime runtime, int capacity, List<int> built, Transform? poolsRoot = null, Scene? scene = null)
        => new()
        {
            Runtime = runtime,
            PrefabId = Id,
            PoolsRoot = poolsRoot,
            Scene = scene,
            NamePostfix = "Cup",
            Capacity = capacity,
            ConstructMethod = (prefabId, index, holder) =>
            {
                // Runs during the pool's own call, so a wrong id fails the test at the moment of
                // building.
                Assert.Equal(Id, prefabId);
                built.Add(index);
                EcsEntityGameObject item = runtime.CreateObject("Cup", holder).AddComponent<EcsEntityGameObject>();
                // Keeps the requested position on the object, where the tests read it back.
                item.IndexInPool = index;
                item.SceneObject.SetActive(false);
                return item;
            },
        };
}
