/*
 * Pins down what loading a save does for each kind of document: which data comes back, which lines
 * are logged and which files are left on disk. A table of named cases drives one theory, run with
 * and without a good backup beside the file. The separate tests cover a bad backup, saving after a
 * reset and migration steps, using a step that counts its runs. They work in a temporary folder
 * with a fixed clock, so time stamps in the data and in the names of moved files can be compared
 * exactly.
 */
using System.Text;
using System.Text.Json.Nodes;
using Beanstead.Persistence;
using Engine.Logging;

namespace Beanstead.Tests.Persistence;

public class SaveLoadOutcomeTests
{
    /// <summary>
    /// Tells what the main file alone yields. Reset also covers a missing file, and with a backup
    /// present it means that the backup is loaded instead of a new save.
    /// </summary>
    private enum Outcome
    {
        FromFile,
        Reset,
    }

    /// <summary>
    /// A null File means that none is written, while an empty array is a file of zero bytes.
    /// Message is matched as a prefix, since exception text may follow it. A case without Level and
    /// Message still makes a claim: its load must log no error.
    /// </summary>
    private sealed record Case(byte[]? File, Outcome Outcome, LogLevel? Level = null, string? Message = null);

    /// <summary>
    /// Name given to a rejected Progress.json; its stamp is the time at which the tests' fixed
    /// clock stands, in UTC.
    /// </summary>
    private const string CorruptName = "Progress.corrupt-20250314T092653Z.json";

    /// <summary>
    /// The key argument carries its own trailing comma, so an empty string drops the member and
    /// leaves valid JSON: Document("null", "") gives {"Data":null}.
    /// </summary>
    private static string Document(string data, string key = "\"Key\":\"c56e\",") => "{" + key + "\"Data\":" + data + "}";

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Has to stay above the case table. Static initializers run in textual order, so below it this
    /// would still be null when the table calls Bytes, and the whole class would fail to
    /// initialize.
    /// </summary>
    private static readonly string ValidDocument = Document("{\"Version\":1,\"LevelIndex\":3}");

    /// <summary>
    /// The groups show the rules. A changed, missing or non-string Key does not stop a load.
    /// Versions below 1 are reset with a warning, but 2 and 3 are reset without one. Missing or
    /// null Data is also a silent reset, whereas text that cannot be parsed, a wrong value type or
    /// a repeated member logs an error. A new entry needs no further code, as the theory picks up
    /// each name.
    /// </summary>
    private static readonly Dictionary<string, Case> cases = new()
    {
        ["no file"] = new(null, Outcome.Reset, LogLevel.Info, "There is no save file - creating empty one"),
        ["valid"] = new(Bytes(ValidDocument), Outcome.FromFile, LogLevel.Info, "Save file loaded"),
        ["byte order mark"] = new([0xEF, 0xBB, 0xBF, .. Bytes(ValidDocument)], Outcome.FromFile, LogLevel.Info, "Save file loaded"),
        ["key edited"] = new(Bytes(Document("{\"Version\":1,\"LevelIndex\":3}", "\"Key\":\"not-a-signature\",")), Outcome.FromFile),
        ["key missing"] = new(Bytes(Document("{\"Version\":1,\"LevelIndex\":3}", "")), Outcome.FromFile),
        ["key not a string"] = new(Bytes(Document("{\"Version\":1,\"LevelIndex\":3}", "\"Key\":[1,{}],")), Outcome.FromFile),
        ["root is an array"] = new(Bytes("[1,2,3]"), Outcome.Reset, LogLevel.Error, "Cannot parse save file"),
        ["root is null"] = new(Bytes("null"), Outcome.Reset, LogLevel.Error, "Cannot parse save file"),
        ["root is a number"] = new(Bytes("42"), Outcome.Reset, LogLevel.Error, "Cannot parse save file"),
        ["data missing"] = new(Bytes("{\"Key\":\"c56e\"}"), Outcome.Reset),
        ["data null"] = new(Bytes(Document("null")), Outcome.Reset),
        ["version 0"] = new(Bytes(Document("{\"Version\":0,\"LevelIndex\":3}")), Outcome.Reset, LogLevel.Warning, "Unsupported save file version"),
        ["version -3"] = new(Bytes(Document("{\"Version\":-3,\"LevelIndex\":3}")), Outcome.Reset, LogLevel.Warning, "Unsupported save file version"),
        ["version 2"] = new(Bytes(Document("{\"Version\":2,\"LevelIndex\":3}")), Outcome.Reset),
        ["version 3"] = new(Bytes(Document("{\"Version\":3,\"LevelIndex\":3}")), Outcome.Reset),
        ["no version"] = new(Bytes(Document("{\"LevelIndex\":3}")), Outcome.Reset, LogLevel.Error, "Cannot migrate save file. Exception: Save data has no Version."),
        ["data not an object"] = new(Bytes(Document("[1]")), Outcome.Reset, LogLevel.Error, "Cannot migrate save file. Exception: "),
        ["version a string"] = new(Bytes(Document("{\"Version\":\"1\"}")), Outcome.Reset, LogLevel.Error, "Cannot migrate save file. Exception: "),
        ["truncated"] = new(Bytes(ValidDocument[..(ValidDocument.Length / 2)]), Outcome.Reset, LogLevel.Error, "Can't read save file. "),
        ["empty file"] = new([], Outcome.Reset, LogLevel.Error, "Can't read save file. "),
        ["garbage bytes"] = new([0x00, 0xFF, 0x13, 0x8B, 0x7B, 0x22, 0xC3], Outcome.Reset, LogLevel.Error, "Can't read save file. "),
        ["wrong value type"] = new(Bytes(Document("{\"Version\":1,\"LevelIndex\":\"three\"}")), Outcome.Reset, LogLevel.Error, "Can't read save file. "),
        ["duplicate keys"] = new(Bytes("{\"Data\":{\"Version\":1},\"Data\":{\"Version\":1}}"), Outcome.Reset, LogLevel.Error, "Can't read save file. "),
    };

    /// <summary>
    /// Passes names rather than Case values, because a public method cannot expose the private
    /// record; the test looks the case up again. Each name gives two rows, without and with a
    /// backup.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string name in cases.Keys)
        {
            data.Add(name, false);
            data.Add(name, true);
        }

        return data;
    }

    /// <summary>
    /// The level index tells where the data came from: 3 is the file, 7 the backup and 0 a new
    /// save. The folder is compared after the load alone, with no save in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Load_answers_every_document_and_never_loses_one(string name, bool withBackup)
    {
        using var quiet = Log.Capture();
        Case test = cases[name];
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var service = new SaveDataService(folder.Path, time);
        service.Init();
        if (test.File != null)
        {
            folder.Write("Progress.json", test.File);
        }

        byte[] backup = Bytes(Document("{\"Version\":1,\"LevelIndex\":7}"));
        if (withBackup)
        {
            folder.Write("Progress.json.bak", backup);
        }

        using var capture = Log.Capture();
        SaveData data = service.Load();

        Usability.AssertUsable(data);
        List<(LogLevel Level, string Message)> lines = [.. capture.Lines];
        Assert.Equal((LogLevel.Info, "Trying to load save file"), lines[0]);
        // With a backup to fall back on, a missing main file must not be announced as the creation
        // of an empty save.
        if (test.File == null && withBackup)
        {
            Assert.DoesNotContain(lines, l => l.Message == test.Message);
        }
        else if (test.Message != null)
        {
            Assert.Contains(lines, l => l.Level == test.Level && l.Message.StartsWith(test.Message, StringComparison.Ordinal));
        }

        // The failure table's lines are the only errors; silent resets stay silent.
        int expectedErrors = test.Level == LogLevel.Error ? 1 : 0;
        // The count is the same with a backup, since that one is valid and adds no error. For
        // "truncated" it is 1 in both rows; for "data null" it is 0.
        Assert.Equal(expectedErrors, lines.Count(l => l.Level == LogLevel.Error));
        // For versions 2 and 3 the case has no Message, so the comparison with null is true and
        // any such warning fails the test.
        Assert.DoesNotContain(lines, l => l.Message == "Unsupported save file version" && test.Message != l.Message);

        Dictionary<string, byte[]> files = folder.Snapshot();
        // True for the "no file" case as well, because its outcome is Reset.
        bool usedBackup = withBackup && test.Outcome == Outcome.Reset;
        if (test.Outcome == Outcome.FromFile)
        {
            Assert.Equal(3, data.LevelIndex);
            // Loading leaves a usable file as it was, even where its Key is wrong or it starts
            // with a byte order mark.
            Assert.Equal(test.File, files["Progress.json"]);
            Assert.Empty(folder.CorruptFiles("Progress"));
        }
        else if (usedBackup)
        {
            Assert.Equal(7, data.LevelIndex);
            Assert.Contains((LogLevel.Warning, "Loaded the backup save file " + service.PathToBackupFile), lines);
        }
        else
        {
            Assert.Equal(0, data.LevelIndex);
            Assert.Equal(time.Now.UtcDateTime, data.CreatedAtUtc);
            Assert.Equal(1, data.Version);
        }

        if (withBackup)
        {
            // Reading the backup neither changes nor removes it, whether or not its data was used.
            Assert.Equal(backup, files["Progress.json.bak"]);
        }

        if (test.File != null && test.Outcome == Outcome.Reset)
        {
            // The file that could not be used is kept, byte for byte, under a name nothing overwrites.
            Assert.False(files.ContainsKey("Progress.json"));
            Assert.Equal(test.File, files[CorruptName]);
            Assert.Contains(
                (LogLevel.Warning, $"The save file {service.PathToSaveFile} could not be used and was moved to {folder.File(CorruptName)}"),
                lines);
        }

        // Only a rejected main file adds a moved one: 0 without a file, 1 after a reset and 0 when
        // the file was loaded.
        Assert.Equal(test.File == null ? 0 : test.Outcome == Outcome.Reset ? 1 : 0, folder.CorruptFiles("Progress").Length);
    }

    /// <summary>
    /// Both files are rejected within the same second of the clock, so they compete for one name.
    /// The main file is tried first and gets the plain name; the backup gets the suffix -2 and does
    /// not overwrite it.
    /// </summary>
    [Fact]
    public void An_unusable_backup_is_moved_aside_as_well()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var service = new SaveDataService(folder.Path, new FixedTimeProvider());
        folder.Write("Progress.json", "{\"Data\":{\"Version\":0}}");
        folder.Write("Progress.json.bak", "{\"Data\":{\"Vers");
        using var capture = Log.Capture();

        SaveData data = service.Load();

        Assert.Equal(0, data.LevelIndex);
        Assert.Equal(
            ["Progress.corrupt-20250314T092653Z-2.json", "Progress.corrupt-20250314T092653Z.json"],
            folder.CorruptFiles("Progress"));
        Assert.Equal("{\"Data\":{\"Version\":0}}", File.ReadAllText(folder.File(CorruptName)));
        Assert.Equal("{\"Data\":{\"Vers", File.ReadAllText(folder.File("Progress.corrupt-20250314T092653Z-2.json")));
        // The two moved files are all that is left, so the load itself wrote no new save.
        Assert.Equal(2, folder.Snapshot().Count);
    }

    /// <summary>
    /// Saves twice because the cases differ: the first finds no live file, the second replaces one.
    /// The final load gives 0, not the 9 in the moved file, so the saves took the place of the
    /// rejected document.
    /// </summary>
    [Fact]
    public void A_save_after_a_reset_leaves_the_moved_file_alone()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        folder.Write("Progress.json", "{\"Data\":{\"Version\":2,\"LevelIndex\":9}}");
        var service = new SaveDataService(folder.Path, time);

        SaveData data = service.Load();
        service.Save(data);
        time.Advance(TimeSpan.FromMinutes(1));
        service.Save(data);

        Assert.Equal("{\"Data\":{\"Version\":2,\"LevelIndex\":9}}", File.ReadAllText(folder.File(CorruptName)));
        Assert.Equal(0, new SaveDataService(folder.Path, time).Load().LevelIndex);
    }

    /// <summary>
    /// The version is judged before migration. MigrationNumber 0 in the document would otherwise
    /// make the step with number 1 due.
    /// </summary>
    [Fact]
    public void A_newer_version_is_reset_without_running_any_step()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var step = new RecordingMigration(1, 1);
        var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator([step], time), FileOperations.Instance);
        folder.Write("Progress.json", "{\"Data\":{\"Version\":3,\"MigrationNumber\":0}}");
        using var capture = Log.Capture();

        SaveData data = service.Load();

        Assert.Equal(0, step.Runs);
        // Comes from the new save, which starts at the step's result number although the step
        // never ran.
        Assert.Equal(1, data.MigrationNumber);
        Assert.DoesNotContain(capture.Lines, l => l.Message.Contains("migrat", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The step's edit to the JSON decides the loaded level, 5 instead of 2, and the clock supplies
    /// the time of the run. The file keeps its old content, so migration takes place in memory
    /// until something saves.
    /// </summary>
    [Fact]
    public void Migrated_data_is_what_gets_loaded()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var step = new RecordingMigration(1, 1, data => data["LevelIndex"] = 5);
        var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator([step], time), FileOperations.Instance);
        folder.Write("Progress.json", "{\"Data\":{\"Version\":1,\"LevelIndex\":2}}");

        SaveData data = service.Load();

        Assert.Equal((5, 1, time.Now.UtcDateTime), (data.LevelIndex, data.MigrationNumber, data.MigrationRanLastTimeUtc));
        Assert.Equal("{\"Data\":{\"Version\":1,\"LevelIndex\":2}}", File.ReadAllText(service.PathToSaveFile));
    }

    /// <summary>
    /// The logged line is nested: the load puts its prefix before the migration's own message,
    /// which ends with the step's exception text. The exception does not reach the caller, and the
    /// document is moved aside like any other unusable one.
    /// </summary>
    [Fact]
    public void A_failing_step_gives_a_new_save_with_the_migration_message()
    {
        using var quiet = Log.Capture();
        using var folder = new TempFolder();
        var time = new FixedTimeProvider();
        var step = new RecordingMigration(1, 1, _ => throw new FormatException("bad field"));
        var service = new SaveDataService(folder.Path, time, null, new SaveDataMigrator([step], time), FileOperations.Instance);
        folder.Write("Progress.json", "{\"Data\":{\"Version\":1,\"LevelIndex\":2}}");
        using var capture = Log.Capture();

        SaveData data = service.Load();

        Assert.Equal(0, data.LevelIndex);
        Assert.Equal(
            ["Cannot migrate save file. Exception: Migration failed. Result migration number: 1. Exception: bad field"],
            capture.Messages(LogLevel.Error));
        Assert.Single(folder.CorruptFiles("Progress"));
    }
}

/// <summary>
/// Migration step whose numbers and effect are set by the test. The body edits the given JsonObject
/// in place, and that same object is returned as the result.
/// </summary>
internal sealed class RecordingMigration(int number, int version, Action<JsonObject>? body = null, bool reset = false)
    : SaveDataMigration
{
    public int Runs { get; private set; }

    public override int ResultMigrationNumber => number;

    public override int ResultSaveFormatVersion => version;

    public override MigrationResult Run(JsonObject saveData)
    {
        // Counted before the body runs, so a step that throws is counted too.
        Runs++;
        body?.Invoke(saveData);
        return new MigrationResult(saveData, reset);
    }
}
