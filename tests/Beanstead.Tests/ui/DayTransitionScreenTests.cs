/*
 * Checks the day title in two ways. The first test runs the demo scene in a stored language and
 * follows the title through showing, hiding and being switched off, day by day. The second builds
 * a bare narrative world and feeds the screen chosen periods, to pin down how a period becomes a
 * day number.
 */
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Tests.Frame;
using Beanstead.Tests.Narrative;
using Beanstead.Ui;
using Engine.UI;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>
/// The day title in the real game: the demo scene's script opens and closes it with its transition actions,
/// one day after the other, in the stored language.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class DayTransitionScreenTests
{
    private const string DemoScene = "Game/Scenes/DayTitleDemo";

    [Theory]
    [InlineData("en", "Day 1", "Day 2", "Day 3")]
    [InlineData("jp", "1日目", "2日目", "3日目")]
    [InlineData("th", "วันที่ 1", "วันที่ 2", "วันที่ 3")]
    [InlineData("tr", "1. Gün", "2. Gün", "3. Gün")]
    public void Each_day_of_the_script_is_titled_with_its_number_and_the_title_hides_again(string language, string first, string second, string third)
    {
        // A new folder per case keeps languages apart. The settings must be saved before the game
        // is created, since it reads its language from this folder.
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-day-title", Guid.NewGuid().ToString("N"));
        var stored = new PlayerSettingsService(dataDir, TimeProvider.System);
        stored.Init();
        stored.SettingsData.SelectedLanguage = language;
        stored.SaveSettings();
        using var run = new GameRun(new LaunchOptions { ScenePath = DemoScene }, dataDir);
        run.RunToLevel();
        UiService ui = Service<UiService>.Get();
        DayTransitionScreen screen = ui.GetScreen<DayTransitionScreen>(UiScreenType.DayTransition)!;
        // Looked up again on every call, so the test sees the progress object the save data holds
        // at that moment.
        NarrativeProgress Progress() => run.Data.SaveData.NarrativeProgress;

        // The fourth entry repeats the first because the script starts over at Level1 after
        // Level3.
        string[] expected = [first, second, third, first];
        PeriodId[] periods = [PeriodId.Level1, PeriodId.Level2, PeriodId.Level3, PeriodId.Level1];
        for (int day = 0; day < expected.Length; day++)
        {
            run.RunUntil(() => ui.CurrentScreenType == UiScreenType.DayTransition, maxFrames: 400);
            Assert.Equal(periods[day], Progress().CurrentNarrativePeriodId);
            // The label may contain zero-width spaces, which are invisible but would break the
            // comparison.
            Assert.Equal(expected[day], screen.DayLabel!.Text.Replace("\u200B", "", StringComparison.Ordinal));
            Assert.True(screen.SceneObject.ActiveSelf);

            // The hide action drops it as the current screen at once; the object goes when the animation has played.
            run.RunUntil(() => ui.CurrentScreenType == UiScreenType.None, maxFrames: 400);
            Assert.True(ui.IsHiding(UiScreenType.DayTransition));
            // Allows 0.2 s beyond the animation at 60 frames a second: a HideDuration of 0.3 s
            // gives 30 frames.
            run.RunUntil(() => !screen.SceneObject.ActiveSelf, maxFrames: (int)((screen.HideDuration + 0.2f) * 60f));
            Assert.False(ui.IsHiding(UiScreenType.DayTransition));
        }
    }

    [Fact]
    public void The_day_is_the_position_of_the_current_period_and_the_first_when_the_progress_names_none_of_them()
    {
        ServiceRegistryCollection.ClearServices();
        var world = new NarrativeWorld();
        world.Period(PeriodId.Level1);
        // Level4 is deliberately placed before Level2, so position and enum order disagree: Level2
        // comes third and must read Day 3. Level7 and None are not in the list and fall back to
        // Day 1.
        world.Period(PeriodId.Level4);
        world.Period(PeriodId.Level2);
        world.Start();
        DayTransitionScreen screen = world.Runtime.CreateObject("Day").AddComponent<DayTransitionScreen>();
        screen.DayLabel = world.Runtime.CreateObject("Text", screen.SceneObject.Transform).AddComponent<Label>();
        screen.Init(null, null, world.Runtime.Scenes.FindObjectOfType<Beanstead.Frame.GameplaySceneData>(), world.SaveData, null);

        (PeriodId Current, string Title)[] cases =
        [
            (PeriodId.Level2, "Day 3"),
            (PeriodId.Level4, "Day 2"),
            (PeriodId.Level1, "Day 1"),
            (PeriodId.Level7, "Day 1"),
            (PeriodId.None, "Day 1"),
        ];
        foreach ((PeriodId current, string title) in cases)
        {
            world.Progress.CurrentNarrativePeriodId = current;
            screen.Show();
            Assert.Equal(title, screen.DayLabel.Text);
        }
    }
}
