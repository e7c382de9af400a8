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
/// quit when it closes. The window mode and the frame cap follow the game's <see cref="DisplayPreferences"/> from
/// frame to frame, so the settings screen changes them at once.
/// </summary>
public sealed class WindowHost
{
    private readonly GameApplication application;
    private readonly Func<ISceneRenderer>? rendererFactory;
    private readonly DesktopSettings settings;
    private readonly RaylibInputDevice device = new();
    private readonly FrameOverlay overlay = new();
    private WindowSettings window;
    private DisplayPreferences? preferences;
    private bool isFullscreen;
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
                isFullscreen = true;
            }

            // The host paces frames itself so it can poll the devices while it waits.
            RL.SetTargetFPS(0);
            UpdateDevice();
            EngineRuntime runtime = application.Start(new GameClock(TimeProvider.System) { TargetFrameRate = window.FrameRateCap });
            preferences = runtime.TryGetModule<DisplayPreferences>() ?? DisplayPreferences.Load(settings);
            renderer = CreateRenderer(runtime);
            bool screenshotWritten = runtime.ContentFailure == null && RunLoop(runtime, renderer);
            if (runtime.ContentFailure is { } failure)
            {
                screenshotWritten = ShowContentFailure(runtime, failure);
            }

            application.Shutdown();
            SaveSettings();

            // Broken content ends the run with its own code; a requested screenshot that could not be written
            // fails it too, so scripts notice.
            return application.ExitCode != 0 ? application.ExitCode : screenshotWritten ? 0 : 1;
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
            // A scripted run steps exactly as a headless one does, so a screenshot of a moment shows the same game.
            float dt = frameStart == 0 || application.Script != null ? 1f / 60f : (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
            frameStart = now;

            profile.BeginFrame();
            long at = Stopwatch.GetTimestamp();
            TrackPause(runtime);
            UpdateDevice();
            profile.Lap(FrameSection.Input, ref at);
            application.Step(dt);
            if (runtime.ContentFailure != null)
            {
                return true;
            }

            if (application.Input.WasKeyPressed(Key.F11) && preferences != null)
            {
                preferences.Fullscreen = !preferences.Fullscreen;
            }

            ApplyPreferences(runtime);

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

    private ISceneRenderer CreateRenderer(EngineRuntime runtime)
    {
        try
        {
            return rendererFactory?.Invoke() ?? new ClearSceneRenderer();
        }
        catch (Exception exception) when (runtime.FailOnContent(exception))
        {
            return new ClearSceneRenderer();
        }
    }

    /// <summary>
    /// Broken content: the game is not stepped again, and its message stays on screen until the window is closed,
    /// or, in a run given --frames or --seconds, until they are used up. False when a requested screenshot of it
    /// could not be written.
    /// </summary>
    private bool ShowContentFailure(EngineRuntime runtime, Exception failure)
    {
        string? screenshot = application.Options.ScreenshotPath;
        bool captured = screenshot == null;
        int? framesLeft = application.Options.Frames - runtime.Time.FrameCount;
        double? secondsLeft = application.Options.Seconds - runtime.Time.Time;
        long shownAt = Stopwatch.GetTimestamp();
        deadline = shownAt;
        for (int frame = 0; !RL.WindowShouldClose(); frame++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(32, 28, 30, 255));
            int width = RL.GetScreenWidth();
            int y = 40;
            RL.DrawText(application.Identity.ProductName + " stopped: its content is broken", 40, y, 28, new Raylib_cs.Color(255, 120, 100, 255));
            y += 56;
            foreach (string line in Wrap(failure.Message, 20, width - 80))
            {
                RL.DrawText(line, 40, y, 20, new Raylib_cs.Color(240, 236, 230, 255));
                y += 28;
            }

            RL.DrawText("The same line is in the log. Close the window to quit.", 40, y + 24, 20, new Raylib_cs.Color(170, 164, 158, 255));
            if (!captured && frame > 0)
            {
                captured = Capture(screenshot!);
            }

            RL.EndDrawing();
            if (frame > 0 && ((framesLeft is int frames && frame >= frames) || (secondsLeft is double seconds && Stopwatch.GetElapsedTime(shownAt).TotalSeconds >= seconds)))
            {
                break;
            }

            WaitForNextFrame(30);
        }

        return captured;
    }

    // Words to lines no wider than the window in raylib's own font; a word wider than that gets a line of its own.
    private static List<string> Wrap(string text, int fontSize, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && RL.MeasureText(candidate, fontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        if (line.Length > 0)
        {
            lines.Add(line);
        }

        return lines;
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

    private void ApplyPreferences(EngineRuntime runtime)
    {
        if (preferences == null)
        {
            return;
        }

        if (preferences.Fullscreen != isFullscreen)
        {
            ToggleFullscreen();
        }

        runtime.Time.TargetFrameRate = preferences.FrameRateCap;
    }

    private void ToggleFullscreen()
    {
        if (!isFullscreen)
        {
            RememberWindowedSize();
        }

        // Borderless rather than a mode switch: it works the same under every X11 window manager.
        RL.ToggleBorderlessWindowed();
        isFullscreen = !isFullscreen;
    }

    private void RememberWindowedSize()
    {
        if (!isFullscreen && !RL.IsWindowMinimized())
        {
            window = (window with { Width = RL.GetScreenWidth(), Height = RL.GetScreenHeight() }).Sanitized();
            preferences?.RememberWindowedSize(window.Width, window.Height);
        }
    }

    private void SaveSettings()
    {
        RememberWindowedSize();
        if (preferences != null)
        {
            preferences.Save();
            return;
        }

        settings.Set(WindowSettings.Section, window with { Fullscreen = isFullscreen });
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
