using System.Numerics;

namespace Engine.Raylib.Rendering;

/// <summary>An indexed triangle mesh on the CPU, in the renderer's right-handed space, front faces counter-clockwise.</summary>
internal sealed class MeshData
{
    public MeshData(Vector3[] positions, Vector3[]? normals, ushort[] indices, uint[]? colors = null)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Colors = colors;
        if (positions.Length > 0)
        {
            Vector3 min = positions[0];
            Vector3 max = positions[0];
            for (int i = 1; i < positions.Length; i++)
            {
                min = Vector3.Min(min, positions[i]);
                max = Vector3.Max(max, positions[i]);
            }

            BoundsMin = min;
            BoundsMax = max;
        }
    }

    public Vector3[] Positions { get; }

    /// <summary>Null for depth-only meshes.</summary>
    public Vector3[]? Normals { get; }

    public ushort[] Indices { get; }

    /// <summary>Per-vertex RGBA, red in the lowest byte; null when the draw call supplies the colour.</summary>
    public uint[]? Colors { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Radius of the sphere around the origin that holds every vertex.</summary>
    public float RadiusFromOrigin
    {
        get
        {
            float r = 0f;
            for (int i = 0; i < Positions.Length; i++)
            {
                r = MathF.Max(r, Positions[i].LengthSquared());
            }

            return MathF.Sqrt(r);
        }
    }

    public static uint PackColor(Color color)
        => Color.ToByte(color.R) | ((uint)Color.ToByte(color.G) << 8) | ((uint)Color.ToByte(color.B) << 16) | ((uint)Color.ToByte(color.A) << 24);
}

/// <summary>Grows a mesh vertex by vertex; triangles are wound to face along their vertices' normals.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> positions = [];
    private readonly List<Vector3> normals = [];
    private readonly List<ushort> indices = [];

    public int VertexCount => positions.Count;

    public int Vertex(Vector3 position, Vector3 normal)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle, swapping two corners when needed so its front faces the way its normals point.</summary>
    public void Triangle(int a, int b, int c)
    {
        Vector3 face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        Vector3 normal = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, normal) < 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add((ushort)a);
        indices.Add((ushort)b);
        indices.Add((ushort)c);
    }

    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    public MeshData Build() => new([.. positions], [.. normals], [.. indices]);
}
