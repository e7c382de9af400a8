using System.Text.Json.Nodes;

namespace Beanstead.Persistence;

/// <summary>One step of the chain that brings an old progress document up to the current format.</summary>
public abstract class SaveDataMigration
{
    /// <summary>The migration number the document has after this step.</summary>
    public abstract int ResultMigrationNumber { get; }

    /// <summary>The save format version the document has after this step.</summary>
    public abstract int ResultSaveFormatVersion { get; }

    /// <summary>Transforms the document's data in place.</summary>
    public abstract MigrationResult Run(JsonObject saveData);
}

/// <param name="Data">The data after the step.</param>
/// <param name="IsNeedToReset">The document cannot be migrated and must be replaced by a new save.</param>
public readonly record struct MigrationResult(JsonNode? Data, bool IsNeedToReset);

public enum MigrationErrorCode
{
    None = 0,
    UnexpectedMigrationNumber = 1,
    NotUniqueMigrationNumber = 2,
    UnexpectedTotalMigrationNumber = 3,
    TooEarlySaveFormatVersion = 4,
    CurrentSaveFormatVersionNotSynced = 5,
}
