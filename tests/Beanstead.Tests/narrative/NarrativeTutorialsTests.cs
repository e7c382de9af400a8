/*
 * Checks when tutorials start, what completes them and what Progress records, by stepping a
 * NarrativeWorld frame by frame. Each test places a tutorial component under the day's object,
 * calls Start, then moves a transform or raises an event and steps again. A running tutorial is
 * seen in ActiveTutorial; once complete it leaves there, and its id goes to CompletedTutorialsIds
 * unless it is repeatable.
 */
using System.Numerics;
using Beanstead.Items;
using Beanstead.Narrative;
using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>Tutorials of the day: when they start, what completes them, and what is recorded.</summary>
public sealed class NarrativeTutorialsTests
{
    /// <summary>
    /// The rows cover a lasting tutorial, a repeatable one, and one whose source already stands
    /// within the complete distance of 1 when it starts.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 1)]
    [InlineData(true, 5f, 0)]
    [InlineData(false, 0.5f, 1)]
    public void A_move_tutorial_completes_when_its_source_reaches_the_target_and_only_a_lasting_one_is_recorded(bool isRepeatable, float startDistance, int recorded)
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        Transform hero = world.Runtime.CreateObject("Hero").Transform;
        Transform sack = world.Runtime.CreateObject("Sack").Transform;
        // The sack is 3 units above the hero, well over the complete distance, yet the tutorial
        // must still complete. This holds only if height is left out: at a horizontal gap of 0.9
        // the full distance would be about 3.1.
        sack.Position = new Vector3(startDistance, 3, 0);
        MoveTutorial tutorial = world.Runtime.CreateObject("Tutorial", day.Transform).AddComponent<MoveTutorial>();
        (tutorial.Id, tutorial.SourceTransform, tutorial.TargetTransform, tutorial.CompleteDistance, tutorial.IsRepeatable) = (TutorialId.GetCoffeeBean, hero, sack, 1f, isRepeatable);
        world.Start();

        world.Step();
        if (startDistance > 1f)
        {
            Assert.Same(tutorial, world.Progress.ActiveTutorial);
            world.Step(3);
            Assert.Same(tutorial, world.Progress.ActiveTutorial);
            // For a start distance of 5 the hero moves to 4.1, which leaves a gap of 0.9, just
            // inside the limit of 1.
            hero.Position = new Vector3(startDistance - 0.9f, 0, 0);
            world.Step();
        }

        // An already complete tutorial starts and ends in the same frame; a repeatable one is never recorded.
        Assert.Null(world.Progress.ActiveTutorial);
        Assert.Equal(recorded, world.Progress.CompletedTutorialsIds.Count);
    }

    [Fact]
    public void A_collect_tutorial_starts_from_what_the_container_holds_and_counts_only_its_own_gains_of_the_kind()
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        EcsEntityGameObject shelf = world.Bound(out Entity shelfEntity);
        ItemsContainer container = NarrativeTestHero.Container(10, ItemsCarrierType.Hero, ItemType.CoffeeBean);
        // Only the approved wallet is filled, so the starting count of 1 asserted below comes from
        // there and not from the current wallet.
        container.ApprovedItemsWallet[ItemType.CoffeeBean] = 1;
        shelfEntity.Replace(container);
        SceneObject tutorialObject = world.Runtime.CreateObject("Tutorial", day.Transform);
        ItemsCollectedTutorial tutorial = tutorialObject.AddComponent<ItemsCollectedTutorial>();
        (tutorial.Id, tutorial.ItemsContainerEntity, tutorial.CollectableItemType, tutorial.CollectableValue) = (TutorialId.PutCoffeeBean, shelf, ItemType.CoffeeBean, 3);
        // Placing the trigger under the tutorial's object is what makes the tutorial wait for
        // BuyCafe. The tutorials in the other tests have no trigger and start on the first step.
        world.Part<QuestCompletedTrigger>(t => t.QuestId = QuestId.BuyCafe).Transform.SetParent(tutorialObject.Transform);
        world.Start();

        world.Step();
        Assert.Null(world.Progress.ActiveTutorial);
        world.Progress.CompletedQuestsIds.Add(QuestId.BuyCafe);
        world.Step();
        Assert.Equal(1, tutorial.CollectedItemsCount);

        // Each event fails one condition: the wrong kind, a loss, and another container. The count
        // must stay at 1, so a loss does not take back progress already made.
        Changed(world, shelfEntity, ItemType.Espresso, 5);
        Changed(world, shelfEntity, ItemType.CoffeeBean, -1);
        Changed(world, world.World.NewEntity(), ItemType.CoffeeBean, 5);
        world.Step();
        Assert.Equal(1, tutorial.CollectedItemsCount);

        // The starting 1 plus this gain of 2 reaches the target of 3. The wallet itself is not
        // changed here, so the progress comes from the event.
        Changed(world, shelfEntity, ItemType.CoffeeBean, 2);
        world.Step();
        Assert.Null(world.Progress.ActiveTutorial);
        Assert.Equal([TutorialId.PutCoffeeBean], world.Progress.CompletedTutorialsIds);
    }

    [Fact]
    public void An_upgrade_tutorial_points_at_the_first_spot_with_an_unbought_object_past_empty_links_and_ends_on_a_purchase()
    {
        var world = new NarrativeWorld();
        SceneObject day = world.Period(PeriodId.Level1);
        EcsEntityGameObject empty = world.Bound(out Entity emptyEntity, "Empty spot");
        // This place has no linked upgrade object, so the search has to pass over it before
        // looking at any level.
        emptyEntity.Replace(new Beanstead.Progression.UpgradePlace { Transform = empty.Transform });
        EcsEntityGameObject bought = world.Bound(out Entity boughtEntity, "Bought spot");
        Entity boughtObject = world.World.NewEntity();
        boughtObject.Replace(new Beanstead.Progression.UpgradeObject { UpgradeLevel = 2 });
        boughtEntity.Replace(new Beanstead.Progression.UpgradePlace { Transform = bought.Transform, LinkedUpgradeObjectEntity = boughtObject });
        EcsEntityGameObject fresh = world.Bound(out Entity freshEntity, "Fresh spot");
        Entity freshObject = world.World.NewEntity();
        // The level is left at its default of 0, which marks the object as unbought, against level
        // 2 on the bought one. The fresh spot is last in the list, so reaching it means that both
        // earlier ones were skipped.
        freshObject.Replace(new Beanstead.Progression.UpgradeObject());
        freshEntity.Replace(new Beanstead.Progression.UpgradePlace { Transform = fresh.Transform, LinkedUpgradeObjectEntity = freshObject });
        BuyUpgradeTutorial tutorial = world.Runtime.CreateObject("Tutorial", day.Transform).AddComponent<BuyUpgradeTutorial>();
        (tutorial.Id, tutorial.UpgradePlaceEntityGameObjects) = (TutorialId.BuyWaiterTutorial, [empty, bought, fresh]);
        world.Start();

        world.Step();
        Assert.Same(fresh.Transform, tutorial.TargetTransform);
        // The purchase event goes on the linked upgrade object, not on the place that the tutorial
        // lists, so the tutorial has to follow the link to notice it.
        freshObject.Replace(new Beanstead.Progression.UpUpgradeObjectEvent());
        world.Step();
        Assert.Equal([TutorialId.BuyWaiterTutorial], world.Progress.CompletedTutorialsIds);
    }

    /// <summary>
    /// Raises the event on a new entity each time, so the three changes raised before one Step
    /// above all reach it.
    /// </summary>
    private static void Changed(NarrativeWorld world, Entity container, ItemType type, int delta)
        => world.World.NewEntity().Replace(new ItemsContainerChangedEvent { ContainerEntity = container, ItemType = type, DeltaItemCount = delta });
}
