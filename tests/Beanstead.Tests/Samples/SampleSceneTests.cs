/*
 * Compares the sample scene's builder with its content file, then checks what a built scene
 * registers in the render world and that its walker moves. RepositoryRoot also serves the motion
 * demo tests, which find their content directory through it.
 */
using System.Numerics;
using Beanstead.Samples;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Tests.Samples;

public class SampleSceneTests
{
    [Fact]
    public void ContentFileDescribesTheSameSceneAsTheBuilder()
    {
        string file = Path.Combine(RepositoryRoot(), "content", "Game", "Scenes", "Sample.scene.json");

        string built = SampleSceneExport.ToJson(SampleScene.Build(new EngineRuntime()));

        // On a mismatch, rewrite the file: dotnet run --project tools/RenderProbe -- --write-scene <file>
        Assert.Equal(File.ReadAllText(file).ReplaceLineEndings("\n"), built);
    }

    [Fact]
    public void SampleHasACameraALightAndAFewHundredRenderersWithLabelAndMover()
    {
        var runtime = new EngineRuntime();
        SampleScene.Build(runtime);
        RenderWorld world = RenderWorld.Of(runtime);

        Assert.NotNull(Camera.Main(runtime));
        Assert.NotNull(world.Sun);
        // A range leaves room for small changes to the scene while still catching one that is
        // nearly empty or has multiplied.
        Assert.InRange(world.MeshRenderers.Count, 250, 400);
        Assert.Contains(world.Labels, l => l.Text == "Beanstead");

        SceneObject walker = runtime.Scenes.Find("Walker")!;
        Vector3 start = walker.Transform.Position;
        for (int i = 0; i < 30; i++)
        {
            // Thirty steps make half a second, so passing the 0.5 distance needs an average speed
            // above one unit per second.
            runtime.Step(1f / 60f);
        }

        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 0.5f);
    }

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, so the build
    /// configuration's depth doesn't matter; reaching the drive's root without it throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Beanstead.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("Beanstead.slnx not found above the test folder");
    }
}
