/*
 * Holds two components on either side of the analytics back ends: GameAnalyticsService pushes
 * events out, and RemoteConfigsService pulls advertising settings in. Both get their back ends
 * through Init and hold no usable back end before it. The first then fans each event out to the
 * engine analytics and the SDK, while the second reads its values when the configuration is ready
 * and again at each update notice.
 */
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;

namespace Beanstead.Services;

/// <summary>Sends every event to both analytics back ends. Failures are logged and never reach the player.</summary>
public sealed class GameAnalyticsService : Component, IAnalyticsService
{
    /// <summary>
    /// Added for the engine side alone, which takes no status argument; the SDK gets the bare name
    /// and the status.
    /// </summary>
    private const string StartPostfix = "_start";
    private const string FinishPostfix = "_finish";

    private IEngineAnalytics? engineAnalytics;
    private IAnalyticsSdk? sdk;

    public bool IsInitialised => engineAnalytics != null && sdk != null;

    /// <summary>
    /// Call before Start, which begins the engine's services only if a back end is already set.
    /// </summary>
    public void Init(IEngineAnalytics engineBackend, IAnalyticsSdk sdkBackend)
    {
        engineAnalytics = engineBackend;
        sdk = sdkBackend;
    }

    public void SendEvent(string eventName)
    {
        // Events sent before Init are dropped, not queued.
        if (!IsInitialised)
        {
            return;
        }

        engineAnalytics!.CustomEvent(eventName, null);
        engineAnalytics.Flush();
        sdk!.DesignEvent(eventName);
    }

    public void SendEvent(string eventName, IReadOnlyDictionary<string, object> customValues)
    {
        if (!IsInitialised)
        {
            return;
        }

        engineAnalytics!.CustomEvent(eventName, customValues);
        engineAnalytics.Flush();
        // DesignEvent takes no parameters, so the custom values reach the engine side alone.
        sdk!.DesignEvent(eventName);
    }

    public void SendProgressionEvent(string eventName, IReadOnlyDictionary<string, object>? customValues, ProgressionStatus progressionStatus)
    {
        if (!IsInitialised)
        {
            return;
        }

        // For "level_3" with Start, the engine gets "level_3_start" with the custom values, and
        // the SDK gets "level_3" with the Start status.
        switch (progressionStatus)
        {
            case ProgressionStatus.Start:
                engineAnalytics!.CustomEvent(eventName + StartPostfix, customValues);
                engineAnalytics.Flush();
                sdk!.ProgressionEvent(ProgressionStatus.Start, eventName);
                break;
            case ProgressionStatus.Complete:
                engineAnalytics!.CustomEvent(eventName + FinishPostfix, customValues);
                engineAnalytics.Flush();
                sdk!.ProgressionEvent(ProgressionStatus.Complete, eventName);
                break;
            // Goes to the SDK alone, so the custom values are not sent.
            case ProgressionStatus.Fail:
                sdk!.ProgressionEvent(ProgressionStatus.Fail, eventName);
                break;
            default:
                sdk!.ProgressionEvent(ProgressionStatus.None, eventName);
                break;
        }
    }

    protected override void Start()
    {
        if (engineAnalytics != null)
        {
            // The task can be discarded because the method catches and logs its own exceptions.
            _ = InitializeEngineServicesAsync(engineAnalytics);
        }
    }

    /// <summary>The game goes on whatever happens here.</summary>
    internal static async Task InitializeEngineServicesAsync(IEngineAnalytics engine)
    {
        try
        {
            // Awaited inside the try so that a failed task is caught as well as a direct throw.
            // The continuation may run on another thread, so keep game state out of what follows.
            await engine.InitializeAsync().ConfigureAwait(false);
        }
        catch (ConsentCheckException exception)
        {
            Log.Error("Analytics consent check failed: {0}", exception.Message);
        }
        catch (Exception exception)
        {
            Log.Error("Analytics services failed to start: {0}", exception.Message);
        }
    }
}

/// <summary>The advertising timing values from the remote configuration; a value that is not an integer is ignored.</summary>
public sealed class RemoteConfigsService : Component
{
    /// <summary>
    /// Repeated as the text "90" in ReadRemoteConfigs; change both together.
    /// </summary>
    public const int DefaultFirstInterstitialShowDelay = 90;
    public const int DefaultInterstitialShowDelay = 60;

    private IRemoteConfigs? remoteConfigs;

    public int FirstInterstitialShowDelay { get; private set; } = DefaultFirstInterstitialShowDelay;

    public int InterstitialShowDelay { get; private set; } = DefaultInterstitialShowDelay;

    public bool IsInterstitialsEnabled { get; private set; } = true;

    public void Init(IRemoteConfigs configs)
    {
        // Detaches from the earlier source, so a repeated Init leaves one subscription.
        if (remoteConfigs != null)
        {
            remoteConfigs.OnRemoteConfigsUpdated -= ReadRemoteConfigs;
        }

        remoteConfigs = configs;
        // Reads at once, since the notice subscribed to below only reports later updates.
        if (configs.IsRemoteConfigsReady)
        {
            ReadRemoteConfigs();
        }

        configs.OnRemoteConfigsUpdated += ReadRemoteConfigs;
    }

    private void ReadRemoteConfigs()
    {
        IRemoteConfigs configs = remoteConfigs!;
        // A missing key yields "90" and so restores the default, while text that does not parse
        // keeps the value read before.
        if (TryRead(configs, GARemoteConfigsKeys.FirstInterstitialShowDelay, "90", out int firstDelay))
        {
            FirstInterstitialShowDelay = firstDelay;
        }

        if (TryRead(configs, GARemoteConfigsKeys.InterstitialShowDelay, "60", out int delay))
        {
            InterstitialShowDelay = delay;
        }

        if (TryRead(configs, GARemoteConfigsKeys.IsInterstitialsEnabled, "1", out int enabled))
        {
            // Zero disables and other integers enable; the text "true" does not parse and changes
            // nothing.
            IsInterstitialsEnabled = enabled != 0;
        }
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; "1.5" or a number beyond the int range returns false,
    /// and the callers then ignore the out value.
    /// </summary>
    private static bool TryRead(IRemoteConfigs configs, string key, string defaultValue, out int value)
        => int.TryParse(configs.GetRemoteConfigsValueAsString(key, defaultValue), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value);
}

/// <summary>
/// LocalAnalyticsSdk matches these names by exact case against the configuration file's properties.
/// </summary>
public static class GARemoteConfigsKeys
{
    public const string FirstInterstitialShowDelay = "f_inter_sw_d";
    public const string InterstitialShowDelay = "inter_sw_del";
    public const string IsInterstitialsEnabled = "inter_en";
}
