using System.Diagnostics;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs the game in a desktop window: a resizable window (1280×720 unless the desktop settings say otherwise),
/// F11 for borderless fullscreen, the frame rate capped by the settings, measured frame times fed to the
/// runtime (exact 1/60 s steps while an input script plays), pause when the window loses focus or is minimised,
/// quit when it closes.
/// </summary>
public sealed class WindowHost
{
    private readonly GameApplication application;
    private readonly Func<ISceneRenderer>? rendererFactory;
    private readonly DesktopSettings settings;
    private readonly RaylibInputDevice device = new();
    private WindowSettings window;
    private bool paused;
    private bool everFocused;
    private long deadline;

    /// <param name="application">The game to run; started by <see cref="Run"/> once the window is open.</param>
    /// <param name="rendererFactory">Makes the renderer once the window (and its GL context) exists; null only clears the screen.</param>
    /// <param name="settings">The desktop settings; the "window" section is read at start and written back at the end.</param>
    public WindowHost(GameApplication application, Func<ISceneRenderer>? rendererFactory = null, DesktopSettings? settings = null)
    {
        this.application = application;
        this.rendererFactory = rendererFactory;
        this.settings = settings ?? DesktopSettings.InMemory();
        window = this.settings.Get<WindowSettings>(WindowSettings.Section).Sanitized();
    }

    public const string NoWindowMessage = "Could not open a window. Is there a display? Use --headless to run without one.";

    /// <summary>Whether a window could open: on Linux and the BSDs that needs an X11 or Wayland display.</summary>
    public static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    /// <summary>Opens the window, runs the game until it ends or the window closes, and tears down. Returns the exit code.</summary>
    public int Run()
    {
        // raylib 5.5 crashes inside InitWindow when there is no display to open, so ask first.
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            Log.Error(NoWindowMessage);
            return 1;
        }

        NativeMemory.TuneAllocator();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(window.Width, window.Height, application.Identity.ProductName);
        if (!RL.IsWindowReady())
        {
            Log.Error(NoWindowMessage);
            return 1;
        }

        ISceneRenderer? renderer = null;
        try
        {
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(320, 240);
            if (window.Fullscreen)
            {
                RL.ToggleBorderlessWindowed();
            }

            // The host paces frames itself so it can poll the devices while it waits.
            RL.SetTargetFPS(0);
            UpdateDevice();
            EngineRuntime runtime = application.Start(new GameClock(TimeProvider.System) { TargetFrameRate = window.FrameRateCap });
            renderer = rendererFactory?.Invoke() ?? new ClearSceneRenderer();
            bool screenshotWritten = RunLoop(runtime, renderer);
            application.Shutdown();
            SaveSettings();

            // A requested screenshot that could not be written fails the run, so scripts notice.
            return screenshotWritten ? 0 : 1;
        }
        finally
        {
            renderer?.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>Runs frames; false when a screenshot was asked for and could not be written.</summary>
    private bool RunLoop(EngineRuntime runtime, ISceneRenderer renderer)
    {
        string? screenshot = application.Options.ScreenshotPath;
        bool captured = false;
        long frameStart = 0;
        deadline = Stopwatch.GetTimestamp();
        while (!RL.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            // A scripted run steps exactly as a headless one does, so a screenshot of a moment shows the same game.
            float dt = frameStart == 0 || application.Script != null ? 1f / 60f : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;

            TrackPause(runtime);
            UpdateDevice();
            application.Step(dt);
            if (application.Input.WasKeyPressed(Key.F11))
            {
                ToggleFullscreen();
            }

            bool finished = application.IsFinished;
            RL.BeginDrawing();
            renderer.Render(runtime, RL.GetScreenWidth(), RL.GetScreenHeight());
            if (finished && screenshot != null)
            {
                captured = Capture(screenshot);
            }

            // Swaps the buffers and polls the devices.
            RL.EndDrawing();
            device.Sample(application.Input);
            if (finished)
            {
                return screenshot == null || captured;
            }

            WaitForNextFrame(runtime.Time.TargetFrameRate);
        }

        // The window was closed before the run's end: the last frame is gone, so draw it once more.
        if (screenshot != null && !captured)
        {
            RL.BeginDrawing();
            renderer.Render(runtime, RL.GetScreenWidth(), RL.GetScreenHeight());
            captured = Capture(screenshot);
            RL.EndDrawing();
        }

        return screenshot == null || captured;
    }

    /// <summary>
    /// Holds the frame rate at <paramref name="frameRate"/> (0: uncapped), polling the devices about every
    /// millisecond meanwhile: raylib keeps only the state at each poll, so a click shorter than the gap
    /// between two polls would otherwise vanish.
    /// </summary>
    private void WaitForNextFrame(int frameRate)
    {
        if (frameRate <= 0)
        {
            return;
        }

        long period = Stopwatch.Frequency / frameRate;
        long spinBelow = Stopwatch.Frequency / 500;
        deadline += period;
        long now = Stopwatch.GetTimestamp();
        if (deadline < now)
        {
            // Too slow to keep up: start counting again from here instead of rushing to catch up.
            deadline = now;
            return;
        }

        while (deadline - now > 0)
        {
            if (deadline - now > spinBelow)
            {
                Thread.Sleep(1);
                RL.PollInputEvents();
                device.Sample(application.Input);
            }
            else
            {
                Thread.SpinWait(64);
            }

            now = Stopwatch.GetTimestamp();
        }
    }

    // A window that never had focus (no window manager, as under a virtual display) is not "in the background".
    private void TrackPause(EngineRuntime runtime)
    {
        bool focused = RL.IsWindowFocused();
        everFocused |= focused;
        bool shouldPause = RL.IsWindowMinimized() || (everFocused && !focused);
        if (shouldPause != paused)
        {
            paused = shouldPause;
            runtime.RaisePause(paused);
        }
    }

    private void ToggleFullscreen()
    {
        if (!window.Fullscreen)
        {
            RememberWindowedSize();
        }

        // Borderless rather than a mode switch: it works the same under every X11 window manager.
        RL.ToggleBorderlessWindowed();
        window = window with { Fullscreen = !window.Fullscreen };
        SaveSettings();
    }

    private void RememberWindowedSize()
    {
        if (!window.Fullscreen && !RL.IsWindowMinimized())
        {
            window = (window with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() }).Sanitized();
        }
    }

    private void SaveSettings()
    {
        RememberWindowedSize();
        settings.Set(WindowSettings.Section, window);
        settings.Save();
    }

    private void UpdateDevice()
    {
        DeviceInfo info = application.Device;
        info.HasDisplay = true;
        info.ScreenWidth = RL.GetScreenWidth();
        info.ScreenHeight = RL.GetScreenHeight();
        int monitor = RL.GetCurrentMonitor();
        info.Dpi = DeviceInfo.DpiFromPhysicalWidth(RL.GetMonitorWidth(monitor), RL.GetMonitorPhysicalWidth(monitor));
    }

    private static bool Capture(string path)
    {
        // Whatever is still batched must reach the back buffer before it is read.
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (RL.ExportImage(image, path))
            {
                Log.Info("Screenshot written to {0}", path);
                return true;
            }

            Log.Error("Could not write the screenshot {0}", path);
            return false;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
