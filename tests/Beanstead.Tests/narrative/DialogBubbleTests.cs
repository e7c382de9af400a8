/*
 * Drives the dialogue bubble through a small NarrativeWorld whose single sequence holds one
 * DialogueAction. The world is stepped by hand and taps are sent straight to the bubble, so a test
 * decides in which state each tap arrives. What a tap does depends on that state, and the tests
 * read it back after stepping.
 */
using Beanstead.Narrative;
using Beanstead.Ui;

namespace Beanstead.Tests.Narrative;

/// <summary>The dialogue bubble: typing, page turns by tap, and the end of its dialogue action.</summary>
public sealed class DialogBubbleTests
{
    /// <summary>
    /// The first case keeps "Hi there", 8 characters with the space. A sprite tag adds nothing,
    /// leaving "a" and "b", and a lone "&gt;" that closes no tag counts as text.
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
        Assert.True(bubble.DialogueLabel.VisibleCharacterCount < "first.line.key".Length);

        // This tap lands while the line is still being typed, so it only reveals the rest; turning
        // the page takes a second one.
        bubble.Tap();
        world.Step();
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);
        Assert.True(bubble.DialogueLabel.VisibleCharacterCount >= "first.line.key".Length);

        bubble.Tap();
        world.Step();
        Assert.Equal("second", bubble.DialogueLabel.Text);
        // No tap is given here: the second line types itself out, and the action stays active
        // until the tap after it.
        world.StepUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue);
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

        // A single step leaves the bubble in WaitingForStart, so the tap comes before any text. It
        // must be remembered: the first state seen after the wait is already WaitingForContinue.
        world.Step();
        bubble.Tap();
        world.StepUntil(() => bubble.State != DialogBubbleHudElementState.WaitingForStart);
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);
    }
}
