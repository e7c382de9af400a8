/*
 * Checks the texts that stand in the café world, first in the content files and then in a running
 * game. WorldFiles lists the level scenes and templates, and WorldTexts reads each as JSON and
 * walks its object tree for world texts. The theory then looks up each key in the localization
 * table and asks the font library for characters it cannot draw. The last test starts the game in
 * a stored language and switches it while the signs are up.
 */
using System.Text.Json;
using Beanstead.Services;
using Beanstead.Tests.Frame;
using Engine.Content;
using Engine.Rendering;
using Engine.UI;
using Library;

namespace Beanstead.Tests.Ui;

/// <summary>
/// Words in the cafés' world (the shop's sign, the buy places' tags) are localized world texts whose keys
/// read in every language and whose characters every language's font chain can draw.
/// </summary>
[Collection(ServiceRegistryCollection.Name)]
public sealed class WorldSignsTests
{
    /// <summary>
    /// Shared by the case list and the tests, and opened on first use.
    /// </summary>
    private static readonly Lazy<ContentLibrary> Content = new(() => new ContentLibrary(ContentRoot.Find(Program.Identity)));

    private static string ResourcesDirectory => Content.Value.ResourcesDirectory;

    /// <summary>Every level scene of the build, and every template.</summary>
    public static TheoryData<string> WorldFiles()
    {
        var files = new TheoryData<string>();
        // Takes names made of "Lev" and digits only: "Lev01" passes, "Lev01_Old" does not.
        foreach (string scene in Content.Value.BuildScenes.Where(s => System.Text.RegularExpressions.Regex.IsMatch(ContentLibrary.SceneName(s), "^Lev[0-9]+$")))
        {
            // Paths relative to the content root keep the case names free of machine folders. The
            // theory joins them with the root again.
            files.Add(Path.GetRelativePath(Content.Value.RootDirectory, Content.Value.SceneFile(scene)));
        }

        foreach (string template in Directory.EnumerateFiles(ResourcesDirectory, "*.template.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            files.Add(Path.GetRelativePath(Content.Value.RootDirectory, template));
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(WorldFiles))]
    public void Every_word_in_the_world_is_a_localized_world_text_with_a_drawable_text_in_every_language(string file)
    {
        LocalizationTable table = LocalizationTable.Load(Path.Combine(ResourcesDirectory, "Localization.csv"));
        FontLibrary fonts = FontLibrary.Load(Path.Combine(ResourcesDirectory, "Fonts", "fonts.json"));
        var failures = new List<string>();
        foreach (WorldText text in WorldTexts(Path.Combine(Content.Value.RootDirectory, file)))
        {
            // Texts without a letter, such as a bare price, need no translation.
            if (!text.Authored.Any(char.IsLetter))
            {
                continue;
            }

            if (text.Key == null)
            {
                failures.Add($"{text.Path} shows \"{text.Authored}\" without a LocalizedWorldLabel");
                continue;
            }

            foreach (string language in LocalizationTable.KnownLanguages)
            {
                // A missing or empty translation is reported as such, and only an existing one
                // goes on to the font check.
                if (!table.TryGet(text.Key, language, out string translated) || translated.Length == 0)
                {
                    failures.Add($"{text.Path}: {text.Key} has no {language} text");
                }
                else if (fonts.Plan(language, FontLibrary.GatherCodepoints([translated])).Missing is { Length: > 0 } missing)
                {
                    failures.Add($"{text.Path}: {text.Key} in {language} has characters no face draws: {string.Join(" ", missing.Select(c => $"U+{c:X4}"))}");
                }
            }
        }

        // Failures are collected first, so one run names all the gaps of a file.
        Assert.Empty(failures);
    }

    [Fact]
    public void The_signs_of_a_running_cafe_show_the_stored_language_and_follow_a_change_at_once()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-world-signs", Guid.NewGuid().ToString("N"));
        var stored = new Beanstead.Persistence.PlayerSettingsService(dataDir, TimeProvider.System);
        // Saved before GameRun starts on the same directory, so the signs come up in this language
        // without a switch.
        stored.Init();
        stored.SettingsData.SelectedLanguage = "jp";
        stored.SaveSettings();
        using var run = new GameRun(dataDir: dataDir);
        run.RunToLevel();
        run.Step(2);

        // Single also requires that exactly one world label hangs under an object named "Sign".
        WorldLabel shop = run.Runtime.Scenes.FindObjectsOfType<WorldLabel>(includeInactive: true).Single(l => l.SceneObject.Parent?.Name == "Sign");
        Label tag = run.Runtime.Scenes.FindObjectsOfType<Label>(includeInactive: true).First(l => l.SceneObject.Name == "Info" && l.SceneObject.ActiveInHierarchy && l.GetComponent<LocalizedWorldLabel>()?.LocalizationKey == "lev01.sign_buy_cafe");
        Assert.Equal(("ビーンステッド", "カフェを開く"), (shop.Text, tag.Text));

        // Noted before the switch. No frame is stepped afterwards, so both the texts and the
        // version must change within the SetLocalization call.
        int version = shop.Version;
        Service<LocalizationService>.Get().SetLocalization(GameLanguage.Thai);
        // Thai texts carry zero-width spaces between words, where lines may break.
        Assert.Equal(("บีนสเตด", "เปิดคาเฟ่"), (shop.Text.Replace("\u200B", ""), tag.Text.Replace("\u200B", "")));
        Assert.NotEqual(version, shop.Version);
    }

    private sealed record WorldText(string Path, string Authored, string? Key);

    /// <summary>
    /// Scenes keep their top objects in an "objects" array and templates a single one under
    /// "object". A file with neither yields nothing. The results are gathered into a list of plain
    /// strings before returning, because the JSON elements are no longer usable once the document
    /// is disposed.
    /// </summary>
    private static IEnumerable<WorldText> WorldTexts(string file)
    {
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(file));
        JsonElement root = document.RootElement;
        IEnumerable<JsonElement> tops = root.TryGetProperty("objects", out JsonElement objects)
            ? objects.EnumerateArray()
            : root.TryGetProperty("object", out JsonElement single) ? [single] : [];
        var found = new List<WorldText>();
        foreach (JsonElement top in tops)
        {
            Walk(top, "", isInWorldCanvas: false, found);
        }

        return found;
    }

    /// <summary>
    /// Records the object's own text if it stands in the world, then descends into the children.
    /// Being in the world is passed down, so a Label deep below a world-space canvas counts, and a
    /// nested canvas of another mode does not undo it.
    /// </summary>
    private static void Walk(JsonElement o, string parent, bool isInWorldCanvas, List<WorldText> found)
    {
        // Objects without a name go by their id, and having neither throws.
        string name = o.TryGetProperty("name", out JsonElement n) ? n.GetString()! : o.GetProperty("id").GetString()!;
        string path = parent + "/" + name;
        string? authored = null;
        string? key = null;
        bool isWorld = isInWorldCanvas;
        foreach (JsonElement component in o.TryGetProperty("components", out JsonElement list) ? list.EnumerateArray() : [])
        {
            string type = component.GetProperty("type").GetString()!;
            JsonElement fields = component.TryGetProperty("fields", out JsonElement f) ? f : default;
            // Gives null when the component has no fields or lacks this one.
            string? Field(string field) => fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(field, out JsonElement v) ? v.GetString() : null;
            switch (type)
            {
                case "Canvas" when Field("RenderMode") == "WorldSpace":
                    isWorld = true;
                    break;
                case "WorldLabel":
                    authored = Field("Text") ?? "";
                    // A WorldLabel stands in the world by itself, with no canvas above it.
                    isWorld = true;
                    break;
                case "Label":
                    // An absent text becomes empty, since null is kept for objects that have no
                    // label at all.
                    authored = Field("Text") ?? "";
                    break;
                case "LocalizedWorldLabel":
                    key = Field("LocalizationKey");
                    break;
            }
        }

        // Decided only after all components are read, so the order of canvas, label and key within
        // the object does not matter.
        if (authored != null && isWorld)
        {
            found.Add(new WorldText(path, authored, key));
        }

        foreach (JsonElement child in o.TryGetProperty("children", out JsonElement children) ? children.EnumerateArray() : [])
        {
            Walk(child, path, isWorld, found);
        }
    }
}
