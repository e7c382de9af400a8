using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>One merged mesh of static geometry, already in world space.</summary>
internal sealed record GpuBatch(BatchKey Key, GpuMesh Mesh);

/// <summary>
/// The static renderers merged into a few vertex-coloured meshes: lit batches for the view, depth-only
/// caster batches for the shadow map. Rebuilt whole when the static set or one of its members changes.
/// </summary>
internal sealed class StaticGeometry
{
    public List<GpuBatch> Lit { get; } = [];

    public List<GpuBatch> Casters { get; } = [];

    /// <summary>Changes whenever the merged geometry does, so a cached shadow map knows it is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>Bounds of the lit batches; only meaningful when there are any.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public void Rebuild(List<RendererRecord> records)
    {
        UnloadBatches();
        var renderers = new List<MeshRenderer>(records.Count);
        foreach (RendererRecord record in records)
        {
            record.Version = record.Renderer.Version;
            record.TransformVersion = record.Renderer.Transform.Version;
            renderers.Add(record.Renderer);
        }

        List<StaticPart> parts = StaticBatcher.PartsFor(renderers);
        foreach (StaticBatch batch in StaticBatcher.Build(parts))
        {
            var gpu = new GpuBatch(batch.Key, GpuMesh.Upload(batch.Mesh));
            (batch.Key.Caster ? Casters : Lit).Add(gpu);
        }

        Generation++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (GpuBatch batch in Lit)
        {
            min = Vector3.Min(min, batch.Mesh.BoundsMin);
            max = Vector3.Max(max, batch.Mesh.BoundsMax);
        }

        BoundsMin = min;
        BoundsMax = max;
    }

    public void Clear()
    {
        UnloadBatches();
        Generation++;
    }

    private void UnloadBatches()
    {
        foreach (GpuBatch batch in Lit)
        {
            batch.Mesh.Unload();
        }

        foreach (GpuBatch batch in Casters)
        {
            batch.Mesh.Unload();
        }

        Lit.Clear();
        Casters.Clear();
    }
}
