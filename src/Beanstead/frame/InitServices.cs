/*
 * Builds the services the rest of the game looks up through Service<T>, as one synchronous step of
 * the start-up sequence. Execute goes through them in dependency order: the analytics SDK comes
 * first because remote configs and game analytics are initialised with it, and the player settings
 * come before the rate-us service that takes them. Scene services are searched for in the loaded
 * scenes, while the others are constructed here from runtime modules such as the data folder and
 * the clock. InitData runs later in the sequence and takes its GameDataProvider from this
 * registry, so this step must stay ahead of it.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Library;
using Library.Collisions;

namespace Beanstead.Frame;

/// <summary>
/// Fills the service registry in its fixed order: services found in the bootstrap scene and services made
/// here. A service missing from the bootstrap scene is reported as an error and left empty.
/// </summary>
public sealed class InitServices(EngineRuntime runtime) : IInitOperation
{
    public const string UiLinksResourceName = "Data/UiLinks";

    /// <summary>
    /// Execute does all its work before it returns, so the sequence goes on to the next operation
    /// without waiting a frame.
    /// </summary>
    public bool IsFinished => true;

    public void Execute()
    {
        Service<CoroutineService>.Set(FindInBootstrap<CoroutineService>());
        DataFolder dataFolder = runtime.GetModule<DataFolder>();
        LocalAnalyticsSdk sdk = StartAnalyticsSdk(dataFolder);
        RemoteConfigsService? remoteConfigs = FindInBootstrap<RemoteConfigsService>();
        remoteConfigs?.Init(sdk);
        Service<RemoteConfigsService>.Set(remoteConfigs);
        // The event log is fetched with GetModule after StartAnalyticsSdk, which adds the log if
        // it has to start the SDK itself.
        SetAndInit(FindInBootstrap<GameAnalyticsService>(), s => s.Init(new LocalEngineAnalytics(runtime.GetModule<AnalyticsEventLog>()), sdk));
        Service<GameDataProvider>.Set(new GameDataProvider(runtime));

        // Settings are read before the save service exists and before the progress file is read.
        var playerSettingsService = new PlayerSettingsService(dataFolder.Path, runtime.Time.WallClock);
        playerSettingsService.Init();
        Service<PlayerSettingsService>.Set(playerSettingsService);

        // Without a GameApplication module the save service gets a null quit callback.
        GameApplication? application = runtime.TryGetModule<GameApplication>();
        var saveDataService = new SaveDataService(
            dataFolder.Path, runtime.Time.WallClock, quitApplication: application == null ? null : application.RequestQuit);
        saveDataService.Init();
        Service<SaveDataService>.Set(saveDataService);

        SetAndInit(FindInBootstrap<LocalizationService>(), static s => s.Init());
        SetAndInit(FindInBootstrap<NotificationService>(), static s => s.Init());
        Service<RateUsService>.Set(new RateUsService(playerSettingsService, LoadUiLinks()));
        Service<CollisionsService>.Set(new CollisionsService());
        Service<AnimationService>.Set(new AnimationService());
        SetAndInit(FindInBootstrap<SoundService>(), static s => s.Init());
        SetAndInit(FindInBootstrap<MusicService>(), static s => s.Init());
        SetAndInit(FindInBootstrap<AmbientService>(), static s => s.Init());
        SetAndInit(FindInBootstrap<VibrationService>(), static s => s.Init());
        // Kept in a local because its Init is put off to the end of the method, unlike the
        // services that go through SetAndInit.
        UiService? uiService = FindInBootstrap<UiService>(includeInactive: true);
        Service<UiService>.Set(uiService);
        Service<HudService>.Set(FindInBootstrap<HudService>(includeInactive: true));
        Service<WorldSpaceUiService>.Set(FindInBootstrap<WorldSpaceUiService>(includeInactive: true));
        SetAndInit(FindInBootstrap<RewardedAdsBridge>(), static s => s.Init());

        // Last, once every service is in, so that screens may look them up.
        uiService?.Init();
    }

    private UiLinksData? LoadUiLinks()
    {
        ContentLibrary? content = runtime.TryGetModule<ContentLibrary>();
        if (content == null || !content.Exists<UiLinksData>(UiLinksResourceName))
        {
            Log.Warning("There is no {0} asset, so the screens' links open nothing", UiLinksResourceName);
            return null;
        }

        return content.Load<UiLinksData>(UiLinksResourceName);
    }

    /// <summary>Both analytics back ends are local: events go to a file in the data folder, nothing leaves the machine.</summary>
    private LocalAnalyticsSdk StartAnalyticsSdk(DataFolder dataFolder)
    {
        // An SDK already among the runtime's modules is reused, so running this step again adds no
        // second one.
        if (runtime.TryGetModule<LocalAnalyticsSdk>() is { } started)
        {
            return started;
        }

        // Stays in use if Ensure fails with an I/O or access error: the failure is logged and
        // start-up goes on with the plain path.
        string folder = dataFolder.Path;
        try
        {
            folder = dataFolder.Ensure();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can't use the data folder {0} for analytics. {1}", dataFolder.Path, exception.Message);
        }

        AnalyticsEventLog log = runtime.TryGetModule<AnalyticsEventLog>() ?? runtime.AddModule(new AnalyticsEventLog(folder, runtime.Time.WallClock));
        LocalAnalyticsSdk sdk = runtime.AddModule(new LocalAnalyticsSdk(log, folder), FramePhase.Routines);
        sdk.Initialize(runtime.TryGetModule<DeviceInfo>()?.Version ?? "");
        return sdk;
    }

    /// <summary>
    /// Registers before initialising, so the service is already set when its init runs. A null is
    /// registered too, and init is then skipped.
    /// </summary>
    private static void SetAndInit<T>(T? service, Action<T> init)
        where T : class
    {
        Service<T>.Set(service);
        if (service != null)
        {
            init(service);
        }
    }

    /// <summary>
    /// Logs a missing service instead of throwing, so callers must accept null. Inactive objects
    /// are searched only on request, as for the UI services.
    /// </summary>
    private T? FindInBootstrap<T>(bool includeInactive = false)
        where T : class
    {
        T? found = runtime.Scenes.FindObjectOfType<T>(includeInactive);
        if (found == null)
        {
            Log.Error("There is no {0} in the loaded scenes; the bootstrap scene must hold one", typeof(T).Name);
        }

        return found;
    }
}
