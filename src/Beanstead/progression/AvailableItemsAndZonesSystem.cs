using Beanstead.Customers;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>
/// Rebuilds, every frame, what the shop can make (from the generators and machines that are switched on),
/// what customers may order of it, and which order zones the level has.
/// </summary>
public sealed class AvailableItemsAndZonesSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection; a level without level data offers customers nothing.
    private readonly RuntimeData runtimeData = null!;
    private readonly LevelData? levelData = null;
    private readonly EcsFilter<Inc<ItemsGenerator>> generators = null!;
    private readonly EcsFilter<Inc<ItemsFactory>> factories = null!;
    // A bar takes orders only once it is switched on.
    private readonly EcsFilter<Inc<CoffeeBar, Active>> coffeeBars = null!;
    private readonly EcsFilter<Inc<Table>> tables = null!;
    private readonly EcsPool<ItemsGenerator> generatorPool = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<Openable> openablePool = null!;

    public void Init() => Rebuild();

    public void Run() => Rebuild();

    private void Rebuild()
    {
        HashSet<ItemType> all = runtimeData.AllAvailableItems;
        all.Clear();
        foreach (Entity entity in generators)
        {
            if (IsOpened(entity))
            {
                all.Add(generatorPool.Get(entity).ItemType);
            }
        }

        foreach (Entity entity in factories)
        {
            if (IsOpened(entity))
            {
                all.Add(factoryPool.Get(entity).ItemRecipe.ResultItemType);
            }
        }

        HashSet<ItemType> forCustomers = runtimeData.ItemsAvailableForCustomers;
        forCustomers.Clear();
        if (levelData is not null)
        {
            IReadOnlyList<LevelZoneData> levelZones = levelData.Orders.LevelZones;
            for (int i = 0; i < levelZones.Count; i++)
            {
                foreach (AllowedOrderItemData allowed in levelZones[i].AllowedOrderItems ?? [])
                {
                    if (all.Contains(allowed.ItemType))
                    {
                        forCustomers.Add(allowed.ItemType);
                    }
                }
            }
        }

        List<ZoneId> zones = runtimeData.AvailableZones;
        zones.Clear();
        if (coffeeBars.Count > 0)
        {
            zones.Add(ZoneId.CoffeeBar);
        }

        if (tables.Count > 0)
        {
            zones.Add(ZoneId.Tables);
        }
    }

    private bool IsOpened(Entity entity) => !openablePool.Has(entity) || openablePool.Get(entity).IsOpened;
}
