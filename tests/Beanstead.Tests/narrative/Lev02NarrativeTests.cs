using System.Numerics;
using Beanstead.Assistants;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Logging;
using Engine.Scenes;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>
/// The corner café's script: five days in order, each opening on its title and ending on its gift, the kinds
/// the story leans on, and a whole play-through (purchases paid, orders counted) in which the player always has
/// something to go after, up to the door to the third café.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev02NarrativeTests
{
    private const ItemType Cash = ItemType.DollarCurrency;

    // A player never sees a frame or two between a finished step and the next one; anything longer is a gap.
    private const int LongestUndirectedFrames = 30;

    [Fact]
    public void Five_days_open_on_their_title_end_on_a_gift_and_use_the_kinds_the_corner_is_built_on()
    {
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { Level = 2 });
        run.RunToLevel();
        run.Step(10);
        Assert.Equal("Lev02", run.LoadedLevelScene()!.Name);
        Assert.Empty(capture.Messages(LogLevel.Warning).Concat(capture.Messages(LogLevel.Error)));
        NarrativeData data = run.Runtime.Scenes.FindObjectOfType<NarrativeData>()!;
        List<QuestId> quests = CafeScript.AssertFiveDays(data);

        Assert.Equal(quests.Distinct(), quests);
        Assert.InRange(quests.Count, 5, 9);

        NarrativeSequence[] sequences = [.. data.Periods.SelectMany(p => p.Sequences)];
        Assert.Contains(sequences, s => s.Id == SequenceId.RateUs2 && s.Actions.Any(a => a is RateUsAction));
        Assert.Contains(sequences, s => s.Id == SequenceId.Notification2
            && s.Actions.OfType<TransitionScreenAction>().Select(a => (a.ScreenType, a.NeedShow)).SequenceEqual([(UiScreenType.Notifications, true), (UiScreenType.Notifications, false)]));
        Type[] triggerKinds = [.. sequences.SelectMany(s => s.Triggers).Concat(data.Periods.SelectMany(p => p.Tutorials).SelectMany(t => t.StartTriggers)).Select(t => t.GetType()).Distinct()];
        Type[] actionKinds = [.. sequences.SelectMany(s => s.Actions).Select(a => a.GetType()).Distinct()];
        Assert.Subset(
            triggerKinds.ToHashSet(),
            new HashSet<Type> { typeof(ActiveQuestTrigger), typeof(QuestNotCompletedTrigger), typeof(HeroFullStoredItemsWalletTrigger), typeof(SellableBoughtTrigger), typeof(HeroHasItemTrigger) });
        Assert.Subset(
            actionKinds.ToHashSet(),
            new HashSet<Type> { typeof(ChangeHeroSpawnAction), typeof(TriggerAnimationAction), typeof(SwitchLockAction), typeof(SwitchObjectActivityAction), typeof(RateUsAction) });
        Tutorial[] tutorials = [.. data.Periods.SelectMany(p => p.Tutorials)];
        Assert.Contains(tutorials, t => t is MoveTutorial);
        Assert.Contains(tutorials, t => t is FullContainerTutorial);

        // Each animation the story triggers is one its animator can take.
        foreach (TriggerAnimationAction animation in sequences.SelectMany(s => s.Actions).OfType<TriggerAnimationAction>())
        {
            Assert.NotNull(animation.Animator);
            Assert.NotNull(animation.Animator.Controller);
            Assert.Contains(animation.Animator.Controller.Parameters, p => p.Name == animation.TriggerName);
        }
    }

    [Fact]
    public void Played_through_the_player_always_has_a_direction_and_the_door_leads_on_to_the_third_cafe()
    {
        using var corner = new CornerRun();
        GameRun run = corner.Run;

        // Day 1: a walk to the beans, orders at the bar, then the island the story unlocks and its cappuccinos.
        corner.Until(() => corner.Progress.ActiveTutorial?.Id == TutorialId.GetCoffeeBean);
        Assert.IsType<MoveTutorial>(corner.Progress.ActiveTutorial);
        Assert.True(corner.Lock("buyPlaceCapp").IsLocked);
        Assert.True(corner.Lock("buyDonutBox").IsLocked);
        run.PlaceHero(run.Place("BeanSackPlace").Transform.Position);
        corner.Until(() => corner.Progress.ActiveTutorial?.Id == TutorialId.PutCoffeeBean, 300);
        Assert.IsType<FullContainerTutorial>(corner.Progress.ActiveTutorial);
        run.PlaceHero(run.Place("CoffeeMachinePlace").Transform.Position);
        corner.Until(() => corner.Progress.CompletedTutorialsIds.Contains(TutorialId.PutCoffeeBean), 600);
        corner.Orders(8, ItemType.Espresso);
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.BuyCoffeeMachine), 900);
        Assert.False(corner.Lock("buyPlaceCapp").IsLocked);
        corner.Buy("buyPlaceCapp");
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.GetEspresso), 900);
        corner.Orders(6, ItemType.Cappuccino);
        corner.UntilDay(PeriodId.Level2);
        Assert.Equal("Up", corner.AnimatorState("Blinds", "Raising", "Up"));

        // Day 2: the donut box and the first table were held back by padlocks until today.
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.BuyDonutBox), 900);
        Assert.False(corner.Lock("buyDonutBox").IsLocked);
        Assert.False(corner.Lock("buyTable0").IsLocked);
        Assert.True(corner.Lock("hireWaiter").IsLocked);
        corner.Buy("buyDonutBox");
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.GetCoffeeBean), 900);
        corner.Orders(10, ItemType.Donut);
        corner.UntilDay(PeriodId.Level3);

        // Day 3: the waiter, then the rating request.
        corner.Until(() => corner.Progress.ActiveTutorial?.Id == TutorialId.BuyWaiterTutorial, 900);
        Assert.False(corner.Lock("hireWaiter").IsLocked);
        corner.Buy("hireWaiter");
        corner.Until(() => run.EntityOf<EcsEntityGameObject>("Waiter").Has<Active>(), 60);
        corner.UntilDay(PeriodId.Level4);
        Assert.True(corner.RateUsShown);

        // Day 4: two upgrades, the notifications prompt while the day goes on, and tomorrow's start by the door.
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.PutCoffeeBean), 900);
        corner.Upgrades(2);
        corner.Until(() => corner.Progress.ActiveQuestsIds.Contains(QuestId.BuyCafe), 900);
        corner.Until(() => corner.NotificationsShown, 900);
        corner.Orders(24, ItemType.Espresso);
        corner.UntilDay(PeriodId.Level5);
        Assert.Equal(new Vector3(4f, 0f, -3.2f), run.Data.SaveData.HeroSpawnPosition!.ToVector3());

        // Day 5: the cargo bike is packed, the door comes in, its fare is paid and the third café opens.
        corner.Until(() => corner.Progress.ActiveTutorial?.Id == TutorialId.BuyCafe, 900);
        Assert.False(run.Place("FinishPlace").SceneObject.ActiveInHierarchy);
        corner.Buy("buyBike");
        corner.Until(() => run.Place("FinishPlace").SceneObject.ActiveInHierarchy, 900);
        corner.Give(run.PlaceEntity("FinishPlace").Get<Sellable>().Price[Cash]);
        corner.Until(() => corner.Progress.ActiveTutorial?.Id == TutorialId.GoToNextLevel, 900);
        run.PlaceHero(run.Place("FinishPlace").Transform.Position);
        corner.Until(() => run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, 1200);
        run.RunUntil(() => run.LoadedLevelScene()?.Name == "Lev03" && run.GameController.GameState == GameState.Gameplay, 600);
        Assert.Equal(2, run.Data.SaveData.LevelIndex);
        Assert.True(corner.LongestGap <= LongestUndirectedFrames, $"{corner.LongestGap} frames without a direction, {corner.GapPlace}");
    }

    /// <summary>The corner café's run: its buy places by their authored ids, and upgrades.</summary>
    private sealed class CornerRun() : StoryRun(new LaunchOptions { Level = 2 })
    {
        private static readonly Vector3 Rest = new(-1f, 0f, 2.3f);

        public LockedByNarrative Lock(string id) => LockOf(Name(id));

        /// <summary>Pays a buy place its price from the hero's pocket, standing on it until it is bought.</summary>
        public void Buy(string id) => BuyPlace(Name(id), Rest);

        /// <summary>Upgrades bought, as the upgrades screen buys them.</summary>
        public void Upgrades(int count)
        {
            for (int i = 0; i < count; i++)
            {
                Run.PlaceEntity(i % 2 == 0 ? "CoffeeMachinePlace" : "CappuccinoMachinePlace").Replace(new UpUpgradeObjectEvent());
                Frame();
                Run.Step();
            }
        }

        // The scene's object name of a buy place authored by id.
        private static string Name(string id) => id switch
        {
            "buyPlaceCapp" => "BuyCappuccinoPlace",
            "buyDonutBox" => "BuyDonutBoxPlace",
            "hireWaiter" => "HireWaiterPlace",
            "buyBike" => "BuyBikePlace",
            _ when id.StartsWith("buyTable", StringComparison.Ordinal) => "BuyTable" + id["buyTable".Length..],
            _ => id,
        };
    }
}
