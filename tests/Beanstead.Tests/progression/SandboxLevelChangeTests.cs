/*
 * Plays a sandbox level to its end through the finish spot, once per row of Levels. The test first
 * gives the hero the price plus 35 and checks that the spot stays locked, then stands him on it
 * and waits for the LevelFinished state. Next it waits for a new controller in gameplay and
 * compares scene, save, wallet and start pile with the row. Entities and wallets taken before the
 * change belong to the old world, so they are fetched again afterwards.
 */
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>The real levels left through their finish spots: the next café opens with the cash carried over, the first again after the last.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxLevelChangeTests
{
    private const ItemType Cash = ItemType.DollarCurrency;

    /// <summary>
    /// Levels are numbered from 1 but saved from 0, so level 2 leads to Lev03 with index 2. After
    /// level 3 the index wraps to 0 and the game counts as completed.
    /// </summary>
    public static TheoryData<int, string, int, bool> Levels => new()
    {
        { 1, "Lev02", 1, false },
        { 2, "Lev03", 2, false },
        { 3, "Lev01", 0, true },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Buying_the_finish_spot_and_standing_on_it_opens_the_next_cafe_with_the_rest_of_the_cash(
        int levelNumber, string nextScene, int nextIndex, bool isCompleted)
    {
        using var run = new GameRun(new LaunchOptions { Level = levelNumber }, isSandbox: true);
        GameplayEcsController first = run.RunToLevel();
        LevelFinishPlaceProvider finishProvider = run.Runtime.Scenes.FindObjectOfType<LevelFinishPlaceProvider>(includeInactive: true)!;
        run.Open(finishProvider.Name);
        Entity finish = GameRun.EntityOf(finishProvider);
        int price = finish.Get<Sellable>().Price[Cash];
        Entity hero = run.HeroEntity;
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        // Both wallets get the same sum, so paying the price must leave exactly 35.
        wallet.CurrentItemsWallet[Cash] = price + 35;
        wallet.ApprovedItemsWallet[Cash] = price + 35;
        run.Step(30);
        Assert.True(finish.Get<LevelFinishPlace>().IsLocked);

        run.PlaceHero(finishProvider.Transform.Position);
        run.RunUntil(() => run.Data.RuntimeData.GameplayState == GameplayState.LevelFinished, maxFrames: 1800);
        Assert.False(finish.Get<LevelFinishPlace>().IsLocked);
        Assert.Equal(35, wallet.CurrentItemsWallet[Cash]);
        // The saved index still names the finished level at this point; for level 2 it is 1.
        Assert.Equal(levelNumber - 1, run.Data.SaveData.LevelIndex);

        GameplayEcsController second = null!;
        // The old controller can still be the one found, so the wait also demands a different one.
        run.RunUntil(() => (second = run.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()!) is { IsInitied: true } && second != first, maxFrames: 300);
        run.RunUntil(() => run.GameController.GameState == GameState.Gameplay);
        run.Step(10);

        Assert.Equal(nextScene, second.SceneObject.Scene!.Name);
        Assert.Null(run.Runtime.Scenes.GetLoaded(first.SceneObject.Scene!.Name));
        SaveData save = run.Data.SaveData;
        Assert.Equal(nextIndex, save.LevelIndex);
        Assert.Equal(isCompleted, save.IsCompleteGame);
        Assert.Equal(GameplayState.MainGameplay, run.Data.RuntimeData.GameplayState);

        // The cash came along; the second café gives its own start pile and has its own finish spot, locked.
        Entity newHero = run.HeroEntity;
        Assert.NotEqual(hero, newHero);
        Assert.Equal(35, newHero.Get<ItemsContainer>().ApprovedItemsWallet[Cash]);
        Assert.True(save.IsStartCurrencyWasGiven);
        // The pile may be split into several groups, so their items are summed before the
        // comparison with StartCurrencyValue.
        int pileItems = 0;
        foreach (Entity group in second.World!.Filter<Inc<ItemsGroup>>())
        {
            pileItems += group.Get<ItemsGroup>().ItemsEntitiesInGroup.Count;
        }

        Data.LevelData level = run.Runtime.Scenes.FindObjectOfType<LevelDataProvider>()!.LevelData!;
        Assert.Equal(level.StartCurrencyValue, pileItems);
        Assert.Equal(level.StartHeroSpawnPosition, save.HeroSpawnPosition!.ToVector3());
        foreach (Entity spot in second.World.Filter<Inc<LevelFinishPlace>>())
        {
            Assert.True(spot.Get<LevelFinishPlace>().IsLocked);
        }

        Assert.Equal(1, second.World.Filter<Inc<LevelFinishPlace>>().Count);
    }
}
