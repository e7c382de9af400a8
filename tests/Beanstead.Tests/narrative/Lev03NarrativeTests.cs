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
/// The harbour café's script: five days in order, each opening on its title and ending on its gift, the kinds
/// the story leans on, and a whole play-through (purchases paid, orders counted) in which the player always has
/// something to go after, up to the ferry that leads back to the first café.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev03NarrativeTests
{
    private const ItemType Cash = ItemType.DollarCurrency;

    // A player never sees a frame or two between a finished step and the next one; anything longer is a gap.
    private const int LongestUndirectedFrames = 30;

    [Fact]
    public void Five_days_open_on_their_title_end_on_a_gift_and_use_the_kinds_the_harbour_is_built_on()
    {
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { Level = 3 });
        run.RunToLevel();
        run.Step(10);
        Assert.Equal("Lev03", run.LoadedLevelScene()!.Name);
        Assert.Empty(capture.Messages(LogLevel.Warning).Concat(capture.Messages(LogLevel.Error)));
        NarrativeData data = run.Runtime.Scenes.FindObjectOfType<NarrativeData>()!;
        List<QuestId> quests = CafeScript.AssertFiveDays(data);

        Assert.Equal(quests.Distinct(), quests);
        Assert.InRange(quests.Count, 5, 9);

        NarrativeSequence[] sequences = [.. data.Periods.SelectMany(p => p.Sequences)];
        Assert.Contains(sequences, s => s.Id == SequenceId.RateUs3 && s.Actions.Any(a => a is RateUsAction));
        Assert.Contains(sequences, s => s.Id == SequenceId.Notification3
            && s.Actions.OfType<TransitionScreenAction>().Select(a => (a.ScreenType, a.NeedShow)).SequenceEqual([(UiScreenType.Notifications, true), (UiScreenType.Notifications, false)]));
        Type[] triggerKinds = [.. sequences.SelectMany(s => s.Triggers).Concat(data.Periods.SelectMany(p => p.Tutorials).SelectMany(t => t.StartTriggers)).Select(t => t.GetType()).Distinct()];
        Type[] actionKinds = [.. sequences.SelectMany(s => s.Actions).Select(a => a.GetType()).Distinct()];
        Assert.Subset(
            triggerKinds.ToHashSet(),
            new HashSet<Type> { typeof(NoActiveCustomersTrigger), typeof(AllQuestsCompletedTrigger), typeof(CustomerNearCoffeeBar), typeof(ActiveObjectTrigger), typeof(SellableBoughtTrigger), typeof(HeroHasItemTrigger) });
        Assert.Subset(
            actionKinds.ToHashSet(),
            new HashSet<Type> { typeof(SwitchUiPanelAction), typeof(ChangeHeroSpawnAction), typeof(TriggerAnimationAction), typeof(WaitForCameraAction), typeof(SwitchLockAction), typeof(SwitchObjectActivityAction), typeof(RateUsAction) });

        // Each animation the story triggers is one its animator can take.
        foreach (TriggerAnimationAction animation in sequences.SelectMany(s => s.Actions).OfType<TriggerAnimationAction>())
        {
            Assert.NotNull(animation.Animator);
            Assert.NotNull(animation.Animator.Controller);
            Assert.Contains(animation.Animator.Controller.Parameters, p => p.Name == animation.TriggerName);
        }
    }

    [Fact]
    public void Played_through_the_player_always_has_a_direction_and_the_ferry_sails_back_to_the_first_cafe()
    {
        using var harbour = new HarbourRun();
        GameRun run = harbour.Run;

        // Day 1: beans, the milk bar the story unlocks, then orders at the hatch.
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.GetCoffeeBean));
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.True(run.Data.SaveData.IsFactoryPanelShow);
        Assert.True(harbour.Lock("buyMilkBar").IsLocked);
        run.PlaceHero(run.Place("BeanCratesPlace").Transform.Position);
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.BuyCoffeeMachine), 1800);
        Assert.False(harbour.Lock("buyMilkBar").IsLocked);
        harbour.Buy("buyMilkBar");
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.CompleteOrder), 900);
        harbour.Orders(20, ItemType.Espresso);
        harbour.UntilDay(PeriodId.Level2);

        // Day 2: the terrace's first table was held back by a padlock until today.
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.BuyCafe));
        Assert.False(harbour.Lock("buyTable0").IsLocked);
        Assert.True(harbour.Lock("hireRunner").IsLocked);
        harbour.Buy("buyTable0");
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.GetEspresso), 900);
        harbour.Orders(24, ItemType.Espresso);
        harbour.UntilDay(PeriodId.Level3);

        // Day 3: the bean boat comes in; the runner, then the donut kiosk and the rating request.
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.PutCoffeeBean), 900);
        Assert.Equal("Moored", harbour.AnimatorState("BeanBoat", "Arriving", "Moored"));
        Assert.False(harbour.Lock("hireRunner").IsLocked);
        harbour.Buy("hireRunner");
        harbour.Until(() => run.EntityOf<EcsEntityGameObject>("BeanRunner").Has<Active>(), 60);
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.BuyDonutBox), 900);
        harbour.Buy("buyDonutBox");
        harbour.UntilDay(PeriodId.Level4);
        Assert.True(harbour.RateUsShown);

        // Day 4: the barman, the notifications prompt, the waiter, and tomorrow's start out front.
        harbour.Until(() => harbour.Progress.ActiveQuestsIds.Contains(QuestId.BuyCashRegister), 900);
        harbour.Buy("hireBarman");
        harbour.Until(() => harbour.Progress.ActiveTutorial?.Id == TutorialId.BuyWaiterTutorial, 900);
        Assert.True(harbour.NotificationsShown);
        harbour.Buy("hireWaiter");
        harbour.UntilDay(PeriodId.Level5);
        Assert.NotNull(run.Data.SaveData.HeroSpawnPosition);

        // Day 5: the ticket puts the gangway out, the fare is paid there, and the ferry leaves.
        harbour.Until(() => harbour.Progress.ActiveTutorial?.Id == TutorialId.BuyCashRegister, 900);
        Assert.False(run.Place("FinishPlace").SceneObject.ActiveInHierarchy);
        harbour.Buy("buyTicket");
        harbour.Until(() => run.Place("FinishPlace").SceneObject.ActiveInHierarchy, 900);
        Entity finish = run.PlaceEntity("FinishPlace");
        int fare = finish.Get<Sellable>().Price[Cash];
        harbour.Give(fare);
        harbour.Until(() => harbour.Progress.ActiveTutorial?.Id == TutorialId.GoToNextLevel, 900);
        run.PlaceHero(run.Place("FinishPlace").Transform.Position);
        harbour.Until(() => run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, 1200);
        run.RunUntil(() => run.LoadedLevelScene()?.Name == "Lev01" && run.GameController.GameState == GameState.Gameplay, 600);
        Assert.True(run.Data.SaveData.IsCompleteGame);
        Assert.Equal(0, run.Data.SaveData.LevelIndex);
        Assert.True(harbour.LongestGap <= LongestUndirectedFrames, $"{harbour.LongestGap} frames without a direction, {harbour.GapPlace}");
    }

    /// <summary>The harbour café's run: its buy places by their authored ids.</summary>
    private sealed class HarbourRun() : StoryRun(new LaunchOptions { Level = 3 })
    {
        private static readonly Vector3 Rest = new(-3.8f, 0f, 2.6f);

        public LockedByNarrative Lock(string id) => LockOf(Name(id));

        /// <summary>Pays a buy place its price from the hero's pocket, standing on it until it is bought.</summary>
        public void Buy(string id) => BuyPlace(Name(id), Rest);

        // The scene's object name of a buy place authored by id.
        private static string Name(string id) => id switch
        {
            "buyMilkBar" => "BuyMilkBarPlace",
            "hireRunner" => "HireRunnerPlace",
            "buyDonutBox" => "BuyDonutBoxPlace",
            "hireBarman" => "HireBarmanPlace",
            "hireWaiter" => "HireWaiterPlace",
            "buyTicket" => "BuyTicketPlace",
            _ when id.StartsWith("buyTable", StringComparison.Ordinal) => "BuyTable" + id["buyTable".Length..],
            _ => id,
        };
    }
}
