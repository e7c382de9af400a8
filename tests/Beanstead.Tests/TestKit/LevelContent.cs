using Engine.Content;

namespace Beanstead.Tests;

/// <summary>
/// A content folder of its own under the system's temporary folder, holding one level scene, <see cref="SceneName"/>,
/// and the templates a test world writes into it; removed with the world.
/// </summary>
public sealed class LevelContent : IDisposable
{
    public const string SceneName = "Test/Lev";

    private readonly string root;

    /// <param name="folderName">The folder under the temporary folder that collects these, one sub-folder a world.</param>
    public LevelContent(string folderName)
    {
        root = Path.Combine(Path.GetTempPath(), folderName, Guid.NewGuid().ToString("N"));
        ContentDirectory = Path.Combine(root, "content");
        Write("build.json", $$"""{ "scenes": ["{{SceneName}}"] }""");
    }

    public string ContentDirectory { get; }

    /// <summary>The level's figures are looked up in the folder's resources.</summary>
    public bool HasFigures { get; private set; }

    /// <summary>Writes a file at <paramref name="relative"/> inside the content folder.</summary>
    public LevelContent Write(string relative, string text)
    {
        string path = Path.Combine(ContentDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>The level scene's file.</summary>
    public LevelContent Scene(string json) => Write(SceneName + ".scene.json", json);

    /// <summary>Copies a file of the game's own content to the same place in this folder.</summary>
    public LevelContent CopyFromGame(string relative)
    {
        string path = Path.Combine(ContentDirectory, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Path.Combine(ContentRoot.Find(Program.Identity), relative), path);
        return this;
    }

    public LevelContent WithFigures()
    {
        HasFigures = true;
        return this;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
