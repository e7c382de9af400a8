/*
 * Each prompt screen is built by hand on a UiKit, one of its buttons is pressed, and the results
 * are read from recorders, services and a reloaded settings file. Make supplies the kit and
 * settings, AddScreen registers the screen, and UseAnalytics attaches a recorder to it. The screen
 * has to be configured and given its analytics before the level starts and the screen is opened.
 * Settings live in a folder that belongs to one test case and is deleted on Dispose.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Services;
using Beanstead.Ui;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>The rating and notices prompts: what each button sends to analytics and stores, and that each closes the screen.</summary>
public sealed class PromptScreensTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and starts with no stored settings.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-prompts", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Close and No count as the same answer: both log a skip, open no store and leave the offer
    /// available. Rate alone opens the store and withdraws the offer.
    /// </summary>
    [Theory]
    [InlineData("rate", "rateus_rate", false, 1)]
    [InlineData("close", "rateus_skip", true, 0)]
    [InlineData("no", "rateus_skip", true, 0)]
    public void Rating_opens_the_store_once_and_is_never_offered_again(string press, string analytics, bool stillAvailable, int storeOpens)
    {
        (UiKit kit, PlayerSettingsService settings) = Make();
        var opened = new List<string>();
        // The opener is replaced by one that records the address and reports success, so no
        // browser starts during the test.
        var rateUs = new RateUsService(settings, new UiLinksData { StoreRatingUrl = "https://store.example/rate" }, url =>
        {
            opened.Add(url);
            return true;
        });
        RateUsScreen screen = AddScreen<RateUsScreen>(kit);
        screen.Configure(NewButton(screen, "Rate"), NewButton(screen, "Close"), NewButton(screen, "No"), rateUs);
        RecordingAnalytics backends = UseAnalytics(screen);
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.RateUs);

        (press switch { "rate" => screen.RateUsButton, "close" => screen.CloseButton, _ => screen.NoButton })!.OnClick.Invoke();

        // One recorder plays both backends, so this list also fixes the order between them: the
        // engine's event, its flush, then the SDK's design event.
        Assert.Equal(["engine:" + analytics, "engine:flush", "sdk:design:" + analytics], backends.Events);
        Assert.Equal(storeOpens, opened.Count);
        Assert.Equal(stillAvailable, rateUs.IsRateUsAvailable);
        // A second service on the same folder reads the file again, which shows that the answer
        // was saved and not just changed in memory.
        var reloaded = new PlayerSettingsService(folder, TimeProvider.System);
        reloaded.Init();
        Assert.Equal(stillAvailable, reloaded.SettingsData.IsRateUsAvailable);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
        Assert.Contains(SoundId.UiBrightClick, kit.UiSounds());
    }

    [Theory]
    [InlineData("allow", "notification_allow", true)]
    [InlineData("close", "notification_skip", false)]
    [InlineData("no", "notification_skip", false)]
    public void Allowing_notices_enables_them_in_the_notification_service_and_skipping_does_not(string press, string analytics, bool enabled)
    {
        (UiKit kit, PlayerSettingsService settings) = Make();
        settings.SaveSettings();
        // The notification service gets this instance and not the one from Make. Its switch is
        // stored as off first, so an enabled result can only come from pressing Allow.
        var declined = new PlayerSettingsService(folder, TimeProvider.System);
        declined.Init();
        declined.SettingsData.IsNotificationsEnable = false;
        declined.SaveSettings();
        NotificationService notifications = kit.Scene.CreateObject("Notifications").AddComponent<NotificationService>();
        notifications.Platform = new NoNotices();
        notifications.NotificationSettings = new NotificationSettings();
        notifications.Init(declined);
        Assert.False(notifications.AreNotificationsEnabled);
        NotificationScreen screen = AddScreen<NotificationScreen>(kit);
        screen.Configure(NewButton(screen, "Allow"), NewButton(screen, "Close"), NewButton(screen, "No"), notifications);
        RecordingAnalytics backends = UseAnalytics(screen);
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.Notifications);

        (press switch { "allow" => screen.AllowButton, "close" => screen.CloseButton, _ => screen.NoButton })!.OnClick.Invoke();

        Assert.Equal(["engine:" + analytics, "engine:flush", "sdk:design:" + analytics], backends.Events);
        Assert.Equal(enabled, notifications.AreNotificationsEnabled);
        var reloaded = new PlayerSettingsService(folder, TimeProvider.System);
        reloaded.Init();
        Assert.Equal(enabled, reloaded.SettingsData.IsNotificationsEnable);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
    }

    /// <summary>
    /// The same recorder is passed for both backends, which puts their calls in one shared list in
    /// the order they happen. The service sits on the screen's own object.
    /// </summary>
    private static RecordingAnalytics UseAnalytics(PromptScreen screen)
    {
        var backends = new RecordingAnalytics();
        GameAnalyticsService analytics = screen.SceneObject.AddComponent<GameAnalyticsService>();
        analytics.Init(backends, backends);
        screen.UseAnalytics(analytics);
        return backends;
    }

    private (UiKit Kit, PlayerSettingsService Settings) Make()
    {
        var kit = new UiKit();
        var settings = new PlayerSettingsService(folder, TimeProvider.System);
        settings.Init();
        return (kit, settings);
    }

    private static T AddScreen<T>(UiKit kit)
        where T : PromptScreen, new()
    {
        SceneObject screenObject = kit.Scene.CreateObject(typeof(T).Name);
        // The object is switched off before the component is added, so the screen starts hidden
        // and is first shown by ChangeActiveScreen. Adding it to Screens is what makes it known to
        // the UI service.
        screenObject.SetActive(false);
        T screen = screenObject.AddComponent<T>();
        screen.UseUiService(kit.UiService);
        kit.UiService.Screens.Add(screen);
        return screen;
    }

    private static Button NewButton(UiScreen screen, string name) => screen.Runtime.CreateObject(name, screen.Transform).AddComponent<Button>();

    /// <summary>
    /// Stands in for the device's notices: calls do nothing and every schedule returns id 0, so
    /// allowing notices reaches no real platform.
    /// </summary>
    private sealed class NoNotices : ILocalNotifications
    {
        public void RegisterChannel(string id, string name, string description)
        {
        }

        public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireDate, string intentData, string channelId) => 0;

        public void CancelAll()
        {
        }
    }
}
