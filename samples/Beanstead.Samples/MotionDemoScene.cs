using System.Numerics;
using Beanstead.Demos;
using Engine;
using Engine.Animation;
using Engine.Figures;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Samples;

/// <summary>
/// Figures, animation and physics together on a café floor: a barista walking back and forth, the same
/// barista carrying a stack of cups, and a pile of banknote bundles dropped from above that settles into a
/// heap. Content/Game/Scenes/MotionDemo.scene.json holds the same scene for the content loader.
/// </summary>
public static class MotionDemoScene
{
    public const string SceneName = "MotionDemo";

    public const string Look = "Figures/Barista";

    public const string Controller = "Animations/Figures/Person";

    public const int PileCount = 40;

    /// <summary>Where the heap lands: the middle of the floor under the falling notes.</summary>
    public static readonly Vector3 PileCentre = new(2.1f, 0f, 1.3f);

    public static readonly Vector3 NoteSize = new(0.32f, 0.07f, 0.16f);

    private static readonly Color Floor = SampleScene.Hex("#d9b48a");
    private static readonly Color FloorBoard = SampleScene.Hex("#c99e74");
    private static readonly Color Wall = SampleScene.Hex("#f6e0c0");
    private static readonly Color Wainscot = SampleScene.Hex("#b5674d");
    private static readonly Color CupWhite = SampleScene.Hex("#fbf7f0");
    private static readonly Color Coffee = SampleScene.Hex("#5a3621");
    private static readonly Color[] Notes = [SampleScene.Hex("#7cbf7a"), SampleScene.Hex("#5fa865"), SampleScene.Hex("#9ccf8a")];

    /// <summary>Lets figures and animators on <paramref name="runtime"/> read looks and clips from a resources folder.</summary>
    public static void UseFigureResources(EngineRuntime runtime, string resourcesDirectory)
    {
        var files = new ResourceDirectory(resourcesDirectory);
        if (runtime.TryGetModule<FigureLibrary>() == null)
        {
            runtime.AddModule(new FigureLibrary(files));
        }

        if (runtime.TryGetModule<AnimationLibrary>() == null)
        {
            runtime.AddModule(new AnimationLibrary(files));
        }
    }

    /// <summary>
    /// Builds the demo into a new scene named "MotionDemo"; figure looks and clips come from the libraries
    /// on the runtime (see <see cref="UseFigureResources"/>).
    /// </summary>
    public static Scene Build(EngineRuntime runtime)
    {
        // Tumbling notes spin fast on impact; the default cap makes them slide like sledges.
        PhysicsWorld.Install(runtime).DefaultMaxAngularSpeed = 20f;

        Scene scene = runtime.Scenes.CreateScene(SceneName);
        var b = new SampleScene.Builder(runtime, scene);

        SceneObject camera = b.Root("Main Camera", new Vector3(-1.1f, 4.6f, -5.6f), new Vector3(34f, 0f, 0f));
        Camera cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = SampleScene.Hex("#f3d9b1");

        SceneObject sun = b.Root("Sun", new Vector3(0f, 10f, 0f), new Vector3(50f, 60f, 0f));
        DirectionalLight light = sun.AddComponent<DirectionalLight>();
        light.Color = SampleScene.Hex("#fff1dc");
        light.Intensity = 0.78f;
        light.ShadowStrength = 0.62f;
        light.ShadowDistance = 18f;
        SceneLighting lighting = sun.AddComponent<SceneLighting>();
        lighting.AmbientColor = SampleScene.Hex("#8a8790");
        lighting.AmbientGroundColor = SampleScene.Hex("#7a6252");
        lighting.RimStrength = 0.25f;

        BuildRoom(b);

        Person(b, "Walker", new Vector3(-4.5f, 0f, 2.5f), new Vector3(0.9f, 0f, 2.5f), "Walking");
        Figure carrier = Person(b, "Carrier", new Vector3(0.6f, 0f, -0.4f), new Vector3(-4.5f, 0f, -0.4f), "CarryWalk");
        BuildStack(b, carrier.CarryAnchor.SceneObject, 5);

        BuildPile(b);
        return scene;
    }

    private static void BuildRoom(SampleScene.Builder b)
    {
        SceneObject room = b.Root("Room", Vector3.Zero);
        for (int i = 0; i < 10; i++)
        {
            b.Part(room, "Board" + i, new Vector3(-6.75f + (i * 1.5f), -0.1f, 1f), PrimitiveShape.Box, new Vector3(1.5f, 0.2f, 12f), i % 2 == 0 ? Floor : FloorBoard, isStatic: true, castShadows: false);
        }

        b.Part(room, "BackWall", new Vector3(0f, 1.5f, 7.15f), PrimitiveShape.Box, new Vector3(15.6f, 3f, 0.3f), Wall, isStatic: true);
        b.Part(room, "BackWainscot", new Vector3(0f, 0.5f, 6.98f), PrimitiveShape.Box, new Vector3(15f, 1f, 0.06f), Wainscot, isStatic: true);
        b.Part(room, "Rug", new Vector3(-1.5f, 0.008f, 1f), PrimitiveShape.Plane, new Vector3(7.5f, 0f, 4.6f), SampleScene.Hex("#d9775f"), isStatic: true, castShadows: false);
        b.Part(room, "RugInner", new Vector3(-1.5f, 0.012f, 1f), PrimitiveShape.Plane, new Vector3(6.7f, 0f, 3.8f), SampleScene.Hex("#e89a70"), isStatic: true, castShadows: false);

        // The ground the notes land on: one solid slab under the boards.
        SceneObject ground = b.Child(room, "Ground", new Vector3(0f, -0.1f, 1f));
        ground.AddComponent<BoxCollider>().Size = new Vector3(15f, 0.2f, 12f);
    }

    private static Figure Person(SampleScene.Builder b, string name, Vector3 from, Vector3 to, string state)
    {
        SceneObject person = b.Root(name, from, new Vector3(0f, to.X > from.X ? 90f : -90f, 0f));
        Figure figure = person.AddComponent<Figure>();
        figure.LookPath = Look;
        Animator animator = person.AddComponent<Animator>();
        animator.ControllerPath = Controller;
        DemoWalker walk = person.AddComponent<DemoWalker>();
        walk.PointA = from;
        walk.PointB = to;
        walk.Speed = 1.2f;

        // The clips bob the rig themselves.
        walk.BobHeight = 0f;
        walk.AnimatorState = state;
        return figure;
    }

    private static void BuildStack(SampleScene.Builder b, SceneObject anchor, int count)
    {
        // Lidded cups sit a little into the one below, which keeps the stack below the carrier's eyes.
        const float Step = 0.13f;
        SceneObject stack = b.Child(anchor, "Stack", new Vector3(0f, -0.02f, 0f));
        for (int i = 0; i < count; i++)
        {
            SceneObject cup = b.Child(stack, "Cup" + i, new Vector3(0f, i * Step, 0f), new Vector3(0f, i * 37f, 0f));
            b.Part(cup, "Body", new Vector3(0f, 0.1f, 0f), PrimitiveShape.Cylinder, new Vector3(0.18f, 0.2f, 0.18f), CupWhite);
            b.Part(cup, "Sleeve", new Vector3(0f, 0.09f, 0f), PrimitiveShape.Cylinder, new Vector3(0.19f, 0.08f, 0.19f), SampleScene.Hex("#c9a26b"));
            b.Part(cup, "Lid", new Vector3(0f, 0.205f, 0f), PrimitiveShape.Cylinder, new Vector3(0.19f, 0.02f, 0.19f), i == count - 1 ? Coffee : CupWhite);
        }
    }

    private static void BuildPile(SampleScene.Builder b)
    {
        SceneObject pile = b.Root("Pile", PileCentre);

        // A fixed scatter, so every run drops the same notes the same way.
        var random = new Random(7);
        float Range(float a, float z) => a + ((float)random.NextDouble() * (z - a));
        for (int i = 0; i < PileCount; i++)
        {
            var at = new Vector3(Range(-0.3f, 0.3f), 1.2f + (i * 0.11f), Range(-0.3f, 0.3f));
            var turn = new Vector3(Range(-40f, 40f), Range(0f, 180f), Range(-40f, 40f));
            SceneObject note = b.Child(pile, "Note" + i, at, turn);
            MeshRenderer r = note.AddComponent<MeshRenderer>();
            r.Size = NoteSize;
            r.Color = Notes[i % Notes.Length];
            note.AddComponent<Rigidbody>().Mass = 0.2f;
            note.AddComponent<BoxCollider>().Size = NoteSize;
        }
    }
}
