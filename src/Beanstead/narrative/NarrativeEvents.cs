/*
 * Answers questions about item gains, bought upgrades and a pending move to the next level by
 * counting the ECS entities that carry the matching events or requests. The constructor takes the
 * filters and pools from the world once, and each query walks them afresh. No totals are kept here
 * and no event is removed, so asking twice while the same entities exist gives the same answer
 * twice.
 */
using Beanstead.Items;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>What happened this frame that quests and tutorials count.</summary>
internal sealed class NarrativeEvents
{
    private readonly EcsFilter<Inc<ItemsContainerChangedEvent>> containerChangedEvents;
    /// <summary>
    /// Both components must sit on one entity, so UpgradesBought can read UpgradeObject from any
    /// match without a Has check.
    /// </summary>
    private readonly EcsFilter<Inc<UpgradeObject, UpUpgradeObjectEvent>> upgradesBought;
    private readonly EcsFilter<Inc<GoToNextLevelRequest>> goToNextLevelRequests;
    private readonly EcsPool<ItemsContainerChangedEvent> containerChangedPool;
    private readonly EcsPool<UpgradeObject> upgradeObjectPool;

    public NarrativeEvents(EcsWorld world)
    {
        containerChangedEvents = world.Filter<Inc<ItemsContainerChangedEvent>>();
        upgradesBought = world.Filter<Inc<UpgradeObject, UpUpgradeObjectEvent>>();
        goToNextLevelRequests = world.Filter<Inc<GoToNextLevelRequest>>();
        containerChangedPool = world.GetPool<ItemsContainerChangedEvent>();
        upgradeObjectPool = world.GetPool<UpgradeObject>();
    }

    /// <summary>
    /// Only looks at the request without consuming it, so it stays true as long as such an entity
    /// exists.
    /// </summary>
    public bool IsGoingToNextLevel => goToNextLevelRequests.Count > 0;

    /// <summary>Items of any kind that went into the container; what left it does not count against.</summary>
    public int ItemsGained(Entity container)
    {
        int gained = 0;
        foreach (Entity entity in containerChangedEvents)
        {
            ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
            // Skipping negative deltas keeps removals from cancelling gains: changes of +3, -2 and
            // +1 give 4, not 2.
            if (changed.ContainerEntity == container && changed.DeltaItemCount > 0)
            {
                gained += changed.DeltaItemCount;
            }
        }

        return gained;
    }

    /// <summary>Items of exactly this kind that went into the container.</summary>
    public int ItemsGained(Entity container, ItemType type)
    {
        int gained = 0;
        foreach (Entity entity in containerChangedEvents)
        {
            ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
            if (changed.ContainerEntity == container && changed.DeltaItemCount > 0 && changed.ItemType == type)
            {
                gained += changed.DeltaItemCount;
            }
        }

        return gained;
    }

    /// <summary>Levels bought of one kind of upgradable (any kind for None).</summary>
    public int UpgradesBought(UpgradeSourceType sourceType)
    {
        int count = 0;
        foreach (Entity entity in upgradesBought)
        {
            if (sourceType == UpgradeSourceType.None || upgradeObjectPool.Get(entity).UpgradeSourceType == sourceType)
            {
                // Adds one per matching entity, so two upgraded objects of the kind give 2.
                count++;
            }
        }

        return count;
    }
}
