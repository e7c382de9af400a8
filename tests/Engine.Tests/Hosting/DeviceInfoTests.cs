/*
 * Checks the screen density derived from a monitor's physical width, and the safe area that
 * DeviceInfo reports.
 */
using Engine.Hosting;

namespace Engine.Tests.Hosting;

public class DeviceInfoTests
{
    /// <summary>
    /// Density is pixels / millimetres * 25.4: 3840 / 344 gives about 283.5. Zero sizes and
    /// implausible results, such as 32.5 for 1280 / 1000 or 975 for 3840 / 100, give 96.
    /// </summary>
    [Theory]
    [InlineData(1920, 508, 96f)]
    [InlineData(3840, 344, 283.5f)]
    [InlineData(2560, 0, 96f)]
    [InlineData(1280, 1000, 96f)]
    [InlineData(3840, 100, 96f)]
    [InlineData(0, 300, 96f)]
    public void Dpi_comes_from_the_physical_width_when_plausible(int pixels, int millimetres, float expected)
        => Assert.Equal(expected, DeviceInfo.DpiFromPhysicalWidth(pixels, millimetres), 1);

    [Fact]
    public void The_safe_area_is_the_whole_screen_unless_set()
    {
        var device = new DeviceInfo { ScreenWidth = 800, ScreenHeight = 600 };
        Assert.Equal(new ScreenRect(0, 0, 800, 600), device.SafeArea);
        // The default safe area has to follow later size changes, so it can't be fixed at the
        // first read.
        device.ScreenWidth = 1024;
        Assert.Equal(new ScreenRect(0, 0, 1024, 600), device.SafeArea);
        device.SafeArea = new ScreenRect(0, 40, 1024, 520);
        // Top is the upper edge with y pointing up: 40 + 520.
        Assert.Equal(560, device.SafeArea.Top);
    }
}
