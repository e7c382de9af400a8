using System.Globalization;

namespace Engine.Hosting;

/// <summary>What a run was asked to do on its command line.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }

    /// <summary>End the run after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>End the run once this much game time has passed.</summary>
    public double? Seconds { get; init; }

    /// <summary>PNG of the last frame, written by the window host.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Level number to start this run at, 1 being the first level.</summary>
    public int? Level { get; init; }

    /// <summary>Open the level hub instead of the current level.</summary>
    public bool Hub { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>Timed input to play, see <see cref="Input.InputScript"/>.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Content scene path ("Game/Scenes/MotionDemo") to open after the bootstrap scene instead of the usual first scene.</summary>
    public string? ScenePath { get; init; }
}

/// <summary>The outcome of reading a command line: options to run with, a request for help, or an error.</summary>
public sealed record CommandLineResult(GameOptions? Options, bool HelpRequested, string? Error)
{
    /// <summary>The process exit code when the run should not go ahead: 0 after help, 2 after a usage error.</summary>
    public int? ExitCode => Error != null ? 2 : HelpRequested ? 0 : null;
}

public static class CommandLine
{
    public const int UsageErrorExitCode = 2;

    public const string Usage = """
        Usage: Beanstead [options]

          --help             Show this text and exit.
          --headless         Run without a window or sound, at fixed 1/60 s steps, until the game
                             quits or --frames/--seconds end the run.
          --frames N         End the run after N frames.
          --seconds S        End the run after S seconds of game time.
          --screenshot FILE  Write a PNG of the last frame (window only).
          --level N          Start this run at level N (1 is the first level).
          --hub              Open the level hub.
          --data-dir DIR     Keep saves, settings and logs in DIR (also BEANSTEAD_DATA_DIR).
          --seed N           Seed the random number source.
          --script FILE      Play timed input from FILE (JSON lines or a JSON array).
          --scene PATH       Open the content scene PATH (such as Game/Scenes/MotionDemo) after the
                             bootstrap scene.

        """;

    /// <summary>Reads the arguments; options may also be written as --name=value.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h":
                    return new CommandLineResult(null, true, null);
                case "--headless" or "--hub" when inlineValue != null:
                    return Fail($"{name} takes no value");
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--hub":
                    options = options with { Hub = true };
                    break;
                case "--frames":
                case "--seconds":
                case "--screenshot":
                case "--level":
                case "--data-dir":
                case "--seed":
                case "--script":
                case "--scene":
                    string? value = inlineValue ?? (i + 1 < args.Count ? args[++i] : null);
                    if (value == null || (inlineValue == null && value.StartsWith("--", StringComparison.Ordinal)))
                    {
                        return Fail($"{name} needs a value");
                    }

                    string? error = Apply(ref options, name, value);
                    if (error != null)
                    {
                        return Fail(error);
                    }

                    break;
                default:
                    return Fail($"unknown option {arg}");
            }
        }

        return new CommandLineResult(options, false, null);
    }

    /// <summary>Parses and prints help or the error with the usage; returns the options to run with, or null and the exit code.</summary>
    public static GameOptions? ParseOrExit(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        CommandLineResult result = Parse(args);
        exitCode = result.ExitCode ?? 0;
        if (result.HelpRequested)
        {
            output.Write(Usage);
        }
        else if (result.Error != null)
        {
            error.WriteLine("Beanstead: " + result.Error);
            error.Write(Usage);
        }

        return result.Options;
    }

    private static CommandLineResult Fail(string error) => new(null, false, error);

    private static string? Apply(ref GameOptions options, string name, string value)
    {
        switch (name)
        {
            case "--frames":
                if (!TryPositiveInt(value, out int frames))
                {
                    return $"--frames needs a whole number above 0, not '{value}'";
                }

                options = options with { Frames = frames };
                return null;
            case "--seconds":
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
                    || !double.IsFinite(seconds) || seconds <= 0)
                {
                    return $"--seconds needs a number of seconds above 0, not '{value}'";
                }

                options = options with { Seconds = seconds };
                return null;
            case "--level":
                if (!TryPositiveInt(value, out int level))
                {
                    return $"--level needs a level number of 1 or more, not '{value}'";
                }

                options = options with { Level = level };
                return null;
            case "--seed":
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                {
                    return $"--seed needs a whole number, not '{value}'";
                }

                options = options with { Seed = seed };
                return null;
            case "--screenshot":
                if (value.Length == 0)
                {
                    return "--screenshot needs a file name";
                }

                options = options with { ScreenshotPath = value };
                return null;
            case "--data-dir":
                if (value.Length == 0)
                {
                    return "--data-dir needs a folder";
                }

                options = options with { DataDir = value };
                return null;
            case "--scene":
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
            default:
                if (value.Length == 0)
                {
                    return "--script needs a file name";
                }

                options = options with { ScriptPath = value };
                return null;
        }
    }

    private static bool TryPositiveInt(string value, out int result)
        => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result > 0;
}
