using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Figures;

public enum FigureShape
{
    Box,
    Sphere,
    Cylinder,
}

/// <summary>
/// A coloured primitive of a figure, centred on its object: a box of <see cref="Size"/>, an ellipsoid whose
/// diameters are <see cref="Size"/>, or an upright cylinder (diameters x and z, height y). Its three fields are
/// those of the renderer's mesh component, which draws figures and may take this one's place one to one.
/// </summary>
public sealed class FigurePart : Component, IColorTarget, IAlphaTarget
{
    public FigureShape Shape { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}
