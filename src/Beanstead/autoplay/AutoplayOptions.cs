using System.Globalization;

namespace Beanstead.Autoplay;

/// <summary>
/// The command-line options of the built-in player and the balance report. They are taken out of the
/// arguments before the engine reads the rest, so the engine's own options stay as they are.
/// </summary>
public sealed record AutoplayOptions
{
    public const string Usage = """
          --autoplay         Let the built-in player play: it steers, trades, serves, buys and clicks
                             through the dialogues and screens like a person.
          --autoplay-decline With --autoplay: decline gifts and upgrades that ask for a sponsor break
                             (by default the player takes them and waits the break out).
          --autoplay-cafes N With --autoplay: end the run once N cafés are finished and the next one has
                             started.
          --report FILE.csv  Write the balance report: a row per game second, and FILE.summary.txt with
                             the times to the first purchase, each day's end and the finish.

        """;

    /// <summary>Game minutes without any progress after which the player counts as stuck.</summary>
    public const double DefaultStuckMinutes = 3;

    public bool Enabled { get; init; }

    public bool DeclineBreaks { get; init; }

    public int? Cafes { get; init; }

    public string? ReportPath { get; init; }

    public double StuckMinutes { get; init; } = DefaultStuckMinutes;

    /// <summary>True when anything of this feature was asked for.</summary>
    public bool IsUsed => Enabled || ReportPath != null;

    /// <summary>
    /// Takes this feature's options out of <paramref name="args"/>; <paramref name="rest"/> gets the others in order.
    /// Returns null and an error for a malformed option.
    /// </summary>
    public static AutoplayOptions? Extract(IReadOnlyList<string> args, out string[] rest, out string? error)
    {
        var options = new AutoplayOptions();
        var others = new List<string>(args.Count);
        error = null;
        rest = [];
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int equals = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
            }

            switch (name)
            {
                case "--autoplay" or "--autoplay-decline" when inline != null:
                    error = $"{name} takes no value";
                    return null;
                case "--autoplay":
                    options = options with { Enabled = true };
                    break;
                case "--autoplay-decline":
                    options = options with { DeclineBreaks = true };
                    break;
                case "--autoplay-cafes":
                case "--report":
                    string? value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                    if (string.IsNullOrEmpty(value) || (inline == null && value.StartsWith("--", StringComparison.Ordinal)))
                    {
                        error = $"{name} needs a value";
                        return null;
                    }

                    if (name == "--report")
                    {
                        options = options with { ReportPath = value };
                    }
                    else if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int cafes) && cafes > 0)
                    {
                        options = options with { Cafes = cafes };
                    }
                    else
                    {
                        error = $"--autoplay-cafes needs a whole number above 0, not '{value}'";
                        return null;
                    }

                    break;
                default:
                    others.Add(arg);
                    break;
            }
        }

        if ((options.DeclineBreaks || options.Cafes != null) && !options.Enabled)
        {
            error = "--autoplay-decline and --autoplay-cafes only work with --autoplay";
            return null;
        }

        rest = [.. others];
        return options;
    }

    /// <summary>The summary's file beside the report: "run.csv" gives "run.summary.txt".</summary>
    public static string SummaryPath(string reportPath)
    {
        string directory = Path.GetDirectoryName(reportPath) ?? "";
        return Path.Combine(directory, Path.GetFileNameWithoutExtension(reportPath) + ".summary.txt");
    }
}
