/*
 * Runs the period's tutorials one at a time. UpdateTutorials starts the first one whose triggers
 * all hold, feeds it this frame's events, and completes it once it reports itself complete.
 * Starting shows the hint and creates the navigation pointers, at once or through a delayed
 * action; completing hides the hint and marks the pointers for destruction. The active tutorial
 * lives in NarrativeProgress but is not saved, only the ids of completed ones are.
 */
using System.Globalization;
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Ui;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Narrative;

public sealed partial class NarrativeSystem
{
    public const int TutorialNavigationPointerId = 5000;
    public const int TutorialTargetPointerId = 5001;

    /// <summary>
    /// May be absent; tutorials then run without pointers.
    /// </summary>
    private readonly EcsEntityGameObjectFactory? factory = null;
    private readonly EcsFilter<Inc<NavigationPointer>> navigationPointers = null!;
    private readonly EcsFilter<Inc<TargetPointer>> targetPointers = null!;
    private readonly EcsPool<NavigationPointer> navigationPointerPool = null!;
    private readonly EcsPool<DelayedAction> delayedActionPool = null!;

    private void UpdateTutorials(NarrativePeriod period, NarrativeProgress progress)
    {
        // Start, advance and complete follow in one pass, so a tutorial can begin and end in the
        // same update.
        if (progress.ActiveTutorial == null)
        {
            StartTutorial(period, progress);
        }

        Tutorial? tutorial = progress.ActiveTutorial;
        if (tutorial == null)
        {
            return;
        }

        if (!tutorial.IsTutorialComplete)
        {
            AdvanceTutorial(tutorial, progress);
        }

        // Asked again rather than joined with else, because the step above may just have finished
        // the tutorial.
        if (tutorial.IsTutorialComplete)
        {
            CompleteTutorial(tutorial, progress);
        }
    }

    private void StartTutorial(NarrativePeriod period, NarrativeProgress progress)
    {
        foreach (Tutorial tutorial in period.Tutorials)
        {
            if (progress.CompletedTutorialsIds.Contains(tutorial.Id) || !AllHold(period, tutorial.StartTriggers))
            {
                continue;
            }

            // Init must come before IsTutorialComplete is read, since the tutorial object holds
            // its own counts.
            tutorial.Init();
            progress.ActiveTutorial = tutorial;
            RequestSave();
            // Already complete after Init: no hint or pointer is shown, and UpdateTutorials
            // completes it right after this returns.
            if (tutorial.IsTutorialComplete)
            {
                return;
            }

            if (!string.IsNullOrEmpty(tutorial.TutorialHint))
            {
                SetHudElement(HudElementType.TutorialHint, isShown: true);
            }

            if (tutorial.DelayShowNavigation > 0f)
            {
                CreateNavigationLater(tutorial);
            }
            else
            {
                CreateNavigation(tutorial);
            }

            return;
        }
    }

    // Apart, so the closure is made only for a delayed navigation, not on every pass over the tutorials.
    private void CreateNavigationLater(Tutorial tutorial)
    {
        delayedActionPool.Get(world.NewEntity()) = new DelayedAction
        {
            Delay = tutorial.DelayShowNavigation,
            ActionToExecute = () =>
            {
                // The tutorial may have ended or given way to another during the delay. Progress
                // is read afresh because a period change replaces the whole object, and pointers
                // made too late would have no completion left to remove them.
                if (ReferenceEquals(Progress.ActiveTutorial, tutorial) && !tutorial.IsTutorialComplete)
                {
                    CreateNavigation(tutorial);
                }
            },
        };
    }

    private bool AllHold(NarrativePeriod period, NarrativeTrigger[] triggers)
    {
        // An empty trigger list holds, so such a tutorial can start at once.
        foreach (NarrativeTrigger trigger in triggers)
        {
            if (!IsTriggerConditionsMet(period, trigger, isIgnoringStartOffsetTime: true))
            {
                return false;
            }
        }

        return true;
    }

    private void AdvanceTutorial(Tutorial tutorial, NarrativeProgress progress)
    {
        // Types not listed gain nothing here and finish only when their own IsTutorialComplete
        // turns true.
        switch (tutorial)
        {
            case ItemsCollectedTutorial collected:
                Entity collector = EntityOf(collected.ItemsContainerEntity);
                foreach (Entity entity in containerChangedEvents)
                {
                    ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
                    if (changed.ContainerEntity == collector && changed.DeltaItemCount > 0 && changed.ItemType == collected.CollectableItemType)
                    {
                        // Only additions of the one item type count. The sum is not capped, unlike
                        // a quest record.
                        collected.CollectedItemsCount += changed.DeltaItemCount;
                    }
                }

                break;
            case FillContainerTutorial fill:
                Entity filled = EntityOf(fill.ItemsContainerEntity);
                foreach (Entity entity in containerChangedEvents)
                {
                    ItemsContainerChangedEvent changed = containerChangedPool.Get(entity);
                    if (changed.ContainerEntity == filled && changed.DeltaItemCount > 0)
                    {
                        fill.FillItemsCount += changed.DeltaItemCount;
                    }
                }

                break;
            case BuyUpgradeTutorial upgrade:
                // None stands for every kind of upgradable, so any level bought this frame counts.
                upgrade.CurrentUpgradesCount += UpgradesBought(Progression.UpgradeSourceType.None);
                break;
            case QuestCompleteTutorial questComplete:
                // Looked up in the completed list, not in an event, so a quest finished before the
                // tutorial began counts as well.
                questComplete.IsQuestComplete = progress.CompletedQuestsIds.Contains(questComplete.QuestId);
                break;
        }
    }

    private void CompleteTutorial(Tutorial tutorial, NarrativeProgress progress)
    {
        analytics?.SendEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", "tutor_done", tutorial.Id));
        // A repeatable tutorial is not recorded, so StartTutorial may pick it again whenever its
        // triggers hold.
        if (!tutorial.IsRepeatable)
        {
            progress.CompletedTutorialsIds.Add(tutorial.Id);
        }

        progress.ActiveTutorial = null;
        SetHudElement(HudElementType.TutorialHint, isShown: false);
        RequestSave();
        // Takes every pointer in the world, not just those of this tutorial, which fits as long as
        // only the active tutorial has any.
        foreach (Entity entity in navigationPointers)
        {
            destroyPool.Get(entity);
        }

        foreach (Entity entity in targetPointers)
        {
            destroyPool.Get(entity);
        }
    }

    private void CreateNavigation(Tutorial tutorial)
    {
        if (factory == null)
        {
            return;
        }

        // Target and source are checked apart, so a tutorial may have a marker, an arrow, both or
        // neither; a null or dead transform is skipped.
        if (tutorial.TargetTransform is { IsAlive: true } target)
        {
            // The marker's place is worked out once, here, from the target's position at this
            // moment plus the offset.
            factory.Produce(TutorialTargetPointerId, target.Position + tutorial.TargetPositionOffset);
        }

        if (tutorial.SourceTransform is { IsAlive: true } source)
        {
            EcsEntityGameObject arrow = factory.Produce(TutorialNavigationPointerId, source, Vector3.Zero);
            if (navigationPointerPool.Has(arrow.Entity))
            {
                // The arrow gets the transform itself rather than a position. The target was not
                // checked for this branch, so it may be null or dead here.
                navigationPointerPool.Get(arrow.Entity).TargetTransform = tutorial.TargetTransform;
            }
        }
    }
}
