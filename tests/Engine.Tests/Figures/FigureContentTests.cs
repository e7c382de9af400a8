/*
 * Loads the authored looks, clips and controllers from the repository's resource folder and checks
 * that they fit together and fit the engine. LookPaths reads the folder itself, so a newly added
 * look file is picked up by the theory and by the crowd test without an edit here. Tests that need
 * motion build an EngineRuntime, add the libraries as modules, set the paths on the components and
 * only then step it. The shared ResourceDirectory is the common source, while each test makes its
 * own libraries.
 */
using Engine.Animation;
using Engine.Figures;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tests.Support;

namespace Engine.Tests.Figures;

/// <summary>The authored looks, clips and controllers under content/Resources load and fit together.</summary>
public class FigureContentTests
{
    private static readonly ResourceDirectory Resources = new(RepositoryPaths.Resources);

    public static TheoryData<string> Looks() => [.. LookPaths()];

    /// <summary>
    /// Cuts the folder and the extension off each file, so the file for Barista becomes
    /// "Figures/Barista", the form LoadLook and LookPath take. Directory.GetFiles promises no
    /// order, so sorting keeps the crowd test's pairing of figure and look steady.
    /// </summary>
    private static IEnumerable<string> LookPaths()
        => Directory.GetFiles(Path.Combine(RepositoryPaths.Resources, "Figures"), "*" + FigureJson.Extension)
            .Order()
            .Select(file => "Figures/" + Path.GetFileName(file)[..^FigureJson.Extension.Length]);

    [Fact]
    public void There_are_a_hero_several_customers_and_three_assistants()
    {
        var looks = LookPaths().ToList();

        Assert.Contains("Figures/Barista", looks);
        // Customers have a lower bound and assistants an exact count: a seventh customer look
        // passes, a fourth assistant fails.
        Assert.True(looks.Count(l => l.StartsWith("Figures/Customer", StringComparison.Ordinal)) >= 6);
        Assert.Equal(3, looks.Count(l => l.StartsWith("Figures/Assistant", StringComparison.Ordinal)));
        FigureLook hero = new FigureLibrary(Resources).LoadLook("Figures/Barista");
        Assert.True(hero.Apron);
        Assert.Equal(HatStyle.Cap, hero.HatStyle);
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_person_clip_binds_to_a_figure_of_every_look(string lookPath)
    {
        var runtime = new EngineRuntime();
        runtime.AddModule(new AnimationLibrary(Resources));
        runtime.AddModule(new FigureLibrary(Resources));
        SceneObject person = runtime.Scenes.CreateScene("Test").CreateObject("Person");
        person.AddComponent<Figure>().LookPath = lookPath;
        Animator animator = person.AddComponent<Animator>();
        animator.ControllerPath = "Animations/Figures/Person";
        // Capture opens after the components are set up, so the empty check below judges what is
        // logged while the controller is read, faded and stepped.
        using var capture = Log.Capture();

        foreach (AnimatorState state in animator.Controller!.States)
        {
            // The loop takes the states from the controller itself, so a new state is covered too.
            // The step after each fade lets the state play before the next fade replaces it.
            animator.CrossFade(state.NameHash, 0.1f);
            runtime.Step(0.25f);
        }

        Assert.Empty(capture.Lines);
        Assert.True(person.GetComponent<Figure>()!.Look!.Height > 0.5f);
    }

    [Fact]
    public void The_person_controller_has_the_states_people_play()
    {
        AnimatorController controller = new AnimationLibrary(Resources).LoadController("Animations/Figures/Person");

        string[] loops = ["Idle", "Idle2", "Idle3", "Walking", "Running", "CarryIdle", "CarryWalk", "CarryRun", "Drinking"];
        string[] gestures = ["OrderWave", "OrderThink", "OrderPoint"];
        foreach (string name in loops.Concat(gestures))
        {
            // Throwing with the name tells which state is missing, where a null state would only
            // fail on the next line.
            AnimatorState state = controller.FindState(name) ?? throw new Xunit.Sdk.XunitException("no state " + name);
            Assert.True(state.Clip!.Length > 0f, name);
            // Membership in loops decides the expected flag: Idle must loop, OrderWave must not.
            Assert.Equal(loops.Contains(name), state.Clip.Loop);
        }

        Assert.Equal("Idle", controller.States[controller.DefaultStateIndex].Name);
        // The crowd test sets this parameter by the hash of "offset", so the name must stay the
        // same here, there and in the controller.
        Assert.All(["Idle", "Idle2", "Idle3", "CarryIdle"], name => Assert.Equal("offset", controller.FindState(name)!.CycleOffsetParameter));
        Assert.Contains(controller.Parameters, p => p.Name == "offset" && p.Type == AnimatorParameterType.Float);
    }

    [Fact]
    public void The_screen_controller_reports_its_show_and_hide_lengths()
    {
        var runtime = new EngineRuntime();
        runtime.AddModule(new AnimationLibrary(Resources));
        Animator animator = runtime.Scenes.CreateScene("UI").CreateObject("Screen").AddComponent<Animator>();
        animator.ControllerPath = "Animations/UI/Screen";

        // Lengths are compared without tolerance, so retiming a clip in the content means changing
        // these numbers too.
        Assert.Equal(0.3f, animator.GetClipLength("Show"));
        Assert.Equal(0.2f, animator.GetClipLength("Hide"));
        Assert.Equal(0f, animator.GetClipLength("OpenHide"));
    }

    [Fact]
    public void A_crowd_of_animated_figures_steps_without_allocating()
    {
        var runtime = new EngineRuntime();
        runtime.AddModule(new AnimationLibrary(Resources));
        runtime.AddModule(new FigureLibrary(Resources));
        Scene scene = runtime.Scenes.CreateScene("Test");
        List<string> looks = [.. LookPaths()];
        var animators = new List<Animator>();
        for (int i = 0; i < 30; i++)
        {
            SceneObject person = scene.CreateObject("Person" + i);
            // The index wraps, so the looks repeat in order when there are fewer than 30. The
            // offsets below run from 0 to 29/30 and stay under 1.
            person.AddComponent<Figure>().LookPath = looks[i % looks.Count];
            Animator animator = person.AddComponent<Animator>();
            animator.ControllerPath = "Animations/Figures/Person";
            animator.SetFloat(StableHash.Of("offset"), i / 30f);
            animators.Add(animator);
        }

        // The hashes are gathered up front so that this query's own allocations fall outside the
        // measured span.
        int[] states = [.. animators[0].Controller!.States.Select(s => s.NameHash)];
        // Every tenth frame fades each animator to its next state, staggered by its index:
        // animator 3 at frame 20 takes state 3 + 2 = 5. A run of ten frames per state therefore
        // brings each animator to each state once.
        void Churn(int frames)
        {
            for (int frame = 0; frame < frames; frame++)
            {
                if (frame % 10 == 0)
                {
                    for (int i = 0; i < animators.Count; i++)
                    {
                        animators[i].CrossFade(states[(i + (frame / 10)) % states.Length], 0.2f);
                    }
                }

                runtime.Step(1f / 60f);
            }
        }

        // Two full passes pay for one-time costs such as JIT compilation and first-use buffers.
        // The measured pass then repeats the same states, because its frame count starts at 0
        // again.
        Churn(2 * states.Length * 10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Churn(states.Length * 10);

        // The counter covers the current thread only, and the difference is taken before the
        // assertion runs, so the assertion's own allocations don't count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
