using System.Globalization;
using System.Reflection;

namespace Engine.Hosting;

/// <summary>A rectangle in screen pixels, measured from the bottom-left corner with y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Top => Y + Height;

    public bool Contains(System.Numerics.Vector2 point)
        => point.X >= X && point.X < Right && point.Y >= Y && point.Y < Top;
}

/// <summary>
/// What the game may ask about the device: the screen, its density, the area free of notches, the
/// player's language and the product. The window host keeps it current; headless runs get fixed values.
/// </summary>
public sealed class DeviceInfo
{
    public const float DefaultDpi = 96f;

    private ScreenRect? safeArea;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    /// <summary>Dots per inch of the screen, used to turn physical sizes into pixels.</summary>
    public float Dpi { get; set; } = DefaultDpi;

    /// <summary>The part of the screen the UI may use; the whole screen unless set.</summary>
    public ScreenRect SafeArea
    {
        get => safeArea ?? new ScreenRect(0, 0, ScreenWidth, ScreenHeight);
        set => safeArea = value;
    }

    public CultureInfo Language { get; set; } = CultureInfo.CurrentUICulture;

    /// <summary>The game's name, from its <see cref="GameIdentity"/>.</summary>
    public string ProductName { get; set; } = "";

    public string Version { get; set; } = ProductVersion(Assembly.GetEntryAssembly());

    /// <summary>True when the values come from a real window rather than fixed ones.</summary>
    public bool HasDisplay { get; set; }

    /// <summary>
    /// The density from a monitor's width in pixels and millimetres; implausible or missing sizes
    /// (virtual displays report anything) give <see cref="DefaultDpi"/>.
    /// </summary>
    public static float DpiFromPhysicalWidth(int widthPixels, int widthMillimetres)
    {
        if (widthPixels <= 0 || widthMillimetres <= 0)
        {
            return DefaultDpi;
        }

        float dpi = widthPixels / (widthMillimetres / 25.4f);
        return dpi is >= 72f and <= 400f ? dpi : DefaultDpi;
    }

    /// <summary>The informational version without the source-control suffix.</summary>
    public static string ProductVersion(Assembly? assembly)
    {
        string? version = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(version))
        {
            return "0.0.0";
        }

        int plus = version.IndexOf('+');
        return plus > 0 ? version[..plus] : version;
    }
}
