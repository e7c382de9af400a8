/*
 * Lets the player change sound, music, vibration, language and desktop display options, and each
 * change takes effect as soon as a widget is used. Configure and Init gather widgets and services,
 * Show picks the current language and fills the value labels, and enabling or disabling the screen
 * connects or disconnects the listeners. Display steppers go through ChangeDisplay, which edits
 * the shared preferences object and redraws the values; language steps go through StepLanguage,
 * which redraws them as well. A separate component, TwoColumnPanel, checks the canvas width on
 * each update and rearranges two lists of rectangles when a limit is crossed.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine.Content;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Library;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>
/// Sound, music and vibration switches, the language stepper and the legal links; beside them what a desktop
/// player sets: window mode, shadow quality, frame cap and interface size (each a stepper that applies and
/// stores its choice at once), and the keys that steer, shown as the desktop settings bind them.
/// </summary>
public sealed class SettingsScreen : UiScreenWithAnimation
{
    public const string WindowedKey = "ui.settings.windowed";
    public const string FullscreenKey = "ui.settings.fullscreen";
    /// <summary>
    /// The translations for this key and the percent key are used as format strings, with {0}
    /// standing for the number.
    /// </summary>
    public const string FpsKey = "ui.settings.fps";
    public const string UnlimitedKey = "ui.settings.unlimited";
    public const string PercentKey = "ui.settings.percent";

    /// <summary>
    /// Enum.GetValues returns the members sorted by their underlying value; languageIndex is a
    /// position in this order.
    /// </summary>
    private static readonly GameLanguage[] gameLanguages = Enum.GetValues<GameLanguage>();
    /// <summary>
    /// The order here is the order in which the shadow stepper moves: off, normal, high.
    /// </summary>
    private static readonly ShadowQuality[] shadowQualities = [ShadowQuality.Off, ShadowQuality.Normal, ShadowQuality.High];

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
    /// Starts with no widgets at all, so a screen without desktop rows still works: Wire and
    /// SetValue both skip null.
    /// </summary>
    [Serialized]
    private DisplaySettingsWidgets display = new();

    private SoundService? soundService;
    private MusicService? musicService;
    private VibrationService? vibrationService;
    private LocalizationService? localizationService;
    private UiService? uiService;
    private DisplayPreferences? displayPreferences;
    private SteeringBindings? steering;
    /// <summary>
    /// Stays a valid index into gameLanguages; it is zero until Show or a language step sets it.
    /// </summary>
    private int languageIndex;
    /// <summary>
    /// True while listeners are attached, so a repeated Connect adds none twice and a repeated
    /// Disconnect does nothing. Wire reads the widget fields both times, so the widgets have to
    /// stay the same in between.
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

    public DisplaySettingsWidgets Display => display;

    /// <summary>The preferences the display steppers change; the runtime's unless set.</summary>
    public DisplayPreferences? DisplayPreferences
    {
        get => displayPreferences;
        set => displayPreferences = value;
    }

    /// <summary>The steering keys shown; the runtime's bindings unless set.</summary>
    public SteeringBindings? Steering
    {
        get => steering;
        set => steering = value;
    }

    /// <summary>
    /// Takes widgets and services from code instead of serialized fields. Leaving out
    /// displayWidgets keeps the current display rows. A service passed as null is looked up by Init
    /// if Init runs afterwards, while one given here is kept.
    /// </summary>
    public void Configure(SettingsScreenWidgets widgets, UiLinksData? linksData, SettingsServices? services, UiService? service, DisplaySettingsWidgets? displayWidgets = null)
    {
        display = displayWidgets ?? display;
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
        // Each lookup runs only for a service that is still null, so whatever Configure or a
        // property set earlier wins. A service that isn't registered stays null, and the handlers
        // then skip it.
        soundService ??= Service<SoundService>.Get(canBeNull: true);
        musicService ??= Service<MusicService>.Get(canBeNull: true);
        vibrationService ??= Service<VibrationService>.Get(canBeNull: true);
        localizationService ??= Service<LocalizationService>.Get(canBeNull: true);
        uiService ??= Service<UiService>.Get(canBeNull: true);
        displayPreferences ??= Runtime.TryGetModule<DisplayPreferences>();
        steering ??= Runtime.TryGetModule<SteeringBindings>();
        // The switches are set without notifying, because a normal change would run the toggle
        // handlers, asking for a click and writing the state back to the services. Without a
        // service the switch shows on.
        soundsToggle?.SetIsOnWithoutNotify(soundService?.IsSoundsOn ?? true);
        musicToggle?.SetIsOnWithoutNotify(musicService?.IsMusicOn ?? true);
        vibrationToggle?.SetIsOnWithoutNotify(vibrationService?.IsVibrationOn ?? true);
    }

    public override float Show()
    {
        // The language is read again each time the screen is shown, so a change made elsewhere is
        // picked up. Until localization is initialised, English is taken.
        GameLanguage current = localizationService is { IsInitialised: true } ? localizationService.ChoosingGameLanguage : GameLanguage.English;
        // IndexOf gives -1 for a value outside the enum's members; Max turns that into the first
        // language, so that the index can be used at once.
        languageIndex = Math.Max(0, Array.IndexOf(gameLanguages, current));
        ShowLanguage();
        ShowDisplay();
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

        // The flag is set before wiring, so a nested call made while listeners are being added
        // would return early.
        isConnected = true;
        Wire(connect: true);
    }

    private void Disconnect()
    {
        if (!isConnected)
        {
            return;
        }

        isConnected = false;
        Wire(connect: false);
    }

    // One list for connecting and disconnecting, so no listener is left behind.
    private void Wire(bool connect)
    {
        // Converting a method name to a delegate can make a new object on each call. Two such
        // delegates are equal when target and method match, and the removal relies on that
        // equality.
        Wire(closeButton, OnClose, connect);
        Wire(soundsToggle, OnSoundsToggled, connect);
        Wire(musicToggle, OnMusicToggled, connect);
        Wire(vibrationToggle, OnVibrationToggled, connect);
        Wire(previousLanguageButton, OnPreviousLanguage, connect);
        Wire(nextLanguageButton, OnNextLanguage, connect);
        Wire(privacyPolicyButton, OnPrivacyPolicy, connect);
        Wire(termOfUseButton, OnTermOfUse, connect);
        // Both window mode buttons share one handler: with two modes, stepping either way is the
        // same switch.
        Wire(display.PreviousWindowMode, OnWindowModeStep, connect);
        Wire(display.NextWindowMode, OnWindowModeStep, connect);
        Wire(display.PreviousShadows, OnPreviousShadows, connect);
        Wire(display.NextShadows, OnNextShadows, connect);
        Wire(display.PreviousFrameCap, OnPreviousFrameCap, connect);
        Wire(display.NextFrameCap, OnNextFrameCap, connect);
        Wire(display.PreviousUiScale, OnPreviousUiScale, connect);
        Wire(display.NextUiScale, OnNextUiScale, connect);
    }

    private static void Wire(Button? button, Action pressed, bool connect)
    {
        if (connect)
        {
            button?.OnClick.AddListener(pressed);
        }
        else
        {
            button?.OnClick.RemoveListener(pressed);
        }
    }

    private static void Wire(Toggle? toggle, Action<bool> changed, bool connect)
    {
        if (connect)
        {
            toggle?.OnValueChanged.AddListener(changed);
        }
        else
        {
            toggle?.OnValueChanged.RemoveListener(changed);
        }
    }

    private void OnClose() => uiService?.HideActiveScreen();

    /// <summary>
    /// The click is requested before the volume is switched, both when turning on and when turning
    /// off. Without a service only the click happens.
    /// </summary>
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
        // The step starts from the index held here and not from the service, so the stepper also
        // moves when localization is missing; the choice is then only shown, not applied.
        GameLanguage language = LocalizationService.StepLanguage(gameLanguages[languageIndex], step);
        languageIndex = Array.IndexOf(gameLanguages, language);

        // Texts and fonts of every localized label follow at once; the choice is stored with it.
        if (localizationService is { IsInitialised: true })
        {
            localizationService.SetLocalization(language);
        }

        // Both refreshes have to follow SetLocalization, since ShowDisplay reads translated texts
        // and the cached font from the service. The display values are plain strings, so they
        // would otherwise stay in the previous language.
        ShowLanguage();
        ShowDisplay();
    }

    /// <summary>
    /// The step is unused here, hence the zero: the change flips the current mode, so two presses
    /// return to the first one.
    /// </summary>
    private void OnWindowModeStep() => ChangeDisplay(0, static (preferences, _) => preferences.Fullscreen = !preferences.Fullscreen);

    private void OnPreviousShadows() => StepShadows(-1);

    private void OnNextShadows() => StepShadows(1);

    /// <summary>
    /// The lambda is static and gets the step as an argument, so it captures nothing and needs no
    /// closure object for each press.
    /// </summary>
    private void StepShadows(int step)
        => ChangeDisplay(step, static (preferences, by) => preferences.Shadows = DisplayPreferences.Step(shadowQualities, preferences.Shadows, by));

    private void OnPreviousFrameCap() => StepFrameCap(-1);

    private void OnNextFrameCap() => StepFrameCap(1);

    /// <summary>
    /// The allowed caps come from DisplayPreferences, as does the stepping; a cap of zero or less
    /// is later shown as unlimited.
    /// </summary>
    private void StepFrameCap(int step)
        => ChangeDisplay(step, static (preferences, by) => preferences.FrameRateCap = DisplayPreferences.Step(DisplayPreferences.FrameRateCaps, preferences.FrameRateCap, by));

    private void OnPreviousUiScale() => StepUiScale(-1);

    private void OnNextUiScale() => StepUiScale(1);

    private void StepUiScale(int step) => ChangeDisplay(step, static (preferences, by) => preferences.UiScale = SteppedUiScale(preferences.UiScale, by));

    // Sizes do not wrap: past the largest the interface would leave the window.
    private static float SteppedUiScale(float current, int step)
    {
        IReadOnlyList<float> scales = DisplayPreferences.UiScales;
        // The stored size need not equal a listed one, so the search finds the closest entry
        // first. The strict comparison keeps the earlier entry on a tie.
        int nearest = 0;
        for (int i = 1; i < scales.Count; i++)
        {
            if (MathF.Abs(scales[i] - current) < MathF.Abs(scales[nearest] - current))
            {
                nearest = i;
            }
        }

        // With sizes 0.8, 1 and 1.2 and a current value of 1.05, the nearest index is 1: a step of
        // 1 gives 1.2, and another stays at 1.2. The list needs at least one entry, or Clamp
        // throws.
        return scales[Math.Clamp(nearest + step, 0, scales.Count - 1)];
    }

    // Every display stepper clicks, changes its preference (stored at once) and shows the values again.
    private void ChangeDisplay(int step, Action<DisplayPreferences, int> change)
    {
        Click();
        // Without preferences the press still clicks, but nothing changes and only the steering
        // keys are redrawn.
        if (displayPreferences != null)
        {
            change(displayPreferences, step);
        }

        ShowDisplay();
    }

    private void OnPrivacyPolicy()
    {
        Click();
        // The returned success flag is ignored, so the settings screen stays as it is whether or
        // not the page opens.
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

    // The steppers' values and the steering keys, in the chosen language and its font.
    private void ShowDisplay()
    {
        DisplayPreferences? preferences = displayPreferences;
        if (preferences != null)
        {
            SetValue(display.WindowModeValue, Text(preferences.Fullscreen ? FullscreenKey : WindowedKey, preferences.Fullscreen ? "Fullscreen" : "Windowed"));
            SetValue(display.ShadowsValue, Text(ShadowsKey(preferences.Shadows), preferences.Shadows.ToString()));
            // Zero or a negative cap means no limit and gets a word instead of a number; a cap of
            // 60 with the English text gives "60 fps".
            SetValue(display.FrameCapValue, preferences.FrameRateCap <= 0
                ? Text(UnlimitedKey, "Unlimited")
                : Format(Text(FpsKey, "{0} fps"), preferences.FrameRateCap));
            // The scale is a factor, so 1.25 is shown as 125%. Rounding comes before the cast
            // because the cast alone would cut a product just below a whole number down to the one
            // beneath.
            SetValue(display.UiScaleValue, Format(Text(PercentKey, "{0}%"), (int)MathF.Round(preferences.UiScale * 100f)));
        }

        // This sits outside the check above, so the keys are shown even without preferences, using
        // the default bindings when none were set or found.
        SetValue(display.ControlsValue, SteeringKeysText(steering ?? SteeringBindings.Default));
    }

    /// <summary>The steering keys as shown: each set of four in up, left, down, right order, the arrows as icons.</summary>
    public static string SteeringKeysText(SteeringBindings bindings)
    {
        // The longest of the four lists decides the number of sets, so a direction with an extra
        // key still has it shown. With W and the up arrow for up, and the like for the rest, the
        // text is "W A S D", a slash, then the four arrow icons.
        int sets = Math.Max(Math.Max(bindings.Up.Count, bindings.Down.Count), Math.Max(bindings.Left.Count, bindings.Right.Count));
        var text = new System.Text.StringBuilder();
        for (int set = 0; set < sets; set++)
        {
            if (set > 0)
            {
                text.Append("  /  ");
            }

            AppendKey(text, bindings.Up, set, false);
            AppendKey(text, bindings.Left, set, true);
            AppendKey(text, bindings.Down, set, true);
            AppendKey(text, bindings.Right, set, true);
        }

        return text.ToString();
    }

    private static void AppendKey(System.Text.StringBuilder text, IReadOnlyList<Key> keys, int set, bool space)
    {
        // A direction with fewer keys than the others adds nothing to this set, not even its
        // space.
        if (set >= keys.Count)
        {
            return;
        }

        if (space)
        {
            text.Append(' ');
        }

        Key key = keys[set];
        // Digit keys would otherwise print their member names. The offset from Digit0 is added to
        // the character '0', so Digit7 becomes "7"; this needs the ten digit members to have
        // consecutive values in rising order.
        text.Append(key switch
        {
            Key.Up => UpgradeCell.SpriteMarkup(11),
            Key.Down => UpgradeCell.SpriteMarkup(12),
            Key.Left => UpgradeCell.SpriteMarkup(13),
            Key.Right => UpgradeCell.SpriteMarkup(14),
            >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
            _ => key.ToString(),
        });
    }

    /// <summary>
    /// Any value other than off and high gets the normal text, so a new quality needs its own case
    /// here.
    /// </summary>
    private static string ShadowsKey(ShadowQuality quality) => quality switch
    {
        ShadowQuality.Off => "ui.settings.shadows_off",
        ShadowQuality.High => "ui.settings.shadows_high",
        _ => "ui.settings.shadows_normal",
    };

    /// <summary>
    /// The English text is used only while localization is missing or not initialised; after that
    /// the service alone decides what a key gives.
    /// </summary>
    private string Text(string key, string english) => localizationService is { IsInitialised: true } localization ? localization.GetText(key) : english;

    private static string Format(string format, int value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            // A translation with a broken placeholder is shown as written instead of stopping the
            // whole refresh. For instance, "{1} fps" asks for a second value that isn't passed and
            // ends up here.
            return format;
        }
    }

    private void SetValue(Label? label, string text)
    {
        if (label == null)
        {
            return;
        }

        label.Text = text;
        // The font is replaced only when localization has one loaded; otherwise the label keeps
        // its own. Doing it with every text keeps font and language in step after a language
        // change.
        if (localizationService is { IsInitialised: true, CachedFontData.FontAsset: { } font })
        {
            label.Font = font;
        }
    }
}

/// <summary>The desktop rows of the settings screen: a stepper for each display choice and the steering keys.</summary>
public sealed class DisplaySettingsWidgets
{
    public Button? PreviousWindowMode { get; set; }

    public Button? NextWindowMode { get; set; }

    public Label? WindowModeValue { get; set; }

    public Button? PreviousShadows { get; set; }

    public Button? NextShadows { get; set; }

    public Label? ShadowsValue { get; set; }

    public Button? PreviousFrameCap { get; set; }

    public Button? NextFrameCap { get; set; }

    public Label? FrameCapValue { get; set; }

    public Button? PreviousUiScale { get; set; }

    public Button? NextUiScale { get; set; }

    public Label? UiScaleValue { get; set; }

    public Label? ControlsValue { get; set; }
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

/// <summary>
/// A panel of two columns side by side, as authored, while the window is wide enough; in a narrow (portrait)
/// window the second column moves under the first and the panel grows taller to hold it.
/// </summary>
public sealed class TwoColumnPanel : Component
{
    [Serialized]
    private RectTransform? panel = null;

    [Serialized]
    private System.Numerics.Vector2 narrowSize = new(820f, 1340f);

    /// <summary>How far the columns' middles lie left and right of the panel's, as authored.</summary>
    [Serialized]
    private float columnOffset = 390f;

    /// <summary>How far down the second column goes when it moves under the first.</summary>
    [Serialized]
    private float secondColumnDrop = 448f;

    /// <summary>
    /// Free space wanted on each side of the wide panel; it counts twice in the width check.
    /// </summary>
    [Serialized]
    private float margin = 40f;

    [Serialized]
    private List<RectTransform> firstColumn = [];

    [Serialized]
    private List<RectTransform> secondColumn = [];

    /// <summary>
    /// Positions before any rearranging, first column's entries followed by the second's. Both
    /// lists must keep their length and order once these are stored, because entries are matched by
    /// index.
    /// </summary>
    private readonly List<System.Numerics.Vector2> authored = [];
    private System.Numerics.Vector2 wideSize;
    /// <summary>
    /// -1 before the first arrangement, then 0 for side by side or 1 for stacked. The starting
    /// value matches neither, so the first usable update always applies a layout.
    /// </summary>
    private int arranged = -1;

    public bool IsStacked => arranged == 1;

    protected override void Update()
    {
        // Waits for a canvas with a real width; a width of zero would count as narrow and stack
        // the columns.
        if (panel?.Canvas is not { } canvas || canvas.Size.X <= 0f)
        {
            return;
        }

        if (authored.Count == 0)
        {
            // Size and positions are stored before the first change. Every layout is computed from
            // them, so switching back and forth never adds up offsets.
            wideSize = panel.SizeDelta;
            foreach (RectTransform rect in firstColumn)
            {
                authored.Add(rect.AnchoredPosition);
            }

            foreach (RectTransform rect in secondColumn)
            {
                authored.Add(rect.AnchoredPosition);
            }
        }

        // The check uses the stored wide size, not the current one, so stacking can't move its own
        // limit. A panel 1600 wide with a margin of 40 stacks below 1680 and is side by side from
        // 1680 on.
        int stacked = canvas.Size.X < wideSize.X + (2f * margin) ? 1 : 0;
        if (stacked == arranged)
        {
            return;
        }

        arranged = stacked;
        panel.SizeDelta = stacked == 1 ? narrowSize : wideSize;
        for (int i = 0; i < firstColumn.Count; i++)
        {
            // Stacked is 0 or 1, so it switches the offset off or on: a rectangle at -390 moves to
            // 0 when stacked and returns to -390 when wide.
            firstColumn[i].AnchoredPosition = authored[i] + new System.Numerics.Vector2(stacked * columnOffset, 0f);
        }

        for (int i = 0; i < secondColumn.Count; i++)
        {
            // The second column's entries start after the first's. With the default values, a
            // rectangle at (390, 100) moves to (0, -348) when stacked.
            secondColumn[i].AnchoredPosition = authored[firstColumn.Count + i] + new System.Numerics.Vector2(-stacked * columnOffset, -stacked * secondColumnDrop);
        }
    }
}
