/*
 * Checks how a command line is divided between host and game and how bad input ends the run. Parse
 * is static and returns the host's options with the leftover arguments, while ParseOrExit on the
 * shared Line also writes messages and sets an exit code. Null options mean the run should not
 * start: code 2 marks a usage error and code 0 a request for help. Writers are passed in, so the
 * tests read the text without touching the console.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// The usage ends with this text exactly as given, so it brings its own indent and line break.
    /// </summary>
    private const string ColourHelp = "  --colour NAME      Paint everything NAME.\n";

    private static readonly CommandLine Line = new(TestGame.Identity, ColourHelp);

    /// <summary>
    /// No game parser is passed here, so words the host doesn't know are errors, whereas Parse
    /// would hand them on as GameArguments. The other cases are missing or empty values, an option
    /// standing where a value belongs, numbers that don't parse or are out of range (99999999999
    /// exceeds 32 bits), and a value given to the plain switch --headless.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("level", "3")]
    [InlineData("--frames")]
    [InlineData("--frames", "--headless")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds", "-1")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seed", "12x")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir=")]
    [InlineData("--headless=yes")]
    [InlineData("--script", "--frames", "3")]
    [InlineData("--frame-times")]
    [InlineData("--frame-times=")]
    public void Unknown_or_malformed_options_exit_with_code_2_and_the_usage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        GameOptions? options = Line.ParseOrExit(args, output, error, out int exitCode);

        Assert.Null(options);
        Assert.Equal(2, exitCode);
        Assert.StartsWith("Probe: ", error.ToString());
        // The message comes first and the whole usage last, all on the error writer. The normal
        // output must stay empty.
        Assert.EndsWith("\n" + Line.Usage, error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void The_host_reads_its_options_and_hands_the_rest_to_the_game_in_order()
    {
        // Host and game options are mixed on purpose, in both the "--name value" and
        // "--name=value" forms. The -7 after --seed is a value despite its dash, and "red" must
        // stay right behind --colour so that the game can pair them.
        CommandLineResult result = CommandLine.Parse([
            "--headless", "--colour", "red", "--frames", "120", "--seconds=2.5", "--screenshot", "out/shot.png", "--wide",
            "--data-dir", "/tmp/data", "--seed", "-7", "--script", "input.jsonl", "--shade=dark", "--frame-times=out/frames.tsv",
        ]);

        Assert.Null(result.ExitCode);
        Assert.Equal(
            new GameOptions
            {
                Headless = true, Frames = 120, Seconds = 2.5, ScreenshotPath = "out/shot.png",
                DataDir = "/tmp/data", Seed = -7, ScriptPath = "input.jsonl", FrameTimesPath = "out/frames.tsv",
            },
            result.Options);
        Assert.Equal(["--colour", "red", "--wide", "--shade=dark"], result.GameArguments);
    }

    [Fact]
    public void The_game_reads_what_is_left_and_its_error_is_a_usage_error()
    {
        IReadOnlyList<string>? seen = null;
        // The callback gets only what the host left over. Returning null accepts it; returning a
        // string rejects it with that string as the message.
        GameOptions? options = Line.ParseOrExit(["--colour", "red", "--frames", "3"], rest => { seen = rest; return null; }, TextWriter.Null, TextWriter.Null, out int exitCode);
        Assert.Equal(new GameOptions { Frames = 3 }, options);
        Assert.Equal(0, exitCode);
        Assert.Equal(["--colour", "red"], seen);

        var error = new StringWriter();
        Assert.Null(Line.ParseOrExit(["--colour", "mauve"], _ => "--colour knows no mauve", TextWriter.Null, error, out exitCode));
        Assert.Equal(2, exitCode);
        Assert.Equal("Probe: --colour knows no mauve\n" + Line.Usage, error.ToString());
    }

    [Fact]
    public void The_usage_names_the_game_and_its_data_variable_and_lists_the_games_options_after_the_hosts()
    {
        string usage = Line.Usage;

        Assert.StartsWith("Usage: Probe [options]\n\n  --help ", usage, StringComparison.Ordinal);
        Assert.Contains("(also PROBE_DATA_DIR)", usage, StringComparison.Ordinal);
        // The first part of this text closes the host's last option, so the match shows the game's
        // help following directly after it.
        Assert.EndsWith("draw calls (tab-separated).\n" + ColourHelp, usage, StringComparison.Ordinal);
    }

    [Fact]
    public void No_arguments_give_the_defaults_and_help_exits_with_0()
    {
        Assert.Equal(new GameOptions(), CommandLine.Parse([]).Options);

        var output = new StringWriter();
        // The callback would report an error if its answer counted, yet the exit code is 0, so
        // help wins over the game's verdict and over the options before it.
        Assert.Null(Line.ParseOrExit(["--frames", "3", "--colour", "--help"], _ => "not read", output, TextWriter.Null, out int exitCode));
        Assert.Equal(0, exitCode);
        Assert.Equal(Line.Usage, output.ToString());
    }
}
