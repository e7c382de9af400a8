using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Rendering;

/// <summary>
/// Draws a lit shape (or a model file) at its object's transform. Props made of several parts are plain
/// children that each carry one. Static renderers are merged into shared meshes by the renderer, so they
/// should not move; a move or an edit of one makes the renderer rebuild the merged meshes.
/// </summary>
public sealed class MeshRenderer : Component, IColorTarget
{
    private PrimitiveShape shape;
    private Vector3 size = Vector3.One;
    private Color color = Color.White;
    private bool castShadows = true;
    private bool receiveShadows = true;
    private bool isStatic;
    private string? model;
    private RenderWorld? world;

    public PrimitiveShape Shape
    {
        get => shape;
        set => Set(ref shape, value);
    }

    /// <summary>Full extents in local units (see <see cref="PrimitiveShape"/>); scaled by the transform.</summary>
    public Vector3 Size
    {
        get => size;
        set => Set(ref size, value);
    }

    /// <summary>Surface colour; an alpha below 1 draws the object see-through, after the opaque ones.</summary>
    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
            {
                return;
            }

            color = value;

            // Dynamic objects read their colour every frame; only merged ones need a rebuild.
            if (isStatic)
            {
                Changed();
            }
        }
    }

    public bool CastShadows
    {
        get => castShadows;
        set => Set(ref castShadows, value);
    }

    public bool ReceiveShadows
    {
        get => receiveShadows;
        set => Set(ref receiveShadows, value);
    }

    /// <summary>Never moves: merged with the other static objects into a few meshes.</summary>
    public bool IsStatic
    {
        get => isStatic;
        set => Set(ref isStatic, value);
    }

    /// <summary>
    /// A model file under content/Resources, such as "Models/Espresso.glb" (the extension may be left out);
    /// drawn instead of <see cref="Shape"/>, tinted by <see cref="Color"/>. Model renderers are never merged.
    /// </summary>
    public string? Model
    {
        get => model;
        set => Set(ref model, string.IsNullOrWhiteSpace(value) ? null : value);
    }

    /// <summary>Moves on every change the renderer must react to beyond the transform and a dynamic colour.</summary>
    public int Version { get; private set; }

    protected internal override void OnEnable()
    {
        world = RenderWorld.Of(Runtime);
        world.Add(world.MeshRendererList, this);
    }

    protected internal override void OnDisable()
    {
        world?.Remove(world.MeshRendererList, this);
        world = null;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        Changed();
    }

    private void Changed() => Version++;
}
