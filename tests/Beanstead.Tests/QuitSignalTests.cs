/*
 * Ends a running game with POSIX signals and checks that it leaves as it does when the player
 * quits. Each test starts the executable, waits for a log line that shows play has begun, sends
 * the signal, waits for the exit, and only then reads the files left in the data folder. The order
 * of the log lines matters as much as their presence, because the saving and the teardown have to
 * come after the signal.
 */
using System.Text.Json.Nodes;

namespace Beanstead.Tests;

/// <summary>The real executable ended by a signal: it quits as a closed window does, saving, tearing down and exiting with 0.</summary>
public sealed class QuitSignalTests
{
    /// <summary>
    /// Input recording handed to --script, looked up beside the test assembly, so the fixture has
    /// to be copied to the output folder.
    /// </summary>
    private static readonly string Script = Path.Combine(AppContext.BaseDirectory, "frame", "fixtures", "recorded-run", "first-cafe-five-minutes.jsonl");

    [SkippableTheory]
    [InlineData("TERM", "SIGTERM")]
    [InlineData("INT", "SIGINT")]
    [InlineData("HUP", "SIGHUP")]
    public void A_headless_run_stopped_by_a_signal_saves_at_quit_tears_down_and_exits_with_0(string signal, string name)
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        using var game = new GameProcess();
        using RunningGame running = game.Start(["--headless", "--seed", "7", "--seconds", "600", "--script", Script]);

        // Past the opening and its first purchases, whose sequences hold saving back, into plain play.
        Assert.True(running.WaitFor("Gameplay state changed to MainGameplay", times: 4), running.Output);
        // The run was given 600 seconds, so the signal is meant to end it long before its own
        // limit does.
        running.Signal(signal);
        int exitCode = running.WaitForExit();

        string output = running.Output;
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains(name + " received: quitting", output, StringComparison.Ordinal);

        // Only the quit and the teardown stamp the session; the log holds the teardown's last line.
        JsonNode data = JsonNode.Parse(File.ReadAllText(game.DataFile("Progress.json")))!["Data"]!;
        Assert.NotNull(data["LastSessionTime"]);
        string log = File.ReadAllText(game.DataFile("Beanstead.log"));
        Assert.Contains("Gameplay world of Lev01 is torn down", log, StringComparison.Ordinal);
        // Compares the first mention of the signal with the last save, so saves made during play
        // cannot satisfy the check. With no save at all LastIndexOf gives -1 and the assert fails.
        Assert.True(log.IndexOf(name + " received", StringComparison.Ordinal) < log.LastIndexOf("Save file written successfully", StringComparison.Ordinal), log);
    }

    [SkippableFact]
    public void The_window_host_stopped_by_sigterm_quits_as_when_its_window_is_closed()
    {
        Skip.If(OperatingSystem.IsWindows(), "POSIX signals");
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window host");
        using var game = new GameProcess();
        using RunningGame running = game.Start(["--seed", "7", "--seconds", "600"]);

        Assert.True(running.WaitFor("Gameplay world of Lev01 is ready"), running.Output);
        running.Signal("TERM");
        int exitCode = running.WaitForExit();

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{running.Output}");
        string log = File.ReadAllText(game.DataFile("Beanstead.log"));
        int received = log.IndexOf("SIGTERM received: quitting", StringComparison.Ordinal);
        // This has to come before the searches below: they start at this position, and IndexOf
        // throws when its start index is -1.
        Assert.True(received >= 0, log);
        // Searching from the signal onwards ignores settings writes made earlier in the session.
        Assert.True(log.IndexOf("Settings file written successfully", received, StringComparison.Ordinal) > received, log);
        Assert.True(log.IndexOf("Gameplay world of Lev01 is torn down", received, StringComparison.Ordinal) > received, log);
        Assert.True(File.Exists(game.DataFile("desktop.json")));
    }
}
