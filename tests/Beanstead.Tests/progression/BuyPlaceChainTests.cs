using System.Numerics;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Library.Ecs;

namespace Beanstead.Tests.Progression;

/// <summary>The shipped cafés show their next purchases only: each bought place opens the one after it, which grows in.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class BuyPlaceChainTests
{
    private const ItemType Cash = ItemType.DollarCurrency;

    // A café, the buy places on its floor at the start, and its chain, in the order bought: "bought>opened".
    public static TheoryData<int, string[], string[]> Chains => new()
    {
        // The first café's sandbox also shows what its later days bring in; its first table waits behind a padlock.
        { 1, ["BuyCafePlace", "BuyTable4", "HireAssistantPlace", "BuyMachinePlace", "FinishPlace"], ["BuyCafePlace>BuyRegisterPlace", "BuyRegisterPlace>BuyFirstMachinePlace", "BuyMachinePlace>HireBarmanPlace"] },
        { 2, ["BuyMachinePlace", "BuyCappuccinoPlace", "BuyBikePlace", "FinishPlace"], ["BuyMachinePlace>BuyTable0", "BuyTable0>BuyTable1", "BuyCappuccinoPlace>BuyDonutBoxPlace", "BuyDonutBoxPlace>HireWaiterPlace"] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Only_the_next_purchases_show_and_buying_one_opens_the_next_which_grows_in_and_stays_after_a_restart(int level, string[] shown, string[] chain)
    {
        var options = new LaunchOptions { Level = level };
        using var first = new GameRun(options, isSandbox: true);
        first.RunToLevel();
        first.Step(5);
        Assert.Equal(shown.Order(), ShownBuyPlaces(first).Order());

        foreach (string link in chain)
        {
            string bought = link.Split('>')[0];
            string opened = link.Split('>')[1];
            Assert.True(first.Place(bought).SceneObject.ActiveInHierarchy, $"{bought} is not there to buy");
            Assert.False(first.Place(opened).SceneObject.ActiveInHierarchy, $"{opened} shows before {bought} is bought");
            // The story's padlocks come off on their days; here they are lifted as the place comes up.
            first.Unlock(bought);
            Entity place = first.PlaceEntity(bought);
            ItemsContainer wallet = first.HeroEntity.Get<ItemsContainer>();
            int price = place.Get<Sellable>().Price[Cash];
            wallet.CurrentItemsWallet[Cash] += price;
            wallet.ApprovedItemsWallet[Cash] += price;
            first.PlaceHero(first.Place(bought).Transform.Position);
            first.RunUntil(() => first.Place(opened).SceneObject.ActiveInHierarchy, maxFrames: 1200);

            // It comes in small and settles at its full size.
            Assert.True(first.Place(opened).Transform.LocalScale.X < 0.5f);
            first.PlaceHero(new Vector3(0f, 0f, -1f));
            first.Step(60);
            Assert.Equal(Vector3.One, first.Place(opened).Transform.LocalScale);
        }

        first.Step(30);
        first.Quit();
        using var second = new GameRun(options, dataDir: first.DataDir, isSandbox: true);
        second.RunToLevel();
        second.Step(5);
        // Every place bought is gone, every place opened and not bought since is there.
        HashSet<string> boughtPlaces = [.. chain.Select(link => link.Split('>')[0])];
        foreach (string link in chain)
        {
            string opened = link.Split('>')[1];
            Assert.Equal(!boughtPlaces.Contains(opened), second.Place(opened).SceneObject.ActiveInHierarchy);
            Assert.False(second.Place(link.Split('>')[0]).SceneObject.ActiveInHierarchy, $"{link} after the restart");
        }

        // What came back with the save is simply there, not growing in again.
        Assert.All(ShownBuyPlaces(second), name => Assert.Equal(Vector3.One, second.Place(name).Transform.LocalScale));
    }

    [Fact]
    public void On_the_first_cafe_s_floor_the_tag_the_hero_can_pay_for_is_the_bright_one()
    {
        using var run = new GameRun(isSandbox: true);
        run.RunToLevel();
        int cafe = run.PlaceEntity("BuyCafePlace").Get<Sellable>().Price[Cash];
        ItemsContainer wallet = run.HeroEntity.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[Cash] = cafe - 1;
        run.Step(30);

        Assert.Equal(0f, run.PlaceEntity("BuyCafePlace").Get<SellableLook>().Level);

        wallet.CurrentItemsWallet[Cash] = cafe;
        run.Step(30);
        Assert.True(run.PlaceEntity("BuyCafePlace").Get<SellableLook>().IsBright);
        Assert.Equal(0f, run.PlaceEntity("BuyMachinePlace").Get<SellableLook>().Level);
    }

    private static List<string> ShownBuyPlaces(GameRun run)
        => [.. run.Runtime.Scenes.FindObjectsOfType<SellableProvider>()
            .Where(p => p.SceneObject.ActiveInHierarchy)
            .Select(p => p.Name)];
}
