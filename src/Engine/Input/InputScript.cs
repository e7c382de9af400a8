using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Hosting;

namespace Engine.Input;

/// <summary>Conversions between device pixels (y down from the top, as in screenshots) and the game's y-up pixels.</summary>
public static class ScreenSpace
{
    /// <summary>A point measured from the top-left corner, as devices and screenshots measure, in y-up pixels.</summary>
    public static Vector2 FromTopLeft(float x, float y, float screenHeight) => new(x, screenHeight - y);

    public static Vector2 ToTopLeft(Vector2 yUp, float screenHeight) => new(yUp.X, screenHeight - yUp.Y);
}

public enum ScriptedInputKind
{
    Press,
    Move,
    Release,
    KeyDown,
    KeyUp,
    ButtonDown,
    ButtonUp,
    Scroll,
}

/// <summary>
/// One scripted input: at game time <see cref="Time"/>, a pointer event at a point measured from the top, a key, a
/// gamepad button, or a turn of the mouse wheel by <see cref="Notches"/>.
/// </summary>
public readonly record struct ScriptedInput(double Time, ScriptedInputKind Kind, Vector2 TopLeftPosition, Key Key, GamepadButton Button = GamepadButton.None, float Notches = 0f);

public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Timed input read from a file, for runs that must play the same way every time. The file is a JSON array of
/// entries or one entry per line (blank lines and lines starting with // or # are skipped). Each entry has
/// "time" (seconds of game time since start-up) and one action:
/// <code>
/// {"time": 0.5, "press": [640, 360]}
/// {"time": 0.8, "move": [800, 360]}
/// {"time": 1.0, "release": [800, 360]}
/// {"time": 1.5, "keyDown": "Space"}
/// {"time": 1.6, "keyUp": "Space"}
/// {"time": 2.0, "buttonDown": "A"}
/// {"time": 2.1, "buttonUp": "A"}
/// {"time": 2.5, "scroll": -1}
/// </code>
/// Pointer positions are pixels measured from the top-left corner of the window, as in a screenshot; they are
/// turned into the game's y-up pixels when played. Key names are the members of <see cref="Key"/> (any case);
/// a single digit stands for its Digit key. Button names are the members of <see cref="GamepadButton"/>; a scroll
/// turns the mouse wheel by that many notches (positive is up) where the pointer last was. Entries play in time order, entries with equal times in file order.
/// </summary>
public sealed class InputScript
{
    private const string Actions = "press, move, release, keyDown, keyUp, buttonDown, buttonUp or scroll";

    private static readonly JsonDocumentOptions documentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public InputScript(IEnumerable<ScriptedInput> entries)
    {
        // OrderBy is stable, so equal times keep their written order.
        Entries = [.. entries.OrderBy(e => e.Time)];
    }

    public IReadOnlyList<ScriptedInput> Entries { get; }

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"Can't read input script {path}: {exception.Message}");
        }

        return Parse(text, path);
    }

    public static InputScript Parse(string text, string source = "script")
    {
        var entries = new List<ScriptedInput>();
        if (text.TrimStart().StartsWith('['))
        {
            JsonArray array;
            try
            {
                array = JsonNode.Parse(text, documentOptions: documentOptions) as JsonArray
                    ?? throw new InputScriptException($"{source}: expected a JSON array of entries");
            }
            catch (JsonException exception)
            {
                throw new InputScriptException($"{source}: {exception.Message}");
            }

            for (int i = 0; i < array.Count; i++)
            {
                entries.Add(ReadEntry(array[i], $"{source}: entry {i + 1}"));
            }
        }
        else
        {
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                string line = lines[i].Trim();
                if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#'))
                {
                    continue;
                }

                string where = $"{source}:{i + 1}";
                JsonNode? node;
                try
                {
                    node = JsonNode.Parse(line, documentOptions: documentOptions);
                }
                catch (JsonException exception)
                {
                    throw new InputScriptException($"{where}: {exception.Message}");
                }

                entries.Add(ReadEntry(node, where));
            }
        }

        return new InputScript(entries);
    }

    private static ScriptedInput ReadEntry(JsonNode? node, string where)
    {
        if (node is not JsonObject entry)
        {
            throw new InputScriptException($"{where}: expected an object such as {{\"time\": 1, \"press\": [640, 360]}}");
        }

        if (!TryNumber(entry["time"], out double time) || time < 0 || !double.IsFinite(time))
        {
            throw new InputScriptException($"{where}: \"time\" must be a number of seconds, 0 or more");
        }

        ScriptedInput? result = null;
        foreach ((string name, JsonNode? value) in entry)
        {
            ScriptedInputKind kind;
            switch (name)
            {
                case "time":
                    continue;
                case "press":
                    kind = ScriptedInputKind.Press;
                    break;
                case "move":
                    kind = ScriptedInputKind.Move;
                    break;
                case "release":
                    kind = ScriptedInputKind.Release;
                    break;
                case "keyDown":
                    kind = ScriptedInputKind.KeyDown;
                    break;
                case "keyUp":
                    kind = ScriptedInputKind.KeyUp;
                    break;
                case "buttonDown":
                    kind = ScriptedInputKind.ButtonDown;
                    break;
                case "buttonUp":
                    kind = ScriptedInputKind.ButtonUp;
                    break;
                case "scroll":
                    kind = ScriptedInputKind.Scroll;
                    break;
                default:
                    throw new InputScriptException($"{where}: unknown field \"{name}\" (expected {Actions})");
            }

            if (result != null)
            {
                throw new InputScriptException($"{where}: one action per entry");
            }

            result = kind switch
            {
                ScriptedInputKind.KeyDown or ScriptedInputKind.KeyUp => new ScriptedInput(time, kind, default, ReadKey(value, name, where)),
                ScriptedInputKind.ButtonDown or ScriptedInputKind.ButtonUp => new ScriptedInput(time, kind, default, Key.None, ReadButton(value, name, where)),
                ScriptedInputKind.Scroll => new ScriptedInput(time, kind, default, Key.None, Notches: ReadNotches(value, name, where)),
                _ => new ScriptedInput(time, kind, ReadPoint(value, name, where), Key.None),
            };
        }

        return result ?? throw new InputScriptException($"{where}: no action (expected {Actions})");
    }

    private static GamepadButton ReadButton(JsonNode? value, string name, string where)
    {
        string? text = value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (text != null && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: true, out GamepadButton button) && button != GamepadButton.None)
        {
            return button;
        }

        throw new InputScriptException($"{where}: \"{name}\" must be a gamepad button name such as \"A\", \"B\" or \"DPadDown\"");
    }

    private static float ReadNotches(JsonNode? value, string name, string where)
    {
        if (TryNumber(value, out double notches) && double.IsFinite(notches) && notches != 0)
        {
            return (float)notches;
        }

        throw new InputScriptException($"{where}: \"{name}\" must be a number of wheel notches other than 0 (positive is up)");
    }

    private static Vector2 ReadPoint(JsonNode? value, string name, string where)
    {
        if (value is JsonArray { Count: 2 } pair && TryNumber(pair[0], out double x) && TryNumber(pair[1], out double y)
            && double.IsFinite(x) && double.IsFinite(y))
        {
            return new Vector2((float)x, (float)y);
        }

        throw new InputScriptException($"{where}: \"{name}\" must be [x, y] in pixels from the top-left corner");
    }

    private static Key ReadKey(JsonNode? value, string name, string where)
    {
        string? text = value is JsonValue v && v.TryGetValue(out string? s) ? s : null;
        if (text is { Length: 1 } && char.IsAsciiDigit(text[0]))
        {
            text = "Digit" + text;
        }

        if (text != null && !int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)
            && Enum.TryParse(text, ignoreCase: true, out Key key) && key != Key.None)
        {
            return key;
        }

        throw new InputScriptException($"{where}: \"{name}\" must be a key name such as \"Space\", \"A\" or \"F1\"");
    }

    private static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.TryGetValue(out value);
    }
}

/// <summary>Plays an <see cref="InputScript"/> by game time; identical in every host.</summary>
public sealed class ScriptPlayer : IInputSource
{
    // Game time sums float frame steps; forgive their rounding so an entry at 0.5 s plays on frame 30 at 1/60 s.
    private const double Tolerance = 1e-6;

    private readonly InputScript script;
    private readonly GameClock clock;
    private readonly DeviceInfo device;
    private int next;

    public ScriptPlayer(InputScript script, GameClock clock, DeviceInfo device)
    {
        this.script = script;
        this.clock = clock;
        this.device = device;
    }

    public bool IsFinished => next >= script.Entries.Count;

    public void Poll(InputState input)
    {
        double now = clock.Time + Tolerance;
        while (next < script.Entries.Count && script.Entries[next].Time <= now)
        {
            ScriptedInput entry = script.Entries[next++];
            Vector2 position = ScreenSpace.FromTopLeft(entry.TopLeftPosition.X, entry.TopLeftPosition.Y, device.ScreenHeight);
            switch (entry.Kind)
            {
                case ScriptedInputKind.Press:
                    input.QueuePointer(PointerEventKind.Press, position);
                    break;
                case ScriptedInputKind.Move:
                    input.QueuePointer(PointerEventKind.Move, position);
                    break;
                case ScriptedInputKind.Release:
                    input.QueuePointer(PointerEventKind.Release, position);
                    break;
                case ScriptedInputKind.KeyDown:
                    input.QueueKey(entry.Key, true);
                    break;
                case ScriptedInputKind.KeyUp:
                    input.QueueKey(entry.Key, false);
                    break;
                case ScriptedInputKind.ButtonDown:
                    input.QueueButton(entry.Button, true);
                    break;
                case ScriptedInputKind.ButtonUp:
                    input.QueueButton(entry.Button, false);
                    break;
                case ScriptedInputKind.Scroll:
                    input.QueueScroll(entry.Notches);
                    break;
            }
        }
    }
}
