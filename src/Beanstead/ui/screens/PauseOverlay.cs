using Beanstead.Frame;
using Engine.Content;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>Desktop options of the pause overlay, in the desktop settings file.</summary>
public sealed record PauseSettings
{
    public const string Section = "pause";

    /// <summary>Whether losing the window's focus opens the pause overlay.</summary>
    public bool PauseOnFocusLoss { get; init; } = true;
}

/// <summary>
/// The pause overlay: Esc (or a gamepad's Start) opens it while no screen is current (with a screen current,
/// Esc presses that screen's close button; B goes back the same way but never pauses). While it is open the level's system lists stand still; it runs on real time.
/// </summary>
public sealed class PauseOverlay : Component
{
    [Serialized]
    private Button? resumeButton;

    [Serialized]
    private Button? settingsButton;

    [Serialized]
    private Button? quitButton;

    [Serialized]
    private SceneObject? panel;

    private UiService? uiService;
    private GameplayEcsController? suspendedLevel;
    private InputState? input;
    private bool isOpen;
    private bool isConnected;
    private bool isSettingsOpenedHere;

    public bool IsOpen => isOpen;

    /// <summary>Whether focus loss pauses; read from the desktop settings when they are there.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    // Before the level's world, so an Esc that pauses stops that frame's run.
    public override int UpdateOrder => -200;

    public Button? ResumeButton => resumeButton;

    public Button? SettingsButton => settingsButton;

    public Button? QuitButton => quitButton;

    public void Configure(Button? resume, Button? settings, Button? quit, SceneObject? panelObject, UiService? service)
    {
        resumeButton = resume;
        settingsButton = settings;
        quitButton = quit;
        panel = panelObject;
        uiService = service;
        Connect();
    }

    /// <summary>What Esc does: close a sponsor break or the overlay, press the current screen's close button, or pause.</summary>
    public void OnEscape()
    {
        // A sponsor break lies over everything: going back closes it (without its reward).
        if (Service<Beanstead.Services.RewardedAdsBridge>.Get(canBeNull: true) is { IsBreakShowing: true } ads)
        {
            ads.CloseBreak();
            return;
        }

        UiService? screens = Screens();
        if (isOpen && !isSettingsOpenedHere)
        {
            Resume();
            return;
        }

        if (screens != null && screens.CurrentScreenType != UiScreenType.None)
        {
            if (screens.CurrentScreen?.CloseButton is { IsInteractable: true } close && screens.IsEnableInput)
            {
                close.OnClick.Invoke();
            }

            return;
        }

        if (!isOpen)
        {
            Open();
        }
    }

    /// <summary>Pauses the running level; nothing outside a level.</summary>
    public bool Open()
    {
        if (isOpen)
        {
            return true;
        }

        GameplayEcsController? level = Runtime.Scenes.FindObjectOfType<GameplayEcsController>();
        if (level is not { IsInitied: true })
        {
            return false;
        }

        suspendedLevel = level;
        level.IsSuspended = true;
        isOpen = true;
        SetPanelShown(true);
        Connect();
        return true;
    }

    public void Resume()
    {
        if (!isOpen)
        {
            return;
        }

        isOpen = false;
        isSettingsOpenedHere = false;
        if (suspendedLevel is { IsAlive: true })
        {
            suspendedLevel.IsSuspended = false;
        }

        suspendedLevel = null;
        SetPanelShown(false);
    }

    protected override void Awake()
    {
        PauseOnFocusLoss = Runtime.TryGetModule<DesktopSettings>()?.Get<PauseSettings>(PauseSettings.Section).PauseOnFocusLoss ?? true;
        input = Runtime.TryGetModule<InputState>();
        SetPanelShown(false);
        Connect();
    }

    protected override void Update()
    {
        if (input != null && (input.WasKeyPressed(Key.Escape) || input.WasButtonPressed(GamepadButton.Start)))
        {
            OnEscape();
        }
        else if (input != null && input.WasButtonPressed(GamepadButton.B)
            && (isOpen || (Screens()?.CurrentScreenType ?? UiScreenType.None) != UiScreenType.None
                || Service<Beanstead.Services.RewardedAdsBridge>.Get(canBeNull: true) is { IsBreakShowing: true }))
        {
            // B only goes back; it never pauses.
            OnEscape();
        }

        if (!isOpen)
        {
            return;
        }

        if (suspendedLevel is not { IsAlive: true, IsInitied: true })
        {
            // The level went away under the overlay (a level change); nothing is left to hold.
            Resume();
            return;
        }

        // The screens' timing runs in the suspended list, so a screen opened from here is timed here.
        UiService? screens = Screens();
        screens?.ProcessScreens(Runtime.Time.UnscaledDeltaTime);
        if (isSettingsOpenedHere && screens is { CurrentScreenType: UiScreenType.None })
        {
            isSettingsOpenedHere = false;
            SetPanelShown(true);
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && PauseOnFocusLoss && (Screens()?.CurrentScreenType ?? UiScreenType.None) == UiScreenType.None)
        {
            Open();
        }
    }

    protected override void OnDestroy()
    {
        Resume();
        if (isConnected)
        {
            resumeButton?.OnClick.RemoveListener(Resume);
            settingsButton?.OnClick.RemoveListener(OnSettings);
            quitButton?.OnClick.RemoveListener(OnQuit);
            isConnected = false;
        }
    }

    private void Connect()
    {
        if (isConnected || (resumeButton == null && settingsButton == null && quitButton == null))
        {
            return;
        }

        isConnected = true;
        resumeButton?.OnClick.AddListener(Resume);
        settingsButton?.OnClick.AddListener(OnSettings);
        quitButton?.OnClick.AddListener(OnQuit);
    }

    private void OnSettings()
    {
        UiService? screens = Screens();
        if (screens == null)
        {
            return;
        }

        isSettingsOpenedHere = true;
        SetPanelShown(false);
        screens.ChangeActiveScreen(UiScreenType.Settings);
    }

    // Through the window's quit, so the level's teardown saves progress and settings.
    private void OnQuit() => Runtime.TryGetModule<GameApplication>()?.RequestQuit();

    private UiService? Screens() => uiService ??= Service<UiService>.Get(canBeNull: true);

    private void SetPanelShown(bool shown)
    {
        if (panel != null)
        {
            panel.SetActive(shown);
        }
    }
}
