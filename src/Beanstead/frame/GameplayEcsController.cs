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
    private bool isInitied;

    public EcsWorld? World => world;

    /// <summary>While set, neither system list runs (the pause overlay holds the level still).</summary>
    public bool IsSuspended { get; set; }

    public EcsSystems? UpdateSystems => updateSystems;

    public EcsSystems? FixedUpdateSystems => fixedUpdateSystems;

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
            gameDataProvider.UpdateCarriedPlayTime();
            saveData.LastSessionTime ??= Runtime.Time.Now;
        }

        updateSystems?.Find<SaveAndLoadProgressSystem>()?.SaveProgress();
        playerSettingsService!.SaveSettings();
    }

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

        sceneData.Init(isJoystickVisible: gameDataProvider.HasStaticData && gameDataProvider.StaticData.InputData.IsJoystickVisible);

        world = new EcsWorld(new EcsWorldOptions());

        // A state left over from the previous level (LevelFinished) must not leak into this one's first frames.
        gameDataProvider.RuntimeData.GameplayState = GameplayState.None;

        entityGameObjectFactory = new EcsEntityGameObjectFactory(Runtime);
        systemsList = new GameplayStateSystems();

        updateSystems = new EcsSystems(world, UpdateListName);
        systemsList.FillUpdateSystems(updateSystems);
        InjectInto(updateSystems);

        fixedUpdateSystems = new EcsSystems(world, FixedUpdateListName);
        systemsList.FillFixedUpdateSystems(fixedUpdateSystems);
        InjectInto(fixedUpdateSystems);

        updateSystems.ResolveInjections();
        fixedUpdateSystems.ResolveInjections();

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

    protected override void Update()
    {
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

    protected override void OnDisable() => TearDown();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            TrySaveSettingsAndProgress();
        }
        else if (isInitied && gameDataProvider!.HasSaveData)
        {
            gameDataProvider.SaveData.LastSessionTime = null;
        }
    }

    protected override void OnApplicationQuit() => TrySaveSettingsAndProgress();

    private void InjectInto(EcsSystems systems)
    {
        GameDataProvider data = gameDataProvider!;
        systems.Inject(Runtime);
        InjectIfAny(systems, gameController);
        InjectIfAny(systems, playerSettingsService);
        InjectIfAny(systems, uiService);
        InjectIfAny(systems, hudService);
        InjectIfAny(systems, worldSpaceUiService);
        if (data.HasStaticData)
        {
            systems.Inject(data.StaticData);
            systems.Inject(data.StaticData.PrefabsLookup);
        }

        InjectIfAny(systems, data.HasStaticData ? data.StaticData.AudioData : null);
        InjectIfAny(systems, data.RuntimeData);
        InjectIfAny(systems, data.HasSaveData ? data.SaveData : null);
        InjectIfAny(systems, coroutineService);
        InjectIfAny(systems, collisionsService);
        InjectIfAny(systems, animationService);
        InjectIfAny(systems, Service<RemoteConfigsService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<GameAnalyticsService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<RateUsService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<LocalizationService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<SoundService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<MusicService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<AmbientService>.Get(canBeNull: true));
        InjectIfAny(systems, Service<VibrationService>.Get(canBeNull: true));
        InjectIfAny(systems, sceneData);
        InjectIfAny(systems, sceneData!.PoolsRootsData);
        InjectIfAny(systems, sceneData.PoolCapacitiesProvider);
        InjectIfAny(systems, sceneData.LevelDataProvider?.LevelData);
        InjectIfAny(systems, entityGameObjectFactory);
        InjectIfAny(systems, Runtime.TryGetModule<GameApplication>()?.Random);
        systems.Inject(this);
    }

    private void AttachScreensAndHud()
    {
        GameDataProvider data = gameDataProvider!;
        StaticData? staticData = data.HasStaticData ? data.StaticData : null;
        SaveData? saveData = data.HasSaveData ? data.SaveData : null;
        if (uiService != null)
        {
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

    private static void InjectIfAny(EcsSystems systems, object? value)
    {
        if (value != null)
        {
            systems.Inject(value);
        }
    }

    private void TearDown()
    {
        if (world == null)
        {
            return;
        }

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
            coroutineService.StopAllRoutines();
        }

        rewardedAdsBridge?.Detach();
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
