using System.Text.Json.Nodes;

namespace Beanstead.Tests;

/// <summary>The real game in a window: settings changed by keys alone reach the window host at once and the file.</summary>
public class WindowedSettingsTests
{
    [SkippableFact]
    public void Fullscreen_and_a_frame_cap_chosen_by_keys_apply_in_the_running_window_and_are_kept()
    {
        Skip.If(!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window host");

        using var game = new GameProcess();
        Directory.CreateDirectory(game.DataDir);

        // Other windowed tests open windows on the same display at the same time; taking the focus from this one
        // must not pause it, or the keys below would land in the pause overlay.
        File.WriteAllText(game.DataFile("desktop.json"), """{ "pause": { "pauseOnFocusLoss": false } }""");

        // Tab to the gear, open the settings, step right to the window row, fullscreen; down twice, a lower cap.
        string script = game.DataFile("keys.jsonl");
        File.WriteAllLines(script, Taps(("Tab", 2.0), ("Enter", 2.4), ("Right", 3.2), ("Enter", 3.5), ("Down", 3.9), ("Down", 4.2), ("Enter", 4.5)));
        string screenshot = game.DataFile("settings.png");

        (int exitCode, string output) = game.Run(["--seconds", "5.5", "--script", script, "--screenshot", screenshot]);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.True(File.Exists(screenshot));
        JsonNode window = JsonNode.Parse(File.ReadAllText(game.DataFile("desktop.json")))!["window"]!;
        Assert.True(window["fullscreen"]!.GetValue<bool>());
        Assert.Equal(30, window["frameRateCap"]!.GetValue<int>());
        Assert.DoesNotContain("error: ", File.ReadAllText(game.DataFile("Beanstead.log")));
    }

    private static IEnumerable<string> Taps(params (string Key, double Time)[] taps)
    {
        foreach ((string key, double time) in taps)
        {
            yield return $"{{\"time\": {time:0.00}, \"keyDown\": \"{key}\"}}";
            yield return $"{{\"time\": {time + 0.05:0.00}, \"keyUp\": \"{key}\"}}";
        }
    }
}
