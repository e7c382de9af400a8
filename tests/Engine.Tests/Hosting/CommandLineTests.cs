/*
 * Checks how command-line arguments become GameOptions, both through CommandLine.Parse, which
 * returns a result object, and through CommandLine.ParseOrExit, which also writes text and hands
 * back an exit code. Null options from ParseOrExit mean the caller has to stop, with the code
 * telling failure (2) from a plain help request (0). The tests pass in their own writers, so the
 * text can be compared without touching the console.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class CommandLineTests
{
    /// <summary>
    /// Each row is one whole argument list. "--frames --headless" shows that a following option is
    /// not taken as the missing value, "NaN" is a valid double that still has to be refused, and
    /// 99999999999 does not fit in an int.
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
    [InlineData("--level", "0")]
    [InlineData("--seed", "12x")]
    [InlineData("--seed", "99999999999")]
    [InlineData("--screenshot")]
    [InlineData("--data-dir=")]
    [InlineData("--headless=yes")]
    [InlineData("--scene")]
    [InlineData("--scene=")]
    [InlineData("--scene", "../secrets")]
    [InlineData("--scene", "/etc/passwd")]
    [InlineData("--scene", "C:/Game/Scenes/Sample")]
    [InlineData("--scene", "Game//Sample")]
    [InlineData("--scene", "Game/Scenes/Sample.scene.json")]
    public void Unknown_or_malformed_options_exit_with_code_2_and_the_usage(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();

        GameOptions? options = CommandLine.ParseOrExit(args, output, error, out int exitCode);

        Assert.Null(options);
        Assert.Equal(2, exitCode);
        Assert.Contains(CommandLine.Usage, error.ToString());
        Assert.StartsWith("Beanstead: ", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_full_command_line_fills_every_option()
    {
        // Values may follow a space or an equals sign, and the backslashes in the scene path come
        // out as forward slashes.
        CommandLineResult result = CommandLine.Parse([
            "--headless", "--frames", "120", "--seconds=2.5", "--screenshot", "out/shot.png", "--level", "3", "--hub",
            "--data-dir", "/tmp/data", "--seed", "-7", "--script", "input.jsonl", "--scene", "Game\\Scenes\\MotionDemo",
        ]);

        Assert.Null(result.ExitCode);
        Assert.Equal(
            new GameOptions
            {
                Headless = true, Frames = 120, Seconds = 2.5, ScreenshotPath = "out/shot.png", Level = 3, Hub = true,
                DataDir = "/tmp/data", Seed = -7, ScriptPath = "input.jsonl", ScenePath = "Game/Scenes/MotionDemo",
            },
            result.Options);
    }

    [Fact]
    public void No_arguments_give_the_defaults_and_help_exits_with_0()
    {
        Assert.Equal(new GameOptions(), CommandLine.Parse([]).Options);

        var output = new StringWriter();
        // Help wins even after a valid option, and its text goes to the output writer, not the
        // error writer.
        Assert.Null(CommandLine.ParseOrExit(["--frames", "3", "--help"], output, TextWriter.Null, out int exitCode));
        Assert.Equal(0, exitCode);
        Assert.Equal(CommandLine.Usage, output.ToString());
    }
}
