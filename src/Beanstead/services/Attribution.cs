using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Beanstead.Services;

/// <summary>Named text values kept between runs.</summary>
public interface IPreferences
{
    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);
}

/// <summary>Preferences in the desktop settings file, under "preferences".</summary>
public sealed class DesktopPreferences(DesktopSettings settings) : IPreferences
{
    public const string Section = "preferences";

    public string GetString(string key, string defaultValue = "")
        => settings.Get<Dictionary<string, string>>(Section).TryGetValue(key, out string? value) ? value : defaultValue;

    public void SetString(string key, string value)
    {
        Dictionary<string, string> values = settings.Get<Dictionary<string, string>>(Section);
        values[key] = value;
        settings.Set(Section, values);
        settings.Save();
    }
}

/// <summary>Reports the app opening and a return on the day after the first launch, as attribution events.</summary>
public sealed class Attribution : Component
{
    public const string LaunchDateKey = "LaunchDate";
    public const string BackendName = "attribution";

    [Serialized]
    private string appOpenEventToken = "app_open";

    [Serialized]
    private string retentionEventToken = "retention_d1";

    private bool isTracked;

    // The event log comes with the start-up's services, a few frames after this component starts.
    protected override void Update()
    {
        if (isTracked || Runtime.TryGetModule<AnalyticsEventLog>() is not { } log)
        {
            return;
        }

        isTracked = true;
        DesktopSettings settings = Runtime.TryGetModule<DesktopSettings>() ?? DesktopSettings.InMemory();
        TrackLaunch(log, new DesktopPreferences(settings), Runtime.Time.Now);
    }

    /// <summary>Tracks the app open, then the retention event when the first launch was one whole day ago.</summary>
    public void TrackLaunch(AnalyticsEventLog log, IPreferences preferences, DateTime now)
    {
        log.Append(BackendName, appOpenEventToken);
        Log.Info("[Vornak SDK] App open event tracked");

        string stored = preferences.GetString(LaunchDateKey);
        if (string.IsNullOrEmpty(stored)
            || !DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime launchDate))
        {
            preferences.SetString(LaunchDateKey, now.ToString("o", CultureInfo.InvariantCulture));
            return;
        }

        if ((now - launchDate).Days == 1)
        {
            log.Append(BackendName, retentionEventToken);
            Log.Info("[Vornak SDK] Retention event tracked");
        }
    }
}
