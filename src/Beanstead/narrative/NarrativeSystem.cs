/*
 * Advances a level's script by at most one sequence step per frame. Init creates the narrative
 * entity, picks the first period if none is saved, resets the action cursor and prepares quests
 * and gifts; it has to precede Run, which steps the active sequence, then quests, gifts, tutorials
 * and waits. The cursor is the pair CurrentActionIndex and CurrentActionState in the saved
 * progress: UpdateSequences moves on only when the state is Completed. An action that takes time
 * leaves a wait component on the narrative entity, and UpdateWaitingActions marks the action
 * Completed once that wait is over. Sequence choice rests on IsTriggerConditionsMet, which reads
 * progress, purchases and item containers.
 */
using System.Globalization;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;
using HeroComponent = Beanstead.Hero.Hero;

namespace Beanstead.Narrative;

/// <summary>
/// Plays the level's script: finds the sequence whose triggers hold and runs its actions one per frame,
/// keeps the quests and gifts of the current day, and switches the gameplay state around each sequence.
/// A level without a script plays from its first frame all the same.
/// </summary>
public sealed partial class NarrativeSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    /// <summary>
    /// Inclusive and measured on the ground only: a horizontal gap of 0.5 counts as arrived,
    /// whatever the difference in height.
    /// </summary>
    public const float CameraArrivalDistance = 0.5f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    /// <summary>
    /// The nullable services and data may be absent. Without this one, no screen counts as open, so
    /// sequences can start and a wait for a real screen to close ends at once.
    /// </summary>
    private readonly UiService? uiService = null;
    private readonly HudService? hudService = null;
    private readonly GameAnalyticsService? analytics = null;
    private readonly RateUsService? rateUsService = null;
    private readonly SaveData saveData = null!;
    private readonly StaticData? staticData = null;
    private readonly RuntimeData runtimeData = null!;
    /// <summary>
    /// Without scene data there is no script: Init unlocks customers, and Run only advances its
    /// clock and records purchases.
    /// </summary>
    private readonly GameplaySceneData? sceneData = null;
    private readonly EcsFilter<Inc<GoToNextLevelRequest>> goToNextLevelRequests = null!;
    private readonly EcsFilter<Inc<HeroComponent, ItemsContainer, ItemsStorage>> heroes = null!;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras = null!;
    private readonly EcsFilter<Inc<ItemsContainer>> containers = null!;
    private readonly EcsFilter<Inc<OrderCompletedEvent>> orderCompletedEvents = null!;
    private readonly EcsFilter<Inc<ItemsContainerChangedEvent>> containerChangedEvents = null!;
    private readonly EcsFilter<Inc<Gift, ReceivedGiftClaimEvent>> giftDecisions = null!;
    private readonly EcsFilter<Inc<BoughtEvent>> boughtEvents = null!;
    private readonly EcsPool<Narrative> narrativePool = null!;
    private readonly EcsPool<DialoguePresentationData> dialoguePool = null!;
    private readonly EcsPool<WaitForSecondsPresentationData> waitForSecondsPool = null!;
    private readonly EcsPool<WaitForCameraPresentationData> waitForCameraPool = null!;
    private readonly EcsPool<WaitingForScreenHideData> waitingForScreenPool = null!;
    private readonly EcsPool<ReceivedGiftClaimEvent> giftClaimEventPool = null!;
    private readonly EcsPool<Gift> giftPool = null!;
    private readonly EcsPool<ChangeGameplayStateEvent> changeStatePool = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> changeCameraPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;
    private readonly EcsPool<LockedByNarrative> lockPool = null!;
    private readonly EcsPool<StartCraftRecipeRequest> craftRequestPool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    private readonly EcsPool<Active> activePool = null!;
    private readonly EcsPool<Sellable> sellablePool = null!;
    private readonly EcsPool<BoughtEvent> boughtPool = null!;
    private readonly EcsPool<ItemsContainer> containerPool = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<ItemsContainerChangedEvent> containerChangedPool = null!;
    private readonly EcsPool<OrderCompletedEvent> orderCompletedPool = null!;
    private readonly EcsPool<TrashCan> trashCanPool = null!;
    private readonly EcsPool<InteractionPlace> interactionPlacePool = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<CustomerInQueue> customerInQueuePool = null!;
    private readonly EcsPool<Openable> openablePool = null!;
    private readonly EcsPool<FollowingTargetCamera> cameraPool = null!;

    // Buy places bought in this world: a place that starts over after its purchase no longer reads as bought.
    private readonly HashSet<Entity> boughtSellables = [];

    /// <summary>
    /// Carries the wait components of the running action, so their presence here tells
    /// UpdateWaitingActions what to check.
    /// </summary>
    private Entity narrativeEntity;
    private float timeSinceStart;
    private bool isDialogueFallbackReported;
    /// <summary>
    /// Set when Init throws; from then on Run stops after recording purchases.
    /// </summary>
    private bool isBroken;

    /// <summary>The narrative's own entity.</summary>
    public Entity NarrativeEntity => narrativeEntity;

    private NarrativeData? Data => sceneData?.Narrative;

    /// <summary>
    /// Looked up through saveData on each use, so a replaced progress object is seen at once. Code
    /// that must notice the swap keeps its own reference and compares.
    /// </summary>
    private NarrativeProgress Progress => saveData.NarrativeProgress;

    /// <summary>
    /// Falls back to 0, but the trigger check needs a strictly greater time, so a time of exactly 0
    /// still fails.
    /// </summary>
    private float StartOffsetTime => staticData?.UiData.Narrative.NarrativeStartOffsetTime ?? 0f;

    // Time since the level scene loaded; a world without a scene counts from its own start.
    private double TimeSinceLevelLoad => sceneData?.SceneObject?.Scene is { } scene ? scene.TimeSinceLoad : timeSinceStart;

    public void Init()
    {
        narrativeEntity = world.NewEntity();
        // Get attaches the component when the entity lacks it; the events and requests raised
        // below on new entities rely on the same behaviour.
        narrativePool.Get(narrativeEntity);

        // A sequence cut short by a level change must not leave saving off in the next level.
        runtimeData.IsSaveProgressAvailable = true;

        NarrativeData? data = Data;
        NarrativeProgress progress = Progress;

        // Only a script opens the doors to customers; a level without one plays as an open café.
        if (data == null || !data.HasData())
        {
            saveData.IsCustomersLock = false;
        }

        // Only a progress without a period starts at the first one; a saved period is kept, so a
        // reload stays on the same day.
        if (progress.CurrentNarrativePeriodId == PeriodId.None && data != null && data.HasData())
        {
            progress.CurrentNarrativePeriodId = data.Periods[0].Id;
            RequestSave();
        }

        // An index of -1 means no action has begun. If a sequence is still active in the progress,
        // UpdateSequences therefore starts it over from action 0 instead of resuming in the
        // middle.
        progress.CurrentActionIndex = -1;
        progress.CurrentActionState = NarrativeActionState.NotActive;
        try
        {
            if (data != null)
            {
                IndexQuests(data, progress);
                IndexGifts(data, progress);
                // Run returns early in the sandbox, so no sequence would ever reach the object
                // switches there; they are applied up front. A normal level restores its locks and
                // quest selection from progress instead.
                if (staticData?.IsSandbox == true)
                {
                    ApplyAllObjectSwitches(data);
                }
                else
                {
                    ReapplyLocks(data, progress);
                    ReapplyQuestSelection(data, progress);
                }
            }
        }
        catch
        {
            // A broken script stays idle; the level still plays.
            isBroken = true;
            // Rethrown so that the caller still learns of the failure, with isBroken already set
            // for later frames.
            throw;
        }
        finally
        {
            // Raised in the finally block so that main gameplay is requested after success, after
            // a failure and without a script alike.
            changeStatePool.Get(world.NewEntity()).NextGameplayState = GameplayState.MainGameplay;
        }
    }

    public void Destroy()
    {
        // The entity may already be gone when the system is destroyed, and a dead entity has no
        // component to take off.
        if (narrativeEntity.IsAlive)
        {
            narrativePool.Remove(narrativeEntity);
        }
    }

    public void Run()
    {
        // Advanced before the early returns, so the fallback clock also runs on frames that play
        // no script.
        timeSinceStart += runtime.Time.DeltaTime;
        // Purchases are gathered ahead of the early returns as well, because the event may not be
        // there on a later frame.
        foreach (Entity entity in boughtEvents)
        {
            boughtSellables.Add(entity);
        }

        if (staticData?.IsSandbox == true || isBroken)
        {
            return;
        }

        NarrativeData? data = Data;
        if (data == null)
        {
            return;
        }

        NarrativePeriod? period = data.GetPeriodById(Progress.CurrentNarrativePeriodId);
        if (period == null)
        {
            return;
        }

        // This reference must be taken before UpdateSequences, since the comparison after it
        // detects a swap made by an action.
        NarrativeProgress progress = Progress;
        UpdateSequences(period, progress);

        // A period change replaced the progress: the new day starts next frame.
        if (!ReferenceEquals(progress, Progress))
        {
            return;
        }

        UpdateQuests(period, progress);
        UpdateGifts(period, progress);
        UpdateTutorials(period, progress);
        // Runs last, so a wait that ends now lets the next action begin on the next frame. A wait
        // begun earlier in this frame already counts this frame's time.
        UpdateWaitingActions(progress);
    }

    /// <summary>Whether the trigger holds now; sequence triggers also wait for the level's first moments.</summary>
    public bool IsTriggerConditionsMet(NarrativePeriod period, NarrativeTrigger? trigger, bool isIgnoringStartOffsetTime)
    {
        // The offset itself still fails: with an offset of 2 seconds, 2.0 is too early and 2.1
        // passes.
        if (!isIgnoringStartOffsetTime && TimeSinceLevelLoad <= StartOffsetTime)
        {
            return false;
        }

        if (trigger == null)
        {
            return false;
        }

        NarrativeProgress progress = Progress;
        // Links left empty become Entity.Null and hero triggers need a hero, so both simply fail
        // when theirs is missing. The all-quests case compares counts, so it relies on each
        // completed quest being listed once, and it holds at once in a period without quests. A
        // new trigger type needs its own arm here, or the last one throws.
        return trigger switch
        {
            GameStartedTrigger => progress.CompletedSequencesIds.Count == 0,
            SequenceCompletedTrigger t => progress.CompletedSequencesIds.Contains(t.SequenceId),
            TutorialCompletedTrigger t => progress.CompletedTutorialsIds.Contains(t.TutorialId),
            ActiveQuestTrigger t => progress.ActiveQuestsIds.Contains(t.QuestId),
            QuestCompletedTrigger t => progress.CompletedQuestsIds.Contains(t.QuestId),
            QuestStartedTrigger t => progress.ActiveQuestsIds.Contains(t.QuestId) || progress.CompletedQuestsIds.Contains(t.QuestId),
            QuestNotCompletedTrigger t => !progress.CompletedQuestsIds.Contains(t.QuestId),
            ActiveObjectTrigger t => EntityOf(t.EntityGameObject) is { IsAlive: true } e && activePool.Has(e),
            SellableBoughtTrigger t => IsBought(EntityOf(t.SellableEntityGameObject)),
            HeroFullStoredItemsWalletTrigger => TryGetHero(out Entity hero) && containerPool.Get(hero).StoredItemsWallet.IsFull,
            HeroHasItemTrigger t => TryGetHero(out Entity hero) && containerPool.Get(hero).ApprovedItemsWallet[t.ItemType] >= t.ItemCount,
            CantCompleteOrderTrigger => TryGetHero(out Entity hero) && !CanHeroPutItems(hero),
            AllQuestsCompletedTrigger => progress.CompletedQuestsIds.Count == period.Quests.Length,
            NoActiveCustomersTrigger => true,
            CustomerNearItemsShelfTrigger or CustomerNearOrderPlaceTrigger or CustomerNearCoffeeBar or DummyTrigger or HelpWithTrashCanNotShownTrigger => false,
            _ => throw new InvalidOperationException(Log.Format("Unknown narrative trigger: {0}", trigger.GetType().Name)),
        };
    }

    private static Entity EntityOf(EcsEntityGameObject? entityGameObject) => entityGameObject?.Entity ?? Entity.Null;

    // A purchase holds from its frame on: in the same frame a running sequence or an open screen would lose it.
    private bool IsBought(Entity entity)
    {
        // Has to come first: boughtSellables keeps entities after they die, and a destroyed place
        // would otherwise still read as bought.
        if (!entity.IsAlive)
        {
            return false;
        }

        // The event covers the purchase frame, the set covers later frames, and the state covers a
        // place that is bought without an event having been seen here.
        return boughtPool.Has(entity) || boughtSellables.Contains(entity)
            || (sellablePool.Has(entity) && sellablePool.Get(entity).State == SellableState.Bought);
    }

    /// <summary>
    /// Takes the first match of the filter, which guarantees an ItemsContainer, so callers may read
    /// that pool without checking.
    /// </summary>
    private bool TryGetHero(out Entity hero)
    {
        foreach (Entity entity in heroes)
        {
            hero = entity;
            return true;
        }

        hero = Entity.Null;
        return false;
    }

    private bool CanHeroPutItems(Entity hero)
    {
        ItemsContainer heroContainer = containerPool.Get(hero);
        StoredItemsWallet stack = heroContainer.StoredItemsWallet;
        // Room in the stack is enough to return true: with a limit of 4 and 3 approved items no
        // container is examined. The search below runs only once the approved count reaches the
        // limit.
        if (stack.ApprovedCount < stack.Limit)
        {
            return true;
        }

        foreach (Entity entity in containers)
        {
            // The hero has an ItemsContainer too and so turns up in this filter; its own stack is
            // no destination.
            if (entity != hero && AcceptsHeroItems(entity, heroContainer))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Each early return rules the container out; one that passes them all must still list a type
    /// the hero is carrying.
    /// </summary>
    private bool AcceptsHeroItems(Entity entity, ItemsContainer heroContainer)
    {
        // A trash can is not counted as a destination, since its presence could otherwise keep
        // CantCompleteOrderTrigger from holding.
        if (trashCanPool.Has(entity))
        {
            return false;
        }

        if (interactionPlacePool.Has(entity) && !interactionPlacePool.Get(entity).IsEnabled)
        {
            return false;
        }

        ItemsContainer container = containerPool.Get(entity);
        if (container.CarriersWhichCanPut == null || !container.CarriersWhichCanPut.Contains(ItemsCarrierType.Hero))
        {
            return false;
        }

        StoredItemsWallet stored = container.StoredItemsWallet;
        // A limit below 1 skips the fullness check, so a container with limit 0 is not refused
        // here.
        if (stored.Limit >= 1 && stored.IsFull)
        {
            return false;
        }

        if (factoryPool.Has(entity) && !FactoryWantsMore(container))
        {
            return false;
        }

        bool isWaitingCustomer = false;
        if (customerInQueuePool.Has(entity))
        {
            if (customerInQueuePool.Get(entity).State != CustomerInQueueState.WaitingItems)
            {
                return false;
            }

            isWaitingCustomer = true;
        }

        List<ItemType>? types = container.ItemsFilter.ItemTypes;
        // A missing type list means nothing is accepted, not everything.
        if (types == null)
        {
            return false;
        }

        foreach (ItemType type in types)
        {
            // A customer who already has the ordered count of this type takes no more of it, but
            // may still need another type in the list.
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
    /// One type short of its target is enough: target 3 with 2 approved gives true. A factory with
    /// no targets wants nothing and is refused.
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
    /// A type missing from either wallet counts as not reached, so the caller goes on to check the
    /// hero's items. With 2 ordered, holding 1 gives false and holding 2 gives true.
    /// </summary>
    private static bool IsOrderedCountReached(ItemsContainer container, ItemType type)
        => container.CurrentItemsWallet.Contains(type)
            && container.ItemsFillTarget.Has(type)
            && container.CurrentItemsWallet[type] == container.ItemsFillTarget[type];

    /// <summary>
    /// A null on the way compares as false, so without static data no type is stored and
    /// CanHeroPutItems can succeed only through free room in the stack.
    /// </summary>
    private bool IsStoredType(ItemType type) => staticData?.ItemsData?.StoredItemsTypes.Contains(type) == true;

    /// <summary>
    /// Takes one step per call. With two instant actions, the first frame picks the sequence and
    /// begins action 0, the second begins action 1 and the third ends the sequence.
    /// </summary>
    private void UpdateSequences(NarrativePeriod period, NarrativeProgress progress)
    {
        // An open screen only holds back the choice of a new sequence; one already active keeps
        // advancing.
        if (progress.ActiveSequence == null && (uiService == null || uiService.CurrentScreenType == UiScreenType.None))
        {
            progress.ActiveSequence = FindQualifyingSequence(period, progress);
        }

        NarrativeSequence? sequence = progress.ActiveSequence;
        if (sequence == null)
        {
            return;
        }

        if (progress.CurrentActionIndex == -1)
        {
            changeStatePool.Get(world.NewEntity()).NextGameplayState = GameplayState.NarrativeSequence;
            // Saving stays off while a sequence is partly played; EndSequence turns it back on.
            runtimeData.IsSaveProgressAvailable = false;
            BeginAction(progress, sequence, 0);
            return;
        }

        if (progress.CurrentActionState != NarrativeActionState.Completed)
        {
            return;
        }

        // With 3 actions the sequence ends once index 2 is completed. With none, index 0 is
        // already past the last index of -1, so it ends on the following frame.
        if (progress.CurrentActionIndex >= sequence.Actions.Length - 1)
        {
            EndSequence(progress, sequence);
            return;
        }

        BeginAction(progress, sequence, progress.CurrentActionIndex + 1);
    }

    /// <summary>
    /// Order in the period is priority: the first sequence not yet completed whose triggers all
    /// hold wins. One without triggers qualifies at once, without waiting for the start offset.
    /// </summary>
    private NarrativeSequence? FindQualifyingSequence(NarrativePeriod period, NarrativeProgress progress)
    {
        foreach (NarrativeSequence sequence in period.Sequences)
        {
            if (progress.CompletedSequencesIds.Contains(sequence.Id))
            {
                continue;
            }

            bool holds = true;
            foreach (NarrativeTrigger trigger in sequence.Triggers)
            {
                if (!IsTriggerConditionsMet(period, trigger, isIgnoringStartOffsetTime: false))
                {
                    holds = false;
                    break;
                }
            }

            if (holds)
            {
                return sequence;
            }
        }

        return null;
    }

    private void EndSequence(NarrativeProgress progress, NarrativeSequence sequence)
    {
        // Recorded before the active sequence is cleared, so the next search skips it and
        // SequenceCompletedTrigger can hold.
        progress.CompletedSequencesIds.Add(sequence.Id);
        analytics?.SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "sequence_complete", sequence.Id));
        progress.ActiveSequence = null;
        progress.CurrentActionIndex = -1;
        progress.CurrentActionState = NarrativeActionState.NotActive;
        changeStatePool.Get(world.NewEntity()).NextGameplayState = GameplayState.MainGameplay;
        // Saving is allowed again before the save is requested, and the completed id is already in
        // the progress by then.
        runtimeData.IsSaveProgressAvailable = true;
        RequestSave();
    }

    private void BeginAction(NarrativeProgress progress, NarrativeSequence sequence, int index)
    {
        progress.CurrentActionIndex = index;
        progress.CurrentActionState = NarrativeActionState.Active;
        NarrativeAction? action = sequence.GetActionByIndex(index);
        if (action == null)
        {
            // A sequence without actions has nothing to wait for.
            progress.CurrentActionState = NarrativeActionState.Completed;
            return;
        }

        // True means the action finished at once; the next one still waits for the next frame.
        // False leaves the state Active until something else completes it, such as
        // UpdateWaitingActions.
        if (BeginActionStep(progress, action))
        {
            progress.CurrentActionState = NarrativeActionState.Completed;
        }
    }

    private void RequestSave() => saveRequestPool.Get(world.NewEntity());

    private void UpdateWaitingActions(NarrativeProgress progress)
    {
        if (waitForSecondsPool.Has(narrativeEntity))
        {
            // Held by reference so that the added time lands in the stored component; in a local
            // copy it would be lost and the wait would not end. It must not be read after the
            // Remove below.
            ref WaitForSecondsPresentationData wait = ref waitForSecondsPool.Get(narrativeEntity);
            wait.CurrentTime += runtime.Time.DeltaTime;
            // With a wait of 1 second and frames of 0.4, the sum goes 0.4, 0.8, 1.2 and the action
            // completes on the third frame.
            if (wait.CurrentTime >= wait.WaitForSecondsAction.WaitTime)
            {
                waitForSecondsPool.Remove(narrativeEntity);
                progress.CurrentActionState = NarrativeActionState.Completed;
            }
        }

        if (waitForCameraPool.Has(narrativeEntity) && HasCameraArrived())
        {
            waitForCameraPool.Remove(narrativeEntity);
            progress.CurrentActionState = NarrativeActionState.Completed;
        }

        if (waitingForScreenPool.Has(narrativeEntity))
        {
            UiScreenType current = uiService?.CurrentScreenType ?? UiScreenType.None;
            // Any other screen type ends the wait, not only None, so moving straight from the
            // awaited screen to another also completes the action.
            if (current != waitingForScreenPool.Get(narrativeEntity).ScreenType)
            {
                waitingForScreenPool.Remove(narrativeEntity);
                progress.CurrentActionState = NarrativeActionState.Completed;
            }
        }
    }

    // Without a camera, or without a target, there is nothing to wait for.
    private bool HasCameraArrived()
    {
        // Only the first camera counts, as every path through the loop body returns.
        foreach (Entity entity in cameras)
        {
            FollowingTargetCamera camera = cameraPool.Get(entity);
            if (camera.TargetTransform is not { IsAlive: true } target || camera.CameraTransform is not { IsAlive: true } cameraTransform)
            {
                return true;
            }

            // Removing the offset gives the point the camera is following. A camera at (3, 10, -5)
            // with offset (0, 10, -8) follows (3, 0, 3); a target at (3, 1, 3.4) is then 0.4 away
            // on the ground, which counts as arrived.
            System.Numerics.Vector3 from = cameraTransform.Position - camera.Offset;
            System.Numerics.Vector3 to = target.Position;
            from.Y = 0f;
            to.Y = 0f;
            return System.Numerics.Vector3.Distance(from, to) <= CameraArrivalDistance;
        }

        return true;
    }
}
