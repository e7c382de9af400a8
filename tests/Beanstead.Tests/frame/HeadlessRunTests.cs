/*
 * Launches the game as a separate process with a fixed seed and frame count, then judges the run
 * by its exit code, its log file and the settings file it leaves. The log is checked twice: first
 * for milestone messages in a set order with other lines allowed between them, then for the
 * absence of warning and error lines. The process must have ended before its files are read, which
 * Run ensures by handing back the exit code.
 */
using Engine.Logging;

namespace Beanstead.Tests.Frame;

/// <summary>The executable itself, run headless for ten seconds: start-up, the first level, and the shutdown.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void A_headless_run_starts_plays_the_first_level_and_shuts_down_without_warnings_or_errors()
    {
        using var game = new GameProcess();
        (int exitCode, string output) = game.Run(["--headless", "--frames", "600", "--seed", "5"]);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        string[] log = FileLogSink.ReadMessages(game.DataFile("Beanstead.log"));
        string[] expected =
        [
            "Changing game state from None to Init...",
            "Trying to load settings file",
            "Save data service inited successfully",
            "Trying to load save file",
            "Game state changed to Init",
            "Changing game state from Init to Gameplay...",
            "Pools Inited",
            "Entities Registered. Total: 62",
            "Gameplay world of Lev01 is ready",
            "Save file written successfully",
            "Gameplay state changed to MainGameplay",
            "Game state changed to Gameplay",

            // The level's intro waits for a tap on its first line; nothing is saved while it runs.
            "Gameplay state changed to NarrativeSequence",
            "Settings file written successfully",
            "Destroy Pools [Do nothing for now]",
            "Gameplay world of Lev01 is torn down",
        ];
        int at = 0;
        // Each search starts just after the previous hit, so a message found at index 4 makes the
        // next search begin at 5. An expected line that appears only before that point counts as
        // missing.
        foreach (string line in expected)
        {
            int found = Array.IndexOf(log, line, at);
            Assert.True(found >= 0, $"\"{line}\" is missing after line {at} of the log:\n{string.Join("\n", log)}");
            at = found + 1;
        }

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal));
        Assert.True(File.Exists(game.DataFile("Settings.json")));
    }
}
