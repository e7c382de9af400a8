namespace Engine.Content;

/// <summary>
/// A configuration asset that checks what it was read with against the rest of the content (an icon index
/// against the icon sheet, say) once its fields are filled, so a bad value fails the load, naming the file and
/// the field, instead of showing up later where it is used.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheck check);
}

/// <summary>What an asset being checked may read, and how it reports a problem.</summary>
public sealed class ContentCheck
{
    internal ContentCheck(ContentLibrary library, string file)
    {
        Library = library;
        File = file;
    }

    /// <summary>The content the asset was read from, for whatever else the check needs.</summary>
    public ContentLibrary Library { get; }

    /// <summary>The asset's file as messages show it.</summary>
    public string File { get; }

    /// <summary>The error to throw for a field, written as a path such as "items[3].SpriteIndex".</summary>
    public ContentException Fail(string field, string problem) => new(new ContentLocation(File, Field: field), problem);
}
