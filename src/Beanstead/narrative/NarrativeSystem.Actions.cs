/*
 * Carries out the narrative's actions as they begin and restores their lasting effects after a
 * load. BeginActionStep sends each action to a helper or a pool and says whether it is finished;
 * an action that must wait leaves its wait data on narrativeEntity. ChangePeriod swaps in a new
 * NarrativeProgress, whose quest and gift indices must then be rebuilt, quests first. The Apply
 * and Reapply methods walk the authored periods and sequences again and repeat object, lock and
 * HUD switches without running whole sequences.
 */
using System.Globalization;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Ui;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Narrative;

public sealed partial class NarrativeSystem
{
    // The begin step of an action; true when the action is done at once.
    private bool BeginActionStep(NarrativeProgress progress, NarrativeAction action)
    {
        // A false result means the action is not finished here. The waiting cases first put data
        // on narrativeEntity saying what they wait for, so a new waiting case must do the same or
        // nothing tells what would end it.
        switch (action)
        {
            case DialogueAction dialogue:
                return BeginDialogue(dialogue);
            case ChangeCameraTargetAction cameraTarget:
                // Without a target no request is made, yet the action still counts as done, so the
                // sequence goes on.
                if (cameraTarget.TargetTransform != null)
                {
                    changeCameraPool.Get(world.NewEntity()).TargetTransform = cameraTarget.TargetTransform;
                }

                return true;
            case WaitForSecondsAction wait:
                waitForSecondsPool.Replace(narrativeEntity, new WaitForSecondsPresentationData { WaitForSecondsAction = wait });
                return false;
            case WaitForCameraAction waitForCamera:
                waitForCameraPool.Replace(narrativeEntity, new WaitForCameraPresentationData { WaitForCameraAction = waitForCamera });
                return false;
            case SwitchObjectActivityAction switchActivity:
                SwitchActivity(EntityOf(switchActivity.EntityGameObject), switchActivity.IsActive);
                return true;
            case SwitchUiPanelAction uiPanel:
                // Only the saved flag changes here; no panel is touched directly.
                saveData.IsFactoryPanelShow = uiPanel.IsActive;
                RequestSave();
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
                craftRequestPool.Get(world.NewEntity()).CraftItemType = craft.CraftItemType;
                return true;
            case GiftAction:
                return BeginGift(progress);
            case TransitionScreenAction transition:
                TransitionScreen(transition);
                return true;
            case ChangePeriodAction changePeriod:
                ChangePeriod(changePeriod.PeriodId);
                // The progress passed in is no longer the saved one once the period has changed.
                // The new one stands at no running action, so this action is not reported as done
                // against it.
                return false;
            case SheepsEscapeAction or DestroyRunawaySheepsAction or SpecialOrderAction or NotificationAction:
                // These actions have no effect at this step and finish at once; listing them keeps
                // them out of the throwing default.
                return true;
            case QuestSelectionAction questSelection:
                SetHudElement(HudElementType.QuestSelection, questSelection.IsShow);
                return true;
            case SwitchOrderPlaceAction orderPlace:
                // The sense is turned round: an open order place is saved as customers not locked.
                saveData.IsCustomersLock = !orderPlace.IsOpen;
                RequestSave();
                return true;
            case ChangeHeroSpawnAction heroSpawn:
                saveData.HeroSpawnPosition = Vector3Data.FromVector3(heroSpawn.SpawnPosition);
                RequestSave();
                return true;
            case RateUsAction:
                // Availability is tested first, so the screen is not opened when rating is
                // unavailable. A null service, an unavailable rating or a missing screen all end
                // the action at once.
                if (rateUsService is { IsRateUsAvailable: true } && TryShowScreen(UiScreenType.RateUs))
                {
                    waitingForScreenPool.Replace(narrativeEntity, new WaitingForScreenHideData { ScreenType = UiScreenType.RateUs });
                    return false;
                }

                return true;

            // It has nothing to do, and waiting for nothing would hold the sequence for ever.
            case MarkHelpWithTrashCanAsShownAction:
                return true;
            default:
                // A new action type must get a case of its own above; it stops the game here
                // rather than being skipped unnoticed.
                throw new InvalidOperationException(Log.Format("Unknown narrative action: {0}", action.GetType().Name));
        }
    }

    private bool BeginDialogue(DialogueAction dialogue)
    {
        if (hudService == null || !hudService.HasElement(HudElementType.DialogBubble))
        {
            // Nobody could read the lines out, so nobody would ever end the dialogue.
            if (!isDialogueFallbackReported)
            {
                // Set before logging and not cleared here, so a level with many dialogues does not
                // repeat the warning.
                isDialogueFallbackReported = true;
                Log.Warning("There is no dialogue bubble; dialogues end at once");
            }

            return true;
        }

        dialoguePool.Replace(narrativeEntity, new DialoguePresentationData { DialogueAction = dialogue });
        hudService.ShowHudElement(HudElementType.DialogBubble);
        return false;
    }

    private bool BeginGift(NarrativeProgress progress)
    {
        // Without a gift being counted there is nothing to hand out.
        if (progress.ActiveGift == null || !TryShowScreen(UiScreenType.DayCompleted))
        {
            return true;
        }

        // While this wait is on narrativeEntity, UpdateGifts does not choose the next gift, so the
        // one after it cannot start counting behind the open screen.
        waitingForScreenPool.Replace(narrativeEntity, new WaitingForScreenHideData { ScreenType = UiScreenType.DayCompleted });
        return false;
    }

    private void TransitionScreen(TransitionScreenAction transition)
    {
        if (uiService == null)
        {
            return;
        }

        if (transition.NeedShow)
        {
            // The result is not needed: this action does not wait for the screen, so a missing one
            // costs only the warning.
            TryShowScreen(transition.ScreenType);
        }
        else if (uiService.CurrentScreenType == transition.ScreenType)
        {
            // Reached only when the named screen is the current one, so a different screen that
            // has since been opened stays up.
            uiService.HideActiveScreen();
        }
    }

    // A screen the game does not have would leave its action waiting for ever.
    private bool TryShowScreen(UiScreenType type)
    {
        if (uiService == null)
        {
            return false;
        }

        // The screen list is searched before switching, so that a true result means the screen
        // exists and a caller can wait for it to be hidden.
        foreach (UiScreen screen in uiService.Screens)
        {
            if (screen.ScreenType == type)
            {
                uiService.ChangeActiveScreen(type);
                return true;
            }
        }

        Log.Warning("There is no screen of type {0}; the narrative goes on without it", type);
        return false;
    }

    private void SwitchActivity(Entity entity, bool isActive)
    {
        // An action may name an object whose entity is gone or was not found; the switch is then
        // dropped.
        if (!entity.IsAlive)
        {
            return;
        }

        if (isActive)
        {
            // The opposite request is taken off first, so an entity does not carry both. When
            // several switches hit one entity in a row, the last one decides.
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
        Entity entity = EntityOf(action.EntityGameObject);
        // Has comes before Get because pools here also use Get to add a component; an object
        // without a lock must not be given one.
        if (entity.IsAlive && lockPool.Has(entity))
        {
            lockPool.Get(entity).IsLocked = action.IsLocked;
        }
    }

    private void SetHudElement(HudElementType type, bool isShown)
    {
        // No HUD and a HUD without this element are treated alike: the request is ignored, so
        // callers need no check of their own.
        if (hudService == null || !hudService.HasElement(type))
        {
            return;
        }

        if (isShown)
        {
            hudService.ShowHudElement(type);
        }
        else
        {
            hudService.HideHudElement(type);
        }
    }

    private void ChangePeriod(PeriodId periodId)
    {
        // The new progress has no active quests, so the quest element goes away until
        // ActivateQuest shows it again.
        SetHudElement(HudElementType.Quests, isShown: false);
        // Only the period id is carried over. Completed quests, sequences and tutorials, gift
        // decisions and quest records all start empty, which is why ReapplyLocks cannot look up
        // the sequences of earlier periods.
        var next = new NarrativeProgress { CurrentNarrativePeriodId = periodId };
        saveData.NarrativeProgress = next;
        // The day goes up by one whichever period is chosen, even if the script jumps ahead or
        // back.
        saveData.DayIndex++;
        if (Data != null)
        {
            // The indices are not saved and start empty in a new progress. Quests come first,
            // since IndexGifts looks its quest up in QuestsIndices.
            IndexQuests(Data, next);
            IndexGifts(Data, next);
        }

        if (TryGetHero(out Entity hero))
        {
            EmptyHeroStack(hero);
        }

        RequestSave();
        // Index -1 and NotActive belong together: no action runs in the new period until a
        // sequence is started.
        next.CurrentActionIndex = -1;
        next.CurrentActionState = NarrativeActionState.NotActive;
    }

    private void EmptyHeroStack(Entity hero)
    {
        // Both components are taken by ref so the writes below reach the stored data. They are
        // read without a check, so the hero must carry both.
        ref ItemsContainer container = ref containerPool.Get(hero);
        ref ItemsStorage storage = ref storagePool.Get(hero);
        if (storage.LinkedEntities != null)
        {
            foreach (Entity item in storage.LinkedEntities)
            {
                // Dead entities and those without an Item are passed over here, but the Clear
                // below still drops them from the stack.
                if (item.IsAlive && item.Has<Item>())
                {
                    ItemType type = item.Get<Item>().ItemType;
                    // Only the types found in the stack are set to zero; other entries in these
                    // two wallets stay. Three items of one type write the same zero three times,
                    // which does no harm.
                    container.CurrentItemsWallet[type] = 0;
                    container.ApprovedItemsWallet[type] = 0;
                    destroyPool.Get(item);
                }
            }

            // Cleared after the loop, because a list must not change while it is being enumerated.
            storage.LinkedEntities.Clear();
        }

        // Slot coordinates and position describe the same free place, so they are reset together,
        // to match a stack with nothing in it.
        storage.FreeSlotCoords = new Int3(1, 1, 1);
        storage.FreeSlotPosition = System.Numerics.Vector3.Zero;

        // The limit already holds the bought capacity on top of the base; keep it.
        int limit = container.StoredItemsWallet.Limit;
        container.StoredItemsWallet.Clear();
        container.StoredItemsWallet.SetLimit(limit);
        container.ItemsFillTarget.Clear();
    }

    private static void IndexQuests(NarrativeData data, NarrativeProgress progress)
    {
        progress.QuestsIndices.Clear();
        // Gift entries hold quest indices, so they go stale with the quests. After this call the
        // gift map stays empty until IndexGifts runs.
        progress.QuestsWithGiftsIndices.Clear();
        foreach (NarrativePeriod period in data.Periods)
        {
            // The index starts from 0 in each period, while the map spans all of them. With two
            // periods of three quests, the first quest of the second gets 0, not 3.
            for (int j = 0; j < period.Quests.Length; j++)
            {
                // Ids must be unique across the whole level, not just within a period, because one
                // map holds them all; TryAdd refuses the second use instead of overwriting the
                // first.
                if (!progress.QuestsIndices.TryAdd(period.Quests[j].Id, j))
                {
                    throw new InvalidOperationException(Log.Format("Quest id is used twice in the level's narrative: {0}", period.Quests[j].Id));
                }
            }
        }
    }

    private static void IndexGifts(NarrativeData data, NarrativeProgress progress)
    {
        foreach (NarrativePeriod period in data.Periods)
        {
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                GiftAction? gift = null;
                foreach (NarrativeAction action in sequence.Actions)
                {
                    if (action is GiftAction found)
                    {
                        // Only the first gift action of a sequence is indexed; a second one in the
                        // same sequence would get no entry.
                        gift = found;
                        break;
                    }
                }

                // A sequence without a gift needs no quest trigger, so it is left before the
                // checks below.
                if (gift == null)
                {
                    continue;
                }

                QuestCompletedTrigger? questCompleted = null;
                foreach (NarrativeTrigger trigger in sequence.Triggers)
                {
                    if (trigger is QuestCompletedTrigger found)
                    {
                        questCompleted = found;
                        break;
                    }
                }

                if (questCompleted == null)
                {
                    throw new InvalidOperationException(Log.Format("Sequence with gift must have a quest completed trigger. Sequence id: {0}", sequence.Id));
                }

                // The quest may belong to any period, but it must exist, since its index marks
                // where the counting towards the gift ends.
                if (!progress.QuestsIndices.TryGetValue(questCompleted.QuestId, out int questIndex))
                {
                    throw new InvalidOperationException(Log.Format("The quest of a gift sequence is not a quest of the level: {0}", questCompleted.QuestId));
                }

                // ChooseGift later reads this as the end of the gift's quest range. If two
                // sequences hand out the same gift, the later one in authored order overwrites the
                // earlier.
                progress.QuestsWithGiftsIndices[gift.GiftIdHash] = questIndex;
            }
        }
    }

    /// <summary>
    /// Takes every switch of every period, whatever the player has reached. An object switched on
    /// in one sequence and off in a later one ends with the off request, as SwitchActivity lets the
    /// last call win.
    /// </summary>
    private void ApplyAllObjectSwitches(NarrativeData data)
    {
        foreach (NarrativePeriod period in data.Periods)
        {
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                foreach (NarrativeAction action in sequence.Actions)
                {
                    if (action is SwitchObjectActivityAction switchActivity)
                    {
                        SwitchActivity(EntityOf(switchActivity.EntityGameObject), switchActivity.IsActive);
                    }
                }
            }
        }
    }

    // Locks are not saved and close again at every level start, while the sequences that opened them do not
    // run again: replay the lock switches of what the player has already been through, in authored order.
    private void ReapplyLocks(NarrativeData data, NarrativeProgress progress)
    {
        NarrativePeriod? current = data.GetPeriodById(progress.CurrentNarrativePeriodId);
        if (current == null)
        {
            return;
        }

        foreach (NarrativePeriod period in data.Periods)
        {
            // Relies on Periods being in play order and on GetPeriodById returning the same
            // instance. With the second of three periods current, the first is replayed whole, the
            // second only for its completed sequences, and the third not at all.
            bool isEarlier = !ReferenceEquals(period, current);
            foreach (NarrativeSequence sequence in period.Sequences)
            {
                // Completed ids cover only the current period, since a period change starts a new
                // list. Sequences of earlier periods are therefore taken as played without a
                // lookup.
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
    private void ReapplyQuestSelection(NarrativeData data, NarrativeProgress progress)
    {
        NarrativePeriod? current = data.GetPeriodById(progress.CurrentNarrativePeriodId);
        if (current == null)
        {
            return;
        }

        // The last switch is remembered and applied once after the loops, so the element does not
        // flip on the way. Last means last in authored order, not in the order of completion.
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

        // If no completed sequence touched the element, it is left as it is rather than hidden.
        if (last != null)
        {
            SetHudElement(HudElementType.QuestSelection, last.IsShow);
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

            // Applied in authored order, so a lock opened and then closed within the sequence ends
            // closed.
            if (action is SwitchLockAction switchLock)
            {
                SetLock(switchLock);
            }
        }
    }

    /// <summary>
    /// Joins key and id with an underscore. The invariant culture keeps event names the same
    /// whatever the player's language settings.
    /// </summary>
    private string QuestEventName(string key, QuestId id) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, id);
}
