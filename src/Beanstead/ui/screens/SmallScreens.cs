using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>Asks the player to rate the game.</summary>
public sealed class RateUsScreen : PromptScreen
{
    [Serialized]
    private Button? rateUsButton;

    [Serialized]
    private Button? closeButton;

    [Serialized]
    private Button? noButton;

    private RateUsService? rateUsService;
    private Action? rate;
    private Action? skip;

    public override UiScreenType ScreenType => UiScreenType.RateUs;

    public override Button? CloseButton => closeButton;

    public Button? RateUsButton => rateUsButton;

    public Button? NoButton => noButton;

    public void Configure(Button? rateUs, Button? close, Button? no, RateUsService? service)
    {
        rateUsButton = rateUs;
        closeButton = close;
        noButton = no;
        rateUsService = service;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, SaveData? saveData, Library.Ecs.EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        rateUsService ??= Service<RateUsService>.Get(canBeNull: true);
    }

    protected override IEnumerable<(Button? Button, Action Pressed)> Buttons()
    {
        rate ??= OnRate;
        skip ??= OnSkip;
        return [(rateUsButton, rate), (closeButton, skip), (noButton, skip)];
    }

    private void OnRate()
    {
        Click();
        SendAnalytics(AnalyticKeys.RateUsRate);
        rateUsService?.SendRateUsRequest();
        Close();
    }

    private void OnSkip()
    {
        Click();
        SendAnalytics(AnalyticKeys.RateUsSkip);
        Close();
    }
}

/// <summary>Asks the player to allow notices.</summary>
public sealed class NotificationScreen : PromptScreen
{
    [Serialized]
    private Button? allowButton;

    [Serialized]
    private Button? closeButton;

    [Serialized]
    private Button? noButton;

    private NotificationService? notificationService;
    private Action? allow;
    private Action? skip;

    public override UiScreenType ScreenType => UiScreenType.Notifications;

    public override Button? CloseButton => closeButton;

    public Button? AllowButton => allowButton;

    public Button? NoButton => noButton;

    public void Configure(Button? allowPress, Button? close, Button? no, NotificationService? notifications)
    {
        allowButton = allowPress;
        closeButton = close;
        noButton = no;
        notificationService = notifications;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, SaveData? saveData, Library.Ecs.EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        notificationService ??= Service<NotificationService>.Get(canBeNull: true);
    }

    protected override IEnumerable<(Button? Button, Action Pressed)> Buttons()
    {
        allow ??= OnAllow;
        skip ??= OnSkip;
        return [(allowButton, allow), (closeButton, skip), (noButton, skip)];
    }

    private void OnAllow()
    {
        Click();
        SendAnalytics(AnalyticKeys.NotificationAllow);
        if (notificationService != null)
        {
            notificationService.AreNotificationsEnabled = true;
        }

        Close();
    }

    private void OnSkip()
    {
        Click();
        SendAnalytics(AnalyticKeys.NotificationSkip);
        Close();
    }
}

/// <summary>Tells the player no video reward can be had now.</summary>
public sealed class NoVideoRewardAvailableScreen : PromptScreen
{
    [Serialized]
    private Button? closeButton;

    private Action? close;

    public override UiScreenType ScreenType => UiScreenType.NoVideoRewardAvailable;

    public override Button? CloseButton => closeButton;

    public void Configure(Button? closePress) => closeButton = closePress;

    protected override IEnumerable<(Button? Button, Action Pressed)> Buttons()
    {
        close ??= OnClose;
        return [(closeButton, close)];
    }

    private void OnClose()
    {
        Click();
        Close();
    }
}
