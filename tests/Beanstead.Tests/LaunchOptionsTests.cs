/*
 * Checks how a command line is split between the host's options and the game's own. Each test
 * gives ParseOrExit a callback that passes the remaining arguments to LaunchOptions.Read, then
 * looks at the returned options, the exit code and the text written. Everything runs in process,
 * with a StringWriter or TextWriter.Null standing where the console would be.
 */
using Engine.Hosting;

namespace Beanstead.Tests;

public class LaunchOptionsTests
{
    private static readonly CommandLine Line = new(Program.Identity, LaunchOptions.Help);

    [Theory]
    [InlineData("level", "3")]
    [InlineData("--level")]
    [InlineData("--level", "--headless")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--hub=yes")]
    [InlineData("--scene")]
    [InlineData("--scene=")]
    [InlineData("--scene", "../secrets")]
    [InlineData("--scene", "/etc/passwd")]
    [InlineData("--scene", "C:/Game/Scenes/Sample")]
    [InlineData("--scene", "Game//Sample")]
    [InlineData("--scene", "Game/Scenes/Sample.scene.json")]
    public void Malformed_or_unknown_game_options_are_usage_errors(params string[] args)
    {
        var error = new StringWriter();

        // The first writer is thrown away and the second kept, so the message and the usage text
        // must reach the second for the asserts below to hold.
        GameOptions? options = Line.ParseOrExit(args, rest => LaunchOptions.Read(rest, out _), TextWriter.Null, error, out int exitCode);

        Assert.Null(options);
        Assert.Equal(CommandLine.UsageErrorExitCode, exitCode);
        Assert.StartsWith("Beanstead: ", error.ToString());
        Assert.EndsWith("\n" + Line.Usage, error.ToString());
    }

    [Fact]
    public void The_games_options_between_the_hosts_fill_both()
    {
        var launch = new LaunchOptions();

        // The line mixes "--frames=120" with "--level 3", and "-7" must be read as the seed's
        // value rather than as another option. The backslashes of the scene path come out as
        // forward slashes.
        GameOptions? options = Line.ParseOrExit(
            ["--headless", "--level", "3", "--frames=120", "--hub", "--scene", "Game\\Scenes\\MotionDemo", "--seed", "-7"],
            rest => LaunchOptions.Read(rest, out launch),
            TextWriter.Null,
            TextWriter.Null,
            out int exitCode);

        Assert.Equal(0, exitCode);
        Assert.Equal(new GameOptions { Headless = true, Frames = 120, Seed = -7 }, options);
        Assert.Equal(new LaunchOptions { Level = 3, Hub = true, ScenePath = "Game/Scenes/MotionDemo" }, launch);
    }
}
