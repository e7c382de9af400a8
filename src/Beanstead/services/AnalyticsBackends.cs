using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Logging;

namespace Beanstead.Services;

/// <summary>The engine-side analytics: custom events with parameters, flushed at once.</summary>
public interface IEngineAnalytics
{
    /// <summary>Starts the engine's services and asks for the consents analytics needs.</summary>
    Task InitializeAsync();

    void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? parameters);

    void Flush();
}

/// <summary>The analytics SDK: design and progression events.</summary>
public interface IAnalyticsSdk
{
    void Initialize(string buildVersion);

    void DesignEvent(string eventName);

    void ProgressionEvent(ProgressionStatus status, string eventName);
}

/// <summary>Remote configuration values by key, with an update notice.</summary>
public interface IRemoteConfigs
{
    bool IsRemoteConfigsReady { get; }

    event Action? OnRemoteConfigsUpdated;

    string GetRemoteConfigsValueAsString(string key, string defaultValue);
}

/// <summary>Raised when the engine's analytics cannot get the consents it needs.</summary>
public sealed class ConsentCheckException(string message) : Exception(message);

/// <summary>
/// Analytics kept on this machine: every event becomes one JSON line (back end, name, parameters, time) in
/// "analytics.jsonl" in the data folder. A file that would pass 5 MB is moved to "analytics.1.jsonl",
/// replacing the older one, so at most two files are kept. Nothing leaves the machine.
/// </summary>
public sealed class AnalyticsEventLog
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 5 * 1024 * 1024;

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };

    private readonly TimeProvider time;
    private readonly long maxBytes;
    private bool failed;

    public AnalyticsEventLog(string folder, TimeProvider time, long maxBytes = DefaultMaxBytes)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        OldPath = System.IO.Path.Combine(folder, OldFileName);
        this.time = time;
        this.maxBytes = maxBytes;
    }

    public string Path { get; }

    public string OldPath { get; }

    public void Append(string backend, string eventName, IReadOnlyDictionary<string, object>? parameters = null)
    {
        try
        {
            byte[] line = Encode(backend, eventName, parameters);
            var file = new FileInfo(Path);
            if (file.Exists && file.Length > 0 && file.Length + line.Length > maxBytes)
            {
                File.Move(Path, OldPath, overwrite: true);
            }

            using var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            if (stream.Length > 0)
            {
                // A run that was killed mid-write leaves half a line: the next event starts a line of its own.
                stream.Seek(-1, SeekOrigin.End);
                if (stream.ReadByte() != '\n')
                {
                    stream.WriteByte((byte)'\n');
                }
            }

            stream.Seek(0, SeekOrigin.End);
            stream.Write(line);
            failed = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // One line per run of failures, so a full disk does not flood the log.
            if (!failed)
            {
                Log.Error("Can't write analytics event {0}. {1}", eventName, exception.Message);
                failed = true;
            }
        }
    }

    private byte[] Encode(string backend, string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("backend", backend);
            writer.WriteString("name", eventName);
            writer.WritePropertyName("parameters");
            JsonSerializer.Serialize(writer, parameters ?? new Dictionary<string, object>(), JsonOptions);
            writer.WriteString("time", time.GetUtcNow().UtcDateTime.ToString("o", CultureInfo.InvariantCulture));
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}

/// <summary>The engine-side analytics on the desktop: events go to the local event log.</summary>
public sealed class LocalEngineAnalytics(AnalyticsEventLog log) : IEngineAnalytics
{
    public const string BackendName = "engine";

    public Task InitializeAsync() => Task.CompletedTask;

    public void CustomEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => log.Append(BackendName, eventName, parameters);

    // Every event is written when it is sent.
    public void Flush()
    {
    }
}

/// <summary>
/// The analytics SDK on the desktop: events go to the local event log, and the remote configuration is the
/// optional "remote-config.json" in the data folder (an object of keys to values), read again on the main
/// thread about once a second when its modification time changes.
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk, IRemoteConfigs, IFrameModule
{
    public const string BackendName = "sdk";
    public const string RemoteConfigFileName = "remote-config.json";
    public const float CheckInterval = 1f;

    private readonly AnalyticsEventLog log;
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private DateTime? readStamp;
    private float sinceCheck;

    public LocalAnalyticsSdk(AnalyticsEventLog log, string folder)
    {
        this.log = log;
        RemoteConfigPath = System.IO.Path.Combine(folder, RemoteConfigFileName);
    }

    public event Action? OnRemoteConfigsUpdated;

    public string RemoteConfigPath { get; }

    public bool IsRemoteConfigsReady { get; private set; }

    public string? BuildVersion { get; private set; }

    public void Initialize(string buildVersion)
    {
        BuildVersion = buildVersion;
        Reload();
        IsRemoteConfigsReady = true;
    }

    public void DesignEvent(string eventName) => log.Append(BackendName, eventName);

    public void ProgressionEvent(ProgressionStatus status, string eventName)
        => log.Append(BackendName, eventName, new Dictionary<string, object> { ["progression"] = status == ProgressionStatus.None ? "Undefined" : status.ToString() });

    public string GetRemoteConfigsValueAsString(string key, string defaultValue)
        => values.TryGetValue(key, out string? value) ? value : defaultValue;

    public void Run(FramePhase phase, float deltaTime)
    {
        sinceCheck += deltaTime;
        if (sinceCheck < CheckInterval)
        {
            return;
        }

        sinceCheck = 0f;
        CheckForUpdate();
    }

    /// <summary>Reads the file again when it appeared, changed or went away, and raises the update notice.</summary>
    public bool CheckForUpdate()
    {
        DateTime? stamp = StampOf(RemoteConfigPath);
        if (stamp == readStamp)
        {
            return false;
        }

        Reload();
        OnRemoteConfigsUpdated?.Invoke();
        return true;
    }

    private static DateTime? StampOf(string path)
    {
        try
        {
            return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Reload()
    {
        readStamp = StampOf(RemoteConfigPath);
        values.Clear();
        if (readStamp == null)
        {
            return;
        }

        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(RemoteConfigPath, Encoding.UTF8));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Can't read remote configuration {0}: it is not a JSON object", RemoteConfigPath);
                return;
            }

            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("Can't read remote configuration {0}. {1}", RemoteConfigPath, exception.Message);
        }
    }
}
