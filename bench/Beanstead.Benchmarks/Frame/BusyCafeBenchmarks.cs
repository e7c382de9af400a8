using BenchmarkDotNet.Attributes;
using Beanstead.Benchmarks.Soak;
using Beanstead.Frame;
using Engine.Hosting;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Benchmarks.Frame;

/// <summary>
/// One run of the update list of the first café three minutes into a busy idle session: customers arriving
/// and paying, both assistants working, piles of cash dropping and lying about. Between runs the rest of
/// the frame goes on as in play (fixed steps, physics, tweens, animation), so every run sees a fresh frame.
/// </summary>
/// <remarks>One call per iteration, each after its own frame: the setup must not be measured.</remarks>
[MemoryDiagnoser]
[InvocationCount(1)]
public class BusyCafeBenchmark
{
    private string dataDir = "";
    private GameApplication application = null!;
    private HeadlessHost host = null!;
    private GameplayEcsController controller = null!;
    private EcsSystems update = null!;
    private EcsSystems fixedUpdate = null!;

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "beanstead-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "Progress.json"), SoakSaves.Progress(hireAssistants: true, piles: 0));
        Log.SetSinks();
        application = new GameApplication(
            Beanstead.Program.Identity, new GameOptions { Headless = true, DataDir = dataDir, Seed = 7 }, runtime => Beanstead.Program.Boot(runtime, new LaunchOptions()));
        host = new HeadlessHost(application);
        host.RunSeconds(180);
        controller = application.Runtime.Scenes.FindObjectOfType<GameplayEcsController>()
            ?? throw new InvalidOperationException("The café did not start");
        update = controller.UpdateSystems!;
        fixedUpdate = controller.FixedUpdateSystems!;
    }

    /// <summary>The frame around the measured run: everything but the update list.</summary>
    [IterationSetup]
    public void RestOfFrame()
    {
        controller.IsSuspended = true;
        host.Step(host.FrameDelta);
        controller.IsSuspended = false;
        fixedUpdate.Run();
    }

    [Benchmark]
    public void UpdateList() => update.Run();

    [GlobalCleanup]
    public void Cleanup()
    {
        application.Shutdown();
        Beanstead.Program.TearDownScenes(application);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
