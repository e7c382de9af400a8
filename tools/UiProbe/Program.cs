/*
 * Runs a fixed, frame-numbered session against the UI demo and leaves behind screenshots and a
 * console report. Main creates the window before anything that loads textures, wires the demo's
 * buttons to listeners, then loops: Script feeds pointer events for the frame, the runtime
 * advances by a constant step, and DrawFrame paints the preview texture, the 3D scene and the UI.
 * DrawFrame opens the drawing pass and Main closes it, which leaves room to capture the screen in
 * between. The frame numbers in Script and Main form one timeline, so moving an event means
 * checking the captures and the allocation probe after it.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Raylib.Ui;
using Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RlRaylib = Raylib_cs.Raylib;

namespace Beanstead.Tools.UiProbe;

/// <summary>
/// Opens a window, builds the UI demo, plays a short scripted session (a button press, a list fling, the
/// languages popup), writes screenshots and prints what a steady frame allocates.
/// Usage: UiProbe [--width 1280] [--height 720] [--out dir] [--probe-frames 600] [--resize-width W --resize-height H]
/// </summary>
internal static class Program
{
    /// <summary>
    /// Constant engine time per frame, whatever the real frame rate, so a gesture spanning 12
    /// frames always lasts 0.2 seconds to the UI.
    /// </summary>
    private const float Dt = 1f / 60f;

    public static int Main(string[] args)
    {
        int width = IntArg(args, "--width", 1280);
        int height = IntArg(args, "--height", 720);
        int probeFrames = IntArg(args, "--probe-frames", 600);
        (int X, int Y) resize = (IntArg(args, "--resize-width", 0), IntArg(args, "--resize-height", 0));
        string output = StringArg(args, "--out", Path.Combine(Directory.GetCurrentDirectory(), "ui-probe"));
        Directory.CreateDirectory(output);
        string resources = ContentLibrary.Open(Beanstead.Program.Identity).ResourcesDirectory;

        // Raylib reads the config flags when the window is created, so multisampling has to be
        // requested before InitWindow.
        RlRaylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        RlRaylib.SetTraceLogLevel(TraceLogLevel.Warning);
        RlRaylib.InitWindow(width, height, "Beanstead UI probe");
        // Stops Escape from closing the window; WindowShouldClose then reacts only to the window
        // being closed.
        RlRaylib.SetExitKey(KeyboardKey.Null);

        var runtime = new EngineRuntime();
        UiModule ui = UiModule.Install(runtime);
        ui.IconSheet = SpriteSheet.Load(Path.Combine(resources, "UI", "icons.json"));
        Localization localization = Localization.LoadFromResources(resources);
        var fonts = new RaylibFontLibrary(FontLibrary.Load(Path.Combine(resources, "Fonts", "fonts.json")));
        foreach (string language in LocalizationTable.KnownLanguages)
        {
            fonts.LoadLanguage(language, localization.Table.TextsOf(language));
        }

        ui.TextMeasurer = fonts;
        ui.DefaultFont = fonts.Library.GetFont("en");
        var renderer = new RaylibUiRenderer(fonts);

        RenderTexture2D preview = RlRaylib.LoadRenderTexture(256, 256);
        var demo = new Demo(runtime, fonts.Library.GetFont, localization);
        demo.Build(RaylibUiRenderer.WrapRenderTexture(preview));
        // Without the variable the whole block is skipped and the demo stays as built.
        if (Environment.GetEnvironmentVariable("UIPROBE_TEXT") is { } sample)
        {
            // A big sample line (UIPROBE_LANGUAGE picks the font) to inspect marks and diacritics closely.
            string language = Environment.GetEnvironmentVariable("UIPROBE_LANGUAGE") ?? "th";
            fonts.LoadLanguage(language, [sample]);
            // Parented to the languages popup, which the script opens at frame 100, so the sample
            // belongs to the "languages" screenshot.
            Engine.Scenes.SceneObject o = runtime.CreateObject("Sample", demo.LanguagesPopup.Transform);
            o.AddComponent<RectTransform>().SizeDelta = new Vector2(1800, 260);
            o.AddComponent<Engine.UI.Image>().Color = new Engine.Color(1f, 1f, 1f, 0.9f);
            Label label = runtime.CreateObject("Text", o.Transform).AddComponent<Label>();
            label.Font = fonts.Library.GetFont(language);
            label.Text = sample;
            label.FontSize = 110;
            label.Color = Demo.Ink;
            label.Alignment = UiAlignment.MiddleCenter;
        }

        int clicks = 0;
        demo.PlayButton.OnClick.AddListener(() => demo.StatusLabel.Text = string.Create(CultureInfo.InvariantCulture, $"Play clicked <color=#2e7d32>x{++clicks}</color>"));
        demo.LanguagesButton.OnClick.AddListener(() => demo.LanguagesPopup.SetActive(true));
        var clicked = new List<string>();
        // Gathers widget names in click order for the final report, which shows whether the
        // scripted presses landed and whether the list drag also counted as a click.
        ui.WidgetClicked += s => clicked.Add(s.Name);

        string tag = width >= height ? "landscape" : "portrait";
        float angle = 0f;
        long probeStart = 0;
        // Frames up to 160 are for the script, the captures and settling; the probe follows. With
        // the default 600 the last frame is 760.
        int lastFrame = 160 + probeFrames;
        for (int frame = 1; frame <= lastFrame && !RlRaylib.WindowShouldClose(); frame++)
        {
            // Input goes in ahead of runtime.Step, so the step of the same frame already sees it.
            Script(frame, ui, demo);
            if (frame == 140 && resize.X > 0)
            {
                // The scaler follows the window: the renderer hands the UI the new size every frame.
                demo.LanguagesPopup.SetActive(false);
                RlRaylib.SetWindowSize(resize.X, resize.Y);
            }

            if (frame == 160)
            {
                // Baseline taken after the last scripted input and the last capture, whose file
                // names and paths would otherwise add to the count. The counter covers this thread
                // only.
                probeStart = GC.GetAllocatedBytesForCurrentThread();
            }

            runtime.Step(Dt);
            // One degree per frame, since 60 * Dt is 1.
            angle += 60f * Dt;
            // The sine keeps the bar between 0.05 and 0.95, and one full swing takes about 126
            // frames.
            demo.WorldProgress.FillAmount = 0.5f + (0.45f * MathF.Sin(angle * 0.05f));
            DrawFrame(runtime, renderer, preview, angle, width, height);
            // Each capture sits inside a state the script holds: 33 falls between press (30) and
            // release (36), 90 comes 38 frames after the list is let go, 130 is 30 frames after
            // the popup click, and 155 leaves 15 frames for a resize to settle.
            if (frame is 33 or 90 or 130 || (frame == 155 && resize.X > 0))
            {
                string name = frame switch { 33 => "pressed", 90 => "main", 130 => "languages", _ => "resized" };
                // Raylib batches draw calls, so the batch is flushed before the screen is read
                // back; otherwise the latest draws could be missing from the image.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image shot = RlRaylib.LoadImageFromScreen();
                RlRaylib.ExportImage(shot, Path.Combine(output, $"ui-{tag}-{name}.png"));
                RlRaylib.UnloadImage(shot);
            }

            RlRaylib.EndDrawing();
        }

        // Read before the report is built, so the strings below are not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - probeStart;
        Console.WriteLine($"clicks: {string.Join(", ", clicked)}");
        Console.WriteLine($"shop scrolled to {demo.Shop.ContentPosition.Y:0.0}");
        Console.WriteLine($"steady frames: {probeFrames}, managed bytes allocated: {allocated}");
        Console.WriteLine($"screenshots in {output}");
        // GPU resources go first, because CloseWindow destroys the graphics context they live in.
        RlRaylib.UnloadRenderTexture(preview);
        renderer.Dispose();
        fonts.Dispose();
        RlRaylib.CloseWindow();
        return 0;
    }

    /// <summary>Pointer input played at fixed frames, in window pixels with y up.</summary>
    private static void Script(int frame, UiModule ui, Demo demo)
    {
        // Positions are looked up every frame, so the events follow the widgets if layout moves
        // them.
        Vector2 play = demo.PlayButton.GetComponent<RectTransform>()!.ScreenPosition;
        Vector2 list = demo.Shop.GetComponent<RectTransform>()!.ScreenPosition;
        Vector2 languages = demo.LanguagesButton.GetComponent<RectTransform>()!.ScreenPosition;
        switch (frame)
        {
            case 30:
                ui.Pointer(PointerPhase.Down, play);
                break;
            case 36:
                ui.Pointer(PointerPhase.Up, play);
                break;
            case >= 40 and <= 52:
                // The pointer climbs 14 pixels per frame from the list's position: 0 at frame 40,
                // 84 at frame 46, 168 at frame 52. It is released while still moving, which is
                // what makes the drag a fling.
                Vector2 at = list + new Vector2(0f, (frame - 40) * 14f);
                ui.Pointer(frame == 40 ? PointerPhase.Down : frame == 52 ? PointerPhase.Up : PointerPhase.Move, at);
                break;
            case 100:
                // Down and up arrive before the same step, so this is a click with no held frame
                // in between.
                ui.Pointer(PointerPhase.Down, languages);
                ui.Pointer(PointerPhase.Up, languages);
                break;
        }
    }

    /// <summary>
    /// Leaves the drawing pass open on return; the caller must call EndDrawing after any capture.
    /// </summary>
    private static void DrawFrame(EngineRuntime runtime, RaylibUiRenderer renderer, RenderTexture2D preview, float angle, int width, int height)
    {
        // The preview is rendered before BeginDrawing, so the UI drawn later in this frame shows
        // the current angle.
        RlRaylib.BeginTextureMode(preview);
        RlRaylib.ClearBackground(new RColor(250, 226, 200, 255));
        var previewCamera = new Camera3D(new Vector3(0f, 1.6f, 3.2f), new Vector3(0f, 0.3f, 0f), Vector3.UnitY, 40f, CameraProjection.Perspective);
        RlRaylib.BeginMode3D(previewCamera);
        Rlgl.PushMatrix();
        // Turns about the vertical axis through the cube's centre, so the cube spins in place; the
        // push and pop keep the rotation off later draws.
        Rlgl.Rotatef(angle, 0f, 1f, 0f);
        RlRaylib.DrawCube(new Vector3(0f, 0.3f, 0f), 1f, 1f, 1f, new RColor(196, 132, 82, 255));
        RlRaylib.DrawCubeWires(new Vector3(0f, 0.3f, 0f), 1f, 1f, 1f, new RColor(90, 56, 36, 255));
        Rlgl.PopMatrix();
        RlRaylib.EndMode3D();
        RlRaylib.EndTextureMode();

        RlRaylib.BeginDrawing();
        RlRaylib.ClearBackground(new RColor(174, 214, 241, 255));
        bool landscape = width >= height;
        // Added to both camera position and target, so the view direction stays the same and only
        // the framing moves: the counter sits further right in landscape, lower and smaller in
        // portrait.
        Vector3 shift = landscape ? new Vector3(-2.6f, 0f, 0f) : new Vector3(0f, 2.2f, 2.5f);
        var camera = new Camera3D(new Vector3(0f, 3.2f, 6.5f) + shift, new Vector3(0f, 1f, 0f) + shift, Vector3.UnitY, 45f, CameraProjection.Perspective);
        RlRaylib.BeginMode3D(camera);
        RlRaylib.DrawPlane(Vector3.Zero, new Vector2(30f, 30f), new RColor(214, 190, 160, 255));
        RlRaylib.DrawCube(new Vector3(0f, 0.45f, 0f), 1.6f, 0.9f, 1f, new RColor(160, 100, 60, 255));
        RlRaylib.DrawCubeWires(new Vector3(0f, 0.45f, 0f), 1.6f, 0.9f, 1f, new RColor(90, 56, 36, 255));
        renderer.DrawWorld(runtime);
        RlRaylib.EndMode3D();
        // Takes the live window size, so the UI lays out to the new dimensions after a resize.
        renderer.DrawScreen(runtime, RlRaylib.GetScreenWidth(), RlRaylib.GetScreenHeight());
    }

    /// <summary>
    /// Uses the first exact match of the name. A missing option, a missing value or text that is
    /// not an integer gives the fallback, so "--width abc" yields 1280.
    /// </summary>
    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }

    private static string StringArg(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }
}
