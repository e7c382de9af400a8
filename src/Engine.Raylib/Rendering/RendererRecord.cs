using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>A mesh renderer as the passes draw it: its resolved mesh or model, and the versions it was built from.</summary>
internal sealed class RendererRecord(MeshRenderer renderer)
{
    private static readonly Matrix4x4 modelBasis = Matrix4x4.CreateScale(-1f, 1f, -1f);

    public MeshRenderer Renderer { get; } = renderer;

    public int Version { get; set; } = -1;

    public int TransformVersion { get; set; } = -1;

    /// <summary>The last rebuild that still found the renderer in the world.</summary>
    public int Stamp { get; set; }

    /// <summary>A static renderer that moved or changed lately: drawn with the moving ones until it has been still a while.</summary>
    public bool Unsettled { get; set; }

    /// <summary>The frame an unsettled renderer last changed in, and the versions it had then.</summary>
    public int StillSince { get; set; }

    public int SeenVersion { get; set; }

    public int SeenTransformVersion { get; set; }

    public GpuMesh? Mesh { get; set; }

    public ModelEntry? Model { get; set; }

    public float Radius { get; set; }

    public int VertexCount => Mesh?.VertexCount ?? Model?.VertexCount ?? 0;

    /// <summary>Static renderers without a model file go into the merged static geometry.</summary>
    public static bool IsMergeable(MeshRenderer renderer) => renderer.IsStatic && renderer.Model == null;

    /// <summary>Picks the model, or the primitive mesh when there is none or it cannot be loaded.</summary>
    public void Resolve(MeshCache meshes, ModelCache models)
    {
        Version = Renderer.Version;
        Model = Renderer.Model != null ? models.Load(Renderer.Model) : null;
        Mesh = Model == null ? meshes.For(Renderer.Shape, Renderer.Size) : null;
        Radius = Model?.Radius ?? Mesh!.Radius;
    }

    /// <summary>Draws the mesh or model with a material, turning culling round for mirrored objects.</summary>
    public void Draw(in Matrix4x4 world, Material material, bool shadowPass)
    {
        // The shadow pass culls front faces, the lit pass back faces; a mirrored object swaps them.
        bool mirrored = Handedness.Determinant3(world) < 0f;
        if (mirrored)
        {
            Rlgl.SetCullFace(shadowPass ? 1 : 0);
        }

        if (Model is { } model)
        {
            Matrix4x4 placed = Handedness.ToRaylibLayout(modelBasis * world);
            model.Draw(placed, material, shadowPass ? null : Renderer.Color);
        }
        else if (Mesh != null)
        {
            Rl.DrawMesh(Mesh.Mesh, material, Handedness.ToRaylibLayout(world));
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(shadowPass ? 0 : 1);
        }
    }
}
