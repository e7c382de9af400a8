/*
 * Starts the game as a separate process and judges it from outside, by exit code, console output
 * and the files in its data folder. GameProcess either runs it with a data folder (Run), runs it
 * with bare arguments (RunRaw), or only prepares the start information so that a test can change
 * the environment first. Exit code 0 stands for a clean run or help, 1 for a window that could not
 * open, and 2 for a refused command line or scene.
 */
using System.Diagnostics;
using Engine.Logging;

namespace Beanstead.Tests;

/// <summary>Runs the real executable as a child process: the whole start-up, a few frames, a clean exit.</summary>
public class ProgramRunTests
{
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_runs_a_few_frames_and_exits_cleanly(bool headless)
    {
        // The headless row runs everywhere. The windowed row is skipped only on systems other than
        // Windows and macOS when DISPLAY is unset or empty.
        Skip.If(!headless && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window host");

        using var game = new GameProcess();
        List<string> args = ["--frames", "30", "--seed", "3"];
        if (headless)
        {
            args.Add("--headless");
        }

        (int exitCode, string output) = game.Run(args);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        string[] log = FileLogSink.ReadMessages(game.DataFile("Beanstead.log"));
        Assert.Contains("Random seed 3", log);
        // The window keeps its size there, and every run the first launch date.
        Assert.True(File.Exists(game.DataFile("desktop.json")));
    }

    /// <summary>
    /// The three rows share the usage asserts, so a usage error must print the whole option list as
    /// well as its own message, just as --help does.
    /// </summary>
    [Theory]
    [InlineData(2, "Beanstead: --frames needs a whole number", "--frames", "many")]
    [InlineData(2, "Beanstead: --level needs a level number", "--level", "0")]
    [InlineData(0, "--scene PATH", "--help")]
    public void Help_lists_the_hosts_and_the_games_options_and_a_usage_error_exits_with_code_2(int expectedExit, string expectedText, params string[] args)
    {
        (int exitCode, string output) = GameProcess.RunRaw(args);
        Assert.Equal(expectedExit, exitCode);
        Assert.Contains(expectedText, output);
        Assert.Contains("Usage: Beanstead [options]", output);
        Assert.Contains("--headless", output);
    }

    [Fact]
    public void Help_starts_every_option_on_a_line_of_its_own()
    {
        (_, string output) = GameProcess.RunRaw(["--help"]);
        string[] lines = output.Split('\n');
        // The two leading spaces in the check below tie each option to the start of a line, so one
        // mentioned in the middle of another's description does not count. The space after
        // "--autoplay" also rejects a longer name that merely begins that way.
        foreach (string option in new[] { "--headless", "--level N", "--scene PATH", "--autoplay ", "--report FILE.csv" })
        {
            Assert.Contains(lines, line => line.StartsWith("  " + option, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A well-formed path to a scene that does not exist ends with 2, the same code as a malformed
    /// option, but with its own message.
    /// </summary>
    [Theory]
    [InlineData("Game/Scenes/MotionDemo", 0, "Opened scene Game/Scenes/MotionDemo")]
    [InlineData("Game/Scenes/Nowhere", 2, "There is no scene Game/Scenes/Nowhere")]
    public void A_scene_named_on_the_command_line_opens_after_the_bootstrap_or_is_refused(string scene, int expectedExit, string expectedText)
    {
        using var game = new GameProcess();
        (int exitCode, string output) = game.Run(["--headless", "--frames", "30", "--scene", scene]);

        Assert.True(exitCode == expectedExit, $"exit code {exitCode}:\n{output}");
        Assert.Contains(expectedText, output);
    }

    [SkippableFact]
    public void Without_a_display_the_windowed_game_says_so_and_exits_with_code_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "only Linux needs DISPLAY or WAYLAND_DISPLAY for a window");
        using var game = new GameProcess();
        ProcessStartInfo start = GameProcess.StartInfo(["--frames", "30", "--data-dir", game.DataDir]);
        // Both variables are removed from the child's environment alone, so it finds no display
        // even when the tests run on a desktop, and tests running alongside keep theirs.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using Process process = Process.Start(start)!;
        // Both pipes are read while the child runs. If one were left unread, the child could block
        // on a full pipe and the wait below would run out.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(1)), "the game did not exit");

        string output = stdout.Result + stderr.Result;
        Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}:\n{output}");
        Assert.Contains("Could not open a window. Is there a display? Use --headless to run without one.", stderr.Result);
    }
}
