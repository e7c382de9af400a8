using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Beanstead.Ui;

/// <summary>Mark asking for <see cref="Renderer"/> to take another look (shape or model, and colour) once.</summary>
public struct VisualReplacement
{
    public MeshRenderer Renderer;

    /// <summary>A model file drawn instead of <see cref="Shape"/>; none keeps the shape.</summary>
    public string? Model;

    public PrimitiveShape Shape;
    public Vector3 Size;
    public Color Color;
}
