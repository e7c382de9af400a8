/*
 * Checks the generated primitive meshes for what drawing relies on: valid shared indices, unit
 * normals, outward-facing triangles, the requested size, and fewer vertices for small round
 * shapes. The first two theories take their cases from Shapes, while the others name shapes and
 * sizes in their rows. Facing is judged by the sign of a dot product with an outward direction,
 * for which the torus needs its own helper.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public class PrimitiveMeshTests
{
    /// <summary>
    /// The shapes are read from the enum, so a new value is tested without an edit here. The uneven
    /// size exposes winding or normals that are right only when all axes are equal.
    /// </summary>
    public static TheoryData<PrimitiveShape, Vector3> Shapes()
    {
        var data = new TheoryData<PrimitiveShape, Vector3>();
        foreach (PrimitiveShape shape in Enum.GetValues<PrimitiveShape>())
        {
            data.Add(shape, Vector3.One);
            data.Add(shape, new Vector3(0.4f, 2.2f, 1.3f));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void MeshesAreIndexedSmallAndHaveUnitNormals(PrimitiveShape shape, Vector3 size)
    {
        MeshData mesh = PrimitiveMeshes.Build(shape, size);

        Assert.True(mesh.Indices.Length % 3 == 0);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Without sharing, the two counts would be equal; a quad, for instance, needs 4 vertices
        // for 6 indices.
        Assert.True(mesh.VertexCount < mesh.Indices.Length, "vertices are shared between triangles");
        Assert.InRange(mesh.VertexCount, 4, 130);
        Assert.NotNull(mesh.Normals);
        Assert.All(mesh.Normals!, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrianglesFaceOutwards(PrimitiveShape shape, Vector3 size)
    {
        MeshData mesh = PrimitiveMeshes.Build(shape, size);

        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]];
            Vector3 b = mesh.Positions[mesh.Indices[t + 1]];
            Vector3 c = mesh.Positions[mesh.Indices[t + 2]];
            // The winding order sets the direction of this vector. A triangle with no area gives
            // zero and so fails the strict checks below.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // For a convex shape around the origin, the triangle's centre already points outwards.
            // A torus breaks that rule, because the inner side of its ring faces the origin.
            Vector3 outward = shape == PrimitiveShape.Torus
                ? TorusOutward((a + b + c) / 3f, size)
                : (a + b + c) / 3f;
            if (shape == PrimitiveShape.Plane)
            {
                // A flat sheet has no inside to point away from, so it has to face up.
                outward = Vector3.UnitY;
            }

            // An oval torus has no simple "outward"; its normals are still checked below.
            if (shape != PrimitiveShape.Torus || size.X == size.Z)
            {
                Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape} triangle {t / 3} faces inwards");
            }

            // Normals agree with the face they belong to, or lighting and culling disagree.
            Vector3 n = mesh.Normals![mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{shape} triangle {t / 3} normals point inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, 0.6f, 1.8f, 1.2f)]
    [InlineData(PrimitiveShape.Cylinder, 0.6f, 1.8f, 1.2f)]
    [InlineData(PrimitiveShape.Sphere, 0.6f, 1.8f, 1.2f)]
    [InlineData(PrimitiveShape.Capsule, 0.6f, 1.8f, 1.2f)]
    [InlineData(PrimitiveShape.Cone, 0.6f, 1.8f, 1.2f)]
    [InlineData(PrimitiveShape.Torus, 1.2f, 0.2f, 1.0f)]
    public void MeshesFillTheirSize(PrimitiveShape shape, float x, float y, float z)
    {
        var size = new Vector3(x, y, z);
        MeshData mesh = PrimitiveMeshes.Build(shape, size);

        // Height is held to three decimals and must be centred on y = 0; width is held to two.
        Assert.Equal(size.Y, mesh.BoundsMax.Y - mesh.BoundsMin.Y, 3);
        Assert.Equal(size.X, mesh.BoundsMax.X - mesh.BoundsMin.X, 2);
        Assert.Equal(0f, (mesh.BoundsMax.Y + mesh.BoundsMin.Y) / 2f, 3);

        // Round shapes may fall a little short of their full width between facets.
        Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, size.Z * 0.94f, size.Z + 1e-3f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Torus)]
    public void SmallShapesSpendFewerVertices(PrimitiveShape shape)
    {
        // An eye or an arm needs far less than a head; the software renderer pays per vertex.
        int small = PrimitiveMeshes.Build(shape, new Vector3(0.06f, 0.3f, 0.06f) * (shape == PrimitiveShape.Torus ? new Vector3(1f, 0.1f, 1f) : Vector3.One)).VertexCount;
        // Ten times as wide as the small one. The torus has its height cut to a tenth, 0.12 here,
        // to keep the tube flat in proportion.
        int large = PrimitiveMeshes.Build(shape, new Vector3(0.6f, 1.2f, 0.6f) * (shape == PrimitiveShape.Torus ? new Vector3(1f, 0.1f, 1f) : Vector3.One)).VertexCount;

        // The large mesh needs more than double the vertices: 40 small ones would call for at
        // least 81.
        Assert.True(small * 2 < large, $"{shape}: {small} small against {large} large");
    }

    /// <summary>
    /// Returns an unnormalised direction, enough for a sign test. It takes the ring's radius from
    /// size.X alone, so it fits only a round torus, as the caller's guard demands. For size (1, 1,
    /// 1) the tube is 0.2 and the ring radius 0.3, so the point (0.1, 0, 0) gives (-0.2, 0, 0),
    /// towards the hole.
    /// </summary>
    private static Vector3 TorusOutward(Vector3 p, Vector3 size)
    {
        // Away from the nearest point of the round ring through the tube's centre.
        float tube = MathF.Min(size.Y / 2f, size.X * 0.2f);
        var flat = new Vector3(p.X, 0f, p.Z);
        return p - (Vector3.Normalize(flat) * ((size.X / 2f) - tube));
    }
}
