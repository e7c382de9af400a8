using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws lists of meshes with the lit shader into the current view: merged static batches, then opaque
/// renderers (their shapes merged afresh each frame), then (after the blob shadows) see-through ones over
/// them without writing depth.
/// </summary>
internal sealed class LitPass(LitShader shading)
{
    private readonly StreamedGeometry receiving = new(depthOnly: false);
    private readonly StreamedGeometry unshadowed = new(depthOnly: false);

    public void DrawStatic(List<GpuBatch> batches, in Frustum frustum, bool shadows, ref RenderStats stats)
    {
        // Merged meshes carry their colours in their vertices.
        shading.SetColor(EColor.White);
        Material material = shading.Lit;
        for (int i = 0; i < batches.Count; i++)
        {
            GpuBatch batch = batches[i];
            if (!frustum.Intersects(batch.Mesh.Centre, batch.Mesh.BoundingRadius))
            {
                stats.Culled++;
                continue;
            }

            shading.SetReceive(shadows && batch.Key.ReceiveShadows);
            Rl.DrawMesh(batch.Mesh.Mesh, material, Matrix4x4.Identity);
            stats.DrawCalls++;
            stats.Vertices += batch.Mesh.VertexCount;
        }
    }

    /// <summary>
    /// Draws the opaque records, shapes merged into streamed meshes and models one by one; true when some were
    /// see-through and left for <see cref="DrawTransparent"/>.
    /// </summary>
    public bool DrawOpaque(List<RendererRecord> records, in Frustum frustum, bool shadows, ref RenderStats stats)
    {
        receiving.Begin();
        unshadowed.Begin();
        bool anyTransparent = false;
        for (int i = 0; i < records.Count; i++)
        {
            RendererRecord record = records[i];
            MeshRenderer renderer = record.Renderer;
            if (renderer.Color.A < 0.999f)
            {
                anyTransparent = true;
                continue;
            }

            if (record.Mesh is not { } mesh)
            {
                Draw(record, frustum, shadows, ref stats);
                continue;
            }

            Matrix4x4 m = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            if (!frustum.Intersects(m.Translation, record.Radius * Handedness.MaxScale(m)))
            {
                stats.Culled++;
                continue;
            }

            (shadows && renderer.ReceiveShadows ? receiving : unshadowed).Append(mesh.Data, m, MeshData.PackColor(renderer.Color));
        }

        // Streamed meshes carry their colours in their vertices.
        stats.Vertices += receiving.VertexCount + unshadowed.VertexCount;
        shading.SetColor(EColor.White);
        shading.SetReceive(true);
        stats.DrawCalls += receiving.Draw(shading.Lit);
        shading.SetReceive(false);
        stats.DrawCalls += unshadowed.Draw(shading.Lit);
        return anyTransparent;
    }

    public void Unload()
    {
        receiving.Unload();
        unshadowed.Unload();
    }

    public void DrawTransparent(List<RendererRecord> records, in Frustum frustum, bool shadows, ref RenderStats stats)
    {
        Rlgl.DisableDepthMask();
        for (int i = 0; i < records.Count; i++)
        {
            RendererRecord record = records[i];
            if (record.Renderer.Color.A < 0.999f && record.Renderer.Color.A > 0.001f)
            {
                Draw(record, frustum, shadows, ref stats);
            }
        }

        Rlgl.EnableDepthMask();
    }

    private void Draw(RendererRecord record, in Frustum frustum, bool shadows, ref RenderStats stats)
    {
        MeshRenderer renderer = record.Renderer;
        Matrix4x4 m = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
        if (!frustum.Intersects(m.Translation, record.Radius * Handedness.MaxScale(m)))
        {
            stats.Culled++;
            return;
        }

        shading.SetReceive(shadows && renderer.ReceiveShadows);
        shading.SetColor(renderer.Color);
        record.Draw(m, shading.Lit, shadowPass: false);
        stats.DrawCalls++;
        stats.Vertices += record.VertexCount;
    }
}
