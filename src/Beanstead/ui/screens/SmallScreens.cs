/*
 * Provides prompts that ask the player to rate the game or allow notifications, and a notice that
 * no video reward is available. The base class supplies the buttons through Buttons, which
 * PromptScreen reads when connecting and again when disconnecting. Accepting and declining both
 * click, send an event and close; a derived screen adds its accept button, its two event names and
 * the action in Accept. Buttons have to stay the same while the screen is enabled, so that
 * listeners come off the ones they were put on.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>
/// A prompt that offers one thing: its own button takes the offer, while the close and no buttons both pass it by.
/// </summary>
public abstract class OfferPromptScreen : PromptScreen
{
    private readonly string acceptEvent;
    private readonly string skipEvent;

    [Serialized]
    private Button? closeButton;

    [Serialized]
    private Button? noButton;

    /// <summary>
    /// Both delegates are made once and kept, so the listener removed on disable is the very object
    /// added on enable.
    /// </summary>
    private Action? accept;
    private Action? skip;

    protected OfferPromptScreen(string acceptEvent, string skipEvent)
    {
        this.acceptEvent = acceptEvent;
        this.skipEvent = skipEvent;
    }

    public override Button? CloseButton => closeButton;

    public Button? NoButton => noButton;

    protected abstract Button? AcceptButton { get; }

    protected void ConfigureDecline(Button? close, Button? no)
    {
        closeButton = close;
        noButton = no;
    }

    /// <summary>What taking the offer does, between its analytics event and the screen closing.</summary>
    protected abstract void Accept();

    protected override IEnumerable<(Button? Button, Action Pressed)> Buttons()
    {
        accept ??= OnAccept;
        skip ??= OnSkip;
        // Close and no share one delegate, so both report the same skip event. A button that is
        // null is passed on and skipped by the caller.
        return [(AcceptButton, accept), (closeButton, skip), (noButton, skip)];
    }

    private void OnAccept()
    {
        Click();
        // The event goes out before the offer is carried out, so it records the press and not
        // whether the action succeeded.
        SendAnalytics(acceptEvent);
        Accept();
        Close();
    }

    private void OnSkip()
    {
        Click();
        SendAnalytics(skipEvent);
        Close();
    }
}

/// <summary>Asks the player to rate the game.</summary>
public sealed class RateUsScreen : OfferPromptScreen
{
    [Serialized]
    private Button? rateUsButton;

    private RateUsService? rateUsService;

    public RateUsScreen()
        : base(AnalyticKeys.RateUsRate, AnalyticKeys.RateUsSkip)
    {
    }

    public override UiScreenType ScreenType => UiScreenType.RateUs;

    public Button? RateUsButton => rateUsButton;

    protected override Button? AcceptButton => rateUsButton;

    public void Configure(Button? rateUs, Button? close, Button? no, RateUsService? service)
    {
        rateUsButton = rateUs;
        ConfigureDecline(close, no);
        // A service given before Init is kept; a null one is looked up there.
        rateUsService = service;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, SaveData? saveData, Library.Ecs.EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        rateUsService ??= Service<RateUsService>.Get(canBeNull: true);
    }

    /// <summary>
    /// Without a service no request is made, but the event is still sent and the screen still
    /// closes, since OnAccept does both.
    /// </summary>
    protected override void Accept() => rateUsService?.SendRateUsRequest();
}

/// <summary>Asks the player to allow notices.</summary>
public sealed class NotificationScreen : OfferPromptScreen
{
    [Serialized]
    private Button? allowButton;

    private NotificationService? notificationService;

    public NotificationScreen()
        : base(AnalyticKeys.NotificationAllow, AnalyticKeys.NotificationSkip)
    {
    }

    public override UiScreenType ScreenType => UiScreenType.Notifications;

    public Button? AllowButton => allowButton;

    protected override Button? AcceptButton => allowButton;

    public void Configure(Button? allowPress, Button? close, Button? no, NotificationService? notifications)
    {
        allowButton = allowPress;
        ConfigureDecline(close, no);
        notificationService = notifications;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, SaveData? saveData, Library.Ecs.EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        notificationService ??= Service<NotificationService>.Get(canBeNull: true);
    }

    protected override void Accept()
    {
        // Only the setting is switched on here; the skip path leaves it untouched, so declining
        // does not turn notifications off.
        if (notificationService != null)
        {
            notificationService.AreNotificationsEnabled = true;
        }
    }
}

/// <summary>Tells the player no video reward can be had now.</summary>
public sealed class NoVideoRewardAvailableScreen : PromptScreen
{
    [Serialized]
    private Button? closeButton;

    /// <summary>
    /// Kept between calls to Buttons, so adding and removing use the same delegate.
    /// </summary>
    private Action? close;

    public override UiScreenType ScreenType => UiScreenType.NoVideoRewardAvailable;

    public override Button? CloseButton => closeButton;

    public void Configure(Button? closePress) => closeButton = closePress;

    protected override IEnumerable<(Button? Button, Action Pressed)> Buttons()
    {
        close ??= OnClose;
        return [(closeButton, close)];
    }

    /// <summary>
    /// Unlike the offers, this notice has no choice to record, so it closes without an analytics
    /// event.
    /// </summary>
    private void OnClose()
    {
        Click();
        Close();
    }
}
