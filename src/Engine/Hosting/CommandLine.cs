using System.Globalization;

namespace Engine.Hosting;

/// <summary>What a run asked of its host on the command line; the game reads its own options from the rest.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }

    /// <summary>End the run after this many frames.</summary>
    public int? Frames { get; init; }

    /// <summary>End the run once this much game time has passed.</summary>
    public double? Seconds { get; init; }

    /// <summary>PNG of the last frame, written by the window host.</summary>
    public string? ScreenshotPath { get; init; }

    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    /// <summary>Timed input to play, see <see cref="Input.InputScript"/>.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>File that gets one line of costs per frame, see <see cref="FrameTimesFile"/>.</summary>
    public string? FrameTimesPath { get; init; }
}

/// <summary>
/// The outcome of reading a command line: the host's options and the arguments left for the game, a request
/// for help, or an error.
/// </summary>
public sealed record CommandLineResult(GameOptions? Options, IReadOnlyList<string> GameArguments, bool HelpRequested, string? Error)
{
    /// <summary>The process exit code when the run should not go ahead: 0 after help, 2 after a usage error.</summary>
    public int? ExitCode => Error != null ? 2 : HelpRequested ? 0 : null;
}

/// <summary>
/// Walks a command line one option at a time; an option's value follows it ("--frames 3") or is joined to it
/// ("--frames=3"). Hosts and games read their options with it, so both accept the same forms.
/// </summary>
public sealed class ArgumentReader(IReadOnlyList<string> args)
{
    private int next;

    /// <summary>The current argument as written.</summary>
    public string Current { get; private set; } = "";

    /// <summary>The current option's name: "--frames" of "--frames=3".</summary>
    public string Name { get; private set; } = "";

    /// <summary>The value written after "=", if any.</summary>
    public string? InlineValue { get; private set; }

    public bool MoveNext()
    {
        if (next >= args.Count)
        {
            return false;
        }

        Current = args[next++];
        int equals = Current.IndexOf('=');
        bool joined = Current.StartsWith("--", StringComparison.Ordinal) && equals > 2;
        Name = joined ? Current[..equals] : Current;
        InlineValue = joined ? Current[(equals + 1)..] : null;
        return true;
    }

    /// <summary>The current option's value: the joined one, else the next argument unless that is an option itself.</summary>
    public bool TryTakeValue(out string value)
    {
        if (InlineValue != null)
        {
            value = InlineValue;
            return true;
        }

        if (next < args.Count && !args[next].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[next++];
            return true;
        }

        value = "";
        return false;
    }
}

/// <summary>
/// Reads the options every host understands and hands the rest, in order, to the game. The usage text names
/// the game and lists the host's options followed by the game's own.
/// </summary>
public sealed class CommandLine
{
    public const int UsageErrorExitCode = 2;

    private readonly GameIdentity identity;

    /// <param name="identity">The game's name and the variable that moves its data folder, for the usage text.</param>
    /// <param name="gameOptionsHelp">The game's own option lines, indented and aligned like the host's.</param>
    public CommandLine(GameIdentity identity, string gameOptionsHelp = "")
    {
        this.identity = identity;
        Usage = $"""
            Usage: {identity.ProductName} [options]

              --help             Show this text and exit.
              --headless         Run without a window or sound, at fixed 1/60 s steps, until the game
                                 quits or --frames/--seconds end the run.
              --frames N         End the run after N frames.
              --seconds S        End the run after S seconds of game time.
              --screenshot FILE  Write a PNG of the last frame (window only).
              --data-dir DIR     Keep saves, settings and logs in DIR (also {identity.DataDirVariable}).
              --seed N           Seed the random number source.
              --script FILE      Play timed input from FILE (JSON lines or a JSON array).
              --frame-times FILE Write one line per frame to FILE: milliseconds per phase, managed
                                 bytes allocated, awake bodies and draw calls (tab-separated).

            """;
        if (gameOptionsHelp.Length > 0)
        {
            Usage += gameOptionsHelp.ReplaceLineEndings("\n").TrimEnd('\n') + "\n";
        }
    }

    public string Usage { get; }

    /// <summary>Reads the host's options; anything else goes to <see cref="CommandLineResult.GameArguments"/> unread.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args)
    {
        var options = new GameOptions();
        var rest = new List<string>();
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string name = reader.Name;
            switch (name)
            {
                case "--help" or "-h":
                    return new CommandLineResult(null, [], true, null);
                case "--headless" when reader.InlineValue != null:
                    return Fail($"{name} takes no value");
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" or "--seconds" or "--screenshot" or "--data-dir" or "--seed" or "--script" or "--frame-times":
                    if (!reader.TryTakeValue(out string value))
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
                    rest.Add(reader.Current);
                    break;
            }
        }

        return new CommandLineResult(options, rest, false, null);
    }

    /// <summary>The error line and the usage, as a usage error prints them.</summary>
    public string UsageError(string error) => $"{identity.ProductName}: {error}\n{Usage}";

    /// <summary>
    /// Parses the host's options and lets <paramref name="readGameArguments"/> read the rest (it returns an error,
    /// or null); prints help, or the error with the usage. Returns the options to run with, or null and the exit code.
    /// </summary>
    public GameOptions? ParseOrExit(
        IReadOnlyList<string> args, Func<IReadOnlyList<string>, string?> readGameArguments, TextWriter output, TextWriter error, out int exitCode)
    {
        CommandLineResult result = Parse(args);
        if (result is { Options: not null, Error: null } && readGameArguments(result.GameArguments) is { } gameError)
        {
            result = Fail(gameError);
        }

        exitCode = result.ExitCode ?? 0;
        if (result.HelpRequested)
        {
            output.Write(Usage);
        }
        else if (result.Error != null)
        {
            error.Write(UsageError(result.Error));
        }

        return result.Options;
    }

    /// <summary>As <see cref="ParseOrExit(IReadOnlyList{string}, Func{IReadOnlyList{string}, string?}, TextWriter, TextWriter, out int)"/> for a game with no options of its own.</summary>
    public GameOptions? ParseOrExit(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
        => ParseOrExit(args, rest => rest.Count > 0 ? $"unknown option {rest[0]}" : null, output, error, out exitCode);

    private static CommandLineResult Fail(string error) => new(null, [], false, error);

    private static string? Apply(ref GameOptions options, string name, string value)
    {
        switch (name)
        {
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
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
            case "--frame-times":
                if (value.Length == 0)
                {
                    return "--frame-times needs a file name";
                }

                options = options with { FrameTimesPath = value };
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
}
