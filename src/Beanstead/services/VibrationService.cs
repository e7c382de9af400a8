using Beanstead.Persistence;
using Engine.Scenes;
using Library;

namespace Beanstead.Services;

/// <summary>The device's haptics: a light impact and a global switch.</summary>
public interface IHaptics
{
    bool IsSupported { get; }

    bool IsEnabled { get; set; }

    void PlayLightImpact();
}

/// <summary>A desktop has nothing to pulse: it reports support, so the player's choice is kept, and does nothing.</summary>
public sealed class DesktopHaptics : IHaptics
{
    public bool IsSupported => true;

    public bool IsEnabled { get; set; } = true;

    public int LightImpacts { get; private set; }

    public void PlayLightImpact()
    {
        if (IsEnabled)
        {
            LightImpacts++;
        }
    }
}

/// <summary>One light impact with the main click and with item pick-ups and drops, when the player wants it.</summary>
public sealed class VibrationService : Component
{
    private PlayerSettingsService? playerSettingsService;

    public IHaptics Haptics { get; set; } = new DesktopHaptics();

    public bool IsVibrationOn
    {
        get => Settings.SettingsData.IsVibrationOn;
        private set
        {
            Settings.SettingsData.IsVibrationOn = value;
            Settings.SaveSettings();
        }
    }

    private PlayerSettingsService Settings => playerSettingsService ?? throw new InvalidOperationException("VibrationService is not initialised");

    public void Init() => Init(Service<PlayerSettingsService>.Get());

    /// <summary>
    /// Haptics run only when the stored choice is on and the device has them; the stored choice itself is
    /// left as it is, so a device without haptics does not turn the player's setting off.
    /// </summary>
    public void Init(PlayerSettingsService settings)
    {
        playerSettingsService = settings;
        Haptics.IsEnabled = settings.SettingsData.IsVibrationOn && Haptics.IsSupported;
    }

    public void PlayVibration()
    {
        if (IsVibrationOn && Haptics.IsEnabled)
        {
            Haptics.PlayLightImpact();
        }
    }

    public void TurnOn()
    {
        IsVibrationOn = true;
        Haptics.IsEnabled = Haptics.IsSupported;
    }

    public void TurnOff()
    {
        IsVibrationOn = false;
        Haptics.IsEnabled = false;
    }
}
