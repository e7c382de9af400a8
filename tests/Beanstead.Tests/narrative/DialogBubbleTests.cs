/*
 * Drives the bubble through a NarrativeWorld step by step and checks both what it shows and what
 * the narrative makes of it. Apart from the character count, the tests share one path: add a
 * sequence with a DialogueAction, attach the bubble through NarrativeHud.WithBubble, then call
 * Start with that HUD. From there Tap and the passing steps move the bubble from WaitingForStart
 * through ShowingText to WaitingForContinue, and StepUntil waits for a state, a text or a
 * completed sequence. Reading times and HoldsSequence decide whether a tap is needed and whether
 * the story waits.
 */
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Narrative;
using Beanstead.Ui;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The dialogue bubble: typing, page turns by tap or by reading time, the end of its dialogue action, and lines read during play.</summary>
public sealed class DialogBubbleTests
{
    /// <summary>
    /// The bold tags drop out and leave "Hi there", 2 + 1 + 5 = 8 characters; a sprite counts as
    /// none, so just a and b remain. A closing bracket with no opening one before it is plain text,
    /// which keeps the third case at 5.
    /// </summary>
    [Theory]
    [InlineData("Hi <b>there</b>", 8)]
    [InlineData("a<sprite index=[3]>b", 2)]
    [InlineData("5 > 3", 5)]
    [InlineData("", 0)]
    public void Only_characters_outside_mark_up_count_for_the_typing_time(string text, int visible)
        => Assert.Equal(visible, DialogBubbleHudElement.VisibleCharacters(text));

    [Fact]
    public void Taps_complete_a_line_turn_the_page_and_after_the_last_line_end_the_dialogue_and_hide_the_bubble()
    {
        var world = new NarrativeWorld();
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, world.Part<DialogueAction>(a => a.Lines = ["first.line.key", "second"]));
        HudService hud = NarrativeHud.WithBubble(world, out DialogBubbleHudElement bubble);
        world.Start(hud);

        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.ShowingText);
        Assert.Equal("first.line.key", bubble.DialogueLabel!.Text);
        // The line must still be typing, with fewer than its 14 characters visible, for the next
        // tap to show that it completes the line and does not turn the page.
        Assert.True(bubble.DialogueLabel.VisibleCharacterCount < "first.line.key".Length);

        bubble.Tap();
        world.Step();
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);
        Assert.True(bubble.DialogueLabel.VisibleCharacterCount >= "first.line.key".Length);

        bubble.Tap();
        world.Step();
        Assert.Equal("second", bubble.DialogueLabel.Text);
        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue);
        // A fully typed last line does not finish the action; it stays Active until the tap that
        // follows.
        Assert.Equal(NarrativeActionState.Active, world.Progress.CurrentActionState);

        bubble.Tap();
        world.Step();
        Assert.False(world.System.NarrativeEntity.Has<DialoguePresentationData>());
        Assert.True(hud.HasElementHidden(HudElementType.DialogBubble));
        world.StepUntil(() => world.Progress.CompletedSequencesIds.Contains(SequenceId.FirstOpen), 3);
    }

    [Fact]
    public void A_tap_while_the_bubble_slides_in_completes_the_first_line_as_soon_as_it_is_typed()
    {
        var world = new NarrativeWorld();
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, world.Part<DialogueAction>(a => a.Lines = ["a rather long first line"]));
        HudService hud = NarrativeHud.WithBubble(world, out DialogBubbleHudElement bubble);
        world.Start(hud);

        world.Step();
        // This tap comes while the bubble is still in WaitingForStart and is not lost: the first
        // state seen after that is WaitingForContinue, with no ShowingText in between.
        bubble.Tap();
        world.StepUntil(() => bubble.State != DialogBubbleHudElementState.WaitingForStart);
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);
    }

    [Fact]
    public void Lines_with_a_reading_time_turn_by_themselves_and_the_last_one_ends_a_holding_dialogue_without_a_tap()
    {
        var world = new NarrativeWorld();
        DialogueAction dialogue = world.Part<DialogueAction>(a =>
        {
            a.Lines = ["one", "two", "three"];
            // Times match the lines by index: "one" is read for a second, "two" has 0 and so waits
            // for a tap, "three" ends after half a second.
            a.LineReadTimes = [1f, 0f, 0.5f];
        });
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, dialogue);
        HudService hud = NarrativeHud.WithBubble(world, out DialogBubbleHudElement bubble);
        world.Start(hud);

        // The first line is typed, then read for a second before the page turns.
        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue);
        // Still the first line after 50 steps and the second within 20 more, which brackets the
        // turn from both sides.
        world.Step(50);
        Assert.Equal("one", bubble.DialogueLabel!.Text);
        world.StepUntil(() => bubble.DialogueLabel.Text == "two", 20);

        // The second has no reading time: it waits for the tap, as every line did before.
        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue);
        // Far longer than the first line stayed up, so a turn by time would have shown by now.
        world.Step(300);
        Assert.Equal("two", bubble.DialogueLabel.Text);
        Assert.Equal(GameplayState.NarrativeSequence, world.RuntimeData.GameplayState);
        bubble.Tap();
        world.StepUntil(() => bubble.DialogueLabel.Text == "three", 3);

        world.StepUntil(() => world.Progress.CompletedSequencesIds.Contains(SequenceId.FirstOpen), 120);
        Assert.True(hud.HasElementHidden(HudElementType.DialogBubble));
        Assert.False(world.System.NarrativeEntity.Has<DialoguePresentationData>());
    }

    [Fact]
    public void A_dialogue_that_does_not_hold_its_sequence_is_read_during_play_and_shows_the_camera_what_each_line_speaks_of()
    {
        var world = new NarrativeWorld();
        Transform sack = world.Runtime.CreateObject("Sack").Transform;
        Transform machine = world.Runtime.CreateObject("Machine").Transform;
        DialogueAction dialogue = world.Part<DialogueAction>(a =>
        {
            a.Lines = ["beans", "machine", "doors"];
            a.LineReadTimes = [0.5f, 0.5f, 0.5f];
            // Matched to the lines by index; the null for "doors" still leads to a request, one
            // with no object to look at.
            a.LineCameraFocus = [sack, machine, null];
            a.HoldsSequence = false;
        });
        world.Sequence(world.Period(PeriodId.Level1), SequenceId.FirstOpen, null, dialogue, world.Part<SwitchOrderPlaceAction>(a => a.IsOpen = true));
        HudService hud = NarrativeHud.WithBubble(world, out DialogBubbleHudElement bubble);
        world.Start(hud);

        // The sequence runs past the dialogue at once and gives the player the café back.
        world.StepUntil(() => world.Progress.CompletedSequencesIds.Contains(SequenceId.FirstOpen), 10);
        world.Step();
        Assert.Equal(GameplayState.MainGameplay, world.RuntimeData.GameplayState);
        Assert.False(hud.HasElementHidden(HudElementType.DialogBubble));
        Assert.True(bubble.IsDetached);
        Assert.False(world.System.NarrativeEntity.Has<DialoguePresentationData>());

        // Meanwhile the lines go on by themselves, each asking the camera for what it speaks of, then for nothing.
        var texts = new List<string>();
        // The condition also serves as a recorder. A text is added when it is not empty and
        // differs from the last one kept, so a line that stays up for many steps is listed once.
        world.StepUntil(() =>
        {
            if (bubble.DialogueLabel!.Text is { Length: > 0 } text && (texts.Count == 0 || texts[^1] != text))
            {
                texts.Add(text);
            }

            return hud.HasElementHidden(HudElementType.DialogBubble);
        });
        Assert.Equal(["beans", "machine", "doors"], texts);
        var focus = new List<Transform?>();
        foreach (Entity request in world.World.Filter<Inc<ChangeCameraFocusRequest>>())
        {
            focus.Add(request.Get<ChangeCameraFocusRequest>().FocusTransform);
        }

        // One request per line, and they are still there to count after the reading ends. The
        // checks that follow do not depend on the order in which the filter returns them.
        Assert.Equal(3, focus.Count);
        Assert.Contains(sack, focus);
        Assert.Contains(machine, focus);
        Assert.Contains(null, focus);

        // Its end is nothing the narrative waits for.
        Assert.Equal(NarrativeActionState.NotActive, world.Progress.CurrentActionState);
        Assert.False(world.SaveData.IsCustomersLock);
    }

    [Fact]
    public void A_dialogue_the_story_starts_while_another_is_read_during_play_takes_the_bubble_over()
    {
        var world = new NarrativeWorld();
        SceneObject period = world.Period(PeriodId.Level1);
        world.Sequence(period, SequenceId.FirstOpen, null, world.Part<DialogueAction>(a =>
        {
            a.Lines = ["read while playing", "and on"];
            // Without holding, FirstOpen completes while its lines are still being read, and that
            // completion is the trigger SecondOpen waits for.
            a.HoldsSequence = false;
        }));
        DialogueAction next = world.Part<DialogueAction>(a => a.Lines = ["listen"]);
        world.Sequence(period, SequenceId.SecondOpen, [world.Part<SequenceCompletedTrigger>(t => t.SequenceId = SequenceId.FirstOpen)], next);
        HudService hud = NarrativeHud.WithBubble(world, out DialogBubbleHudElement bubble);
        world.Start(hud);

        world.StepUntil(() => world.Progress.ActiveSequence?.Id == SequenceId.SecondOpen, 20);
        world.StepUntil(() => bubble.DialogueLabel!.Text == "listen", 120);
        // The bubble now serves a dialogue that holds its sequence, so it is no longer detached,
        // and the single tap below ends both.
        Assert.False(bubble.IsDetached);
        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue);
        bubble.Tap();
        world.StepUntil(() => world.Progress.CompletedSequencesIds.Contains(SequenceId.SecondOpen), 5);
        Assert.True(hud.HasElementHidden(HudElementType.DialogBubble));
    }
}
