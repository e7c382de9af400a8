/*
 * Measures two engine costs with BenchmarkDotNet: building an object from a scene template, and
 * stepping a frame in which a thousand routines wait. The template class writes a small content
 * folder to the temp directory during setup, loads the Cup template from it once, then times
 * instantiating and destroying a cup under one holder. Its cleanup deletes that folder. The
 * routine class starts endless coroutines on one host object in setup, so the timed method is a
 * bare runtime step.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using Engine.Routines;
using Engine.Scenes;

namespace Beanstead.Benchmarks;

/// <summary>
/// The Cup template written in Setup refers to this class and its fields by name, so a rename has
/// to be made in the JSON as well.
/// </summary>
public sealed class BenchItemView : Component
{
    public int PrefabId;
    public float Height;
    public Color Tint;
    public List<Vector3> Slots = [];
    public Transform? Model;
}

/// <summary>Pools build every item object at level start from templates; this is that cost per object.</summary>
[MemoryDiagnoser]
public class TemplateInstantiationBenchmarks
{
    private string folder = "";
    private EngineRuntime runtime = null!;
    private SceneTemplate template = null!;
    private Transform holder = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GUID keeps runs apart, and the content folder sits one level below the GUID folder;
        // Cleanup depends on that depth, because it deletes the parent of this path.
        folder = Path.Combine(Path.GetTempPath(), "beanstead-bench-" + Guid.NewGuid().ToString("N"), "content");
        Directory.CreateDirectory(Path.Combine(folder, "Resources", "Prefabs"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": [] }""");
        File.WriteAllText(Path.Combine(folder, "Resources", "Prefabs", "Cup.template.json"), """
            { "object": { "name": "Cup", "components": [ { "type": "BenchItemView", "fields": {
                "PrefabId": 100, "Height": 0.3, "Tint": "#b07a4a", "Slots": [[0, 0, 0], [0, 0.3, 0], [0, 0.6, 0]], "Model": { "ref": "model" } } } ],
              "children": [ { "id": "model", "name": "Model", "position": [0, 0.1, 0] }, { "name": "Shadow", "scale": [0.4, 1, 0.4] } ] } }
            """);
        runtime = new EngineRuntime();
        runtime.UseContent(new ContentLibrary(folder));
        holder = runtime.Scenes.CreateScene("Level").CreateObject("Pool-Cup").Transform;
        template = runtime.Content.Load<SceneTemplate>("Prefabs/Cup");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(folder)!, recursive: true);

    [Benchmark]
    public SceneObject Instantiate()
    {
        SceneObject cup = runtime.Instantiate(template, holder, Vector3.Zero, Quaternion.Identity);
        // Without this, each invocation would leave another cup under the holder and later ones
        // would run in a larger scene.
        cup.Destroy();
        return cup;
    }
}

/// <summary>A frame with many routines that are all waiting.</summary>
[MemoryDiagnoser]
public class RoutineFrameBenchmarks
{
    private EngineRuntime runtime = null!;

    [Params(1000)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime();
        RoutineHostComponent host = runtime.Scenes.CreateScene("Level").CreateObject("Host").AddComponent<RoutineHostComponent>();
        for (int i = 0; i < Routines; i++)
        {
            // Even indexes wait half a second and odd ones yield null, so 1000 routines split into
            // 500 of each. Loop yields the same wait object on every pass.
            host.StartRoutine(Loop(i % 2 == 0 ? Wait.Seconds(0.5f) : null));
        }
    }

    [Benchmark]
    public void Frame() => runtime.Step(1f / 60f);

    private static IEnumerator Loop(object? wait)
    {
        while (true)
        {
            yield return wait;
        }
    }

    private sealed class RoutineHostComponent : Component
    {
    }
}
