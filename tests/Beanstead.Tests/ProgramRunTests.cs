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
        Skip.If(!headless && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window host");

        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
        try
        {
            List<string> args = ["--frames", "30", "--data-dir", dataDir, "--seed", "3"];
            if (headless)
            {
                args.Add("--headless");
            }

            (int exitCode, string output) = RunGame(args);

            Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
            string[] log = FileLogSink.ReadMessages(Path.Combine(dataDir, "Beanstead.log"));
            Assert.Contains("Random seed 3", log);
            // The window keeps its size there, and every run the first launch date.
            Assert.True(File.Exists(Path.Combine(dataDir, "desktop.json")));
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(2, "Beanstead: --frames needs a whole number", "--frames", "many")]
    [InlineData(2, "Beanstead: --level needs a level number", "--level", "0")]
    [InlineData(0, "--scene PATH", "--help")]
    public void Help_lists_the_hosts_and_the_games_options_and_a_usage_error_exits_with_code_2(int expectedExit, string expectedText, params string[] args)
    {
        (int exitCode, string output) = RunGame(args);
        Assert.Equal(expectedExit, exitCode);
        Assert.Contains(expectedText, output);
        Assert.Contains("Usage: Beanstead [options]", output);
        Assert.Contains("--headless", output);
    }

    [Theory]
    [InlineData("Game/Scenes/MotionDemo", 0, "Opened scene Game/Scenes/MotionDemo")]
    [InlineData("Game/Scenes/Nowhere", 2, "There is no scene Game/Scenes/Nowhere")]
    public void A_scene_named_on_the_command_line_opens_after_the_bootstrap_or_is_refused(string scene, int expectedExit, string expectedText)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int exitCode, string output) = RunGame(["--headless", "--frames", "30", "--data-dir", dataDir, "--scene", scene]);

            Assert.True(exitCode == expectedExit, $"exit code {exitCode}:\n{output}");
            Assert.Contains(expectedText, output);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    private static (int ExitCode, string Output) RunGame(IEnumerable<string> args)
    {
        string appHost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Beanstead.exe" : "Beanstead");
        var start = File.Exists(appHost)
            ? new ProcessStartInfo(appHost)
            : new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet") { ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "Beanstead.dll") } };
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment.Remove("BEANSTEAD_DATA_DIR");

        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within two minutes");
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
