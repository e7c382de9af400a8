using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The real second café's script, played headless: its welcome, the day of orders and the island, and the next day.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev02NarrativeTests
{
    [Fact]
    public void The_welcome_is_read_during_play_showing_the_camera_the_espresso_corner_and_the_island_and_the_first_quest_goes_up()
    {
        using var run = new GameRun(new LaunchOptions { Level = 2 });
        run.RunToLevel();
        Assert.Equal("Lev02", run.LoadedLevelScene()!.Name);
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // Coming from the first café the doors were open; the welcome shuts them for its few frames and opens
        // them again, its lines read during play.
        run.Data.SaveData.IsCustomersLock = false;
        run.RunUntil(() => run.Data.RuntimeData.GameplayState == GameplayState.NarrativeSequence);
        Assert.Equal(SequenceId.FirstOpen, Progress().ActiveSequence!.Id);
        run.RunUntil(() => Progress().CompletedSequencesIds.Contains(SequenceId.FirstOpen), maxFrames: 10);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.True(bubble.IsDetached);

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
        Assert.StartsWith("Welcome to your second café", lines[0].Text, StringComparison.Ordinal);
        Assert.Equal("CoffeeMachinePlace", lines[0].Focus);
        Assert.Contains("cappuccino island", lines[1].Text, StringComparison.Ordinal);
        Assert.Equal("BuyCappuccinoPlace", lines[1].Focus);
        Assert.Null(lines[2].Focus);
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.Equal("Hero", CameraTarget(run)!.SceneObject.Name);

        // The quest's line is read from the table, with the day's gift bar under it.
        run.Step(2);
        QuestHudItem line = Assert.Single(run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!.HudItems);
        Assert.Equal("Serve 4 orders", line.TaskLabel!.Text);
        Assert.Equal("0/4", line.ProgressLabel!.Text);
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.QuestSelection));
        Assert.Equal("0/2", run.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!.ProgressLabel!.Text);
        Assert.Null(Progress().ActiveTutorial);
    }

    [Fact]
    public void Four_orders_then_the_bought_island_end_the_first_day_with_cash_and_the_second_points_to_the_next_cafe()
    {
        using var run = new GameRun(new LaunchOptions { Level = 2 });
        GameplayEcsController level = run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;

        run.RunUntil(() => Progress().ActiveQuestsIds.Contains(QuestId.CompleteOrder), maxFrames: 1800, eachFrame: run.TapDialogue);
        for (int i = 0; i < 4; i++)
        {
            level.World!.NewEntity().Replace(new OrderCompletedEvent { ZoneId = ZoneId.CoffeeBar, IsServed = true });
            run.Step();
        }

        // The island comes next, with an arrow to its buy place and a hint read from the table.
        run.Step();
        Assert.Equal([QuestId.CompleteOrder], Progress().CompletedQuestsIds);
        Assert.Contains(QuestId.BuyCoffeeMachine, Progress().ActiveQuestsIds);
        Assert.Equal(TutorialId.BuyCoffeeMachine, Progress().ActiveTutorial!.Id);
        Assert.Equal("Pay at the island to open it", run.Runtime.Scenes.FindObjectOfType<TutorialHintHudElement>(includeInactive: true)!.HintLabel!.Text);
        ProgressHudElement giftProgress = run.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!;
        Assert.Equal("1/2", giftProgress.ProgressLabel!.Text);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // Its line stays on the one line the panel has.
        QuestsHudElement quests = run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!;
        run.RunUntil(() => quests.HudItems.Any(i => i.QuestId == QuestId.BuyCoffeeMachine), maxFrames: 300);
        Label islandLine = quests.HudItems.Single(i => i.QuestId == QuestId.BuyCoffeeMachine).TaskLabel!;
        Assert.Equal("Open the cappuccino island", islandLine.Text);
        Assert.InRange(islandLine.PreferredWidth, 1f, islandLine.RectTransform!.Width);

        Entity hero = run.Runtime.Scenes.FindObjectOfType<HeroProvider>()!.GetComponent<EcsEntityGameObject>()!.Entity;
        InteractionPlaceProvider buyPlace = run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>(includeInactive: true).Single(p => p.Name == "BuyCappuccinoPlace");
        int price = buyPlace.GetComponent<EcsEntityGameObject>()!.Entity.Get<Sellable>().Price[ItemType.DollarCurrency];
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] += price;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] += price;
        run.PlaceHero(buyPlace.Transform.Position);

        UiService ui = Service<UiService>.Get();
        run.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayCompleted, maxFrames: 1200);
        Assert.Equal([QuestId.CompleteOrder, QuestId.BuyCoffeeMachine], Progress().CompletedQuestsIds);
        Assert.Equal([TutorialId.BuyCoffeeMachine], Progress().CompletedTutorialsIds);
        Assert.Equal("2/2", giftProgress.ProgressLabel.Text);
        run.PlaceHero(new Vector3(0, 0, -3));

        DayCompletedScreen screen = ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;
        Assert.Equal("50 $", Assert.Single(screen.GiftCards).Label!.Text);
        run.Step(40);
        int pilesBefore = level.World!.Filter<Inc<ItemsGroup>>().Count;
        screen.GetRewardButton!.OnClick.Invoke();
        run.RunUntil(() => screen.IsOpened, maxFrames: 10);
        Assert.Single(Progress().ClaimedGiftsIds);
        run.Step(2);
        Assert.Equal(pilesBefore + 1, level.World!.Filter<Inc<ItemsGroup>>().Count);
        int notes = 0;
        foreach (Entity pile in level.World!.Filter<Inc<ItemsGroup>>())
        {
            notes = Math.Max(notes, pile.Get<ItemsGroup>().ItemsEntitiesInGroup.Count);
        }

        Assert.Equal(50, notes);
        run.RunUntil(() => screen.ContinueButton!.SceneObject.ActiveSelf, maxFrames: 120);
        screen.ContinueButton!.OnClick.Invoke();

        // The next morning looks at the finish spot, speaks its line, and sets the way to the next café.
        run.RunUntil(() => Progress().CurrentNarrativePeriodId == PeriodId.Level2, maxFrames: 300);
        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        // The welcome's lines may still be read this early in the run; the morning's line takes the bubble over.
        run.RunUntil(
            () => bubble.State == DialogBubbleHudElementState.WaitingForContinue && bubble.DialogueLabel!.Text.StartsWith("A new day", StringComparison.Ordinal),
            maxFrames: 600);
        Assert.Equal("NextCafeView", CameraTarget(run)!.SceneObject.Name);
        run.RunUntil(() => Progress().CompletedSequencesIds.Contains(SequenceId.ThirdOpen), maxFrames: 300, eachFrame: run.TapDialogue);
        run.Step(3);
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.Equal("Hero", CameraTarget(run)!.SceneObject.Name);
        Assert.Equal([QuestId.GoToNextLevel], Progress().ActiveQuestsIds);
        QuestHudItem line = Assert.Single(run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!.HudItems);
        Assert.Equal("Open the next café", line.TaskLabel!.Text);
        Assert.Equal(TutorialId.GoToNextLevel, Progress().ActiveTutorial!.Id);

        // Standing on the spot ends the guidance; the quest waits for the café to be bought.
        run.PlaceHero(run.Runtime.Scenes.FindObjectsOfType<InteractionPlaceProvider>(includeInactive: true).Single(p => p.Name == "FinishPlace").Transform.Position);
        run.RunUntil(() => Progress().CompletedTutorialsIds.Contains(TutorialId.GoToNextLevel), maxFrames: 120);
        Assert.Contains(QuestId.GoToNextLevel, Progress().ActiveQuestsIds);
    }

    private static FollowingTargetCamera Camera(GameRun run)
        => run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!.SceneObject.GetComponent<EcsEntityGameObject>()!.Entity.Get<FollowingTargetCamera>();

    private static Transform? CameraTarget(GameRun run)
        => run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!.SceneObject.GetComponent<EcsEntityGameObject>()!.Entity.Get<FollowingTargetCamera>().TargetTransform;
}
