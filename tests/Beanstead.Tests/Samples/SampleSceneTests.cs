/*
 * Checks the sample scene against its content file as exact text, then builds it again on a fresh
 * runtime to see that it holds what a viewer needs and that its walker moves. The parts are read
 * through RenderWorld and Camera, which belong to the runtime the scene was built on.
 */
using System.Numerics;
using Beanstead.Samples;
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Tests.Samples;

public class SampleSceneTests
{
    [Fact]
    public void ContentFileDescribesTheSameSceneAsTheBuilder()
    {
        string file = Path.Combine(ContentRoot.Find(Program.Identity), "Game", "Scenes", "Sample.scene.json");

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
        // A range rather than an exact count lets the scene change a little without breaking the
        // test.
        Assert.InRange(world.MeshRenderers.Count, 250, 400);
        Assert.Contains(world.Labels, l => l.Text == "Beanstead");

        SceneObject walker = runtime.Scenes.Find("Walker")!;
        Vector3 start = walker.Transform.Position;
        // Thirty frames are half a second, so passing the 0.5 check below takes an average of more
        // than one unit a second.
        for (int i = 0; i < 30; i++)
        {
            runtime.Step(1f / 60f);
        }

        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 0.5f);
    }
}
