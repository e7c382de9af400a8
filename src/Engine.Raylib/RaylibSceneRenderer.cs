using System.Numerics;
using System.Text;
using Engine.Logging;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Raylib_cs;
using Camera = Engine.Rendering.Camera;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;
using RenderTexture = Engine.Rendering.RenderTexture;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>What the last frame cost, for probes and overlays.</summary>
public struct RenderStats
{
    public int DrawCalls;
    public int Vertices;
    public int ShadowDrawCalls;
    public int ShadowVertices;
    public int Culled;
    public int StaticBatches;
    public int StaticRebuilds;
}

/// <summary>
/// Draws the enabled <see cref="MeshRenderer"/>s of a runtime with one lit shader: a directional sun with
/// a shadow map (only shadow casters are drawn into it), a sky/ground ambient and blob shadows. Static
/// renderers are merged into a few vertex-coloured meshes, rebuilt when the static set or one of its
/// members changes. A steady frame allocates nothing. The world's left-handed space becomes raylib's
/// right-handed one here and nowhere else (see <see cref="Handedness"/>).
/// </summary>
public sealed unsafe class RaylibSceneRenderer : ISceneRenderer
{
    private const float LightBackDistance = 50f;
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlDepthBufferBit = 0x100;

    private static readonly Matrix4x4 modelBasis = Matrix4x4.CreateScale(-1f, 1f, -1f);

    private readonly Dictionary<MeshKey, GpuMesh> meshCache = [];
    private readonly Dictionary<string, ModelEntry?> modelCache = new(StringComparer.Ordinal);
    private readonly Dictionary<MeshRenderer, RendererRecord> recordsByRenderer = [];
    private readonly List<RendererRecord> dynamicRecords = [];
    private readonly List<RendererRecord> staticRecords = [];
    private readonly List<RendererRecord> previousStatic = [];
    private readonly List<GpuBatch> litBatches = [];
    private readonly List<GpuBatch> casterBatches = [];
    private readonly Dictionary<WorldLabel, LabelRecord> labelsByComponent = [];
    private readonly List<LabelRecord> labelRecords = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> previewTargets = [];
    private readonly SceneLighting defaultLighting = new();
    private readonly string? contentDirectory;

    private RenderWorld? world;
    private int syncedVersion = -1;
    private int recordStamp;
    private bool staticDirty;
    private bool initialized;
    private bool disposed;
    private bool warnedNoCamera;

    private Material litMaterial;
    private Material depthMaterial;
    private Shader litShader;
    private int locToLight, locSunColor, locSkyAmbient, locGroundAmbient, locViewPos, locRimStrength;
    private int locShadowStrength, locReceiveShadows, locShadowTexel, locLightVP, locShadowMap;
    private float currentReceive = -1f;

    private RenderTexture2D shadowTarget;
    private RenderTexture2D staticShadowTarget;
    private ShadowKey staticShadowKey;
    private int staticGeneration;
    private Vector3 staticBoundsMin, staticBoundsMax;
    private int shadowSize;
    private bool shadowsThisFrame;
    private Matrix4x4 lightViewProjection;
    private Vector3 lightCentre, lightRight, lightUp;
    private float lightHalfSize;

    private Texture2D blobTexture;
    private Font font;
    private bool ownsFont;
    private float fontSpacing;

    private Frustum frustum;
    private RenderStats stats;

    /// <param name="settings">Shadow quality and blob shadows; read every frame.</param>
    /// <param name="contentDirectory">The runtime's content folder, for model files and the labels' font; none when null.</param>
    public RaylibSceneRenderer(RenderSettings? settings = null, string? contentDirectory = null)
    {
        Settings = settings ?? new RenderSettings();
        this.contentDirectory = contentDirectory;
    }

    public RenderSettings Settings { get; }

    public RenderStats LastFrame => stats;

    /// <summary>Drawn in the main view's 3D pass after the scene, with depth: world-space canvases.</summary>
    public Action<EngineRuntime>? DrawInWorld { get; set; }

    public void Render(EngineRuntime runtime, int width, int height)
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
        Sync(renderWorld);
        stats.StaticBatches = litBatches.Count;

        Camera? main = renderWorld.MainCamera;
        SetLightUniforms(renderWorld);
        shadowsThisFrame = false;
        DirectionalLight? sun = renderWorld.Sun;
        if (Settings.Shadows != ShadowQuality.Off && sun != null && sun.ShadowStrength > 0f && main != null)
        {
            RenderShadowMap(sun, main);
            shadowsThisFrame = true;
        }

        List<Camera> cameras = renderWorld.CameraList;
        for (int i = 0; i < cameras.Count; i++)
        {
            RenderTexture? target = cameras[i].TargetTexture;
            if (target != null && target.Width > 0 && target.Height > 0)
            {
                RenderTexture2D rt = PreviewTarget(target);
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
        foreach (GpuMesh mesh in meshCache.Values)
        {
            mesh.Unload();
        }

        meshCache.Clear();
        foreach (ModelEntry? entry in modelCache.Values)
        {
            entry?.Unload();
        }

        modelCache.Clear();
        foreach (RenderTexture2D rt in previewTargets.Values)
        {
            Rl.UnloadRenderTexture(rt);
        }

        previewTargets.Clear();
        UnloadShadowTarget();
        Rl.UnloadTexture(blobTexture);
        if (ownsFont)
        {
            Rl.UnloadFont(font);
        }

        // Unloading a material also unloads its (non-default) shader.
        Rl.UnloadMaterial(litMaterial);
        Rl.UnloadMaterial(depthMaterial);
    }

    private void Initialize()
    {
        initialized = true;
        litShader = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Shader depthShader = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Rl.IsShaderValid(litShader) || !Rl.IsShaderValid(depthShader))
        {
            throw new InvalidOperationException("The scene shaders failed to compile; see the log above");
        }

        litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        depthMaterial = Rl.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        locToLight = Rl.GetShaderLocation(litShader, "toLight");
        locSunColor = Rl.GetShaderLocation(litShader, "sunColor");
        locSkyAmbient = Rl.GetShaderLocation(litShader, "skyAmbient");
        locGroundAmbient = Rl.GetShaderLocation(litShader, "groundAmbient");
        locViewPos = Rl.GetShaderLocation(litShader, "viewPos");
        locRimStrength = Rl.GetShaderLocation(litShader, "rimStrength");
        locShadowStrength = Rl.GetShaderLocation(litShader, "shadowStrength");
        locReceiveShadows = Rl.GetShaderLocation(litShader, "receiveShadows");
        locShadowTexel = Rl.GetShaderLocation(litShader, "shadowTexel");
        locLightVP = Rl.GetShaderLocation(litShader, "lightVP");
        locShadowMap = Rl.GetShaderLocation(litShader, "shadowMap");
        Rl.SetShaderValue(litShader, locShadowMap, Shaders.ShadowMapSlot, ShaderUniformDataType.Int);

        blobTexture = MakeBlobTexture(64);
        LoadFont();
    }

    private void ForgetWorld()
    {
        foreach (GpuBatch batch in litBatches)
        {
            batch.Mesh.Unload();
        }

        foreach (GpuBatch batch in casterBatches)
        {
            batch.Mesh.Unload();
        }

        litBatches.Clear();
        casterBatches.Clear();
        staticGeneration++;
        recordsByRenderer.Clear();
        dynamicRecords.Clear();
        staticRecords.Clear();
        previousStatic.Clear();
        labelsByComponent.Clear();
        labelRecords.Clear();
        syncedVersion = -1;
        world = null;
    }

    // ---- keeping the caches in step with the scene ----

    private void Sync(RenderWorld renderWorld)
    {
        if (renderWorld.Version != syncedVersion)
        {
            RebuildRecords(renderWorld);
        }

        bool repartition = false;
        for (int i = 0; i < dynamicRecords.Count; i++)
        {
            RendererRecord record = dynamicRecords[i];
            if (record.Version != record.Renderer.Version)
            {
                if (IsMergeable(record.Renderer))
                {
                    repartition = true;
                }
                else
                {
                    Resolve(record);
                }
            }
        }

        for (int i = 0; i < staticRecords.Count; i++)
        {
            RendererRecord record = staticRecords[i];
            MeshRenderer renderer = record.Renderer;
            if (record.Version != renderer.Version || record.TransformVersion != renderer.Transform.Version)
            {
                if (!IsMergeable(renderer))
                {
                    repartition = true;
                }

                staticDirty = true;
            }
        }

        if (repartition)
        {
            RebuildRecords(renderWorld);
        }

        if (staticDirty)
        {
            RebuildStatic();
        }
    }

    private static bool IsMergeable(MeshRenderer renderer) => renderer.IsStatic && renderer.Model == null;

    private void RebuildRecords(RenderWorld renderWorld)
    {
        syncedVersion = renderWorld.Version;
        recordStamp++;
        previousStatic.Clear();
        previousStatic.AddRange(staticRecords);
        dynamicRecords.Clear();
        staticRecords.Clear();
        List<MeshRenderer> renderers = renderWorld.MeshRendererList;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer renderer = renderers[i];
            if (!recordsByRenderer.TryGetValue(renderer, out RendererRecord? record))
            {
                record = new RendererRecord(renderer);
                recordsByRenderer[renderer] = record;
            }

            record.Stamp = recordStamp;
            if (IsMergeable(renderer))
            {
                staticRecords.Add(record);
            }
            else
            {
                if (record.Version != renderer.Version || (record.Mesh == null && record.Model == null))
                {
                    Resolve(record);
                }

                dynamicRecords.Add(record);
            }
        }

        if (recordsByRenderer.Count != dynamicRecords.Count + staticRecords.Count)
        {
            List<MeshRenderer>? gone = null;
            foreach (KeyValuePair<MeshRenderer, RendererRecord> pair in recordsByRenderer)
            {
                if (pair.Value.Stamp != recordStamp)
                {
                    (gone ??= []).Add(pair.Key);
                }
            }

            if (gone != null)
            {
                foreach (MeshRenderer renderer in gone)
                {
                    recordsByRenderer.Remove(renderer);
                }
            }
        }

        if (!SameRecords(previousStatic, staticRecords))
        {
            staticDirty = true;
        }

        List<WorldLabel> labels = renderWorld.LabelList;
        labelRecords.Clear();
        for (int i = 0; i < labels.Count; i++)
        {
            if (!labelsByComponent.TryGetValue(labels[i], out LabelRecord? label))
            {
                label = new LabelRecord(labels[i]);
                labelsByComponent[labels[i]] = label;
            }

            labelRecords.Add(label);
        }

        if (labelsByComponent.Count > labelRecords.Count)
        {
            var keep = new HashSet<WorldLabel>(labels);
            foreach (WorldLabel stale in labelsByComponent.Keys.Where(l => !keep.Contains(l)).ToList())
            {
                labelsByComponent.Remove(stale);
            }
        }
    }

    private static bool SameRecords(List<RendererRecord> a, List<RendererRecord> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (!ReferenceEquals(a[i], b[i]))
            {
                return false;
            }
        }

        return true;
    }

    private void Resolve(RendererRecord record)
    {
        MeshRenderer renderer = record.Renderer;
        record.Version = renderer.Version;
        record.Model = renderer.Model != null ? LoadModel(renderer.Model) : null;
        record.Mesh = record.Model == null ? MeshFor(renderer.Shape, renderer.Size) : null;
        record.Radius = record.Model?.Radius ?? record.Mesh!.Radius;
    }

    private GpuMesh MeshFor(PrimitiveShape shape, Vector3 size)
    {
        var key = new MeshKey(shape, size);
        if (!meshCache.TryGetValue(key, out GpuMesh? mesh))
        {
            mesh = GpuMesh.Upload(PrimitiveMeshes.Build(shape, size));
            meshCache[key] = mesh;
        }

        return mesh;
    }

    private void RebuildStatic()
    {
        staticDirty = false;
        stats.StaticRebuilds++;
        foreach (GpuBatch batch in litBatches)
        {
            batch.Mesh.Unload();
        }

        foreach (GpuBatch batch in casterBatches)
        {
            batch.Mesh.Unload();
        }

        litBatches.Clear();
        casterBatches.Clear();
        var renderers = new List<MeshRenderer>(staticRecords.Count);
        foreach (RendererRecord record in staticRecords)
        {
            record.Version = record.Renderer.Version;
            record.TransformVersion = record.Renderer.Transform.Version;
            renderers.Add(record.Renderer);
        }

        List<StaticPart> parts = StaticBatcher.PartsFor(renderers);
        foreach (StaticBatch batch in StaticBatcher.Build(parts))
        {
            var gpu = new GpuBatch(batch.Key, GpuMesh.Upload(batch.Mesh));
            (batch.Key.Caster ? casterBatches : litBatches).Add(gpu);
        }

        staticGeneration++;
        staticBoundsMin = new Vector3(float.MaxValue);
        staticBoundsMax = new Vector3(float.MinValue);
        foreach (GpuBatch batch in litBatches)
        {
            staticBoundsMin = Vector3.Min(staticBoundsMin, batch.Mesh.BoundsMin);
            staticBoundsMax = Vector3.Max(staticBoundsMax, batch.Mesh.BoundsMax);
        }
    }

    // ---- lighting and shadows ----

    private void SetLightUniforms(RenderWorld renderWorld)
    {
        DirectionalLight? sun = renderWorld.Sun;
        SceneLighting lighting = renderWorld.Lighting ?? defaultLighting;
        Vector3 toLight = -LightDirection(sun);
        EColor sunColor = sun?.Color ?? new EColor(1f, 0.96f, 0.88f);
        float intensity = sun?.Intensity ?? 1f;
        SetVec3(locToLight, toLight);
        SetVec3(locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B) * intensity);
        SetVec3(locSkyAmbient, new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B));
        SetVec3(locGroundAmbient, new Vector3(lighting.AmbientGroundColor.R, lighting.AmbientGroundColor.G, lighting.AmbientGroundColor.B));
        Rl.SetShaderValue(litShader, locRimStrength, lighting.RimStrength, ShaderUniformDataType.Float);
        Rl.SetShaderValue(litShader, locShadowStrength, Math.Clamp(sun?.ShadowStrength ?? 0f, 0f, 1f), ShaderUniformDataType.Float);
    }

    /// <summary>Direction the sunlight travels, in the renderer's space.</summary>
    private static Vector3 LightDirection(DirectionalLight? sun)
    {
        Vector3 forward = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        return Vector3.Normalize(Handedness.ToRaylib(forward));
    }

    private void RenderShadowMap(DirectionalLight sun, Camera main)
    {
        int size = (int)Settings.Shadows;
        if (size != shadowSize)
        {
            CreateShadowTargets(size);
        }

        float extent = MathF.Max(sun.ShadowDistance, 1f);
        Vector3 direction = LightDirection(sun);
        Vector3 up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(direction, up));
        Vector3 lightUpAxis = Vector3.Cross(right, direction);

        // A level that fits the shadow area is covered whole, so its static shadows never move; a bigger
        // one gets the area around the camera's focus.
        Vector3 centre = StaticGeometryFits(right, lightUpAxis, extent)
            ? (staticBoundsMin + staticBoundsMax) * 0.5f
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

        // Static casters are drawn into their own depth map only when the area, the sun or the static
        // set change; every frame starts from a copy of it and adds the moving casters.
        var key = new ShadowKey(centre, direction, extent, size, staticGeneration);
        if (key != staticShadowKey)
        {
            staticShadowKey = key;
            Rl.BeginTextureMode(staticShadowTarget);
            Rl.ClearBackground(RColor.White);
            BeginLightView(lightCamera);
            for (int i = 0; i < casterBatches.Count; i++)
            {
                GpuBatch batch = casterBatches[i];
                if (InLightArea(batch.Mesh.Centre, batch.Mesh.BoundingRadius))
                {
                    Rl.DrawMesh(batch.Mesh.Mesh, depthMaterial, Matrix4x4.Identity);
                    stats.ShadowDrawCalls++;
                    stats.ShadowVertices += batch.Mesh.VertexCount;
                }
            }

            EndLightView();
            Rl.EndTextureMode();
        }

        Rl.BeginTextureMode(shadowTarget);
        Rlgl.BindFramebuffer(GlReadFramebuffer, staticShadowTarget.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, shadowTarget.Id);
        NativeRlgl.BlitFramebuffer(0, 0, size, size, 0, 0, size, size, GlDepthBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, shadowTarget.Id);
        BeginLightView(lightCamera);
        lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (int i = 0; i < dynamicRecords.Count; i++)
        {
            RendererRecord record = dynamicRecords[i];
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

            DrawRecord(record, m, depthMaterial, shadowPass: true);
            stats.ShadowDrawCalls++;
            stats.ShadowVertices += record.VertexCount;
        }

        EndLightView();
        Rl.EndTextureMode();

        Rl.SetShaderValueMatrix(litShader, locLightVP, lightViewProjection);
        Rl.SetShaderValue(litShader, locShadowTexel, 1f / size, ShaderUniformDataType.Float);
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

    private bool StaticGeometryFits(Vector3 right, Vector3 up, float extent)
    {
        if (litBatches.Count == 0)
        {
            return false;
        }

        float minR = float.MaxValue, maxR = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = new Vector3(
                (corner & 1) == 0 ? staticBoundsMin.X : staticBoundsMax.X,
                (corner & 2) == 0 ? staticBoundsMin.Y : staticBoundsMax.Y,
                (corner & 4) == 0 ? staticBoundsMin.Z : staticBoundsMax.Z);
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

    private void CreateShadowTargets(int size)
    {
        UnloadShadowTarget();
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

    private void UnloadShadowTarget()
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

    // ---- the lit view ----

    private void RenderView(Camera camera, int width, int height, EngineRuntime? overlayRuntime = null)
    {
        Vector3 position = camera.Transform.Position;
        Vector3 eye = Handedness.ToRaylib(position);
        Vector3 target = Handedness.ToRaylib(position + camera.Transform.Forward);
        Vector3 up = Handedness.ToRaylib(camera.Transform.Up);
        float near = MathF.Max(camera.Near, 0.01f);
        float far = MathF.Max(camera.Far, near + 0.1f);
        float aspect = height > 0 ? (float)width / height : 1f;
        float fov = Math.Clamp(camera.FieldOfView, 1f, 170f);
        frustum = Frustum.FromViewProjection(
            Matrix4x4.CreateLookAt(eye, target, up) * Matrix4x4.CreatePerspectiveFieldOfView(fov * GameMath.Deg2Rad, aspect, near, far));

        Rlgl.SetClipPlanes(near, far);
        Rl.ClearBackground(ToRaylib(camera.ClearColor));
        Rl.BeginMode3D(new Camera3D(eye, target, up, fov, CameraProjection.Perspective));
        SetVec3(locViewPos, eye);
        bool shadows = shadowsThisFrame;
        if (shadows)
        {
            Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
            Rlgl.EnableTexture(shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }

        SetLitColor(EColor.White);
        for (int i = 0; i < litBatches.Count; i++)
        {
            GpuBatch batch = litBatches[i];
            if (!frustum.Intersects(batch.Mesh.Centre, batch.Mesh.BoundingRadius))
            {
                stats.Culled++;
                continue;
            }

            SetReceive(shadows && batch.Key.ReceiveShadows);
            Rl.DrawMesh(batch.Mesh.Mesh, litMaterial, Matrix4x4.Identity);
            stats.DrawCalls++;
            stats.Vertices += batch.Mesh.VertexCount;
        }

        bool anyTransparent = false;
        for (int i = 0; i < dynamicRecords.Count; i++)
        {
            RendererRecord record = dynamicRecords[i];
            if (record.Renderer.Color.A < 0.999f)
            {
                anyTransparent = true;
                continue;
            }

            DrawLit(record, shadows);
        }

        if (Settings.BlobShadows)
        {
            DrawBlobShadows();
        }

        if (anyTransparent)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < dynamicRecords.Count; i++)
            {
                RendererRecord record = dynamicRecords[i];
                if (record.Renderer.Color.A < 0.999f && record.Renderer.Color.A > 0.001f)
                {
                    DrawLit(record, shadows);
                }
            }

            Rlgl.EnableDepthMask();
        }

        DrawLabels();
        if (overlayRuntime != null)
        {
            DrawInWorld?.Invoke(overlayRuntime);
        }

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(Shaders.ShadowMapSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        Rl.EndMode3D();
        Rlgl.SetClipPlanes(Rlgl.CULL_DISTANCE_NEAR, Rlgl.CULL_DISTANCE_FAR);
    }

    private void DrawLit(RendererRecord record, bool shadows)
    {
        MeshRenderer renderer = record.Renderer;
        Matrix4x4 m = Handedness.ToRaylib(renderer.Transform.LocalToWorldMatrix);
        if (!frustum.Intersects(m.Translation, record.Radius * Handedness.MaxScale(m)))
        {
            stats.Culled++;
            return;
        }

        SetReceive(shadows && renderer.ReceiveShadows);
        SetLitColor(renderer.Color);
        DrawRecord(record, m, litMaterial, shadowPass: false);
        stats.DrawCalls++;
        stats.Vertices += record.VertexCount;
    }

    /// <summary>Draws one renderer's mesh or model with a material, turning culling round for mirrored objects.</summary>
    private void DrawRecord(RendererRecord record, in Matrix4x4 world, Material material, bool shadowPass)
    {
        // The shadow pass culls front faces, the lit pass back faces; a mirrored object swaps them.
        bool mirrored = Handedness.Determinant3(world) < 0f;
        if (mirrored)
        {
            Rlgl.SetCullFace(shadowPass ? 1 : 0);
        }

        if (record.Model is { } model)
        {
            Matrix4x4 placed = Handedness.ToRaylibLayout(modelBasis * world);
            model.Draw(placed, material, shadowPass ? null : record.Renderer.Color);
        }
        else if (record.Mesh != null)
        {
            Rl.DrawMesh(record.Mesh.Mesh, material, Handedness.ToRaylibLayout(world));
        }

        if (mirrored)
        {
            Rlgl.SetCullFace(shadowPass ? 0 : 1);
        }
    }

    private void DrawBlobShadows()
    {
        List<BlobShadow> blobs = world!.BlobShadowList;
        if (blobs.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blobTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < blobs.Count; i++)
        {
            BlobShadow blob = blobs[i];
            Vector3 at = blob.Transform.Position;
            float radius = blob.Radius;
            float opacity = blob.Opacity;
            if (blob.Attached)
            {
                at += blob.Offset;
            }
            else
            {
                float height = MathF.Max(at.Y - blob.GroundHeight, 0f);
                float fade = blob.FadeHeight > 0f ? Math.Clamp(1f - (height / blob.FadeHeight), 0f, 1f) : 1f;
                opacity *= fade;
                radius *= 0.6f + (0.4f * fade);
                at.Y = blob.GroundHeight;
            }

            if (opacity <= 0.003f || radius <= 0f)
            {
                continue;
            }

            Vector3 c = Handedness.ToRaylib(at);
            c.Y += 0.012f;
            if (!frustum.Intersects(c, radius))
            {
                continue;
            }

            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(opacity * 255f), 0, 255));
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(c.X - radius, c.Y, c.Z - radius);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(c.X - radius, c.Y, c.Z + radius);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(c.X + radius, c.Y, c.Z + radius);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(c.X + radius, c.Y, c.Z - radius);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawLabels()
    {
        if (labelRecords.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        float baseSize = font.BaseSize;
        for (int i = 0; i < labelRecords.Count; i++)
        {
            LabelRecord label = labelRecords[i];
            WorldLabel component = label.Label;
            if (label.Version != component.Version)
            {
                label.Encode(font, baseSize, fontSpacing);
            }

            if (label.Length == 0 || component.FontSize <= 0f || component.Color.A <= 0.001f)
            {
                continue;
            }

            Matrix4x4 world = Handedness.ToRaylib(component.Transform.LocalToWorldMatrix);
            float scale = component.FontSize / baseSize;
            if (!frustum.Intersects(world.Translation, label.Size.X * 0.5f * scale * Handedness.MaxScale(world)))
            {
                continue;
            }

            // Text is laid out in pixels with y down; flip y so it reads upright on the label's x/y plane,
            // and flatten z, where rlgl puts its own layering depth.
            Matrix4x4 textToWorld = Matrix4x4.CreateScale(scale, -scale, 0f) * world;
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf((float*)&textToWorld);
            fixed (byte* text = label.Buffer)
            {
                Rl.DrawTextEx(font, (sbyte*)text, -label.Size * 0.5f, baseSize, fontSpacing, ToRaylib(component.Color));
            }

            Rlgl.PopMatrix();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // ---- small helpers ----

    private RenderTexture2D PreviewTarget(RenderTexture target)
    {
        if (previewTargets.TryGetValue(target, out RenderTexture2D rt)
            && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }

        if (rt.Id != 0)
        {
            Rl.UnloadRenderTexture(rt);
        }

        rt = Rl.LoadRenderTexture(target.Width, target.Height);
        previewTargets[target] = rt;
        return rt;
    }

    private void SetReceive(bool receive)
    {
        float value = receive ? 1f : 0f;
        if (value != currentReceive)
        {
            currentReceive = value;
            Rl.SetShaderValue(litShader, locReceiveShadows, value, ShaderUniformDataType.Float);
        }
    }

    private void SetLitColor(EColor color) => litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);

    private void SetVec3(int location, Vector3 value) => Rl.SetShaderValue(litShader, location, value, ShaderUniformDataType.Vec3);

    internal static RColor ToRaylib(EColor c) => new(EColor.ToByte(c.R), EColor.ToByte(c.G), EColor.ToByte(c.B), EColor.ToByte(c.A));

    private static Texture2D MakeBlobTexture(int size)
    {
        var image = new Image
        {
            Data = Rl.MemAlloc((uint)(size * size * 4)),
            Width = size,
            Height = size,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        byte* pixels = (byte*)image.Data;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = ((x + 0.5f) / size * 2f) - 1f;
                float dy = ((y + 0.5f) / size * 2f) - 1f;
                float r2 = (dx * dx) + (dy * dy);
                float a = r2 >= 1f ? 0f : MathF.Pow(1f - r2, 1.6f);
                byte* p = pixels + (((y * size) + x) * 4);
                p[0] = 255;
                p[1] = 255;
                p[2] = 255;
                p[3] = (byte)(a * 255f);
            }
        }

        Texture2D texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        Rl.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    private void LoadFont()
    {
        string? path = FindFontFile();
        if (path != null)
        {
            var codepoints = new List<int>();
            for (int c = 32; c < 127; c++)
            {
                codepoints.Add(c);
            }

            for (int c = 160; c < 384; c++)
            {
                codepoints.Add(c);
            }

            Font loaded = Rl.LoadFontEx(path, 64, [.. codepoints], codepoints.Count);
            if (Rl.IsFontValid(loaded) && loaded.Texture.Id != Rl.GetFontDefault().Texture.Id)
            {
                Rl.GenTextureMipmaps(&loaded.Texture);
                Rl.SetTextureFilter(loaded.Texture, TextureFilter.Trilinear);
                font = loaded;
                ownsFont = true;
                fontSpacing = 0f;
                return;
            }

            Log.Warning("Could not load the font {0}; world labels use the default font", path);
        }

        font = Rl.GetFontDefault();
        ownsFont = false;
        fontSpacing = font.BaseSize / 10f;
    }

    private string? FindFontFile() => LabelFontFile.Find(contentDirectory);

    private ModelEntry? LoadModel(string resourcePath)
    {
        if (modelCache.TryGetValue(resourcePath, out ModelEntry? cached))
        {
            return cached;
        }

        ModelEntry? entry = null;
        string? file = ResolveModelFile(resourcePath);
        if (file == null)
        {
            Log.Warning("Model {0} was not found under {1}; drawing its shape instead", resourcePath, contentDirectory ?? "(no content folder)");
        }
        else
        {
            Model model = Rl.LoadModel(file);
            if (model.MeshCount > 0)
            {
                entry = new ModelEntry(model, litShader);
            }
            else
            {
                Log.Warning("Model {0} has no meshes; drawing its shape instead", file);
                Rl.UnloadModel(model);
            }
        }

        modelCache[resourcePath] = entry;
        return entry;
    }

    private string? ResolveModelFile(string resourcePath)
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

    private readonly record struct MeshKey(PrimitiveShape Shape, Vector3 Size);

    private readonly record struct ShadowKey(Vector3 Centre, Vector3 Direction, float Extent, int Size, int StaticGeneration);

    private sealed record GpuBatch(BatchKey Key, GpuMesh Mesh);

    private sealed class RendererRecord(MeshRenderer renderer)
    {
        public MeshRenderer Renderer { get; } = renderer;

        public int Version { get; set; } = -1;

        public int TransformVersion { get; set; } = -1;

        public int Stamp { get; set; }

        public GpuMesh? Mesh { get; set; }

        public ModelEntry? Model { get; set; }

        public float Radius { get; set; }

        public int VertexCount => Mesh?.VertexCount ?? Model?.VertexCount ?? 0;
    }

    /// <summary>A label's text as a reused, zero-terminated UTF-8 buffer, measured once per change.</summary>
    private sealed class LabelRecord(WorldLabel label)
    {
        public WorldLabel Label { get; } = label;

        public int Version { get; private set; } = -1;

        public byte[] Buffer { get; private set; } = new byte[32];

        public int Length { get; private set; }

        public Vector2 Size { get; private set; }

        public void Encode(Font font, float fontSize, float spacing)
        {
            Version = Label.Version;
            string text = Label.Text;
            int count = Encoding.UTF8.GetByteCount(text);
            if (Buffer.Length < count + 1)
            {
                Buffer = new byte[count + 1 + 16];
            }

            Length = Encoding.UTF8.GetBytes(text, Buffer);
            Buffer[Length] = 0;
            fixed (byte* p = Buffer)
            {
                Size = Rl.MeasureTextEx(font, (sbyte*)p, fontSize, spacing);
            }
        }
    }

    /// <summary>A loaded model drawn with the scene's shader; its own colours are kept and tinted.</summary>
    private sealed class ModelEntry
    {
        private readonly RColor[] baseColors;
        private Model model;

        public ModelEntry(Model model, Shader shader)
        {
            this.model = model;
            baseColors = new RColor[model.MaterialCount];
            for (int i = 0; i < model.MaterialCount; i++)
            {
                baseColors[i] = model.Materials[i].Maps[(int)MaterialMapIndex.Albedo].Color;
                model.Materials[i].Shader = shader;
            }

            BoundingBox box = Rl.GetModelBoundingBox(model);
            Radius = MathF.Max(box.Min.Length(), box.Max.Length());
            for (int i = 0; i < model.MeshCount; i++)
            {
                VertexCount += model.Meshes[i].VertexCount;
            }
        }

        public float Radius { get; }

        public int VertexCount { get; }

        public void Draw(in Matrix4x4 placed, Material overrideMaterial, EColor? tint)
        {
            Matrix4x4 transform = Raymath.MatrixMultiply(model.Transform, placed);
            for (int i = 0; i < model.MeshCount; i++)
            {
                int materialIndex = model.MeshMaterial[i];
                if (tint is { } t)
                {
                    Material material = model.Materials[materialIndex];
                    RColor b = baseColors[materialIndex];
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor(
                        (byte)(b.R * t.R), (byte)(b.G * t.G), (byte)(b.B * t.B), (byte)(b.A * t.A));
                    Rl.DrawMesh(model.Meshes[i], material, transform);
                }
                else
                {
                    Rl.DrawMesh(model.Meshes[i], overrideMaterial, transform);
                }
            }
        }

        public void Unload()
        {
            // Hand the materials back the default shader so unloading the model leaves ours alone.
            for (int i = 0; i < model.MaterialCount; i++)
            {
                model.Materials[i].Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            }

            Rl.UnloadModel(model);
            model = default;
        }
    }
}
