using System.Globalization;

namespace Beanstead.Persistence;

/// <summary>The file operations the persistence files need, so tests can fail any one of them.</summary>
internal interface IFileOperations
{
    bool Exists(string path);

    bool DirectoryExists(string path);

    byte[] ReadAllBytes(string path);

    /// <summary>Creates or truncates the file, writes the bytes and flushes them to the disk.</summary>
    void WriteDurably(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Copies over any existing destination and flushes the copy to the disk.</summary>
    void CopyDurably(string source, string destination);

    void Move(string source, string destination, bool overwrite);

    void Delete(string path);

    void CreateDirectory(string path);
}

internal sealed class FileOperations : IFileOperations
{
    public static readonly FileOperations Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public void WriteDurably(string path, ReadOnlySpan<byte> bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    public void CopyDurably(string source, string destination)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var output = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None);
        input.CopyTo(output);
        output.Flush(flushToDisk: true);
    }

    public void Move(string source, string destination, bool overwrite) => File.Move(source, destination, overwrite);

    public void Delete(string path) => File.Delete(path);

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);
}

/// <summary>
/// One data file that is never left half-written: the document goes to a temporary file first, the
/// previous one is copied to a temporary file of its own and renamed to ".bak", and a single rename puts
/// the new one in place, so whenever the process dies the file and its backup are each whole. Files that
/// could not be used are moved aside instead of being overwritten later.
/// </summary>
internal sealed class DurableFile
{
    private readonly string folder;
    private readonly IFileOperations files;
    private readonly TimeProvider time;

    public DurableFile(string folder, string fileName, IFileOperations files, TimeProvider time)
    {
        this.folder = folder;
        this.files = files;
        this.time = time;
        FileName = fileName;
        Path = System.IO.Path.Combine(folder, fileName);
        BackupPath = Path + ".bak";
        TemporaryPath = Path + ".tmp";
        BackupTemporaryPath = BackupPath + ".tmp";
    }

    public string FileName { get; }

    public string Path { get; }

    public string BackupPath { get; }

    public string TemporaryPath { get; }

    public string BackupTemporaryPath { get; }

    public bool Exists(string path) => files.Exists(path);

    public byte[] ReadAllBytes(string path) => files.ReadAllBytes(path);

    /// <summary>A folder standing where the file or its backup belongs, so no save can ever be put there; null if none.</summary>
    public string? FindBlockingFolder()
    {
        foreach (string path in (string[])[Path, BackupPath])
        {
            if (files.DirectoryExists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Replaces the file with the bytes; throws on failure, leaving the previous file in place.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        try
        {
            files.CreateDirectory(folder);
            files.WriteDurably(TemporaryPath, bytes);
            if (files.Exists(Path))
            {
                // Copied beside it and renamed: a copy straight over the backup would leave it empty if cut short.
                files.CopyDurably(Path, BackupTemporaryPath);
                files.Move(BackupTemporaryPath, BackupPath, overwrite: true);
            }

            files.Move(TemporaryPath, Path, overwrite: true);
        }
        catch
        {
            TryDelete(TemporaryPath);
            TryDelete(BackupTemporaryPath);
            throw;
        }
    }

    /// <summary>Moves the file to a new "Name.corrupt-yyyyMMddTHHmmssZ.json" and returns where it went.</summary>
    public string MoveAside(string path)
    {
        string stem = System.IO.Path.GetFileNameWithoutExtension(FileName);
        string extension = System.IO.Path.GetExtension(FileName);
        string stamp = time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}{extension}");
        for (int n = 2; files.Exists(target); n++)
        {
            target = System.IO.Path.Combine(folder, $"{stem}.corrupt-{stamp}-{n}{extension}");
        }

        files.Move(path, target, overwrite: false);
        return target;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (files.Exists(path))
            {
                files.Delete(path);
            }
        }
        catch (Exception)
        {
            // A stale temporary file is overwritten by the next save anyway.
        }
    }
}
