using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The sun's shadow map. Static casters are drawn into a depth map of their own that covers the whole static
/// level on the same texel grid as the frame's map, only when the sun or the static geometry change; every
/// frame copies the part under its own area from it and adds the moving casters. So the camera can glide
/// around a level bigger than the shadow area without the static casters being drawn again.
/// </summary>
internal sealed class ShadowPass(LitShader shading)
{
    private const float LightBackDistance = 50f;
    private const int MaxStaticTexels = 4096;
    private const int StaticMarginTexels = 2;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    private readonly StreamedGeometry movingCasters = new(depthOnly: true);
    private RenderTexture2D shadowTarget;
    private RenderTexture2D staticShadowTarget;
    private TexelWindow staticWindow;
    private ShadowKey staticShadowKey;
    private int shadowSize;
    private Vector3 lightCentre, lightRight, lightUp;
    private float lightHalfSize;

    /// <summary>Times the static casters were drawn into their map (a new sun, static set or area), since the start.</summary>
    public int StaticRedraws { get; private set; }

    /// <summary>Draws the map at <paramref name="size"/> texels and hands the lit shader the light's transform.</summary>
    /// <param name="movingBatches">Moving casters already merged for this frame, drawn with <paramref name="moving"/>.</param>
    /// <param name="views">The views the map is drawn for; a moving caster whose shadow reaches none of them is left out. Null draws them all.</param>
    public void Render(
        DirectionalLight sun, Camera main, int size, StaticGeometry statics, List<RendererRecord> moving, List<GpuBatch>? movingBatches,
        List<Frustum>? views, ref RenderStats stats)
    {
        if (size != shadowSize)
        {
            CreateTargets(size);
        }

        float extent = MathF.Max(sun.ShadowDistance, 1f);
        Vector3 direction = LitShader.SunDirection(sun);
        Vector3 up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(direction, up));
        Vector3 lightUpAxis = Vector3.Cross(right, direction);
        float texel = extent / size;
        bool anyStatic = statics.Lit.Count > 0;

        // Depths are measured from one plane across the sun's direction for both maps, so a copy between them
        // keeps its meaning; the static level's centre lies on it.
        Vector3 staticCentre = anyStatic ? (statics.BoundsMin + statics.BoundsMax) * 0.5f : Vector3.Zero;
        float depthOrigin = Vector3.Dot(staticCentre, direction);

        // A level that fits the shadow area is covered whole, so its shadows never move; a bigger one gets the
        // area around the camera's focus. The centre snaps to whole texels so shadow edges hold still while the
        // camera glides, and so the frame's texels line up with the static map's.
        Vector3 centre = Fits(statics, right, lightUpAxis, extent) ? staticCentre : Handedness.ToRaylib(FocusPoint(main, extent));
        int cx = (int)MathF.Floor(Vector3.Dot(centre, right) / texel);
        int cy = (int)MathF.Floor(Vector3.Dot(centre, lightUpAxis) / texel);
        var frame = new TexelWindow(cx - (size / 2), cy - (size / 2), size, size);
        centre = OnGrid(frame, texel, right, lightUpAxis, direction, depthOrigin);
        lightCentre = centre;
        lightRight = right;
        lightUp = lightUpAxis;
        lightHalfSize = extent * 0.5f;
        var lightCamera = new Camera3D(centre - (direction * LightBackDistance), centre, lightUpAxis, extent, CameraProjection.Orthographic);

        if (anyStatic)
        {
            TexelWindow wanted = StaticWindowFor(statics, frame, texel, right, lightUpAxis);
            var key = new ShadowKey(wanted, direction, texel, statics.Generation);
            if (key != staticShadowKey)
            {
                staticShadowKey = key;
                staticWindow = wanted;
                DrawStaticCasters(statics.Casters, texel, right, lightUpAxis, direction, depthOrigin, ref stats);
            }
        }

        Rl.BeginTextureMode(shadowTarget);
        Rlgl.ClearScreenBuffers();
        if (anyStatic && frame.Overlap(staticWindow, out TexelWindow common))
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, staticShadowTarget.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, shadowTarget.Id);
            int sx = common.X - staticWindow.X, sy = common.Y - staticWindow.Y;
            int dx = common.X - frame.X, dy = common.Y - frame.Y;
            NativeRlgl.BlitFramebuffer(sx, sy, sx + common.Width, sy + common.Height, dx, dy, dx + common.Width, dy + common.Height, GlDepthBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, shadowTarget.Id);
        }

        BeginLightView(lightCamera);
        Matrix4x4 lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        DrawMovingCasters(moving, views, direction, anyStatic ? statics.BoundsMin.Y : 0f, ref stats);
        if (movingBatches != null)
        {
            DrawBatches(movingBatches, ref stats);
        }

        EndLightView();
        Rl.EndTextureMode();

        shading.SetShadowMap(lightViewProjection, size);
    }

    /// <summary>Binds this frame's map for the lit shader; <see cref="Unbind"/> after the view.</summary>
    public void Bind()
    {
        Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
        Rlgl.EnableTexture(shadowTarget.Depth.Id);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void Unbind()
    {
        Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void Unload()
    {
        movingCasters.Unload();

        // Unloading a framebuffer also deletes its depth texture.
        if (shadowTarget.Id != 0)
        {
            Rlgl.UnloadFramebuffer(shadowTarget.Id);
        }

        if (staticShadowTarget.Id != 0)
        {
            Rlgl.UnloadFramebuffer(staticShadowTarget.Id);
        }

        shadowTarget = default;
        staticShadowTarget = default;
        staticShadowKey = default;
        shadowSize = 0;
    }

    private void DrawStaticCasters(List<GpuBatch> casters, float texel, Vector3 right, Vector3 up, Vector3 direction, float depthOrigin, ref RenderStats stats)
    {
        if (staticShadowTarget.Id == 0 || staticShadowTarget.Depth.Width != staticWindow.Width || staticShadowTarget.Depth.Height != staticWindow.Height)
        {
            if (staticShadowTarget.Id != 0)
            {
                Rlgl.UnloadFramebuffer(staticShadowTarget.Id);
            }

            staticShadowTarget = CreateDepthTarget(staticWindow.Width, staticWindow.Height);
        }

        StaticRedraws++;
        Vector3 centre = OnGrid(staticWindow, texel, right, up, direction, depthOrigin);
        var camera = new Camera3D(centre - (direction * LightBackDistance), centre, up, staticWindow.Height * texel, CameraProjection.Orthographic);

        // Casters are culled against the whole static map while it is drawn.
        Vector3 frameCentre = lightCentre;
        float frameHalf = lightHalfSize;
        lightCentre = centre;
        lightHalfSize = MathF.Max(staticWindow.Width, staticWindow.Height) * texel * 0.5f;
        Rl.BeginTextureMode(staticShadowTarget);
        Rl.ClearBackground(RColor.White);
        BeginLightView(camera);
        DrawBatches(casters, ref stats);
        EndLightView();
        Rl.EndTextureMode();
        lightCentre = frameCentre;
        lightHalfSize = frameHalf;
    }

    /// <summary>The static map's texels: the static level's light-space bounds, or, for a level too big for one map, a part of it around the frame.</summary>
    private TexelWindow StaticWindowFor(StaticGeometry statics, TexelWindow frame, float texel, Vector3 right, Vector3 up)
    {
        LightBounds(statics, right, up, out float minR, out float maxR, out float minU, out float maxU);
        var whole = TexelWindow.FromRange(
            (int)MathF.Floor(minR / texel) - StaticMarginTexels,
            (int)MathF.Ceiling(maxR / texel) + StaticMarginTexels,
            (int)MathF.Floor(minU / texel) - StaticMarginTexels,
            (int)MathF.Ceiling(maxU / texel) + StaticMarginTexels);
        if (whole.Width <= MaxStaticTexels && whole.Height <= MaxStaticTexels)
        {
            return whole;
        }

        // Keep the part drawn last while the frame stays inside it, so it is drawn again only now and then.
        if (staticWindow.Width > 0 && staticWindow.Contains(frame) && staticShadowKey.Window.Equals(staticWindow))
        {
            return staticWindow;
        }

        int width = Math.Min(whole.Width, MaxStaticTexels);
        int height = Math.Min(whole.Height, MaxStaticTexels);
        int x = Math.Clamp(frame.X + (frame.Width / 2) - (width / 2), whole.X, whole.X + whole.Width - width);
        int y = Math.Clamp(frame.Y + (frame.Height / 2) - (height / 2), whole.Y, whole.Y + whole.Height - height);
        return new TexelWindow(x, y, width, height);
    }

    /// <summary>The point a window of texels is centred on, on the plane depths are measured from.</summary>
    private static Vector3 OnGrid(TexelWindow window, float texel, Vector3 right, Vector3 up, Vector3 direction, float depthOrigin)
        => (right * ((window.X + (window.Width * 0.5f)) * texel)) + (up * ((window.Y + (window.Height * 0.5f)) * texel)) + (direction * depthOrigin);

    private void DrawBatches(List<GpuBatch> casters, ref RenderStats stats)
    {
        Material depth = shading.Depth;
        for (int i = 0; i < casters.Count; i++)
        {
            GpuBatch batch = casters[i];
            if (InLightArea(batch.Mesh.Centre, batch.Mesh.BoundingRadius))
            {
                Rl.DrawMesh(batch.Mesh.Mesh, depth, Matrix4x4.Identity);
                stats.ShadowDrawCalls++;
                stats.ShadowVertices += batch.Mesh.VertexCount;
            }
        }
    }

    private void DrawMovingCasters(List<RendererRecord> records, List<Frustum>? views, Vector3 direction, float groundY, ref RenderStats stats)
    {
        Material depth = shading.Depth;
        movingCasters.Begin();
        for (int i = 0; i < records.Count; i++)
        {
            RendererRecord record = records[i];
            MeshRenderer renderer = record.Renderer;
            if (!renderer.CastShadows || renderer.Color.A < 0.5f)
            {
                continue;
            }

            Matrix4x4 m = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            float radius = record.Radius * Handedness.MaxScale(m);
            if (!InLightArea(m.Translation, radius) || !ShadowReachesAView(m.Translation, radius, views, direction, groundY))
            {
                continue;
            }

            if (record.Mesh is { } mesh)
            {
                movingCasters.Append(mesh.Data, m, 0u);
                continue;
            }

            record.Draw(m, depth, shadowPass: true);
            stats.ShadowDrawCalls++;
            stats.ShadowVertices += record.VertexCount;
        }

        stats.ShadowVertices += movingCasters.VertexCount;
        stats.ShadowDrawCalls += movingCasters.Draw(depth);
    }

    /// <summary>
    /// Whether the shadow of a sphere can fall in one of the views: the sphere swept along the sunlight down to
    /// the lowest static geometry, taken as one bigger sphere, meets a view's frustum.
    /// </summary>
    private static bool ShadowReachesAView(Vector3 centre, float radius, List<Frustum>? views, Vector3 direction, float groundY)
    {
        if (views == null || views.Count == 0 || direction.Y > -0.1f)
        {
            return true;
        }

        float reach = MathF.Max(0f, centre.Y + radius - groundY) / -direction.Y;
        Vector3 middle = centre + (direction * (reach * 0.5f));
        float swept = radius + (reach * 0.5f);
        for (int i = 0; i < views.Count; i++)
        {
            if (views[i].Intersects(middle, swept))
            {
                return true;
            }
        }

        return false;
    }

    private static void BeginLightView(Camera3D lightCamera)
    {
        Rlgl.SetClipPlanes(1.0, LightBackDistance * 2.0);
        Rl.BeginMode3D(lightCamera);

        // Drawing back faces into the map keeps lit faces free of acne without a large bias.
        Rlgl.SetCullFace(0);
    }

    private static void EndLightView()
    {
        Rlgl.SetCullFace(1);
        Rl.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    private static bool Fits(StaticGeometry statics, Vector3 right, Vector3 up, float extent)
    {
        if (statics.Lit.Count == 0)
        {
            return false;
        }

        LightBounds(statics, right, up, out float minR, out float maxR, out float minU, out float maxU);

        // Leave a couple of texels' margin for the snapping.
        float room = extent * 0.98f;
        return maxR - minR <= room && maxU - minU <= room;
    }

    private static void LightBounds(StaticGeometry statics, Vector3 right, Vector3 up, out float minR, out float maxR, out float minU, out float maxU)
    {
        Vector3 min = statics.BoundsMin, max = statics.BoundsMax;
        minR = minU = float.MaxValue;
        maxR = maxU = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? min.X : max.X,
                (corner & 2) == 0 ? min.Y : max.Y,
                (corner & 4) == 0 ? min.Z : max.Z);
            float r = Vector3.Dot(p, right);
            float u = Vector3.Dot(p, up);
            minR = MathF.Min(minR, r);
            maxR = MathF.Max(maxR, r);
            minU = MathF.Min(minU, u);
            maxU = MathF.Max(maxU, u);
        }
    }

    /// <summary>Where the camera looks at the ground (y = 0), or a point ahead of it when it looks up.</summary>
    private static Vector3 FocusPoint(Camera camera, float extent)
    {
        Vector3 position = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        if (forward.Y < -0.05f)
        {
            float t = MathF.Min(-position.Y / forward.Y, camera.Far);
            if (t > 0f)
            {
                return position + (forward * t);
            }
        }

        return position + (forward * (extent * 0.5f));
    }

    private bool InLightArea(Vector3 centre, float radius)
    {
        Vector3 d = centre - lightCentre;
        float reach = lightHalfSize + radius;
        return MathF.Abs(Vector3.Dot(d, lightRight)) <= reach && MathF.Abs(Vector3.Dot(d, lightUp)) <= reach;
    }

    private void CreateTargets(int size)
    {
        Unload();
        shadowTarget = CreateDepthTarget(size, size);
        staticShadowKey = default;
        staticWindow = default;
        shadowSize = size;
    }

    private static RenderTexture2D CreateDepthTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("The shadow map framebuffer is incomplete; shadows may be missing");
        }

        // BeginTextureMode takes its viewport (and an orthographic camera its aspect) from these sizes.
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = width, Height = height, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
    }

    /// <summary>A rectangle of texels on the sun's grid: column <see cref="X"/> along its right, row <see cref="Y"/> along its up.</summary>
    private readonly record struct TexelWindow(int X, int Y, int Width, int Height)
    {
        public static TexelWindow FromRange(int x0, int x1, int y0, int y1) => new(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));

        public bool Contains(TexelWindow other)
            => other.X >= X && other.Y >= Y && other.X + other.Width <= X + Width && other.Y + other.Height <= Y + Height;

        public bool Overlap(TexelWindow other, out TexelWindow common)
        {
            int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
            int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
            common = new TexelWindow(x0, y0, x1 - x0, y1 - y0);
            return x1 > x0 && y1 > y0;
        }
    }

    private readonly record struct ShadowKey(TexelWindow Window, Vector3 Direction, float Texel, int StaticGeneration);
}
