using System.Text.Json;
using Engine.Logging;

namespace Beanstead.Persistence;

/// <summary>
/// Keeps the player's settings and their file. The file is separate from the progress file and has
/// no version, key or migration; nothing that happens to it touches the progress.
/// </summary>
public sealed class PlayerSettingsService
{
    public const string SettingsFileName = "Settings.json";

    private readonly DurableFile file;
    private JsonSerializerOptions? jsonSettings;
    private SettingsData settingsData = new();
    private bool isBlocked;
    private bool isWriteFailing;

    public PlayerSettingsService(string dataFolder, TimeProvider time)
        : this(dataFolder, time, FileOperations.Instance)
    {
    }

    internal PlayerSettingsService(string dataFolder, TimeProvider time, IFileOperations files)
        => file = new DurableFile(dataFolder, SettingsFileName, files, time);

    public SettingsData SettingsData
    {
        get => settingsData;
        set => settingsData = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string PathToSettingsFile => file.Path;

    /// <summary>True when the last load found no settings file and no backup: the first start on this machine.</summary>
    public bool IsFirstSettings { get; private set; }

    internal string PathToBackupFile => file.BackupPath;

    private JsonSerializerOptions JsonSettings => jsonSettings ??= PersistenceJson.CreateOptions();

    public void Init()
    {
        jsonSettings = PersistenceJson.CreateOptions();
        LoadSettings();
    }

    /// <summary>Fills <see cref="SettingsData"/> from the file, or with defaults. Never throws.</summary>
    public void LoadSettings()
    {
        Log.Info("Trying to load settings file");
        try
        {
            SettingsData = LoadOrCreate();
        }
        catch (Exception exception)
        {
            Log.Error("Can't read settings file. {0}", exception.Message);
            SettingsData = new SettingsData();
        }
    }

    /// <summary>True once the load found that the settings can't be written this run.</summary>
    public bool IsSavingBlocked => isBlocked;

    /// <summary>
    /// Writes the settings; a failed write keeps them in memory for the next try, and failures in a row are
    /// reported once. Never throws.
    /// </summary>
    public void SaveSettings()
    {
        if (isBlocked)
        {
            return;
        }

        try
        {
            file.Write(JsonSerializer.SerializeToUtf8Bytes(SettingsData, JsonSettings));
            isWriteFailing = false;
            Log.Info("Settings file written successfully");
        }
        catch (Exception exception)
        {
            if (!isWriteFailing)
            {
                isWriteFailing = true;
                Log.Error("Can't write settings file. {0}", exception.Message);
                Log.Warning("The previous settings file is kept; this is not said again until a write goes through");
            }
        }
    }

    private SettingsData LoadOrCreate()
    {
        IsFirstSettings = false;
        if (file.FindBlockingFolder() is { } folder)
        {
            Block(Log.Format("{0} is a folder, not a file", folder));
        }

        bool hasFile = file.Exists(file.Path);
        if (hasFile)
        {
            if (TryLoad(file.Path) is { } settings)
            {
                return settings;
            }

            MoveAside(file.Path);
        }

        bool hasBackup = file.Exists(file.BackupPath);
        if (hasBackup)
        {
            if (TryLoad(file.BackupPath) is { } backup)
            {
                Log.Warning("Loaded the backup settings file {0}", file.BackupPath);
                return backup;
            }

            MoveAside(file.BackupPath);
        }

        if (!hasFile)
        {
            Log.Info("There is no settings file - creating empty one");
            IsFirstSettings = !hasBackup;
        }

        return new SettingsData();
    }

    /// <summary>The file's settings, or null when it holds none that can be used.</summary>
    private SettingsData? TryLoad(string path)
    {
        try
        {
            ReadOnlySpan<byte> bytes = PersistenceJson.WithoutByteOrderMark(file.ReadAllBytes(path));
            SettingsData? settings = IsBlank(bytes) ? null : JsonSerializer.Deserialize<SettingsData>(bytes, JsonSettings);

            // An empty document gives the defaults; it is usually what an interrupted write leaves,
            // so the backup gets its chance first.
            Log.Info("Settings file loaded");
            return settings;
        }
        catch (Exception exception)
        {
            Log.Error("Can't read settings file. {0}", exception.Message);
            return null;
        }
    }

    private static bool IsBlank(ReadOnlySpan<byte> bytes) => bytes.Trim(" \t\r\n"u8).IsEmpty;

    private void MoveAside(string path)
    {
        try
        {
            string target = file.MoveAside(path);
            Log.Warning("The settings file {0} could not be used and was moved to {1}", path, target);
        }
        catch (Exception exception)
        {
            Block(Log.Format("the unusable settings file {0} can't be moved aside: {1}", path, exception.Message));
        }
    }

    private void Block(string reason)
    {
        if (isBlocked)
        {
            return;
        }

        isBlocked = true;
        Log.Error("Can't use the settings file {0}: {1}", file.Path, reason);
        Log.Warning("Settings will not be saved in this run");
    }
}
