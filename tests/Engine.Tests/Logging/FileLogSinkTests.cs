using Engine.Logging;

namespace Engine.Tests.Logging;

public class FileLogSinkTests
{
    private const string FileName = "TestGame1.log";
    private const string PreviousFileName = "TestGame1.prev.log";

    [Fact]
    public void A_file_past_its_bound_becomes_the_previous_file_and_the_log_goes_on_in_a_new_one()
    {
        string folder = Path.Combine(Path.GetTempPath(), "beanstead-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, FileName), "last run\n");
            const int Bound = 400;
            const int Lines = 60;
            string notice = $"The log reached {Bound} bytes; its earlier lines are in {PreviousFileName}";

            using (FileLogSink sink = FileLogSink.Open(folder, FileName, PreviousFileName, maxBytes: Bound))
            {
                for (int i = 0; i < Lines; i++)
                {
                    sink.Write(LogLevel.Error, $"line {i:00} is broken");

                    // A stamped line is well under 100 bytes: the file never holds more than the bound and one line.
                    Assert.True(new FileInfo(sink.Path).Length < Bound + 100, $"the file holds {new FileInfo(sink.Path).Length} bytes after line {i}");
                }
            }

            // The previous file took over from the current one at its last turn, so between them they hold an
            // unbroken run of the last lines, each file opening with the notice.
            string[] current = FileLogSink.ReadMessages(Path.Combine(folder, FileName));
            string[] previous = FileLogSink.ReadMessages(Path.Combine(folder, PreviousFileName));
            Assert.Equal(notice, current[0]);
            Assert.Equal(notice, previous[0]);
            string[] kept = [.. previous.Skip(1), .. current.Skip(1)];
            int first = Lines - kept.Length;
            Assert.True(first > 0, "every line is still on disk: the bound did nothing");
            Assert.Equal(Enumerable.Range(first, kept.Length).Select(i => $"error: line {i:00} is broken"), kept);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
