/*
 * Sets up the engine, audio without a real backend and a UiService for the UI tests. Screens are
 * added first, then StartLevel initialises them and leaves them inactive. After that a test drives
 * UiService and reads the counters of FakeScreen or the sounds requested in World.
 */
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Audio;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Tests.Ui;

/// <summary>A screen with set animation lengths that counts its shows and hides.</summary>
public sealed class FakeScreen : UiScreen
{
    public UiScreenType Type { get; set; } = UiScreenType.Settings;

    public float ShowSeconds { get; set; } = 0.3f;

    public float HideSeconds { get; set; } = 0.4f;

    public int Shows { get; private set; }

    public int Hides { get; private set; }

    /// <summary>
    /// Counted apart from Shows, so that a repeated show can be told from a real reactivation of
    /// the object.
    /// </summary>
    public int Enables { get; private set; }

    public override UiScreenType ScreenType => Type;

    public override float Show()
    {
        Shows++;
        return ShowSeconds;
    }

    protected override void OnEnable() => Enables++;

    public override float Hide()
    {
        Hides++;
        return HideSeconds;
    }
}

/// <summary>A runtime with the UI and audio modules, a world and a screens' owner.</summary>
public sealed class UiKit
{
    public UiKit()
    {
        Runtime = new EngineRuntime();
        Ui = UiModule.Install(Runtime);
        Audio = AudioEngine.Install(Runtime, new NullAudioBackend(), 4);
        Scene = Runtime.Scenes.CreateScene("Bootstrap");
        World = new EcsWorld(new EcsWorldOptions());
        UiService = Scene.CreateObject("UiService").AddComponent<UiService>();
    }

    public EngineRuntime Runtime { get; }

    public UiModule Ui { get; }

    public AudioEngine Audio { get; }

    public Scene Scene { get; }

    public EcsWorld World { get; }

    public UiService UiService { get; }

    public FakeScreen AddScreen(UiScreenType type, float show = 0.3f, float hide = 0.4f, bool overlapping = false)
    {
        // The screen joins the service's list last, once its type and lengths have replaced the
        // defaults.
        FakeScreen screen = Scene.CreateObject(type.ToString()).AddComponent<FakeScreen>();
        screen.Type = type;
        screen.ShowSeconds = show;
        screen.HideSeconds = hide;
        screen.IsOverlapping = overlapping;
        UiService.Screens.Add(screen);
        return screen;
    }

    /// <summary>Inits the owner, attaches the world and starts a level the way the gameplay world does.</summary>
    public void StartLevel()
    {
        UiService.Init();
        UiService.EnableAllScreens();
        UiService.SetWorld(World);
        // The nulls stand in for the services, so a screen used with this kit must get through its
        // initialisation without them.
        UiService.InitAllScreens(null, null, null, null);
        UiService.DisableAllScreens();
    }

    /// <summary>
    /// Reads the requests without removing them, so the result covers the sounds asked for since
    /// the start of the test.
    /// </summary>
    public List<int> UiSounds()
    {
        var sounds = new List<int>();
        EcsPool<PlayUiSoundRequest> pool = World.GetPool<PlayUiSoundRequest>();
        foreach (Entity entity in World.Filter<Inc<PlayUiSoundRequest>>())
        {
            sounds.Add(pool.Get(entity).SoundId);
        }

        return sounds;
    }
}
