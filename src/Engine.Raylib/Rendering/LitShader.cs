/*
 * Compiles the lit and the depth-only shader, wraps each in a raylib material and feeds the lit
 * one its uniforms. Load must run before the setters and the materials are used, since it creates
 * the materials and looks up the uniform locations. Light, eye position and shadow map describe
 * the whole view, while SetReceive and SetColor change from draw to draw and must come before the
 * draw they concern. Both leave their value in place for later draws until it is set again.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using EColor = Engine.Color;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The scene's one lit shader (a directional sun, a sky/ground ambient, rim light and the shadow map) and
/// the depth-only material of the shadow pass, with the uniforms the passes set.
/// </summary>
internal sealed unsafe class LitShader
{
    private readonly SceneLighting defaultLighting = new();
    private Shader shader;
    private Material litMaterial;
    private Material depthMaterial;
    private int locToLight, locSunColor, locSkyAmbient, locGroundAmbient, locViewPos, locRimStrength;
    private int locShadowStrength, locReceiveShadows, locShadowTexel, locLightVP, locShadowMap;
    /// <summary>
    /// Starts at a value that is neither 0 nor 1, so the first SetReceive call is sent whichever
    /// way it goes.
    /// </summary>
    private float currentReceive = -1f;

    public Shader Shader => shader;

    public Material Lit => litMaterial;

    public Material Depth => depthMaterial;

    /// <summary>Direction the sunlight travels, in the renderer's space.</summary>
    public static Vector3 SunDirection(DirectionalLight? sun)
    {
        // Without a sun the light still slants downwards, along about (0.32, -0.81, 0.49) once
        // normalised and before the change of space.
        Vector3 forward = sun != null ? sun.Transform.Forward : Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f));
        return Vector3.Normalize(Handedness.ToRaylib(forward));
    }

    public void Load()
    {
        shader = Rl.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        Shader depthShader = Rl.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (!Rl.IsShaderValid(shader) || !Rl.IsShaderValid(depthShader))
        {
            throw new InvalidOperationException("The scene shaders failed to compile; see the log above");
        }

        litMaterial = Rl.LoadMaterialDefault();
        litMaterial.Shader = shader;
        depthMaterial = Rl.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;

        locToLight = Rl.GetShaderLocation(shader, "toLight");
        locSunColor = Rl.GetShaderLocation(shader, "sunColor");
        locSkyAmbient = Rl.GetShaderLocation(shader, "skyAmbient");
        locGroundAmbient = Rl.GetShaderLocation(shader, "groundAmbient");
        locViewPos = Rl.GetShaderLocation(shader, "viewPos");
        locRimStrength = Rl.GetShaderLocation(shader, "rimStrength");
        locShadowStrength = Rl.GetShaderLocation(shader, "shadowStrength");
        locReceiveShadows = Rl.GetShaderLocation(shader, "receiveShadows");
        locShadowTexel = Rl.GetShaderLocation(shader, "shadowTexel");
        locLightVP = Rl.GetShaderLocation(shader, "lightVP");
        locShadowMap = Rl.GetShaderLocation(shader, "shadowMap");
        // A sampler uniform holds a texture slot, not a texture id, so setting it once is enough
        // while the slot stays the same.
        Rl.SetShaderValue(shader, locShadowMap, Shaders.ShadowMapSlot, ShaderUniformDataType.Int);
    }

    public void SetLight(RenderWorld renderWorld)
    {
        DirectionalLight? sun = renderWorld.Sun;
        SceneLighting lighting = renderWorld.Lighting ?? defaultLighting;
        // Negated because SunDirection gives the way the light travels, while this uniform takes
        // the way back to the sun.
        Vector3 toLight = -SunDirection(sun);
        EColor sunColor = sun?.Color ?? new EColor(1f, 0.96f, 0.88f);
        float intensity = sun?.Intensity ?? 1f;
        SetVec3(locToLight, toLight);
        SetVec3(locSunColor, new Vector3(sunColor.R, sunColor.G, sunColor.B) * intensity);
        SetVec3(locSkyAmbient, new Vector3(lighting.AmbientColor.R, lighting.AmbientColor.G, lighting.AmbientColor.B));
        SetVec3(locGroundAmbient, new Vector3(lighting.AmbientGroundColor.R, lighting.AmbientGroundColor.G, lighting.AmbientGroundColor.B));
        Rl.SetShaderValue(shader, locRimStrength, lighting.RimStrength, ShaderUniformDataType.Float);
        // With no sun the strength is 0, so shadows go while the fallback colour and direction
        // still light the scene. A sun's own value is held to 0..1, so 1.5 is sent as 1.
        Rl.SetShaderValue(shader, locShadowStrength, Math.Clamp(sun?.ShadowStrength ?? 0f, 0f, 1f), ShaderUniformDataType.Float);
    }

    public void SetViewPosition(Vector3 eye) => SetVec3(locViewPos, eye);

    /// <summary>The light's view-projection and texel size of the shadow map drawn this frame.</summary>
    public void SetShadowMap(in Matrix4x4 lightViewProjection, int size)
    {
        Rl.SetShaderValueMatrix(shader, locLightVP, lightViewProjection);
        // One texel's width in texture coordinates: a map 2048 wide gives 1/2048, about 0.0005.
        Rl.SetShaderValue(shader, locShadowTexel, 1f / size, ShaderUniformDataType.Float);
    }

    public void SetReceive(bool receive)
    {
        // Most draws in a row share the setting, so the uniform is only sent when it changes.
        float value = receive ? 1f : 0f;
        if (value != currentReceive)
        {
            currentReceive = value;
            Rl.SetShaderValue(shader, locReceiveShadows, value, ShaderUniformDataType.Float);
        }
    }

    /// <summary>
    /// Maps is a pointer, so the colour also reaches copies of the material struct that callers
    /// took earlier from Lit.
    /// </summary>
    public void SetColor(EColor color) => litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibColor.From(color);

    public void Unload()
    {
        // Unloading a material also unloads its (non-default) shader.
        Rl.UnloadMaterial(litMaterial);
        Rl.UnloadMaterial(depthMaterial);
    }

    private void SetVec3(int location, Vector3 value) => Rl.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec3);
}
