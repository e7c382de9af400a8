/*
 * Runs one level's entity world from Start to OnDisable. Start gathers the services, reads the
 * scene's data, builds the world and the two system lists scheduled by GameplayStateSystems, and
 * injects the same objects into both. From then on Update and FixedUpdate each run their own list
 * unless IsSuspended is set. Pausing or quitting the application saves through
 * TrySaveSettingsAndProgress, which works only before the teardown; TearDown itself saves nothing.
 * It detaches the HUD, the screens and the ads bridge first, then destroys the lists and the
 * world.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Library;
using Library.Binding;
using Library.Collisions;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>
/// The level's gameplay world: made when the level scene starts, run every frame and physics step, torn down
/// when the scene unloads. It also saves settings and progress when the application is paused or quits.
/// </summary>
public sealed class GameplayEcsController : Component
{
    public const string UpdateListName = "Update";
    public const string FixedUpdateListName = "Fixed Update";

    private GameController? gameController;
    private CoroutineService? coroutineService;
    private CollisionsService? collisionsService;
    private AnimationService? animationService;
    private RewardedAdsBridge? rewardedAdsBridge;
    private PlayerSettingsService? playerSettingsService;
    private UiService? uiService;
    private HudService? hudService;
    private WorldSpaceUiService? worldSpaceUiService;
    private GameDataProvider? gameDataProvider;
    private GameplaySceneData? sceneData;
    private EcsEntityGameObjectFactory? entityGameObjectFactory;
    private EcsWorld? world;
    private EcsSystems? updateSystems;
    private EcsSystems? fixedUpdateSystems;
    private GameplayStateSystems? systemsList;
    private List<object> injectedObjects = [];
    /// <summary>
    /// Set as the last step of Start, so a Start that throws midway leaves the lists unrun and
    /// nothing saved, while TearDown, which checks the world instead, still cleans up.
    /// </summary>
    private bool isInitied;
    private bool isSuspended;

    public EcsWorld? World => world;

    /// <summary>
    /// While set, neither system list runs (the pause overlay holds the level still). Suspending also stops
    /// the bodies the lists walk: physics goes on, and would carry them along at their last speed.
    /// </summary>
    public bool IsSuspended
    {
        get => isSuspended;
        set
        {
            // Only the change from running to suspended stops the walkers; setting true again does
            // nothing more, and resuming restores no earlier direction or speed.
            if (value && !isSuspended)
            {
                StopWalkers();
            }

            isSuspended = value;
        }
    }

    public EcsSystems? UpdateSystems => updateSystems;

    public EcsSystems? FixedUpdateSystems => fixedUpdateSystems;

    /// <summary>The objects given to both lists at start, in injection order.</summary>
    public IReadOnlyList<object> InjectedObjects => injectedObjects;

    /// <summary>True from the end of the start-up to the teardown.</summary>
    public bool IsInitied => isInitied;

    // Before other components, so they see this frame's gameplay.
    public override int UpdateOrder => -100;

    /// <summary>The save on pause and quit; nothing before the world is ready.</summary>
    public void TrySaveSettingsAndProgress()
    {
        if (!isInitied)
        {
            return;
        }

        if (gameDataProvider!.HasSaveData)
        {
            SaveData saveData = gameDataProvider.SaveData;
            // Play time and session end are brought up to date before SaveProgress runs. The carry
            // adds only what passed since the last call: with nothing carried before, a pause at
            // 100 s and a quit at 130 s add 100 and then 30.
            gameDataProvider.UpdateCarriedPlayTime();
            saveData.StampSessionEnd(Runtime.Time.WallClock);
        }

        // Progress is saved by the system in the update list, so this step is passed over if the
        // list holds no such system; the settings are saved either way.
        updateSystems?.Find<SaveAndLoadProgressSystem>()?.SaveProgress();
        playerSettingsService!.SaveSettings();
    }

    /// <summary>
    /// Needs GameDataProvider.InitStaticAndRuntimeData to have run, since reading RuntimeData
    /// throws before that. The progress may be missing: it is checked for wherever it is used.
    /// </summary>
    protected override void Start()
    {
        gameController = Service<GameController>.Get();
        coroutineService = Service<CoroutineService>.Get();
        collisionsService = Service<CollisionsService>.Get();
        animationService = Service<AnimationService>.Get();
        playerSettingsService = Service<PlayerSettingsService>.Get();
        gameDataProvider = Service<GameDataProvider>.Get();
        uiService = Service<UiService>.Get(canBeNull: true);
        hudService = Service<HudService>.Get(canBeNull: true);
        worldSpaceUiService = Service<WorldSpaceUiService>.Get(canBeNull: true);

        sceneData = GetComponent<GameplaySceneData>()
            ?? throw new InvalidOperationException("The gameplay world needs GameplaySceneData on the same object");

        // Must come before CollectInjectedObjects: Init finds the pool roots, the capacities
        // provider and the level data that are injected from sceneData.
        sceneData.Init(isJoystickVisible: gameDataProvider.HasStaticData && gameDataProvider.StaticData.InputData.IsJoystickVisible);

        world = new EcsWorld(new EcsWorldOptions());

        // A state left over from the previous level (LevelFinished) must not leak into this one's first frames.
        gameDataProvider.RuntimeData.GameplayState = GameplayState.None;

        entityGameObjectFactory = new EcsEntityGameObjectFactory(Runtime);
        systemsList = new GameplayStateSystems();

        injectedObjects = CollectInjectedObjects();
        updateSystems = NewList(UpdateListName, systemsList.FillUpdateSystems);
        fixedUpdateSystems = NewList(FixedUpdateListName, systemsList.FillFixedUpdateSystems);

        // Injection has to be finished before the lists' Init, because a system may use its
        // injected fields there already, as GameObjectActivationSystem does by calling Run from
        // Init.
        updateSystems.ResolveInjections();
        fixedUpdateSystems.ResolveInjections();

        // The services, the ads bridge, the screens and the HUD get the world before any system's
        // Init runs, so work done in Init already finds them attached.
        collisionsService.Init(world);
        animationService.Init(world);
        rewardedAdsBridge = Service<RewardedAdsBridge>.Get(canBeNull: true);
        rewardedAdsBridge?.Attach(world);

        AttachScreensAndHud();
        updateSystems.Init();
        fixedUpdateSystems.Init();

        isInitied = true;
        Log.Info("Gameplay world of {0} is ready", SceneObject.Scene?.Name);
    }

    private void StopWalkers()
    {
        // IsSuspended can be set before Start or after the teardown, when there is no world to
        // walk through.
        if (world is not { IsDestroyed: false })
        {
            return;
        }

        EcsPool<Hero.SimpleMovement> movements = world.GetPool<Hero.SimpleMovement>();
        foreach (Entity entity in world.Filter<Inc<Hero.SimpleMovement>>())
        {
            // The ref makes the new Direction land in the pool's own component. Only the
            // horizontal speed is cleared below: a body moving at (3, -2, 1) goes on at (0, -2,
            // 0), so a fall isn't halted in mid-air.
            ref Hero.SimpleMovement movement = ref movements.Get(entity);
            movement.Direction = System.Numerics.Vector3.Zero;
            if (movement.Rigidbody is { } body)
            {
                body.Velocity = new System.Numerics.Vector3(0f, body.Velocity.Y, 0f);
            }
        }
    }

    private EcsSystems NewList(string name, Action<EcsSystems> fill)
    {
        // The world and injectedObjects must be set before this is called; with the field's
        // initial empty list, the systems would be given nothing.
        var list = new EcsSystems(world!, name) { Clock = () => Runtime.Time.RealtimeSinceStartup, HandleFailure = Runtime.FailOnContent };
        fill(list);
        foreach (object value in injectedObjects)
        {
            list.Inject(value);
        }

        return list;
    }

    protected override void Update()
    {
        // A suspended frame skips the timing as well, so it adds nothing to the UpdateList section
        // of the profile.
        if (isInitied && !IsSuspended)
        {
            long start = FrameProfile.Stamp();
            updateSystems!.Run();
            Runtime.Profile.Add(FrameSection.UpdateList, FrameProfile.Stamp() - start);
        }
    }

    protected override void FixedUpdate()
    {
        if (isInitied && !IsSuspended)
        {
            fixedUpdateSystems!.Run();
        }
    }

    /// <summary>
    /// Disabling the component is enough to end the world, even with the scene still loaded, and
    /// only Start builds one.
    /// </summary>
    protected override void OnDisable() => TearDown();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            TrySaveSettingsAndProgress();
        }
        else if (isInitied && gameDataProvider!.HasSaveData)
        {
            // Clears the value in memory only; nothing is written here, so the file keeps what the
            // pause saved until the next save.
            gameDataProvider.SaveData.LastSessionTime = null;
        }
    }

    protected override void OnApplicationQuit() => TrySaveSettingsAndProgress();

    // Everything the systems may ask for, in injection order (a field takes the object of exactly its type,
    // else the first one that fits). Services the run does without are left out; fields that can do without
    // them are nullable, and the lists refuse to start if a required one finds nothing.
    private List<object> CollectInjectedObjects()
    {
        GameDataProvider data = gameDataProvider!;
        var objects = new List<object>();
        void Add(object? value)
        {
            if (value != null)
            {
                objects.Add(value);
            }
        }

        // Order matters when adding an entry: a field with no exact match takes the first object
        // that fits, so a new object placed early can change what a field of a base or interface
        // type receives.
        Add(Runtime);
        Add(gameController);
        Add(playerSettingsService);
        Add(uiService);
        Add(hudService);
        Add(worldSpaceUiService);
        // StaticData and SaveData throw when nothing is loaded, so their Has checks must come
        // before each read.
        if (data.HasStaticData)
        {
            Add(data.StaticData);
            Add(data.StaticData.PrefabsLookup);
        }

        Add(data.HasStaticData ? data.StaticData.AudioData : null);
        Add(data.RuntimeData);
        Add(data.HasSaveData ? data.SaveData : null);
        Add(coroutineService);
        Add(collisionsService);
        Add(animationService);
        Add(Service<RemoteConfigsService>.Get(canBeNull: true));
        Add(Service<GameAnalyticsService>.Get(canBeNull: true));
        Add(Service<RateUsService>.Get(canBeNull: true));
        Add(Service<LocalizationService>.Get(canBeNull: true));
        Add(Service<SoundService>.Get(canBeNull: true));
        Add(Service<MusicService>.Get(canBeNull: true));
        Add(Service<AmbientService>.Get(canBeNull: true));
        Add(Service<VibrationService>.Get(canBeNull: true));
        Add(sceneData);
        Add(sceneData!.PoolsRootsData);
        Add(sceneData.PoolCapacitiesProvider);
        Add(sceneData.LevelDataProvider?.LevelData);
        Add(entityGameObjectFactory);
        Add(Runtime.TryGetModule<GameApplication>()?.Random);
        // Lets systems take this component itself and, through it, reach World and IsSuspended.
        Add(this);
        return objects;
    }

    private void AttachScreensAndHud()
    {
        GameDataProvider data = gameDataProvider!;
        StaticData? staticData = data.HasStaticData ? data.StaticData : null;
        SaveData? saveData = data.HasSaveData ? data.SaveData : null;
        if (uiService != null)
        {
            // The screens are all enabled only while they are set up, and get the world before
            // InitAllScreens. They are all off again at the end, so a screen wanted at the level's
            // start has to be shown after this.
            uiService.EnableAllScreens();
            uiService.SetWorld(world);
            uiService.InitAllScreens(staticData, data.RuntimeData, sceneData, saveData);
            uiService.DisableAllScreens();
        }

        if (hudService != null)
        {
            hudService.SetWorld(world);
            hudService.InitHudElements(staticData, data.RuntimeData, sceneData, saveData);
        }
    }

    private void TearDown()
    {
        // Makes a repeated call, or one made before Start has built a world, do nothing.
        if (world == null)
        {
            return;
        }

        // While a scene unloads, the HUD and the screens may already be gone, hence the IsAlive
        // checks. Those still alive are shut down while the world exists, and only then lose their
        // reference to it.
        if (hudService is { IsAlive: true })
        {
            hudService.ShutdownHudElements();
            hudService.SetWorld(null);
        }

        if (uiService is { IsAlive: true })
        {
            uiService.Shutdown();
            uiService.SetWorld(null);
        }

        if (coroutineService is { IsAlive: true })
        {
            // Done before the world is destroyed, so none of the service's routines resumes
            // against a dead world.
            coroutineService.StopAllRoutines();
        }

        rewardedAdsBridge?.Detach();
        // The lists go before the world their systems work on. Clearing world and isInitied
        // afterwards keeps later updates and saves from touching the destroyed lists.
        updateSystems?.Destroy();
        fixedUpdateSystems?.Destroy();
        world.Destroy();
        world = null;
        isInitied = false;
        collisionsService?.Shutdown();
        animationService?.Shutdown();
        Log.Info("Gameplay world of {0} is torn down", SceneObject.Scene?.Name);
    }
}
