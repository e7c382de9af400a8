using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Library.Pools;

/// <summary>Creates the level's pools before anything is bound; the pools end with the level scene.</summary>
public sealed class PoolsSystem : IEcsInitSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EcsWorld? world = null;
    private readonly EcsEntityGameObjectFactory? entityGameObjectFactory = null;
    private readonly PrefabsLookup? prefabsLookup = null;
    private readonly PoolCapacitiesProvider? poolCapacitiesProvider = null;
    private readonly PoolsRootsData? poolsRootsData = null;

    public void Init()
    {
        EcsEntityGameObjectFactory factory = entityGameObjectFactory
            ?? throw new InvalidOperationException("PoolsSystem needs an injected EcsEntityGameObjectFactory.");
        PrefabsLookup lookup = prefabsLookup
            ?? throw new InvalidOperationException("PoolsSystem needs an injected PrefabsLookup.");

        // A level without capacities or roots still works: pools are made on demand at the top level.
        factory.Init(
            lookup,
            poolCapacitiesProvider?.GetPoolCapacities() ?? [],
            world!,
            poolsRootsData?.Root,
            poolsRootsData?.PoolsRoot);
        Log.Info("Pools Inited");
    }

    public void Destroy() => Log.Info("Destroy Pools [Do nothing for now]");
}
