using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Raylib.Rendering;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RenderTexture = Engine.Rendering.RenderTexture;
using RColor = Raylib_cs.Color;
using Transform = Engine.Scenes.Transform;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Tests;

public class WindowedRenderTests
{
    /// <summary>
    /// Window, renderer and pixel offsets all use this size; the sample points in the model stage
    /// also depend on it.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;

    // One test, one window: the GL context belongs to the thread that opened it, and xunit may run
    // separate tests on separate threads.
    [SkippableFact]
    public void A_cafe_renders_lit_and_shadowed_with_previews_and_allocates_nothing_when_steady()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "render test");
        try
        {
            var runtime = new EngineRuntime();
            TestCafe.Build(runtime);
            var preview = new RenderTexture(128, 96);
            SceneObject previewCamera = runtime.CreateObject("Preview Camera");
            previewCamera.Transform.LocalPosition = new Vector3(-2.5f, 2.2f, 2.5f);
            previewCamera.Transform.LocalEulerAngles = new Vector3(15f, 0f, 0f);
            Camera camera = previewCamera.AddComponent<Camera>();
            camera.IsMain = false;
            camera.TargetTexture = preview;

            var settings = new RenderSettings { Shadows = ShadowQuality.Normal };
            using var renderer = new RaylibSceneRenderer(settings);

            // The picture is full of shaded colours, not a flat clear.
            RColor[] shadowed = RenderAndRead(runtime, renderer, frames: 5);
            int distinct = shadowed.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count();
            Assert.True(distinct > 400, $"only {distinct} distinct colours");

            // Shadows darken the same view.
            settings.Shadows = ShadowQuality.Off;
            RColor[] unshadowed = RenderAndRead(runtime, renderer, frames: 1);
            settings.Shadows = ShadowQuality.Normal;
            double difference = MeanLuminance(unshadowed) - MeanLuminance(shadowed);
            Assert.True(difference > 1.0, $"shadows darken the frame by only {difference:F2}");

            // The preview camera drew the counter into its own texture.
            Assert.NotEqual(0u, preview.NativeTextureId);
            Assert.True(preview.RenderedFrames >= 6);
            var texture = new Texture2D { Id = preview.NativeTextureId, Width = preview.Width, Height = preview.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Image image = Rl.LoadImageFromTexture(texture);
            RColor[] previewPixels = ReadColors(image);
            Rl.UnloadImage(image);
            Assert.True(previewPixels.Select(c => (c.R << 16) | (c.G << 8) | c.B).Distinct().Count() > 50);

            // Steady frames, with the walker moving, allocate nothing.
            for (int i = 0; i < 30; i++)
            {
                Frame(runtime, renderer);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                Frame(runtime, renderer);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // Merged static meshes are rebuilt when a static object moves, never for moving objects or pooling: once as
            // it starts (it is drawn with the moving ones from then on), and once when it has been still a while.
            SceneObject walker = runtime.Scenes.Find("Walker")!;
            walker.SetActive(false);
            Frame(runtime, renderer);
            Assert.Equal(0, renderer.LastFrame.StaticRebuilds);
            walker.SetActive(true);
            Transform plant = runtime.Scenes.Find("Plant0")!.Transform;
            var rebuilds = new List<int>();
            for (int i = 0; i < 40 + DrawLists.SettleFrames + 5; i++)
            {
                if (i < 40)
                {
                    plant.LocalPosition += new Vector3(0.02f, 0f, 0f);
                }

                Frame(runtime, renderer);
                rebuilds.Add(renderer.LastFrame.StaticRebuilds);
            }

            Assert.Equal(2, rebuilds.Sum());
            Assert.Equal(1, rebuilds[0]);
            Assert.Equal(1, rebuilds[39 + DrawLists.SettleFrames]);

            MovingShapesMergedEachFrameLookTheSameAsWhenMergedOnceAsStatic();
            StaticShadowsHoldWithoutRedrawingWhileTheCameraGlidesOverALevelBiggerThanTheShadowArea();
            LeavingOutCastersWhoseShadowsFallOutOfViewChangesNoPixel();
            TheFrameReadoutDrawsOverTheFrameWithoutAllocating();
            ModelFilesAreDrawnTintedAndMissingOnesFallBackToTheirShape();
            TranslucentUiBlendsStraightAlphaOverTheSceneAndKeepsTheFrameOpaque();
            TheContentFolderGivenThroughTheEnvironmentReachesTheLabelFont();
            WorldLabelsDrawInTheLanguagesFontAndFetchGlyphsTheyLack();
            AFaceAskedForAFewGlyphsGetsAnAtlasThatHoldsThem();
            TheFirstFontSetHoldsEveryGlyphOfTheTextsWrittenIntoTheContent();
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    // The people and cups are merged into streamed meshes every frame; marked static, the same shapes go into the
    // merged static geometry once. Both ways must give the same picture, a mirrored person and cast shadows included.
    private static void MovingShapesMergedEachFrameLookTheSameAsWhenMergedOnceAsStatic()
    {
        var runtime = new EngineRuntime();
        TestCafe.Build(runtime);
        runtime.Scenes.Find("Walker")!.SetActive(false);
        runtime.Scenes.Find("Customer1")!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        using var renderer = new RaylibSceneRenderer(new RenderSettings { Shadows = ShadowQuality.Normal });
        RColor[] streamed = RenderAndRead(runtime, renderer, frames: 2);
        int movingDraws = renderer.LastFrame.DrawCalls - renderer.LastFrame.StaticBatches;
        Assert.InRange(movingDraws, 1, 2);

        foreach (MeshRenderer mesh in RenderWorld.Of(runtime).MeshRenderers)
        {
            mesh.IsStatic = true;
        }

        RColor[] merged = RenderAndRead(runtime, renderer, frames: DrawLists.SettleFrames + 2);
        Assert.Equal(renderer.LastFrame.StaticBatches, renderer.LastFrame.DrawCalls);
        int differing = 0;
        for (int i = 0; i < streamed.Length; i++)
        {
            RColor a = streamed[i], b = merged[i];
            if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3)
            {
                differing++;
            }
        }

        Assert.True(differing < streamed.Length / 2000, $"{differing} pixels differ");
    }

    // A shadow area far smaller than the café: the static casters' map covers the whole level once, and a frame after
    // the camera moved copies its part of it. That copy must line up texel for texel with drawing the map afresh there.
    private static void StaticShadowsHoldWithoutRedrawingWhileTheCameraGlidesOverALevelBiggerThanTheShadowArea()
    {
        var runtime = new EngineRuntime();
        TestCafe.Build(runtime);
        runtime.Scenes.Find("Walker")!.SetActive(false);
        runtime.Scenes.Find("Sun")!.GetComponent<DirectionalLight>()!.ShadowDistance = 9f;
        Transform eye = runtime.Scenes.Find("Main Camera")!.Transform;
        var settings = new RenderSettings { Shadows = ShadowQuality.Normal };
        using var gliding = new RaylibSceneRenderer(settings);
        RenderAndRead(runtime, gliding, frames: 2);
        int redraws = gliding.StaticShadowRedraws;
        Assert.Equal(1, redraws);

        foreach (Vector3 step in new[] { new Vector3(3.1f, 0f, 0.4f), new Vector3(-1.7f, 0f, -2.9f) })
        {
            eye.LocalPosition += step;
            RColor[] copied = RenderAndRead(runtime, gliding, frames: 1);
            Assert.Equal(redraws, gliding.StaticShadowRedraws);

            using var fresh = new RaylibSceneRenderer(settings);
            RColor[] drawn = RenderAndRead(runtime, fresh, frames: 1);
            Assert.Equal(drawn, copied);

            settings.Shadows = ShadowQuality.Off;
            double darker = MeanLuminance(RenderAndRead(runtime, fresh, frames: 1)) - MeanLuminance(copied);
            settings.Shadows = ShadowQuality.Normal;
            // Only the shadow area's part of the view darkens.
            Assert.True(darker > 0.3, $"shadows darken the frame by only {darker:F2}");
        }
    }

    // The camera pans over the café so people leave the view while their shadows may still fall in it: the map
    // without the casters whose shadows reach no view must give the same picture as the map with all of them.
    private static void LeavingOutCastersWhoseShadowsFallOutOfViewChangesNoPixel()
    {
        var runtime = new EngineRuntime();
        TestCafe.Build(runtime);
        runtime.Scenes.Find("Walker")!.SetActive(false);
        Transform eye = runtime.Scenes.Find("Main Camera")!.Transform;
        Vector3 start = eye.LocalPosition;
        using var renderer = new RaylibSceneRenderer(new RenderSettings { Shadows = ShadowQuality.Normal });
        bool leftSomeOut = false;
        foreach (Vector3 pan in new[] { new Vector3(-7f, -8f, 4f), new Vector3(6f, -9f, 9f), new Vector3(0f, -10f, 14f), new Vector3(9f, -6f, 2f) })
        {
            eye.LocalPosition = start + pan;
            renderer.CullCastersToViews = false;
            RColor[] all = RenderAndRead(runtime, renderer, frames: 1);
            int allVertices = renderer.LastFrame.ShadowVertices;
            renderer.CullCastersToViews = true;
            RColor[] culled = RenderAndRead(runtime, renderer, frames: 1);
            leftSomeOut |= renderer.LastFrame.ShadowVertices < allVertices;
            Assert.Equal(all, culled);
        }

        Assert.True(leftSomeOut, "no pose left a caster out, so nothing was checked");
    }

    // The F3 readout rewrites its lines from the frames' records a few times a second; shown, it darkens its corner.
    private static void TheFrameReadoutDrawsOverTheFrameWithoutAllocating()
    {
        var runtime = new EngineRuntime();
        TestCafe.Build(runtime);
        using var renderer = new RaylibSceneRenderer();
        var overlay = new FrameOverlay();
        RColor[] hidden = RenderAndRead(runtime, renderer, frames: 1);
        overlay.Visible = true;

        // Past two refreshes, so what runs once (the sort's first use) is behind.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600)
        {
            OverlayFrame(runtime, renderer, overlay);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (frames < 30 || clock.ElapsedMilliseconds < 600)
        {
            OverlayFrame(runtime, renderer, overlay);
            frames++;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        runtime.Step(1f / 60f);
        Rl.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        overlay.Draw(runtime.Profile, Height);
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        RColor[] shown = ReadColors(image);
        Rl.UnloadImage(image);
        runtime.Profile.EndFrame();

        // The bottom-left corner, where the readout sits, is darker than the bare frame there.
        Func<RColor[], double> corner = pixels => Enumerable.Range(Height - 60, 50).SelectMany(y => Enumerable.Range(10, 200).Select(x => pixels[(y * Width) + x]))
            .Average(c => c.R + c.G + c.B);
        Assert.True(corner(shown) < corner(hidden) - 60, $"the readout's corner is {corner(shown):F0} against {corner(hidden):F0}");
    }

    private static void OverlayFrame(EngineRuntime runtime, RaylibSceneRenderer renderer, FrameOverlay overlay)
    {
        runtime.Step(1f / 60f);
        Rl.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        overlay.Draw(runtime.Profile, Height);
        Rl.EndDrawing();
        runtime.Profile.EndFrame();
    }

    // Colour and canvas of see-through panels (and one opaque one) over the café.
    private static readonly (string Hex, bool World)[] Overlays =
    [
        ("#1a0f0a99", false),
        ("#ff000099", false),
        ("#8b5a2b99", false),
        ("#1a0f0a80", true),
        ("#8b5a2bff", false),
    ];

    // A panel over the lit, shadowed café: the window shows the straight-alpha blend and stays opaque,
    // for screen and world canvases alike. A window that let its alpha drop showed the desktop through.
    private static void TranslucentUiBlendsStraightAlphaOverTheSceneAndKeepsTheFrameOpaque()
    {
        var failures = new List<string>();
        foreach ((string hex, bool world) in Overlays)
        {
            Assert.True(Engine.Color.TryParseHex(hex, out Engine.Color colour));
            var runtime = new EngineRuntime();
            UiModule.Install(runtime);
            TestCafe.Build(runtime);

            // Nothing moves, so the pixel under the panel is the same in both frames.
            runtime.Scenes.Find("Walker")!.SetActive(false);
            SceneObject root = runtime.CreateObject("Canvas");
            Canvas canvas = root.AddComponent<Canvas>();
            if (world)
            {
                // A panel a few units in front of the camera, facing it.
                Transform eye = runtime.Scenes.Find("Main Camera")!.Transform;
                canvas.RenderMode = CanvasRenderMode.WorldSpace;
                root.Transform.LocalPosition = eye.Position + (eye.Forward * 3f);
                root.Transform.LocalRotation = eye.Rotation;
                root.AddComponent<RectTransform>().SizeDelta = new Vector2(1000f, 1000f);
            }

            SceneObject back = runtime.CreateObject("Back", root.Transform);
            RectTransform rect = back.AddComponent<RectTransform>();
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            Engine.UI.Image image = back.AddComponent<Engine.UI.Image>();
            using var renderer = new RaylibSceneRenderer(new RenderSettings { Shadows = ShadowQuality.Normal });
            using var ui = new RaylibUiRenderer();
            renderer.DrawInWorld = ui.DrawWorld;

            image.Color = colour with { A = 0f };
            (RColor under, _) = RenderUiAndRead(runtime, renderer, ui);
            image.Color = colour;
            (RColor over, byte alpha) = RenderUiAndRead(runtime, renderer, ui);

            float a = colour.A;
            if (!Near(over.R, colour.R, under.R, a) || !Near(over.G, colour.G, under.G, a) || !Near(over.B, colour.B, under.B, a) || alpha != 255)
            {
                failures.Add($"{hex} ({(world ? "world" : "screen")}) over {under} gave {over}, window alpha {alpha}");
            }
        }

        Assert.Empty(failures);
    }

    /// <summary>
    /// Source and alpha run from 0 to 1, the pixel bytes from 0 to 255. Alpha 0x99 is 0.6, so full
    /// red over a value of 100 should give 153 + 40 = 193, and 190 to 196 passes.
    /// </summary>
    private static bool Near(byte actual, float source, byte under, float alpha)
        => MathF.Abs(actual - ((source * 255f * alpha) + (under * (1f - alpha)))) <= 3f;

    /// <summary>The centre pixel of the window after a few frames, and the alpha the window holds there.</summary>
    private static unsafe (RColor Color, byte Alpha) RenderUiAndRead(EngineRuntime runtime, RaylibSceneRenderer renderer, RaylibUiRenderer ui)
    {
        for (int i = 0; i < 3; i++)
        {
            runtime.Step(1f / 60f);
            Rl.BeginDrawing();
            renderer.Render(runtime, Width, Height);
            ui.DrawScreen(runtime, Width, Height);
            // The last of the three frames is left open, so its pixels can be read before the
            // buffers are swapped.
            if (i < 2)
            {
                Rl.EndDrawing();
            }
        }

        // raylib queues its draws, so without this flush the read below could miss the latest
        // ones.
        Rlgl.DrawRenderBatchActive();

        // raylib's screen read sets alpha to opaque, so the window's own alpha is read from GL.
        byte* raw = stackalloc byte[4];
        // Has to come before EndDrawing: after the swap the back buffer's content is undefined.
        // The four bytes are used as red, green, blue and alpha.
        GlReadPixels(Width / 2, Height / 2, 1, 1, 0x1908, 0x1401, raw);
        Rl.EndDrawing();
        return (new RColor(raw[0], raw[1], raw[2], raw[3]), raw[3]);
    }

    /// <summary>
    /// The library is looked up on the first call, so where it is absent the test fails only on
    /// reaching the UI stage.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
    private static extern unsafe void GlReadPixels(int x, int y, int width, int height, int format, int type, byte* pixels);

    private static void ModelFilesAreDrawnTintedAndMissingOnesFallBackToTheirShape()
    {
        string content = Path.Combine(Path.GetTempPath(), "beanstead-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Resources", "Models"));
        try
        {
            Mesh cube = Rl.GenMeshCube(1f, 1f, 1f);
            Assert.True(Rl.ExportMesh(cube, Path.Combine(content, "Resources", "Models", "Crate.obj")));
            Rl.UnloadMesh(cube);

            var runtime = new EngineRuntime();
            runtime.Scenes.CreateScene("Models");
            SceneObject eye = runtime.CreateObject("Camera");
            eye.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
            Camera camera = eye.AddComponent<Camera>();
            camera.ClearColor = Engine.Color.Black;
            SceneObject crate = runtime.CreateObject("Crate");
            crate.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
            MeshRenderer model = crate.AddComponent<MeshRenderer>();
            model.Model = "Models/Crate";
            model.Color = new Engine.Color(0.1f, 0.9f, 0.2f);
            SceneObject missing = runtime.CreateObject("Missing");
            missing.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            MeshRenderer fallback = missing.AddComponent<MeshRenderer>();
            fallback.Model = "Models/Nowhere";
            fallback.Color = new Engine.Color(0.9f, 0.2f, 0.1f);

            using var capture = Log.Capture();
            using var renderer = new RaylibSceneRenderer(contentDirectory: content);
            RColor[] pixels = RenderAndRead(runtime, renderer, frames: 2);

            // One unit at four units' distance, 40 degrees of view: about 90 pixels either side of centre.
            RColor left = pixels[(Height / 2 * Width) + (Width / 2) - 90];
            RColor right = pixels[(Height / 2 * Width) + (Width / 2) + 90];
            Assert.True(left.G > 100 && left.G > left.R * 2 && left.G > left.B * 2, $"model pixel {left}");
            Assert.True(right.R > 100 && right.R > right.G * 2, $"fallback pixel {right}");
            Assert.Contains(capture.Messages(LogLevel.Warning), m => m.Contains("Models/Nowhere", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    // The game's renderer draws from the runtime's content folder: one given through the game's variable (here as
    // the folder holding "content") reaches the labels' font set, and a folder without one says so in the log
    // rather than drawing the labels in raylib's pixel font without a word.
    private static void TheContentFolderGivenThroughTheEnvironmentReachesTheLabelFont()
    {
        var identity = new GameIdentity("Render test", "RenderTest", "RENDERTEST", "RenderTest.log");
        string shippedFonts = Path.Combine(ContentRoot.Find(identity, AppContext.BaseDirectory, _ => null), "Resources", "Fonts");
        string root = Path.Combine(Path.GetTempPath(), "beanstead-render-" + Guid.NewGuid().ToString("N"));
        string fonts = Path.Combine(root, "content", "Resources", "Fonts");
        string face = Path.Combine(fonts, "Face.ttf");
        Directory.CreateDirectory(fonts);
        File.WriteAllText(Path.Combine(root, "content", ContentRoot.BuildListFile), "{ \"scenes\": [] }");
        Environment.SetEnvironmentVariable(identity.ContentDirVariable, root);
        try
        {
            string set = Path.Combine(fonts, "fonts.json");
            foreach (bool hasFont in new[] { true, false })
            {
                if (hasFont)
                {
                    File.Copy(Directory.EnumerateFiles(shippedFonts, "*.ttf").Order(StringComparer.Ordinal).First(), face);
                    File.WriteAllText(set, "{ \"languages\": { \"en\": [\"Fonts/Face.ttf\"] } }");
                }
                else
                {
                    File.Delete(face);
                    File.Delete(set);
                }

                var runtime = new EngineRuntime();
                runtime.UseContent(ContentLibrary.Open(identity));
                TestCafe.Build(runtime);
                using var capture = Log.Capture();
                using (var renderer = new GameRenderer(runtime))
                {
                    Rl.BeginDrawing();
                    renderer.Render(runtime, Width, Height);
                    Rl.EndDrawing();
                }

                string[] labelWarnings = [.. capture.Messages(LogLevel.Warning).Where(m => m.Contains("world labels", StringComparison.Ordinal))];
                if (hasFont)
                {
                    Assert.Empty(labelWarnings);
                }
                else
                {
                    Assert.Contains(labelWarnings, m => m.Contains(fonts, StringComparison.Ordinal));
                }
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable(identity.ContentDirVariable, null);
            Directory.Delete(root, recursive: true);
        }
    }

    // The shop sign in Japanese and Thai: drawn from the language's faces (raylib's own font has no such
    // glyphs), a character the loaded faces lack shows a frame later rather than never, and a steady sign
    // costs no allocation.
    private static void WorldLabelsDrawInTheLanguagesFontAndFetchGlyphsTheyLack()
    {
        var identity = new GameIdentity("Render test", "RenderTest", "RENDERTEST", "RenderTest.log");
        string content = ContentRoot.Find(identity, AppContext.BaseDirectory, _ => null);
        using var fonts = new RaylibFontLibrary(FontLibrary.Load(Path.Combine(content, "Resources", "Fonts", "fonts.json")));
        foreach ((string language, string text) in new[] { ("jp", "新しいテーブル"), ("th", "คาเฟ่ถัดไป") })
        {
            var runtime = new EngineRuntime();
            TestCafe.Build(runtime);
            runtime.Scenes.Find("Walker")!.SetActive(false);
            WorldLabel sign = runtime.Scenes.Find("Title")!.GetComponent<WorldLabel>()!;
            UiFont font = fonts.LoadLanguage(language, []);
            using var renderer = new RaylibSceneRenderer(contentDirectory: content, labelFonts: fonts) { LabelLanguageFont = font };

            sign.Text = "";
            RColor[] blank = RenderAndRead(runtime, renderer, frames: 2);
            sign.Text = text;
            RColor[] written = RenderAndRead(runtime, renderer, frames: 3);

            int[] codepoints = [.. text.EnumerateRunes().Select(r => r.Value)];
            Assert.All(codepoints, c => Assert.True(fonts.HasGlyph(font, c), $"{language} lacks U+{c:X4} after three frames"));
            int ink = blank.Zip(written).Count(p => Math.Abs(p.First.R - p.Second.R) + Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B) > 60);
            Assert.True(ink > 400, $"the {language} sign changed only {ink} pixels");

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
            {
                Frame(runtime, renderer);
            }

            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    // A tall-lined face asked only for a space and a dash (Thai for a text of digits) once got an atlas lower
    // than one row, and its glyphs were written past the atlas's end.
    private static unsafe void AFaceAskedForAFewGlyphsGetsAnAtlasThatHoldsThem()
    {
        var identity = new GameIdentity("Render test", "RenderTest", "RENDERTEST", "RenderTest.log");
        string thai = Path.Combine(ContentRoot.Find(identity, AppContext.BaseDirectory, _ => null), "Resources", "Fonts", "NotoSansThai-Bold.ttf");
        foreach (int[] codepoints in new[] { new[] { ' ', '-', 0xA0 }, new[] { 0x0E01, 0x0E49, 0x0E33, 0x0E3F } })
        {
            Font font;
            fixed (int* cps = codepoints)
            {
                font = Engine.Raylib.Ui.FontAtlas.Load(thai, 85, cps, codepoints.Length);
            }

            try
            {
                Assert.Equal(codepoints.Length, font.GlyphCount);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    Rectangle rec = font.Recs[i];
                    Assert.InRange(rec.X - font.GlyphPadding, 0, font.Texture.Width);
                    Assert.InRange(rec.Y - font.GlyphPadding, 0, font.Texture.Height);
                    Assert.True(rec.X + rec.Width + font.GlyphPadding <= font.Texture.Width && rec.Y + rec.Height + font.GlyphPadding <= font.Texture.Height, $"glyph {i} at {rec.X},{rec.Y} {rec.Width}x{rec.Height} leaves the {font.Texture.Width}x{font.Texture.Height} atlas");
                }
            }
            finally
            {
                Rl.UnloadFont(font);
            }
        }
    }

    // A level's own sign ("NEXT CAFÉ") must not find its glyphs missing and reload the font in the middle of start-up.
    private static void TheFirstFontSetHoldsEveryGlyphOfTheTextsWrittenIntoTheContent()
    {
        var identity = new GameIdentity("Render test", "RenderTest", "RENDERTEST", "RenderTest.log");
        var content = new ContentLibrary(ContentRoot.Find(identity, AppContext.BaseDirectory, _ => null));
        IReadOnlyList<string> texts = AuthoredTexts.Gather(content);
        Assert.Contains(texts, t => t.Contains('É', StringComparison.Ordinal));

        var runtime = new EngineRuntime();
        runtime.UseContent(content);
        using var renderer = new GameRenderer(runtime);
        RaylibFontLibrary fonts = renderer.Fonts!;
        UiFont english = fonts.Library.GetFont("en");
        var atoms = new List<RichAtom>();
        var missing = new SortedSet<int>();
        foreach (string text in texts)
        {
            RichText.Parse(text.Normalize(System.Text.NormalizationForm.FormC), richText: true, atoms);
            foreach (RichAtom atom in atoms)
            {
                if (atom.Kind == RichAtomKind.Character && atom.Codepoint > ' ' && !fonts.HasGlyph(english, atom.Codepoint))
                {
                    missing.Add(atom.Codepoint);
                }
            }
        }

        Assert.Empty(missing);
    }

    private static void Frame(EngineRuntime runtime, RaylibSceneRenderer renderer)
    {
        runtime.Step(1f / 60f);
        Rl.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        Rl.EndDrawing();
    }

    /// <summary>
    /// Runs frames - 1 complete frames, then draws one more without stepping and reads it. Any
    /// value of 1 or less still draws that last frame.
    /// </summary>
    private static RColor[] RenderAndRead(EngineRuntime runtime, RaylibSceneRenderer renderer, int frames)
    {
        for (int i = 0; i < frames - 1; i++)
        {
            Frame(runtime, renderer);
        }

        Rl.BeginDrawing();
        renderer.Render(runtime, Width, Height);
        // Flushes the queued draws, and the read follows before EndDrawing swaps the buffers, so
        // the image holds this frame in full.
        Rlgl.DrawRenderBatchActive();
        Image image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        RColor[] colors = ReadColors(image);
        Rl.UnloadImage(image);
        return colors;
    }

    /// <summary>
    /// Copies the native colours into a managed array, so the native block can be freed here and
    /// the caller has nothing to release but the image.
    /// </summary>
    private static unsafe RColor[] ReadColors(Image image)
    {
        RColor* pixels = Rl.LoadImageColors(image);
        var result = new RColor[image.Width * image.Height];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = pixels[i];
        }

        Rl.UnloadImageColors(pixels);
        return result;
    }

    /// <summary>
    /// The weights add up to 1, so the result stays on the 0 to 255 scale of the bytes. Average
    /// throws on an empty array.
    /// </summary>
    private static double MeanLuminance(RColor[] colors)
        => colors.Average(c => (0.2126 * c.R) + (0.7152 * c.G) + (0.0722 * c.B));
}
