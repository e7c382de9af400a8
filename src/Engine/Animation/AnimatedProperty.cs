namespace Engine.Animation;

/// <summary>A property a clip can drive, one float channel each. Names in clip files are in <see cref="AnimatedProperties"/>.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalEulerAnglesX,
    LocalEulerAnglesY,
    LocalEulerAnglesZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>Colour channels of the bound object's first <see cref="Tweening.IColorTarget"/>.</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>The bound object's first <see cref="Tweening.IAlphaTarget"/>, else its colour's alpha.</summary>
    Alpha,

    /// <summary>The bound object's own active flag: on above 0.5.</summary>
    Active,

    /// <summary>The bound object's first <see cref="Tweening.IAnchoredPositionTarget"/> (a UI rectangle).</summary>
    AnchoredPositionX,
    AnchoredPositionY,
}

/// <summary>Which setter a channel feeds; channels of one group on one object are written together.</summary>
internal enum PropertyGroup
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,
    Color,
    Alpha,
    Active,
    AnchoredPosition,
}

public static class AnimatedProperties
{
    private static readonly string[] names =
    [
        "LocalPosition.x", "LocalPosition.y", "LocalPosition.z",
        "LocalEulerAngles.x", "LocalEulerAngles.y", "LocalEulerAngles.z",
        "LocalScale.x", "LocalScale.y", "LocalScale.z",
        "Color.r", "Color.g", "Color.b", "Color.a",
        "Alpha",
        "Active",
        "AnchoredPosition.x", "AnchoredPosition.y",
    ];

    /// <summary>The name used in clip files, such as "LocalEulerAngles.x".</summary>
    public static string NameOf(AnimatedProperty property) => names[(int)property];

    public static IReadOnlyList<string> Names => names;

    public static bool TryParse(string name, out AnimatedProperty property)
    {
        for (int i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase))
            {
                property = (AnimatedProperty)i;
                return true;
            }
        }

        property = default;
        return false;
    }

    internal static PropertyGroup GroupOf(AnimatedProperty property) => property switch
    {
        <= AnimatedProperty.LocalPositionZ => PropertyGroup.LocalPosition,
        <= AnimatedProperty.LocalEulerAnglesZ => PropertyGroup.LocalEulerAngles,
        <= AnimatedProperty.LocalScaleZ => PropertyGroup.LocalScale,
        <= AnimatedProperty.ColorA => PropertyGroup.Color,
        AnimatedProperty.Alpha => PropertyGroup.Alpha,
        AnimatedProperty.Active => PropertyGroup.Active,
        _ => PropertyGroup.AnchoredPosition,
    };

    /// <summary>Index of the channel within its group (x, y, z or r, g, b, a).</summary>
    internal static int ComponentOf(AnimatedProperty property) => property switch
    {
        <= AnimatedProperty.LocalScaleZ => (int)property % 3,
        <= AnimatedProperty.ColorA => property - AnimatedProperty.ColorR,
        >= AnimatedProperty.AnchoredPositionX => property - AnimatedProperty.AnchoredPositionX,
        _ => 0,
    };
}
