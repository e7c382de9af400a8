/*
 * Covers the motion demo scene in two ways: the JSON exported from the builder must equal the
 * content file, and the scene must behave properly when run. The behaviour test goes through the
 * same checks for a scene built in code and for one loaded from the file. Both start from
 * NewRuntime, which sets up the figure resources, and advance through Run in steps of a sixtieth
 * of a second.
 */
using System.Numerics;
using Beanstead.Samples;
using Engine;
using Engine.Content;
using Engine.Figures;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Tests.Samples;

public class MotionDemoSceneTests
{
    private static string ContentDirectory => ContentRoot.Find(Program.Identity);

    private static EngineRuntime NewRuntime()
    {
        var runtime = new EngineRuntime();
        // Done before a scene is built or loaded on the runtime, so both ways of making the scene
        // start with the same figure resources.
        MotionDemoScene.UseFigureResources(runtime, Path.Combine(ContentDirectory, "Resources"));
        return runtime;
    }

    private static void Run(EngineRuntime runtime, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Step(1f / 60f);
        }
    }

    [Fact]
    public void ContentFileDescribesTheSameSceneAsTheBuilder()
    {
        string file = Path.Combine(ContentDirectory, "Game", "Scenes", "MotionDemo.scene.json");

        // The export is compared as exact text with "\n" line ends. The file's own ends are
        // normalised below, so a checkout with "\r\n" still matches.
        string built = SampleSceneExport.ToJson(MotionDemoScene.Build(NewRuntime()));

        // On a mismatch, rewrite the file: dotnet run --project tools/RenderProbe -- --write-motion-demo <file>
        Assert.Equal(File.ReadAllText(file).ReplaceLineEndings("\n"), built);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Figures_walk_animated_the_stack_rides_along_and_the_pile_settles_into_a_heap(bool fromFile)
    {
        EngineRuntime runtime = NewRuntime();
        if (fromFile)
        {
            // The file route needs the physics world and the content library in place before
            // LoadScene; the builder route below makes no such calls here.
            PhysicsWorld.Install(runtime);
            runtime.UseContent(new ContentLibrary(ContentDirectory));
            runtime.Scenes.LoadScene("Game/Scenes/MotionDemo");
        }
        else
        {
            MotionDemoScene.Build(runtime);
        }

        Figure walker = runtime.Scenes.Find("Walker")!.GetComponent<Figure>()!;
        Figure carrier = runtime.Scenes.Find("Carrier")!.GetComponent<Figure>()!;
        Transform stack = carrier.CarryAnchor.FindChild("Stack")!;
        Vector3 walkerStart = walker.Transform.Position;
        Vector3 carrierStart = carrier.Transform.Position;
        Assert.Equal(5, stack.ChildCount);

        // Twenty frames are a third of a second. The leg is measured at that one instant, so
        // changing the count can catch the swing at another angle. The 340 frames that follow
        // bring the total to 360, or six seconds, for the walking and the settling.
        Run(runtime, 20);
        float legSwing = MathF.Abs(GameMath.ToEuler(walker.FindPart(FigureParts.LegL)!.LocalRotation).X);
        Run(runtime, 340);

        Assert.True(legSwing > 3f, $"walker's leg at {legSwing} degrees");
        Assert.True(Vector3.Distance(walkerStart, walker.Transform.Position) > 1f);
        Assert.True(Vector3.Distance(carrierStart, carrier.Transform.Position) > 1f);
        // Offset of the stack from the carrier after the walk. Sideways it must stay within 0.5
        // and upwards above 0.8, so a stack left behind or dropped to the floor fails.
        Vector3 ahead = stack.Position - carrier.Transform.Position;
        Assert.True(new Vector2(ahead.X, ahead.Z).Length() < 0.5f && ahead.Y > 0.8f, $"stack {ahead} from the carrier's feet");

        // The notes rest on the floor in a heap around the drop point, several deep, none fallen through.
        var bodies = PhysicsWorld.Install(runtime).Bodies.Where(b => b.SceneObject.Name.StartsWith("Note", StringComparison.Ordinal)).ToList();
        // Install is called again here on a runtime that has already run, and it must give the
        // world that holds the notes already simulated; a fresh, empty one would fail this count.
        Assert.Equal(MotionDemoScene.PileCount, bodies.Count);
        float top = 0f;
        foreach (Rigidbody note in bodies)
        {
            Vector3 p = note.Transform.Position;
            Assert.InRange(p.Y, 0f, 1.5f);
            // Only X and Z count here, so the height of a note in the heap does not add to its
            // distance from the centre.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(MotionDemoScene.PileCentre.X, MotionDemoScene.PileCentre.Z)) < 1.6f, $"{note.SceneObject.Name} at {p}");
            Assert.True(note.Velocity.Length() < 0.2f, $"{note.SceneObject.Name} still moving at {note.Velocity}");
            top = MathF.Max(top, p.Y);
        }

        // The highest note must lie above two and a half note heights, so notes spread flat in a
        // single layer fail.
        Assert.True(top > MotionDemoScene.NoteSize.Y * 2.5f, $"heap only {top} high");
        Assert.True(RenderWorld.Of(runtime).BlobShadows.Count >= 2);
    }
}
