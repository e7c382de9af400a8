/*
 * Decides from the narrative progress and the entities of the world whether script triggers hold.
 * BeginFrame has to run first in each frame, since it advances the fallback clock and remembers
 * purchases that later checks rely on. AllHold asks IsTriggerConditionsMet about one trigger after
 * another, and that method maps each trigger type to its test. The longest test asks whether the
 * hero can still put items anywhere, and walks the containers of the world to find out.
 */
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>Answers whether a trigger of the script holds now.</summary>
internal sealed class TriggerEvaluator
{
    private readonly NarrativeContext context;
    private readonly EcsFilter<Inc<BoughtEvent>> boughtEvents;
    private readonly EcsFilter<Inc<ItemsContainer>> containers;
    private readonly EcsFilter<Inc<CustomerInQueue>> queuedCustomers;
    private readonly EcsPool<Active> activePool;
    private readonly EcsPool<BoughtEvent> boughtPool;
    private readonly EcsPool<Sellable> sellablePool;
    private readonly EcsPool<ItemsContainer> containerPool;
    private readonly EcsPool<TrashCan> trashCanPool;
    private readonly EcsPool<InteractionPlace> interactionPlacePool;
    private readonly EcsPool<ItemsFactory> factoryPool;
    private readonly EcsPool<CustomerInQueue> customerInQueuePool;

    // Buy places bought in this world: a place that starts over after its purchase no longer reads as bought.
    private readonly HashSet<Entity> boughtSellables = [];

    /// <summary>
    /// Sum of the frame times passed to BeginFrame, read only when the level has no scene to ask.
    /// </summary>
    private float timeSinceStart;

    public TriggerEvaluator(NarrativeContext context)
    {
        this.context = context;
        EcsWorld world = context.World;
        boughtEvents = world.Filter<Inc<BoughtEvent>>();
        containers = world.Filter<Inc<ItemsContainer>>();
        queuedCustomers = world.Filter<Inc<CustomerInQueue>>();
        activePool = world.GetPool<Active>();
        boughtPool = world.GetPool<BoughtEvent>();
        sellablePool = world.GetPool<Sellable>();
        containerPool = world.GetPool<ItemsContainer>();
        trashCanPool = world.GetPool<TrashCan>();
        interactionPlacePool = world.GetPool<InteractionPlace>();
        factoryPool = world.GetPool<ItemsFactory>();
        customerInQueuePool = world.GetPool<CustomerInQueue>();
    }

    /// <summary>
    /// Without static data the offset is 0, and a time of exactly 0 still counts as too early
    /// because the comparison includes equality.
    /// </summary>
    private float StartOffsetTime => context.StaticData?.UiData.Narrative.NarrativeStartOffsetTime ?? 0f;

    // Time since the level scene loaded; a world without a scene counts from its own start.
    private double TimeSinceLevelLoad => context.SceneData?.SceneObject?.Scene is { } scene ? scene.TimeSinceLoad : timeSinceStart;

    /// <summary>The first step of every frame, also while the script is idle: the clock, and this frame's purchases.</summary>
    public void BeginFrame(float deltaTime)
    {
        timeSinceStart += deltaTime;
        // Being a set, it takes the same entity again without effect, so an event seen in several
        // frames does no harm.
        foreach (Entity entity in boughtEvents)
        {
            boughtSellables.Add(entity);
        }
    }

    /// <summary>Whether the trigger holds now; sequence triggers also wait for the level's first moments.</summary>
    public bool IsTriggerConditionsMet(NarrativePeriod period, NarrativeTrigger? trigger, bool isIgnoringStartOffsetTime)
    {
        // With an offset of 3 seconds, a time of 3.0 is still refused and 3.1 passes. Callers that
        // pass true for the flag skip the wait altogether.
        if (!isIgnoringStartOffsetTime && TimeSinceLevelLoad <= StartOffsetTime)
        {
            return false;
        }

        // A null trigger never holds, so one null entry in a list makes AllHold false for the
        // whole list.
        if (trigger == null)
        {
            return false;
        }

        NarrativeProgress progress = context.Progress;
        // A new trigger type needs its own arm here, otherwise the last arm throws as soon as the
        // type is evaluated. Tests on progress look only at the saved id lists, while those on
        // objects first resolve a game object to its entity. GameStartedTrigger stops holding once
        // any sequence is completed. HeroHasItemTrigger with a count of 3 holds from 3 approved
        // items upwards, and hero triggers are false while there is no hero.
        return trigger switch
        {
            GameStartedTrigger => progress.CompletedSequencesIds.Count == 0,
            SequenceCompletedTrigger t => progress.CompletedSequencesIds.Contains(t.SequenceId),
            TutorialCompletedTrigger t => progress.CompletedTutorialsIds.Contains(t.TutorialId),
            ActiveQuestTrigger t => progress.ActiveQuestsIds.Contains(t.QuestId),
            QuestCompletedTrigger t => progress.CompletedQuestsIds.Contains(t.QuestId),
            QuestStartedTrigger t => progress.ActiveQuestsIds.Contains(t.QuestId) || progress.CompletedQuestsIds.Contains(t.QuestId),
            QuestNotCompletedTrigger t => !progress.CompletedQuestsIds.Contains(t.QuestId),
            ActiveObjectTrigger t => NarrativeContext.EntityOf(t.EntityGameObject) is { IsAlive: true } e && activePool.Has(e),
            SellableBoughtTrigger t => IsBought(NarrativeContext.EntityOf(t.SellableEntityGameObject)),
            HeroFullStoredItemsWalletTrigger => context.TryGetHero(out Entity hero) && containerPool.Get(hero).StoredItemsWallet.IsFull,
            HeroHasItemTrigger t => context.TryGetHero(out Entity hero) && containerPool.Get(hero).ApprovedItemsWallet[t.ItemType] >= t.ItemCount,
            CantCompleteOrderTrigger => context.TryGetHero(out Entity hero) && !CanHeroPutItems(hero),
            AllQuestsCompletedTrigger => progress.CompletedQuestsIds.Count == period.Quests.Length,
            NoActiveCustomersTrigger => true,
            CustomerNearCoffeeBar t => IsCustomerWaitingAt(NarrativeContext.EntityOf(t.CoffeeBarEntityGameObject)),
            CustomerNearItemsShelfTrigger or CustomerNearOrderPlaceTrigger or DummyTrigger or HelpWithTrashCanNotShownTrigger => false,
            _ => throw new InvalidOperationException(Log.Format("Unknown narrative trigger: {0}", trigger.GetType().Name)),
        };
    }

    /// <summary>Whether every trigger holds; none at all holds.</summary>
    public bool AllHold(NarrativePeriod period, NarrativeTrigger[] triggers, bool isIgnoringStartOffsetTime)
    {
        // Stops at the first trigger that fails, so the later ones are not evaluated in that call.
        foreach (NarrativeTrigger trigger in triggers)
        {
            if (!IsTriggerConditionsMet(period, trigger, isIgnoringStartOffsetTime))
            {
                return false;
            }
        }

        return true;
    }

    // A purchase holds from its frame on: in the same frame a running sequence or an open screen would lose it.
    private bool IsBought(Entity entity)
    {
        // Checked before the pools are asked, as a trigger may name an object whose entity is
        // gone.
        if (!entity.IsAlive)
        {
            return false;
        }

        // Any one source is enough: an event on the entity now, a purchase remembered by
        // BeginFrame, or the place's present state, which also covers a place that was already
        // bought when this object was created.
        return boughtPool.Has(entity) || boughtSellables.Contains(entity)
            || (sellablePool.Has(entity) && sellablePool.Get(entity).State == SellableState.Bought);
    }

    // A customer stands at the bar's serving place waiting for the order, so a script can greet the first one.
    private bool IsCustomerWaitingAt(Entity bar)
    {
        if (!bar.IsAlive)
        {
            return false;
        }

        foreach (Entity entity in queuedCustomers)
        {
            CustomerInQueue customer = customerInQueuePool.Get(entity);
            // Both conditions must fit the same customer; one who waits at another bar, or stands
            // at this one in another state, does not count.
            if (customer.State == CustomerInQueueState.WaitingItems && customer.CurrentCoffeeBarEntity == bar)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Answers true at once while the hero's own stack has room, and only a full stack leads to the
    /// search for a container. With a limit of 4, an approved count of 3 returns true without
    /// looking further, while 4 needs some other container that accepts an item.
    /// CantCompleteOrderTrigger holds when this returns false.
    /// </summary>
    private bool CanHeroPutItems(Entity hero)
    {
        ItemsContainer heroContainer = containerPool.Get(hero);
        StoredItemsWallet stack = heroContainer.StoredItemsWallet;
        if (stack.ApprovedCount < stack.Limit)
        {
            return true;
        }

        foreach (Entity entity in containers)
        {
            if (entity != hero && AcceptsHeroItems(entity, heroContainer))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Rules the container out step by step, then looks for one item type that it takes, that the
    /// hero carries now and that counts as a stored type. One such type is enough.
    /// </summary>
    private bool AcceptsHeroItems(Entity entity, ItemsContainer heroContainer)
    {
        // Throwing items away is not counted as a way out, so a hero who could only use a trash
        // can still counts as unable to put items.
        if (trashCanPool.Has(entity))
        {
            return false;
        }

        // Only a disabled interaction place rules the entity out; an entity that has no such
        // component passes.
        if (interactionPlacePool.Has(entity) && !interactionPlacePool.Get(entity).IsEnabled)
        {
            return false;
        }

        ItemsContainer container = containerPool.Get(entity);
        // A missing carrier list means that nobody may put items here, not that everybody may.
        if (container.CarriersWhichCanPut == null || !container.CarriersWhichCanPut.Contains(ItemsCarrierType.Hero))
        {
            return false;
        }

        StoredItemsWallet stored = container.StoredItemsWallet;
        // Fullness matters only for a limit of at least 1; a container with a limit of 0 goes on
        // to the later checks.
        if (stored.Limit >= 1 && stored.IsFull)
        {
            return false;
        }

        if (factoryPool.Has(entity) && !FactoryWantsMore(container))
        {
            return false;
        }

        bool isWaitingCustomer = false;
        // A customer accepts items only in the waiting state. The flag makes the loop below pass
        // over the types of which the customer already has the ordered number.
        if (customerInQueuePool.Has(entity))
        {
            if (customerInQueuePool.Get(entity).State != CustomerInQueueState.WaitingItems)
            {
                return false;
            }

            isWaitingCustomer = true;
        }

        List<ItemType>? types = container.ItemsFilter.ItemTypes;
        // A filter without a type list accepts nothing here.
        if (types == null)
        {
            return false;
        }

        foreach (ItemType type in types)
        {
            // A customer who ordered 2 of a type and holds 2 is skipped for that type, but one who
            // holds 1 still counts as a taker.
            if (isWaitingCustomer && IsOrderedCountReached(container, type))
            {
                continue;
            }

            if (heroContainer.CurrentItemsWallet[type] > 0 && IsStoredType(type))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// True as soon as one type is below its target: 4 approved of 5 wants more, 5 of 5 does not.
    /// An empty target wants nothing.
    /// </summary>
    private static bool FactoryWantsMore(ItemsContainer container)
    {
        foreach (ItemType type in container.ItemsFillTarget.GetItemsTypes())
        {
            if (container.ApprovedItemsWallet[type] < container.ItemsFillTarget[type])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The counts must be equal, and a type missing from the held items or from the order is not
    /// reached.
    /// </summary>
    private static bool IsOrderedCountReached(ItemsContainer container, ItemType type)
        => container.CurrentItemsWallet.Contains(type)
            && container.ItemsFillTarget.Has(type)
            && container.CurrentItemsWallet[type] == container.ItemsFillTarget[type];

    /// <summary>
    /// Missing static or items data gives null, which is not equal to true, so no type is a stored
    /// one and a hero with a full stack finds no taker.
    /// </summary>
    private bool IsStoredType(ItemType type) => context.StaticData?.ItemsData?.StoredItemsTypes.Contains(type) == true;
}
