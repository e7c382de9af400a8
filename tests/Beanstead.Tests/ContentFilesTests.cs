/*
 * Checks the content folder itself, without starting the game. One lazily built library serves all
 * the tests: it lists the files that become theory cases, gives the order of scenes in the build
 * and locates the localization table.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Engine.Content;
using Engine.UI;

namespace Beanstead.Tests;

/// <summary>Every file under content/ is read the way the game reads it, so broken content never lands.</summary>
public class ContentFilesTests
{
    private static readonly Lazy<ContentLibrary> library = new(() =>
    {
        // Content names the game's and the framework's components: make sure their assemblies are scanned.
        Assembly.Load("Beanstead");
        Assembly.Load("Library");
        return new ContentLibrary(ContentRoot.Find(Program.Identity));
    });

    /// <summary>
    /// Gives one case per file, so a failure names the file that caused it.
    /// </summary>
    public static TheoryData<string> Files => new(ContentValidator.ListFiles(library.Value));

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_content_file_reads_as_the_game_reads_it(string file)
        => ContentValidator.CheckFile(library.Value, file);

    [Fact]
    public void The_build_lists_the_bootstrap_then_the_hub_then_the_levels()
    {
        IReadOnlyList<string> scenes = library.Value.BuildScenes;

        Assert.Equal("Game/Scenes/Bootstrap", scenes[0]);
        Assert.Equal("Game/Scenes/LevelsHub", scenes[1]);
        Assert.True(scenes.Count > 2, "the build lists no level");
        // Everything after the first two scenes must be a level, so a new scene of another kind
        // fails here.
        Assert.All(scenes.Skip(2), path => Assert.StartsWith("Lev", ContentLibrary.SceneName(path), StringComparison.Ordinal));
    }

    [Fact]
    public void Every_localization_key_named_in_content_has_a_text_in_every_language()
    {
        LocalizationTable table = LocalizationTable.Load(Path.Combine(library.Value.ResourcesDirectory, "Localization.csv"));
        // Compares order as well as content.
        Assert.Equal(LocalizationTable.KnownLanguages, table.Languages);
        // Takes the quoted value after the key: "LocalizationKey": "Cup" gives Cup. An empty value
        // doesn't match and is passed over.
        string[] named = [.. Directory.EnumerateFiles(library.Value.RootDirectory, "*.json", SearchOption.AllDirectories)
            .SelectMany(file => Regex.Matches(File.ReadAllText(file), "\"LocalizationKey\":\\s*\"([^\"]+)\"").Select(m => m.Groups[1].Value))];

        // Assert.All passes on an empty list, so a pattern that stopped matching would otherwise
        // go unnoticed.
        Assert.NotEmpty(named);
        Assert.All(table.Keys.Concat(named), key => Assert.All(table.Languages, language =>
            Assert.True(table.TryGet(key, language, out string text) && text.Length > 0, $"{key} has no {language} text")));
    }
}
