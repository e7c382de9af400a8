/*
 * Runs the cash roulette of a shop page and its button for cash from a video. Spin settles
 * everything first: it draws the order of cells, takes the price, stores the win and blocks input;
 * Tick then only moves the highlight until FinishSpin selects the won outfit and gives input back.
 * Hiding the page or the screen goes through FinishSpin too, so a cut spin loses nothing. GetMoney
 * creates a request entity that SkinsShopSystem answers, and Tick looks for that answer, matching
 * it by pageEntity. Init must run before either button can do its work, as both need the world.
 */
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine;
using Engine.Content;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// A cash page: a roulette that highlights the outfits not owned yet one after another and stops on a weighted
/// random one, which it pays for and owns at the start of the spin; and a button that gives cash for a video.
/// </summary>
public sealed class SoftCurrencySkinsOutfitsTabPage : SkinsOutfitsTabPage
{
    public const string AdPlacement = "skins_outfits";
    public const string PriceFormat = "{0} <sprite index=[0]>";
    public const string BonusFormat = "+{0} <sprite index=[0]>";
    public const string MoneyFormat = "{0} <sprite index=[0]>";
    private const float SplashDelaySeconds = 0.15f;

    private readonly List<TabPageCell> rouletteSpinCells = new(12);
    /// <summary>
    /// Parallel to weights: entry i of both is the same outfit, and the numbers in spinIndices
    /// point into this list.
    /// </summary>
    private readonly List<TabPageCell> notBoughtCells = new(12);
    private readonly List<int> spinIndices = new(64);
    private readonly List<int> weights = new(12);

    [Serialized]
    private Button? rouletteSpinButton = null;

    [Serialized]
    private Image? rouletteSpinImage = null;

    [Serialized]
    private Color availableRouletteSpinColor = Color.White;

    [Serialized]
    private Color notAvailableRouletteSpinColor = Color.White;

    [Serialized]
    private Label? priceLabel = null;

    [Serialized]
    private Button? getMoneyButton = null;

    [Serialized]
    private Label? getMoneyLabel = null;

    [Serialized]
    private Label? moneyLabel = null;

    [Serialized]
    private SceneTemplate? moneySplashEffect = null;

    [Serialized]
    private RouletteSettings rouletteSettings = new();

    private GameRandom random = new();
    private Entity pageEntity;
    private Action? spin;
    private Action? getMoney;
    private bool isConnected;
    /// <summary>
    /// Index into rouletteSpinCells of the highlighted cell, or -1 when no spin runs; IsSpinning is
    /// read from it.
    /// </summary>
    private int spinStep = -1;
    private float spinWait;
    /// <summary>
    /// The outfit already paid for and owned, kept until FinishSpin puts it on.
    /// </summary>
    private TabPageCell? target;
    private bool isInputBlocked;
    private bool isWaitingForVideo;
    /// <summary>
    /// Seconds left until the money effect; below zero means that none is due.
    /// </summary>
    private float splashIn = -1f;

    public Button? RouletteSpinButton => rouletteSpinButton;

    public Button? GetMoneyButton => getMoneyButton;

    public Label? PriceLabel => priceLabel;

    public Label? MoneyLabel => moneyLabel;

    public RouletteSettings RouletteSettings => rouletteSettings;

    /// <summary>The outfits of the running spin, in highlight order (empty when none runs).</summary>
    public IReadOnlyList<TabPageCell> RouletteSpinCells => rouletteSpinCells;

    public bool IsSpinning => spinStep >= 0;

    public bool IsWaitingForVideo => isWaitingForVideo;

    public Entity PageEntity => pageEntity;

    /// <summary>
    /// A value set here before Init is replaced there when the application has its own Random.
    /// </summary>
    public GameRandom Random
    {
        get => random;
        set => random = value ?? throw new ArgumentNullException(nameof(value));
    }

    public override void Init(EcsWorld? world, UiService? uiService)
    {
        base.Init(world, uiService);
        // Cleared first, so that without a live world the page does not keep an entity of an
        // earlier level.
        pageEntity = Entity.Null;
        isWaitingForVideo = false;
        if (world is { IsDestroyed: false })
        {
            pageEntity = world.NewEntity();
            world.GetPool<UiTabPage>().Replace(pageEntity, default);
        }

        if (Runtime.TryGetModule<Engine.Hosting.GameApplication>()?.Random is { } gameRandom)
        {
            random = gameRandom;
        }
    }

    /// <summary>The spin price: by the owned outfits of this page, the last price beyond the table.</summary>
    public int SpinPrice()
    {
        if (StaticData == null || !StaticData.ShopData.TryGetSoftCurrencyPrices(PageId, out SoftCurrencySkinsPriceData prices))
        {
            return 0;
        }

        int bought = 0;
        foreach (TabPageCell cell in Cells)
        {
            if (cell.ShopItemId != ShopItemId.None && IsBought(cell.ShopItemId))
            {
                bought++;
            }
        }

        // With prices 100, 200, 300 and one owned outfit the spin costs 200; with five owned it
        // stays at 300.
        return SkinsRoulette.SpinPrice(prices.RouletteSpinPrices, bought);
    }

    public int AdsBonusValue()
        => StaticData != null && StaticData.ShopData.TryGetSoftCurrencyPrices(PageId, out SoftCurrencySkinsPriceData prices) ? prices.AdsBonusValue : 0;

    public override void UpdateView(ShopItemId selectedId, bool animate)
    {
        base.UpdateView(selectedId, animate);
        RefreshButtons();
    }

    /// <summary>The cash, the spin price and the bonus, without touching the cells.</summary>
    public void RefreshButtons()
    {
        int cash = HeroCash();
        if (moneyLabel != null)
        {
            moneyLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MoneyFormat, cash);
        }

        bool hasNotBought = false;
        foreach (TabPageCell cell in Cells)
        {
            // One outfit not owned yet is enough to keep both buttons.
            hasNotBought |= !IsBought(cell.ShopItemId);
        }

        if (!hasNotBought)
        {
            // Spin calls this right after storing the win, so on the last outfit the buttons go
            // while the highlight is still running.
            RemoveButton(rouletteSpinButton);
            RemoveButton(getMoneyButton);
            return;
        }

        int price = SpinPrice();
        if (priceLabel != null)
        {
            priceLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, PriceFormat, price);
        }

        if (getMoneyLabel != null)
        {
            getMoneyLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, BonusFormat, AdsBonusValue());
        }

        if (rouletteSpinImage != null)
        {
            rouletteSpinImage.Color = cash >= price ? availableRouletteSpinColor : notAvailableRouletteSpinColor;
        }
    }

    public override void Hide(bool animate)
    {
        // Ends the spin while the page is still the tab's shown page, since selecting the win
        // refreshes the whole tab.
        FinishSpin();
        base.Hide(animate);
    }

    public override void OnScreenHidden()
    {
        FinishSpin();
        // A request may still be open in the world after this; GetMoney finds it with its filter
        // and does not add a second one.
        isWaitingForVideo = false;
    }

    public override void OnCellPressed(TabPageCell cell)
    {
        // During a spin the cells show the highlight, and a press would mark another cell and
        // change the selection in the middle of it.
        if (!IsSpinning)
        {
            base.OnCellPressed(cell);
        }
    }

    /// <summary>The roulette button: pays, owns the drawn outfit, then highlights the spin one cell at a time.</summary>
    public void Spin()
    {
        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
        // Kept in a local because the price depends on the owned count: once the win is stored,
        // SpinPrice gives the price of the next spin.
        int price = SpinPrice();
        if (IsSpinning || PlayerSettingsService == null || !TryGetHero(out Entity hero) || HeroCash() < price)
        {
            return;
        }

        BuildSpin();
        // Checked before paying, so a page with nothing left to win takes no cash.
        if (rouletteSpinCells.Count == 0)
        {
            return;
        }

        // BuildSpinList puts the drawn target at the end, so the last highlight is the win.
        target = rouletteSpinCells[^1];
        Items.ItemsContainer container = World!.GetPool<Items.ItemsContainer>().Get(hero);
        container.CurrentItemsWallet.Decrement(Items.ItemType.DollarCurrency, price);
        container.ApprovedItemsWallet.Decrement(Items.ItemType.DollarCurrency, price);
        SkinsRoulette.Own(PlayerSettingsService.SettingsData, target.ShopItemId);
        PlayerSettingsService.SaveSettings();
        Engine.Logging.Log.Info("Roulette of {0} won {1} for {2}", PageId, target.ShopItemId, price);
        RefreshButtons();
        UiService?.DisableInput(this);
        // Remembers that this page turned input off, so FinishSpin turns it on once and only then.
        isInputBlocked = true;
        spinStep = 0;
        // Zeroed because Highlight adds its delay to what is there, and an earlier spin may have
        // left a remainder.
        spinWait = 0f;
        Highlight(0);
    }

    /// <summary>Draws the spin among the outfits not owned yet: the weighted target last, never a cell twice in a row.</summary>
    public void BuildSpin()
    {
        rouletteSpinCells.Clear();
        notBoughtCells.Clear();
        weights.Clear();
        foreach (TabPageCell cell in Cells)
        {
            if (!IsBought(cell.ShopItemId))
            {
                notBoughtCells.Add(cell);
                // A missing weight counts as 0. If all weights are 0, PickWeighted takes the first
                // outfit not owned yet.
                weights.Add(StaticData?.HeroSkinsData.DropWeightOf(cell.ShopItemId) ?? 0);
            }
        }

        // The span looks straight into the list's storage, so weights must not grow or shrink
        // during this call.
        int targetIndex = SkinsRoulette.PickWeighted(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(weights), random);
        // With 4 outfits left and LoopsCount 2 this gives 2 * 4 + 1 = 9 highlights; with one left,
        // just that one.
        SkinsRoulette.BuildSpinList(targetIndex, notBoughtCells.Count, rouletteSettings.LoopsCount, random, spinIndices);
        foreach (int index in spinIndices)
        {
            rouletteSpinCells.Add(notBoughtCells[index]);
        }
    }

    /// <summary>The get-cash button: asks for a video that pays the page's bonus to the hero.</summary>
    public void GetMoney()
    {
        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
        // The flag covers this page's own request. The filter also finds one from another cash
        // page, or one left open when the screen was closed, so one cash request is open at a
        // time.
        if (World is not { IsDestroyed: false } world || isWaitingForVideo || world.Filter<Inc<ExtraItems>>().Count > 0 || !TryGetHero(out Entity hero))
        {
            return;
        }

        Entity request = world.NewEntity();
        world.GetPool<ExtraItems>().Replace(request, new ExtraItems
        {
            IssuerEntity = pageEntity,
            ReceiverEntity = hero,
            ItemsType = Items.ItemType.DollarCurrency,
            ItemsCount = AdsBonusValue(),
        });
        world.GetPool<RequestRewardedAdsEvent>().Replace(request, new RequestRewardedAdsEvent { AdPlacement = AdPlacement });
        isWaitingForVideo = true;
    }

    /// <summary>Advances a running spin and looks for the answer to a cash video.</summary>
    public void Tick(float deltaTime)
    {
        if (IsSpinning)
        {
            spinWait -= deltaTime;
            // A long frame may pass several cells. With delays of 0.1 s and a frame of 0.25 s the
            // wait goes from 0.1 to -0.15, then -0.05, then 0.05, so two cells are passed and the
            // remainder is kept.
            while (IsSpinning && spinWait <= 0f)
            {
                spinStep++;
                if (spinStep >= rouletteSpinCells.Count)
                {
                    FinishSpin();
                }
                else
                {
                    Highlight(spinStep);
                }
            }
        }

        if (World is { IsDestroyed: false } world)
        {
            EcsPool<ExtraItems> extraPool = world.GetPool<ExtraItems>();
            EcsPool<ExtraItemsProcessedEvent> answerPool = world.GetPool<ExtraItemsProcessedEvent>();
            // SkinsShopSystem destroys an answered request on its next Run, so the answer has to
            // be looked for on each tick.
            foreach (Entity entity in world.Filter<Inc<ExtraItems, ExtraItemsProcessedEvent>>())
            {
                // Cash pages share one world, so answers to another page's request are left alone.
                if (extraPool.Get(entity).IssuerEntity != pageEntity)
                {
                    continue;
                }

                isWaitingForVideo = false;
                if (answerPool.Get(entity).IsSuccessfully)
                {
                    // The wallets were raised before the answer was added, so this refresh already
                    // shows the new cash.
                    UpdateView(PlayerSettingsService?.SettingsData.SelectedSkinId ?? ShopItemId.None, animate: false);
                    splashIn = SplashDelaySeconds;
                }
            }
        }

        if (splashIn >= 0f)
        {
            // Counting starts in the tick that sets it. With frames of 0.1 s, 0.15 becomes 0.05
            // and then -0.05, which makes the effect once; staying below zero stops the count.
            splashIn -= deltaTime;
            if (splashIn < 0f && moneySplashEffect != null && moneyLabel != null)
            {
                Runtime.Instantiate(moneySplashEffect, moneyLabel.Transform);
            }
        }
    }

    protected override void OnCreated()
    {
        // Fixed delegates, so OnDisable can remove exactly what was added. An OnEnable that comes
        // before this finds them null, and Connect waits for the call here.
        spin ??= Spin;
        getMoney ??= GetMoney;
        Connect();
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        if (isConnected)
        {
            rouletteSpinButton?.OnClick.RemoveListener(spin!);
            getMoneyButton?.OnClick.RemoveListener(getMoney!);
            isConnected = false;
        }
    }

    protected override void Update()
    {
        if (IsShown)
        {
            // Unscaled time keeps the spin at its own pace whatever the game's time scale is.
            Tick(Runtime.Time.UnscaledDeltaTime);
        }
    }

    private void Connect()
    {
        if (isConnected || spin == null || getMoney == null)
        {
            return;
        }

        rouletteSpinButton?.OnClick.AddListener(spin);
        getMoneyButton?.OnClick.AddListener(getMoney);
        isConnected = true;
    }

    private void Highlight(int step)
    {
        TabPageCell current = rouletteSpinCells[step];
        UiRequests.PlayUiSound(World, SoundId.UiCards);
        foreach (TabPageCell cell in Cells)
        {
            cell.SetSelected(cell == current, animate: cell == current);
        }

        // The last cell adds no delay, so a spin that reaches it in Tick ends in that same tick.
        spinWait += step < rouletteSpinCells.Count - 1 ? rouletteSettings.DelayAfter(step) : 0f;
    }

    /// <summary>Ends a spin, put short or not: the won outfit is put on and the input is given back.</summary>
    private void FinishSpin()
    {
        if (!IsSpinning)
        {
            return;
        }

        // Reset before SelectCell, which can hide this page if the tab turns, and so come back
        // here; the check above then stops the second pass.
        spinStep = -1;
        rouletteSpinCells.Clear();
        UiRequests.PlayUiSound(World, SoundId.UiChestIntro);
        if (target != null)
        {
            // The win was stored as owned in Spin, which SelectCell requires before it puts an
            // outfit on.
            ParentTab?.SelectCell(target.ShopItemId);
            target = null;
        }

        if (isInputBlocked)
        {
            UiService?.EnableInput(this);
            isInputBlocked = false;
        }
    }

    private void RemoveButton(Button? button)
    {
        if (button == null)
        {
            return;
        }

        // Nothing in this class puts the button back, so it stays out even if an Init for another
        // level follows.
        NonScrollableObjects.Remove(button.SceneObject);
        button.SceneObject.SetActive(false);
    }

    private int HeroCash() => World is { IsDestroyed: false } world && UpgradeCell.TryGetHeroCash(world, out _, out int cash) ? cash : 0;
}
