/*
 * Compares the cards the running hub shows with what the build's scene list, the localization
 * table and the player's progress say they should be. The main test stores a language, starts a
 * run in hub mode at a given level, checks the cards one by one, then plays a level from the first
 * card. Two smaller tests cover the state rule by itself and the presence of pictures and names in
 * the content, without booting the game.
 */
using Beanstead.Frame;
using Beanstead.Persistence;
using Engine.Content;
using Engine.Logging;
using Engine.UI;

namespace Beanstead.Tests.Frame;

/// <summary>The hub's cards: one per level scene of the build, named, pictured and marked by how far the player got.</summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class LevelsHubTests
{
    private static readonly Lazy<ContentLibrary> Content = new(() => new ContentLibrary(ContentRoot.Find(Program.Identity)));

    /// <summary>
    /// The level is counted from 1, so level 2 means index 1 is current: index 0 reads as played
    /// and index 2 as not reached. A row's texts are compared with the full set of cards, so
    /// another level in the build needs another text in these rows.
    /// </summary>
    public static TheoryData<int, string, string[]> Progress => new()
    {
        { 1, "en", ["Now playing", "Not yet reached", "Not yet reached"] },
        { 2, "en", ["Played", "Now playing", "Not yet reached"] },
        { 2, "jp", ["プレイ済み", "プレイ中", "未到達"] },
        { 3, "en", ["Played", "Played", "Now playing"] },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Every_level_of_the_build_has_a_card_with_its_name_picture_and_state(int level, string language, string[] states)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-hub", Guid.NewGuid().ToString("N"));
        var stored = new PlayerSettingsService(dataDir, TimeProvider.System);
        stored.Init();
        stored.SettingsData.SelectedLanguage = language;
        // The language must be on disk before the run is created on the same data folder, because
        // the run reads its settings during start-up.
        stored.SaveSettings();
        using var capture = Log.Capture();
        using var run = new GameRun(new LaunchOptions { Hub = true, Level = level }, dataDir);
        run.RunUntil(() => run.GameController.GameState == GameState.LevelsHub);
        run.Step();
        LevelsHubUi hub = run.Runtime.Scenes.FindObjectOfType<LevelsHubUi>()!;
        LocalizationTable table = LocalizationTable.Load(Path.Combine(Content.Value.ResourcesDirectory, "Localization.csv"));

        // Scenes ahead of FirstLevelSceneIndex are not levels, so skipping them lines up card 0
        // with level index 0.
        string[] levels = [.. Content.Value.BuildScenes.Skip(run.Data.StaticData.GameFlowData.FirstLevelSceneIndex).Select(ContentLibrary.SceneName)];
        Assert.Equal(levels, hub.Cards.Select(c => c.SceneName));
        Assert.Equal(states, hub.Cards.Select(c => c.StateLabel!.Text));
        for (int i = 0; i < levels.Length; i++)
        {
            LevelCard card = hub.Cards[i];
            Assert.True(table.TryGet(LevelCard.NameKeyOf(levels[i]), language, out string name));
            Assert.Equal(name, card.NameLabel!.Text);
            // The launch option counts from 1 and StateOf from 0, hence level - 1.
            Assert.Equal(LevelCard.StateOf(i, level - 1), card.State);
            Assert.NotNull(card.Picture!.Texture);
            Assert.True(File.Exists(card.Picture.Texture!.Path));
        }

        Assert.DoesNotContain(capture.Messages(LogLevel.Warning), m => m.Contains("hub", StringComparison.OrdinalIgnoreCase));

        // The first café opens, whatever the progress said.
        hub.Cards[0].Button!.OnClick.Invoke();
        run.RunToLevel();
        Assert.Equal(0, run.Data.SaveData.LevelIndex);
        Assert.Equal(levels[0], run.LoadedLevelScene()!.Name);
    }

    [Theory]
    [InlineData(0, 1, LevelCardState.Played)]
    [InlineData(1, 1, LevelCardState.Current)]
    [InlineData(2, 1, LevelCardState.NotReached)]
    [InlineData(0, 0, LevelCardState.Current)]
    public void A_card_before_the_progress_was_played_and_one_after_it_is_not_reached(int levelIndex, int currentIndex, LevelCardState expected)
        => Assert.Equal(expected, LevelCard.StateOf(levelIndex, currentIndex));

    [Fact]
    public void Every_level_of_the_build_has_a_picture_and_a_name_in_every_language()
    {
        LocalizationTable table = LocalizationTable.Load(Path.Combine(Content.Value.ResourcesDirectory, "Localization.csv"));
        // The anchored pattern keeps names such as "Lev01" and drops other scenes, including any
        // that merely begin with "Lev". NotEmpty below stops the check from passing on nothing.
        string[] levels = [.. Content.Value.BuildScenes.Select(ContentLibrary.SceneName).Where(n => System.Text.RegularExpressions.Regex.IsMatch(n, "^Lev[0-9]+$"))];

        Assert.NotEmpty(levels);
        Assert.All(levels, level =>
        {
            Assert.True(Content.Value.Exists<ContentFile>(LevelsHubUi.PicturePath(level)), $"no picture of {level}: run tools/CafeThumbnails");
            Assert.All(LocalizationTable.KnownLanguages, language =>
                Assert.True(table.TryGet(LevelCard.NameKeyOf(level), language, out string text) && text.Length > 0, $"{level} has no {language} name"));
        });
    }
}
