/*
 * Gives the persistence tests surroundings they control: a clock moved by hand, a disposable
 * folder on the real disk, a null check over whole data trees, and two IFileOperations to put
 * under a service. CrashingFileOperations hands work to the real file operations until a counted
 * change, then fails for good, so a test can reload the folder with healthy operations and see
 * what survived. InMemoryFileOperations keeps its files in one dictionary instead. A TempFolder
 * has to outlive the services that use its path, since Dispose deletes the folder with its
 * contents.
 */
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Beanstead.Persistence;

namespace Beanstead.Tests.Persistence;

/// <summary>A clock that stands still unless a test moves it.</summary>
internal sealed class FixedTimeProvider(DateTimeOffset utcNow) : TimeProvider
{
    /// <summary>
    /// The extra ticks add about 0.59 s, so a time cut to whole seconds differs from the full
    /// value; a file stamp made from it reads 20250314T092653Z.
    /// </summary>
    public static readonly DateTimeOffset DefaultNow = new DateTimeOffset(2025, 3, 14, 9, 26, 53, TimeSpan.Zero).AddTicks(5897932);

    /// <summary>
    /// Moves in Advance alone; setting Now shifts the wall clock and leaves this counter where it
    /// was.
    /// </summary>
    private long timestamp;

    public FixedTimeProvider()
        : this(DefaultNow)
    {
    }

    public DateTimeOffset Now { get; set; } = utcNow;

    /// <summary>
    /// One timestamp unit equals one TimeSpan tick, so Advance can add span.Ticks without
    /// conversion.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override DateTimeOffset GetUtcNow() => Now;

    public override long GetTimestamp() => timestamp;

    public void Advance(TimeSpan span)
    {
        Now += span;
        timestamp += span.Ticks;
    }
}

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID gives each instance its own folder, so tests running side by side don't meet.
        // The names are qualified because the Path and File members here hide the System.IO
        // classes.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "beanstead-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// UTF8.GetBytes adds no byte order mark, so the file holds just the bytes of the text.
    /// </summary>
    public void Write(string name, string text) => System.IO.File.WriteAllBytes(File(name), Encoding.UTF8.GetBytes(text));

    public void Write(string name, byte[] bytes) => System.IO.File.WriteAllBytes(File(name), bytes);

    /// <summary>Every file in the folder by name.</summary>
    public Dictionary<string, byte[]> Snapshot()
        => Directory.GetFiles(Path).ToDictionary(f => System.IO.Path.GetFileName(f), System.IO.File.ReadAllBytes);

    /// <summary>
    /// Sorted, because Directory.GetFiles promises no order.
    /// </summary>
    public string[] CorruptFiles(string stem)
        => [.. Directory.GetFiles(Path, stem + ".corrupt-*.json").Select(f => System.IO.Path.GetFileName(f)).Order()];

    public void Dispose()
    {
        // A folder that is in use or already gone raises an IOException, which is swallowed so
        // that clean-up doesn't fail a test. Other exceptions still get out.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Real files that "lose power" at a chosen point: the chosen mutating operation is not done (or done
/// halfway), and from then on every operation fails, clean-up included.
/// </summary>
internal sealed class CrashingFileOperations(int crashAtOperation, bool halfDone) : IFileOperations
{
    private readonly FileOperations real = FileOperations.Instance;
    /// <summary>
    /// Counts mutating calls from 0: crashAtOperation 0 fails the first one, and a number past the
    /// last call never fails. Reads are not counted.
    /// </summary>
    private int operations;
    private bool dead;

    /// <summary>
    /// Includes the operation that crashed, but nothing attempted after it.
    /// </summary>
    public List<string> Log { get; } = [];

    public bool Exists(string path) => Alive() && real.Exists(path);

    public bool DirectoryExists(string path) => Alive() && real.DirectoryExists(path);

    public byte[] ReadAllBytes(string path) => Alive() ? real.ReadAllBytes(path) : [];

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        if (Step("write " + System.IO.Path.GetFileName(path)))
        {
            real.WriteDurably(path, bytes);
            return;
        }

        if (halfDone)
        {
            // Rounds down: 5 bytes leave 2, and 1 byte leaves an empty file.
            System.IO.File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }

        throw Died();
    }

    public void CopyDurably(string source, string destination)
    {
        if (Step("copy " + System.IO.Path.GetFileName(source) + " " + System.IO.Path.GetFileName(destination)))
        {
            real.CopyDurably(source, destination);
            return;
        }

        if (halfDone)
        {
            byte[] bytes = System.IO.File.ReadAllBytes(source);
            System.IO.File.WriteAllBytes(destination, bytes[..(bytes.Length / 2)]);
        }

        throw Died();
    }

    public void Move(string source, string destination, bool overwrite)
    {
        // Moves, deletes and mkdir are all or nothing, so halfDone changes nothing for them.
        if (!Step("move " + System.IO.Path.GetFileName(source) + " " + System.IO.Path.GetFileName(destination)))
        {
            throw Died();
        }

        real.Move(source, destination, overwrite);
    }

    public void Delete(string path)
    {
        if (!Step("delete " + System.IO.Path.GetFileName(path)))
        {
            throw Died();
        }

        real.Delete(path);
    }

    public void CreateDirectory(string path)
    {
        if (!Step("mkdir"))
        {
            throw Died();
        }

        real.CreateDirectory(path);
    }

    /// <summary>
    /// Returns true or throws, never false, so a dead disk can't pass for a missing file.
    /// </summary>
    private bool Alive() => !dead ? true : throw Died();

    /// <summary>
    /// Returns false once, at the crash, and the caller then throws; later calls already throw in
    /// Alive, before they are logged or counted.
    /// </summary>
    private bool Step(string name)
    {
        Alive();
        Log.Add(name);
        if (operations++ == crashAtOperation)
        {
            dead = true;
            return false;
        }

        return true;
    }

    private static IOException Died() => new("Power lost.");
}

internal static class Usability
{
    private static readonly JsonSerializerOptions options = PersistenceJson.CreateOptions();

    /// <summary>Fails when an object, list or map the game walks without checking is null anywhere in the tree.</summary>
    public static void AssertUsable(object value) => Walk(value, value.GetType().Name);

    /// <summary>
    /// Follows the serializer's own metadata, so it sees the members that JSON sees. Kinds without
    /// a case, such as strings and numbers, are leaves. There is no guard against cycles: a tree
    /// that refers back to itself would recurse without end.
    /// </summary>
    private static void Walk(object value, string path)
    {
        JsonTypeInfo info = options.GetTypeInfo(value.GetType());
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                foreach (JsonPropertyInfo property in info.Properties)
                {
                    if (property.Get is null)
                    {
                        continue;
                    }

                    object? member = property.Get(value);
                    if (member is null)
                    {
                        // Null passes where the metadata marks the getter as nullable; otherwise
                        // the message names the spot, as in "SettingsData.BoughtShopItemsIds is
                        // null".
                        Assert.True(property.IsGetNullable, $"{path}.{property.Name} is null");
                        continue;
                    }

                    Walk(member, $"{path}.{property.Name}");
                }

                break;
            case JsonTypeInfoKind.Dictionary:
                foreach (DictionaryEntry entry in (IDictionary)value)
                {
                    Assert.True(entry.Value is not null, $"{path}[{entry.Key}] is null");
                    Walk(entry.Value!, $"{path}[{entry.Key}]");
                }

                break;
            case JsonTypeInfoKind.Enumerable:
                int index = 0;
                foreach (object? item in (IEnumerable)value)
                {
                    Assert.True(item is not null, $"{path}[{index}] is null");
                    // The index moves on here, after the null check, so both messages name the
                    // same element.
                    Walk(item!, $"{path}[{index++}]");
                }

                break;
        }
    }
}

/// <summary>Files kept in memory, for tests that go through thousands of documents.</summary>
internal sealed class InMemoryFileOperations : IFileOperations
{
    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public bool Exists(string path) => Files.ContainsKey(path);

    public bool DirectoryExists(string path) => false;

    /// <summary>
    /// Hands out a copy, so a caller that changes the array doesn't change the stored file.
    /// </summary>
    public byte[] ReadAllBytes(string path)
        => Files.TryGetValue(path, out byte[]? bytes) ? [.. bytes] : throw new FileNotFoundException(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes) => Files[path] = [.. bytes];

    public void CopyDurably(string source, string destination) => Files[destination] = ReadAllBytes(source);

    public void Move(string source, string destination, bool overwrite)
    {
        // Reading first makes a missing source throw before anything is changed.
        byte[] bytes = ReadAllBytes(source);
        if (!overwrite && Files.ContainsKey(destination))
        {
            throw new IOException("The file exists: " + destination);
        }

        // Removing before storing keeps the file when source and destination are the same path.
        Files.Remove(source);
        Files[destination] = bytes;
    }

    public void Delete(string path) => Files.Remove(path);

    public void CreateDirectory(string path)
    {
    }
}
