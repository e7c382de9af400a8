using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The sun's shadow map. Static casters are drawn into a depth map of their own only when the area, the
/// sun or the static geometry change; every frame starts from a copy of it and adds the moving casters.
/// </summary>
internal sealed class ShadowPass(LitShader shading)
{
    private const float LightBackDistance = 50f;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    private RenderTexture2D shadowTarget;
    private RenderTexture2D staticShadowTarget;
    private ShadowKey staticShadowKey;
    private int shadowSize;
    private Vector3 lightCentre, lightRight, lightUp;
    private float lightHalfSize;

    /// <summary>Draws the map at <paramref name="size"/> texels and hands the lit shader the light's transform.</summary>
    public void Render(DirectionalLight sun, Camera main, int size, StaticGeometry statics, List<RendererRecord> moving, ref RenderStats stats)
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

        // A level that fits the shadow area is covered whole, so its static shadows never move; a bigger
        // one gets the area around the camera's focus.
        Vector3 centre = Fits(statics, right, lightUpAxis, extent)
            ? (statics.BoundsMin + statics.BoundsMax) * 0.5f
            : Handedness.ToRaylib(FocusPoint(main, extent));

        // Snap the centre to whole texels so shadow edges hold still while the camera glides.
        float texel = extent / size;
        float x = Vector3.Dot(centre, right);
        float y = Vector3.Dot(centre, lightUpAxis);
        centre += (right * ((MathF.Floor(x / texel) * texel) - x)) + (lightUpAxis * ((MathF.Floor(y / texel) * texel) - y));
        lightCentre = centre;
        lightRight = right;
        lightUp = lightUpAxis;
        lightHalfSize = extent * 0.5f;
        var lightCamera = new Camera3D(centre - (direction * LightBackDistance), centre, lightUpAxis, extent, CameraProjection.Orthographic);

        var key = new ShadowKey(centre, direction, extent, size, statics.Generation);
        if (key != staticShadowKey)
        {
            staticShadowKey = key;
            DrawStaticCasters(statics.Casters, lightCamera, ref stats);
        }

        Rl.BeginTextureMode(shadowTarget);
        Rlgl.BindFramebuffer(GlReadFramebuffer, staticShadowTarget.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, shadowTarget.Id);
        NativeRlgl.BlitFramebuffer(0, 0, size, size, 0, 0, size, size, GlDepthBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, shadowTarget.Id);
        BeginLightView(lightCamera);
        Matrix4x4 lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        DrawMovingCasters(moving, ref stats);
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

    private void DrawStaticCasters(List<GpuBatch> casters, Camera3D lightCamera, ref RenderStats stats)
    {
        Material depth = shading.Depth;
        Rl.BeginTextureMode(staticShadowTarget);
        Rl.ClearBackground(RColor.White);
        BeginLightView(lightCamera);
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

        EndLightView();
        Rl.EndTextureMode();
    }

    private void DrawMovingCasters(List<RendererRecord> records, ref RenderStats stats)
    {
        Material depth = shading.Depth;
        for (int i = 0; i < records.Count; i++)
        {
            RendererRecord record = records[i];
            MeshRenderer renderer = record.Renderer;
            if (!renderer.CastShadows || renderer.Color.A < 0.5f)
            {
                continue;
            }

            Matrix4x4 m = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
            if (!InLightArea(m.Translation, record.Radius * Handedness.MaxScale(m)))
            {
                continue;
            }

            record.Draw(m, depth, shadowPass: true);
            stats.ShadowDrawCalls++;
            stats.ShadowVertices += record.VertexCount;
        }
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

        Vector3 min = statics.BoundsMin, max = statics.BoundsMax;
        float minR = float.MaxValue, maxR = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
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

        // Leave a couple of texels' margin for the snapping.
        float room = extent * 0.98f;
        return maxR - minR <= room && maxU - minU <= room;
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
        shadowTarget = CreateDepthTarget(size);
        staticShadowTarget = CreateDepthTarget(size);
        staticShadowKey = default;
        shadowSize = size;
    }

    private static RenderTexture2D CreateDepthTarget(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Log.Warning("The shadow map framebuffer is incomplete; shadows may be missing");
        }

        // BeginTextureMode takes its viewport from these sizes.
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    private readonly record struct ShadowKey(Vector3 Centre, Vector3 Direction, float Extent, int Size, int StaticGeneration);
}
