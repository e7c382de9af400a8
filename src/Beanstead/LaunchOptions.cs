using System.Globalization;
using Engine.Hosting;

namespace Beanstead;

/// <summary>Where a run starts, as asked on the command line; the host leaves these options to the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>The options' lines in --help, after the host's.</summary>
    public const string Help = """
          --level N          Start this run at level N (1 is the first level).
          --hub              Open the level hub.
          --scene PATH       Open the content scene PATH (such as Game/Scenes/MotionDemo) after the
                             bootstrap scene.

        """;

    /// <summary>Level number to start this run at, 1 being the first level.</summary>
    public int? Level { get; init; }

    /// <summary>Open the level hub instead of the current level.</summary>
    public bool Hub { get; init; }

    /// <summary>Content scene path ("Game/Scenes/MotionDemo") to open after the bootstrap scene instead of the usual first scene.</summary>
    public string? ScenePath { get; init; }

    /// <summary>Reads the arguments the host left; returns the usage error, or null.</summary>
    public static string? Read(IReadOnlyList<string> args, out LaunchOptions options)
    {
        options = new LaunchOptions();
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string name = reader.Name;
            switch (name)
            {
                case "--hub" when reader.InlineValue != null:
                    return "--hub takes no value";
                case "--hub":
                    options = options with { Hub = true };
                    break;
                case "--level" or "--scene":
                    if (!reader.TryTakeValue(out string value))
                    {
                        return $"{name} needs a value";
                    }

                    string? error = name == "--level" ? ReadLevel(value, ref options) : ReadScene(value, ref options);
                    if (error != null)
                    {
                        return error;
                    }

                    break;
                default:
                    return $"unknown option {reader.Current}";
            }
        }

        return null;
    }

    private static string? ReadLevel(string value, ref LaunchOptions options)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level <= 0)
        {
            return $"--level needs a level number of 1 or more, not '{value}'";
        }

        options = options with { Level = level };
        return null;
    }

    private static string? ReadScene(string value, ref LaunchOptions options)
    {
        // Only a plain path inside content/: no rooted paths, "." or ".." parts, or file extension.
        string scene = value.Trim().Replace('\\', '/');
        if (scene.Length == 0 || scene.StartsWith('/') || scene.Contains(':', StringComparison.Ordinal)
            || scene.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            || scene.Split('/').Any(part => part.Length == 0 || part == "." || part == ".."))
        {
            return $"--scene needs a scene path inside content/ such as Game/Scenes/MotionDemo, not '{value}'";
        }

        options = options with { ScenePath = scene };
        return null;
    }
}
