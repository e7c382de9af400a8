/*
 * Ties the widgets of the settings screen to SettingsControls, which applies and reports the
 * player's choices. Collaborators come from Configure or, where those are null, from Init, which
 * also sets the toggles to the stored values. Show looks up the current language again before the
 * screen appears. Widget listeners live only between OnEnable and OnDisable; each handler passes
 * the new value to the controls. The language stepper keeps an index into a fixed array of
 * languages, and the label follows that index.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Audio;
using Engine.Content;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>Sound, music and vibration switches, the language stepper and the legal links.</summary>
public sealed class SettingsScreen : UiScreenWithAnimation
{
    /// <summary>
    /// Enum.GetValues sorts by numeric value, so this is the order the stepper walks. languageIndex
    /// points into this array.
    /// </summary>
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

    /// <summary>
    /// Null until Configure or Init supplies it, which is why the handlers use a null check.
    /// </summary>
    private SettingsControls? controls;
    private UiService? uiService;
    /// <summary>
    /// Set by Show and moved by StepLanguage; both keep it inside gameLanguages. Before the first
    /// Show it is 0, the first language.
    /// </summary>
    private int languageIndex;
    /// <summary>
    /// True while the listeners are attached, so that repeated Connect calls don't add them twice
    /// and make one click act twice.
    /// </summary>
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

    /// <summary>
    /// Replaces every widget reference, nulls included. A null settingsControls or service leaves
    /// Init to find its own, while a given one stays in use because Init fills only what is still
    /// null.
    /// </summary>
    public void Configure(SettingsScreenWidgets widgets, UiLinksData? linksData, SettingsControls? settingsControls, UiService? service)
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
        controls = settingsControls;
        uiService = service;
        if (IsActiveAndEnabled)
        {
            Connect();
        }
    }

    public override void Init(StaticData? staticData, RuntimeData? runtimeData, GameplaySceneData? sceneData, SaveData? saveData, EcsWorld? world)
    {
        base.Init(staticData, runtimeData, sceneData, saveData, world);
        // Built once from the settings service, the audio mixer and the localization; each of the
        // three may be null here.
        controls ??= new SettingsControls(
            Service<PlayerSettingsService>.Get(canBeNull: true),
            Runtime.TryGetModule<AudioEngine>()?.Mixer,
            Runtime.TryGetModule<Localization>());
        uiService ??= Service<UiService>.Get(canBeNull: true);
        // Set without notifying: a normal change would run the toggle handlers, playing a click
        // and writing back a value that was only being displayed.
        soundsToggle?.SetIsOnWithoutNotify(controls.IsSoundsOn);
        musicToggle?.SetIsOnWithoutNotify(controls.IsMusicOn);
        vibrationToggle?.SetIsOnWithoutNotify(controls.IsVibrationOn);
    }

    public override float Show()
    {
        // IndexOf gives -1 for a language missing from the array, and Max turns that into 0, the
        // first entry. Without controls the lookup uses English.
        languageIndex = Math.Max(0, Array.IndexOf(gameLanguages, controls?.CurrentLanguage ?? GameLanguage.English));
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

    /// <summary>
    /// Mirrors Connect: a widget added to one needs its line in the other, or its handler stays
    /// attached while the screen is disabled.
    /// </summary>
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

    /// <summary>
    /// Hides whichever screen the UI service holds as active, and does nothing without a service.
    /// Unlike the other handlers, it requests no click sound.
    /// </summary>
    private void OnClose() => uiService?.HideActiveScreen();

    private void OnSoundsToggled(bool isOn)
    {
        Click();
        controls?.SetSoundsOn(isOn);
    }

    private void OnMusicToggled(bool isOn)
    {
        Click();
        controls?.SetMusicOn(isOn);
    }

    private void OnVibrationToggled(bool isOn)
    {
        Click();
        controls?.SetVibrationOn(isOn);
    }

    private void OnPreviousLanguage() => StepLanguage(-1);

    private void OnNextLanguage() => StepLanguage(1);

    private void StepLanguage(int step)
    {
        Click();
        // Adding the length before the remainder keeps a step back from 0 from going negative.
        // With 5 languages, index 0 and step -1 give (0 - 1 + 5) % 5 = 4, and index 4 with step 1
        // gives 10 % 5 = 0.
        languageIndex = (languageIndex + step + gameLanguages.Length) % gameLanguages.Length;
        controls?.SetLanguage(gameLanguages[languageIndex]);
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

    private void ShowLanguage()
    {
        if (languageLabel != null)
        {
            // Shows the enum member's own name, not a translated one.
            languageLabel.Text = gameLanguages[languageIndex].ToString();
        }
    }

    private void Click() => UiRequests.PlayUiSound(World, UiSounds.UiBrightClick);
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
