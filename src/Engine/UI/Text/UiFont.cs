namespace Engine.UI;

/// <summary>
/// A font as labels name it: one language's chain of faces (or any named set). What glyphs it has is
/// the renderer's business; <see cref="Version"/> moves when its glyphs change so labels lay out again.
/// </summary>
public sealed class UiFont
{
    public UiFont(string name, IReadOnlyList<string>? faces = null)
    {
        Name = name;
        Faces = faces ?? [];
    }

    public string Name { get; }

    /// <summary>Font files, primary first, then the fallbacks tried glyph by glyph.</summary>
    public IReadOnlyList<string> Faces { get; }

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => Name;
}

/// <summary>A look for text: outline and drop shadow, sized in ems of the label's font size.</summary>
public sealed class FontMaterial
{
    public string Name { get; set; } = "";

    /// <summary>Outline thickness in ems (0.08 is a bold title outline); 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Shadow offset in ems, y up; zero for none.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.5f);
}
