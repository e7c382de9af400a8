/*
 * Drives a gift decision through flags and an ECS entity that carries Gift. Show deals the active
 * gift's cards and sets the buttons up for a free or a paid gift; a press on take or decline then
 * creates the Gift entity. Update polls it: a video's answer becomes a claim or a retry, and once
 * the claim event has been consumed the chest opens, the rewards are paid and ChestGiftCards
 * starts its flight. Init has to supply a world before the take button does anything. OnEnable and
 * OnDisable attach and detach the button listeners, and OnDisable also clears the cards and a
 * leftover Gift.
 */
using System.Globalization;
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Items;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// The end of a day: a chest with the active gift's rewards as cards, each card naming its amount ("30 $"). While
/// it waits the chest wiggles now and then with a soft rattle, sparkles and glows. Taking the reward (free, or paid
/// with a video) opens the chest and lets the cards fly out; declining closes at once. The decision goes to the
/// narrative on an entity with <see cref="Gift"/> and <see cref="ReceivedGiftClaimEvent"/>.
/// </summary>
public sealed class DayCompletedScreen : UiScreenWithAnimation, IAnimationEventHandler
{
    public const string OpenStateName = "Open";
    public const string HideOpenStateName = "HideOpen";
    public const string OpenHideClipName = "OpenHide";
    public const string GiftAdPlacement = "gift";
    public const string WaitingStateName = "Waiting";
    public const string WiggleEventName = "ChestWiggle";
    public const string CashAmountKey = "ui.gift.cash_amount";
    public const string ItemsAmountKey = "ui.gift.items_amount";

    public static readonly int OpenHash = StableHash.Of(OpenStateName);
    public static readonly int HideOpenHash = StableHash.Of(HideOpenStateName);

    private const float NoTnxAlpha = 0.7f;
    private const float NoTnxDelay = 3f;
    private const float NoTnxFadeIn = 0.25f;
    private const float NoTnxFadeOut = 0.1f;
    private const float HideMargin = 0.1f;
    private const float MinCaptionWidth = 200f;
    private const float MaxCaptionWidth = 700f;
    private static readonly Vector4 FreeCaptionMargins = Vector4.Zero;
    private static readonly Vector4 AdsCaptionMargins = new(0f, 0f, 80f, 0f);

    private readonly ChestGiftCards giftCards;
    /// <summary>
    /// Set by each Show, to null when no gift is active, and kept through Hide, so PayRewards works
    /// from the same gift the cards displayed.
    /// </summary>
    private NarrativeGift? shownGift;

    [Serialized]
    private Button? getRewardButton;

    [Serialized]
    private SceneObject? adsIcon;

    [Serialized]
    private AdsButton? adsButton;

    [Serialized]
    private Label? getRewardLabel;

    [Serialized]
    private Button? noTnxButton;

    [Serialized]
    private CanvasGroup? noTnxCanvasGroup;

    [Serialized]
    private Button? continueButton;

    [Serialized]
    private RectTransform? giftCardFlyTransform;

    [Serialized]
    private HorizontalLayoutGroup? giftCardSpawnLayoutGroup;

    [Serialized]
    private SceneTemplate? giftCardPrefab;

    // Played straight from the screen's own source: the wiggle draws on nothing the game's run depends on.
    [Serialized]
    private AudioSource? rattleSource = null;

    private bool isOverrideHide;
    private float overrideHideDuration;
    private bool isShow;
    private Tween showNoTnxButtonTween;
    /// <summary>
    /// Init makes both filters and Shutdown drops both, so a non-null giftsFilter also vouches for
    /// giftVideoAnswers, which AnswerVideos uses without a check.
    /// </summary>
    private EcsFilter<Inc<Gift>>? giftsFilter;
    private EcsFilter<Inc<Gift, ReceivedRewardedAdsEvent>>? giftVideoAnswers;
    private UiService? uiService;
    private LocalizationService? localization;
    private bool isConnected;
    private Action? getReward;
    private Action? noTnx;
    private Action? continuePressed;
    private Action? enableNoTnx;

    public DayCompletedScreen() => giftCards = new ChestGiftCards(this);

    public override UiScreenType ScreenType => UiScreenType.DayCompleted;

    /// <summary>Esc declines while declining is offered, and continues once the chest is open.</summary>
    public override Button? CloseButton => IsOpened ? continueButton : noTnxButton;

    public IReadOnlyList<GiftCard> GiftCards => giftCards.Cards;

    public bool IsShow => isShow;

    /// <summary>The chest has been opened for the gift on screen.</summary>
    public bool IsOpened { get; private set; }

    public Button? GetRewardButton => getRewardButton;

    public Button? NoTnxButton => noTnxButton;

    public Button? ContinueButton => continueButton;

    public SceneObject? AdsIcon => adsIcon;

    public Label? GetRewardLabel => getRewardLabel;

    public CanvasGroup? NoTnxCanvasGroup => noTnxCanvasGroup;

    public RectTransform? GiftCardFlyTransform => giftCardFlyTransform;

    public void Configure(
        Button? getReward, SceneObject? ads, AdsButton? adsState, Label? caption, Button? noThanks, CanvasGroup? noThanksGroup,
        Button? continueClose, RectTransform? flyParent, HorizontalLayoutGroup? spawnParent, SceneTemplate? cardTemplate)
    {
        // The listeners must come off the old buttons before the fields change. Afterwards
        // Disconnect would look for them on the new buttons, and the old ones would still call
        // this screen.
        Disconnect();
        getRewardButton = getReward;
        adsIcon = ads;
        adsButton = adsState;
        getRewardLabel = caption;
        noTnxButton = noThanks;
        noTnxCanvasGroup = noThanksGroup;
        continueButton = continueClose;
        giftCardFlyTransform = flyParent;
        giftCardSpawnLayoutGroup = spawnParent;
        giftCardPrefab = cardTemplate;
        // An inactive screen stays unconnected here, because OnEnable connects it later.
        if (IsActiveAndEnabled)
        {
            Connect();
        }
    }

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        // A service set through UseUiService or found by an earlier Init is kept; the lookup only
        // fills a gap and may come back null, which the callers allow for.
        uiService ??= Service<UiService>.Get(canBeNull: true);
        localization ??= Service<LocalizationService>.Get(canBeNull: true);
        overrideHideDuration = Animator?.GetClipLength(OpenHideClipName) ?? 0f;
        giftsFilter = world?.Filter<Inc<Gift>>();
        giftVideoAnswers = world?.Filter<Inc<Gift, ReceivedRewardedAdsEvent>>();
    }

    public void UseUiService(UiService? service) => uiService = service;

    public override void Shutdown()
    {
        // With the filters gone, Update, the take button and the Gift removal in OnDisable all
        // skip their work if they still run after Shutdown.
        isShow = false;
        giftsFilter = null;
        giftVideoAnswers = null;
        base.Shutdown();
    }

    public override float Show()
    {
        float duration = base.Show();
        isOverrideHide = false;
        IsOpened = false;
        if (giftCardSpawnLayoutGroup != null)
        {
            // OpenChest turns the layout off for the flight, so a screen shown again has to turn
            // it back on before new cards are dealt.
            giftCardSpawnLayoutGroup.Enabled = true;
        }

        NarrativeGift? gift = SaveData?.NarrativeProgress.ActiveGift;
        shownGift = gift;
        giftCards.DestroyCards();
        if (gift != null)
        {
            foreach (BaseGiftItemData item in gift.GiftData.GiftItemDatas)
            {
                SpawnCard(item);
            }
        }

        // Runs after the last card is dealt, so the whole row is placed at once; FlyOut later
        // starts from these anchored positions.
        giftCardSpawnLayoutGroup?.Arrange();
        SetNoTnxVisible(false, 0f);

        // Without a gift there is nothing to pay a video for.
        bool isFree = gift?.IsFree ?? true;
        if (isFree)
        {
            adsButton?.UpdateLoadContext(true);
        }

        adsIcon?.SetActive(!isFree);
        if (adsButton != null)
        {
            adsButton.Enabled = !isFree;
        }

        if (getRewardLabel != null)
        {
            getRewardLabel.Margins = isFree ? FreeCaptionMargins : AdsCaptionMargins;
            if (getRewardLabel.RectTransform is { } caption)
            {
                // The caption follows its text within limits: a preferred width of 120 becomes
                // 200, 450 stays 450, and 900 becomes 700.
                caption.SetSizeWithCurrentAnchors(0, Math.Clamp(getRewardLabel.PreferredWidth, MinCaptionWidth, MaxCaptionWidth));
            }
        }

        // For a free gift the decline button stays invisible and not clickable. Otherwise the fade
        // waits for the show animation plus 3 s: after a 1 s animation it starts at 4 s and
        // reaches alpha 0.7 at 4.25 s. The button becomes interactable only when the fade
        // completes, so until then Esc cannot decline either, as PauseOverlay presses a
        // CloseButton only if it is interactable.
        if (!isFree && noTnxCanvasGroup != null)
        {
            enableNoTnx ??= () => SetInteractable(noTnxButton, true);
            showNoTnxButtonTween = Runtime.Tweens.Fade(noTnxCanvasGroup, NoTnxAlpha, NoTnxFadeIn)
                .SetDelay(duration + NoTnxDelay)
                .OnComplete(enableNoTnx);
        }

        isShow = true;
        return duration;
    }

    public override float Hide()
    {
        isShow = false;
        if (!isOverrideHide)
        {
            return base.Hide();
        }

        Animator?.CrossFade(HideOpenHash, 0f);
        // The length of the OpenHide clip, read in Init, plus a margin: a 0.5 s clip gives 0.6 s.
        // Without an animator the length is 0 and just the 0.1 s margin remains.
        return overrideHideDuration + HideMargin;
    }

    /// <summary>The take button: a free gift is claimed at once, any other asks for a video first.</summary>
    public void GetRewardButton_OnClick()
    {
        // A press counts only with a live world, after Init, and while no Gift entity exists. The
        // last check swallows repeated clicks while a claim or a video request is still pending.
        if (World is not { IsDestroyed: false } world || giftsFilter == null || HasGiftEntity())
        {
            return;
        }

        UiRequests.PlayUiSound(world, SoundId.UiBrightClick);
        Entity entity = world.NewEntity();
        bool isFree = SaveData?.NarrativeProgress.ActiveGift?.IsFree ?? true;
        if (isFree)
        {
            entity.Replace(new Gift { IsClaim = true });
            entity.Replace(new ReceivedGiftClaimEvent());
        }
        else
        {
            // Gift and the video request share one entity because AnswerVideos finds the answer by
            // filtering for an entity that has both Gift and ReceivedRewardedAdsEvent. IsClaim
            // stays false until that answer says the video was watched.
            entity.Replace(new Gift { IsClaim = false });
            entity.Replace(new RequestRewardedAdsEvent { AdPlacement = GiftAdPlacement });
        }
    }

    /// <summary>The decline button: the gift is skipped and the screen closes.</summary>
    public void NoTnxButton_OnClick()
    {
        if (World is not { IsDestroyed: false } world)
        {
            return;
        }

        UiRequests.PlayUiSound(world, SoundId.UiBrightClick);
        giftCards.DestroyCards();
        Entity entity = world.NewEntity();
        // With IsClaim false, Update never opens the chest for this entity. While it exists it
        // also makes the take button ignore clicks; OnDisable removes a Gift that is still there.
        entity.Replace(new Gift { IsClaim = false });
        entity.Replace(new ReceivedGiftClaimEvent());
        uiService?.HideActiveScreen();
    }

    /// <summary>The continue button: closes the opened chest.</summary>
    public void ContinueButton_OnClick()
    {
        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
        // Has to be set before the hide request, since Hide reads it to choose the opened chest's
        // closing state over the base animation. Show resets it, so a later decline closes the
        // usual way.
        isOverrideHide = true;
        uiService?.HideActiveScreen();
    }

    void IAnimationEventHandler.OnAnimationEvent(string eventName)
    {
        if (eventName == WiggleEventName)
        {
            rattleSource?.Play();
            return;
        }

        // Names not listed here map to 0, which means no sound, so a clip can carry other events
        // without effect.
        int sound = eventName switch
        {
            "ChestIntro" => SoundId.UiChestIntro,
            "ChestTouchGround" => SoundId.UiChestTouchGround,
            "ChestOpen" => SoundId.UiChestOpen,
            "ChestAfterOpen" => SoundId.UiChestAfterOpen,
            _ => 0,
        };
        if (sound != 0)
        {
            UiRequests.PlayUiSound(World, sound);
        }
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        Disconnect();
        giftCards.DestroyCards();
        giftCards.CompleteFlight();
        // The fade is finished before the button is hidden, because its completion callback
        // enables the button; in the reverse order the decline button could end up clickable
        // again.
        CompleteNoTnxTween();
        SetNoTnxVisible(false, 0f);
        // A Gift left over from a decline or an unanswered video would make HasGiftEntity reject
        // the take button the next time the screen is shown.
        if (World is { IsDestroyed: false } world && giftsFilter != null)
        {
            foreach (Entity entity in giftsFilter)
            {
                world.GetPool<Gift>().Remove(entity);
                break;
            }
        }
    }

    protected override void Update()
    {
        if (World is not { IsDestroyed: false } world || giftsFilter == null)
        {
            return;
        }

        // Runs before the isShow check, so an answer that arrives while the screen is hidden is
        // still settled.
        AnswerVideos(world);
        if (!isShow)
        {
            return;
        }

        foreach (Entity entity in giftsFilter)
        {
            // The narrative records the claim and consumes its event first; the chest opens after that.
            if (world.GetPool<Gift>().Get(entity).IsClaim && !world.GetPool<ReceivedGiftClaimEvent>().Has(entity))
            {
                // Removed before the chest opens, so the next Update does not find the same claim
                // and pay the rewards a second time.
                world.GetPool<Gift>().Remove(entity);
                OpenChest();
            }

            break;
        }
    }

    // A watched video claims the gift as a free take would; a missed one leaves the choice open again.
    private void AnswerVideos(EcsWorld world)
    {
        EcsPool<ReceivedRewardedAdsEvent> answers = world.GetPool<ReceivedRewardedAdsEvent>();
        EcsPool<Gift> gifts = world.GetPool<Gift>();
        foreach (Entity entity in giftVideoAnswers!)
        {
            bool isReceived = answers.Get(entity).IsReceived;
            if (isReceived)
            {
                gifts.Get(entity).IsClaim = true;
                // The event holds the chest back in this same Update, which opens it only for a
                // claim without the event. A watched video thus waits for the narrative exactly as
                // a free claim does.
                entity.Replace(new ReceivedGiftClaimEvent());
            }
            else
            {
                // Without its Gift the entity no longer blocks the take button, so the player can
                // ask for another video.
                gifts.Remove(entity);
            }

            // Consumes the answer, which would otherwise match the filter again if the entity gets
            // or keeps a Gift.
            answers.Remove(entity);
        }
    }

    private void OpenChest()
    {
        IsOpened = true;
        PayRewards();
        // Comes before the button is disabled and faded out, as finishing a pending fade-in would
        // enable the button and raise its alpha again.
        CompleteNoTnxTween();
        SetInteractable(noTnxButton, false);
        if (noTnxCanvasGroup != null)
        {
            Runtime.Tweens.Fade(noTnxCanvasGroup, 0f, NoTnxFadeOut);
        }

        Animator?.CrossFade(OpenHash, 0f);
        if (giftCardSpawnLayoutGroup != null)
        {
            // An active layout could put the cards back into the row while the flight moves them.
            giftCardSpawnLayoutGroup.Enabled = false;
        }

        giftCards.FlyOut();
    }

    // The claim is recorded by now and the active gift cleared, so the rewards come from the gift that was shown.
    private void PayRewards()
    {
        // If the gift, the world or the static data is missing, nothing is paid, but the rest of
        // the opening goes on.
        if (shownGift == null || World is not { IsDestroyed: false } world
            || StaticData?.ItemsData is not { } items || StaticData.EconomicsData is not { } economics)
        {
            return;
        }

        GiftRewardPiles.Drop(world, shownGift, items, economics);
    }

    private void SpawnCard(BaseGiftItemData item)
    {
        if (giftCardPrefab == null)
        {
            Engine.Logging.Log.Error("The day-completed screen {0} has no card template", SceneObject.Path);
            return;
        }

        // Without a layout group the cards hang directly under the screen.
        Transform parent = giftCardSpawnLayoutGroup?.Transform ?? Transform;
        giftCards.Deal(giftCardPrefab, parent, item, CardText(item));
    }

    /// <summary>What a card says: the amount of an items reward ("30 $", "×5"), else the reward's own label.</summary>
    private string CardText(BaseGiftItemData item)
    {
        if (item is not ItemsGiftItemData { Count: > 0 } items)
        {
            return LabelText(item.Label);
        }

        bool isCash = items.ItemType == ItemType.DollarCurrency;
        string format = LabelText(isCash ? CashAmountKey : ItemsAmountKey);
        // LabelText returns the key itself when localization is not ready, and a key has no
        // placeholder. Filling it in would lose the amount, so the built-in format steps in: 30
        // dollars still read "30 $".
        if (!format.Contains("{0}", StringComparison.Ordinal))
        {
            format = isCash ? "{0} $" : "×{0}";
        }

        return string.Format(CultureInfo.InvariantCulture, format, items.Count);
    }

    private string LabelText(string key)
    {
        localization ??= Service<LocalizationService>.Get(canBeNull: true);
        return localization is { IsInitialised: true } && !string.IsNullOrEmpty(key) ? localization.GetText(key) : key;
    }

    private bool HasGiftEntity()
    {
        foreach (Entity _ in giftsFilter!)
        {
            return true;
        }

        return false;
    }

    private void CompleteNoTnxTween()
    {
        // A free gift never starts this fade, so the handle may be inactive or still at its
        // default when the chest opens.
        if (showNoTnxButtonTween.IsActive)
        {
            showNoTnxButtonTween.Complete();
        }

        showNoTnxButtonTween = default;
    }

    private void SetNoTnxVisible(bool isInteractable, float alpha)
    {
        SetInteractable(noTnxButton, isInteractable);
        if (noTnxCanvasGroup != null)
        {
            noTnxCanvasGroup.Alpha = alpha;
        }
    }

    private static void SetInteractable(Button? button, bool isInteractable)
    {
        if (button != null)
        {
            button.Interactable = isInteractable;
        }
    }

    private void Connect()
    {
        // Configure and OnEnable can both get here; the flag keeps a button from receiving its
        // listener twice and firing twice per click.
        if (isConnected)
        {
            return;
        }

        isConnected = true;
        // The delegates are kept in fields so that Disconnect removes the same instances that were
        // added here.
        getReward ??= GetRewardButton_OnClick;
        noTnx ??= NoTnxButton_OnClick;
        continuePressed ??= ContinueButton_OnClick;
        getRewardButton?.OnClick.AddListener(getReward);
        noTnxButton?.OnClick.AddListener(noTnx);
        continueButton?.OnClick.AddListener(continuePressed);
    }

    private void Disconnect()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        getRewardButton?.OnClick.RemoveListener(getReward!);
        noTnxButton?.OnClick.RemoveListener(noTnx!);
        continueButton?.OnClick.RemoveListener(continuePressed!);
    }
}
