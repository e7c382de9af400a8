/*
 * Moves units of a kind between containers, or from a loose item into one, in two phases.
 * Acceptance takes the units from both wallets of the source and adds them to the target's current
 * wallet; landing adds them to the target's approved wallet, which is the one transfers draw from.
 * Run handles all requests, then landings, then advances the carriers' pacing timers. An accepted
 * request raises change events and a DeliveryItemRequest, and the flight comes back as an
 * ItemMovementFinishedEvent on the item. Each request is removed after one attempt, whatever the
 * outcome.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;
using InteractionAgent = Beanstead.Hero.InteractionAgent;
using Movable = Beanstead.Hero.Movable;

namespace Beanstead.Items;

/// <summary>
/// The single arbiter of item ownership: checks roles, filters, room and pacing, moves the counts of an accepted
/// transfer at once and starts its flight; completes the counts when the flight lands.
/// </summary>
public sealed class ItemsTransferSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData staticData = null!;

    // Absent in worlds run without the platform services.
    private readonly VibrationService? vibrationService = null;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsFilter<Inc<TransferItemRequest>> transferItemRequestsFilter = null!;
    private readonly EcsFilter<Inc<Item, ItemMovementFinishedEvent>> itemMovementFinishedEventsFilter = null!;
    private readonly EcsFilter<Inc<ItemsMovableCarrier>> itemsMovableCarrier = null!;
    private readonly EcsPool<TransferItemRequest> requestPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<Item> itemPool = null!;
    private readonly EcsPool<ItemInMovement> inMovementPool = null!;
    private readonly EcsPool<ItemInDeliveryRequest> inDeliveryPool = null!;
    private readonly EcsPool<ItemsMovableCarrier> movableCarrierPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<InteractionAgent> interactionAgentPool = null!;
    private readonly EcsPool<HeroComponent> heroPool = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<TrashCan> trashCanPool = null!;
    private readonly EcsPool<TemporaryBlocked> blockedPool = null!;
    private readonly EcsPool<Bounce> bouncePool = null!;
    private readonly EcsPool<BounceStartRequest> bounceStartPool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundPool = null!;
    private readonly EcsPool<ItemsContainerChangedEvent> changedEventPool = null!;
    private readonly EcsPool<DeliveryItemRequest> deliveryPool = null!;
    private readonly EcsPool<NoItemsReceivedEvent> noItemsReceivedPool = null!;
    private readonly EcsPool<ItemMovementFinishedEvent> finishedEventPool = null!;
    private readonly EcsPool<DestroyRequest> destroyRequestPool = null!;

    /// <summary>
    /// The refusal for role, filter, block or pacing. It reports no available items, so such a
    /// refusal does not raise NoItemsReceivedEvent.
    /// </summary>
    private static readonly TransferItemResult Failure = new() { ItemType = ItemType.None, HasAvailableSourceItems = false, ReceivedItemsCount = 0 };

    private ItemsData ItemsData => staticData.ItemsData ?? throw new InvalidOperationException("Static data has no items data.");

    public void Run()
    {
        // Requests come before landings, so units that land in this Run can be passed on from the
        // next one.
        ProcessRequests();
        ProcessLandings();

        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in itemsMovableCarrier)
        {
            // Added after the requests, so a timer reset in this Run already holds one frame at
            // the next check. With an interval of 0.25 and frames of 0.125, the next transfer
            // passes on the second Run after the reset.
            movableCarrierPool.Get(entity).TimeWithoutItemsTransfer += deltaTime;
        }
    }

    private void ProcessRequests()
    {
        foreach (Entity requestEntity in transferItemRequestsFilter)
        {
            TransferItemRequest request = requestPool.Get(requestEntity);
            try
            {
                ProcessRequest(request);
            }
            finally
            {
                // Removed even when processing throws, so a failing request is not tried again on
                // the next Run.
                requestPool.Remove(requestEntity);
            }
        }
    }

    private void ProcessRequest(in TransferItemRequest request)
    {
        Entity target = request.TargetContainerEntity;
        if (!containerPool.Has(target))
        {
            return;
        }

        TransferItemResult result = Failure;
        Entity movedItem = Entity.Null;
        Entity source = request.SourceContainerEntity;
        // A named item takes precedence over the source container, which is then not searched.
        if (!request.SourceItemEntity.IsNull)
        {
            Entity item = request.SourceItemEntity;

            // A loose item already taken by another carrier, flying or gone is nobody's to give.
            if (!item.IsAlive || !itemPool.Has(item) || inDeliveryPool.Has(item) || inMovementPool.Has(item))
            {
                return;
            }

            // The null source skips the source's role check and its wallets, and a pick-up from
            // the ground does not wait for the pacing timer.
            result = TryToTransferItem(request, Entity.Null, target, itemPool.Get(item).ItemType, isIgnoringInteractionTime: true);
            movedItem = item;
        }
        else if (containerPool.Has(source))
        {
            if (storagePool.Has(source) && storagePool.Get(source).LinkedEntities.Count > 0)
            {
                List<Entity> linked = storagePool.Get(source).LinkedEntities;
                // Goes from the end, so the item linked last leaves first. A kind the target
                // refuses does not stop the search; the next item down is tried.
                for (int i = linked.Count - 1; i >= 0; i--)
                {
                    Entity item = linked[i];
                    // An item given away earlier in this Run is still linked but already carries
                    // its delivery mark. Skipping it keeps one item from being given twice.
                    if (inMovementPool.Has(item) || inDeliveryPool.Has(item))
                    {
                        continue;
                    }

                    result = TryToTransferItem(request, source, target, itemPool.Get(item).ItemType, isIgnoringInteractionTime: false);
                    if (result.ReceivedItemsCount >= 1)
                    {
                        movedItem = item;
                        break;
                    }
                }
            }

            // Falls back to plain counts when no linked item moved, for kinds that exist only as
            // numbers in the wallet. The moved item then stays null, and the delivery starts
            // without an item entity.
            if (result.ReceivedItemsCount < 1)
            {
                ItemTypesView kinds = containerPool.Get(source).ApprovedItemsWallet.GetItemsTypes();
                for (int i = 0; i < kinds.Count; i++)
                {
                    result = TryToTransferItem(request, source, target, kinds[i], isIgnoringInteractionTime: false);
                    if (result.ReceivedItemsCount >= 1)
                    {
                        break;
                    }
                }
            }
        }
        else
        {
            return;
        }

        if (result.ReceivedItemsCount >= 1)
        {
            // Sounds come after the counts have moved, since their pitch is worked out from the
            // new counts.
            PlaySounds(request, result);
            CreateEvents(source, target, result);
            StartItemDelivery(source, movedItem, target, result);
            ResetTimeWithoutItemsTransfer(source, target);
        }
        else if (result.HasAvailableSourceItems && heroPool.Has(target))
        {
            // Raised only when the source had something and the hero could not take it; a full
            // sign over the hero's stack answers with its pulse.
            noItemsReceivedPool.Get(target);
        }
    }

    /// <summary>One attempt for one kind; refusals change nothing.</summary>
    public TransferItemResult TryToTransferItem(in TransferItemRequest request, Entity sourceContainerEntity, Entity targetContainerEntity, ItemType itemType, bool isIgnoringInteractionTime)
    {
        bool hasSource = !sourceContainerEntity.IsNull;
        if (hasSource && !containerPool.Get(sourceContainerEntity).CarriersWhichCanGet.Contains(request.CarrierType))
        {
            return Failure;
        }

        // A buy place that has just been reset takes nothing until its block is over.
        if (sellablePool.Has(targetContainerEntity) && blockedPool.Has(targetContainerEntity))
        {
            return Failure;
        }

        ref ItemsContainer target = ref containerPool.Get(targetContainerEntity);
        if (!target.CarriersWhichCanPut.Contains(request.CarrierType) || !target.ItemsFilter.Allows(itemType))
        {
            return Failure;
        }

        // An empty extra filter means no restriction, so it is tested before asking what it
        // allows.
        if (!request.AdditionalItemsFilter.IsEmpty() && !request.AdditionalItemsFilter.Allows(itemType))
        {
            return Failure;
        }

        // This is the target's mode. The source is asked separately below, because the mode is
        // worked out per container.
        bool storedMode = IsStoredItemMode(target, itemType);
        Entity pacingSource = hasSource ? sourceContainerEntity : Entity.Null;
        if (!isIgnoringInteractionTime && !IsTransferReadyByTime(pacingSource, targetContainerEntity, itemType))
        {
            return Failure;
        }

        // Without a source container, one loose item is worth this many units, and that becomes
        // the available amount.
        int multiplier = request.IsItemMultiplierNeeded ? Economics.GetItemWalletMultiplier(itemType) : 1;

        // Cash can be driven below zero by other rules; a negative balance offers nothing.
        int available = hasSource ? Math.Max(0, containerPool.Get(sourceContainerEntity).ApprovedItemsWallet[itemType]) : multiplier;
        // Widened to long so that the product cannot overflow; the minimum with int values brings
        // it back into range. Example: 3 per transfer times 5 is 15, with 12 available and room
        // for 7, so 7 move.
        long perTransfer = (long)GetItemCountPerTransfer(pacingSource, targetContainerEntity, itemType) * multiplier;
        int room = GetTargetContainerAvailableCapacity(target, itemType, storedMode);
        int count = (int)Math.Min(perTransfer, Math.Min(available, room));
        if (count <= 0)
        {
            // Nothing moves, but the source did have something for the target.
            return new TransferItemResult { ItemType = ItemType.None, HasAvailableSourceItems = available >= 1, ReceivedItemsCount = 0 };
        }

        if (hasSource)
        {
            ref ItemsContainer source = ref containerPool.Get(sourceContainerEntity);
            // Both wallets drop at once, because units on their way out can no longer be spent by
            // the source.
            source.CurrentItemsWallet.Decrement(itemType, count);
            source.ApprovedItemsWallet.Decrement(itemType, count);
            if (request.IsCutLimitNeeded)
            {
                // Lowering the fill target by the same count keeps the remaining need unchanged: 4
                // of 10 becomes 1 of 7 after 3 leave, and 6 are still missing.
                source.ItemsFillTarget[itemType] = source.ItemsFillTarget[itemType] - count;
            }

            if (IsStoredItemMode(source, itemType))
            {
                source.StoredItemsWallet.DecrementCurrent(count);
                source.StoredItemsWallet.DecrementApproved(count);
            }
        }

        // A container with the Destroy policy swallows what it gets, so nothing is counted here or
        // at landing. The result still reports the count, so the flight and the events go ahead.
        if (target.DeliveredStoredItemsPolicy != DeliveredStoredItemsPolicy.Destroy)
        {
            // Only the current count rises now; the approved one waits for ProcessLandings.
            target.CurrentItemsWallet.Increment(itemType, count);
            if (storedMode)
            {
                target.StoredItemsWallet.IncrementCurrent(count);
            }
        }

        return new TransferItemResult { ItemType = itemType, HasAvailableSourceItems = available >= 1, ReceivedItemsCount = count };
    }

    public bool IsStoredItemMode(in ItemsContainer container, ItemType itemType) => ItemsContainerRoom.IsStoredItemMode(container, itemType, ItemsData);

    public int GetTargetContainerAvailableCapacity(in ItemsContainer targetContainer, ItemType itemType, bool isStoredItemMode)
        => ItemsContainerRoom.GetFreeRoom(targetContainer, itemType, isStoredItemMode);

    /// <summary>
    /// Units to move in one go, before the multiplier. Stored kinds, and transfers with no movable
    /// carrier on either side, go one at a time.
    /// </summary>
    public int GetItemCountPerTransfer(Entity sourceContainerEntity, Entity targetContainerEntity, ItemType itemType)
    {
        if (ItemsData.StoredItemsTypes.Contains(itemType))
        {
            return 1;
        }

        Entity pacing = GetEntityWithMovableCarrier(sourceContainerEntity, targetContainerEntity);
        if (pacing.IsNull)
        {
            return 1;
        }

        float standStill = movablePool.Has(pacing) ? movablePool.Get(pacing).StandStillTime : 0f;
        // The curve gives the count for the time stood still, and ties go to the even number: 2.5
        // gives 2 and 3.5 gives 4. A result of 0 means nothing moves.
        return (int)Math.Round(ItemsData.Interaction.TransfersNonStoredItemsCount.Evaluate(standStill), MidpointRounding.ToEven);
    }

    /// <summary>
    /// Two conditions must hold: the carrier has stood or interacted long enough to begin, and
    /// enough time has passed since its last transfer. Without a movable carrier there is no
    /// pacing.
    /// </summary>
    public bool IsTransferReadyByTime(Entity sourceContainerEntity, Entity targetContainerEntity, ItemType itemType)
    {
        Entity pacing = GetEntityWithMovableCarrier(sourceContainerEntity, targetContainerEntity);
        if (pacing.IsNull)
        {
            return true;
        }

        // A hero paying or throwing away is timed by standing still, other transfers by
        // interaction time. A missing component counts as 0 seconds.
        bool paidOrThrownAway = heroPool.Has(pacing) && (sellablePool.Has(targetContainerEntity) || trashCanPool.Has(targetContainerEntity));
        float time = paidOrThrownAway
            ? (movablePool.Has(pacing) ? movablePool.Get(pacing).StandStillTime : 0f)
            : (interactionAgentPool.Has(pacing) ? interactionAgentPool.Get(pacing).InteractionTime : 0f);
        ItemsInteractionData interaction = ItemsData.Interaction;
        bool stored = ItemsData.StoredItemsTypes.Contains(itemType);
        float initial = stored ? interaction.TransferStoredItemsInitialTime : interaction.TransferNonStoredItemsInitialTime;
        float interval = (stored ? interaction.TransferStoredItemsTimeInterval : interaction.TransferNonStoredItemsTimeInterval).Evaluate(time);
        // With an initial time of 0.3 and an interval of 0.1, a time of 0.2 refuses whatever the
        // timer says, while 0.5 with 0.12 since the last transfer passes.
        return time >= initial && movableCarrierPool.Get(pacing).TimeWithoutItemsTransfer >= interval;
    }

    /// <summary>
    /// The source wins when both sides are movable carriers, so its timer alone paces and is reset
    /// by their exchange.
    /// </summary>
    public Entity GetEntityWithMovableCarrier(Entity sourceContainerEntity, Entity targetContainerEntity)
    {
        if (!sourceContainerEntity.IsNull && movableCarrierPool.Has(sourceContainerEntity))
        {
            return sourceContainerEntity;
        }

        return movableCarrierPool.Has(targetContainerEntity) ? targetContainerEntity : Entity.Null;
    }

    /// <summary>
    /// Picks the carrier by the same rule as the readiness check, so the timer that was tested is
    /// the one restarted. A loose pick-up skips the test but still restarts it.
    /// </summary>
    public void ResetTimeWithoutItemsTransfer(Entity sourceContainerEntity, Entity targetContainerEntity)
    {
        Entity pacing = GetEntityWithMovableCarrier(sourceContainerEntity, targetContainerEntity);
        if (!pacing.IsNull)
        {
            movableCarrierPool.Get(pacing).TimeWithoutItemsTransfer = 0f;
        }
    }

    public void PlaySounds(in TransferItemRequest request, in TransferItemResult result)
    {
        ItemType itemType = result.ItemType;
        bool stored = ItemsData.StoredItemsTypes.Contains(itemType);
        Entity target = request.TargetContainerEntity;
        if (heroPool.Has(target))
        {
            // Only cash picked up as a loose item sounds here; cash arriving from another
            // container does not.
            if (itemType == ItemType.DollarCurrency && !request.SourceItemEntity.IsNull)
            {
                PlaySound(target, SoundId.PickUpCash, null);
            }

            if (stored)
            {
                // The count already includes the new item, so subtracting 1 starts the first item
                // at step 0.
                PlaySound(target, SoundId.GetItem, containerPool.Get(target).StoredItemsWallet.CurrentCount - 1);
            }
        }

        Entity source = request.SourceContainerEntity;
        if (!source.IsNull && heroPool.Has(source))
        {
            if (itemType == ItemType.DollarCurrency)
            {
                PlaySound(source, SoundId.SpendCash, null);
            }

            if (stored)
            {
                // The item has already left the count: going from 3 to 2 gives step 2, the same
                // step that taking the third item gave.
                PlaySound(source, SoundId.PutItem, containerPool.Get(source).StoredItemsWallet.CurrentCount);
            }
        }
    }

    /// <summary>
    /// Each change gets its own entity, so several changes to one container in a Run do not
    /// overwrite each other. A loose item has no source container and raises only the target's
    /// event.
    /// </summary>
    public void CreateEvents(Entity sourceContainerEntity, Entity targetContainerEntity, in TransferItemResult transferResult)
    {
        if (!sourceContainerEntity.IsNull)
        {
            changedEventPool.Replace(world.NewEntity(), new ItemsContainerChangedEvent { ContainerEntity = sourceContainerEntity, ItemType = transferResult.ItemType, DeltaItemCount = -transferResult.ReceivedItemsCount });
        }

        changedEventPool.Replace(world.NewEntity(), new ItemsContainerChangedEvent { ContainerEntity = targetContainerEntity, ItemType = transferResult.ItemType, DeltaItemCount = transferResult.ReceivedItemsCount });
    }

    public void StartItemDelivery(Entity sourceContainerEntity, Entity sourceItemEntity, Entity targetContainerEntity, in TransferItemResult transferResult)
    {
        if (!sourceItemEntity.IsNull)
        {
            // Marks the item as given from this moment, so later requests in the same Run pass it
            // over although it is not flying yet.
            inDeliveryPool.Get(sourceItemEntity);
        }

        deliveryPool.Replace(world.NewEntity(), new DeliveryItemRequest
        {
            SourceContainerEntity = sourceContainerEntity,
            SourceItemEntity = sourceItemEntity,
            TargetContainerEntity = targetContainerEntity,
            ItemType = transferResult.ItemType,
            ItemCount = transferResult.ReceivedItemsCount,
        });
    }

    private void ProcessLandings()
    {
        foreach (Entity item in itemMovementFinishedEventsFilter)
        {
            ItemMovementFinishedEvent landed = finishedEventPool.Get(item);
            Entity target = landed.TargetEntity;
            // Covers items dropped on the ground, which have no target, and targets that lost
            // their container during the flight; neither has wallets to complete.
            if (!containerPool.Has(target))
            {
                continue;
            }

            ref ItemsContainer container = ref containerPool.Get(target);
            ItemType itemType = itemPool.Get(item).ItemType;
            bool storedMode = IsStoredItemMode(container, itemType);
            // Outside stored mode only the number lives on in the wallet, so the item object is
            // asked to go.
            if (!storedMode)
            {
                destroyRequestPool.Get(item);
            }

            if (container.DeliveredStoredItemsPolicy != DeliveredStoredItemsPolicy.Destroy)
            {
                // Closes the gap opened at acceptance: after 5 units are accepted the target has 5
                // more current and none more approved, and this adds the 5. The policy test above
                // matches the one at acceptance, which keeps the two wallets in step.
                container.ApprovedItemsWallet.Increment(itemType, landed.ItemCount);
                if (storedMode)
                {
                    container.StoredItemsWallet.IncrementApproved(landed.ItemCount);
                }
            }

            if (bouncePool.Has(target))
            {
                bounceStartPool.Get(target);
            }
        }
    }

    private EconomicsData Economics => staticData.EconomicsData ?? throw new InvalidOperationException("Static data has no economics data.");

    /// <summary>
    /// A null pitch step is passed for the cash sounds, which do not climb with a count.
    /// </summary>
    private void PlaySound(Entity soundsSource, int soundId, float? pitchStepMultiplier)
    {
        playSoundPool.Replace(world.NewEntity(), new PlaySoundRequest { SoundsSourceEntity = soundsSource, SoundId = soundId, PitchStepMultiplier = pitchStepMultiplier });
        // Vibration goes with each sound sent from here, and PlaySounds calls this only for a
        // hero, so other containers do not trigger it.
        vibrationService?.PlayVibration();
    }
}
