using Beanstead.Data;
using Engine.Hosting;

namespace Beanstead.Hero;

/// <summary>The joystick's reach in pixels, from its size in inches and the screen's density.</summary>
public static class JoystickRadius
{
    public const float MinSaneDpi = 72f;
    public const float MaxSaneDpi = 400f;

    public static float Pixels(InputData? inputData, DeviceInfo? device)
    {
        float inches = inputData?.JoystickRadius ?? InputData.DefaultJoystickRadius;
        return inches * SaneDpi(device?.Dpi ?? DeviceInfo.DefaultDpi);
    }

    /// <summary>Platforms report odd densities (virtual displays, zero); only a plausible one is believed.</summary>
    public static float SaneDpi(float dpi) => dpi is >= MinSaneDpi and <= MaxSaneDpi ? dpi : DeviceInfo.DefaultDpi;
}
