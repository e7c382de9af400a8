/*
 * Checks how animation data gets from JSON text to usable curves, clips and controllers.
 * AnimationJson.ParseClip is tried directly on text, while AnimationLibrary reads named files from
 * MemoryResourceFiles, so that a controller can pull in the clips it refers to. Broken input is
 * pinned by the start of the error message and a fragment of it. Curve evaluation and StableHash
 * are checked against worked values. The tests share WalkClip and CurveCases but no mutable state.
 */
using System.Text;
using Engine.Animation;
using Engine.Tests.Support;

namespace Engine.Tests.Animation;

public class AnimationDataTests
{
    /// <summary>
    /// Holds the looser forms the parser has to accept: a property in lower case, a curve with no
    /// interpolation (read as Smooth), keys of two numbers and of four, and events out of time
    /// order.
    /// </summary>
    private const string WalkClip = """
        {
          "length": 1.0,
          "loop": true,
          "curves": [
            { "path": "Rig/ArmL", "property": "LocalEulerAngles.x", "interpolation": "Linear", "keys": [[0, -30], [0.5, 30], [1, -30]] },
            { "path": "Rig", "property": "localposition.y", "keys": [[0, 0, 0, 0], [0.5, 0.1, 0, 0], [1, 0, 0, 0]] }
          ],
          "events": [ { "time": 0.5, "name": "Step" }, { "time": 0.0, "name": "Step" } ]
        }
        """;

    [Fact]
    public void A_clip_file_reads_into_curves_and_sorted_events()
    {
        AnimationClip clip = AnimationJson.ParseClip(WalkClip, "Walking.clip.json", "Walking");

        Assert.Equal("Walking", clip.Name);
        Assert.Equal(1f, clip.Length);
        Assert.True(clip.Loop);
        Assert.Equal(AnimatedProperty.LocalEulerAnglesX, clip.Curves[0].Property);
        Assert.Equal("Rig/ArmL", clip.Curves[0].Path);
        // 0.25 is halfway between the key at 0 (-30) and the key at 0.5 (30), so a linear curve
        // gives 0.
        Assert.Equal(0f, clip.Curves[0].Curve.Evaluate(0.25f), 4);
        Assert.Equal(AnimatedProperty.LocalPositionY, clip.Curves[1].Property);
        Assert.Equal(CurveInterpolation.Smooth, clip.Curves[1].Curve.Interpolation);
        // Both keys have zero slopes, so halfway between them the smooth curve stands at half of
        // 0.1.
        Assert.Equal(0.05f, clip.Curves[1].Curve.Evaluate(0.25f), 4);
        // The text lists 0.5 before 0.0, so this order proves the sort.
        Assert.Equal([0f, 0.5f], clip.Events.Select(e => e.Time));
    }

    /// <summary>
    /// The expected text is the path of the offending field, with list positions counted from zero:
    /// two keys at time 0 are reported at keys[1], the later one. The cut-off JSON has no field to
    /// name and gets a general message.
    /// </summary>
    [Theory]
    [InlineData("""{ "length": 1, "curves": [ { "property": "LocalRotation.x", "keys": [[0, 1]] } ] }""", "curves[0].property: \"LocalRotation.x\" is not one of")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Alpha", "keys": [[0, 1], [0, 2]] } ] }""", "curves[0].keys[1]: key times must increase")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Alpha", "keys": [[2, 1]] } ] }""", "curves[0].keys[0]: time 2 is outside the clip")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Alpha", "keys": [] } ] }""", "curves[0].keys: needs at least one key")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Alpha", "keys": [[0]] } ] }""", "curves[0].keys[0]: expected [time, value]")]
    [InlineData("""{ "length": 1, "lenght": 2 }""", "lenght: is not a known field")]
    [InlineData("""{ "loop": true }""", "length: is required")]
    [InlineData("""{ "length": 1, "events": [ { "time": 1.5, "name": "Late" } ] }""", "events[0].time: 1.5 is outside the clip")]
    [InlineData("""{ "length": 1, "curves": [ { "property": "Alpha", "interpolation": "Bezier", "keys": [[0, 1]] } ] }""", "curves[0].interpolation: \"Bezier\" is not one of Smooth, Linear, Step")]
    [InlineData("""{ "length": "long" }""", "length: expected a number")]
    [InlineData("""{ "length": 1, """, "not valid JSON")]
    public void A_broken_clip_file_names_the_file_and_the_field(string json, string expected)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => AnimationJson.ParseClip(json, "Broken.clip.json", "Broken"));

        Assert.StartsWith("Broken.clip.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_controller_file_links_states_clips_transitions_and_parameters()
    {
        var files = new MemoryResourceFiles()
            .Add("Animations/Walking.clip.json", WalkClip)
            .Add("Animations/Person.controller.json", """
                {
                  "defaultState": "Walking",
                  "parameters": [ { "name": "offset", "default": 0.25 }, { "name": "Wave", "type": "Trigger" } ],
                  "states": [
                    { "name": "Idle" },
                    { "name": "Walking", "clip": "Animations/Walking", "speed": 1.5, "cycleOffsetParameter": "offset",
                      "transitions": [ { "to": "Idle", "trigger": "Wave", "duration": 0.1 } ] }
                  ],
                  "anyStateTransitions": [ { "to": "Idle", "exitTime": 3 } ]
                }
                """);
        var library = new AnimationLibrary(files);

        AnimatorController controller = library.LoadController("Animations/Person.controller.json");

        // The first load gave the file name with its suffix, this one the bare path; both must
        // lead to the same cached controller.
        Assert.Same(controller, library.LoadController("Animations/Person"));
        Assert.Equal("Person", controller.Name);
        // Walking is second in the list, so the default name resolves to index 1.
        Assert.Equal(1, controller.DefaultStateIndex);
        AnimatorState walking = controller.FindState("Walking")!;
        // Clips are cached too, so a state shares its clip object with other users of the same
        // path.
        Assert.Same(library.LoadClip("Animations/Walking"), walking.Clip);
        Assert.Equal(1.5f, walking.Speed);
        Assert.Equal("Idle", walking.Transitions[0].To);
        Assert.Equal(0.1f, walking.Transitions[0].Duration);
        Assert.Equal(AnimatorParameterType.Trigger, controller.Parameters[1].Type);
        Assert.Equal(1f, controller.GetClipLength("Walking"));
        Assert.Equal(3f, controller.AnyStateTransitions[0].ExitTime);
    }

    /// <summary>
    /// The reasons cover duplicate state names, unknown targets and defaults, a transition with
    /// nothing to set it off, and clips that fail to load. A clip path that climbs out with ".."
    /// gets the same "can't load" message as a missing one.
    /// </summary>
    [Theory]
    [InlineData("""{ "states": [ { "name": "A" }, { "name": "A" } ] }""", "state \"A\" is listed twice")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "B", "trigger": "Go" } ] } ] }""", "goes to \"B\", which is not a state")]
    [InlineData("""{ "states": [ { "name": "A", "transitions": [ { "to": "A" } ] } ] }""", "has neither a trigger nor an exit time")]
    [InlineData("""{ "defaultState": "B", "states": [ { "name": "A" } ] }""", "the default state \"B\" is not a state")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "Animations/Missing" } ] }""", "states[0].clip: can't load \"Animations/Missing\"")]
    [InlineData("""{ "states": [ { "name": "A", "clip": "../../etc/passwd" } ] }""", "states[0].clip: can't load")]
    public void A_broken_controller_file_is_refused_with_the_reason(string json, string expected)
    {
        var library = new AnimationLibrary(new MemoryResourceFiles().Add("Animations/Broken.controller.json", json));

        InvalidDataException error = Assert.Throws<InvalidDataException>(() => library.LoadController("Animations/Broken"));

        Assert.StartsWith("mem:Animations/Broken.controller.json: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_clip_file_is_a_file_not_found()
    {
        var library = new AnimationLibrary(new MemoryResourceFiles());

        // A direct request reports the missing file itself, whereas a controller that names a
        // missing clip fails with InvalidDataException and the field.
        Assert.Throws<FileNotFoundException>(() => library.LoadClip("Animations/Nothing"));
    }

    [Fact]
    public void An_animator_loads_its_controller_by_path_through_the_library()
    {
        var files = new MemoryResourceFiles()
            .Add("Animations/UI/Show.clip.json", """{ "length": 0.4, "curves": [ { "property": "LocalScale.x", "keys": [[0, 0.8], [0.4, 1]] } ] }""")
            .Add("Animations/UI/Screen.controller.json", """{ "states": [ { "name": "Show", "clip": "Animations/UI/Show" } ] }""");
        var runtime = new EngineRuntime();
        runtime.AddModule(new AnimationLibrary(files));
        Animator animator = runtime.Scenes.CreateScene("UI").CreateObject("Screen").AddComponent<Animator>();

        animator.ControllerPath = "Animations/UI/Screen";

        // No step has run yet, so the length has to be available once the path is set.
        Assert.Equal(0.4f, animator.GetClipLength("Show"));
        Assert.Equal(0f, animator.GetClipLength("Hide"));
    }

    /// <summary>
    /// A smooth curve with flat ends follows 3t² - 2t³, so t = 0.25 gives 0.1875 - 0.03125 =
    /// 0.15625. Slopes of 1 at both ends make it a straight line, so 0.3 stays 0.3. A step curve
    /// holds the last key reached: 0.75 still reads the key at 0.5. Times outside the keys take the
    /// nearest end value, so a single key gives a constant.
    /// </summary>
    public static TheoryData<CurveInterpolation, CurveKey[], float, float> CurveCases => new()
    {
        { CurveInterpolation.Linear, [new(0f, 0f), new(1f, 10f)], 0.25f, 2.5f },
        { CurveInterpolation.Linear, [new(0f, 0f), new(1f, 10f)], -1f, 0f },
        { CurveInterpolation.Linear, [new(0f, 0f), new(1f, 10f)], 2f, 10f },
        { CurveInterpolation.Step, [new(0f, 1f), new(0.5f, 2f), new(1f, 3f)], 0.75f, 2f },
        { CurveInterpolation.Step, [new(0f, 1f), new(0.5f, 2f), new(1f, 3f)], 1f, 3f },
        { CurveInterpolation.Smooth, [new(0f, 0f, 0f, 0f), new(1f, 1f, 0f, 0f)], 0.5f, 0.5f },
        { CurveInterpolation.Smooth, [new(0f, 0f, 0f, 0f), new(1f, 1f, 0f, 0f)], 0.25f, 0.15625f },
        { CurveInterpolation.Smooth, [new(0f, 0f, 1f, 1f), new(1f, 1f, 1f, 1f)], 0.3f, 0.3f },
        { CurveInterpolation.Smooth, [new(0f, 0f), new(1f, 1f), new(2f, 0f)], 1f, 1f },
        { CurveInterpolation.Smooth, [new(5f, 7f)], 0f, 7f },
    };

    [Theory]
    [MemberData(nameof(CurveCases))]
    public void Curves_interpolate_between_keys_and_clamp_outside_them(CurveInterpolation interpolation, CurveKey[] keys, float time, float expected)
    {
        var curve = new PropertyCurve(interpolation, keys);

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Curve_keys_out_of_order_are_refused()
    {
        // The constructor itself refuses the keys, so a curve with falling times never reaches
        // Evaluate.
        Assert.Throws<ArgumentException>(() => new PropertyCurve(CurveInterpolation.Linear, new CurveKey(1f, 0f), new CurveKey(0.5f, 1f)));
    }

    /// <summary>
    /// StableHash.Of returns an int, so hashes above int.MaxValue come out negative: 0xe40c292c
    /// becomes -468965076. The unchecked cast keeps the bits.
    /// </summary>
    [Theory]
    [InlineData("", 0x811c9dc5u)]
    [InlineData("a", 0xe40c292cu)]
    [InlineData("foobar", 0xbf9cf968u)]
    public void Stable_hash_is_fnv1a_32(string text, uint expected)
    {
        Assert.Equal(unchecked((int)expected), StableHash.Of(text));
    }

    /// <summary>
    /// The names cover UTF-8 sequences of one to four bytes. A lone surrogate can't be encoded;
    /// Encoding.UTF8 writes the bytes of U+FFFD instead, and StableHash must match that.
    /// </summary>
    [Theory]
    [InlineData("Walking")]
    [InlineData("Café crème")]
    [InlineData("Кофе")]
    [InlineData("コーヒー☕")]
    [InlineData("\U0001F600 beans")]
    [InlineData("lone \uD800 surrogate")]
    public void Stable_hash_reads_the_utf8_encoding_of_the_name(string text)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            // 32-bit FNV-1a takes the XOR first and then multiplies by the prime; swapping the
            // steps gives another hash. The product has to wrap at 32 bits, hence unchecked.
            hash = unchecked((hash ^ b) * 16777619);
        }

        Assert.Equal(unchecked((int)hash), StableHash.Of(text));
    }
}
