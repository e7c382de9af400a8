using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>One static object to merge: its mesh, its matrix in the renderer's space (row-vector) and its looks.</summary>
internal readonly record struct StaticPart(MeshData Mesh, Matrix4x4 World, uint Color, bool ReceiveShadows, bool CastShadows);

/// <summary>
/// Which merged mesh a static part goes into. Parts are grouped by a square cell of the ground (so far
/// groups can be culled) and by whether they receive shadows (one shader setting per draw); depth-only
/// caster groups take every shadow-casting part of a cell.
/// </summary>
internal readonly record struct BatchKey(int CellX, int CellZ, bool ReceiveShadows, bool Caster);

internal sealed record StaticBatch(BatchKey Key, MeshData Mesh);

/// <summary>Merges static parts into a few meshes with vertex colours, each under the 16-bit index limit.</summary>
internal static class StaticBatcher
{
    public const float DefaultCellSize = 24f;
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>The parts of static renderers as they stand now, sharing one mesh per shape and size.</summary>
    public static List<StaticPart> PartsFor(IReadOnlyList<MeshRenderer> renderers)
    {
        var parts = new List<StaticPart>(renderers.Count);
        var shapes = new Dictionary<(PrimitiveShape, Vector3), MeshData>();
        foreach (MeshRenderer renderer in renderers)
        {
            if (!shapes.TryGetValue((renderer.Shape, renderer.Size), out MeshData? mesh))
            {
                mesh = PrimitiveMeshes.Build(renderer.Shape, renderer.Size);
                shapes[(renderer.Shape, renderer.Size)] = mesh;
            }

            Matrix4x4 world = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            parts.Add(new StaticPart(mesh, world, MeshData.PackColor(renderer.Color), renderer.ReceiveShadows, renderer.CastShadows));
        }

        return parts;
    }

    public static List<StaticBatch> Build(IReadOnlyList<StaticPart> parts, float cellSize = DefaultCellSize, int maxVertices = MaxVertices)
    {
        var open = new Dictionary<BatchKey, Accumulator>();
        var done = new List<StaticBatch>();
        var order = new List<BatchKey>();
        foreach (StaticPart part in parts)
        {
            if (part.Mesh.VertexCount == 0 || part.Mesh.VertexCount > maxVertices)
            {
                continue;
            }

            Vector3 at = part.World.Translation;
            int cx = (int)MathF.Floor(at.X / cellSize);
            int cz = (int)MathF.Floor(at.Z / cellSize);
            Add(new BatchKey(cx, cz, part.ReceiveShadows, Caster: false), part);
            if (part.CastShadows)
            {
                Add(new BatchKey(cx, cz, ReceiveShadows: false, Caster: true), part);
            }
        }

        foreach (BatchKey key in order)
        {
            if (open.TryGetValue(key, out Accumulator? acc) && acc.VertexCount > 0)
            {
                done.Add(new StaticBatch(key, acc.Build()));
            }
        }

        return done;

        void Add(BatchKey key, StaticPart part)
        {
            if (!open.TryGetValue(key, out Accumulator? acc))
            {
                acc = new Accumulator(key.Caster);
                open[key] = acc;
                order.Add(key);
            }
            else if (acc.VertexCount + part.Mesh.VertexCount > maxVertices)
            {
                done.Add(new StaticBatch(key, acc.Build()));
                acc = new Accumulator(key.Caster);
                open[key] = acc;
            }

            acc.Append(part);
        }
    }

    private sealed class Accumulator(bool depthOnly)
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<uint> colors = [];
        private readonly List<ushort> indices = [];

        public int VertexCount => positions.Count;

        public void Append(StaticPart part)
        {
            int baseIndex = positions.Count;
            Matrix4x4 m = part.World;
            Matrix4x4.Invert(m, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            MeshData mesh = part.Mesh;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                positions.Add(Vector3.Transform(mesh.Positions[i], m));
                if (!depthOnly)
                {
                    Vector3 n = mesh.Normals is null ? Vector3.UnitY : Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                    normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                    colors.Add(part.Color);
                }
            }

            // A mirrored part turns its triangles around; swap two corners to keep them facing out.
            bool flip = Handedness.Determinant3(m) < 0f;
            ushort[] src = mesh.Indices;
            for (int i = 0; i + 2 < src.Length; i += 3)
            {
                indices.Add((ushort)(baseIndex + src[i]));
                indices.Add((ushort)(baseIndex + src[flip ? i + 2 : i + 1]));
                indices.Add((ushort)(baseIndex + src[flip ? i + 1 : i + 2]));
            }
        }

        public MeshData Build() => depthOnly
            ? new MeshData([.. positions], null, [.. indices])
            : new MeshData([.. positions], [.. normals], [.. indices], [.. colors]);
    }
}
