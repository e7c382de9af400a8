/*
 * Shows the upgrades on sale and takes the player's presses on them. A tab announces its type
 * through a static event, a lock cell picks the icon for a tab type, and an upgrade cell is bound
 * to one entity by Init. From then on UpdateView reads the entity's level, packs what is to be
 * shown into a ViewKey through Describe, and calls Show when that key differs from the last one. A
 * purchase takes the price from both of the hero's wallets and marks the entity with an event; the
 * cell does not write the level itself, but notices a changed one at a later UpdateView.
 */
using System.Globalization;
using Beanstead.Items;
using Beanstead.Progression;
using Beanstead.Services;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A tab button of the upgrades screen.</summary>
public sealed class UpgradeTab : Component
{
    [Serialized]
    private AllUpgradesScreen.TabType tabType = AllUpgradesScreen.TabType.Factories;

    [Serialized]
    private Button? tabButton = null;

    [Serialized]
    private Image? image = null;

    [Serialized]
    private Sprite? selectSprite = null;

    [Serialized]
    private Sprite? unselectSprite = null;

    [Serialized]
    private Color selectColor = Color.White;

    [Serialized]
    private Color unselectColor = Color.White;

    /// <summary>
    /// Pairs AddListener with RemoveListener, so a press is not handled twice after repeated
    /// enabling.
    /// </summary>
    private bool isConnected;

    /// <summary>Raised with the tab's type when a tab is pressed.</summary>
    public static event Action<AllUpgradesScreen.TabType>? OnTabSelect;

    public AllUpgradesScreen.TabType TabTypeValue => tabType;

    public Button? TabButton => tabButton;

    public bool IsSelected { get; private set; }

    public EcsWorld? World { get; set; }

    public void UpdateView(bool isSelect)
    {
        // Stored before the image check, so the selection is right even for a tab without an
        // image.
        IsSelected = isSelect;
        if (image == null)
        {
            return;
        }

        Sprite? sprite = isSelect ? selectSprite : unselectSprite;
        // A missing sprite leaves the present one in place, and the colour alone then marks the
        // selection.
        if (sprite != null)
        {
            image.Sprite = sprite;
        }

        image.Color = isSelect ? selectColor : unselectColor;
    }

    protected override void OnEnable()
    {
        if (!isConnected && tabButton != null)
        {
            isConnected = true;
            tabButton.OnClick.AddListener(OnPressed);
        }
    }

    protected override void OnDisable()
    {
        if (isConnected)
        {
            isConnected = false;
            tabButton?.OnClick.RemoveListener(OnPressed);
        }
    }

    private void OnPressed()
    {
        OnTabSelect?.Invoke(tabType);
        UiRequests.PlayUiSound(World, SoundId.UiVeryBrightClick);
    }
}

/// <summary>The icon of a tab's lock cell.</summary>
public sealed class LockIconData
{
    public AllUpgradesScreen.TabType TabType { get; set; }

    public Sprite? LockSprite { get; set; }

    /// <summary>Icon of the shared icon sheet, used when no sprite is set.</summary>
    public int SpriteIndex { get; set; } = -1;
}

/// <summary>Stands after the cells while some upgrades of a tab are not in the café yet.</summary>
public sealed class LockCell : Component
{
    [Serialized]
    private Image? lockIconImage = null;

    [Serialized]
    private Label? lockIconLabel = null;

    [Serialized]
    private List<LockIconData> lockIconDatas = [];

    /// <summary>
    /// The first entry with the tab's type decides, and without one the icon stays as it is. A
    /// sprite is preferred; the sheet index is used when the sprite or the image to put it in is
    /// missing, and an index below 0 means there is none.
    /// </summary>
    public void ChangeIcon(AllUpgradesScreen.TabType tabType)
    {
        foreach (LockIconData data in lockIconDatas)
        {
            if (data.TabType != tabType)
            {
                continue;
            }

            if (data.LockSprite != null && lockIconImage != null)
            {
                lockIconImage.Sprite = data.LockSprite;
                lockIconImage.SetNativeSize();
            }
            else if (data.SpriteIndex >= 0 && lockIconLabel != null)
            {
                lockIconLabel.Text = UpgradeCell.SpriteMarkup(data.SpriteIndex);
            }

            return;
        }
    }
}

/// <summary>
/// One upgradable object on the upgrades screen: its name, level, what the next level changes (from the value
/// now to the value after, brewing as seconds) and its price, with the button that buys it, all in the chosen
/// language. The texts are rewritten only when something they show has changed.
/// </summary>
public sealed class UpgradeCell : Component
{
    /// <summary>
    /// Put in front of the text to colour and not closed afterwards, so the coloured part has to
    /// come last in its label.
    /// </summary>
    public const string GreenColorTag = "<color=#35ff00>";
    /// <summary>
    /// The 0 in square brackets is plain text to string.Format; the one in braces takes the price.
    /// A price of 250 gives "&lt;sprite index=[0]&gt; 250".
    /// </summary>
    public const string CostFormat = "<sprite index=[0]> {0}";
    public const string LevelFormat = "Lvl {0}";
    public const string MaxText = "MAX";
    public const string VelocityText = "Velocity";
    public const string CapacityText = "Capacity";
    public const string BrewingText = "Brewing";
    public const string SecondsFormat = "{0} s";
    public const string ChangeFormat = "{0} → {1}";
    /// <summary>
    /// The keys are looked up once the localization service is initialised; until then the English
    /// constants above are used, so a new text needs both.
    /// </summary>
    public const string LevelKey = "ui.upgrades.level";
    public const string MaxKey = "ui.upgrades.max";
    public const string VelocityKey = "ui.upgrades.velocity";
    public const string CapacityKey = "ui.upgrades.capacity";
    public const string BrewingKey = "ui.upgrades.brewing";
    public const string SecondsKey = "ui.upgrades.seconds";

    [Serialized]
    private Button? adsButton = null;

    [Serialized]
    private Label? costLabel = null;

    [Serialized]
    private Button? buyButton = null;

    [Serialized]
    private Label? notAvailableCostLabel = null;

    /// <summary>
    /// Takes the place of the buy button while the hero's cash is below the price.
    /// </summary>
    [Serialized]
    private Button? notAvailableButton = null;

    [Serialized]
    private Image? upgradeSprite = null;

    [Serialized]
    private Label? upgradeIconLabel = null;

    [Serialized]
    private Label? levelLabel = null;

    [Serialized]
    private Label? nameLabel = null;

    [Serialized]
    private Label? descriptionLabel = null;

    [Serialized]
    private Label? descriptionLevelLabel = null;

    [Serialized]
    private SceneTemplate? upgradeParticle = null;

    private EcsWorld? world;
    private SceneObject? tutorialArrow;
    private Entity upgradeObjectEntity;
    /// <summary>
    /// The level at the last UpdateView; a different one at the next call sets off the level-up
    /// effect.
    /// </summary>
    private int prevUpgradeLevel;
    private bool isConnected;
    private ViewKey shown;
    /// <summary>
    /// Cleared by Init to force a full redraw. The key holds neither name nor icon, so a cell bound
    /// to another upgrade with the same numbers would otherwise keep the old ones.
    /// </summary>
    private bool hasShown;
    private CultureInfo numbers = CultureInfo.InvariantCulture;

    /// <summary>Where the texts come from; the registered localization service unless set (English without one).</summary>
    public LocalizationService? LocalizationService { get; set; }

    public Entity UpgradeObjectEntity => upgradeObjectEntity;

    public Button? AdsButton => adsButton;

    public Button? BuyButton => buyButton;

    public Button? NotAvailableButton => notAvailableButton;

    public Label? CostLabel => costLabel;

    public Label? NotAvailableCostLabel => notAvailableCostLabel;

    public Label? LevelLabel => levelLabel;

    public Label? NameLabel => nameLabel;

    public Label? DescriptionLabel => descriptionLabel;

    public Label? DescriptionLevelLabel => descriptionLevelLabel;

    public SceneObject? TutorialArrow => tutorialArrow;

    public static string SpriteMarkup(int index) => string.Format(CultureInfo.InvariantCulture, "<sprite index=[{0}]>", index);

    public void Init(Entity upgradeEntity, EcsWorld ecsWorld)
    {
        world = ecsWorld;
        upgradeObjectEntity = upgradeEntity;
        hasShown = false;
        // A service set beforehand is kept; a missing one is allowed and leads to the English
        // texts.
        LocalizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        UpgradeObject upgrade = ecsWorld.GetPool<UpgradeObject>().Get(upgradeEntity);
        if (upgrade.upgradeObjectData is { } data)
        {
            Transform.SiblingIndex = data.UiIndex;
        }

        // Must match the current level before later updates compare against it, so levels gained
        // before the cell was bound play no effect.
        prevUpgradeLevel = upgrade.UpgradeLevel;
        UpdateView(isInit: true);
    }

    /// <summary>
    /// Removes the tutorial arrow and nothing else, which is why OnBuy can call it while the cell
    /// stays in use. The arrow may already have been destroyed elsewhere, hence the IsAlive check.
    /// </summary>
    public void Shutdown()
    {
        if (tutorialArrow is { IsAlive: true } arrow)
        {
            arrow.Destroy();
        }

        tutorialArrow = null;
    }

    public void ShowTutorialArrow(SceneTemplate? arrowPrefab)
    {
        // An arrow that is already there is kept, so repeated calls do not stack copies.
        if (tutorialArrow != null || arrowPrefab == null || buyButton == null)
        {
            return;
        }

        tutorialArrow = Runtime.Instantiate(arrowPrefab, buyButton.Transform.Parent);
        tutorialArrow.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    public void UpdateView(bool isInit)
    {
        // The pattern also covers a null world. The entity is checked too, because the cell can
        // outlive the upgrade it shows.
        if (world is not { IsDestroyed: false } || !upgradeObjectEntity.IsAlive)
        {
            return;
        }

        UpgradeObject upgrade = world.GetPool<UpgradeObject>().Get(upgradeObjectEntity);
        if (upgrade.upgradeObjectData is not { } data)
        {
            return;
        }

        int level = upgrade.UpgradeLevel;
        // Going from 2 to 3 between two calls plays the effect once, since prevUpgradeLevel
        // becomes 3 at the end of this call.
        if (!isInit && level != prevUpgradeLevel)
        {
            PlayLevelUp();
        }

        ViewKey key = Describe(upgrade, data, level);
        if (!hasShown || !key.Equals(shown))
        {
            Show(key, data);
            shown = key;
            hasShown = true;
        }

        prevUpgradeLevel = level;
    }

    /// <summary>The first hero's cash that can be spent: what has landed and is not already promised away.</summary>
    public static bool TryGetHeroCash(EcsWorld world, out Entity hero, out int cash)
    {
        EcsPool<ItemsContainer> containerPool = world.GetPool<ItemsContainer>();
        // The loop returns on its first pass, so further heroes are not looked at. Without a hero
        // the method gives false, a null entity and 0 cash.
        foreach (Entity entity in world.Filter<Inc<Hero.Hero, ItemsContainer>>())
        {
            ItemsContainer container = containerPool.Get(entity);
            hero = entity;
            // With 50 in the current wallet and 30 in the approved one, 30 can be spent. A dollar
            // price up to this sum is therefore covered by both wallets.
            cash = Math.Min(container.CurrentItemsWallet[ItemType.DollarCurrency], container.ApprovedItemsWallet[ItemType.DollarCurrency]);
            return true;
        }

        hero = Entity.Null;
        cash = 0;
        return false;
    }

    protected override void OnEnable()
    {
        if (isConnected)
        {
            return;
        }

        isConnected = true;
        buyButton?.OnClick.AddListener(OnBuy);
        adsButton?.OnClick.AddListener(OnAds);
    }

    protected override void OnDisable()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        buyButton?.OnClick.RemoveListener(OnBuy);
        adsButton?.OnClick.RemoveListener(OnAds);
    }

    private ViewKey Describe(in UpgradeObject upgrade, UpgradeObjectData data, int level)
    {
        // Levels count from 0, so with a levelsCount of 3 the levels 0, 1 and 2 can still be
        // raised and 3 is the maximum. A maximum key returns early, before cost and values are
        // asked for a level that has no next step.
        var key = new ViewKey { Level = level, IsMax = level >= data.levelsCount };
        if (key.IsMax)
        {
            return key;
        }

        switch (data.GetCostValue(level))
        {
            case ItemsCostData cost:
                key.Cost = cost.Value;
                // The key holds whether the price can be paid, not the cash itself. At a price of
                // 100, going from 80 to 90 leaves the key equal and nothing is redrawn, while
                // reaching 100 swaps the buttons.
                key.Payment = TryGetHeroCash(world!, out _, out int cash) && cash >= cost.Value ? Payment.Cash : Payment.NotEnoughCash;
                break;
            case RewardedVideoCostData:
                key.Payment = Payment.Video;
                break;
            default:
                throw new InvalidOperationException(Engine.Logging.Log.Format("Unknown upgrade cost: {0}", data.GetCostValue(level)));
        }

        // The source type and the class of the data must agree. If they do not, Effect stays None
        // and Show leaves both description labels untouched.
        switch (upgrade.UpgradeSourceType)
        {
            case UpgradeSourceType.Hero when data is HeroUpgradeObjectData hero:
                DescribeMover(ref key, hero.SpeedUpgradeData.GetValue(level), hero.ContainersUpgradeData.GetValue(level), world!.GetPool<HeroUpgradeObject>().Get(upgradeObjectEntity).UpgradeSpeed);
                break;
            case UpgradeSourceType.Assistant when data is AssistantUpgradeObjectData assistant:
                DescribeMover(ref key, assistant.SpeedUpgradeData.GetValue(level), assistant.ContainersUpgradeData.GetValue(level), world!.GetPool<AssistantUpgradeObject>().Get(upgradeObjectEntity).UpgradeSpeed);
                break;
            case UpgradeSourceType.Factory when data is FactoryUpgradeObjectData factory:
                DescribeFactory(ref key, factory.ProductionUpgradeData.GetValue(level), factory.ContainersUpgradeData.GetValue(level));
                break;
        }

        return key;
    }

    private void DescribeMover(ref ViewKey key, float speedIncrement, int capacityIncrement, float speed)
    {
        // A cell describes one change per level, and speed goes before capacity: a level that
        // raises both is shown as a velocity upgrade.
        if (speedIncrement != 0f)
        {
            key.Effect = Effect.Velocity;
            key.Value = speed;
            key.Increment = speedIncrement;
            key.Sign = '+';
        }
        else if (capacityIncrement != 0)
        {
            ItemsContainer container = world!.GetPool<ItemsContainer>().Get(upgradeObjectEntity);
            key.Effect = Effect.Capacity;
            // The limit now in force, so a limit of 6 with an increment of 2 reads "6 → 8".
            // Without a stored-items wallet it counts as 0.
            key.Value = container.StoredItemsWallet?.Limit ?? 0;
            key.Increment = capacityIncrement;
            key.Sign = '+';
        }
    }

    private void DescribeFactory(ref ViewKey key, float productionIncrement, int capacityIncrement)
    {
        ItemsFactory factory = world!.GetPool<ItemsFactory>().Get(upgradeObjectEntity);
        if (productionIncrement != 0f)
        {
            key.Effect = Effect.Brewing;
            // The time after the upgrades so far. A production time of 5 with 1 already taken off
            // gives 4.0, and an increment of 0.3 then leads to 3.7.
            key.Value = factory.ProductionTime - world.GetPool<FactoryUpgradeObject>().Get(upgradeObjectEntity).UpgradeProductionTime;
            key.Increment = productionIncrement;
            // The increment is kept positive; this sign makes Change subtract it, because a
            // shorter time is the improvement.
            key.Sign = '-';
        }
        else if (capacityIncrement != 0)
        {
            // A machine without a hopper (the donut box) grows the room of its output instead.
            key.Effect = Effect.Capacity;
            // The first item limit stands for the whole hopper; a null or empty array leads to the
            // output container.
            key.Value = factory.ItemLimits is { Length: > 0 } limits ? limits[0].ItemsCount : OutputLimit(factory.OutputContainerEntity);
            key.Increment = capacityIncrement;
            key.Sign = '+';
        }
    }

    private int OutputLimit(Entity output)
    {
        EcsPool<ItemsContainer> containers = world!.GetPool<ItemsContainer>();
        // Has is asked before Get, so an output entity without a container counts as 0.
        return containers.Has(output) ? containers.Get(output).StoredItemsWallet?.Limit ?? 0 : 0;
    }

    private void Show(in ViewKey key, UpgradeObjectData data)
    {
        // Chosen before any text is written, because Format and Change both read this field.
        numbers = LocalizationService is { IsInitialised: true } localization
            ? LocalizationService.NumberCulture(localization.ChoosingGameLanguage)
            : CultureInfo.InvariantCulture;
        if (key.IsMax)
        {
            SetActive(adsButton, false);
            SetActive(buyButton, false);
            SetActive(notAvailableButton, false);
            SetActive(levelLabel, false);
            SetText(descriptionLabel, GreenColorTag + Text(MaxKey, MaxText));
            SetText(descriptionLevelLabel, string.Empty);
        }
        else
        {
            SetActive(adsButton, key.Payment == Payment.Video);
            SetActive(buyButton, key.Payment == Payment.Cash);
            SetActive(notAvailableButton, key.Payment == Payment.NotEnoughCash);
            string cost = string.Format(CultureInfo.InvariantCulture, CostFormat, key.Cost);
            // For a video payment the target is null and SetText ignores it, so the price of 0 in
            // the key is not shown.
            SetText(key.Payment == Payment.Cash ? costLabel : key.Payment == Payment.NotEnoughCash ? notAvailableCostLabel : null, cost);
            SetActive(levelLabel, true);
            // Levels are stored from 0 but shown from 1, so level 0 reads "Lvl 1".
            SetText(levelLabel, Format(Text(LevelKey, LevelFormat), key.Level + 1));
            if (key.Effect != Effect.None)
            {
                SetText(descriptionLabel, Text(EffectKey(key.Effect), EffectText(key.Effect)));
                SetText(descriptionLevelLabel, Change(key));
            }
        }

        // The translated name needs both a key in the data and an initialised service; otherwise
        // the data's own short name is shown.
        SetText(nameLabel, !string.IsNullOrEmpty(data.ShortNameKey) && LocalizationService is { IsInitialised: true } names
            ? names.TextOf(data.ShortNameKey)
            : data.ShortName);
        UseLanguageFont(nameLabel, levelLabel, descriptionLabel, descriptionLevelLabel);
        if (data.Sprite != null && upgradeSprite != null)
        {
            upgradeSprite.Sprite = data.Sprite;
            upgradeSprite.SetNativeSize();
        }
        else if (data.SpriteIndex >= 0)
        {
            SetText(upgradeIconLabel, SpriteMarkup(data.SpriteIndex));
        }
    }

    private void OnBuy()
    {
        // The button shows the state of the last UpdateView, so world, level, cost and cash are
        // read again here before anything is taken.
        if (world is not { IsDestroyed: false } || !upgradeObjectEntity.IsAlive)
        {
            return;
        }

        UpgradeObject upgrade = world.GetPool<UpgradeObject>().Get(upgradeObjectEntity);
        if (upgrade.upgradeObjectData is not { } data || upgrade.UpgradeLevel >= data.levelsCount)
        {
            return;
        }

        // The buy button is shown for item costs, so another kind of cost here means that cell and
        // data disagree, and it throws instead of giving the upgrade away.
        if (data.GetCostValue(upgrade.UpgradeLevel) is not ItemsCostData cost)
        {
            throw new InvalidOperationException(Engine.Logging.Log.Format("Upgrade {0} level {1} is not bought with items", data.Name, upgrade.UpgradeLevel + 1));
        }

        if (!TryGetHeroCash(world, out Entity hero, out int cash) || cash < cost.Value)
        {
            return;
        }

        ItemsContainer container = world.GetPool<ItemsContainer>().Get(hero);
        // Both wallets go down together, because the cash to spend is the smaller of the two. From
        // 50 and 50, a price of 30 leaves 20 and 20.
        container.CurrentItemsWallet.Decrement(cost.ItemType, cost.Value);
        container.ApprovedItemsWallet.Decrement(cost.ItemType, cost.Value);
        world.GetPool<UpUpgradeObjectEvent>().Get(upgradeObjectEntity);
        // Comes after the payment, so that a cell whose price is no longer covered changes its
        // button at once.
        UpdateView(isInit: false);
        UiRequests.PlayUiSound(world, SoundId.UiBrightClick);
        Shutdown();
    }

    private void OnAds()
    {
        if (world is not { IsDestroyed: false } || !upgradeObjectEntity.IsAlive)
        {
            return;
        }

        // Puts the request on the upgrade's own entity, which tells whoever handles it what the
        // video is for. Neither cash nor level changes here.
        world.GetPool<RequestRewardedAdsEvent>().Replace(upgradeObjectEntity, new RequestRewardedAdsEvent { AdPlacement = "upgrade" });
        UiRequests.PlayUiSound(world, SoundId.UiBrightClick);
    }

    private void PlayLevelUp()
    {
        if (upgradeParticle != null && buyButton != null)
        {
            SceneObject particle = Runtime.Instantiate(upgradeParticle, buyButton.Transform.Parent);
            if (particle.GetComponent<RectTransform>() is { } rect && buyButton.GetComponent<RectTransform>() is { } button)
            {
                // Centred on the button, whatever its pivot.
                rect.AnchorMin = button.AnchorMin;
                rect.AnchorMax = button.AnchorMax;
                rect.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
                // Moves from the button's pivot to its centre. With pivot (0, 0), size (200, 80)
                // and position (10, 20), the offset is (100, 40) and the particle lands at (110,
                // 60); a centred pivot gives no offset.
                rect.AnchoredPosition = button.AnchoredPosition + ((new System.Numerics.Vector2(0.5f, 0.5f) - button.Pivot) * button.SizeDelta);
            }
            else
            {
                // Without a RectTransform on both objects there are no anchors to copy, so the
                // world position is used.
                particle.Transform.Position = buyButton.Transform.Position;
            }
        }

        // Stands outside the check, so the sound plays even when there is no particle to show.
        UiRequests.PlayUiSound(world, SoundId.UiUpgrade);
    }

    // What the level changes, from now to after, the new value in green: "4.0 s → 3.7 s", "6 → 8".
    private string Change(in ViewKey key)
    {
        float after = key.Sign == '-' ? key.Value - key.Increment : key.Value + key.Increment;
        string from;
        string to;
        switch (key.Effect)
        {
            case Effect.Brewing:
                string seconds = Text(SecondsKey, SecondsFormat);
                from = Format(seconds, MathF.Max(0f, key.Value).ToString("0.0", numbers));
                // Clamped so that no negative time is shown: 0.2 less 0.3 reads as 0.0.
                to = Format(seconds, MathF.Max(0f, after).ToString("0.0", numbers));
                break;
            case Effect.Velocity:
                from = key.Value.ToString("0.0", numbers);
                to = after.ToString("0.0", numbers);
                break;
            // Capacity counts whole items, so it has no decimals.
            default:
                from = key.Value.ToString("0", numbers);
                to = after.ToString("0", numbers);
                break;
        }

        // The green tag goes in front of the new value alone, as in "6 → <color=#35ff00>8".
        return string.Format(CultureInfo.InvariantCulture, ChangeFormat, from, GreenColorTag + to);
    }

    /// <summary>
    /// None would fall to the capacity key as well, but Show does not ask for a text in that case.
    /// EffectText has to follow the same cases, or the two languages would name different effects.
    /// </summary>
    private static string EffectKey(Effect effect) => effect switch
    {
        Effect.Velocity => VelocityKey,
        Effect.Brewing => BrewingKey,
        _ => CapacityKey,
    };

    private static string EffectText(Effect effect) => effect switch
    {
        Effect.Velocity => VelocityText,
        Effect.Brewing => BrewingText,
        _ => CapacityText,
    };

    private string Text(string key, string english) => LocalizationService is { IsInitialised: true } localization ? localization.GetText(key) : english;

    // A translation whose placeholders do not fit its arguments shows as written rather than failing the screen.
    private string Format(string format, object argument)
    {
        try
        {
            // A text that asks for "{1}" throws, as there is one argument; a text without a
            // placeholder does not throw and simply lacks the value.
            return string.Format(numbers, format, argument);
        }
        catch (FormatException)
        {
            Engine.Logging.Log.Warning("Text {0} of the upgrades screen does not take one value", format);
            return format;
        }
    }

    private void UseLanguageFont(params Label?[] labels)
    {
        // Without an initialised service or a cached font, the labels keep the font they have.
        if (LocalizationService is not { IsInitialised: true, CachedFontData.FontAsset: { } font })
        {
            return;
        }

        foreach (Label? label in labels)
        {
            if (label != null && !ReferenceEquals(label.Font, font))
            {
                label.Font = font;
            }
        }
    }

    private static void SetActive(Component? component, bool isActive)
    {
        // Acts on the component's whole scene object, and skips the call when the object's own
        // flag already matches.
        if (component != null && component.SceneObject.ActiveSelf != isActive)
        {
            component.SceneObject.SetActive(isActive);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text)
        {
            label.Text = text;
        }
    }

    private enum Payment
    {
        /// <summary>
        /// Stays set on a key at the maximum level, where Show hides the buttons without looking at
        /// the payment.
        /// </summary>
        None = 0,
        Cash = 1,
        NotEnoughCash = 2,
        Video = 3,
    }

    private enum Effect
    {
        None = 0,
        Velocity = 1,
        Capacity = 2,
        Brewing = 3,
    }

    // Everything a cell shows, so a frame where nothing changed writes no text.
    private record struct ViewKey
    {
        /// <summary>
        /// The generated equality compares the fields one by one, so a new value that the cell
        /// displays needs a field here, or its change would not be redrawn.
        /// </summary>
        public int Level;
        public bool IsMax;
        public Payment Payment;
        public int Cost;
        public Effect Effect;
        /// <summary>
        /// Seconds for Brewing, speed for Velocity and a number of items for Capacity; Increment
        /// uses the same unit.
        /// </summary>
        public float Value;
        public float Increment;
        public char Sign;
    }
}
