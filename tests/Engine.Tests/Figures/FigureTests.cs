/*
 * Checks how a figure turns a look into a tree of body parts, draws them through renderers and
 * carries on when the look changes. NewRuntime registers a library over two in-memory looks, Tall
 * and Short, which differ in leg length, shirt colour, hat, hair and apron. Setting LookPath loads
 * and applies a look at once, so the tests read parts and renderers straight after it. Only tweens
 * and animation need the runtime to be stepped.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Figures;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Figures;

public class FigureTests
{
    /// <summary>
    /// Whatever a look leaves out falls back to its default: Short names neither hat nor apron, and
    /// the tests expect both to be hidden.
    /// </summary>
    private const string Tall = """{ "legLength": 0.9, "shirtColor": "#ff0000", "hatStyle": "Bowler", "apron": true }""";
    private const string Short = """{ "legLength": 0.5, "shirtColor": "#0000ff", "hairStyle": "None" }""";

    /// <summary>
    /// The library must be in the runtime before a figure gets its LookPath, because the path is
    /// looked up there.
    /// </summary>
    private static (EngineRuntime Runtime, Scene Scene) NewRuntime()
    {
        var runtime = new EngineRuntime();
        runtime.AddModule(new FigureLibrary(new MemoryResourceFiles()
            .Add("Figures/Tall.figure.json", Tall)
            .Add("Figures/Short.figure.json", Short)));
        return (runtime, runtime.Scenes.CreateScene("Test"));
    }

    /// <summary>
    /// Reads the part's own active flag, so a part below a hidden parent can still count as visible
    /// here. An unknown path throws.
    /// </summary>
    private static bool Visible(Figure figure, string path) => figure.FindPart(path)!.SceneObject.ActiveSelf;

    private static FigurePart Part(Figure figure, string path) => figure.FindPart(path)!.SceneObject.GetComponent<FigurePart>()!;

    [Fact]
    public void A_figure_builds_every_part_below_itself_with_the_look_applied()
    {
        (_, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";

        // Walks the real hierarchy one name at a time and compares the end with FindPart, so the
        // lookup cannot hide a part that sits in the wrong place. A missing step leaves null,
        // which the check after the walk catches.
        foreach (string path in FigureParts.All)
        {
            Transform? part = figure.Transform;
            foreach (string name in path.Split('/'))
            {
                part = part?.FindChild(name);
            }

            Assert.NotNull(part);
            Assert.Same(part, figure.FindPart(path));
        }

        Assert.Equal(new Color(1f, 0f, 0f), Part(figure, FigureParts.Torso + "/Body").Color);
        // The hips stand at the height of the legs, 0.9 in Tall, with the figure at the origin.
        Assert.Equal(0.9f, figure.FindPart(FigureParts.Hips)!.Position.Y, 4);
        Assert.True(Visible(figure, FigureParts.Torso + "/Apron"));
        Assert.True(Visible(figure, FigureParts.Head + "/HatCrown"));
        Assert.Equal(FigureShape.Cylinder, Part(figure, FigureParts.Head + "/HatCrown").Shape);
        Assert.False(Visible(figure, FigureParts.Head + "/HairBack"));
        Assert.Null(figure.FindPart("Rig/Tail"));
    }

    /// <summary>
    /// Compares the figure with the render world in both directions: each shown part has a matching
    /// renderer, and the totals agree, so no stray renderer is left over.
    /// </summary>
    [Fact]
    public void Every_shown_part_draws_through_a_renderer_that_matches_it_and_hidden_parts_draw_nothing()
    {
        (EngineRuntime runtime, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";
        RenderWorld world = RenderWorld.Of(runtime);

        int shown = 0;
        foreach (string path in FigureParts.All)
        {
            SceneObject o = figure.FindPart(path)!.SceneObject;
            // Paths without a FigurePart are plain joints that only move their children, so they
            // must have no renderer.
            if (o.GetComponent<FigurePart>() is not { } part)
            {
                Assert.Null(o.GetComponent<MeshRenderer>());
                continue;
            }

            MeshRenderer? r = o.GetComponent<MeshRenderer>();
            // The state in the hierarchy counts here, since a part under a hidden parent must not
            // draw either. It may own a renderer, as long as the render world does not list it.
            if (!o.ActiveInHierarchy)
            {
                Assert.True(r == null || !world.MeshRenderers.Contains(r), path);
                continue;
            }

            shown++;
            Assert.NotNull(r);
            Assert.Same(r, part.Renderer);
            Assert.Contains(r, world.MeshRenderers);
            Assert.Equal(FigurePart.ToPrimitive(part.Shape), r.Shape);
            Assert.Equal(part.Size, r.Size);
            Assert.Equal(part.Color, r.Color);
            Assert.True(r.CastShadows);
            Assert.False(r.IsStatic);
        }

        Assert.Equal(shown, world.MeshRenderers.Count);
        Assert.Equal(PrimitiveShape.Cylinder, figure.FindPart(FigureParts.Head + "/HatCrown")!.SceneObject.GetComponent<MeshRenderer>()!.Shape);
        // The figure has one blob shadow, on its root object, and not one for each part.
        Assert.Single(world.BlobShadows);
        Assert.Same(figure.SceneObject, world.BlobShadows[0].SceneObject);
    }

    [Fact]
    public void Colour_changes_from_code_tweens_and_look_swaps_reach_the_renderer()
    {
        (EngineRuntime runtime, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";
        FigurePart body = Part(figure, FigureParts.Torso + "/Body");
        // The renderer is fetched once and kept, so the later checks also show that colour changes
        // reach this same renderer and do not swap in another.
        MeshRenderer r = body.Renderer!;
        Assert.Equal(new Color(1f, 0f, 0f), r.Color);

        figure.LookPath = "Figures/Short";
        Assert.Equal(new Color(0f, 0f, 1f), r.Color);

        body.Alpha = 0.5f;
        Assert.Equal(new Color(0f, 0f, 1f, 0.5f), r.Color);

        runtime.Tweens.Color(body, new Color(0f, 1f, 0f, 1f), 0.5f);
        // The tween lasts 0.5 seconds, or 30 steps of 1/60; running 40 takes it safely past the
        // end, so the exact target colour can be compared.
        for (int i = 0; i < 40; i++)
        {
            runtime.Step(1f / 60f);
        }

        Assert.Equal(new Color(0f, 1f, 0f, 1f), r.Color);
        Assert.Equal(body.Color, r.Color);
    }

    /// <summary>
    /// The hat is hidden in Short, so its shape, size and colour have to reach the renderer when
    /// Tall shows it, not when the figure was built.
    /// </summary>
    [Fact]
    public void A_part_shown_after_being_hidden_gets_a_renderer_with_the_current_values()
    {
        (EngineRuntime runtime, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();
        figure.LookPath = "Figures/Short";
        Transform hat = figure.FindPart(FigureParts.Head + "/HatCrown")!;
        Assert.False(hat.SceneObject.ActiveSelf);

        figure.LookPath = "Figures/Tall";

        MeshRenderer r = hat.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Contains(r, RenderWorld.Of(runtime).MeshRenderers);
        Assert.Equal(PrimitiveShape.Cylinder, r.Shape);
        Assert.Equal(hat.SceneObject.GetComponent<FigurePart>()!.Size, r.Size);
    }

    [Fact]
    public void The_carry_anchor_sits_in_front_of_the_chest()
    {
        (_, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Hero").AddComponent<Figure>();
        // Assigning a look object directly works without a path, and gives the default proportions
        // to measure against.
        figure.Look = new FigureLook();
        FigureLook look = figure.Look!;

        Vector3 anchor = figure.CarryAnchor.Position;

        // The legs end where the torso begins, so the chest lies between leg length and leg length
        // plus torso height. Forward is +Z, and half the torso depth is its front surface.
        Assert.InRange(anchor.Y, look.LegLength, look.LegLength + look.TorsoHeight);
        Assert.True(anchor.Z > look.TorsoDepth / 2f, $"anchor at z {anchor.Z}");
        Assert.Equal(0f, anchor.X);
    }

    [Fact]
    public void Swapping_the_look_reuses_the_parts_and_keeps_what_the_hands_carry()
    {
        (EngineRuntime runtime, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Assistant").AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";
        Transform body = figure.FindPart(FigureParts.Torso + "/Body")!;
        SceneObject cup = runtime.CreateObject("Cup", figure.CarryAnchor);
        int changes = 0;
        // Subscribed after the first look, so the count covers just the swap.
        figure.LookChanged += _ => changes++;

        figure.LookPath = "Figures/Short.figure";

        // Identity matters here: anything parented to a part, such as the cup in the hands, would
        // be lost if a swap rebuilt the parts.
        Assert.Same(body, figure.FindPart(FigureParts.Torso + "/Body"));
        Assert.Same(figure.CarryAnchor, cup.Transform.Parent);
        Assert.Equal(new Color(0f, 0f, 1f), Part(figure, FigureParts.Torso + "/Body").Color);
        Assert.Equal(0.5f, figure.FindPart(FigureParts.Hips)!.Position.Y, 4);
        Assert.False(Visible(figure, FigureParts.Head + "/Hair"));
        Assert.False(Visible(figure, FigureParts.Head + "/HatCrown"));
        Assert.False(Visible(figure, FigureParts.Torso + "/Apron"));
        Assert.Equal(1, changes);
        // CountDescendants includes the figure itself, hence the minus 1; the plus 1 is the cup. A
        // swap that left old parts behind or added new ones would break the balance.
        Assert.Equal(FigureParts.All.Count + 1, CountDescendants(figure.Transform) - 1);
    }

    /// <summary>
    /// The Assets/Resources prefix and either part of the .figure.json ending are optional, and the
    /// look's name comes out as plain Short in each case.
    /// </summary>
    [Theory]
    [InlineData("Assets/Resources/Figures/Short.figure.json")]
    [InlineData("Figures/Short.figure")]
    [InlineData("Figures/Short")]
    public void A_look_is_found_by_any_form_of_its_resources_path(string path)
    {
        (_, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();

        figure.LookPath = path;

        Assert.Equal("Short", figure.Look!.Name);
    }

    /// <summary>
    /// A bad path does not throw from the setter: it logs one error and leaves the figure as it
    /// was. Only the start of the message is fixed, since the reason after the colon comes from the
    /// load.
    /// </summary>
    [Fact]
    public void A_missing_look_logs_and_keeps_the_current_one()
    {
        (_, Scene scene) = NewRuntime();
        Figure figure = scene.CreateObject("Customer").AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";
        using var capture = Log.Capture();

        figure.LookPath = "Figures/Nobody";

        Assert.Equal("Tall", figure.Look!.Name);
        Assert.Single(capture.Messages(LogLevel.Error), m => m.StartsWith("Figure Customer can't load look Figures/Nobody: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The look changes at 0.375 seconds and the fourth step reaches 0.5, where both curves peak.
    /// Had the swap restarted the clip, its time would be 0.125 and the arm would stand at -15
    /// degrees instead of 30.
    /// </summary>
    [Fact]
    public void A_look_swapped_mid_walk_keeps_animating_on_the_new_proportions()
    {
        (EngineRuntime runtime, Scene scene) = NewRuntime();
        SceneObject person = scene.CreateObject("Customer");
        Figure figure = person.AddComponent<Figure>();
        figure.LookPath = "Figures/Tall";
        var swing = new AnimationClip { Name = "Walk", Length = 1f, Loop = true };
        swing.Curves.Add(new AnimationCurveBinding(FigureParts.ArmL, AnimatedProperty.LocalEulerAnglesX, new PropertyCurve(CurveInterpolation.Linear, new CurveKey(0f, -30f), new CurveKey(0.5f, 30f), new CurveKey(1f, -30f))));
        swing.Curves.Add(new AnimationCurveBinding(FigureParts.Rig, AnimatedProperty.LocalPositionY, new PropertyCurve(CurveInterpolation.Linear, new CurveKey(0f, 0f), new CurveKey(0.5f, -0.05f), new CurveKey(1f, 0f))));
        Animator animator = person.AddComponent<Animator>();
        animator.Controller = new AnimatorController { States = [new AnimatorState { Name = "Walk", Clip = swing }] };
        // Steps of 0.125 add up exactly in binary, so the clip lands on the key at 0.5 without
        // rounding.
        for (int i = 0; i < 3; i++)
        {
            runtime.Step(0.125f);
        }

        figure.LookPath = "Figures/Short";
        runtime.Step(0.125f);

        Transform arm = figure.FindPart(FigureParts.ArmL)!;
        Assert.Equal(30f, GameMath.ToEuler(arm.LocalRotation).X, 3);
        Assert.Equal(-0.05f, figure.FindPart(FigureParts.Rig)!.LocalPosition.Y, 4);
        // Short's leg length of 0.5 less the rig's dip of 0.05 gives 0.45, so animation and new
        // proportions both apply.
        Assert.Equal(0.45f, figure.FindPart(FigureParts.Hips)!.Position.Y, 4);
    }

    /// <summary>
    /// Each case breaks one field: a number out of range, a bad colour, an unknown name, a wrong
    /// type and an unknown key. The message must begin with the file and then the field; what
    /// follows the expected text is left open.
    /// </summary>
    [Theory]
    [InlineData("""{ "legLength": -1 }""", "legLength: must be above 0")]
    [InlineData("""{ "skinColor": "pink" }""", "skinColor: \"pink\" is not a colour")]
    [InlineData("""{ "hatStyle": "Crown" }""", "hatStyle: \"Crown\" is not one of None, Cap, Beanie, Bowler")]
    [InlineData("""{ "apron": "yes" }""", "apron: expected true or false")]
    [InlineData("""{ "tail": true }""", "tail: is not a known field")]
    public void A_broken_figure_file_names_the_field(string json, string expected)
    {
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => FigureJson.Parse(json, "Broken.figure.json", "Broken"));

        Assert.StartsWith("Broken.figure.json: " + expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Counts the given transform too, so a leaf gives 1 and a parent with two leaves gives 3;
    /// subtract 1 for the descendants alone.
    /// </summary>
    private static int CountDescendants(Transform t) => 1 + t.Children.Sum(CountDescendants);
}
