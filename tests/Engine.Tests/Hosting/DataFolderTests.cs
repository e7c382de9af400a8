/*
 * Checks where the data folder is placed, when it is created, and how log files are rotated and
 * stamped. ResolvePath gets its environment, home and platform values as arguments, so its cases
 * don't depend on the machine. The other tests work on real files under a uniquely named temporary
 * folder and delete it in a finally block, even after a failed assertion. FileLogSink writes the
 * lines, and ReadMessages and MessageOf take the stamp off again for comparison.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Hosting;

public class DataFolderTests
{
    /// <summary>
    /// Below the argument and PROBE_DATA_DIR, localAppData beats XDG_DATA_HOME, which beats the
    /// home folder. Empty strings count as unset and a relative XDG path is skipped. An explicit
    /// path is used as it stands, while a default gets ProbeData appended: "/env" stays "/env", but
    /// "/xdg" becomes "/xdg/ProbeData".
    /// </summary>
    [Theory]
    [InlineData("/arg", "/env", "/xdg", null, "/arg")]
    [InlineData(null, "/env", "/xdg", null, "/env")]
    [InlineData("", "", "/xdg", null, "/xdg/ProbeData")]
    [InlineData(null, null, null, null, "/home/p/.local/share/ProbeData")]
    [InlineData(null, null, "relative/xdg", null, "/home/p/.local/share/ProbeData")]
    [InlineData(null, null, "/xdg", "/appdata", "/appdata/ProbeData")]
    [InlineData(null, "/env", null, "/appdata", "/env")]
    public void Command_line_wins_over_environment_over_platform_default(string? arg, string? env, string? xdg, string? localAppData, string expected)
    {
        var environment = new Dictionary<string, string?> { ["PROBE_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string path = DataFolder.ResolvePath(TestGame.Identity, arg, name => environment.GetValueOrDefault(name), "/home/p", localAppData);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void The_folder_is_created_on_first_use()
    {
        string root = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
        try
        {
            var folder = new DataFolder(Path.Combine(root, "nested"));
            Assert.False(Directory.Exists(folder.Path));
            // Constructing the folder creates nothing; asking for a file path does. The root is
            // missing as well, so parent folders have to be made too.
            Assert.Equal(Path.Combine(folder.Path, "Progress.json"), folder.GetFilePath("Progress.json"));
            Assert.True(Directory.Exists(folder.Path));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_log_file_keeps_only_the_previous_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Three runs are the fewest that show a log being dropped: the third is current, the
            // second is previous and the first is gone. Each sink is disposed at the end of its
            // pass, so the next Open finds the last run's log closed.
            foreach (string run in new[] { "first", "second", "third" })
            {
                using FileLogSink sink = FileLogSink.Open(folder, TestGame.Identity.LogFileName, TestGame.Identity.PreviousLogFileName);
                // Info text is stored without a level, while errors and warnings get an "error: "
                // or "warning: " prefix.
                sink.Write(LogLevel.Info, run + " run");
                sink.Write(LogLevel.Error, run + " failed");

                // Each line is on disk at once, so a crash loses nothing.
                Assert.Equal([run + " run", "error: " + run + " failed"], FileLogSink.ReadMessages(sink.Path));
            }

            Assert.Equal(["third run", "error: third failed"], FileLogSink.ReadMessages(Path.Combine(folder, "Probe.log")));
            Assert.Equal(["second run", "error: second failed"], FileLogSink.ReadMessages(Path.Combine(folder, "Probe.prev.log")));
            // Exactly two files also rules out the first run surviving under another name.
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A message that itself looks bracketed, and the second line of a multi-line one, keep their text.
    [Theory]
    [InlineData("Random seed 3")]
    [InlineData("[tag] s] inside")]
    [InlineData("   at Engine.Scenes.Lifecycle.Invoke()")]
    public void Each_log_line_starts_with_the_time_and_the_seconds_since_start_up_and_the_message_follows_unchanged(string message)
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (FileLogSink sink = FileLogSink.Open(folder, TestGame.Identity.LogFileName, TestGame.Identity.PreviousLogFileName))
            {
                sink.Write(LogLevel.Warning, message);
            }

            string line = Assert.Single(File.ReadAllLines(Path.Combine(folder, "Probe.log")));
            // The pattern is anchored at the start, so brackets inside a message can't be taken
            // for the stamp. The match includes the space after the bracket, which makes
            // stamp.Length the exact start of the level prefix.
            Match stamp = Regex.Match(line, @"^\[(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) \+(\d+\.\d{3})s\] ");
            Assert.True(stamp.Success, line);
            DateTime written = DateTime.ParseExact(stamp.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            // The stamp is local time, so it is compared with DateTime.Now, with a minute of room
            // behind and a second ahead.
            Assert.InRange(written, DateTime.Now.AddMinutes(-1), DateTime.Now.AddSeconds(1));
            double sinceStart = double.Parse(stamp.Groups[2].Value, CultureInfo.InvariantCulture);
            // The seconds count from start-up, so they can't exceed the age of the process, apart
            // from a second of slack between clocks.
            Assert.InRange(sinceStart, 0.0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds + 1.0);
            Assert.Equal("warning: " + message, line[stamp.Length..]);
            Assert.Equal("warning: " + message, FileLogSink.MessageOf(line));
            // Text without a stamp comes back unchanged, even when it begins with a bracket like
            // "[tag]".
            Assert.Equal(message, FileLogSink.MessageOf(message));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
