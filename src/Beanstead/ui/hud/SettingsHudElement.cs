/*
 * Connects one HUD button to the settings screen. Init subscribes the press handler and Shutdown
 * removes it; a press plays a click sound in the ECS world and asks the UI service to change
 * screen. The service comes from Configure or, failing that, from a lookup during Init, and
 * without one a press only plays the sound.
 */
using Beanstead.Services;
using Engine.Content;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The HUD's settings button: opens the settings screen.</summary>
public sealed class SettingsHudElement : HudElement
{
    [Serialized]
    private Button? settingsButton;

    private UiService? uiService;

    public Button? SettingsButton => settingsButton;

    public void Configure(Button button, UiService? service)
    {
        settingsButton = button;
        uiService = service;
    }

    public override void Init(Frame.StaticData? staticData, Frame.RuntimeData? runtimeData, Frame.GameplaySceneData? sceneData, Persistence.SaveData? saveData, Library.Ecs.EcsWorld? world, HudService hudService)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world, hudService);
        uiService ??= Library.Service<UiService>.Get(canBeNull: true);
        // Removing before adding keeps a repeated Init from leaving two subscriptions, which would
        // handle each press twice.
        settingsButton?.OnClick.RemoveListener(OnSettingsPressed);
        settingsButton?.OnClick.AddListener(OnSettingsPressed);
    }

    public override void Shutdown()
    {
        settingsButton?.OnClick.RemoveListener(OnSettingsPressed);
        base.Shutdown();
    }

    private void OnSettingsPressed()
    {
        if (!IsInited)
        {
            return;
        }

        UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
        uiService?.ChangeActiveScreen(UiScreenType.Settings);
    }
}
