/*
 * Draws a loaded raylib model, either in its own colours times a tint or wholly in one material
 * given by the caller. The constructor puts the scene's shader on the model's materials and saves
 * their albedo colours, because tinted draws overwrite those. The entry owns the model and frees
 * it in Unload, but the shader belongs to the caller.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>A loaded model drawn with the scene's shader; its own colours are kept and tinted.</summary>
internal sealed unsafe class ModelEntry
{
    private readonly RColor[] baseColors;
    private Model model;

    public ModelEntry(Model model, Shader shader)
    {
        this.model = model;
        baseColors = new RColor[model.MaterialCount];
        for (int i = 0; i < model.MaterialCount; i++)
        {
            baseColors[i] = model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Color;
            model.Materials[i].Shader = shader;
        }

        BoundingBox box = Rl.GetModelBoundingBox(model);
        Radius = MathF.Max(box.Min.Length(), box.Max.Length());
        for (int i = 0; i < model.MeshCount; i++)
        {
            VertexCount += model.Meshes[i].VertexCount;
        }
    }

    public float Radius { get; }

    public int VertexCount { get; }

    public void Draw(in Matrix4x4 placed, Material overrideMaterial, EColor? tint)
    {
        // The model's own transform applies first, then its placement in the world.
        Matrix4x4 transform = Raymath.MatrixMultiply(model.Transform, placed);
        for (int i = 0; i < model.MeshCount; i++)
        {
            int materialIndex = model.MeshMaterial[i];
            if (tint is { } t)
            {
                Material material = model.Materials[materialIndex];
                RColor b = baseColors[materialIndex];
                // Starts from the saved colour, so tints don't build up over draws: a base of 200
                // at tint 0.5 gives 100 each time.
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(
                    (byte)(b.R * t.R), (byte)(b.G * t.G), (byte)(b.B * t.B), (byte)(b.A * t.A));
                Rl.DrawMesh(model.Meshes[i], material, transform);
            }
            else
            {
                Rl.DrawMesh(model.Meshes[i], overrideMaterial, transform);
            }
        }
    }

    public void Unload()
    {
        // Hand the materials back the default shader so unloading the model leaves ours alone.
        for (int i = 0; i < model.MaterialCount; i++)
        {
            model.Materials[i].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }

        Rl.UnloadModel(model);
        // Clearing the struct sets MeshCount to 0, so a later Draw submits nothing.
        model = default;
    }
}
