/*
 * Checks displayed text against the stored language at two scales: a full game run whose settings
 * are saved to disk before it boots, and one level-number element built by hand on a UI kit. Both
 * go through PlayerSettingsService over a new GUID-named folder, so no run picks up another's
 * settings. In the full run, labels are found by scene object name with inactive ones included,
 * which lets the test read text that is not on show.
 */
using System.Globalization;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Content;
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
        // Must be saved before the GameRun below is built on the same folder, because the German
        // text asserted after boot comes from this choice.
        stored.SaveSettings();
        using var run = new GameRun(dataDir: dataDir);
        run.RunToLevel();
        run.Step(2);
        Assert.Equal("x2 Geld", LabelText(run, "widget_money_multiplierText"));

        UiService ui = Service<UiService>.Get();
        ui.ChangeActiveScreen(UiScreenType.Settings);
        run.Step(2);
        Assert.Equal(("Einstellungen", "Deutsch", "Datenschutzerklärung"), (LabelText(run, "settingsPanelTitle"), LabelText(run, "languageName"), LabelText(run, "privacyButtonText")));

        // No frame is stepped between this click and the next assertion, so the labels have to
        // change within the click itself.
        ui.GetScreen<SettingsScreen>(UiScreenType.Settings)!.NextLanguageButton!.OnClick.Invoke();
        Assert.Equal(("Paramètres", "Français"), (LabelText(run, "settingsPanelTitle"), LabelText(run, "languageName")));

        // A hidden HUD text catches up when it shows.
        Label widget = Find(run, "widget_money_multiplierText");
        // An object is active in the hierarchy only when its parents are too, so the walk switches
        // on the label's object and then each ancestor up to the root.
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

    /// <summary>
    /// The index is zero-based and the number shown is one higher: index 2 reads as level 3, and 11
    /// as level 12.
    /// </summary>
    [Theory]
    [InlineData("ru", 2, "Уровень 3")]
    [InlineData("jp", 0, "レベル 1")]
    [InlineData("th", 11, "ด่าน 12")]
    public void The_level_number_is_shown_in_the_chosen_language(string language, int levelIndex, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-level-number", Guid.NewGuid().ToString("N"));
        try
        {
            var settings = new PlayerSettingsService(folder, TimeProvider.System);
            settings.Init();
            settings.SettingsData.SelectedLanguage = language;
            var kit = new UiKit();
            LocalizationService localization = kit.Scene.CreateObject("Localization").AddComponent<LocalizationService>();
            // The culture passed in is the invariant one, so the expected words depend on the
            // stored language and not on the machine running the test.
            localization.Init(settings, Localization.LoadFromResources(new ContentLibrary(ContentRoot.Find(Program.Identity)).ResourcesDirectory), CultureInfo.InvariantCulture);
            SceneObject hudObject = kit.Scene.CreateObject("LevelNumber");
            LevelNumberHudElement element = hudObject.AddComponent<LevelNumberHudElement>();
            element.LevelNumberText = kit.Runtime.CreateObject("Text", hudObject.Transform).AddComponent<Label>();
            element.LocalizationService = localization;
            element.Init(null, null, null, new SaveData { LevelIndex = levelIndex }, kit.World, kit.Scene.CreateObject("Hud").AddComponent<HudService>());

            element.UpdateView();

            Assert.Equal(expected, element.LevelNumberText.Text);
        }
        finally
        {
            // Directory.Delete throws on a missing path, which would hide the first failure if
            // setup stopped before the folder was made.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static string LabelText(GameRun run, string objectName) => Find(run, objectName).Text;

    /// <summary>
    /// First throws when no label sits on an object of that name, so a renamed object surfaces as
    /// an exception; with duplicates, the first one found is read.
    /// </summary>
    private static Label Find(GameRun run, string objectName)
        => run.Runtime.Scenes.FindObjectsOfType<Label>(includeInactive: true).First(l => l.SceneObject.Name == objectName);
}
