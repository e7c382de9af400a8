using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Gives containers the filter their scene object sets, once, at start.</summary>
public sealed class ItemsCustomFilterSystem : IEcsInitSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsCustomFilter, ItemsContainer>> containers = null!;
    private readonly EcsPool<ItemsCustomFilter> customFilterPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;

    public void Init()
    {
        foreach (Entity entity in containers)
        {
            ItemsFilter filter = customFilterPool.Get(entity).ItemsFilter;

            // A copy: the container's list must not change with the scene's.
            containerPool.Get(entity).ItemsFilter = filter with { ItemTypes = filter.ItemTypes is null ? null : [.. filter.ItemTypes] };
        }
    }
}
