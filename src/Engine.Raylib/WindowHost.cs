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
/// runtime, pause when the window loses focus or is minimised, quit when it closes.
/// </summary>
public sealed class WindowHost
{
    private readonly GameApplication application;
    private readonly Func<ISceneRenderer>? rendererFactory;
    private readonly DesktopSettings settings;
    private readonly RaylibInputDevice device = new();
    private readonly FrameOverlay overlay = new();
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

    /// <summary>Opens the window, runs the game until it ends or the window closes, and tears down. Returns the exit code.</summary>
    public int Run()
    {
        NativeMemory.TuneAllocator();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(window.Width, window.Height, application.Identity.ProductName);
        if (!RL.IsWindowReady())
        {
            Log.Error("Could not open a window. Is there a display? Use --headless to run without one.");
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
        FrameProfile profile = runtime.Profile;
        while (!RL.WindowShouldClose())
        {
            long now = Stopwatch.GetTimestamp();
            float dt = frameStart == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;

            profile.BeginFrame();
            long at = Stopwatch.GetTimestamp();
            TrackPause(runtime);
            UpdateDevice();
            profile.Lap(FrameSection.Input, ref at);
            application.Step(dt);
            if (application.Input.WasKeyPressed(Key.F11))
            {
                ToggleFullscreen();
            }

            if (application.Input.WasKeyPressed(Key.F3))
            {
                overlay.Toggle();
            }

            bool finished = application.IsFinished;
            RL.BeginDrawing();
            int height = RL.GetScreenHeight();
            renderer.Render(runtime, RL.GetScreenWidth(), height);
            at = Stopwatch.GetTimestamp();
            overlay.Draw(profile, height);
            profile.Lap(FrameSection.UiDraw, ref at);
            if (finished && screenshot != null)
            {
                captured = Capture(screenshot);
                at = Stopwatch.GetTimestamp();
            }

            // Swaps the buffers and polls the devices.
            RL.EndDrawing();
            profile.Lap(FrameSection.Swap, ref at);
            if (runtime.Time.FrameCount == 1)
            {
                // The log's stamp on this line is how long the window stayed empty.
                Log.Info("First frame drawn");
            }

            device.Sample(application.Input);
            profile.Lap(FrameSection.Input, ref at);
            profile.EndFrame();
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
