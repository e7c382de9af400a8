using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// A small screen of buttons: its buttons are connected while it is enabled, every press asks for the click
/// sound, and the screen closes by hiding the current screen.
/// </summary>
public abstract class PromptScreen : UiScreenWithAnimation
{
    private bool isConnected;
    private IAnalyticsService? analytics;

    protected UiService? UiService { get; private set; }

    public void UseUiService(UiService? service) => UiService = service;

    /// <summary>Where the screen's events go; the registered analytics service unless set.</summary>
    public void UseAnalytics(IAnalyticsService? service) => analytics = service;

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        UiService ??= Service<UiService>.Get(canBeNull: true);
        analytics ??= Service<GameAnalyticsService>.Get(canBeNull: true);
    }

    protected abstract IEnumerable<(Button? Button, Action Pressed)> Buttons();

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        foreach ((Button? button, Action pressed) in Buttons())
        {
            button?.OnClick.RemoveListener(pressed);
        }
    }

    protected void Connect()
    {
        if (isConnected)
        {
            return;
        }

        isConnected = true;
        foreach ((Button? button, Action pressed) in Buttons())
        {
            button?.OnClick.AddListener(pressed);
        }
    }

    protected void Close() => UiService?.HideActiveScreen();

    protected void Click() => UiRequests.PlayUiSound(World, SoundId.UiBrightClick);

    protected void SendAnalytics(string eventName) => analytics?.SendEvent(eventName);
}
