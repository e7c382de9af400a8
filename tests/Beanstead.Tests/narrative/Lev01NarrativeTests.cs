using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Scenes;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>The real first level's script, played headless: the intro read during play, the doors opening, the first day and the next.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev01NarrativeTests
{
    [Fact]
    public void The_intro_is_read_during_play_showing_the_camera_the_sack_the_machine_and_the_bar_while_the_first_tutorial_runs()
    {
        using var run = new GameRun();
        run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;
        Assert.True(run.Data.SaveData.IsCustomersLock);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // The first tutorial's arrow and marker show at once, before a line is spoken.
        run.Step(2);
        Assert.Equal(TutorialId.GetCoffeeBean, Progress().ActiveTutorial!.Id);
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<NavigationPointerProvider>());
        Assert.Equal(DialogBubbleHudElementState.WaitingForStart, bubble.State);

        // The player has the café from its first frame: the intro holds the hero for a handful of frames only,
        // and a key held from the start walks it within three seconds.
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
        Assert.InRange(held, 1, 8);
        Assert.True(start.X - run.Hero.Transform.Position.X > 2f, $"the hero walked from {start} to {run.Hero.Transform.Position} in {frames} frames");
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.True(run.Data.RuntimeData.IsSaveProgressAvailable);

        // The lines go on by themselves while the first tutorial already shows its arrow and marker.
        Assert.True(bubble.IsDetached);
        Assert.Equal(TutorialId.GetCoffeeBean, Progress().ActiveTutorial!.Id);
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<NavigationPointerProvider>());
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<TargetPointerProvider>());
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
        Assert.Equal("BeanSackPlace", lines[0].Focus);
        Assert.Contains("machine", lines[1].Text, StringComparison.Ordinal);
        Assert.Equal("CoffeeMachinePlace", lines[1].Focus);
        Assert.Equal("ServingPlace", lines[2].Focus);
        run.Step();
        Assert.Null(Camera(run).FocusTransform);
        Assert.Equal("Hero", Camera(run).TargetTransform!.SceneObject.Name);
        Assert.Contains(QuestId.CompleteOrder, Progress().ActiveQuestsIds);

        // The quest goes up on the HUD with its count.
        run.Step(2);
        QuestsHudElement quests = run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!;
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.Quests));
        QuestHudItem line = Assert.Single(quests.HudItems);
        Assert.Equal("Serve 3 orders", line.TaskLabel!.Text);
        Assert.Equal("0/3", line.ProgressLabel!.Text);

        // Under it, the day's gift: one quest to go.
        ProgressHudElement gift = run.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!;
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.QuestSelection));
        Assert.Equal("0/1", gift.ProgressLabel!.Text);

        // The tutorials lead from the sack to the machine, with the hint, the arrow and the marker.
        Assert.Equal(TutorialId.GetCoffeeBean, Progress().ActiveTutorial!.Id);
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.TutorialHint));
        TutorialHintHudElement hint = run.Runtime.Scenes.FindObjectOfType<TutorialHintHudElement>(includeInactive: true)!;
        Assert.Equal("Stand by the sack to take beans", hint.HintLabel!.Text);
        run.PlaceHero(new System.Numerics.Vector3(-6.5f, 0, 2.2f));
        run.RunUntil(() => Progress().ActiveTutorial?.Id == TutorialId.PutCoffeeBean, maxFrames: 120);
        Assert.Equal([TutorialId.GetCoffeeBean], Progress().CompletedTutorialsIds);
        run.RunUntil(() => hint.HintLabel.Text == "Bring the beans to the machine", maxFrames: 60);

        // A restart resumes after the intro: the doors stay open and it does not play again.
        string dataDir = run.DataDir;
        run.Quit();
        using var again = new GameRun(dataDir: dataDir);
        again.RunToLevel();
        again.Step(240);
        Assert.Equal(GameplayState.MainGameplay, again.Data.RuntimeData.GameplayState);
        Assert.False(again.Data.SaveData.IsCustomersLock);
        Assert.Equal([SequenceId.FirstOpen], again.Data.SaveData.NarrativeProgress.CompletedSequencesIds);
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.QuestSelection));
        Assert.Equal("0/1", again.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!.ProgressLabel!.Text);
    }

    [Fact]
    public void Three_served_orders_end_the_first_day_with_its_gift_and_the_second_opens_with_its_own_line()
    {
        using var run = new GameRun();
        GameplayEcsController level = run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;

        run.RunUntil(() => Progress().ActiveQuestsIds.Contains(QuestId.CompleteOrder), maxFrames: 1800, eachFrame: run.TapDialogue);
        for (int i = 0; i < 3; i++)
        {
            level.World!.NewEntity().Replace(new Beanstead.Customers.OrderCompletedEvent { ZoneId = Beanstead.Customers.ZoneId.CoffeeBar, IsServed = true });
            run.Step();
        }

        // The gift's bar fills before the day's end puts it away and opens the chest screen.
        ProgressHudElement giftProgress = run.Runtime.Scenes.FindObjectOfType<ProgressHudElement>(includeInactive: true)!;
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
        // The intro's lines may still be read this early in the run; the new day's line takes the bubble over.
        run.RunUntil(
            () => bubble.State == DialogBubbleHudElementState.WaitingForContinue && bubble.DialogueLabel!.Text.StartsWith("A new day", StringComparison.Ordinal),
            maxFrames: 300);
        Assert.False(bubble.IsDetached);
        Assert.False(screen.SceneObject.ActiveSelf);
        Assert.Empty(screen.GiftCards);
        run.RunUntil(() => Progress().CompletedSequencesIds.Contains(SequenceId.ThirdOpen), maxFrames: 300, eachFrame: run.TapDialogue);
        run.Step();
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        Assert.True(Service<HudService>.Get().HasElementHidden(HudElementType.Quests));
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
        Assert.Equal("Willkommen in deinem Café! Die Kaffeebohnen sind in diesem Sack.", bubble.DialogueLabel.Text);
        Assert.Equal(DialogBubbleHudElementState.WaitingForContinue, bubble.State);

        // The next line comes in the new language too.
        run.RunUntil(() => bubble.DialogueLabel.Text.StartsWith("Bring die Bohnen", StringComparison.Ordinal), maxFrames: 400);
    }

    private static FollowingTargetCamera Camera(GameRun run)
        => run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!.SceneObject.GetComponent<Library.Binding.EcsEntityGameObject>()!.Entity.Get<FollowingTargetCamera>();
}
