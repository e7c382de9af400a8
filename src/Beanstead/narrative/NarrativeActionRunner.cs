using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Ui;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>
/// What each kind of action does when it begins, the waits that complete the actions that do not end at once,
/// and the replay at level start of the effects that are not saved.
/// </summary>
internal sealed class NarrativeActionRunner
{
    public const float CameraArrivalDistance = 0.5f;

    private readonly NarrativeContext context;
    private readonly PeriodChanger periods;
    private readonly EcsFilter<Inc<FollowingTargetCamera>> cameras;
    private readonly EcsPool<DialoguePresentationData> dialoguePool;
    private readonly EcsPool<WaitForSecondsPresentationData> waitForSecondsPool;
    private readonly EcsPool<WaitForCameraPresentationData> waitForCameraPool;
    private readonly EcsPool<WaitingForScreenHideData> waitingForScreenPool;
    private readonly EcsPool<ChangeCameraTargetRequest> changeCameraPool;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool;
    private readonly EcsPool<LockedByNarrative> lockPool;
    private readonly EcsPool<StartCraftRecipeRequest> craftRequestPool;
    private readonly EcsPool<FollowingTargetCamera> cameraPool;
    private readonly EcsPool<Sellable> sellablePool;
    private bool isDialogueFallbackReported;

    public NarrativeActionRunner(NarrativeContext context, PeriodChanger periods)
    {
        this.context = context;
        this.periods = periods;
        EcsWorld world = context.World;
        cameras = world.Filter<Inc<FollowingTargetCamera>>();
        dialoguePool = world.GetPool<DialoguePresentationData>();
        waitForSecondsPool = world.GetPool<WaitForSecondsPresentationData>();
        waitForCameraPool = world.GetPool<WaitForCameraPresentationData>();
        waitingForScreenPool = world.GetPool<WaitingForScreenHideData>();
        changeCameraPool = world.GetPool<ChangeCameraTargetRequest>();
        activatePool = world.GetPool<ActivateGameObjectRequest>();
        deactivatePool = world.GetPool<DeactivateGameObjectRequest>();
        lockPool = world.GetPool<LockedByNarrative>();
        craftRequestPool = world.GetPool<StartCraftRecipeRequest>();
        cameraPool = world.GetPool<FollowingTargetCamera>();
        sellablePool = world.GetPool<Sellable>();
    }

    private Entity NarrativeEntity => context.NarrativeEntity;

    private SaveData SaveData => context.SaveData;

    /// <summary>The begin step of an action; true when the action is done at once.</summary>
    public bool Begin(NarrativeProgress progress, NarrativeAction action)
    {
        switch (action)
        {
            case DialogueAction dialogue:
                return BeginDialogue(dialogue);
            case ChangeCameraTargetAction cameraTarget:
                if (cameraTarget.TargetTransform != null)
                {
                    changeCameraPool.Get(context.World.NewEntity()).TargetTransform = cameraTarget.TargetTransform;
                }

                return true;
            case WaitForSecondsAction wait:
                waitForSecondsPool.Replace(NarrativeEntity, new WaitForSecondsPresentationData { WaitForSecondsAction = wait });
                return false;
            case WaitForCameraAction waitForCamera:
                waitForCameraPool.Replace(NarrativeEntity, new WaitForCameraPresentationData { WaitForCameraAction = waitForCamera });
                return false;
            case SwitchObjectActivityAction switchActivity:
                SwitchActivity(switchActivity);
                return true;
            case SwitchUiPanelAction uiPanel:
                SaveData.IsFactoryPanelShow = uiPanel.IsActive;
                context.RequestSave();
                return true;
            case SwitchLockAction switchLock:
                SetLock(switchLock);
                return true;
            case TriggerAnimationAction animation:
                animation.Animator?.SetTrigger(animation.TriggerName ?? "");
                return true;
            case PlayTimelineAction timeline:
                timeline.PlayableDirector?.Play();
                return true;
            case CraftRecipeAction craft:
                craftRequestPool.Get(context.World.NewEntity()).CraftItemType = craft.CraftItemType;
                return true;
            case GiftAction:
                return BeginGift(progress);
            case TransitionScreenAction transition:
                TransitionScreen(transition);
                return true;
            case ChangePeriodAction changePeriod:
                periods.Change(changePeriod.PeriodId);
                return false;
            case SheepsEscapeAction or DestroyRunawaySheepsAction or SpecialOrderAction or NotificationAction:
                return true;
            case QuestSelectionAction questSelection:
                context.SetHudElement(HudElementType.QuestSelection, questSelection.IsShow);
                return true;
            case SwitchOrderPlaceAction orderPlace:
                SaveData.IsCustomersLock = !orderPlace.IsOpen;
                context.RequestSave();
                return true;
            case ChangeHeroSpawnAction heroSpawn:
                SaveData.HeroSpawnPosition = Vector3Data.FromVector3(heroSpawn.SpawnPosition);
                context.RequestSave();
                return true;
            case RateUsAction:
                if (context.RateUs is { IsRateUsAvailable: true } && TryShowScreen(UiScreenType.RateUs))
                {
                    waitingForScreenPool.Replace(NarrativeEntity, new WaitingForScreenHideData { ScreenType = UiScreenType.RateUs });
                    return false;
                }

                return true;

            // It has nothing to do, and waiting for nothing would hold the sequence for ever.
            case MarkHelpWithTrashCanAsShownAction:
                return true;
            default:
                throw new InvalidOperationException(Log.Format("Unknown narrative action: {0}", action.GetType().Name));
        }
    }

    /// <summary>Completes the running action once its timer, its camera or its screen is done with.</summary>
    public void UpdateWaits(NarrativeProgress progress, float deltaTime)
    {
        if (waitForSecondsPool.Has(NarrativeEntity))
        {
            ref WaitForSecondsPresentationData wait = ref waitForSecondsPool.Get(NarrativeEntity);
            wait.CurrentTime += deltaTime;
            if (wait.CurrentTime >= wait.WaitForSecondsAction.WaitTime)
            {
                waitForSecondsPool.Remove(NarrativeEntity);
                progress.CurrentActionState = NarrativeActionState.Completed;
            }
        }

        if (waitForCameraPool.Has(NarrativeEntity) && HasCameraArrived())
        {
            waitForCameraPool.Remove(NarrativeEntity);
            progress.CurrentActionState = NarrativeActionState.Completed;
        }

        if (waitingForScreenPool.Has(NarrativeEntity)
            && context.CurrentScreen != waitingForScreenPool.Get(NarrativeEntity).ScreenType)
        {
            waitingForScreenPool.Remove(NarrativeEntity);
            progress.CurrentActionState = NarrativeActionState.Completed;
        }
    }

    /// <summary>A building sandbox shows the level as every sequence would leave it.</summary>
    public void ApplyAllObjectSwitches(NarrativeData data)
    {
        foreach (NarrativePeriod period in data.Periods)
        {
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                foreach (NarrativeAction action in sequence.Actions)
                {
                    // A buy place the story brings in stays gone once it has been paid for.
                    if (action is SwitchObjectActivityAction switchActivity && !(switchActivity.IsActive && IsBought(NarrativeContext.EntityOf(switchActivity.EntityGameObject))))
                    {
                        SwitchActivity(switchActivity);
                    }
                }
            }
        }
    }

    // Locks are not saved and close again at every level start, while the sequences that opened them do not
    // run again: replay the lock switches of what the player has already been through, in authored order.
    public void ReapplyLocks(NarrativeData data, NarrativeProgress progress)
    {
        NarrativePeriod? current = data.GetPeriodById(progress.CurrentNarrativePeriodId);
        if (current == null)
        {
            return;
        }

        foreach (NarrativePeriod period in data.Periods)
        {
            bool isEarlier = !ReferenceEquals(period, current);
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                if (isEarlier || progress.CompletedSequencesIds.Contains(sequence.Id))
                {
                    ReapplyLocksOf(sequence);
                }
            }

            if (!isEarlier)
            {
                return;
            }
        }
    }

    // The quest selection element is shown by a sequence that does not run again after a restart: show it
    // as the day's completed sequences last left it.
    public void ReapplyQuestSelection(NarrativeData data, NarrativeProgress progress)
    {
        NarrativePeriod? current = data.GetPeriodById(progress.CurrentNarrativePeriodId);
        if (current == null)
        {
            return;
        }

        QuestSelectionAction? last = null;
        foreach (NarrativeSequence sequence in current.Sequences)
        {
            if (!progress.CompletedSequencesIds.Contains(sequence.Id))
            {
                continue;
            }

            foreach (NarrativeAction action in sequence.Actions)
            {
                if (action is QuestSelectionAction questSelection)
                {
                    last = questSelection;
                }
            }
        }

        if (last != null)
        {
            context.SetHudElement(HudElementType.QuestSelection, last.IsShow);
        }
    }

    private void ReapplyLocksOf(NarrativeSequence sequence)
    {
        foreach (NarrativeAction action in sequence.Actions)
        {
            // Whatever came after a day change in its sequence never ran.
            if (action is ChangePeriodAction)
            {
                return;
            }

            if (action is SwitchLockAction switchLock)
            {
                SetLock(switchLock);
            }
        }
    }

    private bool BeginDialogue(DialogueAction dialogue)
    {
        HudService? hud = context.Hud;
        if (hud == null || !hud.HasElement(HudElementType.DialogBubble))
        {
            // Nobody could read the lines out, so nobody would ever end the dialogue.
            if (!isDialogueFallbackReported)
            {
                isDialogueFallbackReported = true;
                Log.Warning("There is no dialogue bubble; dialogues end at once");
            }

            return true;
        }

        dialoguePool.Replace(NarrativeEntity, new DialoguePresentationData { DialogueAction = dialogue });
        hud.ShowHudElement(HudElementType.DialogBubble);

        // A dialogue read during play leaves its lines to the bubble and lets the sequence go on.
        return !dialogue.HoldsSequence;
    }

    private bool BeginGift(NarrativeProgress progress)
    {
        // Without a gift being counted there is nothing to hand out.
        if (progress.ActiveGift == null || !TryShowScreen(UiScreenType.DayCompleted))
        {
            return true;
        }

        waitingForScreenPool.Replace(NarrativeEntity, new WaitingForScreenHideData { ScreenType = UiScreenType.DayCompleted });
        return false;
    }

    private void TransitionScreen(TransitionScreenAction transition)
    {
        if (context.Ui == null)
        {
            return;
        }

        if (transition.NeedShow)
        {
            TryShowScreen(transition.ScreenType);
        }
        else if (context.Ui.CurrentScreenType == transition.ScreenType)
        {
            context.Ui.HideActiveScreen();
        }
    }

    // A screen the game does not have would leave its action waiting for ever.
    private bool TryShowScreen(UiScreenType type)
    {
        if (context.Ui == null)
        {
            return false;
        }

        foreach (UiScreen screen in context.Ui.Screens)
        {
            if (screen.ScreenType == type)
            {
                context.Ui.ChangeActiveScreen(type);
                return true;
            }
        }

        Log.Warning("There is no screen of type {0}; the narrative goes on without it", type);
        return false;
    }

    private bool IsBought(Entity entity) => entity.IsAlive && sellablePool.Has(entity) && sellablePool.Get(entity).State == SellableState.Bought;

    private void SwitchActivity(SwitchObjectActivityAction action)
    {
        Entity entity = NarrativeContext.EntityOf(action.EntityGameObject);
        if (!entity.IsAlive)
        {
            return;
        }

        if (action.IsActive)
        {
            deactivatePool.Remove(entity);
            activatePool.Get(entity);
        }
        else
        {
            activatePool.Remove(entity);
            deactivatePool.Get(entity);
        }
    }

    private void SetLock(SwitchLockAction action)
    {
        Entity entity = NarrativeContext.EntityOf(action.EntityGameObject);
        if (entity.IsAlive && lockPool.Has(entity))
        {
            lockPool.Get(entity).IsLocked = action.IsLocked;
        }
    }

    // Without a camera, or without a target, there is nothing to wait for. The camera has arrived when it stands
    // over where it is heading: its target plus its offset, or wherever its framing puts it.
    private bool HasCameraArrived()
    {
        foreach (Entity entity in cameras)
        {
            FollowingTargetCamera camera = cameraPool.Get(entity);
            if (camera.TargetTransform is not { IsAlive: true } target || camera.CameraTransform is not { IsAlive: true } cameraTransform)
            {
                return true;
            }

            Vector3 from = cameraTransform.Position;
            Vector3 to = camera.IsFramed ? camera.Destination : target.Position + camera.Offset;
            from.Y = 0f;
            to.Y = 0f;
            return Vector3.Distance(from, to) <= CameraArrivalDistance;
        }

        return true;
    }
}
