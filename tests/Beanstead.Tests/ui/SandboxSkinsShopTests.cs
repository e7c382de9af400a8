/*
 * Plays the outfits shop inside full sandbox runs: spinning the roulette, pressing cells, watching
 * videos and closing the shop halfway. OpenShop brings each test to the same start, the first page
 * of the shop's single tab. Results are compared across the saved settings, which hold the owned
 * and selected outfits, the cells of the page, and the look path of the hero's figure. Services
 * come from a static registry, and xUnit does not run tests of one collection in parallel, so the
 * runs do not replace each other's services.
 */
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Figures;
using Library;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>The real outfits shop over the first level: opening it, the roulette, videos, and the hero's look.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class SandboxSkinsShopTests
{
    [Fact]
    public void A_spin_pays_owns_and_puts_on_the_drawn_outfit_and_the_hero_still_wears_it_after_a_restart()
    {
        // Both values outlive the first run, which has to be disposed before the second one
        // starts.
        string savedDir;
        string wonLook;
        using (var run = new GameRun(isSandbox: true))
        {
            SoftCurrencySkinsOutfitsTabPage page = (SoftCurrencySkinsOutfitsTabPage)OpenShop(run).TabPages[0];
            SettingsData settings = Service<PlayerSettingsService>.Get().SettingsData;
            Assert.Contains(ShopItemId.SkinPoppy, settings.BoughtShopItemsIds);
            int price = page.SpinPrice();
            int[] prices = SoftPrices(run, page.PageId);
            // The price climbs with the number of outfits owned on the page and stays at the last
            // entry: with three prices and five owned cells, Math.Min(5, 2) picks index 2.
            Assert.Equal(prices[Math.Min(page.Cells.Count(c => c.IsBought), prices.Length - 1)], price);

            // Without the cash nothing happens.
            page.Spin();
            Assert.False(page.IsSpinning);

            Entity hero = run.HeroEntity;
            // The 5 on top of the price must be all that is left after the spin, which proves the
            // exact amount was taken.
            SetCash(hero, price + 5);
            int ownedBefore = settings.BoughtShopItemsIds.Count;
            page.Spin();
            Assert.True(page.IsSpinning);
            // The last roulette cell is the winner and is known as soon as the spin starts.
            // Payment and ownership are settled at that moment as well, while putting the outfit
            // on is checked after the roulette stops.
            ShopItemId won = page.RouletteSpinCells[^1].ShopItemId;
            Assert.False(Service<UiService>.Get().IsEnableInput);
            Assert.Equal(5, hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
            Assert.Equal(ownedBefore + 1, settings.BoughtShopItemsIds.Count);

            run.RunUntil(() => !page.IsSpinning, maxFrames: 1200);
            run.Step(2);

            Assert.True(Service<UiService>.Get().IsEnableInput);
            Assert.Equal(won, settings.SelectedSkinId);
            Assert.True(page.Cells.Single(c => c.ShopItemId == won).IsSelected);
            Assert.True(run.Data.StaticData.HeroSkinsData.TryGetLookPath(won, out wonLook));
            Assert.Equal(wonLook, HeroFigure(run).LookPath);
            // The game is ended before its data folder is copied, and the second run reads only
            // that copy, so the outfit it shows must come from what was saved.
            run.Quit();
            savedDir = GameRun.CopyDataDir(run.DataDir);
        }

        using var next = new GameRun(dataDir: savedDir, isSandbox: true);
        next.RunToLevel();
        next.Step(2);
        Assert.Equal(wonLook, HeroFigure(next).LookPath);
    }

    [Fact]
    public void A_cell_not_owned_refuses_and_an_owned_one_is_put_on()
    {
        using var run = new GameRun(isSandbox: true);
        TabPage page = OpenShop(run).TabPages[0];
        SettingsData settings = Service<PlayerSettingsService>.Get().SettingsData;
        string before = HeroFigure(run).LookPath!;

        page.Cells.First(c => !c.IsBought).OnPressed();
        run.Step(2);
        // The selected id is still None although SkinPoppy is owned from the start, so the refused
        // press has written nothing.
        Assert.Equal(ShopItemId.None, settings.SelectedSkinId);
        Assert.Equal(before, HeroFigure(run).LookPath);

        // First throws when nothing matches, so a sandbox game must own at least one outfit
        // besides SkinPoppy, and that outfit must change the hero's look for the last assertion to
        // hold.
        TabPageCell owned = page.Cells.First(c => c.IsBought && c.ShopItemId != ShopItemId.SkinPoppy);
        owned.OnPressed();
        run.Step(2);
        Assert.Equal(owned.ShopItemId, settings.SelectedSkinId);
        Assert.True(owned.IsSelected);
        Assert.NotEqual(before, HeroFigure(run).LookPath);
    }

    [Fact]
    public void Videos_pay_for_an_outfit_one_at_a_time_and_a_video_for_cash_pays_the_page_s_bonus()
    {
        using var run = new GameRun(isSandbox: true);
        // Runs before RunToLevel, so the bridge must already be in the scene once the GameRun is
        // constructed.
        run.Runtime.Scenes.FindObjectOfType<RewardedAdsBridge>()!.IsSponsorBreakOn = false;
        Tab tab = OpenShop(run);
        SettingsData settings = Service<PlayerSettingsService>.Get().SettingsData;

        // The page is found by the type of its cells, so reordering the pages does not break the
        // test; FindIndex gives -1 when no page has a video cell.
        int videoPage = tab.TabPages.ToList().FindIndex(p => p.Cells.Any(c => c is RewardedVideoSkinsTabPageCell));
        tab.GoToPage(videoPage);
        run.Step();
        Assert.Equal(videoPage, tab.SelectedPageIndex);
        Assert.All(tab.TabPages, p => Assert.Equal(p == tab.TabPages[videoPage], p.IsShown));
        var cell = (RewardedVideoSkinsTabPageCell)tab.TabPages[videoPage].Cells[0];
        Assert.True(run.Data.StaticData.ShopData.TryGetAdsPrice(cell.ShopItemId, out SkinsByAdsPrice price));
        // The outfit must stay unbought until the last video: with a price of 2, the check before
        // the second click still finds it not bought, and it counts as bought only after that
        // video.
        for (int watched = 1; watched <= price.AdsCount; watched++)
        {
            Assert.False(cell.IsBought);
            cell.ActionButton!.OnClick.Invoke();
            run.Step(3);
            Assert.Equal(watched, settings.ShopItemsByAdsProgress[cell.ShopItemId]);
        }

        Assert.True(cell.IsBought);
        Assert.Equal(cell.ShopItemId, settings.SelectedSkinId);
        Assert.False(cell.ActionButton!.SceneObject.ActiveSelf);

        tab.GoToPage(0);
        var softPage = (SoftCurrencySkinsOutfitsTabPage)tab.TabPages[0];
        Entity hero = run.HeroEntity;
        // Starting from 10 and not from zero shows that the bonus is added to the cash and does
        // not replace it.
        SetCash(hero, 10);
        softPage.GetMoney();
        Assert.True(softPage.IsWaitingForVideo);
        run.Step(3);
        Assert.False(softPage.IsWaitingForVideo);
        Assert.Equal(10 + softPage.AdsBonusValue(), hero.Get<ItemsContainer>().CurrentItemsWallet[ItemType.DollarCurrency]);
        EcsWorld world = run.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.GameplayEcsController>()!.World!;
        // Once the rewards are paid, no ExtraItems or ShopItemByAds component may be left in the
        // world.
        Assert.Equal(0, world.Filter<Inc<ExtraItems>>().Count);
        Assert.Equal(0, world.Filter<Inc<ShopItemByAds>>().Count);
    }

    [Fact]
    public void Closing_the_shop_mid_spin_gives_the_input_back_and_puts_the_won_outfit_on()
    {
        using var run = new GameRun(isSandbox: true);
        var page = (SoftCurrencySkinsOutfitsTabPage)OpenShop(run).TabPages[0];
        // Cash exactly equal to the price must be enough to start a spin.
        SetCash(run.HeroEntity, page.SpinPrice());
        page.Spin();
        // Read before the shop closes, so the selection made after the interrupted spin can be
        // compared with what was drawn.
        ShopItemId won = page.RouletteSpinCells[^1].ShopItemId;
        run.Step(3);

        UiService ui = Service<UiService>.Get();
        ui.HideActiveScreen();
        run.Step(30);

        Assert.Equal(UiScreenType.None, ui.CurrentScreenType);
        Assert.False(page.IsSpinning);
        Assert.True(ui.IsEnableInput);
        Assert.Equal(won, Service<PlayerSettingsService>.Get().SettingsData.SelectedSkinId);
    }

    /// <summary>
    /// Opens the shop through the HUD widget's button, as a player would, and then waits 30 frames.
    /// The assertions on the way are preconditions for the callers: the screen is shown, its
    /// preview object exists, and the first page is selected, which is why callers can cast
    /// TabPages[0] to the roulette page.
    /// </summary>
    private static Tab OpenShop(GameRun run)
    {
        run.RunToLevel();
        run.Step(5);
        OpenScreenWidgetItemHud widget = run.Runtime.Scenes.FindObjectOfType<OpenScreenWidgetItemHud>()!;
        Assert.Equal(UiScreenType.SkinsOutfits, widget.ScreenType);
        Assert.True(widget.SceneObject.ActiveInHierarchy);
        widget.OpenButton!.OnClick.Invoke();
        run.Step(30);
        UiService ui = Service<UiService>.Get();
        Assert.Equal(UiScreenType.SkinsOutfits, ui.CurrentScreenType);
        var screen = (SkinsOutfitsScreen)ui.CurrentScreen!;
        Assert.True(screen.IsShown);
        Assert.NotNull(screen.Preview!.UiPreviewObject);
        Tab tab = Assert.Single(screen.TabsGroup!.Tabs);
        Assert.Equal(0, tab.SelectedPageIndex);
        return tab;
    }

    private static int[] SoftPrices(GameRun run, ShopPageId pageId)
    {
        Assert.True(run.Data.StaticData.ShopData.TryGetSoftCurrencyPrices(pageId, out SoftCurrencySkinsPriceData prices));
        return prices.RouletteSpinPrices;
    }

    /// <summary>
    /// Both wallets get the same amount, so none of the hero's cash counts as still in flight.
    /// </summary>
    private static void SetCash(Entity hero, int cash)
    {
        ItemsContainer wallet = hero.Get<ItemsContainer>();
        wallet.CurrentItemsWallet[ItemType.DollarCurrency] = cash;
        wallet.ApprovedItemsWallet[ItemType.DollarCurrency] = cash;
    }

    private static Figure HeroFigure(GameRun run) => run.Hero.GetComponent<Figure>()!;
}
