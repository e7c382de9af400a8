/*
 * Keeps the narrative moving one step per Update call, with where it stands held in
 * NarrativeProgress and not in this class. A call may pick a sequence, then does one of three
 * things: begins the first action, waits for the current one, or begins the next or ends the
 * sequence. An action index of -1 means that the active sequence has not begun. The action state
 * gates each step, and it turns Completed here when the runner reports an action finished at once.
 */
using Beanstead.Frame;
using Beanstead.Ui;

namespace Beanstead.Narrative;

/// <summary>
/// Finds the sequence whose triggers hold and walks it one action a frame, with the game in the sequence state
/// and saving off while it runs.
/// </summary>
internal sealed class SequencePlayer
{
    private readonly NarrativeContext context;
    private readonly TriggerEvaluator triggers;
    private readonly NarrativeActionRunner actions;

    public SequencePlayer(NarrativeContext context, TriggerEvaluator triggers, NarrativeActionRunner actions)
    {
        this.context = context;
        this.triggers = triggers;
        this.actions = actions;
    }

    public void Update(NarrativePeriod period, NarrativeProgress progress)
    {
        // A new sequence is looked for only with no screen open; one that is already active goes
        // on whatever screen is showing.
        if (progress.ActiveSequence == null && context.CurrentScreen == UiScreenType.None)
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
            context.RequestGameplayState(GameplayState.NarrativeSequence);
            context.RuntimeData.IsSaveProgressAvailable = false;
            BeginAction(progress, sequence, 0);
            return;
        }

        if (progress.CurrentActionState != NarrativeActionState.Completed)
        {
            return;
        }

        // With three actions that each finish at once, calls one to three begin actions 0, 1 and 2
        // and the fourth ends the sequence. With no actions the limit is -1, so the second call
        // ends it.
        if (progress.CurrentActionIndex >= sequence.Actions.Length - 1)
        {
            EndSequence(progress, sequence);
            return;
        }

        BeginAction(progress, sequence, progress.CurrentActionIndex + 1);
    }

    private NarrativeSequence? FindQualifyingSequence(NarrativePeriod period, NarrativeProgress progress)
    {
        // The order of the period's sequences is their priority: the first one not yet completed
        // whose triggers hold wins.
        foreach (NarrativeSequence sequence in period.Sequences)
        {
            if (!progress.CompletedSequencesIds.Contains(sequence.Id)
                && triggers.AllHold(period, sequence.Triggers, isIgnoringStartOffsetTime: false))
            {
                return sequence;
            }
        }

        return null;
    }

    private void EndSequence(NarrativeProgress progress, NarrativeSequence sequence)
    {
        progress.CompletedSequencesIds.Add(sequence.Id);
        context.SendEvent("sequence_complete", sequence.Id);
        progress.ActiveSequence = null;
        progress.CurrentActionIndex = -1;
        progress.CurrentActionState = NarrativeActionState.NotActive;
        context.RequestGameplayState(GameplayState.MainGameplay);
        // Saving is allowed again before the save is requested, and the progress fields are
        // already reset by then.
        context.RuntimeData.IsSaveProgressAvailable = true;
        context.RequestSave();
    }

    private void BeginAction(NarrativeProgress progress, NarrativeSequence sequence, int index)
    {
        progress.CurrentActionIndex = index;
        // Set before the runner is called, so an action that needs more time stays Active and
        // holds Update back.
        progress.CurrentActionState = NarrativeActionState.Active;
        NarrativeAction? action = sequence.GetActionByIndex(index);
        if (action == null)
        {
            // A sequence without actions has nothing to wait for.
            progress.CurrentActionState = NarrativeActionState.Completed;
            return;
        }

        if (actions.Begin(progress, action))
        {
            progress.CurrentActionState = NarrativeActionState.Completed;
        }
    }
}
