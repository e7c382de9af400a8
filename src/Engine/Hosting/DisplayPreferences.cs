using Engine.Rendering;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>The "ui" section of the desktop settings: the interface's size.</summary>
public sealed record InterfaceSettings
{
    public const string Section = "ui";

    /// <summary>How much larger than its own scaling the interface is drawn, 0.5 to 2.</summary>
    public float Scale { get; init; } = 1f;
}

/// <summary>
/// The player's display choices while the game runs: window mode and frame cap ("window" section), shadow
/// quality ("graphics"), the interface's size ("ui"). A change takes effect at once (the window host reads the
/// mode and the cap every frame, the renderer its settings, the UI its scale) and is written to the desktop
/// settings file straight away.
/// </summary>
public sealed class DisplayPreferences
{
    public const string GraphicsSection = "graphics";

    /// <summary>The frame caps offered, 0 being none.</summary>
    public static readonly IReadOnlyList<int> FrameRateCaps = [30, 60, 120, 144, 0];

    /// <summary>The interface sizes offered.</summary>
    public static readonly IReadOnlyList<float> UiScales = [0.8f, 0.9f, 1f, 1.1f, 1.2f];

    private readonly DesktopSettings settings;
    private WindowSettings window;
    private float uiScale;
    private UiModule? ui;

    private DisplayPreferences(DesktopSettings settings)
    {
        this.settings = settings;
        window = settings.Get<WindowSettings>(WindowSettings.Section).Sanitized();
        Graphics = settings.Get<RenderSettings>(GraphicsSection);
        float scale = settings.Get<InterfaceSettings>(InterfaceSettings.Section).Scale;
        uiScale = float.IsFinite(scale) ? Math.Clamp(scale, 0.5f, 2f) : 1f;
    }

    /// <summary>The render settings the renderer reads every frame.</summary>
    public RenderSettings Graphics { get; }

    /// <summary>The window section as it stands, with the last windowed size.</summary>
    public WindowSettings Window => window;

    public bool Fullscreen
    {
        get => window.Fullscreen;
        set
        {
            if (window.Fullscreen != value)
            {
                window = window with { Fullscreen = value };
                Save();
            }
        }
    }

    /// <summary>Frames per second at most, 0 for none.</summary>
    public int FrameRateCap
    {
        get => window.FrameRateCap;
        set
        {
            int cap = (window with { FrameRateCap = value }).Sanitized().FrameRateCap;
            if (window.FrameRateCap != cap)
            {
                window = window with { FrameRateCap = cap };
                Save();
            }
        }
    }

    public ShadowQuality Shadows
    {
        get => Graphics.Shadows;
        set
        {
            if (Graphics.Shadows != value && Enum.IsDefined(value))
            {
                Graphics.Shadows = value;
                Save();
            }
        }
    }

    public float UiScale
    {
        get => uiScale;
        set
        {
            float scale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
            if (scale != uiScale)
            {
                uiScale = scale;
                if (ui != null)
                {
                    ui.UiScale = scale;
                }

                Save();
            }
        }
    }

    /// <summary>Reads the three sections; the same object then writes them back.</summary>
    public static DisplayPreferences Load(DesktopSettings settings) => new(settings);

    /// <summary>The UI that takes the interface size, now and on every change.</summary>
    public void Attach(UiModule uiModule)
    {
        ui = uiModule;
        ui.UiScale = uiScale;
    }

    /// <summary>The window's size out of fullscreen, kept for the next start (written with the next save).</summary>
    public void RememberWindowedSize(int width, int height)
        => window = (window with { Width = width, Height = height }).Sanitized();

    /// <summary>Writes the three sections to the desktop settings file.</summary>
    public bool Save()
    {
        settings.Set(WindowSettings.Section, window);
        settings.Set(GraphicsSection, Graphics);
        settings.Set(InterfaceSettings.Section, new InterfaceSettings { Scale = uiScale });
        return settings.Save();
    }

    /// <summary>The next (or, with -1, previous) of <paramref name="options"/> after <paramref name="current"/>, wrapping.</summary>
    public static T Step<T>(IReadOnlyList<T> options, T current, int step)
    {
        int index = -1;
        for (int i = 0; i < options.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(options[i], current))
            {
                index = i;
                break;
            }
        }

        if (index < 0)
        {
            return options[step > 0 ? 0 : options.Count - 1];
        }

        return options[(((index + step) % options.Count) + options.Count) % options.Count];
    }
}
