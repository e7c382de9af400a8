/*
 * Checks what TutorialRunner does when a move tutorial starts, and whether markers shown after a
 * delay still respect what happened in between. The Tutorial helper builds two days, a hero and a
 * sack, and the hero's position alone decides whether the tutorial counts as done. Runner updates
 * and the delayed action are both called by hand, so each test picks the exact order of events.
 * RecordingMarkers notes what was shown and removed in place of real markers.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Ui;
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The tutorial runner on its own: what a start brings up, and markers that come late.</summary>
public sealed class TutorialRunnerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_brings_up_the_hint_and_the_markers_unless_the_tutorial_is_already_done_and_ends_at_once(bool isDoneAtStart)
    {
        var world = new NarrativeWorld();
        MoveTutorial tutorial = Tutorial(world, out Transform hero, delay: 0f);
        // The sack is at x = 5 and the tutorial completes within 1: from 4.5 the distance is 0.5,
        // done at once; from 0 it is 5, still to do.
        hero.Position = new Vector3(isDoneAtStart ? 4.5f : 0f, 0, 0);
        var parts = new NarrativeParts(world);
        var markers = new RecordingMarkers();
        var runner = new TutorialRunner(parts.Context, parts.Triggers, parts.Events, markers);

        runner.Update(parts.Period(), world.Progress);

        if (isDoneAtStart)
        {
            Assert.Null(world.Progress.ActiveTutorial);
            Assert.Equal([TutorialId.GetCoffeeBean], world.Progress.CompletedTutorialsIds);
            // Counts showings rather than the present state, so a hint that flashed up and was
            // hidden again would fail too.
            Assert.Equal(0, parts.Shows(HudElementType.TutorialHint));
            Assert.Empty(markers.Shown);
            // Ending removes the markers even though none were shown.
            Assert.Equal(1, markers.Removals);
            Assert.Equal(["tutor_done_GetCoffeeBean"], parts.SentEvents);
            // One request more than the running case below, which asks once for its start; the end
            // in the same Update accounts for the second.
            Assert.Equal(2, parts.SaveRequests);
        }
        else
        {
            Assert.Same(tutorial, world.Progress.ActiveTutorial);
            Assert.True(parts.IsShown(HudElementType.TutorialHint));
            Assert.Equal([tutorial], markers.Shown);
            Assert.Equal(0, markers.Removals);
            Assert.Empty(parts.SentEvents);
            Assert.Equal(1, parts.SaveRequests);
        }
    }

    /// <summary>
    /// The delayed action outlives the moment that queued it, so each row changes the world before
    /// it runs. In the second row the hero has arrived but the runner has had no Update since, so
    /// the action can't rely on the tutorial having been ended.
    /// </summary>
    [Theory]
    [InlineData("still running", 1)]
    [InlineData("done, not yet seen by the runner", 0)]
    [InlineData("done and ended", 0)]
    [InlineData("the day changed", 0)]
    public void Markers_that_come_late_appear_only_for_the_tutorial_still_running(string meanwhile, int shown)
    {
        var world = new NarrativeWorld();
        Tutorial(world, out Transform hero, delay: 2f);
        var parts = new NarrativeParts(world);
        var markers = new RecordingMarkers();
        var runner = new TutorialRunner(parts.Context, parts.Triggers, parts.Events, markers);
        runner.Update(parts.Period(), world.Progress);
        // With a delay of 2 the start queues the markers instead of showing them.
        Assert.Empty(markers.Shown);

        // Matches both rows that begin with "done"; they differ in whether the runner gets another
        // Update below.
        if (meanwhile.StartsWith("done", StringComparison.Ordinal))
        {
            hero.Position = new Vector3(4.5f, 0, 0);
        }

        if (meanwhile == "done and ended")
        {
            runner.Update(parts.Period(), world.Progress);
        }
        else if (meanwhile == "the day changed")
        {
            new PeriodChanger(parts.Context).Change(PeriodId.Level2);
        }

        // Exactly one action is queued in all four rows: neither the tutorial's end nor the change
        // of day takes it away, so the check has to happen when it runs.
        DelayedAction later = Assert.Single(Delayed(world));
        Assert.Equal(2f, later.Delay);
        later.ActionToExecute!();
        Assert.Equal(shown, markers.Shown.Count);
    }

    // A move tutorial from the hero to a sack 5 units away, done within 1.
    private static MoveTutorial Tutorial(NarrativeWorld world, out Transform hero, float delay)
    {
        SceneObject day = world.Period(PeriodId.Level1);
        // An empty second day, there for the test that changes the period to Level2.
        world.Period(PeriodId.Level2);
        hero = world.Runtime.CreateObject("Hero").Transform;
        Transform sack = world.Runtime.CreateObject("Sack").Transform;
        sack.Position = new Vector3(5, 0, 0);
        MoveTutorial tutorial = world.Runtime.CreateObject("Tutorial", day.Transform).AddComponent<MoveTutorial>();
        (tutorial.Id, tutorial.SourceTransform, tutorial.TargetTransform, tutorial.CompleteDistance) = (TutorialId.GetCoffeeBean, hero, sack, 1f);
        (tutorial.TutorialHint, tutorial.DelayShowNavigation) = ("Go to the sack", delay);
        return tutorial;
    }

    private static List<DelayedAction> Delayed(NarrativeWorld world)
    {
        var found = new List<DelayedAction>();
        foreach (Entity entity in world.World.Filter<Inc<DelayedAction>>())
        {
            found.Add(entity.Get<DelayedAction>());
        }

        return found;
    }
}
