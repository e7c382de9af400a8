using System.Numerics;

namespace Engine.Content;

/// <summary>A scene or template file, read and checked: its object trees ready to build any number of times.</summary>
internal sealed class DocumentPlan(string file)
{
    public string File { get; } = file;

    public List<ObjectPlan> Roots { get; } = [];

    /// <summary>Every object, parents before children, in authored order.</summary>
    public List<ObjectPlan> All { get; } = [];

    public Dictionary<string, ObjectPlan> ById { get; } = new(StringComparer.Ordinal);

    /// <summary>Template files being written out into this one: an instance of one of them inside itself would never end.</summary>
    public HashSet<string> Expanding { get; } = new(StringComparer.Ordinal);

    /// <summary>The written-out template instances, open while the fields are compiled from them.</summary>
    public List<System.Text.Json.JsonDocument> Expansions { get; } = [];

    public void CloseExpansions()
    {
        foreach (System.Text.Json.JsonDocument expansion in Expansions)
        {
            expansion.Dispose();
        }

        Expansions.Clear();
    }
}

internal sealed class ObjectPlan
{
    public required int Index { get; init; }

    public required string Name { get; init; }

    public required string Path { get; init; }

    public string? Id { get; init; }

    public ObjectPlan? Parent { get; init; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public RectLayout? Rect { get; set; }

    /// <summary>Index of the component that takes <see cref="Rect"/>.</summary>
    public int RectComponent { get; set; } = -1;

    public List<ComponentPlan> Components { get; } = [];

    public List<ObjectPlan> Children { get; } = [];
}

internal sealed class ComponentPlan(Type type, ContentLocation location)
{
    public Type Type { get; } = type;

    public ContentLocation Location { get; } = location;

    /// <summary>The authored "fields", kept from the first pass to the second.</summary>
    public System.Text.Json.JsonElement? RawFields { get; set; }

    public MemberPlan[] Fields { get; set; } = [];
}
