namespace Engine.Figures;

public enum HairStyle
{
    None,
    Short,
    Long,
    Bun,
    Curly,
}

public enum HatStyle
{
    None,
    Cap,
    Beanie,
    Bowler,
}

/// <summary>
/// How a person looks: proportions in world units (before <see cref="Scale"/>), colours, hair, hat and apron.
/// Read from a figure file (<c>Figures/*.figure.json</c>) and put on a <see cref="Figure"/> by path.
/// </summary>
public sealed class FigureLook
{
    public string Name { get; set; } = "";

    /// <summary>Multiplies every size; for children and tall people.</summary>
    public float Scale { get; set; } = 1f;

    public float LegLength { get; set; } = 0.72f;

    public float LegWidth { get; set; } = 0.15f;

    public float TorsoWidth { get; set; } = 0.46f;

    public float TorsoHeight { get; set; } = 0.56f;

    public float TorsoDepth { get; set; } = 0.28f;

    /// <summary>Diameter of the head.</summary>
    public float HeadSize { get; set; } = 0.36f;

    public float ArmLength { get; set; } = 0.5f;

    public float ArmWidth { get; set; } = 0.12f;

    public float HandSize { get; set; } = 0.12f;

    public Color SkinColor { get; set; } = Color.FromBytes(0xf1, 0xc2, 0x9a);

    public Color HairColor { get; set; } = Color.FromBytes(0x3b, 0x2a, 0x1e);

    public Color ShirtColor { get; set; } = Color.FromBytes(0xf4, 0xf1, 0xea);

    public Color TrousersColor { get; set; } = Color.FromBytes(0x2f, 0x3b, 0x4c);

    public Color ShoesColor { get; set; } = Color.FromBytes(0x2a, 0x24, 0x20);

    public Color ApronColor { get; set; } = Color.FromBytes(0x3f, 0x6e, 0x4a);

    public Color HatColor { get; set; } = Color.FromBytes(0x3f, 0x6e, 0x4a);

    public Color EyeColor { get; set; } = Color.FromBytes(0x22, 0x1c, 0x18);

    public HairStyle HairStyle { get; set; } = HairStyle.Short;

    public HatStyle HatStyle { get; set; }

    public bool Apron { get; set; }

    /// <summary>Height from the soles to the top of the head, hair and hat left out.</summary>
    public float Height => (LegLength + TorsoHeight + (0.04f + HeadSize)) * Scale;

    public FigureLook Clone() => (FigureLook)MemberwiseClone();

    public override string ToString() => Name;
}
