namespace Engine.Content;

/// <summary>A media file under the resources folder (sound, image, font, JSON, CSV), read on demand.</summary>
public sealed class ContentFile
{
    internal ContentFile(string resourcesPath, string fullPath, string displayPath)
    {
        ResourcesPath = resourcesPath;
        FullPath = fullPath;
        DisplayPath = displayPath;
    }

    /// <summary>The path it was asked for, such as "Sounds/Click".</summary>
    public string ResourcesPath { get; }

    public string FullPath { get; }

    /// <summary>The path shown in messages, such as "content/Resources/Sounds/Click.wav".</summary>
    public string DisplayPath { get; }

    /// <summary>The extension with its dot, lower case: ".wav", ".png"...</summary>
    public string Extension => Path.GetExtension(FullPath).ToLowerInvariant();

    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);

    public string ReadAllText() => File.ReadAllText(FullPath);

    public Stream OpenRead() => File.OpenRead(FullPath);

    public override string ToString() => DisplayPath;
}

/// <summary>
/// A type loaded from a media file, such as a sound clip or a sprite; fields of the type take
/// <c>{"asset": "path"}</c> and <see cref="ContentLibrary.Load{T}"/> finds the file by its media extensions.
/// </summary>
public interface IContentAsset<TSelf>
    where TSelf : class, IContentAsset<TSelf>
{
    static abstract TSelf Load(ContentFile file);
}
