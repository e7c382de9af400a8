/*
 * Checks how ContentLibrary finds and caches files under Resources, and how ContentRoot picks the
 * content folder. The library tests write their files into a TempContent folder first, then ask it
 * for a library and load by a path relative to Resources. Assertions compare object identity as
 * well as values, because shared instances are part of the contract. Some exception messages are
 * compared word for word, so rewording one in the engine means editing it here too.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Hosting;

namespace Engine.Tests.Content;

public class ResourcesTests
{
    /// <summary>
    /// RuntimeProbe points at Levels/Second through "Next", so one load pulls in a second asset.
    /// The "$type" in the file, not the type asked for, decides what gets built.
    /// </summary>
    [Fact]
    public void Configuration_assets_load_by_their_type_once_and_nest()
    {
        using var content = new TempContent();
        content.Write("Resources/RuntimeProbe.asset.json", """
            { "$type": "ProbeSettings", "Title": "Main", "Level": 3,
              "Effects": [ { "$type": "ProbeGlow", "Strength": 1 } ], "Next": { "asset": "Levels/Second" } }
            """)
            .Write("Resources/Levels/Second.asset.json", """{ "$type": "ProbeSettings", "Title": "Second" }""");
        ContentLibrary library = content.Library();

        ProbeSettings settings = library.Load<ProbeSettings>("RuntimeProbe");

        Assert.Equal(("Main", 3), (settings.Title, settings.Level));
        Assert.IsType<ProbeGlow>(Assert.Single(settings.Effects));
        // The nested asset and a direct load give one instance, so a change made through either is
        // seen by both.
        Assert.Same(library.Load<ProbeSettings>("Levels/Second"), settings.Next);
        Assert.Same(settings, library.Load<ProbeSettings>("RuntimeProbe"));
        // Asking for a base type returns the cached object, while an unrelated type fails with a
        // message naming the file and both types.
        Assert.Same(settings, library.Load<object>("RuntimeProbe"));
        Assert.Equal(
            "content/Resources/RuntimeProbe.asset.json: is a ProbeSettings, not a ProbeItem",
            Assert.Throws<ContentException>(() => library.Load<ProbeItem>("RuntimeProbe")).Message);
    }

    [Fact]
    public void Media_and_json_files_load_by_the_type_asked_for()
    {
        using var content = new TempContent();
        content.Write("Resources/Localization.json", """{ "en": { "hello": "Hello" } }""")
            .Write("Resources/Tables/Prices.csv", "item,price\ncup,3\n")
            .WriteBytes("Resources/Sounds/Click.wav", ValueConversionTests.WaveBytes());
        ContentLibrary library = content.Library();

        Assert.Equal("Hello", library.Load<JsonDocument>("Localization").RootElement.GetProperty("en").GetProperty("hello").GetString());
        Assert.Equal(JsonValueKind.Object, library.Load<JsonElement>("Localization").ValueKind);
        // JsonNode is mutable, so a load must not hand out a shared tree: after this edit a second
        // load still reads "Hello".
        JsonNode node = library.Load<JsonNode>("Localization");
        node["en"]!["hello"] = "changed";
        Assert.Equal("Hello", library.Load<JsonNode>("Localization")["en"]!["hello"]!.GetValue<string>());
        Assert.Equal("item,price\ncup,3\n", library.Load<string>("Tables/Prices"));
        Assert.Equal(48, library.Load<byte[]>("Sounds/Click").Length);
        // ProbeClip.Load counts the bytes of its file, so it has to agree with the byte[] load
        // above. The extension may be given or left out.
        Assert.Equal(48, library.Load<ProbeClip>("Sounds/Click.wav").Length);
        Assert.Same(library.Load<ContentFile>("Sounds/Click"), library.Load<ContentFile>("Sounds/Click"));
    }

    /// <summary>
    /// The path "../build" would land on the build.json that TempContent writes, so false there
    /// shows a refusal and not just a missing file. The empty path also answers false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("Localization", true)]
    [InlineData("Prefabs/Cup", true)]
    [InlineData("RuntimeProbe", true)]
    [InlineData("Sounds/Click", true)]
    [InlineData("Resources/Sounds/Click", true)]
    [InlineData("Prefabs/Cup.template", true)]
    [InlineData("RuntimeProbe.asset", true)]
    [InlineData("Sounds/Missing", false)]
    [InlineData("../build", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Exists_answers_for_any_kind_and_refuses_paths_leaving_the_folder(string path, bool exists)
    {
        using var content = new TempContent();
        content.Write("Resources/Localization.json", "{}")
            .Write("Resources/Prefabs/Cup.template.json", """{ "object": { "name": "Cup" } }""")
            .Write("Resources/RuntimeProbe.asset.json", """{ "$type": "ProbeSettings" }""")
            .WriteBytes("Resources/Sounds/Click.wav", ValueConversionTests.WaveBytes());

        Assert.Equal(exists, content.Library().Exists(path));
    }

    [Fact]
    public void Exists_by_type_looks_only_where_that_type_lives()
    {
        using var content = new TempContent();
        content.Write("Resources/Prefabs/Cup.template.json", """{ "object": { "name": "Cup" } }""");
        ContentLibrary library = content.Library();

        Assert.True(library.Exists<SceneTemplate>("Prefabs/Cup"));
        Assert.Same(library.Load<SceneTemplate>("Prefabs/Cup"), library.Load<SceneTemplate>("Prefabs/Cup.template"));
        // Even the full name of an existing file doesn't count when it belongs to another kind,
        // since ProbeSettings is looked for as .asset.json.
        Assert.False(library.Exists<ProbeSettings>("Prefabs/Cup.template"));
        Assert.False(library.Exists<ProbeSettings>("Prefabs/Cup"));
        Assert.Equal(
            "content/Resources: missing asset: no asset of ProbeSettings \"Prefabs/Cup\" (looked for content/Resources/Prefabs/Cup.asset.json)",
            Assert.Throws<ContentException>(() => library.Load<ProbeSettings>("Prefabs/Cup")).Message);
        // Load throws on a path leaving the folder, where Exists just answers false.
        Assert.Throws<ArgumentException>(() => library.Load<SceneTemplate>("../Prefabs/Cup"));
    }

    [Fact]
    public void The_content_root_is_the_override_or_the_nearest_content_folder_above()
    {
        using var content = new TempContent();
        // bin/Debug sits beside the content folder, so the search has to climb two levels before
        // it finds content.
        string deep = Path.Combine(Path.GetDirectoryName(content.Directory)!, "bin", "Debug");
        Directory.CreateDirectory(deep);
        var identity = new GameIdentity("Probe", "Probe", "PROBE", "Probe.log");
        // Passing the lookup as a function keeps the test from setting a process-wide variable
        // that other tests would see.
        Func<string, string?> Variable(string? value) => name => name == "PROBE_CONTENT_DIR" ? value : null;

        Assert.Equal(content.Directory, ContentRoot.Find(identity, deep, Variable(null)));
        Assert.Equal(content.Directory, ContentRoot.Find(identity, "/", Variable(content.Directory)));
        // The override may name the content folder or the folder holding it.
        Assert.Equal(content.Directory, ContentRoot.Find(identity, "/", Variable(Path.GetDirectoryName(content.Directory))));
        // A wrong override is an error with no fallback: climbing from the same start folder
        // succeeded in the first assertion.
        Assert.Contains("PROBE_CONTENT_DIR", Assert.Throws<DirectoryNotFoundException>(() => ContentRoot.Find(identity, deep, Variable(deep))).Message);
        string lonely = Path.Combine(Path.GetTempPath(), "beanstead-content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(lonely);
        try
        {
            var error = Assert.Throws<DirectoryNotFoundException>(() => ContentRoot.Find(identity, lonely, Variable(null)));
            Assert.StartsWith("Can't find content/build.json in", error.Message, StringComparison.Ordinal);
            Assert.Contains("set PROBE_CONTENT_DIR", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(lonely);
        }
    }
}
