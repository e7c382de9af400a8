/*
 * Turns the world's mesh renderers into merged geometry and draws it without touching the
 * renderers again. Bake must run before Render: it fills three geometry sets plus the blob and
 * label lists, and Render draws what the last Bake left there, taking only the camera and light
 * from the runtime as they are now. Both call Load, which prepares the passes once, on first use.
 * Dispose releases the geometry and the passes, and does nothing if they were never loaded.
 */
using System.Globalization;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace RenderProbe;

/// <summary>
/// The floor the game's frame is held against: the café's renderers baked, at the pose they have when
/// <see cref="Bake"/> runs, into a few vertex-coloured meshes and drawn with the scene's own shader, shadow
/// map (static casters cached, moving ones merged and drawn every frame), blob shadows and labels. No game
/// logic, no UI, no per-object work: what drawing the same triangles costs at the least.
/// </summary>
internal sealed class BareCafe : IDisposable
{
    private readonly RenderSettings settings;
    private readonly LitShader shading = new();
    private readonly ShadowPass shadowPass;
    private readonly LitPass litPass;
    private readonly BlobShadowPass blobPass = new();
    private readonly LabelFont labelFont = new();
    private readonly LabelPass labelPass;
    /// <summary>
    /// Holds each baked renderer and feeds the lit pass. The two sets below hold subsets of it for
    /// shadows, so a renderer is in at most one of them.
    /// </summary>
    private readonly StaticGeometry everything = new();
    private readonly StaticGeometry still = new();
    private readonly StaticGeometry movingCasters = new();
    /// <summary>
    /// Stays empty. It fills the shadow pass's list of single renderers, so moving casters reach
    /// that pass only as merged meshes.
    /// </summary>
    private readonly List<RendererRecord> none = [];
    private readonly List<LabelRecord> labels = [];
    private readonly List<BlobShadow> blobs = [];
    private bool loaded;
    private RenderStats stats;
    private int baked, skippedModels, seeThrough;

    public BareCafe(RenderSettings settings)
    {
        this.settings = settings;
        shadowPass = new ShadowPass(shading);
        litPass = new LitPass(shading);
        labelPass = new LabelPass(labelFont);
    }

    public RenderStats LastFrame => stats;

    /// <summary>
    /// Can be called again at any time; each call replaces the geometry, lists and counts of the
    /// previous one.
    /// </summary>
    public void Bake(EngineRuntime runtime)
    {
        Load();
        RenderWorld world = RenderWorld.Of(runtime);
        var all = new List<RendererRecord>();
        var statics = new List<RendererRecord>();
        var moving = new List<RendererRecord>();
        skippedModels = seeThrough = 0;
        foreach (MeshRenderer renderer in world.MeshRenderers)
        {
            if (renderer.Model != null)
            {
                skippedModels++;
                continue;
            }

            // Alpha decides twice. At 0.0005 a renderer is counted but not baked; at 0.4 it is
            // counted and baked, but if it moves it casts no shadow, because casting needs at
            // least 0.5.
            if (renderer.Color.A < 0.999f)
            {
                seeThrough++;
                if (renderer.Color.A <= 0.001f)
                {
                    continue;
                }
            }

            var record = new RendererRecord(renderer);
            all.Add(record);
            if (renderer.IsStatic)
            {
                statics.Add(record);
            }
            else if (renderer.CastShadows && renderer.Color.A >= 0.5f)
            {
                moving.Add(record);
            }
        }

        baked = all.Count;
        everything.Rebuild(all);
        still.Rebuild(statics);
        movingCasters.Rebuild(moving);
        blobs.Clear();
        blobs.AddRange(world.BlobShadows);
        labels.Clear();
        foreach (WorldLabel label in world.Labels)
        {
            labels.Add(new LabelRecord(label));
        }
    }

    public string Describe() => string.Create(
        CultureInfo.InvariantCulture,
        $"{baked} renderers in {everything.Lit.Count} lit meshes, {still.Casters.Count} cached and {movingCasters.Casters.Count} moving caster meshes ({seeThrough} see-through drawn opaque, {skippedModels} with models left out)");

    public void Render(EngineRuntime runtime, int width, int height)
    {
        Load();
        Blending.UseStraightAlpha();
        RenderWorld world = RenderWorld.Of(runtime);
        stats = default;
        Engine.Rendering.Camera? main = world.MainCamera;
        if (main == null)
        {
            Rl.ClearBackground(Raylib_cs.Color.Black);
            return;
        }

        shading.SetLight(world);
        DirectionalLight? sun = world.Sun;
        // This one flag governs drawing, binding, sampling and unbinding the shadow map, so the
        // four stay in step. It also proves sun non-null for the call below.
        bool shadows = settings.Shadows != ShadowQuality.Off && sun != null && sun.ShadowStrength > 0f;
        if (shadows)
        {
            shadowPass.Render(sun!, main, (int)settings.Shadows, still, none, movingCasters.Casters, null, ref stats);
        }

        var view = new SceneView(main, width, height);
        // BeginMode3D builds its projection from the clip planes set at that moment, so they have
        // to be set before it. The defaults are put back at the end, or later 3D drawing would
        // inherit this camera's range.
        Rlgl.SetClipPlanes(view.Near, view.Far);
        Rl.ClearBackground(RaylibColor.From(main.ClearColor));
        Rl.BeginMode3D(view.Camera);
        shading.SetViewPosition(view.Eye);
        if (shadows)
        {
            shadowPass.Bind();
        }

        Frustum frustum = view.Frustum;
        litPass.DrawStatic(everything.Lit, frustum, shadows, ref stats);
        if (settings.BlobShadows)
        {
            blobPass.Draw(blobs, frustum);
        }

        labelPass.Draw(labels, frustum, null);
        if (shadows)
        {
            ShadowPass.Unbind();
        }

        Rl.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    public void Dispose()
    {
        if (!loaded)
        {
            return;
        }

        everything.Clear();
        still.Clear();
        movingCasters.Clear();
        shadowPass.Unload();
        blobPass.Unload();
        shading.Unload();
    }

    private void Load()
    {
        if (loaded)
        {
            return;
        }

        // Set before the loading calls, so if one of them throws, Load is not tried again and
        // Dispose still runs its unloads.
        loaded = true;
        shading.Load();
        blobPass.Load();
        labelFont.Load();
    }
}
