/*
 * Runs the content validator over a folder that mixes sound and broken files of many kinds. It
 * checks first which files are listed and then which problems are reported, relying on both coming
 * out in the same sorted order.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentValidatorTests
{
    [Fact]
    public void Every_kind_of_file_is_checked_and_each_broken_one_is_reported()
    {
        // Both names go into build.json, but only Boot gets a scene file below, which makes the
        // second entry a broken one.
        using var content = new TempContent("Game/Scenes/Boot", "Game/Scenes/Gone");
        // Icon.png and Body.ttf hold just a few bytes and yet go unreported, so passing this check
        // doesn't mean that an image or font is complete.
        content.Write("Game/Scenes/Boot.scene.json", """{ "objects": [ { "name": "Game" } ] }""")
            .Write("Game/Scenes/Bad.scene.json", """{ "objects": [ { "name": "Game", "components": [ { "type": "ValueProbe", "fields": { "Count": "x" } } ] } ] }""")
            .Write("Resources/Prefabs/Cup.template.json", """{ "object": { "name": "Cup" } }""")
            .Write("Resources/Settings/Main.asset.json", """{ "$type": "ProbeSettings", "Level": 2 }""")
            .Write("Resources/Localization.json", "{ \"en\": ")
            .Write("Resources/Tables/Prices.csv", "item,price\n")
            .Write("Resources/Fonts/LICENSE.txt", "licence")
            .WriteBytes("Resources/Sounds/Click.wav", ValueConversionTests.WaveBytes())
            .WriteBytes("Resources/Sprites/Icon.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 1, 0, 0, 0, 1])
            .WriteBytes("Resources/Sprites/Fake.png", "not really"u8.ToArray())
            .WriteBytes("Resources/Fonts/Body.ttf", [0, 1, 0, 0, 0, 10, 0, 0, 0, 0, 0, 0])
            .Write("Resources/Sounds/Beep.mp3", "?")
            .Write(".gitkeep", "");
        ContentLibrary library = content.Library();

        // Paths are relative to the content folder and sorted by character code, which puts
        // "build.json" after the names starting with a capital. The .gitkeep file is written above
        // but not listed.
        Assert.Equal(
            [
                "Game/Scenes/Bad.scene.json", "Game/Scenes/Boot.scene.json", "Resources/Fonts/Body.ttf", "Resources/Fonts/LICENSE.txt",
                "Resources/Localization.json", "Resources/Prefabs/Cup.template.json", "Resources/Settings/Main.asset.json",
                "Resources/Sounds/Beep.mp3", "Resources/Sounds/Click.wav", "Resources/Sprites/Fake.png", "Resources/Sprites/Icon.png",
                "Resources/Tables/Prices.csv", "build.json",
            ],
            ContentValidator.ListFiles(library));
        IReadOnlyList<string> problems = ContentValidator.CheckAll(library);

        // One broken file doesn't end the run: the scene, the JSON, the mp3, the fake image and
        // the build list each add one problem. The text, table and sound files add none.
        Assert.Equal(5, problems.Count);
        Assert.Equal("content/Game/Scenes/Bad.scene.json: object Game, component ValueProbe, field Count: expected a whole number from -2147483648 to 2147483647", problems[0]);
        Assert.StartsWith("content/Resources/Localization.json: invalid JSON: ", problems[1], StringComparison.Ordinal);
        Assert.StartsWith("content/Resources/Sounds/Beep.mp3: unknown kind of content file \".mp3\"", problems[2], StringComparison.Ordinal);
        Assert.Equal("content/Resources/Sprites/Fake.png: is not a PNG image", problems[3]);
        // The index is zero-based, so scenes[1] is the second entry. This problem comes last
        // because build.json sorts last.
        Assert.Equal("content/build.json: field scenes[1]: scene \"Game/Scenes/Gone\" has no file content/Game/Scenes/Gone.scene.json", problems[4]);
    }
}
