using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Progression;
using Beanstead.Customers;
using Beanstead.Assistants;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Scenes;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>
/// The first café's script, played headless: the welcome read during play, the café bought and switched on, the
/// first day and the next; its five days in order, and a whole play-through in which the player always has
/// something to go after, the trash can shown when the barista's hands are full of what nobody takes, up to the
/// next café.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev01NarrativeTests
{
    [Fact]
    public void The_welcome_is_read_during_play_showing_the_camera_the_room_the_bare_counter_and_the_gold_spot_while_the_first_tutorial_runs()
    {
        using var run = new GameRun();
        run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;
        Assert.True(run.Data.SaveData.IsCustomersLock);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // The first tutorial's marker shows at once, before a line is spoken: the café is bought first, two steps
        // from the barista, so near that the arrow waits.
        run.Step(2);
        Assert.Equal(TutorialId.BuyCafe, Progress().ActiveTutorial!.Id);
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<TargetPointerProvider>());
        Assert.Equal(DialogBubbleHudElementState.WaitingForStart, bubble.State);

        // The player has the café within seconds: the day's title holds the hero for a second, and a key held
        // from the start walks it within three seconds.
        int frames = 0;
        int held = 0;
        Vector3 start = run.Hero.Transform.Position;
        run.Application.Input.QueueKey(Engine.Input.Key.A, down: true);
        run.RunUntil(
            () => Progress().CompletedSequencesIds.Contains(SequenceId.FirstOpen),
            maxFrames: 180,
            eachFrame: () =>
            {
                frames++;
                held += run.Data.RuntimeData.GameplayState == GameplayState.MainGameplay ? 0 : 1;
            });
        run.Application.Input.QueueKey(Engine.Input.Key.A, down: false);
        run.Step();
        // The day's title holds it for about a second.
        Assert.InRange(held, 1, 80);
        Assert.True(start.X - run.Hero.Transform.Position.X > 2f, $"the hero walked from {start} to {run.Hero.Transform.Position} in {frames} frames");
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.True(run.Data.RuntimeData.IsSaveProgressAvailable);

        // Nobody comes in before the register is bought.
        Assert.True(run.Data.SaveData.IsCustomersLock);

        // The lines go on by themselves while the first tutorial already shows its arrow and marker.
        run.PlaceHero(start);
        Assert.True(bubble.IsDetached);
        Assert.Equal(TutorialId.BuyCafe, Progress().ActiveTutorial!.Id);
        var lines = new List<(string Text, string? Focus)>();
        run.RunUntil(
            () => Service<HudService>.Get().HasElementHidden(HudElementType.DialogBubble),
            maxFrames: 1200,
            eachFrame: () =>
            {
                if (bubble.State == DialogBubbleHudElementState.WaitingForContinue && (lines.Count == 0 || lines[^1].Text != bubble.DialogueLabel!.Text))
                {
                    lines.Add((bubble.DialogueLabel!.Text, Camera(run).FocusTransform?.SceneObject.Name));
                }
            });
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("Welcome", lines[0].Text, StringComparison.Ordinal);
        Assert.Equal(["CafeView", "CounterView", "BuyCafePlace"], lines.Select(l => l.Focus));
        Assert.Contains("gold spot", lines[2].Text, StringComparison.Ordinal);
        run.Step();
        Assert.Null(Camera(run).FocusTransform);
        Assert.Equal("Hero", Camera(run).TargetTransform!.SceneObject.Name);

        // The quest goes up on the HUD, and under it the day's gift with its four quests to go.
        run.Step(2);
        QuestsHudElement quests = run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!;
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.Quests));
        QuestHudItem line = Assert.Single(quests.HudItems);
        Assert.Equal("Open the café", line.TaskLabel!.Text);
        Assert.Equal("0/1", line.ProgressLabel!.Text);
        TutorialHintHudElement hint = run.Runtime.Scenes.FindObjectOfType<TutorialHintHudElement>(includeInactive: true)!;
        Assert.Equal("Stand on the gold spot to pay", hint.HintLabel!.Text);

        // Paid from the start cash: the lamps come on and the register's spot comes in, with its own hint.
        Assert.False(run.Place("BuyRegisterPlace").SceneObject.ActiveInHierarchy);
        run.PlaceHero(run.Place("BuyCafePlace").Transform.Position);
        run.RunUntil(() => Progress().CompletedSequencesIds.Contains(SequenceId.BuyCafe), maxFrames: 600);
        run.Step(2);
        Assert.True(run.Find<EcsEntityGameObject>("CafeLights").SceneObject.ActiveInHierarchy);
        Assert.True(run.Place("BuyRegisterPlace").SceneObject.ActiveInHierarchy);
        Assert.Equal(TutorialId.BuyCashRegister, Progress().ActiveTutorial!.Id);
        run.RunUntil(() => hint.HintLabel.Text == "Pay at the register spot", maxFrames: 60);

        // A restart resumes after the purchase: the lamps stay on and the welcome does not play again.
        string dataDir = run.DataDir;
        run.Quit();
        using var again = new GameRun(dataDir: dataDir);
        again.RunToLevel();
        again.Step(240);
        Assert.Equal(GameplayState.MainGameplay, again.Data.RuntimeData.GameplayState);
        Assert.Equal([SequenceId.FirstOpen, SequenceId.BuyCafe], again.Data.SaveData.NarrativeProgress.CompletedSequencesIds);
        Assert.True(again.Find<EcsEntityGameObject>("CafeLights").SceneObject.ActiveInHierarchy);
        Assert.False(again.Place("BuyCafePlace").SceneObject.ActiveInHierarchy);
        Assert.Contains(QuestId.BuyCashRegister, again.Data.SaveData.NarrativeProgress.ActiveQuestsIds);
    }

    [Fact]
    public void The_served_orders_end_the_first_day_with_its_gift_and_the_second_opens_with_its_own_line()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;

        // No gift counts while the café is bought: its bar stays folded away instead of reading "0/0".
        ProgressHudElement giftBar = run.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!;
        run.RunUntil(() => giftBar.IsShown, maxFrames: 600);
        run.Step();
        Assert.Equal(Vector3.Zero, giftBar.Transform.LocalScale);

        run.BuyFirstCafeOpening(run.TapDialogue);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        run.RunUntil(() => Progress().ActiveQuestsIds.Contains(QuestId.CompleteOrder), maxFrames: 1800, eachFrame: run.TapDialogue);
        run.RunUntil(() => Progress().ActiveGift != null, maxFrames: 600);
        run.Step();
        Assert.Equal(Vector3.One, giftBar.Transform.LocalScale);
        int orders = Progress().ActiveQuestsProgressData[QuestId.CompleteOrder].TotalCount;
        Assert.InRange(orders, 10, 40);
        for (int i = 0; i < orders; i++)
        {
            level.World!.NewEntity().Replace(new OrderCompletedEvent { ZoneId = ZoneId.CoffeeBar, IsServed = true });
            run.Step();
        }

        // The gift's bar fills before the day's end puts it away and opens the chest screen.
        ProgressHudElement giftProgress = giftBar;
        run.Step();
        Assert.Equal("1/1", giftProgress.ProgressLabel!.Text);
        UiService ui = Service<UiService>.Get();
        run.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayCompleted, maxFrames: 300);
        Assert.Equal(1f, giftProgress.ProgressBar!.Fill, 3);
        Assert.True(Service<HudService>.Get().HasElementHidden(HudElementType.QuestSelection));
        DayCompletedScreen screen = ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;
        GiftCard card = Assert.Single(screen.GiftCards);
        Assert.Equal("30 $", card.Label!.Text);
        Assert.Equal("<sprite index=[0]>", card.Icon!.Text);
        Assert.False(screen.AdsIcon!.ActiveSelf);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // Taken for free: the narrative records it, the chest opens, and Continue closes into the next day.
        run.Step(40);
        screen.GetRewardButton!.OnClick.Invoke();
        screen.GetRewardButton.OnClick.Invoke();
        int pilesBefore = level.World!.Filter<Inc<ItemsGroup>>().Count;
        run.RunUntil(() => screen.IsOpened, maxFrames: 10);
        Assert.Single(Progress().ClaimedGiftsIds);

        // The cash on the card lands beside the barista.
        run.Step(2);
        Assert.Equal(pilesBefore + 1, level.World!.Filter<Inc<ItemsGroup>>().Count);
        int notes = 0;
        foreach (Entity pile in level.World!.Filter<Inc<ItemsGroup>>())
        {
            notes = Math.Max(notes, pile.Get<ItemsGroup>().ItemsEntitiesInGroup.Count);
        }

        Assert.Equal(30, notes);
        Assert.Empty(Progress().SkippedGiftsIds);
        Assert.Null(Progress().ActiveGift);
        Assert.Equal("1/1", giftProgress.ProgressLabel.Text);
        run.RunUntil(() => screen.ContinueButton!.SceneObject.ActiveSelf, maxFrames: 120);
        Assert.False(screen.GetRewardButton.SceneObject.ActiveSelf);
        Assert.Equal(screen.GiftCardFlyTransform!.Transform, card.Transform.Parent);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);
        screen.ContinueButton!.OnClick.Invoke();

        run.RunUntil(() => Progress().CurrentNarrativePeriodId == PeriodId.Level2, maxFrames: 300);
        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        Assert.Equal(1, run.Data.SaveData.DayIndex);
        Assert.Equal(GameplayState.NarrativeSequence, run.Data.RuntimeData.GameplayState);
        // The day's title, then its line, read during play, and the first table's padlock is off.
        Assert.True(run.EntityOf<EcsEntityGameObject>("BuyTable4").Get<LockedByNarrative>().IsLocked);
        run.RunUntil(
            () => bubble.State == DialogBubbleHudElementState.WaitingForContinue && bubble.DialogueLabel!.Text.StartsWith("A new day", StringComparison.Ordinal),
            maxFrames: 600);
        Assert.True(bubble.IsDetached);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Empty(screen.GiftCards);
        run.RunUntil(() => Progress().CompletedSequencesIds.Contains(SequenceId.SecondOpen), maxFrames: 300, eachFrame: run.TapDialogue);
        run.Step();
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.False(run.EntityOf<EcsEntityGameObject>("BuyTable4").Get<LockedByNarrative>().IsLocked);
        Assert.Contains(QuestId.GetEspresso, Progress().ActiveQuestsIds);
    }

    [Fact]
    public void Steady_frames_with_a_line_on_screen_and_later_with_a_quest_and_a_tutorial_running_allocate_nothing()
    {
        using var run = new GameRun();
        run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        run.RunUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue, maxFrames: 900);

        // The intro is read during play: with the doors shut for the count, nobody walks in meanwhile.
        run.Data.SaveData.IsCustomersLock = true;
        run.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        run.Data.SaveData.IsCustomersLock = false;

        run.RunUntil(
            () => run.Data.SaveData.NarrativeProgress.ActiveTutorial != null,
            maxFrames: 1800,
            eachFrame: run.TapDialogue);
        run.Step(60);

        // Doors shut again: on the first day no table is open, so groups stroll by and new ones arrive, and an
        // arrival is no steady frame.
        run.Data.SaveData.IsCustomersLock = true;
        run.Step(10);
        before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.NotEmpty(run.Data.SaveData.NarrativeProgress.ActiveQuests);
    }

    [Fact]
    public void A_language_picked_while_a_line_is_read_shows_that_line_again_in_the_new_language()
    {
        using var run = new GameRun();
        run.RunToLevel();
        DialogBubbleHudElement bubble = run.DialogBubble;
        run.RunUntil(() => bubble.State == DialogBubbleHudElementState.ShowingText, maxFrames: 300);
        Assert.StartsWith("Welcome", bubble.DialogueLabel!.Text, StringComparison.Ordinal);

        Service<Beanstead.Services.LocalizationService>.Get().SetLocalization(Beanstead.Services.GameLanguage.German);
        run.Step();
        Assert.Equal("Willkommen! Dieses kleine Café gehört dir.", bubble.DialogueLabel.Text);
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);

        // The next line comes in the new language too.
        run.RunUntil(() => bubble.DialogueLabel.Text.StartsWith("Noch ist es zu", StringComparison.Ordinal), maxFrames: 400);
    }

    // A player never sees a frame or two between a finished step and the next one; anything longer is a gap.
    private const int LongestUndirectedFrames = 30;

    [Fact]
    public void Five_days_open_on_their_title_end_on_a_gift_and_use_the_kinds_the_first_cafe_is_built_on()
    {
        using var capture = Engine.Logging.Log.Capture();
        using var run = new GameRun();
        run.RunToLevel();
        run.Step(10);
        Assert.Empty(capture.Messages(Engine.Logging.LogLevel.Warning).Concat(capture.Messages(Engine.Logging.LogLevel.Error)));
        NarrativeData data = run.Runtime.Scenes.FindObjectOfType<NarrativeData>()!;
        Assert.Equal(CafeScript.Days, data.Periods.Select(p => p.Id));

        var quests = new List<QuestId>();
        for (int day = 0; day < CafeScript.Days.Length; day++)
        {
            NarrativePeriod period = data.Periods[day];
            NarrativeSequence opening = period.Sequences.Single(s => s.Triggers.Any(t => t is GameStartedTrigger));
            Assert.Equal(CafeScript.Openings[day], opening.Id);
            Assert.Equal([true, false], opening.Actions.OfType<TransitionScreenAction>().Select(a => a.NeedShow));
            Assert.All(opening.Actions.OfType<TransitionScreenAction>(), a => Assert.Equal(UiScreenType.DayTransition, a.ScreenType));
            Assert.NotEmpty(period.Quests);
            quests.AddRange(period.Quests.Select(q => q.Id));

            NarrativeSequence? gift = period.Sequences.SingleOrDefault(s => s.Actions.Any(a => a is GiftAction));
            if (day == CafeScript.Days.Length - 1)
            {
                Assert.Null(gift);
                Assert.Contains(period.Quests, q => q is GoToNextLevelQuest);
                continue;
            }

            Assert.NotNull(gift);
            Assert.Contains(gift.Triggers, t => t is QuestCompletedTrigger);
            Assert.IsNotType<GiftAction>(gift.Actions[0]);
            Assert.Equal(CafeScript.Days[day + 1], Assert.IsType<ChangePeriodAction>(gift.Actions[^1]).PeriodId);
        }

        Assert.Equal(quests.Distinct(), quests);
        Assert.InRange(quests.Count, 5, 9);

        // The trash can's help starts only when the hands are full and nothing would take what they hold.
        Tutorial[] trash = [.. data.Periods.SelectMany(p => p.Tutorials).Where(t => t.Id == TutorialId.TrashCan)];
        Assert.NotEmpty(trash);
        Assert.All(trash, t => Assert.Superset(
            new HashSet<Type> { typeof(HeroFullStoredItemsWalletTrigger), typeof(CantCompleteOrderTrigger) }, t.StartTriggers.Select(x => x.GetType()).ToHashSet()));
        NarrativeSequence[] sequences = [.. data.Periods.SelectMany(p => p.Sequences)];
        Assert.Contains(sequences, s => s.Id == SequenceId.RateUs1 && s.Actions.Any(a => a is RateUsAction));
        Assert.Contains(sequences, s => s.Id == SequenceId.Notification1
            && s.Actions.OfType<TransitionScreenAction>().Select(a => (a.ScreenType, a.NeedShow)).SequenceEqual([(UiScreenType.Notifications, true), (UiScreenType.Notifications, false)]));
        Assert.Contains(sequences, s => s.Id == SequenceId.BuyCafe && s.Triggers.Any(t => t is SellableBoughtTrigger) && s.Actions.Any(a => a is SwitchObjectActivityAction));
        Assert.Contains(sequences, s => s.Id == SequenceId.BuyCashRegister && s.Actions.OfType<SwitchOrderPlaceAction>().Any(a => a.IsOpen));
        Assert.Contains(sequences, s => s.Actions.OfType<MarkHelpWithTrashCanAsShownAction>().Any());
    }

    [Fact]
    public void Played_through_the_player_always_has_a_direction_and_the_last_day_leads_to_the_next_cafe()
    {
        using var cafe = new CafeRun();
        GameRun run = cafe.Run;

        // Day 1: the café, the register and the machine from the start cash, then the day's orders.
        cafe.Until(() => cafe.Progress.ActiveQuestsIds.Contains(QuestId.BuyCafe));
        Assert.True(cafe.Lock("BuyTable4").IsLocked);
        cafe.Buy("BuyCafePlace", paid: false);
        cafe.Buy("BuyRegisterPlace", paid: false);
        cafe.Until(() => cafe.Progress.CompletedSequencesIds.Contains(SequenceId.BuyCashRegister));
        Assert.False(run.Data.SaveData.IsCustomersLock);
        cafe.Buy("BuyFirstMachinePlace", paid: false);
        cafe.Until(() => cafe.Progress.ActiveQuestsIds.Contains(QuestId.CompleteOrder), 900);
        cafe.Orders(QuestId.CompleteOrder);
        cafe.UntilDay(PeriodId.Level2);

        // Day 2: the padlock is off the first table; the rating request comes with the day's last order.
        cafe.Until(() => cafe.Progress.CompletedSequencesIds.Contains(SequenceId.SecondOpen));
        Assert.False(cafe.Lock("BuyTable4").IsLocked);
        cafe.Buy("BuyTable4");
        cafe.Until(() => run.EntityOf<TableProvider>("Table4").Has<Active>(), 300);
        cafe.Orders(QuestId.GetEspresso);
        cafe.UntilDay(PeriodId.Level3);
        Assert.True(cafe.RateUsShown);

        // Day 3: hands full of espresso nobody waits for, then the runner: the trash can is shown, once.
        run.Data.SaveData.IsCustomersLock = true;
        foreach (Entity buyer in run.HeroEntity.World!.Filter<Inc<CustomerInQueue>>())
        {
            buyer.Replace(new DestroyCustomerRequest());
        }

        foreach (Entity guest in run.HeroEntity.World!.Filter<Inc<CustomerAtTable>>())
        {
            guest.Replace(new DestroyCustomerRequest());
        }

        cafe.FillHandsWithEspresso();
        cafe.Buy("HireAssistantPlace", keepHands: true);
        cafe.Until(() => run.EntityOf<AssistantProvider>("BeanRunner").Has<Active>(), 120);
        cafe.Until(() => cafe.Progress.ActiveTutorial?.Id == TutorialId.TrashCan, 600);
        run.PlaceHero(run.Place("TrashPlace").Transform.Position);
        cafe.Until(() => cafe.Progress.CompletedTutorialsIds.Contains(TutorialId.TrashCan), 600);
        cafe.Until(() => cafe.Progress.CompletedSequencesIds.Contains(SequenceId.AfterLoadCoffeeMachine), 600);
        cafe.Until(() => run.HeroEntity.Get<ItemsContainer>().StoredItemsWallet.CurrentCount == 0, 600);
        run.Data.SaveData.IsCustomersLock = false;

        // ...and the upgrades spot, come in with the runner, takes the day's upgrades.
        cafe.Until(() => cafe.Progress.ActiveQuestsIds.Contains(QuestId.PutCoffeeBean), 600);
        cafe.BuyUpgrades(QuestId.PutCoffeeBean);
        cafe.UntilDay(PeriodId.Level4);

        // Day 4: the second machine, loaded, the notifications prompt; the barman's place comes with the machine.
        cafe.Buy("BuyMachinePlace");
        Assert.True(run.Place("HireBarmanPlace").SceneObject.ActiveInHierarchy);
        cafe.Until(() => cafe.Progress.ActiveQuestsIds.Contains(QuestId.BuyDonutBox), 600);
        cafe.Buy("HireBarmanPlace");
        cafe.LoadMachine("CoffeeMachinePlace2", "EspressoTrayPlace2", QuestId.BuyDonutBox);
        cafe.UntilDay(PeriodId.Level5);
        Assert.True(cafe.NotificationsShown);

        // Day 5: the finish spot, and on to the second café.
        cafe.Until(() => run.Place("FinishPlace").SceneObject.ActiveInHierarchy, 900);
        Assert.Equal(TutorialId.GoToNextLevel, cafe.Progress.ActiveTutorial?.Id);
        cafe.PayInto("FinishPlace");
        cafe.Until(() => run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, 2400);
        run.RunUntil(() => run.LoadedLevelScene()?.Name == "Lev02" && run.GameController.GameState == GameState.Gameplay, 600);
        Assert.True(cafe.LongestGap <= LongestUndirectedFrames, $"{cafe.LongestGap} frames without a direction, {cafe.GapPlace}");
    }

    /// <summary>The first café's run: its purchases, orders, upgrades and the trash can, by the scene's names.</summary>
    private sealed class CafeRun() : StoryRun()
    {
        private static readonly Vector3 Aside = new(0f, 0f, 1.8f);

        public LockedByNarrative Lock(string name) => LockOf(name);

        /// <summary>Pays a buy place by standing on it until it is bought: from the hero's pocket, or topped up to its price.</summary>
        public void Buy(string name, bool paid = true, bool keepHands = false)
        {
            Entity entity = PayInto(name, paid);
            InteractionPlaceProvider place = Run.Place(name);
            Until(() => entity.Get<Sellable>().State == SellableState.Bought, 2400);
            Until(() => !place.SceneObject.ActiveInHierarchy, 600);
            if (!keepHands)
            {
                Run.PlaceHero(Aside);
            }
        }

        /// <summary>Stands on a buy place once it is there, its price in the pocket unless the start cash pays it.</summary>
        public Entity PayInto(string name, bool paid = true)
        {
            InteractionPlaceProvider place = Run.Place(name);
            Entity entity = GameRun.EntityOf(place);
            Until(() => place.SceneObject.ActiveInHierarchy, 900);
            if (paid)
            {
                Give(entity.Get<Sellable>().Price[Cash]);
            }

            Run.PlaceHero(place.Transform.Position);
            return entity;
        }

        /// <summary>Orders served until the quest is done, each for an espresso at the counter.</summary>
        public void Orders(QuestId quest)
        {
            Until(() => Progress.ActiveQuestsIds.Contains(quest), 900);
            int count = Progress.ActiveQuestsProgressData[quest].TotalCount;
            for (int i = 0; i < count && !Progress.CompletedQuestsIds.Contains(quest); i++)
            {
                Level.World!.NewEntity().Replace(new OrderCompletedEvent { ZoneId = ZoneId.CoffeeBar, IsServed = true });
                Frame();
                Run.Step();
            }

            Until(() => Progress.CompletedQuestsIds.Contains(quest), 120);
        }

        /// <summary>Beans from the sack into the first machine, then its espresso from the tray until the hands are full.</summary>
        public void FillHandsWithEspresso()
        {
            Entity hero = Run.HeroEntity;
            Entity tray = Run.PlaceEntity("EspressoTrayPlace");
            StoredItemsWallet hands = hero.Get<ItemsContainer>().StoredItemsWallet;
            while (!hands.IsFull)
            {
                Run.PlaceHero(Run.Place("BeanSackPlace").Transform.Position);
                Until(() => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean] >= hero.Get<ItemsContainer>().StoredItemsWallet.Limit, 900);
                Run.PlaceHero(Run.Place("CoffeeMachinePlace").Transform.Position);
                Until(() => hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean] == 0 || tray.Get<ItemsContainer>().StoredItemsWallet.IsFull, 1800);
                Until(() => tray.Get<ItemsContainer>().StoredItemsWallet.IsFull, 1800);
                Run.PlaceHero(Run.Place("TrashPlace").Transform.Position + new Vector3(0f, 0f, 3f));
                Until(() => true, 2);
                if (hero.Get<ItemsContainer>().ApprovedItemsWallet[ItemType.CoffeeBean] > 0)
                {
                    continue;
                }

                Run.PlaceHero(Run.Place("EspressoTrayPlace").Transform.Position);
                Until(() => hero.Get<ItemsContainer>().StoredItemsWallet.IsFull || tray.Get<ItemsContainer>().StoredItemsWallet.CurrentCount == 0, 900);
                hands = hero.Get<ItemsContainer>().StoredItemsWallet;
            }

            Run.PlaceHero(Aside);
            Until(() => true, 2);
        }

        /// <summary>Upgrades bought on the upgrades spot's screen until the quest is done.</summary>
        public void BuyUpgrades(QuestId quest)
        {
            Give(5000);
            Run.PlaceHero(Run.Place("UpgradePlace").Transform.Position);
            Until(() => Ui.CurrentScreenType == UiScreenType.AllUpgrades, 300);
            var screen = (AllUpgradesScreen)Ui.CurrentScreen!;
            foreach (AllUpgradesScreen.TabType tab in Enum.GetValues<AllUpgradesScreen.TabType>())
            {
                screen.SelectTab(tab);
                Run.Step(2);
                foreach (UpgradeCell cell in screen.UpgradeCells.Where(c => c.SceneObject.ActiveInHierarchy))
                {
                    for (int i = 0; i < 3 && !Progress.CompletedQuestsIds.Contains(quest) && cell.BuyButton!.SceneObject.ActiveInHierarchy; i++)
                    {
                        cell.BuyButton.OnClick.Invoke();
                        Run.Step(2);
                    }
                }
            }

            Assert.Contains(quest, Progress.CompletedQuestsIds);
            screen.CloseButton!.OnClick.Invoke();
            Run.PlaceHero(Aside);
            Until(() => Ui.CurrentScreenType != UiScreenType.AllUpgrades, 300);
        }

        /// <summary>
        /// Beans from the sack carried into a machine until the quest that counts them is done, its tray's espresso
        /// thrown away between trips so the machine keeps taking beans.
        /// </summary>
        public void LoadMachine(string machine, string tray, QuestId quest)
        {
            Entity hero = Run.HeroEntity;
            ItemsContainer Hands() => hero.Get<ItemsContainer>();
            PeriodId day = Progress.CurrentNarrativePeriodId;

            // Done once counted, and the day may end with it before the trip is over.
            bool Done() => Progress.CompletedQuestsIds.Contains(quest) || Progress.CurrentNarrativePeriodId != day;
            for (int trip = 0; trip < 20 && !Done(); trip++)
            {
                Run.PlaceHero(Run.Place("BeanSackPlace").Transform.Position);
                Until(() => Hands().ApprovedItemsWallet[ItemType.CoffeeBean] >= Hands().StoredItemsWallet.Limit, 900);
                Run.PlaceHero(Run.Place(machine).Transform.Position);
                int frames = 0;
                Until(() => Hands().ApprovedItemsWallet[ItemType.CoffeeBean] == 0 || Done() || ++frames > 600, 700);
                Run.PlaceHero(Run.Place("TrashPlace").Transform.Position);
                Until(() => Hands().StoredItemsWallet.CurrentCount == 0, 900);
                Run.PlaceHero(Run.Place(tray).Transform.Position);
                frames = 0;
                Until(() => ++frames > 60, 100);
                Run.PlaceHero(Run.Place("TrashPlace").Transform.Position);
                Until(() => Hands().StoredItemsWallet.CurrentCount == 0, 900);
            }

            Assert.True(Done());
            Run.PlaceHero(Aside);
        }
    }

    private static FollowingTargetCamera Camera(GameRun run)
        => run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!.SceneObject.GetComponent<Library.Binding.EcsEntityGameObject>()!.Entity.Get<FollowingTargetCamera>();
}
