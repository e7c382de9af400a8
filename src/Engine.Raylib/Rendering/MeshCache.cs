using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>One uploaded mesh per primitive shape and size, shared by every renderer that asks for it.</summary>
internal sealed class MeshCache
{
    private readonly Dictionary<MeshKey, GpuMesh> meshes = [];

    public GpuMesh For(PrimitiveShape shape, Vector3 size)
    {
        var key = new MeshKey(shape, size);
        if (!meshes.TryGetValue(key, out GpuMesh? mesh))
        {
            mesh = GpuMesh.Upload(PrimitiveMeshes.Build(shape, size));
            meshes[key] = mesh;
        }

        return mesh;
    }

    public void Unload()
    {
        foreach (GpuMesh mesh in meshes.Values)
        {
            mesh.Unload();
        }

        meshes.Clear();
    }

    private readonly record struct MeshKey(PrimitiveShape Shape, Vector3 Size);
}
