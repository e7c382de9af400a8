using System.Numerics;
using Engine.Rendering;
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
/// diameters are <see cref="Size"/>, or an upright cylinder (diameters x and z, height y). It draws through a
/// <see cref="MeshRenderer"/> on its own object, made when the part is first enabled and kept in step with
/// every change, so tweens and clips that colour the part colour what is drawn.
/// </summary>
public sealed class FigurePart : Component, IColorTarget, IAlphaTarget
{
    private FigureShape shape;
    private Vector3 size = Vector3.One;
    private Color color = Color.White;
    private MeshRenderer? meshRenderer;

    public FigureShape Shape
    {
        get => shape;
        set
        {
            shape = value;
            Sync();
        }
    }

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Sync();
        }
    }

    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Sync();
        }
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The renderer that draws this part; null until the part was first enabled.</summary>
    public MeshRenderer? Renderer => meshRenderer is { IsAlive: true } ? meshRenderer : null;

    public static PrimitiveShape ToPrimitive(FigureShape shape) => shape switch
    {
        FigureShape.Sphere => PrimitiveShape.Sphere,
        FigureShape.Cylinder => PrimitiveShape.Cylinder,
        _ => PrimitiveShape.Box,
    };

    protected internal override void OnEnable()
    {
        if (Renderer == null)
        {
            meshRenderer = GetComponent<MeshRenderer>();
            if (meshRenderer == null)
            {
                meshRenderer = AddComponent<MeshRenderer>();

                // People move every frame and need their own shadows; never merge them into static meshes.
                meshRenderer.CastShadows = true;
                meshRenderer.IsStatic = false;
            }
        }

        Sync();
    }

    private void Sync()
    {
        if (Renderer is not { } r)
        {
            return;
        }

        r.Shape = ToPrimitive(shape);
        r.Size = size;
        r.Color = color;
    }
}
