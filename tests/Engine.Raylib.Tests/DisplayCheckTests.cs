/*
 * Feeds WindowHost.HasDisplay from a dictionary instead of the process's environment, so the cases
 * don't depend on the machine running them.
 */
namespace Engine.Raylib.Tests;

/// <summary>The window host asks for a display before raylib can crash looking for one.</summary>
public class DisplayCheckTests
{
    /// <summary>
    /// Either variable is enough by itself, and an empty value counts the same as a missing one.
    /// </summary>
    [SkippableTheory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void On_linux_a_window_needs_an_x11_or_wayland_display(string? display, string? wayland, bool expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "other systems open windows without these variables");
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        Assert.Equal(expected, WindowHost.HasDisplay(name => environment.GetValueOrDefault(name)));
    }
}
