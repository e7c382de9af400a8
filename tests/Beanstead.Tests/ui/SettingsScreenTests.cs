/*
 * Checks the settings screen at two levels. SettingsScreenTests puts a screen together by hand in
 * Make, from a UiKit, real services and a one-row language table, and reads stored values back
 * through a second settings service on the same folder. DesktopSettingsScreenTests starts the
 * whole game through GameRun, works the display rows of its own screen and checks the running
 * preferences, the settings file and the layout. In both, the screen is opened through
 * UiService.ChangeActiveScreen before any widget is used, and widgets are driven by invoking their
 * events or setting their values.
 */
using System.Globalization;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>The settings screen switches the mix and the stored settings through the services, and steps languages round.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// Each language's cell holds its own name for itself, so the label's text alone proves which
    /// column was read.
    /// </summary>
    private const string Table = """
        key,en,ru,de,fr,it,es,pt,tr,kr,jp,id,th,vn,my
        ui.language_name,English,Русский,Deutsch,Français,Italiano,Español,Português,Türkçe,한국어,日本語,Bahasa Indonesia,ไทย,Tiếng Việt,Bahasa Melayu
        """;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own folder and starts
    /// with no stored settings.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-settings-screen", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The address cases never write settings, so the folder may not exist, and
        // Directory.Delete throws on a missing one.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The first two cases cross the ends of the list, English back to Malay and Malay on to
    /// English; the others step inside it.
    /// </summary>
    [Theory]
    [InlineData(GameLanguage.English, -1, GameLanguage.Malay, "Bahasa Melayu")]
    [InlineData(GameLanguage.Malay, 1, GameLanguage.English, "English")]
    [InlineData(GameLanguage.German, 1, GameLanguage.French, "Français")]
    [InlineData(GameLanguage.German, -2, GameLanguage.English, "English")]
    [InlineData(GameLanguage.Japanese, 1, GameLanguage.Indonesian, "Bahasa Indonesia")]
    public void Language_steps_wrap_both_ways_switch_texts_and_fonts_at_once_and_are_stored(GameLanguage start, int steps, GameLanguage expected, string name)
    {
        Setup setup = Make();
        // Set before the screen opens, so the check below shows that opening picks up the language
        // in use.
        setup.Localization.SetLocalization(start);
        setup.Kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        Assert.Equal(start, setup.Screen.SelectedLanguage);

        // The sign of steps picks the button and its size the number of clicks: German with -2
        // clicks Previous twice and lands on English.
        Button button = steps < 0 ? setup.Screen.PreviousLanguageButton! : setup.Screen.NextLanguageButton!;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            button.OnClick.Invoke();
        }

        // The same change is followed through each layer: the screen's selection, the service, the
        // table reader, the label's text and font, and last the stored file.
        Assert.Equal(expected, setup.Screen.SelectedLanguage);
        Assert.Equal(expected, setup.Localization.ChoosingGameLanguage);
        Assert.Equal(LocalizationService.KeyOf(expected), setup.Localization.Reader.CurrentLanguage);
        Assert.Equal(name, setup.LanguageName.Text);
        // Make gives each language a font object of its own, so comparing references is enough to
        // tell that the font was switched.
        Assert.Same(setup.FontOf(expected), setup.LanguageName.Font);
        Assert.Equal(LocalizationService.KeyOf(expected), Reload().SelectedLanguage);
    }

    [Fact]
    public void Toggles_change_the_mix_and_the_stored_settings_at_once()
    {
        Setup setup = Make();
        (UiKit kit, SettingsScreen screen) = (setup.Kit, setup.Screen);
        AudioMixer mixer = kit.Audio.Mixer;
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        // Nothing is stored yet, so this is the default value shown on opening.
        Assert.True(screen.SoundsToggle!.IsOn);

        // Setting IsOn from code raises the toggle's change event, so the screen reacts as it
        // would to a tap.
        screen.SoundsToggle.IsOn = false;
        screen.MusicToggle!.IsOn = false;
        screen.VibrationToggle!.IsOn = false;

        // Read before anything else is done, such as closing the screen, so each toggle must have
        // saved by itself.
        SettingsData stored = Reload();
        Assert.False(stored.IsSoundsOn);
        Assert.False(stored.IsMusicOn);
        Assert.False(stored.IsVibrationOn);
        // Two toggles govern these four volumes, so with both off each one has to be at the silent
        // level.
        foreach (string parameter in new[] { AudioMixer.SoundsVolume, AudioMixer.UiVolume, AudioMixer.AmbientVolume, AudioMixer.MusicVolume })
        {
            Assert.True(mixer.GetFloat(parameter, out float decibels));
            Assert.Equal(AudioMixer.SilentDecibels, decibels);
        }

        screen.SoundsToggle.IsOn = true;
        Assert.True(mixer.GetFloat(AudioMixer.SoundsVolume, out float on));
        // 0 decibels is unchanged loudness, so the toggle restores the full level.
        Assert.Equal(0f, on);
        Assert.True(Reload().IsSoundsOn);
        // Turning the sounds back on must leave vibration off, as it was switched above.
        Assert.False(setup.Vibration.Haptics.IsEnabled);
        // Three toggles off and one on again make four clicks. Filling in the toggles on opening
        // adds none, and the clicks are logged even while the sounds are muted.
        Assert.Equal(4, kit.UiSounds().Count(id => id == SoundId.UiBrightClick));
    }

    /// <summary>
    /// Any two of the three switches meet in all four on and off combinations, so a toggle that
    /// shows another one's setting fails in at least one case.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void Opening_shows_the_stored_switches(bool sounds, bool music, bool vibration)
    {
        // A separate service writes the file before Make creates its own, so the values can reach
        // the screen only by way of the disk.
        var stored = new PlayerSettingsService(folder, TimeProvider.System);
        stored.Init();
        (stored.SettingsData.IsSoundsOn, stored.SettingsData.IsMusicOn, stored.SettingsData.IsVibrationOn) = (sounds, music, vibration);
        stored.SaveSettings();

        Setup setup = Make();
        setup.Kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        Assert.Equal((sounds, music, vibration), (setup.Screen.SoundsToggle!.IsOn, setup.Screen.MusicToggle!.IsOn, setup.Screen.VibrationToggle!.IsOn));
        // The haptics take the stored value too, with no toggle touched.
        Assert.Equal(vibration, setup.Vibration.Haptics.IsEnabled);
    }

    [Fact]
    public void Links_open_the_configured_pages_and_close_hides_without_a_click_sound()
    {
        Setup setup = Make();
        (UiKit kit, SettingsScreen screen, List<string> opened) = (setup.Kit, setup.Screen, setup.Opened);
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        screen.PrivacyPolicyButton!.OnClick.Invoke();
        screen.TermOfUseButton!.OnClick.Invoke();
        screen.CloseButton!.OnClick.Invoke();

        // Each address is the configured publisher site with a page name added. OpenUrl is
        // replaced in Make, so no browser starts.
        Assert.Equal(["https://legal.example/beanstead/privacy-policy.html", "https://legal.example/beanstead/terms-of-service.html"], opened);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
        // The order matters: the popup sound from opening, one click for each link, and then only
        // the hide sound, since a click on Close would double it.
        Assert.Equal([SoundId.UiShowPopup, SoundId.UiBrightClick, SoundId.UiBrightClick, SoundId.UiHidePopup], kit.UiSounds());
    }

    /// <summary>
    /// An address needs an http or https scheme. Other schemes, an empty text and a bare host name
    /// without a scheme are refused.
    /// </summary>
    [Theory]
    [InlineData("https://legal.example/a.html", true)]
    [InlineData("http://legal.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData("legal.example/a.html", false)]
    public void Only_web_addresses_are_opened(string address, bool openable) => Assert.Equal(openable, SystemBrowser.IsOpenable(address));

    /// <summary>
    /// Reads the settings through a fresh service, so a value that was changed only in memory and
    /// not saved does not show up here.
    /// </summary>
    private SettingsData Reload()
    {
        var service = new PlayerSettingsService(folder, TimeProvider.System);
        service.Init();
        return service.SettingsData;
    }

    /// <summary>
    /// Wires up the screen in order of need: settings are loaded first, the services are
    /// initialised from them, and the screen is configured with those services before it is added
    /// to the UI service. Call it after writing any settings the test wants loaded, because they
    /// are read here.
    /// </summary>
    private Setup Make()
    {
        var kit = new UiKit();
        var settings = new PlayerSettingsService(folder, TimeProvider.System);
        settings.Init();
        SceneObject servicesObject = kit.Scene.CreateObject("Services");
        SoundService sound = servicesObject.AddComponent<SoundService>();
        sound.Init(settings, kit.Audio.Mixer);
        MusicService music = servicesObject.AddComponent<MusicService>();
        music.Init(settings, kit.Audio.Mixer);
        VibrationService vibration = servicesObject.AddComponent<VibrationService>();
        vibration.Init(settings);
        LocalizationService localization = servicesObject.AddComponent<LocalizationService>();
        // One named font for each language, kept in the Setup so that a test can look up the one
        // it expects.
        var fonts = Enum.GetValues<GameLanguage>().ToDictionary(language => language, language => new UiFont(language.ToString()));
        localization.LocalizationData = new LocalizationData { fontDatas = [.. fonts.Select(pair => new FontData { GameLanguage = pair.Key, FontAsset = pair.Value })] };
        // The culture is passed in as a fixed value, so the starting language does not depend on
        // the machine that runs the tests.
        localization.Init(settings, new Localization(LocalizationTable.ParseCsv(Table)), CultureInfo.InvariantCulture);

        SceneObject screenObject = kit.Scene.CreateObject("Settings");
        SettingsScreen screen = screenObject.AddComponent<SettingsScreen>();
        Button NewButton(string name) => kit.Runtime.CreateObject(name, screenObject.Transform).AddComponent<Button>();
        Toggle NewToggle(string name) => kit.Runtime.CreateObject(name, screenObject.Transform).AddComponent<Toggle>();
        SceneObject nameObject = kit.Runtime.CreateObject("LanguageName", screenObject.Transform);
        // Kept inactive until the localized label has its key and service and the screen is
        // configured, so it first becomes active with everything in place.
        nameObject.SetActive(false);
        Label languageName = nameObject.AddComponent<Label>();
        LocalizedUiLabel localizedName = nameObject.AddComponent<LocalizedUiLabel>();
        localizedName.LocalizationKey = "ui.language_name";
        localizedName.LocalizationService = localization;
        screen.Configure(
            new SettingsScreenWidgets(NewButton("Close"), NewToggle("Sounds"), NewToggle("Music"), NewToggle("Vibration"), NewButton("Previous"), NewButton("Next"), NewButton("Privacy"), NewButton("Terms"), languageName),
            new UiLinksData { PublisherSiteUrl = "https://legal.example/beanstead" },
            new SettingsServices(sound, music, vibration, localization),
            kit.UiService);
        nameObject.SetActive(true);
        var opened = new List<string>();
        // Takes the place of the real browser call and keeps the addresses in the order they were
        // asked for.
        screen.OpenUrl = address =>
        {
            opened.Add(address);
            return true;
        };
        // The screen has to be in the list before a test asks for it by its type.
        kit.UiService.Screens.Add(screen);
        kit.StartLevel();
        return new Setup(kit, screen, localization, vibration, languageName, fonts, opened);
    }

    private sealed record Setup(
        UiKit Kit,
        SettingsScreen Screen,
        LocalizationService Localization,
        VibrationService Vibration,
        Label LanguageName,
        Dictionary<GameLanguage, UiFont> Fonts,
        List<string> Opened)
    {
        public UiFont FontOf(GameLanguage language) => Fonts[language];
    }
}

/// <summary>The real settings screen's desktop rows: each stepper applies and stores its choice, in the chosen language.</summary>
[Collection(Beanstead.Tests.Frame.ServiceRegistryCollection.Name)]
public sealed class DesktopSettingsScreenTests
{
    [Fact]
    public void The_display_steppers_apply_and_store_at_once_and_the_rows_speak_the_chosen_language()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // Written before the game starts, because the run reads its data folder. Letters other
        // than the usual ones show that the controls row comes from this file.
        File.WriteAllText(
            Path.Combine(dataDir, Engine.Hosting.DesktopSettings.FileName),
            """{ "input": { "up": ["I", "Up"], "down": ["K", "Down"], "left": ["J", "Left"], "right": ["L", "Right"] } }""");
        using var run = new Beanstead.Tests.Frame.GameRun(dataDir: dataDir, isSandbox: true);
        run.RunToLevel();
        // The service registry is static, shared by the whole process. The collection on this
        // class keeps its tests from running in parallel with others that use the registry.
        UiService ui = Library.Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(30);
        var screen = (SettingsScreen)ui.CurrentScreen!;
        DisplaySettingsWidgets rows = screen.Display;
        Engine.Hosting.DisplayPreferences preferences = run.Runtime.GetModule<Engine.Hosting.DisplayPreferences>();
        Assert.Equal(("Windowed", "Normal", "60 fps", "100%"), (rows.WindowModeValue!.Text, rows.ShadowsValue!.Text, rows.FrameCapValue!.Text, rows.UiScaleValue!.Text));
        // The first keys of all directions come before the second ones, each group in the order
        // up, left, down, right. That gives I J K L although the file lists down before left; the
        // arrow keys are shown as sprites.
        Assert.Equal("I J K L  /  <sprite index=[11]> <sprite index=[13]> <sprite index=[12]> <sprite index=[14]>", rows.ControlsValue!.Text);

        rows.NextWindowMode!.OnClick.Invoke();
        rows.NextShadows!.OnClick.Invoke();
        // Two steps back from 60 fps reach 0, which means no cap and reads as "Unbegrenzt" in
        // German below.
        rows.PreviousFrameCap!.OnClick.Invoke();
        rows.PreviousFrameCap.OnClick.Invoke();
        rows.NextUiScale!.OnClick.Invoke();

        Assert.True(preferences.Fullscreen);
        Assert.Equal(Engine.Rendering.ShadowQuality.High, preferences.Graphics.Shadows);
        Assert.Equal(0, preferences.FrameRateCap);
        Assert.Equal(1.1f, run.Runtime.GetModule<UiModule>().UiScale);
        // Loading the file anew shows what was written to disk, apart from the preferences in
        // memory checked above.
        Engine.Hosting.DesktopSettings stored = Engine.Hosting.DesktopSettings.Load(Path.Combine(dataDir, Engine.Hosting.DesktopSettings.FileName));
        Assert.True(stored.Get<Engine.Hosting.WindowSettings>(Engine.Hosting.WindowSettings.Section).Fullscreen);
        Assert.Equal(0, stored.Get<Engine.Hosting.WindowSettings>(Engine.Hosting.WindowSettings.Section).FrameRateCap);
        Assert.Equal(Engine.Rendering.ShadowQuality.High, stored.Get<Engine.Rendering.RenderSettings>(Engine.Hosting.DisplayPreferences.GraphicsSection).Shadows);
        Assert.Equal(1.1f, stored.Get<Engine.Hosting.InterfaceSettings>(Engine.Hosting.InterfaceSettings.Section).Scale);
        // The input section was written by hand and not touched by the steppers, so saving the
        // other sections must carry it over.
        Assert.Equal(["I", "Up"], stored.Get<Engine.Hosting.InputSettings>(Engine.Hosting.InputSettings.Section).Up);

        // German, stepped to from English: the rows follow at once.
        for (int i = 0; i < 2; i++)
        {
            screen.NextLanguageButton!.OnClick.Invoke();
        }

        Assert.Equal(GameLanguage.German, screen.SelectedLanguage);
        // The screen stays open, so the texts must be redone by the language change itself,
        // including the way a percentage is written.
        Assert.Equal(("Vollbild", "Hoch", "Unbegrenzt", "110 %"), (rows.WindowModeValue.Text, rows.ShadowsValue.Text, rows.FrameCapValue.Text, rows.UiScaleValue.Text));

        // The interface size stops at its ends rather than wrapping to the smallest.
        for (int i = 0; i < 5; i++)
        {
            rows.NextUiScale.OnClick.Invoke();
        }

        Assert.Equal(1.2f, preferences.UiScale);
    }

    /// <summary>
    /// Starts in a wide window and turns it to portrait while the screen is open, so the panel has
    /// to lay itself out again rather than choose once on opening.
    /// </summary>
    [Fact]
    public void In_a_portrait_window_the_desktop_rows_go_under_the_others_and_every_row_stays_inside_the_window()
    {
        using var run = new Beanstead.Tests.Frame.GameRun(isSandbox: true);
        run.RunToLevel();
        UiService ui = Library.Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(30);
        var screen = (SettingsScreen)ui.CurrentScreen!;
        TwoColumnPanel columns = screen.SceneObject.GetComponentInChildren<TwoColumnPanel>()!;
        Label window = screen.Display.WindowModeValue!;
        Label language = LanguageLabel(screen);
        Assert.False(columns.IsStacked);
        Assert.True(Bounds(window).Center.X > Bounds(language).XMax, "side by side in a wide window");

        run.Application.Device.ScreenWidth = 720;
        run.Application.Device.ScreenHeight = 1280;
        // A few frames let the new size reach the layout before it is measured.
        run.Step(3);

        Assert.True(columns.IsStacked);
        // Y grows upwards here, so the lower row is the one whose top edge is below the other's
        // bottom edge.
        Assert.True(Bounds(window).YMax < Bounds(language).Y, "the window row under the language row");
        foreach (Label label in new[] { window, screen.Display.ControlsValue!, language })
        {
            UiRect box = Bounds(label);
            Assert.True(box.X >= 0f && box.XMax <= 720f && box.Y >= 0f && box.YMax <= 1280f, $"{label.Name} at {box} leaves the window");
        }
    }

    /// <summary>
    /// Finds the label by its object name. Single throws when there is none or more than one, so
    /// renaming it breaks the test at this point.
    /// </summary>
    private static Label LanguageLabel(SettingsScreen screen)
    {
        var labels = new List<Label>();
        screen.SceneObject.GetComponentsInChildren(labels);
        return labels.Single(l => l.Name == "languageName");
    }

    /// <summary>
    /// Moves the label's own rectangle into canvas space, where labels under different parents can
    /// be compared with each other and with the window's size.
    /// </summary>
    private static UiRect Bounds(Label label)
    {
        RectTransform rect = label.GetComponent<RectTransform>()!;
        return rect.Rect.Transformed(rect.LocalToCanvas);
    }
}
