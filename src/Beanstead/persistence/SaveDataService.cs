using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Engine.Logging;

namespace Beanstead.Persistence;

/// <summary>Reads the progress file once at start-up and writes it at every save.</summary>
public sealed class SaveDataService
{
    public const int MinSaveFormatVersion = 1;
    public const int CurrentSaveFormatVersion = 1;
    public const string SaveFileName = "Progress.json";

    private const int KeySize = 64;

    private static readonly List<LockedByNarrativeSaveContent> NoLocks = [];

    private readonly TimeProvider time;
    private readonly Func<byte[]> keySource;
    private readonly DurableFile file;
    private readonly long startTimestamp;
    /// <summary>
    /// Built by Init or on first use, whichever comes first. The options belong to this instance
    /// because their defaults come from its CreateSaveData.
    /// </summary>
    private JsonSerializerOptions? jsonSettings;

    // Reused by every save: the data, then the signed document around it.
    private readonly ArrayBufferWriter<byte> dataBuffer = new(32 * 1024);
    private readonly ArrayBufferWriter<byte> documentBuffer = new(32 * 1024);
    private Utf8JsonWriter? dataWriter;
    private Utf8JsonWriter? documentWriter;

    // Set when no save can be put in place without losing a file, or at all: this run then writes none.
    private bool isBlocked;

    // Set by a failed write until one goes through, so a full disk is reported once, not at every save.
    private bool isWriteFailing;

    /// <param name="dataFolder">The folder that holds the player's files.</param>
    /// <param name="time">Wall-clock and elapsed time.</param>
    /// <param name="keySource">The key of each save's signature; a fresh random 64-byte key by default.</param>
    /// <param name="quitApplication">Called when the migration chain of this build is broken.</param>
    public SaveDataService(string dataFolder, TimeProvider time, Func<byte[]>? keySource = null, Action? quitApplication = null)
        : this(dataFolder, time, keySource, new SaveDataMigrator(time, quitApplication), FileOperations.Instance)
    {
    }

    internal SaveDataService(
        string dataFolder,
        TimeProvider time,
        Func<byte[]>? keySource,
        SaveDataMigrator migrator,
        IFileOperations files)
    {
        this.time = time;
        this.keySource = keySource ?? (static () => RandomNumberGenerator.GetBytes(KeySize));
        Migrator = migrator;
        file = new DurableFile(dataFolder, SaveFileName, files, time);
        startTimestamp = time.GetTimestamp();
    }

    public SaveDataMigrator Migrator { get; }

    public string PathToSaveFile => file.Path;

    internal string PathToBackupFile => file.BackupPath;

    private JsonSerializerOptions JsonSettings => jsonSettings ??= CreateJsonSettings();

    public void Init()
    {
        jsonSettings = CreateJsonSettings();
        Log.Info("Save data service inited successfully");
    }

    /// <summary>
    /// Takes the highest migration number so that a new save, once written and loaded again, skips
    /// every step it never needed. It also supplies the starting object for deserialization.
    /// </summary>
    public SaveData CreateSaveData() => new()
    {
        Version = CurrentSaveFormatVersion,
        MigrationNumber = Migrator.MaxResultMigrationNumber,
        CreatedAtUtc = time.GetUtcNow().UtcDateTime,
        MigrationRanLastTimeUtc = DateTime.MinValue,
        RealTimeSinceStartup = RealTimeSinceStartup,
    };

    /// <summary>The saved progress, or a new save when there is none that can be used. Never throws.</summary>
    public SaveData Load()
    {
        Log.Info("Trying to load save file");
        try
        {
            // The catch below handles what TryLoad and MoveAside do not catch themselves, such as
            // a failing existence check.
            return LoadOrCreate();
        }
        catch (Exception exception)
        {
            Log.Error("Can't read save file. {0}", exception.Message);
            return CreateSaveData();
        }
    }

    /// <summary>True once the load found that no save can be written this run (a folder in the way, a file that could not be moved aside).</summary>
    public bool IsSavingBlocked => isBlocked;

    /// <summary>
    /// Writes the progress; never throws, and a failed write leaves the previous file in place. Failures in a row
    /// are reported once; nothing is tried while saving is blocked.
    /// </summary>
    public void Save(SaveData saveData)
    {
        if (isBlocked)
        {
            return;
        }

        try
        {
            file.Write(SerializeDocument(saveData));
            isWriteFailing = false;
            Log.Info("Save file written successfully");
        }
        catch (Exception exception)
        {
            if (!isWriteFailing)
            {
                isWriteFailing = true;
                Log.Error("Can't write save file. {0}", exception.Message);
                Log.Warning("The previous save file is kept; saving is tried again at every save, and this is not said again until one goes through");
            }
        }
    }

    /// <summary>
    /// The whole document: the data and its signature with a fresh key, written into buffers the service
    /// keeps, so a save allocates little beyond the signature. Valid until the next call.
    /// </summary>
    internal ReadOnlySpan<byte> SerializeDocument(SaveData saveData)
    {
        ArgumentNullException.ThrowIfNull(saveData);
        JsonSerializerOptions settings = JsonSettings;
        var writerOptions = new JsonWriterOptions { Encoder = settings.Encoder, Indented = settings.WriteIndented };
        dataBuffer.ResetWrittenCount();
        if (dataWriter == null)
        {
            dataWriter = new Utf8JsonWriter(dataBuffer, writerOptions);
        }
        else
        {
            dataWriter.Reset(dataBuffer);
        }

        JsonSerializer.Serialize(dataWriter, saveData, settings);
        dataWriter.Flush();
        ReadOnlySpan<byte> data = dataBuffer.WrittenSpan;
        Span<byte> signature = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(keySource(), data, signature);

        documentBuffer.ResetWrittenCount();
        if (documentWriter == null)
        {
            documentWriter = new Utf8JsonWriter(documentBuffer, writerOptions);
        }
        else
        {
            documentWriter.Reset(documentBuffer);
        }

        documentWriter.WriteStartObject();
        documentWriter.WriteString(nameof(SaveSignedData.Key), Convert.ToHexStringLower(signature));
        documentWriter.WritePropertyName(nameof(SaveSignedData.Data));
        documentWriter.WriteRawValue(data, skipInputValidation: true);
        documentWriter.WriteEndObject();
        documentWriter.Flush();
        return documentBuffer.WrittenSpan;
    }

    private double RealTimeSinceStartup() => time.GetElapsedTime(startTimestamp).TotalSeconds;

    private JsonSerializerOptions CreateJsonSettings() => PersistenceJson.CreateOptions(UseNewSaveDefaults);

    // Keys missing from a file keep the values of a new save. The narrative locks are rebuilt from the
    // narrative at every start, so the format keeps their list empty whatever a file brought in.
    private void UseNewSaveDefaults(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Type != typeof(SaveData))
        {
            return;
        }

        typeInfo.CreateObject = CreateSaveData;
        foreach (JsonPropertyInfo property in typeInfo.Properties)
        {
            if (property.Name == nameof(SaveData.LockedByNarrative))
            {
                property.Get = static _ => NoLocks;
            }
        }
    }

    private SaveData LoadOrCreate()
    {
        if (file.FindBlockingFolder() is { } folder)
        {
            Block(Log.Format("{0} is a folder, not a file", folder));
        }

        bool hasFile = file.Exists(file.Path);
        if (hasFile)
        {
            if (TryLoad(file.Path) is { } saveData)
            {
                return saveData;
            }

            MoveAside(file.Path);
        }

        if (file.Exists(file.BackupPath))
        {
            if (TryLoad(file.BackupPath) is { } backup)
            {
                Log.Warning("Loaded the backup save file {0}", file.BackupPath);
                return backup;
            }

            MoveAside(file.BackupPath);
        }

        if (!hasFile)
        {
            Log.Info("There is no save file - creating empty one");
        }

        return CreateSaveData();
    }

    /// <summary>The file's progress, or null (with the reason logged) when it cannot be used.</summary>
    private SaveData? TryLoad(string path)
    {
        JsonObject root;
        JsonNode? data;
        try
        {
            byte[] bytes = file.ReadAllBytes(path);
            // An empty or malformed file throws here, while valid JSON that is not an object, such
            // as a list, falls into the check below.
            JsonNode? node = JsonNode.Parse(PersistenceJson.WithoutByteOrderMark(bytes), documentOptions: PersistenceJson.DocumentOptions);
            if (node is not JsonObject rootObject)
            {
                Log.Error("Cannot parse save file");
                return null;
            }

            root = rootObject;
            data = root["Data"];
        }
        catch (Exception exception)
        {
            Log.Error("Can't read save file. {0}", exception.Message);
            return null;
        }

        MigrationResult migration;
        try
        {
            migration = Migrator.RunMigrations(data);
        }
        catch (Exception exception)
        {
            Log.Error("Cannot migrate save file. Exception: {0}", exception.Message);
            return null;
        }

        // A reset only rejects this one file: the caller still tries the backup before creating a
        // new save.
        if (migration.IsNeedToReset)
        {
            return null;
        }

        try
        {
            // Puts the migrated clone in place of the old data, so the deserializer sees only the
            // current format.
            root["Data"] = migration.Data;
            SaveSignedData? signed = root.Deserialize<SaveSignedData>(JsonSettings);
            if (signed?.Data is not { } saveData)
            {
                Log.Error("Cannot parse save file");
                return null;
            }

            // The migrator rejects only versions that are too high or missing; a Version of 0
            // passes it and is stopped here.
            if (saveData.Version <= 0)
            {
                Log.Warning("Unsupported save file version");
                return null;
            }

            // The clock is never stored in the file. Without a running one, LevelPlayedTime would
            // stay at the carried value.
            saveData.RealTimeSinceStartup = RealTimeSinceStartup;

            Log.Info("Save file loaded");
            return saveData;
        }
        catch (Exception exception)
        {
            Log.Error("Can't read save file. {0}", exception.Message);
            return null;
        }
    }

    private void MoveAside(string path)
    {
        try
        {
            string target = file.MoveAside(path);
            Log.Warning("The save file {0} could not be used and was moved to {1}", path, target);
        }
        catch (Exception exception)
        {
            // A save would replace it, and it may still be the player's only copy.
            Block(Log.Format("the unusable save file {0} can't be moved aside: {1}", path, exception.Message));
        }
    }

    private void Block(string reason)
    {
        if (isBlocked)
        {
            return;
        }

        isBlocked = true;
        Log.Error("Can't use the save file {0}: {1}", file.Path, reason);
        Log.Warning("Nothing will be saved in this run");
    }
}
