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

/// <summary>The real first level's script, played headless: the intro tour, its dialogue, and the doors opening.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class Lev01NarrativeTests
{
    [Fact]
    public void The_intro_shows_the_sack_and_the_machine_speaks_its_lines_and_opens_the_doors()
    {
        using var run = new GameRun();
        run.RunToLevel();
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;
        Assert.True(run.Data.SaveData.IsCustomersLock);
        Assert.Equal(PeriodId.Level1, Progress().CurrentNarrativePeriodId);

        // Back from the next café the doors would be open: the intro closes them until it is done.
        run.Data.SaveData.IsCustomersLock = false;
        run.RunUntil(() => run.Data.RuntimeData.GameplayState == GameplayState.NarrativeSequence);
        Assert.Equal(SequenceId.FirstOpen, Progress().ActiveSequence!.Id);
        Assert.False(run.Data.RuntimeData.IsSaveProgressAvailable);
        run.Step(2);
        Assert.True(run.Data.SaveData.IsCustomersLock);

        // The first line waits until the camera has reached the bean sack.
        run.RunUntil(() => bubble.State == DialogBubbleHudElementState.ShowingText, maxFrames: 600);
        Assert.Equal("BeanSackPlace", CameraTarget(run)!.SceneObject.Name);
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.DialogBubble));
        Assert.StartsWith("Welcome", bubble.DialogueLabel!.Text, StringComparison.Ordinal);

        var lines = new List<string>();
        run.RunUntil(
            () => Progress().CompletedSequencesIds.Contains(SequenceId.FirstOpen),
            maxFrames: 1800,
            eachFrame: () => run.TapDialogue(b =>
            {
                if (lines.Count == 0 || lines[^1] != b.DialogueLabel!.Text)
                {
                    lines.Add(b.DialogueLabel!.Text);
                }
            }));

        Assert.Equal(3, lines.Count);
        Assert.Contains("machine", lines[1], StringComparison.Ordinal);
        Assert.False(run.Data.SaveData.IsCustomersLock);
        run.Step();
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);
        Assert.True(run.Data.RuntimeData.IsSaveProgressAvailable);
        Assert.Equal("Hero", CameraTarget(run)!.SceneObject.Name);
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

        // Then the tutorials lead from the sack to the machine, with the hint, the arrow and the marker.
        Assert.Equal(TutorialId.GetCoffeeBean, Progress().ActiveTutorial!.Id);
        Assert.False(Service<HudService>.Get().HasElementHidden(HudElementType.TutorialHint));
        TutorialHintHudElement hint = run.Runtime.Scenes.FindObjectOfType<TutorialHintHudElement>(includeInactive: true)!;
        Assert.Equal("Stand by the sack to take beans", hint.HintLabel!.Text);
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<NavigationPointerProvider>());
        Assert.NotNull(run.Runtime.Scenes.FindObjectOfType<TargetPointerProvider>());
        run.PlaceHero(new System.Numerics.Vector3(-6.5f, 0, 2.2f));
        run.RunUntil(() => Progress().ActiveTutorial?.Id == TutorialId.PutCoffeeBean, maxFrames: 120);
        Assert.Equal([TutorialId.GetCoffeeBean], Progress().CompletedTutorialsIds);
        Assert.Equal("Bring the beans to the machine", hint.HintLabel.Text);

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
        run.RunUntil(() => bubble.State == DialogBubbleHudElementState.WaitingForContinue, maxFrames: 300);
        Assert.StartsWith("A new day", bubble.DialogueLabel!.Text, StringComparison.Ordinal);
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
        run.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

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

    private static Transform? CameraTarget(GameRun run)
        => run.Runtime.Scenes.FindObjectOfType<FollowingTargetCameraProvider>()!.SceneObject.GetComponent<Library.Binding.EcsEntityGameObject>()!.Entity.Get<FollowingTargetCamera>().TargetTransform;
}
