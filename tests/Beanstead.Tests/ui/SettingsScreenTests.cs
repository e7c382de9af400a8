using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>The settings screen switches the mix and the stored settings together, and steps languages round.</summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-settings-screen", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(GameLanguage.English, -1, GameLanguage.Malay)]
    [InlineData(GameLanguage.Malay, 1, GameLanguage.English)]
    [InlineData(GameLanguage.German, 1, GameLanguage.French)]
    [InlineData(GameLanguage.German, -2, GameLanguage.English)]
    public void Language_steps_wrap_both_ways_and_are_stored(GameLanguage start, int steps, GameLanguage expected)
    {
        (UiKit kit, SettingsScreen screen, PlayerSettingsService settings, List<string> _) = Make();
        settings.SettingsData.SelectedLanguage = SettingsControls.KeyOf(start);
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        Button button = steps < 0 ? screen.PreviousLanguageButton! : screen.NextLanguageButton!;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            button.OnClick.Invoke();
        }

        Assert.Equal(expected, screen.SelectedLanguage);
        Assert.Equal(SettingsControls.KeyOf(expected), Reload().SelectedLanguage);
    }

    [Fact]
    public void Toggles_change_the_mix_and_the_stored_settings_at_once()
    {
        (UiKit kit, SettingsScreen screen, PlayerSettingsService _, List<string> _) = Make();
        AudioMixer mixer = kit.Audio.Mixer;
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);
        Assert.True(screen.SoundsToggle!.IsOn);

        screen.SoundsToggle.IsOn = false;
        screen.MusicToggle!.IsOn = false;
        screen.VibrationToggle!.IsOn = false;

        SettingsData stored = Reload();
        Assert.False(stored.IsSoundsOn);
        Assert.False(stored.IsMusicOn);
        Assert.False(stored.IsVibrationOn);
        foreach (string parameter in new[] { AudioMixer.SoundsVolume, AudioMixer.UiVolume, AudioMixer.AmbientVolume, AudioMixer.MusicVolume })
        {
            Assert.True(mixer.GetFloat(parameter, out float decibels));
            Assert.Equal(AudioMixer.SilentDecibels, decibels);
        }

        screen.SoundsToggle.IsOn = true;
        Assert.True(mixer.GetFloat(AudioMixer.SoundsVolume, out float on));
        Assert.Equal(0f, on);
        Assert.True(Reload().IsSoundsOn);
        Assert.Equal(4, kit.UiSounds().Count(id => id == UiSounds.UiBrightClick));
    }

    [Fact]
    public void Links_open_the_configured_pages_and_close_hides_without_a_click_sound()
    {
        (UiKit kit, SettingsScreen screen, PlayerSettingsService _, List<string> opened) = Make();
        kit.UiService.ChangeActiveScreen(UiScreenType.Settings);

        screen.PrivacyPolicyButton!.OnClick.Invoke();
        screen.TermOfUseButton!.OnClick.Invoke();
        screen.CloseButton!.OnClick.Invoke();

        Assert.Equal(["https://legal.example/beanstead/privacy-policy.html", "https://legal.example/beanstead/terms-of-service.html"], opened);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
        Assert.Equal([UiSounds.UiShowPopup, UiSounds.UiBrightClick, UiSounds.UiBrightClick, UiSounds.UiHidePopup], kit.UiSounds());
    }

    [Theory]
    [InlineData("https://legal.example/a.html", true)]
    [InlineData("http://legal.example/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData("legal.example/a.html", false)]
    public void Only_web_addresses_are_opened(string address, bool openable) => Assert.Equal(openable, SystemBrowser.IsOpenable(address));

    private SettingsData Reload()
    {
        var service = new PlayerSettingsService(folder, TimeProvider.System);
        service.Init();
        return service.SettingsData;
    }

    private (UiKit Kit, SettingsScreen Screen, PlayerSettingsService Settings, List<string> Opened) Make()
    {
        var kit = new UiKit();
        var settings = new PlayerSettingsService(folder, TimeProvider.System);
        settings.Init();
        SceneObject screenObject = kit.Scene.CreateObject("Settings");
        SettingsScreen screen = screenObject.AddComponent<SettingsScreen>();
        Button NewButton(string name) => kit.Runtime.CreateObject(name, screenObject.Transform).AddComponent<Button>();
        Toggle NewToggle(string name) => kit.Runtime.CreateObject(name, screenObject.Transform).AddComponent<Toggle>();
        screen.Configure(
            new SettingsScreenWidgets(NewButton("Close"), NewToggle("Sounds"), NewToggle("Music"), NewToggle("Vibration"), NewButton("Previous"), NewButton("Next"), NewButton("Privacy"), NewButton("Terms"), null),
            new UiLinksData { PublisherSiteUrl = "https://legal.example/beanstead" },
            new SettingsControls(settings, kit.Audio.Mixer, null),
            kit.UiService);
        var opened = new List<string>();
        screen.OpenUrl = address =>
        {
            opened.Add(address);
            return true;
        };
        kit.UiService.Screens.Add(screen);
        kit.StartLevel();
        return (kit, screen, settings, opened);
    }
}
