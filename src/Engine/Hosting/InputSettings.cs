using System.Numerics;
using Engine.Input;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// The "input" section of the desktop settings: the keys that steer (by key name) and the gamepad stick's
/// dead zone. <see cref="Resolve"/> turns it into bindings, falling back to the defaults when it is unusable.
/// </summary>
public sealed record InputSettings
{
    public const string Section = "input";
    public const float DefaultStickDeadZone = 0.2f;

    public string[] Up { get; init; } = ["W", "Up"];

    public string[] Down { get; init; } = ["S", "Down"];

    public string[] Left { get; init; } = ["A", "Left"];

    public string[] Right { get; init; } = ["D", "Right"];

    /// <summary>Stick deflections shorter than this (0..1) count as none.</summary>
    public float StickDeadZone { get; init; } = DefaultStickDeadZone;

    /// <summary>The section of <paramref name="settings"/> as bindings; defaults and a logged error when it is unusable.</summary>
    public static SteeringBindings Load(DesktopSettings settings) => settings.Get<InputSettings>(Section).Resolve();

    public SteeringBindings Resolve()
    {
        if (TryKeys(Up, out Key[] up) && TryKeys(Down, out Key[] down) && TryKeys(Left, out Key[] left) && TryKeys(Right, out Key[] right)
            && StickDeadZone is >= 0f and < 1f)
        {
            return new SteeringBindings(up, down, left, right, StickDeadZone);
        }

        Log.Error("Can't read section {0} of desktop settings: a key name is unknown or the stick dead zone is outside 0..1. Using defaults.", Section);
        return SteeringBindings.Default;
    }

    private static bool TryKeys(string[]? names, out Key[] keys)
    {
        keys = [];
        if (names == null)
        {
            return false;
        }

        var list = new List<Key>(names.Length);
        foreach (string name in names)
        {
            if (!Enum.TryParse(name, ignoreCase: true, out Key key) || key == Key.None || !Enum.IsDefined(key))
            {
                return false;
            }

            list.Add(key);
        }

        keys = [.. list];
        return true;
    }
}

/// <summary>Resolved steering keys and stick dead zone; the game reads it as an engine module.</summary>
public sealed class SteeringBindings(Key[] up, Key[] down, Key[] left, Key[] right, float stickDeadZone)
{
    public static SteeringBindings Default { get; } = new InputSettings().Resolve();

    public float StickDeadZone { get; } = stickDeadZone;

    public IReadOnlyList<Key> Up => up;

    public IReadOnlyList<Key> Down => down;

    public IReadOnlyList<Key> Left => left;

    public IReadOnlyList<Key> Right => right;

    /// <summary>The steering wanted by the held keys, or else by the stick: x right, y up, at most 1 long.</summary>
    public Vector2 Steering(InputState input)
    {
        var keys = new Vector2(
            (AnyDown(input, right) ? 1f : 0f) - (AnyDown(input, left) ? 1f : 0f),
            (AnyDown(input, up) ? 1f : 0f) - (AnyDown(input, down) ? 1f : 0f));
        if (keys != Vector2.Zero)
        {
            return Vector2.Normalize(keys);
        }

        return ApplyDeadZone(input.LeftStick, StickDeadZone);
    }

    /// <summary>A radial dead zone that rescales the rest, so the stick still reaches full deflection at its rim.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (length <= deadZone || length == 0f || !float.IsFinite(length))
        {
            return Vector2.Zero;
        }

        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    private static bool AnyDown(InputState input, Key[] keys)
    {
        foreach (Key key in keys)
        {
            if (input.IsKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }
}
