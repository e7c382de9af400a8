/*
 * Raises a NotEnoughItemsEvent when the hero is linked to a sellable place and has nothing to give
 * for it. Run walks the places linked to each hero and hands both containers to
 * ProcessInteractable, which compares what the place still needs with what the hero holds. Each
 * event sits on a new entity of its own, so several places can report in one run.
 */
using Beanstead.Hero;
using Beanstead.Progression;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Tells the hints when the hero stands on a buy place holding none of what it still needs.</summary>
public sealed class NotEnoughItemsSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<Beanstead.Hero.Hero, InteractionAgent, ItemsContainer>> heroesFilter = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<NotEnoughItemsEvent> eventPool = null!;

    public void Run()
    {
        foreach (Entity hero in heroesFilter)
        {
            List<Entity>? places = agentPool.Get(hero).LinkedPlaceEntities;
            // The list is null when the agent has no linked places.
            if (places is null)
            {
                continue;
            }

            ItemsContainer heroContainer = containerPool.Get(hero);
            foreach (Entity place in places)
            {
                // Linked entities may have died since they were listed, so the alive check has to
                // precede the pool lookups.
                if (place.IsAlive && sellablePool.Has(place) && containerPool.Has(place))
                {
                    ProcessInteractable(heroContainer, containerPool.Get(place));
                }
            }
        }
    }

    /// <summary>
    /// Raises at most one event per place, naming the first needed kind the hero lacks. A single
    /// unit of any needed kind suppresses it: if a place lacks two kinds and the hero holds one
    /// unit of the second, nothing is raised.
    /// </summary>
    public void ProcessInteractable(in ItemsContainer heroContainer, in ItemsContainer interactableContainer)
    {
        ItemType missing = ItemType.None;
        bool canPay = false;
        ItemTypesView kinds = interactableContainer.ItemsFillTarget.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            ItemType kind = kinds[i];
            // Kinds without a target or already filled do not count: 2 of 2 is skipped, 1 of 3 is
            // still needed.
            if (!interactableContainer.ItemsFillTarget.Has(kind)
                || interactableContainer.CurrentItemsWallet[kind] >= interactableContainer.ItemsFillTarget[kind])
            {
                continue;
            }

            if (heroContainer.ApprovedItemsWallet[kind] >= 1)
            {
                canPay = true;
            }
            else if (missing == ItemType.None)
            {
                missing = kind;
            }
        }

        if (missing != ItemType.None && !canPay)
        {
            eventPool.Replace(world.NewEntity(), new NotEnoughItemsEvent { ItemType = missing });
        }
    }
}
