/*
 * Serves resources from a dictionary, so tests need no files on disk.
 */
using System.Text;

namespace Engine.Tests.Support;

/// <summary>Resource files held in memory, keyed by their relative path.</summary>
internal sealed class MemoryResourceFiles : IResourceFiles
{
    /// <summary>
    /// Lookups normalize the path but Add doesn't, so keys must be added in normalized form; adding
    /// one again replaces it.
    /// </summary>
    private readonly Dictionary<string, byte[]> files = [];

    public MemoryResourceFiles Add(string path, string text)
    {
        files[path] = Encoding.UTF8.GetBytes(text);
        return this;
    }

    public MemoryResourceFiles Add(string path, byte[] bytes)
    {
        // Keeps the caller's array without copying it.
        files[path] = bytes;
        return this;
    }

    public Stream? TryOpen(string relativePath)
        => files.TryGetValue(ResourcePath.Normalize(relativePath), out byte[]? bytes) ? new MemoryStream(bytes, writable: false) : null;

    public string Describe(string relativePath) => "mem:" + relativePath;
}
