using Beanstead.Persistence;
using Beanstead.Ui;

namespace Beanstead.Services;

/// <summary>
/// Whether the rating request may still be shown, and sending it: the store's rating page opens and the
/// request is never offered again (stored at once, so a quit right after does not bring it back).
/// </summary>
public sealed class RateUsService(PlayerSettingsService? settings, UiLinksData? links, Func<string, bool>? openUrl = null)
{
    private readonly Func<string, bool> openUrl = openUrl ?? SystemBrowser.Open;

    public bool IsRateUsAvailable => settings?.SettingsData.IsRateUsAvailable ?? false;

    public void SendRateUsRequest()
    {
        openUrl(links?.StoreRatingUrl ?? "");
        if (settings != null)
        {
            settings.SettingsData.IsRateUsAvailable = false;
            settings.SaveSettings();
        }
    }
}
