using System.Text.Json.Nodes;

namespace Beanstead.Tests.Frame;

/// <summary>
/// Five minutes of the first café played from a fixed input script and seed must leave exactly the progress and
/// analytics it left when the recording was made. A change that means to alter play re-records the expected files
/// (run the game as below and copy Progress.json's "Data" and analytics.jsonl); any other change must keep them.
/// </summary>
public sealed class RecordedRunTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "frame", "fixtures", "recorded-run");

    [Fact]
    public void A_scripted_five_minutes_of_the_first_cafe_leaves_the_recorded_progress_and_analytics()
    {
        using var game = new GameProcess();
        (int exitCode, string output) = game.Run(
            ["--headless", "--seed", "7", "--seconds", "300", "--script", Path.Combine(Fixtures, "first-cafe-five-minutes.jsonl")]);
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");

        // The signature depends on the data folder, so only the document's data is compared.
        JsonNode expected = JsonNode.Parse(File.ReadAllText(Path.Combine(Fixtures, "Progress.expected.json")))!;
        JsonNode actual = JsonNode.Parse(File.ReadAllText(game.DataFile("Progress.json")))!["Data"]!;
        Assert.True(JsonNode.DeepEquals(expected, actual), $"Progress.json's data differs from the recording:\n{actual.ToJsonString()}");

        string[] expectedEvents = File.ReadAllLines(Path.Combine(Fixtures, "analytics.expected.jsonl"));
        string[] actualEvents = File.ReadAllLines(game.DataFile("analytics.jsonl"));
        Assert.Equal(expectedEvents, actualEvents);
    }
}
