/*
 * Checks how static parts are merged into batches: grouping by grid cell and shadow receiving,
 * depth-only caster batches, colours, splitting at a vertex limit, and mirrored transforms. Part
 * places copies of one shared unit box, so the expected vertex counts are multiples of 24. A part
 * that casts shadows is merged into a lit batch and a caster batch, which is why the tests pick
 * one kind before they count.
 */
using System.Numerics;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Engine.Raylib.Tests;

public class StaticBatcherTests
{
    private static readonly MeshData box = PrimitiveMeshes.Build(PrimitiveShape.Box, Vector3.One);

    /// <summary>
    /// The extra transform comes first in the product, so it acts around the box's own centre
    /// before the box is moved into place.
    /// </summary>
    private static StaticPart Part(float x, float z, uint color = 0xff0000ffu, bool receive = true, bool cast = true, Matrix4x4? extra = null)
        => new(box, (extra ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(x, 0f, z), color, receive, cast);

    [Fact]
    public void PartsAreGroupedByCellAndShadowReceivingAndCastersGetDepthOnlyBatches()
    {
        // With cells 24 wide, x = 1 and x = 2 fall in cell 0, while 30 / 24 = 1.25 falls in cell
        // 1.
        StaticPart[] parts =
        [
            Part(1f, 1f),
            Part(2f, 3f),
            Part(1f, 2f, receive: false),
            Part(30f, 1f, cast: false),
        ];

        List<StaticBatch> batches = StaticBatcher.Build(parts, cellSize: 24f);

        var lit = batches.Where(b => !b.Key.Caster).ToDictionary(b => b.Key, b => b.Mesh.VertexCount);
        var casters = batches.Where(b => b.Key.Caster).ToDictionary(b => b.Key, b => b.Mesh.VertexCount);
        Assert.Equal(
            new Dictionary<BatchKey, int>
            {
                [new BatchKey(0, 0, ReceiveShadows: true, Caster: false)] = 48,
                [new BatchKey(0, 0, ReceiveShadows: false, Caster: false)] = 24,
                [new BatchKey(1, 0, ReceiveShadows: true, Caster: false)] = 24,
            },
            lit);
        // Casters ignore the receiving flag, so the three boxes in cell 0 share one batch of 3 *
        // 24 = 72. The box in cell 1 doesn't cast and adds none.
        Assert.Equal(new Dictionary<BatchKey, int> { [new BatchKey(0, 0, false, Caster: true)] = 72 }, casters);
        Assert.All(batches.Where(b => b.Key.Caster), b => Assert.Null(b.Mesh.Normals));
    }

    [Fact]
    public void MergedVerticesAreMovedIntoPlaceAndCarryTheirPartsColour()
    {
        StaticPart[] parts = [Part(1f, 1f, color: 0x11223344u), Part(5f, 2f, color: 0xaabbccddu)];

        MeshData merged = StaticBatcher.Build(parts).Single(b => !b.Key.Caster).Mesh;

        Assert.Equal(box.Indices.Length * 2, merged.Indices.Length);
        Assert.All(merged.Indices.Take(box.Indices.Length), i => Assert.InRange(i, 0, box.VertexCount - 1));
        // The second part's indices are shifted by the first part's vertex count: 0 to 23, then 24
        // to 47.
        Assert.All(merged.Indices.Skip(box.Indices.Length), i => Assert.InRange(i, box.VertexCount, (2 * box.VertexCount) - 1));
        // The box centred at (1, 0, 1) sets the minimum and the one at (5, 0, 2) the maximum, each
        // half a unit out.
        Assert.Equal(new Vector3(0.5f, -0.5f, 0.5f), merged.BoundsMin);
        Assert.Equal(new Vector3(5.5f, 0.5f, 2.5f), merged.BoundsMax);
        Assert.All(merged.Colors!.Take(box.VertexCount), c => Assert.Equal(0x11223344u, c));
        Assert.All(merged.Colors!.Skip(box.VertexCount), c => Assert.Equal(0xaabbccddu, c));
    }

    [Fact]
    public void BatchesSplitBeforeTheVertexLimit()
    {
        StaticPart[] parts = [Part(0f, 0f), Part(1f, 0f), Part(2f, 0f)];

        // Two boxes make 48 and fit in 60; a third would make 72, so it starts a new batch.
        List<StaticBatch> lit = StaticBatcher.Build(parts, maxVertices: 60).Where(b => !b.Key.Caster).ToList();

        Assert.Equal([48, 24], lit.Select(b => b.Mesh.VertexCount));
        // Split batches keep the same key, so a key alone doesn't identify a batch.
        Assert.All(lit, b => Assert.Equal(new BatchKey(0, 0, true, false), b.Key));
    }

    [Fact]
    public void MirroredPartsKeepTheirTrianglesFacingOut()
    {
        // A scale of -1 on one axis has a negative determinant and turns triangles inside out
        // unless the merge reverses their index order.
        StaticPart[] parts = [Part(0f, 0f, extra: Matrix4x4.CreateScale(-1f, 1f, 1f))];

        MeshData merged = StaticBatcher.Build(parts).Single(b => !b.Key.Caster).Mesh;

        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            Vector3 a = merged.Positions[merged.Indices[t]];
            Vector3 b = merged.Positions[merged.Indices[t + 1]];
            Vector3 c = merged.Positions[merged.Indices[t + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // The part sits at the origin, so a triangle's centre serves as its outward direction.
            Assert.True(Vector3.Dot(face, (a + b + c) / 3f) > 0f, $"triangle {t / 3} faces inwards");
            Assert.True(Vector3.Dot(face, merged.Normals![merged.Indices[t]]) > 0f, $"triangle {t / 3} normal points inwards");
        }
    }
}
