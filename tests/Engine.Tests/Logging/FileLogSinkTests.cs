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

            // Lines of 25 bytes with their newline and a bound of 200: the first file takes 8, each next one the
            // 72-byte notice and 6 more, so lines 14 to 19 are in the previous file at the end.
            using (FileLogSink sink = FileLogSink.Open(folder, FileName, PreviousFileName, maxBytes: 200))
            {
                for (int i = 0; i < 23; i++)
                {
                    sink.Write(LogLevel.Error, $"line {i:00} is broken");
                    Assert.True(new FileInfo(sink.Path).Length < 200 + 25, $"the file holds {new FileInfo(sink.Path).Length} bytes after line {i}");
                }
            }

            string[] current = File.ReadAllLines(Path.Combine(folder, FileName));
            string[] previous = File.ReadAllLines(Path.Combine(folder, PreviousFileName));
            Assert.Equal(
                [$"The log reached 200 bytes; its earlier lines are in {PreviousFileName}", "error: line 20 is broken", "error: line 21 is broken", "error: line 22 is broken"],
                current);
            Assert.Equal([$"The log reached 200 bytes; its earlier lines are in {PreviousFileName}", .. Enumerable.Range(14, 6).Select(i => $"error: line {i} is broken")], previous);
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
