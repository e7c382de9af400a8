using Engine.Hosting;
using Engine.Logging;
using Engine.Raylib.Rendering;
using Engine.Raylib.Ui;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the enabled <see cref="MeshRenderer"/>s of a runtime with one lit shader: a directional sun with
/// a shadow map (only shadow casters are drawn into it), a sky/ground ambient and blob shadows. Static
/// renderers are merged into a few vertex-coloured meshes, rebuilt when the static set or one of its
/// members changes. A steady frame allocates nothing. The world's left-handed space becomes raylib's
/// right-handed one here and nowhere else (see <see cref="Handedness"/>).
/// </summary>
/// <remarks>
/// This class only orders the work: <see cref="DrawLists"/> keeps what is drawn in step with the world,
/// the passes under Rendering/ draw it, and the caches hold what the GPU was given.
/// </remarks>
public sealed class RaylibSceneRenderer : ISceneRenderer
{
    private readonly string? contentDirectory;
    private readonly LitShader shading = new();
    private readonly MeshCache meshes = new();
    private readonly ModelCache models;
    private readonly LabelFont builtInFont = new();
    private readonly PreviewTargets previews = new();
    private readonly DrawLists lists;
    private readonly ShadowPass shadowPass;
    private readonly LitPass litPass;
    private readonly BlobShadowPass blobPass = new();
    private readonly LabelPass labelPass;
    private readonly List<Frustum> views = [];

    private RaylibFontLibrary? labelFonts;
    private bool ownsLabelFonts;
    private RenderWorld? world;
    private bool initialized;
    private bool disposed;
    private bool warnedNoCamera;
    private bool shadowsThisFrame;
    private RenderStats stats;
    private long worldCanvasTicks;

    /// <param name="settings">Shadow quality and blob shadows; read every frame.</param>
    /// <param name="contentDirectory">The runtime's content folder, for model files and the labels' font set; none when null.</param>
    /// <param name="labelFonts">Faces shared with the UI; when null the renderer loads the content's font set itself.</param>
    public RaylibSceneRenderer(RenderSettings? settings = null, string? contentDirectory = null, RaylibFontLibrary? labelFonts = null)
    {
        Settings = settings ?? new RenderSettings();
        this.contentDirectory = contentDirectory;
        this.labelFonts = labelFonts;
        models = new ModelCache(shading, ModelFile, this.contentDirectory ?? "(no content folder)");
        lists = new DrawLists(meshes, models);
        shadowPass = new ShadowPass(shading);
        litPass = new LitPass(shading);
        labelPass = new LabelPass(builtInFont);
    }

    public RenderSettings Settings { get; }

    /// <summary>The font of world labels that name none (the current language's); English's when null.</summary>
    public UiFont? LabelLanguageFont { get; set; }

    /// <summary>
    /// Hands out a copy of the struct. Render clears the counters early on, so read it after the
    /// call has returned.
    /// </summary>
    public RenderStats LastFrame => stats;

    /// <summary>Leaves out of the shadow map the moving casters whose shadows reach no view; off only to check it changes nothing.</summary>
    internal bool CullCastersToViews { get; set; } = true;

    /// <summary>How often the static casters' shadow map was drawn since the start; steady play keeps it still.</summary>
    public int StaticShadowRedraws => shadowPass.StaticRedraws;

    /// <summary>Drawn in the main view's 3D pass after the scene, with depth: world-space canvases.</summary>
    public Action<EngineRuntime>? DrawInWorld { get; set; }

    public void Render(EngineRuntime runtime, int width, int height)
    {
        long start = FrameProfile.Stamp();
        worldCanvasTicks = 0;
        RenderFrame(runtime, width, height);

        // World canvases are drawn in the scene's pass but count as the UI's time.
        FrameProfile profile = runtime.Profile;
        profile.Add(FrameSection.SceneDraw, FrameProfile.Stamp() - start - worldCanvasTicks);
        profile.Add(FrameSection.UiDraw, worldCanvasTicks);
        profile.DrawCalls += stats.DrawCalls + stats.ShadowDrawCalls;
    }

    private void RenderFrame(EngineRuntime runtime, int width, int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!initialized)
        {
            Initialize();
        }

        Blending.UseStraightAlpha();
        RenderWorld renderWorld = RenderWorld.Of(runtime);
        if (!ReferenceEquals(renderWorld, world))
        {
            ForgetWorld();
            world = renderWorld;
        }

        stats = default;
        lists.Sync(renderWorld, ref stats);
        stats.StaticBatches = lists.Static.Lit.Count;

        Camera? main = renderWorld.MainCamera;
        shading.SetLight(renderWorld);
        shadowsThisFrame = false;
        DirectionalLight? sun = renderWorld.Sun;
        List<Camera> cameras = renderWorld.CameraList;
        if (Settings.Shadows != ShadowQuality.Off && sun != null && sun.ShadowStrength > 0f && main != null)
        {
            // Moving casters whose shadows fall outside every view this frame draws are left out of the map.
            views.Clear();
            if (main.TargetTexture == null)
            {
                views.Add(new SceneView(main, width, height).Frustum);
            }

            for (int i = 0; i < cameras.Count; i++)
            {
                RenderTexture? target = cameras[i].TargetTexture;
                if (target != null && target.Width > 0 && target.Height > 0)
                {
                    views.Add(new SceneView(cameras[i], target.Width, target.Height).Frustum);
                }
            }

            shadowPass.Render(sun, main, (int)Settings.Shadows, lists.Static, lists.Dynamic, null, CullCastersToViews ? views : null, ref stats);
            shadowsThisFrame = true;
        }

        for (int i = 0; i < cameras.Count; i++)
        {
            RenderTexture? target = cameras[i].TargetTexture;
            if (target != null && target.Width > 0 && target.Height > 0)
            {
                RenderTexture2D rt = previews.For(target);
                Rl.BeginTextureMode(rt);
                RenderView(cameras[i], target.Width, target.Height);
                Rl.EndTextureMode();
                target.NativeTextureId = rt.Texture.Id;
                target.RenderedFrames++;
            }
        }

        if (main == null || main.TargetTexture != null)
        {
            if (main == null && !warnedNoCamera)
            {
                warnedNoCamera = true;
                Log.Warning("No main camera is enabled; the scene is not drawn");
            }

            Rl.ClearBackground(RColor.Black);
            return;
        }

        warnedNoCamera = false;
        RenderView(main, width, height, runtime);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (!initialized)
        {
            return;
        }

        ForgetWorld();
        meshes.Unload();
        models.Unload();
        previews.Unload();
        shadowPass.Unload();
        litPass.Unload();
        blobPass.Unload();
        if (ownsLabelFonts)
        {
            labelFonts?.Dispose();
        }

        shading.Unload();
    }

    // ---- content: the folder comes in through the constructor, and these are the only lookups in it ----

    private string? FontSetFile() => LabelFontFile.Find(contentDirectory);

    private string? ModelFile(string resourcePath)
    {
        if (contentDirectory == null)
        {
            return null;
        }

        string resources = Path.GetFullPath(Path.Combine(contentDirectory, "Resources"));
        string basePath = Path.GetFullPath(Path.Combine(resources, resourcePath));

        // Authored paths stay inside the resources folder.
        if (!basePath.StartsWith(resources + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(basePath))
        {
            return basePath;
        }

        foreach (string extension in (ReadOnlySpan<string>)[".glb", ".gltf", ".obj", ".iqm", ".vox", ".m3d"])
        {
            if (File.Exists(basePath + extension))
            {
                return basePath + extension;
            }
        }

        return null;
    }

    // ---- frame order ----

    private void Initialize()
    {
        initialized = true;
        shading.Load();
        blobPass.Load();
        builtInFont.Load();
        if (labelFonts == null && FontSetFile() is { } fontSet)
        {
            try
            {
                labelFonts = new RaylibFontLibrary(FontLibrary.Load(fontSet));
                labelFonts.LoadLanguage(Localization.FallbackLanguage, []);
                ownsLabelFonts = true;
            }
            catch (Exception exception) when (exception is IOException or System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException)
            {
                Log.Error("Can't read the font set {0}: {1}; world labels use raylib's built-in font", fontSet, exception.Message);
                labelFonts = null;
            }
        }

        labelPass.Fonts = labelFonts;
    }

    private void ForgetWorld()
    {
        lists.Forget();
        world = null;
    }

    private void RenderView(Camera camera, int width, int height, EngineRuntime? overlayRuntime = null)
    {
        var view = new SceneView(camera, width, height);
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Rl.ClearBackground(RaylibColor.From(camera.ClearColor));
        Rl.BeginMode3D(view.Camera);
        shading.SetViewPosition(view.Eye);
        bool shadows = shadowsThisFrame;
        if (shadows)
        {
            shadowPass.Bind();
        }

        Frustum frustum = view.Frustum;
        litPass.DrawStatic(lists.Static.Lit, frustum, shadows, ref stats);
        bool anyTransparent = litPass.DrawOpaque(lists.Dynamic, frustum, shadows, ref stats);
        if (Settings.BlobShadows)
        {
            blobPass.Draw(world!.BlobShadowList, frustum);
        }

        // See-through renderers go over the blobs, which are drawn over the opaque ones.
        if (anyTransparent)
        {
            litPass.DrawTransparent(lists.Dynamic, frustum, shadows, ref stats);
        }

        labelPass.Draw(lists.Labels, frustum, LabelLanguageFont ?? labelFonts?.Library.GetFont(Localization.FallbackLanguage));
        if (overlayRuntime != null && DrawInWorld != null)
        {
            long start = FrameProfile.Stamp();
            DrawInWorld(overlayRuntime);
            worldCanvasTicks += FrameProfile.Stamp() - start;
        }

        if (shadows)
        {
            ShadowPass.Unbind();
        }

        Rl.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }
}
