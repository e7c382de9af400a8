/*
 * Boots the real game once per language and measures the labels it shows at each stop of a
 * scripted visit. The test saves the language to a fresh settings directory, starts a GameRun on
 * it, then goes through the start, the dialogue bubble, a list of screens, the pause overlay and
 * the first quest. At each stop Check gathers the visible labels and passes them to CheckLabel,
 * which adds misfits to one shared list. That list is asserted empty only at the end, so a single
 * run reports the misfits of the whole visit.
 */
using System.Text;
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Beanstead.Ui;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>
/// Every screen and HUD text of the running game, laid out with the real fonts in each of the 14 languages:
/// nothing may overflow its rectangle or be cut inside a word.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class TextFitTests
{
    /// <summary>
    /// Ordinal order keeps the test cases in the same sequence whatever the culture of the machine.
    /// </summary>
    public static TheoryData<string> Languages => new(LocalizationService.GameLanguageKeys.Keys.Order(StringComparer.Ordinal));

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_and_hud_text_fits_its_rectangle(string language)
    {
        // A new GUID directory per case keeps the language saved by one case out of the next.
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-text-fit", Guid.NewGuid().ToString("N"));
        var stored = new PlayerSettingsService(dataDir, TimeProvider.System);
        stored.Init();
        stored.SettingsData.SelectedLanguage = language;
        // The language has to be on disk before GameRun is built on the same directory, because
        // the run gets its language from there.
        stored.SaveSettings();
        using var run = new GameRun(dataDir: dataDir);
        string resources = new ContentLibrary(ContentRoot.Find(Program.Identity)).ResourcesDirectory;
        FontLibrary fonts = FontLibrary.Load(Path.Combine(resources, "Fonts", "fonts.json"));
        UiModule ui = run.Runtime.TryGetModule<UiModule>()!;
        // The measurer and the language's font are put in before the level runs, so the checks
        // below rest on real glyph widths.
        ui.TextMeasurer = new OpenTypeTextMeasurer();
        ui.DefaultFont = fonts.GetFont(language);
        run.RunToLevel();
        run.Step(2);

        var problems = new List<string>();
        Check(run, "start", problems);

        // Every line the dialogue bubble can say, in the bubble as it stands.
        DialogBubbleHudElement bubble = run.Runtime.Scenes.FindObjectsOfType<DialogBubbleHudElement>(includeInactive: true).First();
        Label dialogue = bubble.DialogueLabel!;
        // Waits at most 1200 frames for a visible, non-empty bubble, then 60 more for it to
        // settle.
        run.RunUntil(() => dialogue.SceneObject.ActiveInHierarchy && dialogue.Text.Length > 0, maxFrames: 60 * 20);
        run.Step(60);
        Check(run, "intro", problems);
        // Kept so that the running dialogue gets its own line back after the loop has overwritten
        // the label.
        string shown = dialogue.Text;
        Localization table = run.Runtime.TryGetModule<Localization>()!;
        foreach (string key in table.Table.Keys.Where(k => k.StartsWith("narrative.", StringComparison.Ordinal) && (k.Contains(".intro_", StringComparison.Ordinal) || k.Contains(".day", StringComparison.Ordinal))))
        {
            // No frame is stepped between setting the text and checking it, so the game cannot
            // replace the line before it is measured.
            dialogue.Text = table.Get(key);
            CheckLabel(dialogue, "dialogue " + key, problems);
        }

        dialogue.Text = shown;

        UiService screens = Service<UiService>.Get();
        foreach (UiScreenType type in new[] { UiScreenType.Settings, UiScreenType.AllUpgrades, UiScreenType.SkinsOutfits, UiScreenType.RateUs, UiScreenType.Notifications, UiScreenType.NoVideoRewardAvailable, UiScreenType.DayCompleted })
        {
            screens.ChangeActiveScreen(type);
            // Lets the opening animation play out before anything is measured.
            run.Step(90);
            Check(run, type.ToString(), problems);
            if (screens.GetScreen<AllUpgradesScreen>(type) is { } upgrades)
            {
                foreach (AllUpgradesScreen.TabType tab in Enum.GetValues<AllUpgradesScreen.TabType>())
                {
                    upgrades.SelectTab(tab);
                    run.Step(10);
                    Check(run, $"{type} {tab}", problems);
                }
            }

            if (screens.GetScreen<SkinsOutfitsScreen>(type)?.TabsGroup is { } tabs)
            {
                foreach (Tab tab in tabs.Tabs)
                {
                    for (int page = 0; page < tab.TabPages.Count; page++)
                    {
                        tab.GoToPage(page, playSound: false);
                        run.Step(40);
                        Check(run, $"{type} page {page + 1}", problems);
                    }
                }
            }

            screens.HideActiveScreen();
            run.Step(60);
        }

        PauseOverlay pause = run.Runtime.Scenes.FindObjectOfType<PauseOverlay>()!;
        pause.Open();
        run.Step(30);
        Check(run, "pause", problems);
        // The wait for quests below needs the game to be running again.
        pause.Resume();

        // Play on through the intro until the first quest and hint are up.
        QuestsHudElement quests = run.Runtime.Scenes.FindObjectOfType<QuestsHudElement>(includeInactive: true)!;
        // Gives up after 3600 frames. The intro stops at lines that wait for the player, so each
        // frame taps the bubble if it is waiting.
        run.RunUntil(() => quests.HudItems.Count > 0, maxFrames: 60 * 60, eachFrame: () =>
        {
            if (bubble.State == DialogBubbleHudElementState.WaitingForContinue)
            {
                bubble.Tap();
            }
        });
        run.Step(120);
        Check(run, "play", problems);

        Assert.True(problems.Count == 0, $"{problems.Count} texts do not fit in {language}:\n" + string.Join("\n", problems));
    }

    private static void Check(GameRun run, string where, List<string> problems)
    {
        foreach (Label label in run.Runtime.Scenes.FindObjectsOfType<Label>(includeInactive: false))
        {
            if (label.SceneObject.ActiveInHierarchy)
            {
                CheckLabel(label, where, problems);
            }
        }
    }

    private static void CheckLabel(Label label, string where, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(label.Text))
        {
            return;
        }

        TextFit fit = label.Fit;
        if (!fit.Overflows && !fit.BreaksInsideWord)
        {
            return;
        }

        // Path and text identify a problem, without the place. A label seen with the same text at
        // "start" and "play" is therefore reported once, under "start".
        string what = $"{PathOf(label.SceneObject)} \"{label.Text}\"";
        if (problems.Exists(p => p.StartsWith(what, StringComparison.Ordinal)))
        {
            return;
        }

        // A label without a RectTransform is reported as 0x0.
        UiRect rect = label.RectTransform?.Rect ?? default;
        problems.Add($"{what} ({where}) at {fit.FontSize:0.#} of {label.FontSize:0.#} in {rect.Width:0}x{rect.Height:0}"
            + (fit.Overflows ? " overflows" : "") + (fit.BreaksInsideWord ? " is cut inside a word" : ""));
    }

    private static string PathOf(SceneObject o)
    {
        var path = new StringBuilder(o.Name);
        // Climbs to the root and puts each parent in front, giving for example
        // "Canvas/Panel/Title".
        for (SceneObject? p = o.Parent; p != null; p = p.Parent)
        {
            path.Insert(0, p.Name + "/");
        }

        return path.ToString();
    }
}
