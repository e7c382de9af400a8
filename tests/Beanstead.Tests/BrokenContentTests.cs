/*
 * Copies the game's content to a temporary folder, breaks one file there and runs the real
 * executable on the copy, expecting exit code 1 and a single error line that says where the fault
 * is. A breakage name from the theory data selects the edit to make and travels with the start of
 * the message it should cause. The copy reaches the child process through BEANSTEAD_CONTENT_DIR,
 * which has to be set before the run. One test checks console output and log without a window; the
 * other checks the pixels of a screenshot.
 */
using Beanstead.Tests.Frame;
using Engine.Content;
using RL = Raylib_cs.Raylib;

namespace Beanstead.Tests;

/// <summary>The real executable over a copy of the game's content with one file broken: it says where, once, and ends with 1.</summary>
public sealed class BrokenContentTests
{
    /// <summary>The game's content copied to a temporary folder, to be broken there.</summary>
    private sealed class ContentCopy : IDisposable
    {
        private readonly string root = Path.Combine(Path.GetTempPath(), "beanstead-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy()
        {
            string source = ContentRoot.Find(Program.Identity);
            // System.IO is spelled out because the Directory property below hides the class of
            // that name here.
            foreach (string file in System.IO.Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                string target = Path.Combine(Directory, Path.GetRelativePath(source, file));
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public string Directory => Path.Combine(root, "content");

        public void Replace(string relative, string from, string to)
        {
            string path = Path.Combine(Directory, relative);
            string text = File.ReadAllText(path);
            // Only the first match is replaced. A missing text fails the test here, so a later
            // change to the content can't leave the copy unbroken without notice.
            int at = text.IndexOf(from, StringComparison.Ordinal);
            Assert.True(at >= 0, $"{from} is not in {relative}");
            File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
        }

        public void Append(string relative, string text) => File.AppendAllText(Path.Combine(Directory, relative), text);

        /// <summary>
        /// Deletes the parent of the content folder, so nothing of the copy stays in the temporary
        /// folder.
        /// </summary>
        public void Dispose() => System.IO.Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Each expected text is only the start of the message: the last two stop before the reader's
    /// own wording or the line number, which may vary.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "unknown component", "content/Game/Scenes/Lev01.scene.json: object Sun, component NoSuchComponent: component type \"NoSuchComponent\" is unknown" },
        { "field of the wrong type", "content/Game/Scenes/Lev01.scene.json: object Sun, component DirectionalLight, field Intensity: " },
        { "localization table", "content/Resources/Localization.csv: line " },
    };

    private static void Break(ContentCopy content, string breakage)
    {
        // The names must match those in Breakages; any other name falls to the default and breaks
        // the localization table.
        switch (breakage)
        {
            case "unknown component":
                content.Replace("Game/Scenes/Lev01.scene.json", "\"type\": \"SceneLighting\"", "\"type\": \"NoSuchComponent\"");
                break;
            case "field of the wrong type":
                content.Replace("Game/Scenes/Lev01.scene.json", "\"Intensity\": 0.78", "\"Intensity\": \"bright\"");
                break;
            default:
                // The quote is opened and never closed, so the row's last field has no end.
                content.Append("Resources/Localization.csv", "broken,\"never closed\n");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_headless_run_names_the_file_object_and_field_once_without_a_stack_trace_and_exits_with_1(string breakage, string expected)
    {
        using var content = new ContentCopy();
        Break(content, breakage);
        using var game = new GameProcess();
        game.Environment["BEANSTEAD_CONTENT_DIR"] = content.Directory;

        (int exitCode, string output) = game.Run(["--headless", "--seconds", "30"]);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        // Fails on no match as well as on two, which is how "once" is checked.
        string line = Assert.Single(output.Split('\n'), l => l.Contains("Broken content", StringComparison.Ordinal));
        Assert.StartsWith("error: Broken content: " + expected, line, StringComparison.Ordinal);
        // .NET starts each frame of a printed stack trace with this text.
        Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
        // Trim drops the carriage return that splitting on '\n' leaves where lines end in "\r\n".
        Assert.Contains(line.Trim(), File.ReadAllText(game.DataFile("Beanstead.log")), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void The_window_host_shows_the_message_instead_of_a_blank_window_and_exits_with_1()
    {
        // On systems other than Windows and macOS, an unset or empty DISPLAY skips the test.
        Skip.If(!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")), "no display for the window host");
        using var content = new ContentCopy();
        Break(content, "unknown component");
        using var game = new GameProcess();
        game.Environment["BEANSTEAD_CONTENT_DIR"] = content.Directory;
        // The picture lies in the game's data folder, which goes when game is disposed, so it must
        // be read before then.
        string screenshot = game.DataFile("broken.png");

        (int exitCode, string output) = game.Run(["--frames", "20", "--screenshot", screenshot]);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains("error: Broken content: content/Game/Scenes/Lev01.scene.json", StringComparison.Ordinal));

        // The message's heading is drawn in its own colour.
        Raylib_cs.Image image = RL.LoadImage(screenshot);
        try
        {
            // Counts exact colour matches among 670 x 50 = 33,500 pixels; blended edge pixels
            // don't count, so the threshold is far below the area.
            int heading = 0;
            for (int y = 30; y < 80; y++)
            {
                for (int x = 30; x < 700; x++)
                {
                    Raylib_cs.Color pixel = RL.GetImageColor(image, x, y);
                    heading += pixel is { R: 255, G: 120, B: 100 } ? 1 : 0;
                }
            }

            Assert.True(heading > 200, $"{heading} pixels of the heading");
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
