using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Library;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Narrative;

/// <summary>
/// A run of one café's script that reads each line, answers each screen as a player would and keeps count of the
/// frames in which the player has no direction (no line, screen, quest or tutorial).
/// </summary>
internal abstract class StoryRun : IDisposable
{
    protected const ItemType Cash = ItemType.DollarCurrency;

    private int gap;
    private bool isStarted;

    protected StoryRun(LaunchOptions? options = null)
    {
        Run = options == null ? new GameRun() : new GameRun(options);
        Level = Run.RunToLevel();
        Ui = Service<UiService>.Get();
    }

    public GameRun Run { get; }

    public GameplayEcsController Level { get; }

    public UiService Ui { get; }

    public NarrativeProgress Progress => Run.Data.SaveData.NarrativeProgress;

    public int LongestGap { get; private set; }

    /// <summary>Where the longest gap was: the day and what had been done last.</summary>
    public string GapPlace { get; private set; } = "";

    public bool RateUsShown { get; private set; }

    public bool NotificationsShown { get; private set; }

    public void Dispose() => Run.Dispose();

    public void Until(Func<bool> condition, int maxFrames = 600) => Run.RunUntil(condition, maxFrames, Frame);

    public void UntilDay(PeriodId day) => Until(() => Progress.CurrentNarrativePeriodId == day && Progress.ActiveSequence == null && Ui.CurrentScreenType == UiScreenType.None, 2400);

    public void Give(int cash)
    {
        ItemsContainer wallet = Run.HeroEntity.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[Cash] += cash;
        wallet.ApprovedItemsWallet[Cash] += cash;
    }

    /// <summary>Orders served, each for a drink of that kind.</summary>
    public void Orders(int count, ItemType drink)
    {
        for (int i = 0; i < count; i++)
        {
            Entity owner = Level.World!.NewEntity();
            ItemsContainer container = NarrativeTestHero.Container(0, ItemsCarrierType.None, drink);
            container.ItemsFillTarget[drink] = 1;
            owner.Replace(container);
            Level.World.NewEntity().Replace(new OrderCompletedEvent { OrderOwnerEntity = owner, ZoneId = ZoneId.CoffeeBar, IsServed = true });
            Frame();
            Run.Step();
        }
    }

    /// <summary>The state an animator on that object is in, among the given names.</summary>
    public string AnimatorState(string name, params string[] states)
    {
        Engine.Animation.Animator animator = Run.Find<Engine.Animation.Animator>(name);
        Until(() => states.Any(s => animator.GetCurrentStateInfo().IsName(s)), 600);
        Until(() => animator.GetCurrentStateInfo().IsName(states[^1]), 600);
        return states[^1];
    }

    /// <summary>Pays the buy place of that scene name its price from the hero's pocket, standing on it until it is bought, then steps back to rest.</summary>
    protected void BuyPlace(string name, Vector3 rest)
    {
        InteractionPlaceProvider place = Run.Place(name);
        Entity entity = GameRun.EntityOf(place);
        Until(() => place.SceneObject.ActiveInHierarchy, 600);
        Give(entity.Get<Sellable>().Price[Cash]);
        Run.PlaceHero(place.Transform.Position);
        Until(() => !place.SceneObject.ActiveInHierarchy, 1800);
        Run.PlaceHero(rest);
    }

    protected LockedByNarrative LockOf(string name) => Run.EntityOf<EcsEntityGameObject>(name).Get<LockedByNarrative>();

    /// <summary>One frame of the player: the dialogue tapped, the gift taken, the rating declined; the gap counted.</summary>
    protected void Frame()
    {
        Run.TapDialogue();
        switch (Ui.CurrentScreenType)
        {
            case UiScreenType.DayCompleted:
                DayCompletedScreen gift = Ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;
                if (!gift.IsOpened && gift.GetRewardButton!.SceneObject.ActiveInHierarchy && gift.GetRewardButton.Interactable)
                {
                    gift.GetRewardButton.OnClick.Invoke();
                }
                else if (gift.IsOpened && gift.ContinueButton!.SceneObject.ActiveInHierarchy)
                {
                    gift.ContinueButton.OnClick.Invoke();
                }

                break;
            case UiScreenType.RateUs:
                RateUsShown = true;
                Ui.GetScreen<RateUsScreen>(UiScreenType.RateUs)!.NoButton!.OnClick.Invoke();
                break;
            case UiScreenType.Notifications:
                NotificationsShown = true;
                break;
        }

        // The script waits a moment after the café appears before its first line; the count starts there.
        isStarted |= Progress.ActiveSequence != null;
        bool directed = !isStarted || Progress.ActiveSequence != null || Ui.CurrentScreenType != UiScreenType.None || Progress.ActiveQuests.Count > 0
            || Progress.ActiveTutorial != null || Run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished;
        gap = directed ? 0 : gap + 1;
        if (gap > LongestGap)
        {
            LongestGap = gap;
            GapPlace = $"on {Progress.CurrentNarrativePeriodId} after sequences [{string.Join(", ", Progress.CompletedSequencesIds)}], quests [{string.Join(", ", Progress.CompletedQuestsIds)}], tutorials [{string.Join(", ", Progress.CompletedTutorialsIds)}]";
        }
    }
}

/// <summary>What every café's script holds to, day by day.</summary>
internal static class CafeScript
{
    public static readonly PeriodId[] Days = [PeriodId.Level1, PeriodId.Level2, PeriodId.Level3, PeriodId.Level4, PeriodId.Level5];

    public static readonly SequenceId[] Openings = [SequenceId.FirstOpen, SequenceId.SecondOpen, SequenceId.ThirdOpen, SequenceId.FourthOpen, SequenceId.FifthOpen];

    /// <summary>
    /// Five days, each opening on its title as the café appears and with a quest; each but the last ends on its one
    /// gift and leads into the next day, the last at the finish spot. Returns the quests in the order of the days.
    /// </summary>
    public static List<QuestId> AssertFiveDays(NarrativeData data)
    {
        Assert.Equal(Days, data.Periods.Select(p => p.Id));

        var quests = new List<QuestId>();
        for (int day = 0; day < Days.Length; day++)
        {
            NarrativePeriod period = data.Periods[day];
            NarrativeSequence opening = period.Sequences[0];
            Assert.Equal(Openings[day], opening.Id);
            Assert.IsType<GameStartedTrigger>(Assert.Single(opening.Triggers));
            TransitionScreenAction[] titles = [.. opening.Actions.OfType<TransitionScreenAction>()];
            Assert.Equal([true, false], titles.Select(a => a.NeedShow));
            Assert.All(titles, a => Assert.Equal(UiScreenType.DayTransition, a.ScreenType));
            Assert.NotEmpty(period.Quests);
            quests.AddRange(period.Quests.Select(q => q.Id));

            NarrativeSequence? gift = period.Sequences.SingleOrDefault(s => s.Actions.Any(a => a is GiftAction));
            if (day == Days.Length - 1)
            {
                // The last day ends at the finish spot, not on a gift.
                Assert.Null(gift);
                Assert.Contains(period.Quests, q => q is GoToNextLevelQuest);
                Assert.Contains(period.Sequences, s => s.Id == SequenceId.GoToNextLevel);
                Assert.Contains(period.Tutorials, t => t.Id == TutorialId.GoToNextLevel);
                continue;
            }

            Assert.NotNull(gift);
            Assert.Contains(gift.Triggers, t => t is QuestCompletedTrigger);
            Assert.IsNotType<GiftAction>(gift.Actions[0]);
            Assert.Equal(Days[day + 1], Assert.IsType<ChangePeriodAction>(gift.Actions[^1]).PeriodId);
            Assert.Single(period.Gifts);
        }

        return quests;
    }
}
