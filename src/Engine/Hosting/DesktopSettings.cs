using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Engine.Hosting;

/// <summary>
/// The desktop preferences file, "desktop.json" in the data folder: one JSON object whose members are
/// sections, each read and written as its own typed record. Sections this build does not know are kept
/// as they are, so preferences added elsewhere survive a save.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "desktop.json";

    private static readonly JsonSerializerOptions jsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly JsonObject root;
    private bool isWriteFailing;

    private DesktopSettings(string? path, JsonObject root)
    {
        Path = path;
        this.root = root;
    }

    /// <summary>Where <see cref="Save"/> writes; null keeps the settings in memory only.</summary>
    public string? Path { get; }

    /// <summary>Settings that are never written, for tests and runs without a data folder.</summary>
    public static DesktopSettings InMemory() => new(null, []);

    /// <summary>
    /// Reads the file; a missing file gives defaults. An unreadable one gives defaults and one logged error, and is
    /// moved aside as "desktop.corrupt-&lt;time&gt;.json" first so the next save does not overwrite it; when it can't be
    /// moved, or a folder stands in its place, the settings of this run are kept in memory only.
    /// </summary>
    public static DesktopSettings Load(string path, TimeProvider? time = null)
    {
        if (Directory.Exists(path))
        {
            Log.Error("Can't use desktop settings {0}: it is a folder, not a file. Desktop settings will not be kept in this run.", path);
            return new DesktopSettings(null, []);
        }

        if (!File.Exists(path))
        {
            return new DesktopSettings(path, []);
        }

        string problem;
        try
        {
            JsonNode? node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (node is JsonObject obj)
            {
                return new DesktopSettings(path, obj);
            }

            problem = "the file is not a JSON object.";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = exception.Message;
        }

        try
        {
            string target = MoveAside(path, time ?? TimeProvider.System);
            Log.Error("Can't read desktop settings {0}: {1} It was moved to {2}; using defaults.", path, problem, target);
            return new DesktopSettings(path, []);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can't read desktop settings {0}: {1} Using defaults; the file can't be moved aside ({2}), so desktop settings will not be kept in this run.", path, problem, exception.Message);
            return new DesktopSettings(null, []);
        }
    }

    // "desktop.json" becomes "desktop.corrupt-yyyyMMddTHHmmssZ.json", numbered when that name is taken.
    private static string MoveAside(string path, TimeProvider time)
    {
        string folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!;
        string stem = System.IO.Path.GetFileNameWithoutExtension(path);
        string extension = System.IO.Path.GetExtension(path);
        string stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}{extension}");
        for (int n = 2; File.Exists(target); n++)
        {
            target = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}-{n}{extension}");
        }

        File.Move(path, target, overwrite: false);
        return target;
    }

    /// <summary>A section's values; defaults when it is missing, and defaults plus a logged error when it is malformed.</summary>
    public T Get<T>(string section)
        where T : new()
    {
        JsonNode? node = root[section];
        if (node == null)
        {
            return new T();
        }

        try
        {
            return node.Deserialize<T>(jsonOptions) ?? new T();
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error("Can't read section {0} of desktop settings {1}: {2} Using defaults.", section, Path, exception.Message);
            return new T();
        }
    }

    public void Set<T>(string section, T value) => root[section] = JsonSerializer.SerializeToNode(value, jsonOptions);

    /// <summary>Writes the whole file through a temporary file and a rename, so a crash never leaves half a file.</summary>
    public bool Save()
    {
        if (Path == null)
        {
            return true;
        }

        string temp = Path + ".tmp";
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(temp, root.ToJsonString(jsonOptions) + "\n");
            File.Move(temp, Path, overwrite: true);
            isWriteFailing = false;
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Said once until a write goes through; the old file is still whole.
            if (!isWriteFailing)
            {
                isWriteFailing = true;
                Log.Error("Can't write desktop settings {0}: {1}", Path, exception.Message);
            }

            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file is still whole.
            }

            return false;
        }
    }
}

/// <summary>The "window" section: the desktop window's size and mode and the frame cap.</summary>
public sealed record WindowSettings
{
    public const string Section = "window";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultFrameRateCap = 60;

    /// <summary>Size of the window when it is not fullscreen, in pixels.</summary>
    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>Frames per second at most; 0 leaves the rate uncapped.</summary>
    public int FrameRateCap { get; init; } = DefaultFrameRateCap;

    /// <summary>The same settings with out-of-range values replaced by defaults.</summary>
    public WindowSettings Sanitized() => this with
    {
        Width = Width is >= 320 and <= 16384 ? Width : DefaultWidth,
        Height = Height is >= 240 and <= 16384 ? Height : DefaultHeight,
        FrameRateCap = FrameRateCap == 0 || FrameRateCap is >= 10 and <= 1000 ? FrameRateCap : DefaultFrameRateCap,
    };
}
