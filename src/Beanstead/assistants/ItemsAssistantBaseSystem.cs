/*
 * Drives item assistants through a small state machine: LookingForContainers makes a plan,
 * Collecting waits at the source, Delivering waits at the target, and CleaningUpBackpack finds
 * another taker or a trash can before the loop starts again. A derived class picks its entities in
 * Run, hands each to ProcessAssistant and supplies the targets and positions through overrides.
 * The source and target stored on each ItemsAssistant also act as reservations that other
 * assistants' searches respect. The backpack's kinds list and fill target describe the current
 * trip, so they are set when a plan starts and cleared when collecting ends.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Progression;
using Engine;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>
/// The loop both kinds of assistant share: plan a kind with a source and a target, collect at the source,
/// deliver, then get rid of what is left. Where they walk is all it decides; the items change hands through the
/// places they stand in, like the hero's.
/// </summary>
public abstract class ItemsAssistantBaseSystem : IEcsRunSystem
{
    public const string NoTrashCanError = "Assistant can't find trash can";

    // Filled by injection.
    private readonly EcsFilter<Inc<Assistant, ItemsAssistant>> itemsAssistantFilter = null!;
    /// <summary>
    /// Sellable entities and trash cans are left out, so the container searches below return them
    /// neither as a source nor as a target.
    /// </summary>
    private readonly EcsFilter<Inc<ItemsContainer, InteractionPlace>, Exc<Sellable, TrashCan>> itemsContainerFilter = null!;
    private readonly EcsFilter<Inc<ItemsGenerator, InteractionPlace>> itemsGeneratorsFilter = null!;
    private readonly EcsFilter<Inc<TrashCan>> trashCansFilter = null!;
    private readonly EcsPool<ItemsGenerator> generatorPool = null!;
    private readonly EcsPool<TrashCan> trashCanPool = null!;
    private readonly EcsPool<AssistantTargetOffset> targetOffsetPool = null!;
    private readonly EcsPool<WalkingAway> walkingAwayPool = null!;

    protected readonly EcsPool<Assistant> assistantPool = null!;
    protected readonly EcsPool<ItemsAssistant> itemsAssistantPool = null!;
    protected readonly EcsPool<ItemsCarrier> carrierPool = null!;
    protected readonly EcsPool<ItemsContainer> containerPool = null!;
    protected readonly EcsPool<InteractionPlace> placePool = null!;

    // Filled by injection with the run's seeded source, so a seeded run repeats; a world without one draws its own.
    private GameRandom? random;

    /// <summary>Draws the order kinds are tried in, and the delivery man's target.</summary>
    public GameRandom Random
    {
        // The source is created on first use only if none was set, and then kept, so later draws
        // continue the same sequence.
        get => random ??= new GameRandom();
        set => random = value;
    }

    public abstract void Run();

    /// <summary>Steps one assistant of this role through its loop.</summary>
    protected void ProcessAssistant(Entity entity)
    {
        // None and WaitingForBuy have no case, so an assistant in either state stays put until its
        // state is changed from elsewhere.
        switch (itemsAssistantPool.Get(entity).State)
        {
            case ItemsAssistantState.LookingForContainers:
                ProcessLookingForContainersState(entity);
                break;
            case ItemsAssistantState.Collecting:
                ProcessCollectingState(entity);
                break;
            case ItemsAssistantState.Delivering:
                // The component is passed by ref because the method writes the new state and the
                // cleared target straight into it.
                ProcessDeliveringState(ref itemsAssistantPool.Get(entity), containerPool.Get(entity));
                break;
            case ItemsAssistantState.CleaningUpBackpack:
                ProcessCleaningUpBackpackState(entity);
                break;
        }
    }

    /// <summary>The role's hook before a plan is searched for.</summary>
    protected virtual void BeforeLookingForContainers(Entity assistantEntity)
    {
    }

    /// <summary>Where this role takes a kind it has found a source for; null when nobody wants it.</summary>
    protected abstract Entity FindTargetContainer(Entity assistantEntity, ItemsCarrierType carrierType, ItemType itemType);

    /// <summary>Who takes what the backpack still holds; null when nobody.</summary>
    protected abstract Entity FindTargetForCarriedItems(Entity assistantEntity);

    /// <summary>Where the assistant stands to hand its items to <paramref name="targetEntity"/>.</summary>
    protected abstract Vector3 GetDeliveryPosition(Entity assistantEntity, Entity targetEntity);

    /// <summary>How many of the kind a trip to <paramref name="targetEntity"/> is for; 0 fills the backpack.</summary>
    protected virtual int CountToFetch(Entity assistantEntity, ItemType itemType, Entity targetEntity) => 0;

    private void ProcessLookingForContainersState(Entity entity)
    {
        // The hook must run before the Assistant is copied below, since it may change the
        // StartPosition used when there is no plan.
        BeforeLookingForContainers(entity);
        ItemsPlacesData plan = FindSourceAndTargetItemsPlaces(entity);
        Assistant assistant = assistantPool.Get(entity);
        // With half a plan or none, the assistant walks to its post and keeps its state, so the
        // search is repeated on the next run.
        if (plan.ItemsSourceEntity.IsNull || plan.ItemsTargetEntity.IsNull)
        {
            assistant.NavMeshAgent.SetDestination(assistant.StartPosition);
            return;
        }

        ref ItemsAssistant itemsAssistant = ref itemsAssistantPool.Get(entity);
        // Storing the two entities is also what reserves them: the lock tests of other assistants
        // compare against these fields.
        itemsAssistant.ItemsSourceEntity = plan.ItemsSourceEntity;
        itemsAssistant.ItemsTargetEntity = plan.ItemsTargetEntity;
        // The planned kind goes into the backpack's own filter list, which Collecting later reads
        // to tell whether the source has anything left for this trip.
        BackpackKinds(entity).Add(plan.ItemType);

        // A counted trip caps the backpack for the kind, so the source hands over no more than that.
        int count = CountToFetch(entity, plan.ItemType, plan.ItemsTargetEntity);
        if (count > 0)
        {
            ItemsContainer backpack = containerPool.Get(entity);
            int room = backpack.StoredItemsWallet.Limit - backpack.StoredItemsWallet.CurrentCount;
            // The target is an absolute count for the kind, not an amount to add. With an empty
            // backpack of limit 5 and a wanted count of 8, room is 5 and the target becomes 0 + 5
            // = 5; with a wanted count of 3 it becomes 3. The floor of 1 keeps the target above
            // the present count, so the trip does not count as fetched before it begins.
            backpack.ItemsFillTarget[plan.ItemType] = backpack.CurrentItemsWallet[plan.ItemType] + Math.Max(1, Math.Min(count, room));
        }
        assistant.NavMeshAgent.SetDestination(GetItemPlaceDestinationPosition(plan.ItemsSourceEntity));
        itemsAssistant.State = ItemsAssistantState.Collecting;
    }

    private void ProcessCollectingState(Entity entity)
    {
        ref ItemsAssistant itemsAssistant = ref itemsAssistantPool.Get(entity);
        ItemsContainer backpack = containerPool.Get(entity);
        Entity source = itemsAssistant.ItemsSourceEntity;
        // A full backpack, a vanished source or a reached count ends the trip wherever the items
        // come from. For a source without an ItemsContainer these are the only ways it ends.
        bool isDone = backpack.StoredItemsWallet.IsFull || !source.IsAlive || HasFetchedCount(backpack);
        // Testing isDone first keeps the pool from being asked about a source that is no longer
        // alive.
        if (!isDone && containerPool.Has(source))
        {
            // A source that still holds other kinds has nothing more for this trip once the planned kind is gone.
            ItemsContainer sourceContainer = containerPool.Get(source);
            isDone = sourceContainer.StoredItemsWallet.IsEmpty || !HoldsAnyPlannedKind(sourceContainer, BackpackKinds(entity));
        }

        if (!isDone)
        {
            return;
        }

        // The list and the fill target belong to this trip only. A kind left behind would count as
        // planned next time, and a cap left behind could end a later uncounted trip early through
        // HasFetchedCount.
        BackpackKinds(entity).Clear();
        backpack.ItemsFillTarget.Clear();
        // Clearing the source frees a generator for other assistants, as their search skips one
        // that is being collected from.
        itemsAssistant.ItemsSourceEntity = Entity.Null;
        // The assistant heads for the target even when it collected nothing; the delivery step
        // then sees the empty backpack and ends on a later run.
        assistantPool.Get(entity).NavMeshAgent.SetDestination(GetDeliveryPosition(entity, itemsAssistant.ItemsTargetEntity));
        itemsAssistant.State = ItemsAssistantState.Delivering;
    }

    /// <summary>
    /// Ends the delivery once the target is gone or leaving, the backpack is empty, or the target wants none of it;
    /// also once the target's place is switched off, where nothing could be handed over any more.
    /// </summary>
    protected void ProcessDeliveringState(ref ItemsAssistant itemsAssistant, in ItemsContainer assistantContainer)
    {
        Entity target = itemsAssistant.ItemsTargetEntity;
        // The order matters: the target must be alive and own a container before the last test
        // reads that container. A target without an InteractionPlace, such as one reached through
        // another entity's place, is not held to the enabled check.
        bool isOver = !target.IsAlive
            || !containerPool.Has(target)
            || walkingAwayPool.Has(target)
            || (placePool.Has(target) && !placePool.Get(target).IsEnabled)
            || assistantContainer.StoredItemsWallet.IsEmpty
            || !WantsAnyOf(containerPool.Get(target), assistantContainer.CurrentItemsWallet);
        if (!isOver)
        {
            return;
        }

        // The target must be cleared before the clean-up search, because the lock test does not
        // skip the asking assistant: its own old target would look taken. It also opens the target
        // to others.
        itemsAssistant.ItemsTargetEntity = Entity.Null;
        itemsAssistant.State = ItemsAssistantState.CleaningUpBackpack;
    }

    private void ProcessCleaningUpBackpackState(Entity entity)
    {
        // This is the loop's only way back to planning, so a new plan starts with no stored items
        // in the backpack.
        if (containerPool.Get(entity).StoredItemsWallet.IsEmpty)
        {
            itemsAssistantPool.Get(entity).State = ItemsAssistantState.LookingForContainers;
            return;
        }

        Assistant assistant = assistantPool.Get(entity);
        // The search runs again on every pass while items remain, so a taker that appears late
        // turns the assistant away from its walk to the trash can.
        Entity found = FindTargetForCarriedItems(entity);
        if (!found.IsNull)
        {
            ref ItemsAssistant itemsAssistant = ref itemsAssistantPool.Get(entity);
            itemsAssistant.ItemsTargetEntity = found;
            assistant.NavMeshAgent.SetDestination(GetDeliveryPosition(entity, found));
            // Delivering can lead back here with leftovers, so a mixed backpack may visit several
            // targets, one after another.
            itemsAssistant.State = ItemsAssistantState.Delivering;
            return;
        }

        Entity trashCan = FindNearestTrashCanEntity(assistant.Transform.Position);
        // A level where an assistant can be left with unwanted items needs at least one TrashCan
        // entity; without one the run stops with this exception.
        if (trashCan.IsNull)
        {
            throw new InvalidOperationException(NoTrashCanError);
        }

        // A can with an InteractionPlace is approached at its place plus any offset, otherwise at
        // its own transform. Only the walk is set here: the state stays until the backpack is
        // found empty or a taker turns up.
        Vector3 trashPosition = placePool.Has(trashCan) ? GetItemPlaceDestinationPosition(trashCan) : trashCanPool.Get(trashCan).Transform.Position;
        assistant.NavMeshAgent.SetDestination(trashPosition);
    }

    /// <summary>The kinds are tried in a new random order every time; the first with a source and a target wins.</summary>
    protected ItemsPlacesData FindSourceAndTargetItemsPlaces(Entity assistantEntity)
    {
        List<ItemType>? kinds = itemsAssistantPool.Get(assistantEntity).AllowedItemsFilter.ItemTypes;
        // A missing list gives an empty plan, which the caller treats like a failed search.
        if (kinds is null)
        {
            return default;
        }

        // Shuffles the list in place, swapping each slot with itself or a later one. With 3 kinds,
        // i = 1 draws 0 or 1, giving j = 1 or 2, so the upper bound has to be exclusive. The
        // changed order stays in the component, which is why each assistant needs a list of its
        // own.
        for (int i = 0; i < kinds.Count; i++)
        {
            int j = i + Random.Range(0, kinds.Count - i);
            (kinds[i], kinds[j]) = (kinds[j], kinds[i]);
        }

        ItemsCarrierType carrierType = carrierPool.Get(assistantEntity).CarrierType;
        Vector3 position = assistantPool.Get(assistantEntity).Transform.Position;
        foreach (ItemType itemType in kinds)
        {
            // Stock in a container is preferred to a generator whatever the distances; generators
            // are searched only when no container offers the kind.
            Entity source = FindNearestSourceContainer(position, carrierType, itemType);
            if (source.IsNull)
            {
                source = FindNearestItemsGenerator(position, carrierType, itemType);
            }

            if (source.IsNull)
            {
                continue;
            }

            Entity target = FindTargetContainer(assistantEntity, carrierType, itemType);
            // A kind that can be fetched but that nobody wants is passed over, and the next kind
            // in the shuffled order gets its chance.
            if (target.IsNull)
            {
                continue;
            }

            return new ItemsPlacesData { ItemType = itemType, ItemsSourceEntity = source, ItemsTargetEntity = target };
        }

        return default;
    }

    /// <summary>The place's position plus the assistant offset it may carry.</summary>
    protected Vector3 GetItemPlaceDestinationPosition(Entity placeEntity)
    {
        // A dead entity or one without a place is an error, not a reason to stay put. The alive
        // test comes first so that the pool is only asked about living entities.
        if (!placeEntity.IsAlive || !placePool.Has(placeEntity))
        {
            throw new InvalidOperationException(Log.Format("Assistant destination has no interaction place: {0}", placeEntity));
        }

        Vector3 position = placePool.Get(placeEntity).Transform.Position;
        return targetOffsetPool.Has(placeEntity) ? position + targetOffsetPool.Get(placeEntity).Offset : position;
    }

    /// <summary>
    /// Works in two modes. With no fill targets only the total limit counts; once any is set, a
    /// kind needs its own target and must be below it, and the total limit is not consulted. With a
    /// target of 4, a current count of 3 has space and 4 has not, while a kind with no target is
    /// refused.
    /// </summary>
    public static bool IsContainerHasSpaceForItem(in ItemsContainer itemsContainer, ItemType itemType)
    {
        if (itemsContainer.ItemsFillTarget.IsEmpty())
        {
            return !itemsContainer.StoredItemsWallet.IsFull;
        }

        return itemsContainer.ItemsFillTarget.Has(itemType)
            && itemsContainer.CurrentItemsWallet[itemType] < itemsContainer.ItemsFillTarget[itemType];
    }

    /// <summary>Some assistant is on its way to deliver there.</summary>
    protected bool IsContainerLockedByOtherDelivery(Entity containerEntity)
    {
        // The asking assistant is included in this walk, so callers search only while their own
        // target is null.
        foreach (Entity entity in itemsAssistantFilter)
        {
            if (itemsAssistantPool.Get(entity).ItemsTargetEntity == containerEntity)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Some assistant is collecting there.</summary>
    protected bool IsContainerLockedByOtherGrabbing(Entity itemsPlaceEntity)
    {
        // Only the generator search uses this test; several assistants may collect from the same
        // storage container at once.
        foreach (Entity entity in itemsAssistantFilter)
        {
            if (itemsAssistantPool.Get(entity).ItemsSourceEntity == itemsPlaceEntity)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gathers the rules a delivery target must meet, shared by the nearest and the random search
    /// so that both agree. The lock test stands last because it loops over the item assistants.
    /// </summary>
    protected bool IsContainerSuitable(ItemsCarrierType carrierType, ItemType itemType, in InteractionPlace interactable, in ItemsContainer container, Entity containerEntity)
        => interactable.IsEnabled
            && container.CarriersWhichCanPut.Contains(carrierType)
            && container.ItemsFilter.Allows(itemType)
            && IsContainerHasSpaceForItem(container, itemType)
            && !IsContainerLockedByOtherDelivery(containerEntity);

    protected Entity FindNearestSourceContainer(Vector3 sourcePosition, ItemsCarrierType carrierType, ItemType itemType)
    {
        Entity nearest = Entity.Null;
        float best = float.MaxValue;
        foreach (Entity entity in itemsContainerFilter)
        {
            ItemsContainer container = containerPool.Get(entity);
            // A source needs an enabled place, permission for this carrier and at least one
            // approved item of the kind.
            if (!placePool.Get(entity).IsEnabled || !container.CarriersWhichCanGet.Contains(carrierType) || container.ApprovedItemsWallet[itemType] < 1)
            {
                continue;
            }

            // Squared distance gives the same order as real distance without a square root. It is
            // a straight line to the container's transform, not the length of the walk or the
            // distance to the offset standing point.
            float distance = Vector3.DistanceSquared(sourcePosition, container.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = entity;
            }
        }

        return nearest;
    }

    protected Entity FindNearestItemsGenerator(Vector3 sourcePosition, ItemsCarrierType carrierType, ItemType itemType)
    {
        Entity nearest = Entity.Null;
        float best = float.MaxValue;
        foreach (Entity entity in itemsGeneratorsFilter)
        {
            ItemsGenerator generator = generatorPool.Get(entity);
            // A generator yields a single kind, so it is matched by equality. One that another
            // assistant is collecting from is skipped, which spreads assistants over the
            // generators.
            if (!placePool.Get(entity).IsEnabled || generator.ItemType != itemType || !generator.CarriersWhichCanGet.Contains(carrierType)
                || IsContainerLockedByOtherGrabbing(entity))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(sourcePosition, generator.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = entity;
            }
        }

        return nearest;
    }

    /// <summary>
    /// Returns null when no container is suitable. On equal distances the strict comparison keeps
    /// the one met first.
    /// </summary>
    protected Entity FindNearestTargetContainer(Vector3 sourcePosition, ItemsCarrierType carrierType, ItemType itemType)
    {
        Entity nearest = Entity.Null;
        float best = float.MaxValue;
        foreach (Entity entity in itemsContainerFilter)
        {
            ItemsContainer container = containerPool.Get(entity);
            if (!IsContainerSuitable(carrierType, itemType, placePool.Get(entity), container, entity))
            {
                continue;
            }

            float distance = Vector3.DistanceSquared(sourcePosition, container.Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = entity;
            }
        }

        return nearest;
    }

    protected Entity FindRandomTargetContainer(ItemsCarrierType carrierType, ItemType itemType)
    {
        // The first pass counts the suitable containers so that one draw can give each the same
        // chance without building a list.
        int count = 0;
        foreach (Entity entity in itemsContainerFilter)
        {
            if (IsContainerSuitable(carrierType, itemType, placePool.Get(entity), containerPool.Get(entity), entity))
            {
                count++;
            }
        }

        if (count == 0)
        {
            return Entity.Null;
        }

        int chosen = Random.Range(0, count);
        foreach (Entity entity in itemsContainerFilter)
        {
            // The countdown moves only on suitable containers, because && skips it for the rest.
            // With 3 suitable and chosen = 1, the first lowers it to 0 and the second is returned.
            // The condition must match the counting pass, or the draw could miss its container.
            if (IsContainerSuitable(carrierType, itemType, placePool.Get(entity), containerPool.Get(entity), entity) && chosen-- == 0)
            {
                return entity;
            }
        }

        return Entity.Null;
    }

    /// <summary>For each kind the backpack holds, in its order, the nearest container that takes it; the first found.</summary>
    protected Entity FindNearestPutItemsContainerForCarriedItems(in ItemsCarrier carrier, in Assistant assistant, in ItemsContainer assistantContainer)
    {
        ItemsWallet carried = assistantContainer.ApprovedItemsWallet;
        ItemTypesView kinds = carried.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            if (carried[kinds[i]] < 1)
            {
                continue;
            }

            // Distance only decides among containers for the same kind: a farther taker for an
            // earlier kind beats a nearer one for a later kind.
            Entity found = FindNearestTargetContainer(assistant.Transform.Position, carrier.CarrierType, kinds[i]);
            if (!found.IsNull)
            {
                return found;
            }
        }

        return Entity.Null;
    }

    /// <summary>
    /// Distance is the only criterion, and null is returned when there are no trash cans, which the
    /// caller turns into an exception.
    /// </summary>
    protected Entity FindNearestTrashCanEntity(Vector3 sourcePosition)
    {
        Entity nearest = Entity.Null;
        float best = float.MaxValue;
        foreach (Entity entity in trashCansFilter)
        {
            float distance = Vector3.DistanceSquared(sourcePosition, trashCanPool.Get(entity).Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = entity;
            }
        }

        return nearest;
    }

    /// <summary>
    /// Returns the live list inside the backpack's filter, so an Add or Clear by the caller changes
    /// what the filter holds. The ref is needed for a newly created filter to be stored in the
    /// component and not in a copy.
    /// </summary>
    private List<ItemType> BackpackKinds(Entity assistantEntity)
    {
        ref ItemsContainer backpack = ref containerPool.Get(assistantEntity);
        if (backpack.ItemsFilter.ItemTypes is null)
        {
            backpack.ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeOnly, []);
        }

        return backpack.ItemsFilter.ItemTypes!;
    }

    /// <summary>A counted trip has all it came for once that many are in hand or on their way.</summary>
    private static bool HasFetchedCount(in ItemsContainer backpack)
    {
        // With no fill target there are no kinds to check and the answer is false, so an uncounted
        // trip is not ended here. With a target of 5, a current count of 4 goes on and 5 ends it.
        ItemsFillTarget target = backpack.ItemsFillTarget;
        ItemTypesView kinds = target.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            if (target.Has(kinds[i]) && backpack.CurrentItemsWallet[kinds[i]] >= target[kinds[i]])
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// One planned kind with at least one item keeps the trip going; an empty plan list gives false
    /// and so ends it.
    /// </summary>
    private static bool HoldsAnyPlannedKind(in ItemsContainer source, List<ItemType> plannedKinds)
    {
        foreach (ItemType itemType in plannedKinds)
        {
            if (source.CurrentItemsWallet[itemType] >= 1)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// One wanted kind is enough to keep delivering, even if the rest of the backpack is refused. A
    /// target that takes two carried kinds, one already at its fill target and the other below it,
    /// still gives true; once both are reached the delivery ends and the leftovers go to clean-up.
    /// </summary>
    private static bool WantsAnyOf(in ItemsContainer target, ItemsWallet carried)
    {
        ItemTypesView kinds = carried.GetItemsTypes();
        for (int i = 0; i < kinds.Count; i++)
        {
            ItemType itemType = kinds[i];
            if (carried[itemType] >= 1 && target.ItemsFilter.Allows(itemType) && IsContainerHasSpaceForItem(target, itemType))
            {
                return true;
            }
        }

        return false;
    }
}
