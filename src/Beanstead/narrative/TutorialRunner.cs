/*
 * Runs the tutorials of a period, with the active one held in NarrativeProgress. Update starts one
 * if none is active, adds this frame's events to its counters and completes it, and all three can
 * happen in a single call. A delayed marker is handed to the world as a DelayedAction and checks
 * again, when it fires, that its tutorial is still running. Start and Complete both request a save
 * after changing the progress.
 */
using Beanstead.Frame;
using Beanstead.Progression;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>
/// One tutorial at a time: the first of the day whose triggers hold starts with its hint and markers, counts
/// this frame's events while it runs, and ends with them taken down.
/// </summary>
internal sealed class TutorialRunner
{
    private readonly NarrativeContext context;
    private readonly TriggerEvaluator triggers;
    private readonly NarrativeEvents events;
    private readonly ITutorialMarkers markers;
    private readonly EcsPool<DelayedAction> delayedActionPool;

    public TutorialRunner(NarrativeContext context, TriggerEvaluator triggers, NarrativeEvents events, ITutorialMarkers markers)
    {
        this.context = context;
        this.triggers = triggers;
        this.events = events;
        this.markers = markers;
        delayedActionPool = context.World.GetPool<DelayedAction>();
    }

    public void Update(NarrativePeriod period, NarrativeProgress progress)
    {
        if (progress.ActiveTutorial == null)
        {
            Start(period, progress);
        }

        // Read again because Start may just have set it; null means that no tutorial qualified.
        Tutorial? tutorial = progress.ActiveTutorial;
        if (tutorial == null)
        {
            return;
        }

        if (!tutorial.IsTutorialComplete)
        {
            Advance(tutorial, progress);
        }

        // Asked a second time because Advance may have reached the goal in this very frame.
        if (tutorial.IsTutorialComplete)
        {
            Complete(tutorial, progress);
        }
    }

    private void Start(NarrativePeriod period, NarrativeProgress progress)
    {
        foreach (Tutorial tutorial in period.Tutorials)
        {
            // The order of the list is the priority. Unlike sequences, tutorials do not wait for
            // the start offset of the level.
            if (progress.CompletedTutorialsIds.Contains(tutorial.Id) || !triggers.AllHold(period, tutorial.StartTriggers, isIgnoringStartOffsetTime: true))
            {
                continue;
            }

            // Runs before the completion check below, so that check sees the tutorial as Init
            // leaves it.
            tutorial.Init();
            progress.ActiveTutorial = tutorial;
            context.RequestSave();

            // Already done: it ends in this frame, with neither hint nor markers.
            if (tutorial.IsTutorialComplete)
            {
                return;
            }

            if (!string.IsNullOrEmpty(tutorial.TutorialHint))
            {
                context.SetHudElement(HudElementType.TutorialHint, isShown: true);
            }

            // A delay of zero or less shows the markers in this same call.
            if (tutorial.DelayShowNavigation > 0f)
            {
                ShowMarkersLater(tutorial);
            }
            else
            {
                markers.Show(tutorial);
            }

            return;
        }
    }

    // Apart, so the closure is made only for a delayed navigation, not on every pass over the tutorials.
    private void ShowMarkersLater(Tutorial tutorial)
    {
        delayedActionPool.Get(context.World.NewEntity()) = new DelayedAction
        {
            Delay = tutorial.DelayShowNavigation,
            ActionToExecute = () =>
            {
                // The tutorial may have ended, or another may have taken its place, during the
                // delay. Markers shown then would come after the RemoveAll that was meant to clear
                // them.
                if (ReferenceEquals(context.Progress.ActiveTutorial, tutorial) && !tutorial.IsTutorialComplete)
                {
                    markers.Show(tutorial);
                }
            },
        };
    }

    /// <summary>
    /// Counters grow by what this frame brought, so a tutorial at 2 items that gains 3 stands at 5;
    /// running this twice in a frame would count the events twice. The quest flag is instead read
    /// afresh from the progress. Other tutorial types are left untouched here.
    /// </summary>
    private void Advance(Tutorial tutorial, NarrativeProgress progress)
    {
        switch (tutorial)
        {
            case ItemsCollectedTutorial collected:
                collected.CollectedItemsCount += events.ItemsGained(NarrativeContext.EntityOf(collected.ItemsContainerEntity), collected.CollectableItemType);
                break;
            case FillContainerTutorial fill:
                fill.FillItemsCount += events.ItemsGained(NarrativeContext.EntityOf(fill.ItemsContainerEntity));
                break;
            case BuyUpgradeTutorial upgrade:
                upgrade.CurrentUpgradesCount += events.UpgradesBought(UpgradeSourceType.None);
                break;
            case QuestCompleteTutorial questComplete:
                questComplete.IsQuestComplete = progress.CompletedQuestsIds.Contains(questComplete.QuestId);
                break;
        }
    }

    private void Complete(Tutorial tutorial, NarrativeProgress progress)
    {
        context.SendEvent("tutor_done", tutorial.Id);
        // A repeatable tutorial is not recorded as completed, so a later Update can start it again
        // once its triggers hold.
        if (!tutorial.IsRepeatable)
        {
            progress.CompletedTutorialsIds.Add(tutorial.Id);
        }

        // Cleared before the save is requested, so the finished tutorial is no longer the active
        // one by then.
        progress.ActiveTutorial = null;
        context.SetHudElement(HudElementType.TutorialHint, isShown: false);
        context.RequestSave();
        // Also runs for a tutorial that ended before its markers were shown; the loops then simply
        // find nothing of its own.
        markers.RemoveAll();
    }
}
