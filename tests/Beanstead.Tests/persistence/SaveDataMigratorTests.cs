/*
 * Checks how SaveDataMigrator validates its list of steps when it is built, and how RunMigrations
 * takes a JSON save through them. A bad chain is logged, reported to the quit callback and thrown
 * from the constructor. In a run, the document's migration number decides which steps are applied,
 * and a step may ask for a reset, which ends the chain. Step supplies arbitrary numbers for the
 * validation tests, while RecordingMigration counts or orders the calls in the run tests.
 */
using System.Text.Json.Nodes;
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class SaveDataMigratorTests
{
    // A step whose numbers can be anything, to build broken chains without the constructor's check.
    private sealed class Step(int number, int version) : SaveDataMigration
    {
        public override int ResultMigrationNumber => number;

        public override int ResultSaveFormatVersion => version;

        /// <summary>
        /// Returns the document untouched and asks for no reset; the chain test does not run its
        /// steps, so just the two numbers above matter.
        /// </summary>
        public override MigrationResult Run(JsonObject saveData) => new(saveData, false);
    }

    /// <summary>
    /// Takes s[0] as the migration number and s[1] as the format version and keeps the given order,
    /// so [[2, 1], [1, 1]] starts with step 2.
    /// </summary>
    private static SaveDataMigration[] Chain(int[][] steps) => [.. steps.Select(s => new Step(s[0], s[1]))];

    // Each step is {migration number, format version}.
    public static TheoryData<int[][], MigrationErrorCode> Chains() => new()
    {
        { [], MigrationErrorCode.None },
        { [[1, 1]], MigrationErrorCode.None },
        { [[1, 1], [2, 1], [3, 1]], MigrationErrorCode.None },
        { [[1, 1], [3, 1]], MigrationErrorCode.UnexpectedMigrationNumber },
        { [[2, 1]], MigrationErrorCode.UnexpectedMigrationNumber },
        { [[2, 1], [1, 1]], MigrationErrorCode.UnexpectedMigrationNumber },
        // A repeated number is always out of sequence first.
        { [[1, 1], [1, 1]], MigrationErrorCode.UnexpectedMigrationNumber },
        { [[1, 0]], MigrationErrorCode.TooEarlySaveFormatVersion },
        { [[1, 1], [2, 0]], MigrationErrorCode.TooEarlySaveFormatVersion },
        { [[1, 1], [2, 2]], MigrationErrorCode.CurrentSaveFormatVersionNotSynced },
        { [[1, 2], [2, 2]], MigrationErrorCode.CurrentSaveFormatVersionNotSynced },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_chain_is_checked_in_stored_order(int[][] steps, MigrationErrorCode expected)
    {
        using var quiet = Log.Capture();
        int quits = 0;
        using var capture = Log.Capture();

        if (expected == MigrationErrorCode.None)
        {
            var migrator = new SaveDataMigrator(Chain(steps), new FixedTimeProvider(), () => quits++);
            Assert.Equal(MigrationErrorCode.None, migrator.CheckMigrationErrors());
            // Max throws on an empty sequence, so the empty chain is given its expected 0
            // directly; steps 1, 2 and 3 give 3.
            Assert.Equal(steps.Length == 0 ? 0 : steps.Max(s => s[0]), migrator.MaxResultMigrationNumber);
            Assert.Equal(0, quits);
            Assert.Empty(capture.Lines);
            return;
        }

        // The callback merely counts and returns, so the constructor still has to throw after
        // asking to quit.
        var error = Assert.Throws<InvalidOperationException>(
            () => new SaveDataMigrator(Chain(steps), new FixedTimeProvider(), () => quits++));

        // The cast puts the number of the error code into the text, not its name, and the
        // exception and the log line must carry the same text.
        string message = $"Something wrong with save migrations. Shutting down. Error code: {(int)expected}";
        Assert.Equal(message, error.Message);
        Assert.Equal(1, quits);
        Assert.Equal([(LogLevel.Error, message)], capture.Lines);
    }

    [Fact]
    public void The_build_has_a_valid_empty_chain()
    {
        using var quiet = Log.Capture();
        // Without a step list the migrator takes the build's own chain. A maximum of 0 means that
        // chain has no steps, so adding a first step changes this expectation.
        var migrator = new SaveDataMigrator(new FixedTimeProvider());

        Assert.Equal(MigrationErrorCode.None, migrator.CheckMigrationErrors());
        Assert.Equal(0, migrator.MaxResultMigrationNumber);
    }

    [Fact]
    public void A_document_without_a_migration_number_runs_every_step_in_order()
    {
        using var quiet = Log.Capture();
        var time = new FixedTimeProvider();
        var order = new List<int>();
        // Each step appends its own number when it runs, so the list shows a skipped, repeated or
        // misplaced step.
        RecordingMigration[] steps = [new(1, 1, d => order.Add(1)), new(2, 1, d => order.Add(2)), new(3, 1, d => order.Add(3))];
        var source = JsonNode.Parse("{\"Version\":1,\"LevelIndex\":4}")!;
        // Opened before the migrator is built, so the exact list below also shows that building a
        // valid one logs nothing at Info level.
        using var capture = Log.Capture();

        var migrator = new SaveDataMigrator(steps, time);
        MigrationResult result = migrator.RunMigrations(source);

        Assert.False(result.IsNeedToReset);
        Assert.Equal([1, 2, 3], order);
        // A missing MigrationNumber counts as 0, so step 1 is the first to run, and each message
        // gives the number before and after its step.
        Assert.Equal(
            [
                "Successfully migrated from 0 to 1",
                "Successfully migrated from 1 to 2",
                "Successfully migrated from 2 to 3",
                "Save data migration is completed. Source version: 1, result version: 1",
            ],
            capture.Messages(LogLevel.Info));
        var data = (JsonObject)result.Data!;
        Assert.Equal(3, data["MigrationNumber"]!.GetValue<int>());
        Assert.Equal(1, data["Version"]!.GetValue<int>());
        // The time comes from the injected provider, which is what makes the exact text
        // predictable.
        Assert.Equal("2025-03-14T09:26:53.5897932Z", data["MigrationRanLastTimeUtc"]!.GetValue<string>());
        // The input still has just its two members, so the migration number and time were written
        // to a copy.
        Assert.Equal("{\"Version\":1,\"LevelIndex\":4}", source.ToJsonString());
    }

    [Fact]
    public void Steps_the_document_has_reached_are_skipped()
    {
        using var quiet = Log.Capture();
        var first = new RecordingMigration(1, 1);
        var second = new RecordingMigration(2, 1);
        using var capture = Log.Capture();

        MigrationResult result = new SaveDataMigrator([first, second], new FixedTimeProvider())
            .RunMigrations(JsonNode.Parse("{\"Version\":1,\"MigrationNumber\":1}"));

        // MigrationNumber 1 means step 1 is already done, so the run begins with step 2.
        Assert.Equal((0, 1), (first.Runs, second.Runs));
        Assert.Contains("Successfully migrated from 1 to 2", capture.Messages(LogLevel.Info));
        Assert.Equal(2, result.Data!["MigrationNumber"]!.GetValue<int>());
    }

    [Fact]
    public void A_step_asking_for_a_reset_stops_the_chain()
    {
        using var quiet = Log.Capture();
        var first = new RecordingMigration(1, 1);
        var second = new RecordingMigration(2, 1, reset: true);
        var third = new RecordingMigration(3, 1);
        using var capture = Log.Capture();

        MigrationResult result = new SaveDataMigrator([first, second, third], new FixedTimeProvider())
            .RunMigrations(JsonNode.Parse("{\"Version\":1}"));

        Assert.True(result.IsNeedToReset);
        // The step that asks for the reset has itself run, so it counts 1; the step after it is
        // left out. The completion line is still logged.
        Assert.Equal((1, 1, 0), (first.Runs, second.Runs, third.Runs));
        Assert.Equal(
            [
                "Successfully migrated from 0 to 1",
                "Need to reset save data. Result migration number: 2.",
                "Save data migration is completed. Source version: 1, result version: 1",
            ],
            capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void A_failing_step_raises_the_migration_error()
    {
        using var quiet = Log.Capture();
        // Assert.Throws wants the exact exception type, so this KeyNotFoundException has to arrive
        // wrapped, with the step's number and its own message in the text.
        var step = new RecordingMigration(1, 1, _ => throw new KeyNotFoundException("no Containers"));

        var error = Assert.Throws<InvalidOperationException>(
            () => new SaveDataMigrator([step], new FixedTimeProvider()).RunMigrations(JsonNode.Parse("{\"Version\":1}")));

        Assert.Equal("Migration failed. Result migration number: 1. Exception: no Containers", error.Message);
    }

    /// <summary>
    /// Version 1 is the format the other tests run through the steps, so 2 and 3 count as newer,
    /// with or without a migration number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"Version\":2}")]
    [InlineData("{\"Version\":3,\"MigrationNumber\":0}")]
    public void Absent_or_newer_data_is_reset_without_running_steps(string? json)
    {
        using var quiet = Log.Capture();
        var step = new RecordingMigration(1, 1);
        using var capture = Log.Capture();

        // JsonNode.Parse throws on a null string, so the absent document is passed on as a null
        // node.
        MigrationResult result = new SaveDataMigrator([step], new FixedTimeProvider())
            .RunMigrations(json == null ? null : JsonNode.Parse(json));

        Assert.Equal(new MigrationResult(null, true), result);
        Assert.Equal(0, step.Runs);
        // Such data is turned away before the completion line, which a chain stopped by a step
        // does log.
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void Data_without_a_version_fails()
    {
        using var quiet = Log.Capture();
        var migrator = new SaveDataMigrator(new FixedTimeProvider());

        // A missing version is not read as 0: this throws, while an explicit 0 passes in the test
        // below.
        Assert.Throws<InvalidOperationException>(() => migrator.RunMigrations(JsonNode.Parse("{\"LevelIndex\":1}")));
    }

    /// <summary>
    /// With no steps to run, zero and negative versions are accepted as they are.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":1,\"X\":[1,2]}")]
    [InlineData("{\"Version\":0}")]
    [InlineData("{\"Version\":-5}")]
    public void The_empty_chain_passes_old_documents_through_as_a_copy(string json)
    {
        using var quiet = Log.Capture();
        JsonNode source = JsonNode.Parse(json)!;
        using var capture = Log.Capture();

        MigrationResult result = new SaveDataMigrator(new FixedTimeProvider()).RunMigrations(source);

        Assert.False(result.IsNeedToReset);
        Assert.NotSame(source, result.Data);
        // The text is identical to the input, so an empty chain adds neither a migration number
        // nor a run time.
        Assert.Equal(json, result.Data!.ToJsonString());
        // Taken from the source as raw JSON text, so -5 is expected as "Source version: -5, result
        // version: -5".
        string version = source["Version"]!.ToJsonString();
        Assert.Equal([$"Save data migration is completed. Source version: {version}, result version: {version}"], capture.Messages(LogLevel.Info));
    }
}
