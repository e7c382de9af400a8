using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Ui;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Tests.Ui;

/// <summary>The rating and notices prompts: what each button sends and stores, and that each closes the screen.</summary>
public sealed class PromptScreensTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "beanstead-prompts", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("rate", "rateus_rate", false, 1)]
    [InlineData("close", "rateus_skip", true, 0)]
    [InlineData("no", "rateus_skip", true, 0)]
    public void Rating_opens_the_store_once_and_is_never_offered_again(string press, string analytics, bool stillAvailable, int storeOpens)
    {
        (UiKit kit, PlayerSettingsService settings) = Make();
        var opened = new List<string>();
        var rateUs = new RateUsService(settings, new UiLinksData { StoreRatingUrl = "https://store.example/rate" }, url =>
        {
            opened.Add(url);
            return true;
        });
        RateUsScreen screen = AddScreen<RateUsScreen>(kit);
        screen.Configure(NewButton(screen, "Rate"), NewButton(screen, "Close"), NewButton(screen, "No"), rateUs);
        var sent = new List<string>();
        screen.AnalyticsEventSent += sent.Add;
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.RateUs);

        (press switch { "rate" => screen.RateUsButton, "close" => screen.CloseButton, _ => screen.NoButton })!.OnClick.Invoke();

        Assert.Equal([analytics], sent);
        Assert.Equal(storeOpens, opened.Count);
        Assert.Equal(stillAvailable, rateUs.IsRateUsAvailable);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
        Assert.Contains(UiSounds.UiBrightClick, kit.UiSounds());
    }

    [Theory]
    [InlineData(true, "notification_allow")]
    [InlineData(false, "notification_skip")]
    public void Allowing_notices_stores_the_choice_and_skipping_does_not(bool allow, string analytics)
    {
        (UiKit kit, PlayerSettingsService settings) = Make();
        NotificationScreen screen = AddScreen<NotificationScreen>(kit);
        screen.Configure(NewButton(screen, "Allow"), NewButton(screen, "Close"), NewButton(screen, "No"), settings);
        var sent = new List<string>();
        screen.AnalyticsEventSent += sent.Add;
        kit.StartLevel();
        kit.UiService.ChangeActiveScreen(UiScreenType.Notifications);

        (allow ? screen.AllowButton : screen.NoButton)!.OnClick.Invoke();

        Assert.Equal([analytics], sent);
        var reloaded = new PlayerSettingsService(folder, TimeProvider.System);
        reloaded.Init();
        Assert.Equal(allow, reloaded.SettingsData.IsNotificationsEnable);
        Assert.Equal(UiScreenType.None, kit.UiService.CurrentScreenType);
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
        screenObject.SetActive(false);
        T screen = screenObject.AddComponent<T>();
        screen.UseUiService(kit.UiService);
        kit.UiService.Screens.Add(screen);
        return screen;
    }

    private static Button NewButton(UiScreen screen, string name) => screen.Runtime.CreateObject(name, screen.Transform).AddComponent<Button>();
}
