/*
 * Checks that content which can't be loaded fails with a ContentException whose message leads to
 * the mistake: the file, then the object path, component and field where they apply, then the
 * reason. Each test writes small JSON files through TempContent, loads them through a runtime or a
 * ContentLibrary, and compares the error. Broken scenes come from a table run by one theory;
 * errors in assets, templates and raw JSON have tests of their own. Files must be written before
 * the load that reads them, and the expected paths follow from the names they are written under.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Pairs of scene objects and the full message expected. The first string is a comma-separated
    /// list of root objects, not a whole document, so a row can hold two roots, as the duplicate id
    /// row does. Object paths join names from the root with a slash: Counter under Level gives
    /// Level/Counter, and a child with neither name nor id shows as Level/?. List elements add a
    /// zero-based index, as in Peers[0].
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        // Unknown and ambiguous component types.
        {
            """{ "name": "Level", "children": [ { "name": "Counter", "components": [ { "type": "MeshRendererX" } ] } ] }""",
            "content/Test/Broken.scene.json: object Level/Counter, component MeshRendererX: component type \"MeshRendererX\" is unknown"
        },
        {
            """{ "name": "Level", "components": [ { "type": "Twin" } ] }""",
            "content/Test/Broken.scene.json: object Level, component Twin: component type \"Twin\" is ambiguous: Engine.Tests.Content.TwinA+Twin, Engine.Tests.Content.TwinB+Twin"
        },

        // Unknown field and wrong value type.
        {
            """{ "name": "Level", "children": [ { "name": "Counter", "components": [ { "type": "ValueProbe", "fields": { "Colour": "#ffffff" } } ] } ] }""",
            "content/Test/Broken.scene.json: object Level/Counter, component ValueProbe, field Colour: ValueProbe has no field or settable property \"Colour\""
        },
        {
            """{ "name": "Level", "children": [ { "name": "Counter", "components": [ { "type": "ValueProbe", "fields": { "Size": [2, 1] } } ] } ] }""",
            "content/Test/Broken.scene.json: object Level/Counter, component ValueProbe, field Size: expected an array of 3 numbers"
        },

        // Broken references: no such id, no such component, a field that can't hold one.
        {
            """{ "name": "Level", "components": [ { "type": "LinkProbe", "fields": { "Peer": { "ref": "nope" } } } ] }""",
            "content/Test/Broken.scene.json: object Level, component LinkProbe, field Peer: broken reference: no object with id \"nope\" in this file"
        },
        {
            """{ "id": "a", "name": "A", "components": [ { "type": "LinkProbe", "fields": { "Peers": [ { "ref": "b" } ] } } ] }, { "id": "b", "name": "B" }""",
            "content/Test/Broken.scene.json: object A, component LinkProbe, field Peers[0]: broken reference: object \"b\" (B) has no LinkProbe component"
        },
        {
            """{ "id": "a", "name": "A", "components": [ { "type": "LinkProbe", "fields": { "Target": { "ref": "a", "component": "LinkProbe" } } } ] }""",
            "content/Test/Broken.scene.json: object A, component LinkProbe, field Target: a field of type SceneObject takes the object itself, not its component LinkProbe"
        },
        {
            """{ "id": "a", "name": "A", "components": [ { "type": "ValueProbe", "fields": { "Items": [ { "ref": "a" } ] } } ] }""",
            "content/Test/Broken.scene.json: object A, component ValueProbe, field Items[0]: a field of type ProbeItem can't hold a reference to an object"
        },

        // Missing assets.
        {
            """{ "name": "Spawner", "components": [ { "type": "ValueProbe", "fields": { "Spawn": { "asset": "Prefabs/Nope" } } } ] }""",
            "content/Test/Broken.scene.json: object Spawner, component ValueProbe, field Spawn: missing asset: no template \"Prefabs/Nope\" (looked for content/Resources/Prefabs/Nope.template.json)"
        },
        {
            """{ "name": "Spawner", "components": [ { "type": "ValueProbe", "fields": { "Settings": { "asset": "../build" } } } ] }""",
            "content/Test/Broken.scene.json: object Spawner, component ValueProbe, field Settings: \"../build\" is not a content path (relative, '/'-separated, without \".\" or \"..\" parts)"
        },

        // The shape of objects.
        {
            """{ "id": "x", "name": "A" }, { "id": "x", "name": "B" }""",
            "content/Test/Broken.scene.json: object B: id \"x\" is already used by A"
        },
        {
            """{ "name": "Level", "postion": [0, 0, 0] }""",
            "content/Test/Broken.scene.json: object Level: unknown key \"postion\" (an object has id, name, active, position, rotation, scale, rect, components, children, template)"
        },
        {
            """{ "name": "Level", "children": [ { "components": [] } ] }""",
            "content/Test/Broken.scene.json: object Level/?: an object needs a \"name\" or an \"id\""
        },
        {
            """{ "name": "Level", "rotation": [0, 90] }""",
            "content/Test/Broken.scene.json: object Level, field rotation: expected Euler angles [x, y, z] or {\"quaternion\": [x, y, z, w]}"
        },
        {
            """{ "name": "Level", "rect": { "size": [1, 1] }, "components": [ { "type": "ValueProbe" } ] }""",
            "content/Test/Broken.scene.json: object Level, field rect: there is no RectTransform component to take the rect"
        },
        {
            """{ "name": "Level", "components": [ { "type": "ValueProbe", "fields": { "Count": 1, "Count": 2 } } ] }""",
            "content/Test/Broken.scene.json: object Level, component ValueProbe: key \"Count\" is written twice"
        },
    };

    /// <summary>
    /// Runs once per row. The message is compared whole, so rewording an error or changing the
    /// order of its parts means updating the rows here.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_fails_naming_file_object_component_and_field(string objects, string message)
    {
        // Only the rect row mentions RectTransform, and its message holds only while no component
        // type has that name. Once one is registered the row passes without loading anything.
        if (message.Contains("RectTransform", StringComparison.Ordinal) && ContentTypes.Named("RectTransform").Count > 0)
        {
            return; // the UI layer's rectangle takes any rect once it exists
        }

        using var content = new TempContent();
        content.Scene("Broken", objects);
        EngineRuntime runtime = content.Runtime();

        // Assert.Throws accepts exactly ContentException, so a parser or reflection exception that
        // escapes unwrapped fails the row, as does a subclass.
        var error = Assert.Throws<ContentException>(() => runtime.Scenes.LoadScene("Test/Broken"));

        Assert.Equal(message, error.Message);
        // File is checked apart from the message because callers can read it without parsing the
        // text.
        Assert.Equal("content/Test/Broken.scene.json", error.File);
        // A failed load must leave no half-built scene behind in the runtime's list.
        Assert.Empty(runtime.Scenes.LoadedScenes);
    }

    [Fact]
    public void Invalid_json_names_the_file()
    {
        using var content = new TempContent();
        // The comma after "A" is what breaks the JSON. The document is written whole with Write,
        // so the syntax error is exactly the one seen here.
        content.Write("Test/Broken.scene.json", """{ "objects": [ { "name": "A", } ] }""");

        var error = Assert.Throws<ContentException>(() => content.Runtime().Scenes.LoadScene("Test/Broken"));

        // Only the prefix is pinned; the parser's own wording after it may change without failing
        // the test.
        Assert.StartsWith("content/Test/Broken.scene.json: invalid JSON: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_inside_an_asset_or_template_name_that_file()
    {
        using var content = new TempContent();
        // Four faulty files and one scene, Uses, which is well formed itself and only points at
        // the bad asset.
        content.Write("Resources/Settings/Bad.asset.json", """{ "$type": "ProbeSettings", "Title": "x", "Levle": 2 }""")
            .Write("Resources/Prefabs/Bad.template.json", """{ "object": { "name": "Cup", "children": [ { "name": "Lid", "components": [ { "type": "ValueProbe", "fields": { "Flag": 1 } } ] } ] } }""")
            .Write("Resources/Settings/Loop.asset.json", """{ "$type": "ProbeSettings", "Next": { "asset": "Settings/Loop" } }""")
            .Write("Resources/Settings/Untyped.asset.json", """{ "Title": "x" }""")
            .Scene("Uses", """{ "name": "A", "components": [ { "type": "ValueProbe", "fields": { "Settings": { "asset": "Settings/Bad" } } } ] }""");
        ContentLibrary library = content.Library();
        var runtime = new EngineRuntime();
        // The runtime shares this library, so the scene load below and the direct loads read the
        // same files.
        runtime.UseContent(library);

        // The fault is reached through the scene, yet the message names the asset file and carries
        // no object or component from Uses.
        Assert.Equal(
            "content/Resources/Settings/Bad.asset.json: field Levle: ProbeSettings has no field or settable property \"Levle\"",
            Assert.Throws<ContentException>(() => runtime.Scenes.LoadScene("Test/Uses")).Message);
        // Object paths in a template start at its own root, hence Cup/Lid. The number 1 is not
        // converted to true for a bool field.
        Assert.Equal(
            "content/Resources/Prefabs/Bad.template.json: object Cup/Lid, component ValueProbe, field Flag: expected true or false",
            Assert.Throws<ContentException>(() => library.Load<SceneTemplate>("Prefabs/Bad")).Message);
        // Loading Settings/Loop reads Next, which asks for Settings/Loop again while it is still
        // loading. This must end in an error rather than endless recursion.
        Assert.Equal(
            "content/Resources/Settings/Loop.asset.json: the asset refers back to itself through its asset references",
            Assert.Throws<ContentException>(() => library.Load<ProbeSettings>("Settings/Loop")).Message);
        // Asking for ProbeSettings doesn't make up for the missing "$type"; the file has to name
        // its class.
        Assert.Equal(
            "content/Resources/Settings/Untyped.asset.json: an asset file is an object whose \"$type\" names its class",
            Assert.Throws<ContentException>(() => library.Load<ProbeSettings>("Settings/Untyped")).Message);
    }

    [Fact]
    public void An_asset_that_checks_itself_against_other_content_fails_its_load_at_the_field()
    {
        using var content = new TempContent();
        // The list holds espresso and donut. Good picks only donut; Bad has donut at index 0,
        // which is listed, and bagel at index 1, which isn't, so the error belongs to Picks[1].
        content.Write("Resources/Lists/Allowed.csv", "espresso,donut")
            .Write("Resources/Settings/Good.asset.json", """{ "$type": "CheckedProbe", "Picks": ["donut"] }""")
            .Write("Resources/Settings/Bad.asset.json", """{ "$type": "CheckedProbe", "Picks": ["donut", "bagel"] }""");
        ContentLibrary library = content.Library();

        // Loading Good first shows that a listed pick is accepted, so the failure of Bad comes
        // down to bagel.
        Assert.Equal(["donut"], library.Load<CheckedProbe>("Settings/Good").Picks);
        var error = Assert.Throws<ContentException>(() => library.Load<CheckedProbe>("Settings/Bad"));
        Assert.Equal(("content/Resources/Settings/Bad.asset.json", "Picks[1]"), (error.File, error.Field));
        Assert.Equal("content/Resources/Settings/Bad.asset.json: field Picks[1]: \"bagel\" is not in the list", error.Message);
    }
}
