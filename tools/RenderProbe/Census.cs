/*
 * Prints a breakdown of the world's mesh renderers to the console, to explain where draw calls and
 * vertices come from. Snapshot is taken before the frames of interest and handed to Print
 * afterwards, which compares transform versions to see what moved in between. Print groups the
 * non-static renderers by the path Owner builds and sizes them through Vertices, which caches its
 * counts.
 */
using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Scenes;

namespace RenderProbe;

/// <summary>What the café is made of, as the renderer sees it: which renderers are merged and which are drawn one by one, and why.</summary>
internal static class Census
{
    /// <summary>The transform versions now, to tell later which renderers moved meanwhile.</summary>
    public static Dictionary<MeshRenderer, int> Snapshot(EngineRuntime runtime)
        => RenderWorld.Of(runtime).MeshRenderers.ToDictionary(r => r, r => r.Transform.Version);

    public static void Print(EngineRuntime runtime, BareCafe bare, Dictionary<MeshRenderer, int> before)
    {
        var inv = CultureInfo.InvariantCulture;
        RenderWorld world = RenderWorld.Of(runtime);
        IReadOnlyList<MeshRenderer> renderers = world.MeshRenderers;
        int isStatic = renderers.Count(r => r.IsStatic);
        int models = renderers.Count(r => r.Model != null);
        int seeThrough = renderers.Count(r => r.Color.A < 0.999f);
        int casters = renderers.Count(r => r.CastShadows);
        Console.WriteLine(string.Create(inv, $"census: {renderers.Count} mesh renderers: {isStatic} static, {renderers.Count - isStatic} moving, {models} with a model, {seeThrough} see-through, {casters} cast shadows; {world.Labels.Count} world labels, {world.BlobShadows.Count} blob shadows"));

        // The moving ones by the object they belong to (the first ancestor below the scene root that has a name of its own).
        var groups = renderers.Where(r => !r.IsStatic)
            .GroupBy(r => Owner(r.SceneObject))
            .OrderByDescending(g => g.Count())
            .Take(40);
        // Only the 40 largest groups are printed, so these lines need not add up to the moving
        // total above.
        foreach (IGrouping<string, MeshRenderer> group in groups)
        {
            int distinctColours = group.Select(r => r.Color).Distinct().Count();
            int shapes = group.Select(r => (r.Shape, r.Size)).Distinct().Count();
            int vertices = group.Sum(r => Vertices(r));
            int casterVertices = group.Where(r => r.CastShadows).Sum(r => Vertices(r));
            // A renderer missing from the snapshot appeared after it was taken and counts as
            // moved. One that has gone since is not in the current list and is not counted.
            int moved = group.Count(r => !before.TryGetValue(r, out int v) || v != r.Transform.Version);
            Console.WriteLine(string.Create(inv, $"  moving {group.Count(),4}  {group.Key}  ({shapes} shapes, {distinctColours} colours, {vertices} vertices, {casterVertices} casting, {moved} moved while measured)"));
        }

        Console.WriteLine(string.Create(inv, $"  baked floor: {bare.Describe()}"));
    }

    /// <summary>
    /// Keyed by shape and size, because a count is found by building the whole mesh; renderers
    /// sharing both build it once.
    /// </summary>
    private static readonly Dictionary<(PrimitiveShape, System.Numerics.Vector3), int> vertexCounts = [];

    private static int Vertices(MeshRenderer r)
    {
        if (!vertexCounts.TryGetValue((r.Shape, r.Size), out int n))
        {
            n = Engine.Raylib.Rendering.PrimitiveMeshes.Build(r.Shape, r.Size).VertexCount;
            vertexCounts[(r.Shape, r.Size)] = n;
        }

        return n;
    }

    /// <summary>
    /// Walks up to the root, reverses the names and keeps the first three, so an object at
    /// Root/A/B/C is grouped under "Root/A/B". Grouping is by name, so objects with equal paths
    /// fall together.
    /// </summary>
    private static string Owner(SceneObject o)
    {
        var names = new List<string>();
        for (Transform? t = o.Transform; t != null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join("/", names.Take(Math.Min(3, names.Count)));
    }
}
