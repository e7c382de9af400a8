using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Sound, music and vibration switches, the language stepper and the legal links.</summary>
public sealed class SettingsScreen : UiScreenWithAnimation
{
    private static readonly GameLanguage[] gameLanguages = Enum.GetValues<GameLanguage>();

    [Serialized]
    private Button? closeButton;

    [Serialized]
    private Toggle? soundsToggle;

    [Serialized]
    private Toggle? musicToggle;

    [Serialized]
    private Toggle? vibrationToggle;

    [Serialized]
    private Button? previousLanguageButton;

    [Serialized]
    private Button? nextLanguageButton;

    [Serialized]
    private Button? privacyPolicyButton;

    [Serialized]
    private Button? termOfUseButton;

    [Serialized]
    private Label? languageLabel;

    [Serialized]
    private UiLinksData? links;

    private SoundService? soundService;
    private MusicService? musicService;
    private VibrationService? vibrationService;
    private LocalizationService? localizationService;
    private UiService? uiService;
    private int languageIndex;
    private bool isConnected;

    public override UiScreenType ScreenType => UiScreenType.Settings;

    public override Button? CloseButton => closeButton;

    /// <summary>Every language in declaration order.</summary>
    public static IReadOnlyList<GameLanguage> GameLanguages => gameLanguages;

    public GameLanguage SelectedLanguage => gameLanguages[languageIndex];

    /// <summary>Opens an address; the system browser unless a test says otherwise.</summary>
    public Func<string, bool> OpenUrl { get; set; } = SystemBrowser.Open;

    public Toggle? SoundsToggle => soundsToggle;

    public Toggle? MusicToggle => musicToggle;

    public Toggle? VibrationToggle => vibrationToggle;

    public Button? PreviousLanguageButton => previousLanguageButton;

    public Button? NextLanguageButton => nextLanguageButton;

    public Button? PrivacyPolicyButton => privacyPolicyButton;

    public Button? TermOfUseButton => termOfUseButton;

    public void Configure(SettingsScreenWidgets widgets, UiLinksData? linksData, SettingsServices? services, UiService? service)
    {
        closeButton = widgets.Close;
        soundsToggle = widgets.Sounds;
        musicToggle = widgets.Music;
        vibrationToggle = widgets.Vibration;
        previousLanguageButton = widgets.PreviousLanguage;
        nextLanguageButton = widgets.NextLanguage;
        privacyPolicyButton = widgets.PrivacyPolicy;
        termOfUseButton = widgets.TermOfUse;
        languageLabel = widgets.Language;
        links = linksData;
        soundService = services?.Sound;
        musicService = services?.Music;
        vibrationService = services?.Vibration;
        localizationService = services?.Localization;
        uiService = service;
        if (IsActiveAndEnabled)
        {
            Connect();
        }
    }

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        soundService ??= Service<SoundService>.Get(canBeNull: true);
        musicService ??= Service<MusicService>.Get(canBeNull: true);
        vibrationService ??= Service<VibrationService>.Get(canBeNull: true);
        localizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        uiService ??= Service<UiService>.Get(canBeNull: true);
        soundsToggle?.SetIsOnWithoutNotify(soundService?.IsSoundsOn ?? true);
        musicToggle?.SetIsOnWithoutNotify(musicService?.IsMusicOn ?? true);
        vibrationToggle?.SetIsOnWithoutNotify(vibrationService?.IsVibrationOn ?? true);
    }

    public override float Show()
    {
        GameLanguage current = localizationService is { IsInitialised: true } ? localizationService.ChoosingGameLanguage : GameLanguage.English;
        languageIndex = Math.Max(0, Array.IndexOf(gameLanguages, current));
        ShowLanguage();
        return base.Show();
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable() => Disconnect();

    private void Connect()
    {
        if (isConnected)
        {
            return;
        }

        isConnected = true;
        closeButton?.OnClick.AddListener(OnClose);
        soundsToggle?.OnValueChanged.AddListener(OnSoundsToggled);
        musicToggle?.OnValueChanged.AddListener(OnMusicToggled);
        vibrationToggle?.OnValueChanged.AddListener(OnVibrationToggled);
        previousLanguageButton?.OnClick.AddListener(OnPreviousLanguage);
        nextLanguageButton?.OnClick.AddListener(OnNextLanguage);
        privacyPolicyButton?.OnClick.AddListener(OnPrivacyPolicy);
        termOfUseButton?.OnClick.AddListener(OnTermOfUse);
    }

    private void Disconnect()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        closeButton?.OnClick.RemoveListener(OnClose);
        soundsToggle?.OnValueChanged.RemoveListener(OnSoundsToggled);
        musicToggle?.OnValueChanged.RemoveListener(OnMusicToggled);
        vibrationToggle?.OnValueChanged.RemoveListener(OnVibrationToggled);
        previousLanguageButton?.OnClick.RemoveListener(OnPreviousLanguage);
        nextLanguageButton?.OnClick.RemoveListener(OnNextLanguage);
        privacyPolicyButton?.OnClick.RemoveListener(OnPrivacyPolicy);
        termOfUseButton?.OnClick.RemoveListener(OnTermOfUse);
    }

    private void OnClose() => uiService?.HideActiveScreen();

    private void OnSoundsToggled(bool isOn)
    {
        Click();
        if (soundService != null)
        {
            soundService.SetVolumeEnabled(isOn);
            soundService.IsSoundsOn = isOn;
        }
    }

    private void OnMusicToggled(bool isOn)
    {
        Click();
        if (isOn)
        {
            musicService?.TurnOn();
        }
        else
        {
            musicService?.TurnOff();
        }
    }

    private void OnVibrationToggled(bool isOn)
    {
        Click();
        if (isOn)
        {
            vibrationService?.TurnOn();
        }
        else
        {
            vibrationService?.TurnOff();
        }
    }

    private void OnPreviousLanguage() => StepLanguage(-1);

    private void OnNextLanguage() => StepLanguage(1);

    private void StepLanguage(int step)
    {
        Click();
        GameLanguage language = LocalizationService.StepLanguage(gameLanguages[languageIndex], step);
        languageIndex = Array.IndexOf(gameLanguages, language);

        // Texts and fonts of every localized label follow at once; the choice is stored with it.
        if (localizationService is { IsInitialised: true })
        {
            localizationService.SetLocalization(language);
        }

        ShowLanguage();
    }

    private void OnPrivacyPolicy()
    {
        Click();
        OpenUrl(links?.PrivacyPolicyUrl ?? "");
    }

    private void OnTermOfUse()
    {
        Click();
        OpenUrl(links?.TermsOfServiceUrl ?? "");
    }

    // A localized name label renders itself in the chosen language; a plain one gets the member name.
    private void ShowLanguage()
    {
        if (languageLabel != null && languageLabel.GetComponent<LocalizedUiLabel>() == null)
        {
            languageLabel.Text = gameLanguages[languageIndex].ToString();
        }
    }

    private void Click() => UiRequests.PlayUiSound(World, SoundId.UiBrightClick);
}

/// <summary>The settings screen's widgets, for screens built in code.</summary>
public sealed record SettingsScreenWidgets(
    Button? Close,
    Toggle? Sounds,
    Toggle? Music,
    Toggle? Vibration,
    Button? PreviousLanguage,
    Button? NextLanguage,
    Button? PrivacyPolicy,
    Button? TermOfUse,
    Label? Language);

/// <summary>The services the settings screen switches, for screens built in code.</summary>
public sealed record SettingsServices(
    SoundService? Sound,
    MusicService? Music,
    VibrationService? Vibration,
    LocalizationService? Localization);
