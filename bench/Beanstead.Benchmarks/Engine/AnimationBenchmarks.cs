/*
 * Builds one scene of animated figures, then times single engine steps over it. Setup registers
 * the animation, figure and audio modules, creates the people and fills the animator list and
 * state hashes that Frame indexes, so it has to run first. The frame counter carries on between
 * invocations: most calls measure a plain step, while one in thirty also starts a cross-fade and a
 * sound on each person.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.Figures;
using Engine.Scenes;

namespace Beanstead.Benchmarks.Engine;

/// <summary>A café's worth of people animating, and a busy sound mix, one frame at a time.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private EngineRuntime runtime = null!;
    private List<Animator> animators = null!;
    private int[] states = null!;
    private int frame;

    [Params(30, 60)]
    public int People { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var resources = new ResourceDirectory(FindResources());
        runtime = new EngineRuntime();
        runtime.AddModule(new AnimationLibrary(resources));
        runtime.AddModule(new FigureLibrary(resources));
        AudioEngine.Install(runtime, new NullAudioBackend());
        Scene scene = runtime.Scenes.CreateScene("Bench");
        string[] looks = ["Figures/Barista", "Figures/CustomerAda", "Figures/CustomerBen", "Figures/AssistantMia"];
        animators = [];
        for (int i = 0; i < People; i++)
        {
            SceneObject person = scene.CreateObject("Person" + i);
            person.AddComponent<Figure>().LookPath = looks[i % looks.Length];
            Animator animator = person.AddComponent<Animator>();
            animator.ControllerPath = "Animations/Figures/Person";
            // The cast makes this a fraction in [0, 1); with 30 people, person 15 gets 0.5.
            animator.SetFloat(StableHash.Of("offset"), (float)i / People);
            animators.Add(animator);
            AudioSource steps = person.AddComponent<AudioSource>();
            steps.Clip = AudioClip.Silent("Step", 0.1f);
        }

        // One list of hashes serves everybody because all the animators load the same controller.
        states = [.. animators[0].Controller!.States.Select(s => s.NameHash)];
        runtime.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        if (frame % 30 == 0)
        {
            for (int i = 0; i < animators.Count; i++)
            {
                // Neighbours get different states, and everyone moves on by one at each change: on
                // frame 30 person 0 takes state 1, on frame 60 state 2, wrapping at the end.
                animators[i].CrossFade(states[(i + (frame / 30)) % states.Length], 0.2f);
                animators[i].GetComponent<AudioSource>()!.Play();
            }
        }

        runtime.Step(1f / 60f);
    }

    private static string FindResources() => ContentLibrary.Open(Beanstead.Program.Identity).ResourcesDirectory;
}
