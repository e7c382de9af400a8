/*
 * Upload copies a MeshData into buffers raylib owns, sends them to the GPU and wraps the result
 * with bounds taken from the same data. Those bounds give the spheres that Frustum tests against
 * its six planes, which it extracts from a view-projection matrix. Sphere and matrix must be in
 * the same space for the test to mean anything.
 */
using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>A mesh uploaded to the GPU, with the bounds the renderer culls by.</summary>
internal sealed unsafe class GpuMesh
{
    private GpuMesh(Mesh mesh, MeshData data)
    {
        Mesh = mesh;
        Data = data;
        VertexCount = data.VertexCount;
        Radius = data.RadiusFromOrigin;
        Centre = (data.BoundsMin + data.BoundsMax) * 0.5f;
        // Half the box's diagonal, so the sphere reaches every corner: bounds (0,0,0) to (2,4,4)
        // give centre (1,2,2) and radius 3.
        BoundingRadius = Vector3.Distance(data.BoundsMin, data.BoundsMax) * 0.5f;
        BoundsMin = data.BoundsMin;
        BoundsMax = data.BoundsMax;
    }

    public Mesh Mesh { get; private set; }

    /// <summary>The CPU copy it was made from, for merging into streamed geometry.</summary>
    public MeshData Data { get; }

    public int VertexCount { get; }

    /// <summary>Radius around the local origin (shapes are centred on it).</summary>
    public float Radius { get; }

    /// <summary>Centre and radius of the bounds, for meshes already in world space.</summary>
    public Vector3 Centre { get; }

    public float BoundingRadius { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>
    /// Needs a live graphics context. Normals and colours are optional, and their pointers stay
    /// null when the data has none.
    /// </summary>
    public static GpuMesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        var mesh = new Mesh(n, data.TriangleCount);
        // Allocated through raylib since UnloadMesh later frees these arrays; a pointer into
        // managed memory would break there. Each position is three floats, hence 12 bytes a
        // vertex.
        mesh.Vertices = Rl.New<float>((uint)(n * 3));
        fixed (Vector3* src = data.Positions)
        {
            Buffer.MemoryCopy(src, mesh.Vertices, n * 12L, n * 12L);
        }

        if (data.Normals != null)
        {
            mesh.Normals = Rl.New<float>((uint)(n * 3));
            fixed (Vector3* src = data.Normals)
            {
                Buffer.MemoryCopy(src, mesh.Normals, n * 12L, n * 12L);
            }
        }

        if (data.Colors != null)
        {
            mesh.Colors = Rl.New<byte>((uint)(n * 4));
            fixed (uint* src = data.Colors)
            {
                Buffer.MemoryCopy(src, mesh.Colors, n * 4L, n * 4L);
            }
        }

        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
        mesh.Indices = Rl.New<ushort>((uint)data.Indices.Length);
        fixed (ushort* src = data.Indices)
        {
            Buffer.MemoryCopy(src, mesh.Indices, data.Indices.Length * 2L, data.Indices.Length * 2L);
        }

        // Writes the GPU ids into the local struct through the pointer, so the wrapper must be
        // built afterwards to hold them.
        Rl.UploadMesh(&mesh, false);
        return new GpuMesh(mesh, data);
    }

    public void Unload()
    {
        if (Mesh.VaoId != 0 || Mesh.Vertices != null)
        {
            Rl.UnloadMesh(Mesh);
        }

        // Clearing the handle makes a second Unload do nothing; Data and the bounds remain
        // readable.
        Mesh = default;
    }
}

/// <summary>Six planes of a view volume; spheres wholly outside any of them are culled.</summary>
internal struct Frustum
{
    /// <summary>
    /// Left, right, bottom, top, near and far; XYZ is the normal pointing into the volume and W the
    /// offset.
    /// </summary>
    private Vector4 p0, p1, p2, p3, p4, p5;

    /// <summary>From a row-vector view-projection whose clip depth runs 0..w (System.Numerics style).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point's dot product with a matrix column.
        // Inside means -w <= x <= w, which gives the planes c4 + c1 and c4 - c1, and likewise for
        // y; depth starts at 0, so the near plane is c3 alone.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            p0 = Normalize(c4 + c1),
            p1 = Normalize(c4 - c1),
            p2 = Normalize(c4 + c2),
            p3 = Normalize(c4 - c2),
            p4 = Normalize(c3),
            p5 = Normalize(c4 - c3),
        };
    }

    /// <summary>
    /// Conservative: a sphere near a corner can pass while lying outside the volume, but one that
    /// touches it is not rejected.
    /// </summary>
    public readonly bool Intersects(Vector3 centre, float radius)
        => Distance(p0, centre) >= -radius && Distance(p1, centre) >= -radius && Distance(p2, centre) >= -radius
        && Distance(p3, centre) >= -radius && Distance(p4, centre) >= -radius && Distance(p5, centre) >= -radius;

    private static float Distance(Vector4 plane, Vector3 p) => (plane.X * p.X) + (plane.Y * p.Y) + (plane.Z * p.Z) + plane.W;

    private static Vector4 Normalize(Vector4 plane)
    {
        // Unit normals make Distance a true length that can be compared with a radius. A plane
        // with almost no normal is left as it is, to avoid dividing by zero.
        float length = MathF.Sqrt((plane.X * plane.X) + (plane.Y * plane.Y) + (plane.Z * plane.Z));
        return length > 1e-12f ? plane / length : plane;
    }
}
