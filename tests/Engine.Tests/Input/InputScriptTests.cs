/*
 * Checks how InputScript turns text into timed entries and how a headless run plays them back. The
 * Lines script feeds both the parsing test and the playback test, so a changed entry there changes
 * what both expect. Malformed text must raise InputScriptException with a message that opens with
 * the source and the place. For playback the application carries the script, and a Recorder module
 * in the input phase notes what InputState shows in each frame. The last test sends a temporary
 * file through the ScriptPath option to the same parser.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Tests.Hosting;

namespace Engine.Tests.Input;

public class InputScriptTests
{
    /// <summary>
    /// Untidy on purpose: the 0.25 s entries come after the 1.0 s one, there is a blank line and
    /// two comment styles, and key and button names vary in case.
    /// </summary>
    private const string Lines = """
        # a drag from the middle to the right, then a key tap
        {"time": 0.5, "press": [640, 360]}
        {"time": 0.5, "move": [700, 300]}

        {"time": 1.0, "release": [800, 100]}
        // same time as the release above, written first: order by time keeps file order for ties
        {"time": 0.25, "keyDown": "space"}
        {"time": 0.25, "keyUp": "Space"}
        {"time": 2, "keyDown": "7"}
        {"time": 3, "buttonDown": "dpaddown"}
        {"time": 3, "scroll": -2}
        """;

    [Fact]
    public void Json_lines_and_an_array_read_the_same()
    {
        InputScript fromLines = InputScript.Parse(Lines);
        // The array form ends with a comma after its last entry, which the parser must accept.
        InputScript fromArray = InputScript.Parse("""
            [
              {"time": 0.5, "press": [640, 360]},
              {"time": 0.5, "move": [700, 300]},
              {"time": 1.0, "release": [800, 100]},
              {"time": 0.25, "keyDown": "space"},
              {"time": 0.25, "keyUp": "Space"},
              {"time": 2, "keyDown": "7"},
              {"time": 3, "buttonDown": "dpaddown"},
              {"time": 3, "scroll": -2},
            ]
            """);

        // Sorted by time, with ties in file order: key down before key up at 0.25 s, press before
        // move at 0.5 s. Positions are still the script's own, measured from the top; y is turned
        // only in playback. The name "7" stands for Key.Digit7.
        ScriptedInput[] expected =
        [
            new(0.25, ScriptedInputKind.KeyDown, default, Key.Space),
            new(0.25, ScriptedInputKind.KeyUp, default, Key.Space),
            new(0.5, ScriptedInputKind.Press, new Vector2(640, 360), Key.None),
            new(0.5, ScriptedInputKind.Move, new Vector2(700, 300), Key.None),
            new(1.0, ScriptedInputKind.Release, new Vector2(800, 100), Key.None),
            new(2.0, ScriptedInputKind.KeyDown, default, Key.Digit7),
            new(3.0, ScriptedInputKind.ButtonDown, default, Key.None, GamepadButton.DPadDown),
            new(3.0, ScriptedInputKind.Scroll, default, Key.None, Notches: -2f),
        ];
        Assert.Equal(expected, fromLines.Entries);
        Assert.Equal(expected, fromArray.Entries);
    }

    [Theory]
    [InlineData("{\"press\": [1, 2]}", "s:1: \"time\"")]
    [InlineData("{\"time\": -1, \"press\": [1, 2]}", "s:1: \"time\"")]
    [InlineData("\n{\"time\": 1}", "s:2: no action")]
    [InlineData("{\"time\": 1, \"press\": [1]}", "s:1: \"press\" must be [x, y]")]
    [InlineData("{\"time\": 1, \"tap\": [1, 2]}", "s:1: unknown field \"tap\"")]
    [InlineData("{\"time\": 1, \"press\": [1, 2], \"release\": [1, 2]}", "s:1: one action per entry")]
    [InlineData("{\"time\": 1, \"keyDown\": \"Hyper\"}", "s:1: \"keyDown\" must be a key name")]
    [InlineData("{\"time\": 1, \"keyDown\": \"12\"}", "s:1: \"keyDown\" must be a key name")]
    [InlineData("{\"time\": 1, \"buttonUp\": \"Turbo\"}", "s:1: \"buttonUp\" must be a gamepad button name")]
    [InlineData("{\"time\": 1, \"scroll\": 0}", "s:1: \"scroll\" must be a number of wheel notches")]
    [InlineData("{\"time\": 1, ", "s:1: ")]
    [InlineData("[{\"time\": 1, \"move\": [1, 2]}, 5]", "s: entry 2: expected an object")]
    public void Malformed_scripts_name_the_place_and_the_fault(string text, string expectedStart)
    {
        var exception = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "s"));
        // Only the start is compared, so the wording after it may change; for the cut-off JSON
        // just the place is fixed.
        Assert.StartsWith(expectedStart, exception.Message);
    }

    [Fact]
    public void The_headless_host_plays_a_script_on_game_time_with_y_turned_up()
    {
        using var capture = Log.Capture();
        var app = new GameApplication(TestGame.Identity, new GameOptions { Seed = 1 }, _ => { }, new DataFolder(Path.GetTempPath()))
        {
            // Set while the application is built, before the host starts and steps it.
            Script = InputScript.Parse(Lines),
        };
        var host = new HeadlessHost(app);
        var seen = new List<(int Frame, PointerEvent Event)>();
        var keyFrames = new List<(int Frame, Key Key, bool Pressed, bool Down)>();
        // Added once Start has put the standard modules in place, so InputState has already taken
        // in the frame's input when the recorder runs. It has to read in that same frame, because
        // events and press flags last for one frame.
        host.Start().AddModule(new Recorder(app.Input, app.Runtime.Time, seen, keyFrames), FramePhase.Input);

        // 150 frames are 2.5 s, so the button and scroll entries at 3 s are not reached.
        host.Run(150);

        // 0.5 s is frame 30 and 1.0 s frame 60 at 1/60 s; the screen is 720 high.
        Assert.Equal(
            [
                (30, new PointerEvent(PointerEventKind.Press, new Vector2(640, 360))),
                (30, new PointerEvent(PointerEventKind.Move, new Vector2(700, 420))),
                (60, new PointerEvent(PointerEventKind.Release, new Vector2(800, 620))),
            ],
            seen);
        // Space goes down and up at 0.25 s, frame 15, so it counts as pressed but no longer down.
        // Digit7 goes down at 2 s, frame 120, and the script has no release for it, so both flags
        // are true.
        Assert.Equal([(15, Key.Space, true, false), (120, Key.Digit7, true, true)], keyFrames);
    }

    [Fact]
    public void A_script_file_given_on_the_command_line_is_loaded_or_fails_loudly()
    {
        // A fresh name for each run keeps test runs on one machine from sharing the file.
        string path = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            File.WriteAllText(path, "{\"time\": 0, \"press\": [1, 2]}\n");
            var app = new GameApplication(TestGame.Identity, new GameOptions { ScriptPath = path }, _ => { }, new DataFolder(Path.GetTempPath()));
            // The constructor alone loads the script; the application is not started here.
            Assert.Single(app.Script!.Entries);

            File.WriteAllText(path, "{\"time\": 0, \"press\": 1}\n");
            var exception = Assert.Throws<InputScriptException>(() => new GameApplication(TestGame.Identity, new GameOptions { ScriptPath = path }, _ => { }));
            // The path takes the place of the source name that Parse is given directly in the test
            // above.
            Assert.StartsWith(path + ":1:", exception.Message);
        }
        finally
        {
            File.Delete(path);
        }

        // The file is deleted by now, so this covers a missing script: it must surface as
        // InputScriptException, not as a plain file error.
        Assert.Throws<InputScriptException>(() => new GameApplication(TestGame.Identity, new GameOptions { ScriptPath = path }, _ => { }));
    }

    private sealed class Recorder(
        InputState input,
        GameClock clock,
        List<(int, PointerEvent)> seen,
        List<(int, Key, bool, bool)> keys) : IFrameModule
    {
        public void Run(FramePhase phase, float deltaTime)
        {
            foreach (PointerEvent e in input.PointerEvents)
            {
                seen.Add((clock.FrameCount, e));
            }

            // Enum values come in numeric order, so Skip(1) drops the lowest one. Keys pressed in
            // the same frame are therefore recorded in enum order, not in the order they were
            // pressed.
            foreach (Key key in Enum.GetValues<Key>().Skip(1))
            {
                if (input.WasKeyPressed(key))
                {
                    keys.Add((clock.FrameCount, key, true, input.IsKeyDown(key)));
                }
            }
        }
    }
}
