using Beanstead.Persistence;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>The running game's screens and HUD speak the stored language, and switch with the settings screen at once.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LocalizedScreensTests
{
    [Fact]
    public void Hud_and_screens_start_in_the_stored_language_and_follow_the_settings_screen()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-localized-screens", Guid.NewGuid().ToString("N"));
        var stored = new PlayerSettingsService(dataDir, TimeProvider.System);
        stored.Init();
        stored.SettingsData.SelectedLanguage = "de";
        stored.SaveSettings();
        using var run = new GameRun(dataDir: dataDir);
        run.RunToLevel();
        run.Step(2);
        Assert.Equal("x2 Geld", LabelText(run, "widget_money_multiplierText"));

        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(2);
        Assert.Equal(("Einstellungen", "Deutsch", "Datenschutzerklärung"), (LabelText(run, "settingsPanelTitle"), LabelText(run, "languageName"), LabelText(run, "privacyButtonText")));

        ui.GetScreen<SettingsScreen>(UiScreenType.Settings)!.NextLanguageButton!.OnClick.Invoke();
        Assert.Equal(("Paramètres", "Français"), (LabelText(run, "settingsPanelTitle"), LabelText(run, "languageName")));

        // A hidden HUD text catches up when it shows.
        Label widget = Find(run, "widget_money_multiplierText");
        for (SceneObject? shown = widget.SceneObject; shown != null; shown = shown.Parent)
        {
            shown.SetActive(true);
        }

        Assert.Equal("x2 argent", widget.Text);

        ui.HideActiveScreen();
        ui.ChangeActiveScreen(UiScreenType.RateUs);
        run.Step(2);
        Assert.Equal(("Notez-nous", "Pas maintenant"), (LabelText(run, "rateUsRateText"), LabelText(run, "rateUsNoText")));
    }

    private static string LabelText(GameRun run, string objectName) => Find(run, objectName).Text;

    private static Label Find(GameRun run, string objectName)
        => run.Runtime.Scenes.FindObjectsOfType<Label>(includeInactive: true).First(l => l.SceneObject.Name == objectName);
}
