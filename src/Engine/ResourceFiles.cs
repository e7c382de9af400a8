namespace Engine;

/// <summary>
/// Files below the resources root, addressed by paths relative to it ("Figures/Barista.figure.json").
/// Loaders of clips, looks and sounds read through this, so the content loader can serve them later.
/// </summary>
public interface IResourceFiles
{
    /// <summary>Opens the file for reading, or returns null when there is none.</summary>
    Stream? TryOpen(string relativePath);

    /// <summary>How to name the file in messages.</summary>
    string Describe(string relativePath);
}

/// <summary>Resources in a folder on disk. Paths that would leave the folder are refused.</summary>
public sealed class ResourceDirectory : IResourceFiles
{
    public ResourceDirectory(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    public Stream? TryOpen(string relativePath)
    {
        string full = FullPath(relativePath);
        return File.Exists(full) ? File.OpenRead(full) : null;
    }

    public string Describe(string relativePath) => FullPath(relativePath);

    /// <summary>
    /// The full path of a path that a content file (<paramref name="file"/>, its <paramref name="field"/>) names; a
    /// path that is rooted or climbs out of the root is a <see cref="Content.ContentException"/> naming the file,
    /// shown from the content folder as every content error is.
    /// </summary>
    public string CheckInside(string relativePath, string file, string field)
    {
        try
        {
            return FullPath(relativePath);
        }
        catch (ArgumentException exception)
        {
            // The resources folder sits in the content folder: name the file from the folder holding that.
            string shownFrom = Path.GetDirectoryName(Path.GetDirectoryName(Root) ?? Root) ?? Root;
            string shown = Path.GetRelativePath(shownFrom, Path.GetFullPath(file)).Replace('\\', '/');
            throw new Content.ContentException(shown, $"field {field}: {exception.Message.Split(" (Parameter", 2)[0]}", exception);
        }
    }

    /// <summary>The file's full path; throws when the relative path is rooted or climbs out of the root.</summary>
    public string FullPath(string relativePath)
    {
        string normal = ResourcePath.Normalize(relativePath);
        string full = Path.GetFullPath(Path.Combine(Root, normal));
        string rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new ArgumentException($"Resource path \"{relativePath}\" leaves the resources folder", nameof(relativePath));
        }

        return full;
    }
}

public static class ResourcePath
{
    /// <summary>
    /// Forward slashes, no leading slash; rejects rooted paths and ".." segments, which content has no
    /// business using.
    /// </summary>
    public static string Normalize(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        string path = relativePath.Replace('\\', '/').Trim();
        if (path.Length == 0 || path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':'))
        {
            throw new ArgumentException($"Resource path \"{relativePath}\" is not a relative path", nameof(relativePath));
        }

        foreach (string segment in path.Split('/'))
        {
            if (segment is ".." or "")
            {
                throw new ArgumentException($"Resource path \"{relativePath}\" has an empty or \"..\" segment", nameof(relativePath));
            }
        }

        return path;
    }

    /// <summary>
    /// A resources path without its file extension: "Figures/Barista", whether given as that, as
    /// "Figures/Barista.figure.json" or as an asset path holding "/Resources/".
    /// </summary>
    public static string StripExtensions(string path, string extension)
    {
        string result = path.Replace('\\', '/');
        int resources = result.LastIndexOf("Resources/", StringComparison.Ordinal);
        if (resources >= 0 && (resources == 0 || result[resources - 1] == '/'))
        {
            result = result[(resources + "Resources/".Length)..];
        }

        if (result.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
        {
            return result[..^extension.Length];
        }

        // "Figures/Barista.figure" is what cutting an asset path at its last dot leaves.
        int lastDot = extension.LastIndexOf('.');
        if (lastDot > 0 && result.EndsWith(extension[..lastDot], StringComparison.OrdinalIgnoreCase))
        {
            return result[..^lastDot];
        }

        return result;
    }
}
