using BenchmarkDotNet.Attributes;
using Beanstead.Samples;
using Engine;
using Engine.Raylib.Rendering;
using Engine.Rendering;

namespace Beanstead.Benchmarks.Rendering;

/// <summary>
/// CPU side of rebuilding the sample café's merged static meshes, which happens when the static set
/// changes (a purchase unlocks furniture). Frame times and the zero-allocation check of steady frames
/// need a window and come from tools/RenderProbe instead, which BenchmarkDotNet cannot open reliably.
/// </summary>
[MemoryDiagnoser]
public class StaticMergeBenchmarks
{
    private List<MeshRenderer> staticRenderers = null!;

    [GlobalSetup]
    public void Setup()
    {
        var runtime = new EngineRuntime();
        SampleScene.Build(runtime);
        staticRenderers = RenderWorld.Of(runtime).MeshRenderers.Where(r => r.IsStatic).ToList();
    }

    [Benchmark]
    public int MergeSampleStaticGeometry() => StaticBatcher.Build(StaticBatcher.PartsFor(staticRenderers)).Count;

    [Benchmark]
    public int BuildSphereMesh() => PrimitiveMeshes.Build(PrimitiveShape.Sphere, new System.Numerics.Vector3(0.4f)).VertexCount;
}
