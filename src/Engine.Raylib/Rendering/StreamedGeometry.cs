using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Moving shapes merged afresh every frame: each one's vertices are moved into world space on the CPU and
/// written into a few dynamic meshes, so a crowd of people and props costs a handful of draws instead of one
/// per part. On the software renderer a draw has a fixed cost of its own, and the vertex work is the same
/// either way. Meshes are kept from frame to frame and only grow, so a steady frame allocates nothing.
/// </summary>
internal sealed unsafe class StreamedGeometry(bool depthOnly)
{
    private const int ChunkVertices = ushort.MaxValue;
    private const int ChunkIndices = ChunkVertices * 3;
    private const int IndicesBuffer = 6;

    private readonly List<Chunk> chunks = [];
    private int filling;

    /// <summary>Shapes appended since <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    public int VertexCount { get; private set; }

    public void Begin()
    {
        for (int i = 0; i < chunks.Count; i++)
        {
            chunks[i].VertexCount = 0;
            chunks[i].IndexCount = 0;
        }

        filling = 0;
        Count = 0;
        VertexCount = 0;
    }

    /// <summary>Adds a mesh placed by <paramref name="world"/> (row-vector, renderer space) in one colour.</summary>
    public void Append(MeshData mesh, in Matrix4x4 world, uint color)
    {
        int vertices = mesh.VertexCount;
        int indices = mesh.Indices.Length;
        if (vertices == 0 || vertices > ChunkVertices || indices > ChunkIndices)
        {
            return;
        }

        Chunk chunk = ChunkWithRoom(vertices, indices);
        int first = chunk.VertexCount;
        Vector3* positions = (Vector3*)chunk.Mesh.Vertices + first;
        fixed (Vector3* source = mesh.Positions)
        {
            for (int i = 0; i < vertices; i++)
            {
                positions[i] = Vector3.Transform(source[i], world);
            }
        }

        if (!depthOnly)
        {
            Vector3* normals = (Vector3*)chunk.Mesh.Normals + first;
            uint* colors = (uint*)chunk.Mesh.Colors + first;
            Vector3[]? sourceNormals = mesh.Normals;
            if (sourceNormals == null)
            {
                for (int i = 0; i < vertices; i++)
                {
                    normals[i] = Vector3.UnitY;
                }
            }
            else
            {
                // Normals follow the inverse transpose, so squashed shapes still light right.
                Matrix4x4.Invert(world, out Matrix4x4 inverse);
                Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
                fixed (Vector3* source = sourceNormals)
                {
                    for (int i = 0; i < vertices; i++)
                    {
                        Vector3 n = Vector3.TransformNormal(source[i], normalMatrix);
                        float length = n.LengthSquared();
                        normals[i] = length > 1e-12f ? n / MathF.Sqrt(length) : Vector3.UnitY;
                    }
                }
            }

            for (int i = 0; i < vertices; i++)
            {
                colors[i] = color;
            }
        }

        // A mirrored shape turns its triangles around; swap two corners to keep them facing out.
        ushort* target = chunk.Mesh.Indices + chunk.IndexCount;
        bool flip = Handedness.Determinant3(world) < 0f;
        fixed (ushort* source = mesh.Indices)
        {
            for (int i = 0; i + 2 < indices; i += 3)
            {
                target[i] = (ushort)(first + source[i]);
                target[i + 1] = (ushort)(first + source[flip ? i + 2 : i + 1]);
                target[i + 2] = (ushort)(first + source[flip ? i + 1 : i + 2]);
            }
        }

        chunk.VertexCount += vertices;
        chunk.IndexCount += indices - (indices % 3);
        Count++;
        VertexCount += vertices;
    }

    /// <summary>Hands this frame's vertices to the GPU and draws them; returns the draws made.</summary>
    public int Draw(Material material)
    {
        int draws = 0;
        for (int i = 0; i < chunks.Count; i++)
        {
            Chunk chunk = chunks[i];
            if (chunk.IndexCount == 0)
            {
                continue;
            }

            Mesh mesh = chunk.Mesh;
            int n = chunk.VertexCount;
            Rl.UpdateMeshBuffer(mesh, 0, mesh.Vertices, n * sizeof(Vector3), 0);
            if (!depthOnly)
            {
                Rl.UpdateMeshBuffer(mesh, 2, mesh.Normals, n * sizeof(Vector3), 0);
                Rl.UpdateMeshBuffer(mesh, 3, mesh.Colors, n * sizeof(uint), 0);
            }

            Rlgl.UpdateVertexBufferElements(mesh.VboId[IndicesBuffer], mesh.Indices, chunk.IndexCount * sizeof(ushort), 0);
            mesh.VertexCount = n;
            mesh.TriangleCount = chunk.IndexCount / 3;
            Rl.DrawMesh(mesh, material, Matrix4x4.Identity);
            draws++;
        }

        return draws;
    }

    public void Unload()
    {
        foreach (Chunk chunk in chunks)
        {
            Rl.UnloadMesh(chunk.Mesh);
        }

        chunks.Clear();
        filling = 0;
    }

    private Chunk ChunkWithRoom(int vertices, int indices)
    {
        while (filling < chunks.Count)
        {
            Chunk chunk = chunks[filling];
            if (chunk.VertexCount + vertices <= ChunkVertices && chunk.IndexCount + indices <= ChunkIndices)
            {
                return chunk;
            }

            filling++;
        }

        var made = new Chunk(depthOnly);
        chunks.Add(made);
        return made;
    }

    /// <summary>A dynamic mesh with room for a full chunk; its CPU arrays are written, then the used part is uploaded.</summary>
    private sealed class Chunk
    {
        public Chunk(bool depthOnly)
        {
            var mesh = new Mesh(ChunkVertices, ChunkIndices / 3)
            {
                Vertices = Rl.New<float>((uint)(ChunkVertices * 3)),
                Indices = Rl.New<ushort>((uint)ChunkIndices),
            };
            if (!depthOnly)
            {
                mesh.Normals = Rl.New<float>((uint)(ChunkVertices * 3));
                mesh.Colors = Rl.New<byte>((uint)(ChunkVertices * 4));
            }

            Rl.UploadMesh(&mesh, true);
            Mesh = mesh;
        }

        public Mesh Mesh { get; }

        public int VertexCount { get; set; }

        public int IndexCount { get; set; }
    }
}
