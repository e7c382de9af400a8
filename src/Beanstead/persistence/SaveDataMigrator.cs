/*
 * Checks at construction that the migration steps form an unbroken chain, then brings each loaded
 * progress document up to the current format. The constructor copies the steps and refuses to
 * finish if CheckMigrationErrors finds a problem, so RunMigrations can rely on numbering from 1
 * upwards. RunMigrations works on a clone of the JSON, skips the steps the document already has,
 * and stamps version, number and time after each step it runs. Its result carries either the
 * migrated data or a request to reset; unusable data and failing steps throw.
 */
using System.Text.Json.Nodes;
using Engine.Logging;

namespace Beanstead.Persistence;

/// <summary>Validates the migration chain once and runs it on every progress document that is loaded.</summary>
public sealed class SaveDataMigrator
{
    private readonly List<SaveDataMigration> migrations;
    private readonly TimeProvider time;

    /// <summary>The chain of this build.</summary>
    public SaveDataMigrator(TimeProvider time, Action? quitApplication = null)
        : this(CreateChain(), time, quitApplication)
    {
    }

    /// <summary>A given chain; a broken one asks the application to quit and throws.</summary>
    public SaveDataMigrator(IEnumerable<SaveDataMigration> migrations, TimeProvider time, Action? quitApplication = null)
    {
        this.migrations = [.. migrations];
        this.time = time;
        MigrationErrorCode error = CheckMigrationErrors();
        if (error != MigrationErrorCode.None)
        {
            const string message = "Something wrong with save migrations. Shutting down. Error code: {0}";
            // The callback may return, so the throw below is what stops a broken chain from
            // yielding a usable migrator.
            quitApplication?.Invoke();
            Log.Error(message, (int)error);
            throw new InvalidOperationException(Log.Format(message, (int)error));
        }
    }

    /// <summary>
    /// The empty chain needs its own case because Max throws on an empty sequence of ints.
    /// </summary>
    public int MaxResultMigrationNumber => migrations.Count == 0 ? 0 : migrations.Max(m => m.ResultMigrationNumber);

    /// <summary>
    /// Stops at the first problem. An empty chain passes only while the minimum and current
    /// versions are equal, as now with 1 and 1; raising the current version to 2 without a step
    /// that ends at 2 gives CurrentSaveFormatVersionNotSynced.
    /// </summary>
    public MigrationErrorCode CheckMigrationErrors()
    {
        int count = 0;
        int lastVersion = SaveDataService.MinSaveFormatVersion;
        var seen = new HashSet<int>();
        foreach (SaveDataMigration migration in migrations)
        {
            count++;
            int number = migration.ResultMigrationNumber;
            int version = migration.ResultSaveFormatVersion;
            // List order counts: steps numbered 1, 3 fail at the second one, where 2 is expected.
            if (number != count)
            {
                return MigrationErrorCode.UnexpectedMigrationNumber;
            }

            if (!seen.Add(number))
            {
                return MigrationErrorCode.NotUniqueMigrationNumber;
            }

            // Equal versions pass, so several steps may share one format version; only going
            // backwards is an error.
            if (version < lastVersion)
            {
                return MigrationErrorCode.TooEarlySaveFormatVersion;
            }

            lastVersion = version;
        }

        if (lastVersion != SaveDataService.CurrentSaveFormatVersion)
        {
            return MigrationErrorCode.CurrentSaveFormatVersionNotSynced;
        }

        return count != migrations.Count ? MigrationErrorCode.UnexpectedTotalMigrationNumber : MigrationErrorCode.None;
    }

    /// <summary>Migrates a copy of the document's data; throws when the data has no version or a step fails.</summary>
    public MigrationResult RunMigrations(JsonNode? sourceData)
    {
        if (sourceData is null)
        {
            return new MigrationResult(null, IsNeedToReset: true);
        }

        if (sourceData is not JsonObject source)
        {
            throw new InvalidOperationException("Save data is not an object.");
        }

        int sourceVersion = ReadInt(source, "Version") ?? throw new InvalidOperationException("Save data has no Version.");
        if (sourceVersion > SaveDataService.CurrentSaveFormatVersion)
        {
            // Written by a newer build: nothing here can read it.
            return new MigrationResult(null, IsNeedToReset: true);
        }

        // Steps edit in place, so a failure halfway leaves the caller's document unchanged. The
        // clone also has no parent node, which lets the caller attach it to a document again.
        var data = (JsonObject)source.DeepClone();
        foreach (SaveDataMigration migration in migrations.OrderBy(m => m.ResultMigrationNumber))
        {
            int number = migration.ResultMigrationNumber;
            // Read anew on each pass, because the previous step stamped it. With steps 1 to 3, a
            // document at 2 skips two steps and runs the third; one without a number counts as 0
            // and runs all three.
            int previousNumber = ReadInt(data, "MigrationNumber") ?? 0;
            if (previousNumber >= number)
            {
                continue;
            }

            MigrationResult result;
            try
            {
                result = migration.Run(data);
            }
            catch (Exception exception)
            {
                throw new InvalidOperationException(
                    Log.Format("Migration failed. Result migration number: {0}. Exception: {1}", number, exception.Message),
                    exception);
            }

            if (result.IsNeedToReset)
            {
                Log.Info("Need to reset save data. Result migration number: {0}.", number);
                LogCompleted(sourceVersion, data);
                return result with { IsNeedToReset = true };
            }

            // A step that returns null has edited the given object, which is kept.
            data = result.Data switch
            {
                null => data,
                JsonObject migrated => migrated,
                _ => throw new InvalidOperationException(Log.Format(
                    "Migration failed. Result migration number: {0}. Exception: {1}", number, "the step returned no object")),
            };
            // Stamped after the step, so these values win over any the step wrote itself.
            data["Version"] = migration.ResultSaveFormatVersion;
            data["MigrationNumber"] = number;
            data["MigrationRanLastTimeUtc"] = PersistenceJson.FormatDateTime(time.GetUtcNow().UtcDateTime);
            Log.Info("Successfully migrated from {0} to {1}", previousNumber, number);
        }

        LogCompleted(sourceVersion, data);
        return new MigrationResult(data, IsNeedToReset: false);
    }

    // Every format since the first, in order; the first format needs no step.
    private static List<SaveDataMigration> CreateChain() => [];

    /// <summary>
    /// An absent key and a JSON null both give null; a value that is not an int throws.
    /// </summary>
    private static int? ReadInt(JsonObject data, string name) => data[name]?.GetValue<int>();

    private static void LogCompleted(int sourceVersion, JsonObject data)
        => Log.Info(
            "Save data migration is completed. Source version: {0}, result version: {1}",
            sourceVersion,
            data["Version"]?.ToJsonString() ?? "none");
}
