/*
 * Plays the first café up to its paid finish spot and reads the progress file back from disk at
 * different moments of the move to the second café. FirstCafe runs the game to the level, so it
 * must be built before the hero gets cash or is placed; it also keeps the ids the file is checked
 * by. AssertWhole tells from LevelIndex which café a file holds and fails if the rest disagrees.
 * One test saves throughout the change, one quits at four moments and restarts from a copy of the
 * data folder, and the last looks for a report that must not come.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>
/// The first café's finish spot paid for, and the game ended on the way to the next café: whenever it ends, the
/// file holds either the first café as it stood or the second one fresh, the spot is never charged twice and the
/// café's completion is reported once.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LevelChangeQuitTests
{
    private const ItemType Cash = ItemType.DollarCurrency;
    /// <summary>
    /// The money beyond the price. The hero must own exactly this in the file and after a restart,
    /// so a second charge would show as a different number.
    /// </summary>
    private const int Left = 35;
    /// <summary>
    /// The name counts cafés from 1, while LevelIndex counts from 0: index 0 is level_1.
    /// </summary>
    private const string FinishEvent = "\"name\":\"level_1_finish\"";

    /// <summary>The first café with the hero carrying the finish spot's price and <see cref="Left"/> more.</summary>
    private sealed class FirstCafe
    {
        public FirstCafe(GameRun run)
        {
            Run = run;
            Controller = run.RunToLevel();

            // The finish spot is the last of the café's purchases to show.
            run.Open("FinishPlace");
            FinishProvider = run.Runtime.Scenes.FindObjectOfType<LevelFinishPlaceProvider>()!;
            Finish = GameRun.EntityOf(FinishProvider);
            // The ids are kept as plain numbers, so a file can still be checked once the level
            // they were read from has been left.
            HeroId = run.HeroEntity.Get<SaveContent>().ContentId;
            FinishId = Finish.Get<SaveContent>().ContentId;
        }

        public GameRun Run { get; }

        public GameplayEcsController Controller { get; }

        public LevelFinishPlaceProvider FinishProvider { get; }

        public Entity Finish { get; }

        public int HeroId { get; }

        public int FinishId { get; }

        /// <summary>
        /// Overwrites both wallets, so the current and the approved amount agree and cash from
        /// before doesn't add to the sum.
        /// </summary>
        public void GiveCash(int amount)
        {
            ItemsContainer wallet = Run.HeroEntity.Get<ItemsContainer>();
            wallet.CurrentItemsWallet[Cash] = amount;
            wallet.ApprovedItemsWallet[Cash] = amount;
        }

        public void StandOnFinish() => Run.PlaceHero(FinishProvider.Transform.Position);
    }

    /// <summary>
    /// Uses a service of its own, so the result is what lies on disk and not what the running game
    /// has in memory.
    /// </summary>
    private static SaveData LoadFile(string dataDir)
    {
        using var quiet = Log.Capture();
        return new SaveDataService(dataDir, TimeProvider.System).Load();
    }

    /// <summary>
    /// Single fails if the hero's record is missing or doubled. Sum gives 0 when the record has no
    /// cash.
    /// </summary>
    private static int HeroCash(SaveData saved, int heroId)
        => saved.Containers.Single(c => c.Id == heroId).Items.Where(i => i.ItemType == Cash).Sum(i => i.Value);

    /// <summary>Which café the file holds, failing when it mixes the two.</summary>
    private static int AssertWhole(SaveData saved, FirstCafe cafe)
    {
        Assert.Equal(Left, HeroCash(saved, cafe.HeroId));
        if (saved.LevelIndex == 0)
        {
            // The purchase has to be in the file along with the lowered cash; with only one of
            // them saved, the hero would pay twice or get the spot for nothing.
            Assert.Equal(SellableState.Bought, saved.Sellables.Single(s => s.Id == cafe.FinishId).State);
            Assert.True(saved.IsStartCurrencyWasGiven);
            return 0;
        }

        Assert.Equal(1, saved.LevelIndex);
        Assert.Empty(saved.Sellables);
        Assert.Empty(saved.Openables);
        Assert.Empty(saved.Assistants);
        Assert.Empty(saved.ItemsGroups);
        // The hero's container, with the cash in it, is the one record among these lists that may
        // cross over to the second café.
        Assert.Equal([cafe.HeroId], saved.Containers.Select(c => c.Id));
        Assert.Null(saved.HeroSpawnPosition);
        Assert.False(saved.IsStartCurrencyWasGiven);
        Assert.Equal(Beanstead.Narrative.PeriodId.None, saved.NarrativeProgress.CurrentNarrativePeriodId);
        return 1;
    }

    [Fact]
    public void A_quit_at_any_frame_from_the_finish_to_the_next_cafe_saves_one_whole_cafe()
    {
        using var run = new GameRun(new LaunchOptions { Level = 1 }, isSandbox: true);
        var cafe = new FirstCafe(run);
        cafe.GiveCash(cafe.Finish.Get<Sellable>().Price[Cash] + Left);
        cafe.StandOnFinish();
        run.RunUntil(() => run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, maxFrames: 1800);

        // The quit's own save, at every frame of the wait, the fade, the reset and the next café's loading.
        var seen = new List<int>();
        GameplayEcsController? next = null;
        // Goes on until there is an initialised controller that isn't the first café's. In between
        // there may be none at all, or a new one still loading, and the file is checked in those
        // frames too.
        while ((next = run.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()) is not { IsInitied: true } || next == cafe.Controller)
        {
            next?.TrySaveSettingsAndProgress();
            seen.Add(AssertWhole(LoadFile(run.DataDir), cafe));
            // The list grows by one each frame, so this also ends the loop if the next café never
            // starts.
            Assert.True(seen.Count < 600, "the next café did not start");
            run.Step();
        }

        // The file turned from the first café to the second once, and stayed there.
        Assert.Equal(0, seen[0]);
        Assert.Equal(1, seen[^1]);
        // The values are only 0 and 1, so a list equal to its sorted self turned at most once: 0,
        // 0, 1, 1 passes and 0, 1, 0 fails.
        Assert.Equal(seen.Order(), seen);
    }

    /// <summary>
    /// The number is the LevelIndex a restart must find. The test tells the moments apart by how
    /// they begin ("paid", "standing", "behind") and takes anything else for the last one, so
    /// rewording a beginning changes what is tested.
    /// </summary>
    public static TheoryData<string, int> Moments => new()
    {
        { "paid, then walked off before standing still", 0 },
        { "standing on it, before the next café is asked for", 0 },
        { "behind the fade, before the level is left", 0 },
        { "the level left, the next café loading", 1 },
    };

    [Theory]
    [MemberData(nameof(Moments))]
    public void Quitting_on_the_way_keeps_the_spot_paid_and_reports_the_cafe_completed_once(string moment, int restartsAt)
    {
        using var first = new GameRun(new LaunchOptions { Level = 1 }, isSandbox: true);
        var cafe = new FirstCafe(first);
        int price = cafe.Finish.Get<Sellable>().Price[Cash];
        cafe.GiveCash(price + Left);
        cafe.StandOnFinish();
        if (moment.StartsWith("paid", StringComparison.Ordinal))
        {
            // The last bills are still in the air when the hero walks away.
            first.RunUntil(() => cafe.Finish.Get<Sellable>().State == SellableState.WaitingForApprovedItems, maxFrames: 1800);
            // Off the spot the payment can still complete, which the unlocking shows, but the
            // level must not end without the hero there.
            first.PlaceHero(cafe.FinishProvider.Transform.Position + new Vector3(-3f, 0, 0));
            first.RunUntil(() => !cafe.Finish.Get<LevelFinishPlace>().IsLocked, maxFrames: 300);
            first.Step(30);
            Assert.Equal(GameplayState.MainGameplay, first.Data.RuntimeData.GameplayState);
        }
        else
        {
            first.RunUntil(() => first.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, maxFrames: 1800);
            if (moment.StartsWith("standing", StringComparison.Ordinal))
            {
                first.Step(10);
            }
            else if (moment.StartsWith("behind", StringComparison.Ordinal))
            {
                first.RunUntil(() => first.GameController.GameState == GameState.Switching);
                first.Step(20);
                // The switch has begun, yet the index must not have moved: a quit here still
                // belongs to the first café.
                Assert.Equal(0, first.Data.SaveData.LevelIndex);
            }
            else
            {
                first.RunUntil(() => first.Data.SaveData.LevelIndex == 1);
            }
        }

        first.Quit();
        Assert.Equal(restartsAt, AssertWhole(LoadFile(first.DataDir), cafe));

        // No level is given in the options, so the save alone decides which café opens. The copy
        // keeps this run apart from the first one's folder.
        using var second = new GameRun(dataDir: GameRun.CopyDataDir(first.DataDir), isSandbox: true);
        GameplayEcsController level = second.RunToLevel();
        second.Step(10);
        Assert.Equal(restartsAt == 0 ? "Lev01" : "Lev02", level.SceneObject.Scene!.Name);
        Assert.Equal(Left, second.HeroEntity.Get<ItemsContainer>().ApprovedItemsWallet[Cash]);
        if (restartsAt == 0)
        {
            // The spot is open without a second payment: standing on it leaves the café.
            var again = new FirstCafe(second);
            Assert.False(again.Finish.Get<LevelFinishPlace>().IsLocked);
            again.StandOnFinish();
            second.RunUntil(() => second.Data.SaveData.LevelIndex == 1, maxFrames: 600);
            // The index turns while the old controller may still be found, so this waits for
            // another one before asking for the new café's hero.
            second.RunUntil(() => second.Runtime.Scenes.FindObjectOfType<GameplayEcsController>() is { IsInitied: true } c && c != again.Controller);
            Assert.Equal(Left, second.HeroEntity.Get<ItemsContainer>().ApprovedItemsWallet[Cash]);
        }

        // This folder began as a copy of the first run's, so the count covers both runs.
        string analytics = File.ReadAllText(Path.Combine(second.DataDir, "analytics.jsonl"));
        Assert.Equal(1, analytics.Split('\n').Count(line => line.Contains(FinishEvent, StringComparison.Ordinal) && line.Contains("\"engine\"", StringComparison.Ordinal)));
    }

    [Fact]
    public void Leaving_a_cafe_after_the_game_was_completed_reports_nothing()
    {
        using var run = new GameRun(new LaunchOptions { Level = 1 }, isSandbox: true);
        // Must be set before the level is left, since that is when the completion would be
        // reported.
        run.Data.SaveData.IsCompleteGame = true;
        var cafe = new FirstCafe(run);
        cafe.GiveCash(cafe.Finish.Get<Sellable>().Price[Cash] + Left);
        cafe.StandOnFinish();
        run.RunUntil(() => run.Data.SaveData.LevelIndex == 1, maxFrames: 1800);
        run.Step(5);

        // ReadAllText throws if the log is missing, so the check can't pass just because nothing
        // was written.
        Assert.DoesNotContain("level_1_finish", File.ReadAllText(Path.Combine(run.DataDir, "analytics.jsonl")), StringComparison.Ordinal);
    }
}
