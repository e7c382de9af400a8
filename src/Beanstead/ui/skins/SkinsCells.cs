/*
 * Draws the skins shop's cells, their small portraits and a live figure preview. A page calls
 * Create on a cell first, which stores the page, loads the icon's look and hooks up the button;
 * SetBought and SetSelected then set its state. A press goes to the parent page, except on an
 * unowned sellable cell, whose own button leads to payment. For video payment, the cell creates an
 * ECS entity holding the request and looks for the answer on each update while its page is shown.
 * The preview stands apart from the cells and builds its figure, camera and texture on demand.
 */
using System.Globalization;
using System.Numerics;
using Beanstead.Data;
using Beanstead.Frame;
using Beanstead.Services;
using Engine;
using Engine.Content;
using Engine.Figures;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// One outfit on a shop page: its little portrait (in colour when owned, a dark silhouette when not), its name, and
/// a frame that shows while it is selected. Pressing it asks the page to select it.
/// </summary>
public class TabPageCell : Component
{
    private static readonly Color NotBoughtColor = Color.FromBytes(0x2a, 0x22, 0x1e);

    [Serialized]
    private List<SceneObject> defaultViewObjects = [];

    [Serialized]
    private List<SceneObject> selectedViewObjects = [];

    [Serialized]
    private Button? selectButton = null;

    [Serialized]
    private SkinIcon? icon = null;

    [Serialized]
    private Label? nameLabel = null;

    [Serialized]
    private float buyAnimationScale = 1.25f;

    [Serialized]
    private float buyAnimationTime = 0.5f;

    [Serialized]
    private float selectAnimationScale = 1.3f;

    [Serialized]
    private float selectAnimationTime = 0.5f;

    /// <summary>
    /// Null until Create, which makes Connect do nothing before then. Kept in a field so the
    /// listener removed is the one that was added.
    /// </summary>
    private Action? press;
    private bool isConnected;
    private bool hasBoughtState;
    private Sequence selectSequence;
    private Sequence changeBoughtStateSequence;

    public ShopItemId ShopItemId { get; private set; }

    public bool IsBought { get; private set; }

    public bool IsSelected { get; private set; }

    public TabPage? ParentPage { get; private set; }

    public Button? SelectButton => selectButton;

    public SkinIcon? Icon => icon;

    protected EcsWorld? World => ParentPage?.World;

    /// <summary>
    /// SetLook paints the icon in the look's own colours, so SetBought has to come after Create for
    /// an unowned outfit to turn dark. OnCreated runs last, when the page, the id and the icon are
    /// already in place for subclasses.
    /// </summary>
    public void Create(TabPage page, ShopItemId id, StaticData staticData)
    {
        ParentPage = page;
        ShopItemId = id;
        SceneObject.Name = "Cell" + id;
        if (nameLabel != null && staticData.ShopData.ShopItemsLookup.TryGet(id, out ShopItem item))
        {
            nameLabel.Text = item.ItemName;
            // The plain item name is set first and stays if the label has no localizer. Otherwise
            // the enum name becomes part of the key, as in "ui.skins.SkinPoppy", so renaming an id
            // changes the text looked up.
            if (nameLabel.GetComponent<LocalizedUiLabel>() is { } localized)
            {
                localized.LocalizationKey = "ui.skins." + id;
                localized.Localize();
            }
        }

        if (icon != null && staticData.HeroSkinsData.TryGetLookPath(id, out string lookPath))
        {
            icon.SetLook(lookPath);
        }

        // A repeated Create keeps the first delegate, which Connect may already have registered.
        // OnPressed is virtual, so the delegate runs a subclass's override.
        press ??= OnPressed;
        Connect();
        OnCreated(staticData);
    }

    /// <summary>
    /// The views are switched on every call, but the bounce needs animate and a real change to
    /// selected; selecting a selected cell again doesn't replay it.
    /// </summary>
    public void SetSelected(bool isSelected, bool animate)
    {
        bool changed = isSelected != IsSelected;
        IsSelected = isSelected;
        foreach (SceneObject view in defaultViewObjects)
        {
            view.SetActive(!isSelected);
        }

        foreach (SceneObject view in selectedViewObjects)
        {
            view.SetActive(isSelected);
        }

        if (selectSequence.IsActive)
        {
            // Completed rather than dropped midway, so the scale is back at 1 before another
            // bounce starts.
            selectSequence.Kill(complete: true);
        }

        if (animate && isSelected && changed)
        {
            // Half the time goes up and half comes back: with the defaults, 0.25 s to 1.3 and 0.25
            // s to 1.
            selectSequence = Runtime.Tweens.Sequence()
                .Append(Runtime.Tweens.Scale(Transform, selectAnimationScale, selectAnimationTime * 0.5f).SetEase(Ease.OutBack))
                .Append(Runtime.Tweens.Scale(Transform, 1f, selectAnimationTime * 0.5f).SetEase(Ease.InBack));
        }
    }

    public virtual void SetBought(bool isBought, bool animate)
    {
        // The first call counts as a change whatever the value, since IsBought holds nothing
        // meaningful before it.
        bool changed = !hasBoughtState || isBought != IsBought;
        hasBoughtState = true;
        IsBought = isBought;
        // Null gives the look its own colours back; the dark colour covers all the parts shown.
        icon?.SetSilhouette(isBought ? null : NotBoughtColor);
        if (animate && isBought && changed)
        {
            if (changeBoughtStateSequence.IsActive)
            {
                changeBoughtStateSequence.Kill(complete: true);
            }

            changeBoughtStateSequence = Runtime.Tweens.Sequence()
                .Append(Runtime.Tweens.Scale(Transform, buyAnimationScale, buyAnimationTime * 0.5f).SetEase(Ease.OutBack))
                .Append(Runtime.Tweens.Scale(Transform, 1f, buyAnimationTime * 0.5f).SetEase(Ease.InBack));
        }
    }

    /// <summary>The cell is pressed.</summary>
    public virtual void OnPressed() => ParentPage?.OnCellPressed(this);

    protected virtual void OnCreated(StaticData staticData)
    {
    }

    protected override void OnEnable() => Connect();

    /// <summary>
    /// Undoes Connect and finishes both bounces, so a cell hidden in the middle of one doesn't come
    /// back at an odd size.
    /// </summary>
    protected override void OnDisable()
    {
        if (isConnected)
        {
            // The press delegate can't be null here: isConnected is set only after Connect has
            // found one.
            selectButton?.OnClick.RemoveListener(press!);
            isConnected = false;
        }

        if (selectSequence.IsActive)
        {
            selectSequence.Kill(complete: true);
        }

        if (changeBoughtStateSequence.IsActive)
        {
            changeBoughtStateSequence.Kill(complete: true);
        }
    }

    private void Connect()
    {
        if (!isConnected && press != null && selectButton != null)
        {
            selectButton.OnClick.AddListener(press);
            isConnected = true;
        }
    }
}

/// <summary>A cell with a button of its own that pays for the outfit; the button goes once the outfit is owned.</summary>
public class SellableSkinsTabPageCell : TabPageCell
{
    [Serialized]
    private Button? actionButton = null;

    /// <summary>
    /// Works like the press delegate of the base cell: null until OnCreated, then one instance for
    /// both adding and removing.
    /// </summary>
    private Action? action;
    private bool isActionConnected;
    private Sequence buttonJumpSequence;

    public Button? ActionButton => actionButton;

    public override void SetBought(bool isBought, bool animate)
    {
        base.SetBought(isBought, animate);
        actionButton?.SceneObject.SetActive(!isBought);
    }

    /// <summary>Not owned yet: the button jumps to show where to pay.</summary>
    public override void OnPressed()
    {
        // Only an owned outfit's press reaches the page. For an unowned one the base call is
        // skipped, so pressing the cell doesn't select it.
        if (IsBought)
        {
            base.OnPressed();
            return;
        }

        if (actionButton != null)
        {
            if (buttonJumpSequence.IsActive)
            {
                buttonJumpSequence.Kill(complete: true);
            }

            // Up to 1.2 in 0.2 s and back to 1 in 0.15 s, on the button's transform, so the cell's
            // own bounces are not disturbed.
            buttonJumpSequence = Runtime.Tweens.Sequence()
                .Append(Runtime.Tweens.Scale(actionButton.Transform, 1.2f, 0.2f).SetEase(Ease.OutBack))
                .Append(Runtime.Tweens.Scale(actionButton.Transform, 1f, 0.15f).SetEase(Ease.Linear));
        }

        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
    }

    protected virtual void OnAction()
    {
    }

    protected override void OnCreated(StaticData staticData)
    {
        // Runs at the end of Create. OnAction is virtual, so the button calls the subclass's
        // version; a subclass overriding OnCreated must call this one or its button stays dead.
        action ??= OnAction;
        ConnectAction();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Does nothing on an enable before Create, as there is no delegate yet; on later ones it
        // puts the listener back.
        ConnectAction();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (isActionConnected)
        {
            actionButton?.OnClick.RemoveListener(action!);
            isActionConnected = false;
        }
    }

    private void ConnectAction()
    {
        if (!isActionConnected && action != null && actionButton != null)
        {
            actionButton.OnClick.AddListener(action);
            isActionConnected = true;
        }
    }
}

/// <summary>An outfit paid with watched videos: its button asks for one, its text counts them.</summary>
public sealed class RewardedVideoSkinsTabPageCell : SellableSkinsTabPageCell
{
    public const string AdPlacement = "skins_outfits_ads_payment";
    public const string ProgressFormat = "{0}/{1}";

    [Serialized]
    private Label? textMesh = null;

    /// <summary>
    /// Null until OnCreated; UpdateProgress leaves the text alone while it is.
    /// </summary>
    private StaticData? staticData;

    public Label? TextMesh => textMesh;

    public override void SetBought(bool isBought, bool animate)
    {
        base.SetBought(isBought, animate);
        UpdateProgress();
    }

    /// <summary>Looks for the answer to this cell's video.</summary>
    public void Tick()
    {
        if (World is not { IsDestroyed: false } world)
        {
            return;
        }

        // OnAction puts the payment on an entity, and the answer is looked for on an entity
        // holding both components. Other outfits' payments and unsuccessful answers are skipped.
        // The entity is only read here, not removed.
        EcsPool<ShopItemByAds> paymentPool = world.GetPool<ShopItemByAds>();
        EcsPool<ShopItemByAdsProcessedEvent> answerPool = world.GetPool<ShopItemByAdsProcessedEvent>();
        foreach (Entity entity in world.Filter<Inc<ShopItemByAds, ShopItemByAdsProcessedEvent>>())
        {
            if (paymentPool.Get(entity).ShopItemId != ShopItemId || !answerPool.Get(entity).IsSuccessfully)
            {
                continue;
            }

            // Ownership is asked of the page rather than worked out from the count. If the outfit
            // is now owned, the tab selects it; otherwise more videos are needed and just the
            // counter is refreshed.
            if (ParentPage != null && ParentPage.IsBought(ShopItemId))
            {
                UiRequests.PlayUiSound(world, SoundId.UiChestIntro);
                ParentPage.ParentTab?.SelectCell(ShopItemId);
            }
            else
            {
                UiRequests.PlayUiSound(world, SoundId.UiBrightClick);
                UpdateProgress();
            }
        }
    }

    protected override void OnCreated(StaticData data)
    {
        // Stored before UpdateProgress, which needs it for the price.
        staticData = data;
        base.OnCreated(data);
        UpdateProgress();
    }

    protected override void OnAction()
    {
        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
        // One payment at a time for the whole world: while any entity holds a ShopItemByAds, even
        // another outfit's, a press makes the sound and nothing more.
        if (World is not { IsDestroyed: false } world || world.Filter<Inc<ShopItemByAds>>().Count > 0)
        {
            return;
        }

        // Both components go on one entity, so whoever handles the ad request can also find which
        // outfit it pays for.
        Entity request = world.NewEntity();
        world.GetPool<ShopItemByAds>().Replace(request, new ShopItemByAds { ShopItemId = ShopItemId });
        world.GetPool<RequestRewardedAdsEvent>().Replace(request, new RequestRewardedAdsEvent { AdPlacement = AdPlacement });
    }

    protected override void Update()
    {
        // Cells of a hidden page don't look for answers.
        if (ParentPage is { IsShown: true })
        {
            Tick();
        }
    }

    private void UpdateProgress()
    {
        if (textMesh == null || staticData == null || ParentPage?.PlayerSettingsService is not { } settings)
        {
            return;
        }

        // An outfit with no stored progress counts as 0, and one with no ads price needs 0. One
        // video watched out of three reads "1/3".
        int watched = settings.SettingsData.ShopItemsByAdsProgress.GetValueOrDefault(ShopItemId);
        int needed = staticData.ShopData.TryGetAdsPrice(ShopItemId, out SkinsByAdsPrice price) ? price.AdsCount : 0;
        textMesh.Text = string.Format(CultureInfo.InvariantCulture, ProgressFormat, watched, needed);
    }
}

/// <summary>A flat little portrait of an outfit, drawn with the look's colours.</summary>
public sealed class SkinIcon : Component
{
    [Serialized]
    private Image? skin = null;

    [Serialized]
    private Image? hair = null;

    [Serialized]
    private Image? shirt = null;

    [Serialized]
    private Image? apron = null;

    [Serialized]
    private Image? hat = null;

    [Serialized]
    private Image? trousers = null;

    private FigureLook? look;

    public FigureLook? Look => look;

    /// <summary>
    /// A look that fails to load is logged and the previous one stays; with no figure library the
    /// look becomes null and nothing is painted. Either way any silhouette colour is not
    /// remembered, so the caller must set it again.
    /// </summary>
    public void SetLook(string lookPath)
    {
        try
        {
            look = Runtime.TryGetModule<FigureLibrary>()?.LoadLook(lookPath);
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException)
        {
            Engine.Logging.Log.Error("Skin icon {0} can't load look {1}: {2}", SceneObject.Path, lookPath, exception.Message);
        }

        SetSilhouette(null);
    }

    /// <summary>Every part in one colour, or the look's own colours with none.</summary>
    public void SetSilhouette(Color? color)
    {
        if (look == null)
        {
            return;
        }

        // Whether a part shows depends on the look even in silhouette: an outfit without a hat or
        // apron has none in its dark shape either.
        Paint(skin, color ?? look.SkinColor, true);
        Paint(hair, color ?? look.HairColor, look.HairStyle != HairStyle.None);
        Paint(shirt, color ?? look.ShirtColor, true);
        Paint(apron, color ?? look.ApronColor, look.Apron);
        Paint(hat, color ?? look.HatColor, look.HatStyle != HatStyle.None);
        Paint(trousers, color ?? look.TrousersColor, true);
    }

    private static void Paint(Image? image, Color color, bool isShown)
    {
        if (image == null)
        {
            return;
        }

        image.SceneObject.SetActive(isShown);
        image.Color = color;
    }
}

/// <summary>
/// Shows an outfit on a figure of its own, far from the level, through a camera that draws into a texture the
/// raw image shows. Made when shown, released when hidden.
/// </summary>
public sealed class UiPreview : Component
{
    public static readonly Vector3 PreviewPosition = new(10000f, 1000f, -1000f);

    [Serialized]
    private RawImage? rawImage = null;

    [Serialized]
    private SceneTemplate? uiPreviewObjectPrefab = null;

    private RenderTexture? currentRenderTexture;
    private SceneObject? uiPreviewObject;
    private Figure? figure;
    private string? defaultLookPath;
    private bool isTextureShown;

    public RenderTexture? CurrentRenderTexture => currentRenderTexture;

    public SceneObject? UiPreviewObject => uiPreviewObject;

    public Figure? Figure => figure;

    /// <summary>Shows the look (the figure's own with none).</summary>
    public void Show(string? lookPath)
    {
        // Built on the first Show and kept until Release; later calls just change the look.
        // Without a prefab or a raw image nothing is built.
        if (uiPreviewObject == null && uiPreviewObjectPrefab != null && rawImage != null)
        {
            RectTransform? rect = rawImage.GetComponent<RectTransform>();
            // The texture takes the rect's size cut to whole pixels, at least 16 a side: 300.7 by
            // 10 gives 300 by 16. With no rect it is 256 by 256.
            Vector2 size = rect?.SizeDelta ?? new Vector2(256f, 256f);
            currentRenderTexture = new RenderTexture(Math.Max(16, (int)size.X), Math.Max(16, (int)size.Y));
            uiPreviewObject = Runtime.Instantiate(uiPreviewObjectPrefab, (Transform?)null, PreviewPosition, Quaternion.Identity);
            if (uiPreviewObject.GetComponentInChildren<Camera>() is { } camera)
            {
                // Must not act as the main camera, since it draws into the texture and not to the
                // screen.
                camera.IsMain = false;
                camera.TargetTexture = currentRenderTexture;
            }

            figure = uiPreviewObject.GetComponentInChildren<Figure>();
            // Read before any other look is set, so a later Show with null can go back to the
            // figure's own.
            defaultLookPath = figure?.LookPath;
            isTextureShown = false;
        }

        string? path = lookPath ?? defaultLookPath;
        // Setting the look is skipped when the figure already wears it.
        if (figure != null && !string.IsNullOrEmpty(path) && figure.LookPath != path)
        {
            figure.LookPath = path;
        }
    }

    /// <summary>
    /// Can be called when nothing is shown. Clearing the object reference is what lets the next
    /// Show build everything again.
    /// </summary>
    public void Release()
    {
        uiPreviewObject?.Destroy();
        uiPreviewObject = null;
        figure = null;
        currentRenderTexture = null;
        isTextureShown = false;
        if (rawImage != null)
        {
            rawImage.Texture = null;
        }
    }

    protected override void OnDisable() => Release();

    // The texture exists once the renderer has drawn into it.
    protected override void Update()
    {
        // Checked each frame until the texture has a native id, then handed to the raw image once;
        // isTextureShown stops a new UiTexture being made every frame.
        if (!isTextureShown && rawImage != null && currentRenderTexture is { NativeTextureId: > 0 } texture)
        {
            rawImage.Texture = new UiTexture(texture.NativeTextureId, texture.Width, texture.Height, flipY: true);
            isTextureShown = true;
        }

        if (figure != null)
        {
            // Swings the figure 0.5 radians, about 29 degrees, to each side, one full swing taking
            // 2π / 0.8, about 7.9 s. Unscaled time keeps it moving when the game's time is slowed
            // or stopped, and the remainder keeps the number small enough for a float to stay
            // precise.
            figure.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathF.Sin((float)(Runtime.Time.UnscaledTime % 1000.0) * 0.8f));
        }
    }
}
