using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>A throwaway content folder for one test: write files, then load them through a fresh library.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string root;

    public TempContent(params string[] buildScenes)
    {
        root = Path.Combine(Path.GetTempPath(), "beanstead-content-tests", Guid.NewGuid().ToString("N"));
        Directory = Path.Combine(root, "content");
        System.IO.Directory.CreateDirectory(Directory);
        Write("build.json", "{ \"scenes\": [" + string.Join(", ", buildScenes.Select(s => "\"" + s + "\"")) + "] }");
    }

    /// <summary>The content folder itself.</summary>
    public string Directory { get; }

    /// <summary>Writes a file relative to the content folder.</summary>
    public TempContent Write(string relativePath, string text)
    {
        string path = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TempContent WriteBytes(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Directory, relativePath);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Writes "Test/&lt;name&gt;.scene.json" holding the given objects.</summary>
    public TempContent Scene(string name, string objectsJson) => Write($"Test/{name}.scene.json", "{ \"objects\": [" + objectsJson + "] }");

    public ContentLibrary Library() => new(Directory);

    /// <summary>A runtime reading this folder.</summary>
    public EngineRuntime Runtime()
    {
        var runtime = new EngineRuntime();
        runtime.UseContent(Library());
        return runtime;
    }

    public void Dispose()
    {
        try
        {
            System.IO.Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
