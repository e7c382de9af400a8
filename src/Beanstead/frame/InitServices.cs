using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Content;
using Engine;
using Engine.Hosting;
using Engine.Logging;
using Library;
using Library.Collisions;

namespace Beanstead.Frame;

/// <summary>
/// Fills the service registry in its fixed order: services found in the bootstrap scene and services made
/// here. A service whose code is still to be written is skipped with a warning naming it.
/// </summary>
public sealed class InitServices(EngineRuntime runtime) : IInitOperation
{
    public const string UiLinksResourceName = "Data/UiLinks";

    public bool IsFinished => true;

    public void Execute()
    {
        Service<CoroutineService>.Set(FindInBootstrap<CoroutineService>());
        Skip("RemoteConfigsService");
        Skip("GameAnalyticsService");
        Service<GameDataProvider>.Set(new GameDataProvider(runtime));

        // Settings are read before the save service exists and before the progress file is read.
        DataFolder dataFolder = runtime.GetModule<DataFolder>();
        var playerSettingsService = new PlayerSettingsService(dataFolder.Path, runtime.Time.WallClock);
        playerSettingsService.Init();
        Service<PlayerSettingsService>.Set(playerSettingsService);

        GameApplication? application = runtime.TryGetModule<GameApplication>();
        var saveDataService = new SaveDataService(
            dataFolder.Path, runtime.Time.WallClock, quitApplication: application == null ? null : application.RequestQuit);
        saveDataService.Init();
        Service<SaveDataService>.Set(saveDataService);

        Skip("LocalizationService");
        Service<RateUsService>.Set(new RateUsService(playerSettingsService, LoadUiLinks()));
        Service<CollisionsService>.Set(new CollisionsService());
        Service<AnimationService>.Set(new AnimationService());
        Skip("SoundService");
        Skip("MusicService");
        Skip("AmbientService");
        Skip("VibrationService");
        UiService? uiService = FindInBootstrap<UiService>(includeInactive: true);
        Service<UiService>.Set(uiService);
        Service<HudService>.Set(FindInBootstrap<HudService>(includeInactive: true));
        Service<WorldSpaceUiService>.Set(FindInBootstrap<WorldSpaceUiService>(includeInactive: true));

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

    private static void Skip(string serviceName) => Log.Warning("Service {0} is not available yet; skipping it", serviceName);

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
