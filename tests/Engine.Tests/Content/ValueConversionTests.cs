/*
 * Checks how JSON field values in a scene file become typed values on a component, and what error
 * a wrong value gives. The two theories take rows of field name and JSON text; LoadProbe wraps
 * each row in a small scene, loads it and returns the component, and Read fetches the result by
 * reflection. The other tests load whole scenes to see which objects are built anew for each
 * component and which assets are shared.
 */
using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class ValueConversionTests
{
    /// <summary>
    /// Each row holds a field name, its raw JSON and the expected value, written with the field's
    /// own type, as in (byte)255. Range mixes the key casing of Min and max, and both must reach
    /// the value. Turn accepts Euler angles in degrees or an explicit quaternion, and Tint takes
    /// hex with or without alpha or an array of four numbers.
    /// </summary>
    public static TheoryData<string, string, object> Values => new()
    {
        { "Count", "7", 7 },
        { "Count", "-3", -3 },
        { "Big", "9000000000", 9_000_000_000L },
        { "Small", "255", (byte)255 },
        { "Speed", "1.5", 1.5f },
        { "Ratio", "0.25", 0.25 },
        { "Label", "\"Espresso\"", "Espresso" },
        { "Flag", "true", true },
        { "Shape", "\"Sphere\"", ProbeShape.Sphere },
        { "Flags", "[\"Hot\", \"Sweet\"]", ProbeFlags.Hot | ProbeFlags.Sweet },
        { "Flags", "[]", ProbeFlags.None },
        { "Size2", "[1, 2]", new Vector2(1, 2) },
        { "Size", "[2, 1, 0.6]", new Vector3(2, 1, 0.6f) },
        { "Size4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "Turn", "[0, 90, 0]", GameMath.Euler(0, 90, 0) },
        { "Turn", "{ \"quaternion\": [0, 0, 0, 1] }", Quaternion.Identity },
        { "Tint", "\"#b07a4a\"", Color.FromBytes(0xb0, 0x7a, 0x4a) },
        { "Tint", "\"#ff000080\"", Color.FromBytes(255, 0, 0, 128) },
        { "Tint", "[0.5, 0.25, 1, 0.5]", new Color(0.5f, 0.25f, 1f, 0.5f) },
        { "Numbers", "[3, 1, 2]", new List<int> { 3, 1, 2 } },
        { "Names", "[\"a\", \"b\"]", new[] { "a", "b" } },
        { "Point", "{ \"X\": 4, \"Y\": -1 }", new ProbePoint { X = 4, Y = -1 } },
        { "Range", "{ \"Min\": 1, \"max\": 5, \"Unit\": \"cups\" }", new ProbeRange(1, 5) { Unit = "cups" } },
        { "Maybe", "null", null! },
        { "Maybe", "4", 4 },
        { "hidden", "2.5", 2.5f },
        { "Title", "\"Bar\"", "Bar" },
        { "Enabled", "false", false },
    };

    /// <summary>
    /// The third column is the message after the file, object and component. Its path leads to the
    /// innermost wrong value: a list index as in Flags[1], a map key as in Prices[Cube], or a
    /// member as in Items[0].Cost. A type that exists but is not a ProbeEffect gets the same
    /// message as an unknown one. The texts are compared in full, so rewording a message or adding
    /// a member to a listed enum means changing these rows.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "Size", "[1, 2]", "field Size: expected an array of 3 numbers" },
        { "Size", "\"big\"", "field Size: expected an array of 3 numbers" },
        { "Count", "1.5", "field Count: expected a whole number from -2147483648 to 2147483647" },
        { "Small", "300", "field Small: expected a whole number from 0 to 255" },
        { "Label", "5", "field Label: expected a string" },
        { "Flag", "\"yes\"", "field Flag: expected true or false" },
        { "Shape", "\"Cube\"", "field Shape: \"Cube\" is not a name of ProbeShape (None, Box, Sphere)" },
        { "Shape", "10", "field Shape: expected a name of ProbeShape (None, Box, Sphere)" },
        { "Flags", "[\"Hot\", \"Warm\"]", "field Flags[1]: \"Warm\" is not a name of ProbeFlags (None, Hot, Cold, Sweet)" },
        { "Tint", "\"red\"", "field Tint: expected a colour \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]" },
        { "Turn", "[1, 2]", "field Turn: expected Euler angles [x, y, z] or {\"quaternion\": [x, y, z, w]}" },
        { "Numbers", "[1, \"x\"]", "field Numbers[1]: expected a whole number from -2147483648 to 2147483647" },
        { "Numbers", "{}", "field Numbers: expected an array" },
        { "Items", "[{ \"Name\": \"cup\", \"Cost\": 1 }]", "field Items[0].Cost: ProbeItem has no field or settable property \"Cost\"" },
        { "Items", "[{ \"Price\": \"free\" }]", "field Items[0].Price: expected a whole number from -2147483648 to 2147483647" },
        { "Effect", "{ \"Delay\": 1 }", "field Effect: expected \"$type\" naming a kind of ProbeEffect" },
        { "Effect", "{ \"$type\": \"ProbeWobble\" }", "field Effect: type \"ProbeWobble\" that is a ProbeEffect is unknown" },
        { "Effect", "{ \"$type\": \"ProbeItem\" }", "field Effect: type \"ProbeItem\" that is a ProbeEffect is unknown" },
        { "Prices", "{ \"Cube\": 1 }", "field Prices[Cube]: \"Cube\" is not a name of ProbeShape (None, Box, Sphere)" },
        { "Maybe", "\"x\"", "field Maybe: expected a whole number from -2147483648 to 2147483647" },
        { "Sise", "[1, 2, 3]", "field Sise: ValueProbe has no field or settable property \"Sise\"" },
        { "Fixed", "1", "field Fixed: ValueProbe.Fixed is read-only" },
        { "ReadOnlyCount", "1", "field ReadOnlyCount: ValueProbe.ReadOnlyCount is read-only" },
        { "Spawn", "{ \"Name\": \"x\" }", "field Spawn: expected an asset reference {\"asset\": \"path\"} to a SceneTemplate" },
        { "Spawn", "\"Prefabs/Cup\"", "field Spawn: expected an asset reference {\"asset\": \"path\"} to a SceneTemplate" },
        { "Settings", "{ \"asset\": \"Settings/Main\", \"Title\": \"x\" }", "field Settings: an asset reference is {\"asset\": \"resources/path\"} and nothing else" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_kind_reads_into_its_field(string field, string json, object expected)
    {
        ValueProbe probe = LoadProbe(field, json);

        object? actual = Read(probe, field);
        // Rotations are compared by absolute dot product, since rounding and a flipped sign of all
        // four components still give the same rotation. Other values use plain equality, which
        // compares lists and arrays by their contents.
        if (expected is Quaternion q)
        {
            Assert.True(MathF.Abs(Quaternion.Dot(q, (Quaternion)actual!)) > 0.99999f, $"expected {q}, got {actual}");
        }
        else
        {
            Assert.Equal(expected, actual);
        }
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_wrong_value_names_file_object_component_and_field(string field, string json, string problem)
    {
        // The problem surfaces while the scene loads, as an exception, and no component is
        // returned.
        var error = Assert.Throws<ContentException>(() => LoadProbe(field, json));

        Assert.Equal("content/Test/Values.scene.json: object Shelf/Probe, component ValueProbe, " + problem, error.Message);
        // The exception carries the object path and component type as properties too, so callers
        // need not parse the message.
        Assert.Equal("Shelf/Probe", error.ObjectPath);
        Assert.Equal("ValueProbe", error.ComponentType);
    }

    /// <summary>
    /// Two objects get the same field text. Equal values in separate instances show that nothing
    /// mutable is shared between components built from the same data.
    /// </summary>
    [Fact]
    public void Polymorphic_values_lists_and_maps_become_fresh_objects_per_build()
    {
        const string fields = """
            "Effect": { "$type": "ProbeGlow", "Strength": 2, "Delay": 0.5 },
            "Effects": [ { "$type": "ProbeShake", "Times": 3 }, { "$type": "ProbeGlow" } ],
            "Items": [ { "Name": "cup", "Price": 3 } ],
            "Prices": { "Box": 5, "Sphere": 7 }
            """;
        using var content = new TempContent();
        // The text is joined by hand because the same fields constant has to appear in both
        // objects; the comma between them makes them two entries of the scene.
        content.Scene("Values", "{ \"name\": \"A\", \"components\": [ { \"type\": \"ValueProbe\", \"fields\": {" + fields + "} } ] },"
            + "{ \"name\": \"B\", \"components\": [ { \"type\": \"ValueProbe\", \"fields\": {" + fields + "} } ] }");

        Scene scene = content.Runtime().Scenes.LoadScene("Test/Values");
        ValueProbe a = scene.RootObjects[0].GetComponent<ValueProbe>()!;
        ValueProbe b = scene.RootObjects[1].GetComponent<ValueProbe>()!;

        ProbeGlow glow = Assert.IsType<ProbeGlow>(a.Effect);
        Assert.Equal((2f, 0.5f), (glow.Strength, glow.Delay));
        // The $type key picks the class for each list element, so one list can mix kinds. The
        // second entry has no other keys and is still built.
        Assert.Equal(3, Assert.IsType<ProbeShake>(a.Effects[0]).Times);
        Assert.IsType<ProbeGlow>(a.Effects[1]);
        Assert.Equal(("cup", 3), (a.Items[0].Name, a.Items[0].Price));
        Assert.Equal(new Dictionary<ProbeShape, int> { [ProbeShape.Box] = 5, [ProbeShape.Sphere] = 7 }, a.Prices);
        Assert.NotSame(a.Items, b.Items);
        // A new list is not enough: the elements inside it must be separate objects as well.
        Assert.NotSame(a.Items[0], b.Items[0]);
        Assert.NotSame(a.Effect, b.Effect);
    }

    /// <summary>
    /// Unlike inline values, an asset named in several places is one shared object, whether it is
    /// reached from a component, from another asset or by a direct load.
    /// </summary>
    [Fact]
    public void Asset_references_load_templates_configuration_and_media_once()
    {
        using var content = new TempContent();
        // All files are written before the runtime is created. Main refers to the Cup template
        // itself, which gives a second route to the same asset. Clip and File name one sound in
        // two forms, without and with the leading Resources folder.
        content.Write("Resources/Prefabs/Cup.template.json", """{ "object": { "name": "Cup" } }""")
            .Write("Resources/Settings/Main.asset.json", """{ "$type": "ProbeSettings", "Title": "Main", "Spawn": { "asset": "Prefabs/Cup" } }""")
            .WriteBytes("Resources/Sounds/Click.wav", WaveBytes())
            .Scene("Values", """
                { "name": "A", "components": [ { "type": "ValueProbe", "fields": {
                    "Spawn": { "asset": "Prefabs/Cup" }, "Settings": { "asset": "Settings/Main" },
                    "Clip": { "asset": "Sounds/Click" }, "File": { "asset": "Resources/Sounds/Click" } } } ] },
                { "name": "B", "components": [ { "type": "ValueProbe", "fields": { "Settings": { "asset": "Settings/Main" } } } ] }
                """);
        EngineRuntime runtime = content.Runtime();

        Scene scene = runtime.Scenes.LoadScene("Test/Values");
        ValueProbe a = scene.RootObjects[0].GetComponent<ValueProbe>()!;

        Assert.Equal("Cup", a.Spawn!.Name);
        Assert.Same(a.Spawn, runtime.Content.Load<SceneTemplate>("Prefabs/Cup"));
        // The template reached through the settings asset is the very object the component's own
        // field holds.
        Assert.Same(a.Spawn, a.Settings!.Spawn);
        Assert.Same(a.Settings, scene.RootObjects[1].GetComponent<ValueProbe>()!.Settings);
        Assert.Equal(WaveBytes().Length, a.Clip!.Length);
        // The reference left out the extension; the resolved file reports its full path with .wav.
        Assert.Equal("content/Resources/Sounds/Click.wav", a.File!.DisplayPath);
    }

    /// <summary>
    /// Builds a new array on each call, so callers can compare length or contents but not identity.
    /// </summary>
    internal static byte[] WaveBytes()
    {
        // The marks fill bytes 0 to 3 and 8 to 15. Bytes 4 to 7, between them, and everything from
        // 16 on stay zero, so the array has the marks of a wave file but no sound data.
        byte[] bytes = new byte[48];
        "RIFF"u8.CopyTo(bytes);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        return bytes;
    }

    /// <summary>
    /// Puts the probe one level down, under Shelf, so that error messages must show a path,
    /// Shelf/Probe, and not just a name. The temporary content is disposed on return; the probe is
    /// used afterwards only for values it has already read.
    /// </summary>
    private static ValueProbe LoadProbe(string field, string json)
    {
        using var content = new TempContent();
        // The JSON goes in unquoted, so a string value must bring its own quotes, as "\"Bar\""
        // does in the rows.
        content.Scene("Values", """{ "name": "Shelf", "children": [ { "name": "Probe", "components": [ { "type": "ValueProbe", "fields": { """ + $"\"{field}\": {json}" + " } } ] } ] }");
        Scene scene = content.Runtime().Scenes.LoadScene("Test/Values");
        return scene.RootObjects[0].Transform.GetChild(0).SceneObject.GetComponent<ValueProbe>()!;
    }

    /// <summary>
    /// Finds a field or property by exact name, public or not, and returns its value boxed. A field
    /// wins over a property of the same name on the same type.
    /// </summary>
    private static object? Read(ValueProbe probe, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection does not return a base class's private fields when asked on a derived type,
        // so each type up the chain is searched in turn.
        for (Type? type = probe.GetType(); type != null; type = type.BaseType)
        {
            if (type.GetField(name, flags) is { } field)
            {
                return field.GetValue(probe);
            }

            if (type.GetProperty(name, flags) is { } property)
            {
                return property.GetValue(probe);
            }
        }

        // Reached only when no type in the chain has the name, which points to a mistake in the
        // test row.
        throw new ArgumentException(name);
    }
}
