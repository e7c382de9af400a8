/*
 * Checks the outfit roulette's draws and prices, the owning of outfits, and how answered videos
 * are paid out. The roulette tests call SkinsRoulette directly on data built in memory, while the
 * video tests run SkinsShopSystem over a small world with request entities. The parameterless Shop
 * builds a catalogue of three outfits, and its overload puts that catalogue, a settings service
 * and a hero with 40 cash behind the system. Settings go to a temporary folder that Dispose
 * removes.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>The outfits roulette's draws and prices, owning outfits, and the answers to the shop's videos.</summary>
public sealed class SkinsShopTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case its
    /// own folder and settings saved by one are not read by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-skins-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// A share is the weight over the sum of weights: 3 of 3 + 0 + 1 gives 75 percent. With a sum
    /// of zero, as in [0, 0], the first candidate is expected to win each draw.
    /// </summary>
    public static TheoryData<int[], int[]> Weights => new()
    {
        // Weights, and the share in percent each candidate should get.
        { [1, 1], [50, 50] },
        { [1, 3], [25, 75] },
        { [0, 5], [0, 100] },
        { [3, 0, 1], [75, 0, 25] },
        { [0, 0], [100, 0] },
        { [7], [100] },
    };

    public void Dispose()
    {
        // Cases that save no settings may leave no folder behind, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(Weights))]
    public void The_weighted_pick_gives_each_candidate_its_share_and_never_one_without_weight(int[] weights, int[] percents)
    {
        // The fixed seed makes the counts the same on each run, so the tolerance below cannot fail
        // by chance from time to time.
        var random = new GameRandom(12345);
        int[] counts = new int[weights.Length];
        const int draws = 8000;
        for (int i = 0; i < draws; i++)
        {
            counts[SkinsRoulette.PickWeighted(weights, random)]++;
        }

        for (int i = 0; i < weights.Length; i++)
        {
            double share = counts[i] * 100.0 / draws;
            // Shares of 0 and 100 are compared exactly. The 3 point tolerance would let a
            // candidate without weight win up to 240 of the 8000 draws unnoticed.
            if (percents[i] is 0 or 100)
            {
                Assert.Equal(percents[i], share);
            }
            else
            {
                // For an even split over 8000 draws the standard deviation is about 0.56 points,
                // so 3 points leave ample room for a correct pick.
                Assert.InRange(share, percents[i] - 3, percents[i] + 3);
            }
        }
    }

    /// <summary>
    /// The -1 for an empty list is the same value that BuildSpinList takes as "no target".
    /// </summary>
    [Fact]
    public void Nothing_to_pick_from_picks_nothing()
        => Assert.Equal(-1, SkinsRoulette.PickWeighted([], new GameRandom(1)));

    /// <summary>
    /// The length is candidates times loops plus the closing target: 5 * 2 + 1 = 11. Zero loops
    /// leave just the target. A single candidate also gives length 1 whatever the loops, since a
    /// second entry would repeat the cell.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 3, 7)]
    [InlineData(1, 2, 3, 7)]
    [InlineData(0, 1, 2, 1)]
    [InlineData(3, 5, 2, 11)]
    [InlineData(2, 4, 0, 1)]
    public void The_spin_ends_on_its_target_after_the_rounds_and_never_shows_a_cell_twice_in_a_row(int target, int candidates, int loops, int length)
    {
        var spin = new List<int>();
        // The order of cells depends on the random source, so the rules are checked over twenty
        // seeds.
        for (int seed = 1; seed <= 20; seed++)
        {
            // The same list goes in for each seed without being cleared here, so the length check
            // also proves that the old content is dropped: a second spin of 7 would otherwise give
            // 14.
            SkinsRoulette.BuildSpinList(target, candidates, loops, new GameRandom(seed), spin);

            Assert.Equal(length, spin.Count);
            Assert.Equal(target, spin[^1]);
            for (int i = 1; i < spin.Count; i++)
            {
                Assert.NotEqual(spin[i - 1], spin[i]);
                Assert.InRange(spin[i], 0, candidates - 1);
            }
        }
    }

    /// <summary>
    /// With two cells, no repeats and a fixed end, only one order is possible. Read back from the
    /// closing 1 it alternates over 2 * 3 + 1 = 7 entries, so the exact list holds for any seed.
    /// </summary>
    [Fact]
    public void Two_cells_alternate_through_the_whole_spin()
    {
        var spin = new List<int>();
        SkinsRoulette.BuildSpinList(1, 2, 3, new GameRandom(9), spin);
        Assert.Equal([1, 0, 1, 0, 1, 0, 1], spin);
    }

    [Fact]
    public void No_target_leaves_the_spin_empty()
    {
        // The leftover 4 shows that the list is emptied even when there is nothing to spin to.
        var spin = new List<int> { 4 };
        SkinsRoulette.BuildSpinList(-1, 0, 2, new GameRandom(3), spin);
        Assert.Empty(spin);
    }

    /// <summary>
    /// The number of owned outfits is the index into the prices, held at the last one: 5 owned with
    /// three prices reads index 2, which is 300.
    /// </summary>
    [Theory]
    [InlineData(new[] { 100, 200, 300 }, 0, 100)]
    [InlineData(new[] { 100, 200, 300 }, 2, 300)]
    [InlineData(new[] { 100, 200, 300 }, 5, 300)]
    [InlineData(new[] { 40 }, 3, 40)]
    public void The_spin_price_rises_with_the_owned_outfits_and_holds_at_the_last(int[] prices, int bought, int price)
        => Assert.Equal(price, SkinsRoulette.SpinPrice(prices, bought));

    /// <summary>
    /// CountVideo returns true just for the video that completes the price. SkinSparrow costs 3, so
    /// the calls give false, false, true, and the fourth gives false because the outfit is already
    /// owned.
    /// </summary>
    [Fact]
    public void Videos_count_towards_an_outfit_until_it_is_owned_and_count_nothing_after()
    {
        ShopData shop = Shop();
        var settings = new SettingsData();

        Assert.False(SkinsRoulette.CountVideo(settings, shop, ShopItemId.SkinSparrow));
        Assert.False(SkinsRoulette.CountVideo(settings, shop, ShopItemId.SkinSparrow));
        Assert.True(SkinsRoulette.CountVideo(settings, shop, ShopItemId.SkinSparrow));
        Assert.False(SkinsRoulette.CountVideo(settings, shop, ShopItemId.SkinSparrow));

        // The fourth video neither raises the counter past the price nor adds the outfit a second
        // time.
        Assert.Equal(3, settings.ShopItemsByAdsProgress[ShopItemId.SkinSparrow]);
        Assert.Equal([ShopItemId.SkinSparrow], settings.BoughtShopItemsIds);

        // An outfit that is not paid with videos takes none.
        Assert.False(SkinsRoulette.CountVideo(settings, shop, ShopItemId.SkinCock));
        // The refusal must not leave even a zero entry in the progress.
        Assert.False(settings.ShopItemsByAdsProgress.ContainsKey(ShopItemId.SkinCock));
    }

    /// <summary>
    /// OwnFreeItems returns whether it added anything, so the second call gives false. Of the three
    /// outfits in the catalogue, SkinPoppy alone has the Free price type.
    /// </summary>
    [Fact]
    public void Free_outfits_are_owned_once_and_never_the_empty_id()
    {
        ShopData shop = Shop();
        var settings = new SettingsData();

        Assert.True(SkinsRoulette.OwnFreeItems(settings, shop));
        Assert.False(SkinsRoulette.OwnFreeItems(settings, shop));
        Assert.False(SkinsRoulette.Own(settings, ShopItemId.None));
        Assert.Equal([ShopItemId.SkinPoppy], settings.BoughtShopItemsIds);
    }

    [Fact]
    public void Outfit_data_fails_loudly_on_a_video_price_of_nothing_and_on_a_skin_listed_twice()
    {
        // Init does the checking, and the message must hold the outfit's id so that the faulty
        // entry can be found.
        var shop = new ShopData { SkinsByAdsPrices = [new SkinsByAdsPrice { Id = ShopItemId.SkinSparrow, AdsCount = 0 }] };
        Assert.Contains("SkinSparrow", Assert.Throws<InvalidOperationException>(shop.Init).Message);

        // The two entries differ in their mesh path, so the clash is on the id alone.
        var skins = new HeroSkinsData
        {
            HeroSkins =
            [
                new HeroSkinData { Id = ShopItemId.SkinCock, SkinMeshPath = "content/Resources/Figures/A.figure.json" },
                new HeroSkinData { Id = ShopItemId.SkinCock, SkinMeshPath = "content/Resources/Figures/B.figure.json" },
            ],
        };
        Assert.Contains("SkinCock", Assert.Throws<InvalidOperationException>(skins.Init).Message);
    }

    [Fact]
    public void A_page_with_more_outfits_than_cells_fails_with_its_name()
    {
        var kit = new UiKit();
        TabPage page = kit.Scene.CreateObject("CrowdedPage").AddComponent<TabPage>();
        Tab tab = kit.Scene.CreateObject("Tab").AddComponent<Tab>();
        var data = new ShopTabPageData { PageId = ShopPageId.SkinsSoftCurrencyFirstPage, ShopItemIds = [.. Enumerable.Repeat(ShopItemId.SkinCock, 7)] };

        var error = Assert.Throws<InvalidOperationException>(() => page.Create(tab, new StaticData(new GameFlowData()), new PlayerSettingsService(folder, TimeProvider.System), data));

        // The name in the message is that of the page's scene object, not of the tab's, which is
        // called "Tab" here.
        Assert.Equal("Too many cells in tab page. Tab: CrowdedPage", error.Message);
    }

    /// <summary>
    /// Progress starts at 1 in memory. A watched video makes it 2 and saves it, so the file holds 2
    /// as well. A refused one leaves 1 in memory and saves nothing, so a fresh load finds no entry
    /// and reads 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(false, 0, false)]
    public void A_watched_video_pays_towards_the_outfit_and_the_answered_request_goes_a_frame_later(bool watched, int progress, bool success)
    {
        (EcsWorld world, EcsSystems systems, PlayerSettingsService settings) = Shop(out _);
        // Set in memory without a save, which is what lets the check further down tell whether the
        // system wrote the settings.
        settings.SettingsData.ShopItemsByAdsProgress[ShopItemId.SkinSparrow] = 1;
        Entity request = world.NewEntity();
        world.GetPool<ShopItemByAds>().Replace(request, new ShopItemByAds { ShopItemId = ShopItemId.SkinSparrow });
        // The answer sits on the same entity as the request, so the system can match the video to
        // the outfit it pays for.
        world.GetPool<ReceivedRewardedAdsEvent>().Replace(request, new ReceivedRewardedAdsEvent { IsReceived = watched });

        systems.Run();

        Assert.Equal(success, world.GetPool<ShopItemByAdsProcessedEvent>().Get(request).IsSuccessfully);
        Assert.False(world.GetPool<ReceivedRewardedAdsEvent>().Has(request));
        Assert.Equal(Math.Max(1, progress), settings.SettingsData.ShopItemsByAdsProgress[ShopItemId.SkinSparrow]);
        // A second service on the same folder sees just what reached the disk.
        var stored = new PlayerSettingsService(folder, TimeProvider.System);
        stored.LoadSettings();
        Assert.Equal(progress, stored.SettingsData.ShopItemsByAdsProgress.GetValueOrDefault(ShopItemId.SkinSparrow));
        // The first run leaves the result on the entity for others to read, and the next run
        // removes the entity.
        systems.Run();
        Assert.False(request.IsAlive);
    }

    /// <summary>
    /// The hero starts with 40, so a watched video gives 40 + 100 = 140. Both wallets must move
    /// together.
    /// </summary>
    [Theory]
    [InlineData(true, 140)]
    [InlineData(false, 40)]
    public void A_video_for_cash_pays_the_hero_only_when_watched(bool watched, int cash)
    {
        (EcsWorld world, EcsSystems systems, _) = Shop(out Entity hero);
        Entity request = world.NewEntity();
        world.GetPool<ExtraItems>().Replace(request, new ExtraItems { ReceiverEntity = hero, ItemsType = ItemType.DollarCurrency, ItemsCount = 100 });
        world.GetPool<ReceivedRewardedAdsEvent>().Replace(request, new ReceivedRewardedAdsEvent { IsReceived = watched });

        systems.Run();

        Assert.Equal(watched, world.GetPool<ExtraItemsProcessedEvent>().Get(request).IsSuccessfully);
        ItemsContainer container = world.GetPool<ItemsContainer>().Get(hero);
        Assert.Equal(cash, container.CurrentItemsWallet[ItemType.DollarCurrency]);
        Assert.Equal(cash, container.ApprovedItemsWallet[ItemType.DollarCurrency]);
        systems.Run();
        Assert.False(request.IsAlive);
    }

    /// <summary>
    /// An answered request gets its result in one run and is removed in the next, so two runs show
    /// that neither step touches a request without an answer.
    /// </summary>
    [Fact]
    public void A_request_still_waiting_for_its_video_is_left_alone()
    {
        (EcsWorld world, EcsSystems systems, _) = Shop(out _);
        Entity request = world.NewEntity();
        world.GetPool<ShopItemByAds>().Replace(request, new ShopItemByAds { ShopItemId = ShopItemId.SkinSparrow });
        world.GetPool<RewardedAdsPending>().Get(request);

        systems.Run();
        systems.Run();

        Assert.True(request.IsAlive);
        Assert.False(world.GetPool<ShopItemByAdsProcessedEvent>().Has(request));
    }

    /// <summary>
    /// Holds one outfit for each of three price types, and a video price of 3 for the one paid with
    /// videos. Init must pass before the data is handed out, as it throws on bad prices.
    /// </summary>
    private static ShopData Shop()
    {
        var shop = new ShopData
        {
            ShopItemsLookup = new ShopItemsLookup
            {
                ShopItems =
                [
                    new ShopItem { Id = ShopItemId.SkinPoppy, PriceType = ShopItemPriceType.Free },
                    new ShopItem { Id = ShopItemId.SkinCock, PriceType = ShopItemPriceType.SoftCurrency },
                    new ShopItem { Id = ShopItemId.SkinSparrow, PriceType = ShopItemPriceType.RewardedVideo },
                ],
            },
            SkinsByAdsPrices = [new SkinsByAdsPrice { Id = ShopItemId.SkinSparrow, AdsCount = 3 }],
        };
        shop.Init();
        return shop;
    }

    /// <summary>
    /// The system and the objects it needs are registered before ResolveInjections, and Init
    /// follows once they are resolved. The first Run is left to the test, so that it can set up its
    /// request entities beforehand.
    /// </summary>
    private (EcsWorld World, EcsSystems Systems, PlayerSettingsService Settings) Shop(out Entity hero)
    {
        var world = new EcsWorld(new EcsWorldOptions());
        var settings = new PlayerSettingsService(folder, TimeProvider.System);
        var staticData = new StaticData(new GameFlowData()) { ShopData = Shop(), HeroSkinsData = new HeroSkinsData() };
        staticData.HeroSkinsData.Init();
        var systems = new EcsSystems(world, "Update");
        systems.Add(new SkinsShopSystem());
        systems.Inject(settings);
        systems.Inject(staticData);
        systems.ResolveInjections();
        systems.Init();
        hero = world.NewEntity();
        var wallet = new ItemsWallet();
        var approved = new ItemsWallet();
        // Both wallets start equal, so a payment that reaches just one of them shows up as a
        // difference.
        wallet[ItemType.DollarCurrency] = 40;
        approved[ItemType.DollarCurrency] = 40;
        world.GetPool<ItemsContainer>().Replace(hero, new ItemsContainer { CurrentItemsWallet = wallet, ApprovedItemsWallet = approved });
        return (world, systems, settings);
    }
}
