using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Narrative;
using Beanstead.Persistence;
using Beanstead.Ui;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Scenes;
using Library;
using Library.Binding;
using Library.Collisions;
using Library.Ecs;

namespace Beanstead.Tests.Frame;

/// <summary>
/// Tests that fill the service registry: it is static, so they run alone, one after another, and each clears
/// what it set.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceRegistryCollection
{
    public const string Name = "Service registry";

    /// <summary>Empties every slot the start-up fills.</summary>
    public static void ClearServices()
    {
        Service<GameController>.Set(null);
        Service<CoroutineService>.Set(null);
        Service<GameDataProvider>.Set(null);
        Service<PlayerSettingsService>.Set(null);
        Service<SaveDataService>.Set(null);
        Service<CollisionsService>.Set(null);
        Service<AnimationService>.Set(null);
        Service<Beanstead.Services.RemoteConfigsService>.Set(null);
        Service<Beanstead.Services.GameAnalyticsService>.Set(null);
        Service<Beanstead.Services.SoundService>.Set(null);
        Service<Beanstead.Services.MusicService>.Set(null);
        Service<Beanstead.Services.AmbientService>.Set(null);
        Service<Beanstead.Services.VibrationService>.Set(null);
        Service<Beanstead.Services.LocalizationService>.Set(null);
        Service<Beanstead.Services.NotificationService>.Set(null);
        Service<Beanstead.Services.RewardedAdsBridge>.Set(null);
        Service<Beanstead.Ui.UiService>.Set(null);
        Service<Beanstead.Ui.HudService>.Set(null);
        Service<Beanstead.Ui.WorldSpaceUiService>.Set(null);
        Service<Beanstead.Services.RateUsService>.Set(null);
    }
}

/// <summary>The real game, booted from the repository's content without a window, with its own data folder.</summary>
public sealed class GameRun : IDisposable
{
    private readonly HeadlessHost host;
    private DialogBubbleHudElement? dialogBubble;
    private bool quit;
    private readonly bool isSandbox;

    /// <param name="launch">Where the run starts, as the command line would ask.</param>
    /// <param name="dataDir">The data folder of an earlier run to start from; a fresh one by default (both are deleted at the end).</param>
    /// <param name="isSandbox">Plays the level without its script, for tests of the level's mechanics.</param>
    /// <param name="audio">The sound device the run plays to; none by default.</param>
    public GameRun(LaunchOptions? launch = null, string? dataDir = null, bool isSandbox = false, IAudioBackend? audio = null)
    {
        ServiceRegistryCollection.ClearServices();
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Application = new GameApplication(
            Program.Identity, new GameOptions { Headless = true, DataDir = DataDir, Seed = 7 }, runtime => Program.Boot(runtime, launch ?? new LaunchOptions(), audio));
        host = new HeadlessHost(Application);

        // The first frame starts the game controller, which registers itself and the services.
        host.Step(host.FrameDelta);
        this.isSandbox = isSandbox;
        if (isSandbox)
        {
            // Before the level loads: the flag is read when the level's world starts. Without its script
            // nothing would open the doors to customers, so they start open.
            RunUntil(() => Service<GameDataProvider>.Get(true) is { HasStaticData: true, HasSaveData: true });
            Assert.Null(Runtime.Scenes.FindObjectOfType<GameplayEcsController>());
            Data.StaticData.IsSandbox = true;
            Data.SaveData.IsCustomersLock = false;
        }
    }

    public string DataDir { get; }

    public GameApplication Application { get; }

    public EngineRuntime Runtime => Application.Runtime;

    public GameController GameController => Service<GameController>.Get();

    public GameDataProvider Data => Service<GameDataProvider>.Get();

    public int Frames => Runtime.Time.FrameCount;

    public void Step(int frames = 1) => host.Run(frames);

    /// <summary>Steps until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 600, Action? eachFrame = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            host.Step(host.FrameDelta);
            eachFrame?.Invoke();
        }

        Assert.Fail($"Not reached within {maxFrames} frames; the game state is {Service<GameController>.Get(true)?.GameState}");
    }

    /// <summary>Runs until the first level has loaded and its world is ready.</summary>
    public GameplayEcsController RunToLevel()
    {
        GameplayEcsController? controller = null;
        RunUntil(() => GameController.GameState == GameState.Gameplay
            && (controller = Runtime.Scenes.FindObjectOfType<GameplayEcsController>()) is { IsInitied: true });
        if (isSandbox && LoadedLevelScene()?.Name == "Lev01")
        {
            // The first café starts closed and its first purchases open the counter; the mechanics are tested
            // on the café as those purchases leave it.
            foreach (string place in FirstCafeOpening)
            {
                if (!Place(place).SceneObject.ActiveInHierarchy)
                {
                    Open(place);
                }
            }
        }

        return controller!;
    }

    private static readonly string[] FirstCafeOpening = ["ServingPlace", "CoffeeMachinePlace", "EspressoTrayPlace"];

    /// <summary>
    /// Plays the first café's opening purchases: the café, its register and its first machine, each paid from the
    /// start cash by standing on its buy place once the line that brings it in has been read (a hero on the move
    /// hurries a line on).
    /// </summary>
    public void BuyFirstCafeOpening(Action? eachFrame = null)
    {
        (string Place, SequenceId After)[] steps =
            [("BuyCafePlace", SequenceId.FirstOpen), ("BuyRegisterPlace", SequenceId.BuyCafe), ("BuyFirstMachinePlace", SequenceId.BuyCashRegister)];
        foreach ((string name, SequenceId after) in steps)
        {
            InteractionPlaceProvider place = Place(name);
            RunUntil(() => place.SceneObject.ActiveInHierarchy && Data.SaveData.NarrativeProgress.CompletedSequencesIds.Contains(after), 900, eachFrame);
            int frames = 0;
            RunUntil(
                () => ++frames > 30 && DialogBubble.State is not (DialogBubbleHudElementState.ShowingText or DialogBubbleHudElementState.WaitingForContinue),
                1200,
                eachFrame);
            PlaceHero(place.Transform.Position);
            RunUntil(() => !place.SceneObject.ActiveInHierarchy, 900, eachFrame);
        }
    }

    /// <summary>Puts the hero at <paramref name="position"/>, its body too so physics keeps it there, at rest.</summary>
    public void PlaceHero(Vector3 position)
    {
        Transform hero = Hero.Transform;
        hero.Position = position;
        if (hero.SceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.Position = position;
            body.Velocity = Vector3.Zero;
        }
    }

    public Scene? LoadedLevelScene()
        => Runtime.Scenes.LoadedScenes.LastOrDefault(s => s.BuildIndex >= Data.StaticData.GameFlowData.FirstLevelSceneIndex);

    public DialogBubbleHudElement DialogBubble => dialogBubble ??= Runtime.Scenes.FindObjectOfType<DialogBubbleHudElement>(includeInactive: true)!;

    public HeroProvider Hero => Runtime.Scenes.FindObjectOfType<HeroProvider>()!;

    public Entity HeroEntity => EntityOf(Hero);

    /// <summary>The scene's only <typeparamref name="T"/> on an object of that name.</summary>
    public T Find<T>(string name, bool includeInactive = true)
        where T : Component
        => Runtime.Scenes.FindObjectsOfType<T>(includeInactive).Single(c => c.Name == name);

    /// <summary>The entity bound to the object of the scene's only <typeparamref name="T"/> of that name.</summary>
    public Entity EntityOf<T>(string name, bool includeInactive = true)
        where T : Component
        => EntityOf(Find<T>(name, includeInactive));

    public static Entity EntityOf(Component component) => component.GetComponent<EcsEntityGameObject>()!.Entity;

    /// <summary>The interaction place of that name.</summary>
    public InteractionPlaceProvider Place(string name, bool includeInactive = true) => Find<InteractionPlaceProvider>(name, includeInactive);

    public Entity PlaceEntity(string name, bool includeInactive = true) => EntityOf(Place(name, includeInactive));

    /// <summary>Switches on a place that a purchase earlier in its chain would open, and lets it show.</summary>
    public void Open(string placeName)
    {
        Entity place = PlaceEntity(placeName);
        place.Replace(default(Beanstead.Frame.ActivateGameObjectRequest));
        Step(2);
        Assert.True(Place(placeName).SceneObject.ActiveInHierarchy, $"{placeName} did not open");
    }

    /// <summary>Lifts the story's padlock from a place, as the day that opens it would.</summary>
    public void Unlock(string placeName)
    {
        Entity place = PlaceEntity(placeName);
        if (place.Has<Beanstead.Progression.LockedByNarrative>())
        {
            place.Get<Beanstead.Progression.LockedByNarrative>().IsLocked = false;
        }
    }

    /// <summary>Taps the dialogue bubble on once its line is typed out and waits; nothing otherwise.</summary>
    public void TapDialogue()
    {
        DialogBubbleHudElement bubble = DialogBubble;
        if (bubble.State == DialogBubbleHudElementState.WaitingForContinue)
        {
            bubble.Tap();
        }
    }

    /// <summary>As <see cref="TapDialogue()"/>, showing each line to <paramref name="beforeTap"/> first.</summary>
    public void TapDialogue(Action<DialogBubbleHudElement> beforeTap)
    {
        DialogBubbleHudElement bubble = DialogBubble;
        if (bubble.State == DialogBubbleHudElementState.WaitingForContinue)
        {
            beforeTap(bubble);
            bubble.Tap();
        }
    }

    /// <summary>Holds <paramref name="key"/> down until <paramref name="until"/> holds, then lets it go.</summary>
    public void Walk(Key key, Func<bool> until, int maxFrames = 480, Action? eachFrame = null)
    {
        Application.Input.QueueKey(key, down: true);
        RunUntil(until, maxFrames, eachFrame);
        Application.Input.QueueKey(key, down: false);
    }

    /// <summary>
    /// A copy of a run's data folder for a second run to start from: the first run deletes its own folder when
    /// disposed, the second deletes the copy.
    /// </summary>
    public static string CopyDataDir(string dataDir)
    {
        string copy = Path.Combine(Path.GetTempPath(), "beanstead-frame-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (string file in Directory.GetFiles(dataDir))
        {
            File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }

        return copy;
    }

    /// <summary>Ends the run as the program does; the data folder stays until <see cref="Dispose"/>.</summary>
    public void Quit()
    {
        if (!quit)
        {
            quit = true;
            Application.Shutdown();
            Program.TearDownScenes(Application);
        }
    }

    public void Dispose()
    {
        try
        {
            Quit();
        }
        finally
        {
            ServiceRegistryCollection.ClearServices();
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
