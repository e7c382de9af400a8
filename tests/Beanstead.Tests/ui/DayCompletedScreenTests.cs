/*
 * Checks the end-of-day gift screen at two levels: the card layout as plain arithmetic, and the
 * whole claim, decline and restart flow in a running game. The flow tests share
 * RunToTheEndOfTheFirstDay, which plays the opening and then fakes the completed orders to bring
 * the screen up. From there they press the screen's buttons through OnClick and compare the
 * screen, the entities in its world and the saved narrative progress. Button effects that go
 * through the game's systems need a Step before they can be seen.
 */
using System.Numerics;
using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Narrative;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Audio;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>The end-of-day chest: where its cards land, and a gift paid with a video in the real first café.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class DayCompletedScreenTests
{
    private const float W = 240f;
    private const float H = 280f;

    /// <summary>
    /// With W = 240 and H = 280 the column pitch is 280 and the row pitch 310. Card 3 of 4 is
    /// therefore expected at x = 0, y = -140 - 310 = -450, and card 6 of 7 at y = -140 - 620 =
    /// -760.
    /// </summary>
    public static TheoryData<int, int, Vector2> Landings => new()
    {
        // Four cards: a full row sits half a card down, the fourth is alone and centred one row lower.
        { 0, 4, new Vector2(-W - 40f, -0.5f * H) },
        { 1, 4, new Vector2(0f, -0.5f * H) },
        { 2, 4, new Vector2(W + 40f, -0.5f * H) },
        { 3, 4, new Vector2(0f, (-0.5f * H) - (H + 30f)) },

        // Two cards: one row a whole card down, centred on the gap between them.
        { 0, 2, new Vector2(-(W + 40f) * 0.5f, -H) },
        { 1, 2, new Vector2((W + 40f) * 0.5f, -H) },
        { 0, 1, new Vector2(0f, -H) },

        // Seven: three rows, the last card alone in the middle.
        { 6, 7, new Vector2(0f, (-0.5f * H) - (2f * (H + 30f))) },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Cards_land_in_rows_of_three_centred_on_the_fly_area(int index, int count, Vector2 expected)
    {
        Vector2 target = ChestGiftCards.CardTarget(index, count, W, H);

        Assert.Equal(expected.X, target.X, 3);
        Assert.Equal(expected.Y, target.Y, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_gift_that_is_not_free_is_claimed_by_a_watched_video_and_a_closed_one_leaves_only_the_decline(bool isWatched)
    {
        using var run = new GameRun();
        run.RunToLevel();
        // The gift has to be made a paid one before the day ends, because the screen's video sign
        // and delayed decline button depend on it.
        run.Runtime.Scenes.FindObjectOfType<NarrativeGift>(includeInactive: true)!.IsFree = false;
        DayCompletedScreen screen = RunToTheEndOfTheFirstDay(run);
        NarrativeProgress progress = run.Data.SaveData.NarrativeProgress;
        EcsWorld world = screen.World!;
        RewardedAdsBridge bridge = Service<RewardedAdsBridge>.Get();

        // The take button carries the video sign; the decline button waits 3 s after the show, then fades in.
        Assert.True(screen.AdsIcon!.ActiveSelf);
        Assert.Equal(new Vector4(0, 0, 80, 0), screen.GetRewardLabel!.Margins);
        Assert.False(screen.NoTnxButton!.Interactable);
        Assert.Equal(0f, screen.NoTnxCanvasGroup!.Alpha);
        float waited = 0f;
        // Sums game time frame by frame until the button can be pressed. The expected total is the
        // show animation, the 3 s wait and a further 0.25 s, with 0.1 s of tolerance either way;
        // the alpha has reached 0.7 by then.
        run.RunUntil(() => screen.NoTnxButton.Interactable, maxFrames: 400, eachFrame: () => waited += run.Runtime.Time.DeltaTime);
        Assert.InRange(waited, screen.ShowDuration + 3.25f - 0.1f, screen.ShowDuration + 3.25f + 0.1f);
        Assert.Equal(0.7f, screen.NoTnxCanvasGroup.Alpha, 3);

        screen.GetRewardButton!.OnClick.Invoke();
        // The second click must not start a second claim: one Gift entity exists even before a
        // frame has run, so the guard has to work within the click itself.
        screen.GetRewardButton.OnClick.Invoke();
        Assert.Equal(1, Count<Gift>(world));
        run.Step();
        Assert.Equal(DayCompletedScreen.GiftAdPlacement, bridge.CurrentPlacement);
        Assert.Equal(UiScreenType.DayCompleted, Service<UiService>.Get().CurrentScreenType);

        if (isWatched)
        {
            // Nothing closes the break here, so it plays to its end and the reward arrives.
            // Afterwards the request and event entities must be gone, and the close key belongs to
            // the continue button.
            run.RunUntil(() => screen.IsOpened, maxFrames: 400);
            Assert.Single(progress.ClaimedGiftsIds);
            Assert.Equal(0, Count<Gift>(world));
            Assert.Equal(0, Count<ReceivedRewardedAdsEvent>(world));
            Assert.False(screen.NoTnxButton.Interactable);
            Assert.Same(screen.ContinueButton, screen.CloseButton);
            return;
        }

        // Ending the break early drops the pending gift but records neither a claim nor a skip, so
        // the player can still choose.
        bridge.CloseBreak();
        run.Step(3);
        Assert.False(screen.IsOpened);
        Assert.Equal(0, Count<Gift>(world));
        Assert.Empty(progress.ClaimedGiftsIds);
        Assert.Empty(progress.SkippedGiftsIds);

        // Esc declines as the button does.
        Assert.Same(screen.NoTnxButton, screen.CloseButton);
        // Declining empties the cards at once, while the skipped id is written only in the next
        // frame. The story then moves on to the next period by itself.
        screen.NoTnxButton.OnClick.Invoke();
        Assert.Empty(screen.GiftCards);
        run.Step();
        Assert.Single(progress.SkippedGiftsIds);
        Assert.Empty(progress.ClaimedGiftsIds);
        run.RunUntil(() => run.Data.SaveData.NarrativeProgress.CurrentNarrativePeriodId == PeriodId.Level2, maxFrames: 120);
        Assert.False(screen.IsOpened);
        Assert.Equal(UiScreenType.None, Service<UiService>.Get().CurrentScreenType);
    }

    [Fact]
    public void Quitting_on_the_gift_screen_brings_the_same_gift_back_at_the_next_start()
    {
        using var run = new GameRun();
        run.RunToLevel();
        RunToTheEndOfTheFirstDay(run);
        string dataDir = run.DataDir;
        run.Quit();

        // The second run reads the save the first one left in the same folder, and reaches the
        // gift screen without replaying the day.
        using var again = new GameRun(dataDir: dataDir);
        again.RunToLevel();
        UiService ui = Service<UiService>.Get();
        again.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayCompleted, maxFrames: 300);
        DayCompletedScreen screen = ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;

        // The card names the amount of the café's first gift.
        Assert.Equal("30 $", Assert.Single(screen.GiftCards).Label!.Text);

        // While it waits the chest wiggles, with a rattle now and then, and goes on waiting.
        AudioSource rattle = screen.SceneObject.GetComponent<AudioSource>()!;
        int rattled = 0;
        bool wasPlaying = false;
        again.Step(30);
        for (int i = 0; i < 400; i++)
        {
            again.Step();
            // Counts only the change from silent to playing, so a rattle that lasts several frames
            // counts once.
            if (rattle.IsPlaying && !wasPlaying)
            {
                rattled++;
            }

            wasPlaying = rattle.IsPlaying;
        }

        Assert.True(screen.Animator!.GetCurrentStateInfo().IsName(DayCompletedScreen.WaitingStateName));
        Assert.InRange(rattled, 2, 3);
        Assert.False(screen.IsOpened);
        Assert.Equal(PeriodId.Level1, again.Data.SaveData.NarrativeProgress.CurrentNarrativePeriodId);
        Assert.True(Service<HudService>.Get().HasElementHidden(HudElementType.QuestSelection));
    }

    private static DayCompletedScreen RunToTheEndOfTheFirstDay(GameRun run)
    {
        run.BuyFirstCafeOpening(run.TapDialogue);
        run.RunUntil(() => run.Data.SaveData.NarrativeProgress.ActiveQuestsIds.Contains(QuestId.CompleteOrder), maxFrames: 1800, eachFrame: run.TapDialogue);
        GameplayEcsController level = run.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()!;
        // The total can be read only once the quest is active, which the wait above ensures.
        int orders = run.Data.SaveData.NarrativeProgress.ActiveQuestsProgressData[QuestId.CompleteOrder].TotalCount;
        for (int i = 0; i < orders; i++)
        {
            // One order event per frame, each on a fresh entity, stands in for serving real
            // customers until the quest's count is met.
            level.World!.NewEntity().Replace(new OrderCompletedEvent { ZoneId = ZoneId.CoffeeBar, IsServed = true });
            run.Step();
        }

        UiService ui = Service<UiService>.Get();
        run.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayCompleted, maxFrames: 300);
        return ui.GetScreen<DayCompletedScreen>(UiScreenType.DayCompleted)!;
    }

    /// <summary>
    /// Counts by walking the filter, so an entity holding the component counts once and an empty
    /// world gives 0.
    /// </summary>
    private static int Count<T>(EcsWorld world)
        where T : struct
    {
        int count = 0;
        foreach (Entity _ in world.Filter<Inc<T>>())
        {
            count++;
        }

        return count;
    }
}
