namespace Engine.Content;

/// <summary>
/// A content file that can't be read as authored. The message names the file, then (where they apply) the
/// object path, the component and the field, then the problem.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string problem, Exception? inner = null)
        : this(new ContentLocation(file), problem, inner)
    {
    }

    internal ContentException(ContentLocation location, string problem, Exception? inner = null)
        : base(location.Describe() + ": " + problem, inner)
    {
        File = location.File;
        ObjectPath = location.ObjectPath;
        ComponentType = location.Component;
        Field = location.Field;
        Problem = problem;
    }

    /// <summary>The file as shown in messages, such as "content/Game/Scenes/Lev01.scene.json".</summary>
    public string File { get; }

    public string? ObjectPath { get; }

    public string? ComponentType { get; }

    /// <summary>The field path inside the component or asset, such as "Items[2].Price".</summary>
    public string? Field { get; }

    public string Problem { get; }
}

/// <summary>Where in a content file a value sits, for error messages.</summary>
internal readonly record struct ContentLocation(string File, string? ObjectPath = null, string? Component = null, string? Field = null)
{
    public ContentLocation InObject(string path) => this with { ObjectPath = path, Component = null, Field = null };

    public ContentLocation InComponent(string type) => this with { Component = type, Field = null };

    public ContentLocation AtField(string name) => this with { Field = Field == null ? name : Field + "." + name };

    public ContentLocation AtIndex(int index) => this with { Field = (Field ?? "") + "[" + index + "]" };

    public ContentLocation AtKey(string key) => this with { Field = (Field ?? "") + "[" + key + "]" };

    public string Describe()
    {
        string text = File;
        string separator = ": ";
        if (ObjectPath != null)
        {
            text += separator + "object " + ObjectPath;
            separator = ", ";
        }

        if (Component != null)
        {
            text += separator + "component " + Component;
            separator = ", ";
        }

        if (Field != null)
        {
            text += separator + "field " + Field;
        }

        return text;
    }

    public ContentException Error(string problem, Exception? inner = null) => new(this, problem, inner);
}
