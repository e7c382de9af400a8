namespace Engine.Raylib.Rendering;

/// <summary>GLSL 330 sources. Attribute and uniform names are raylib's, so DrawMesh fills the matrices.</summary>
internal static class Shaders
{
    public const int ShadowMapSlot = 8;

    // The software renderer pays per fragment, so everything but the shadow lookup is lit per vertex:
    // Lambert softened towards half-Lambert so shaded sides never go flat, a sky/ground ambient and a
    // faint rim. Low-poly faces are flat, so per-vertex light loses next to nothing.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform float rimStrength;
        out vec4 fragAlbedo;
        out vec3 fragAmbient;
        out vec2 fragSun;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float ndl = dot(n, toLight);
            float wrapped = ndl * 0.5 + 0.5;
            vec3 v = normalize(viewPos - world.xyz);
            float edge = 1.0 - max(dot(n, v), 0.0);
            fragAmbient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + skyAmbient * (edge * edge * edge * rimStrength);
            fragSun = vec2(mix(max(ndl, 0.0), wrapped * wrapped, 0.4), ndl);
            fragAlbedo = colDiffuse * vertexColor;
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // 3x3 PCF; faces turning away from the sun count as shadowed too, so the terminator and cast
    // shadows agree.
    public const string LitFragment = """
        #version 330
        in vec4 fragAlbedo;
        in vec3 fragAmbient;
        in vec2 fragSun;
        in vec4 fragLight;
        uniform sampler2D shadowMap;
        uniform vec3 sunColor;
        uniform float shadowStrength;
        uniform float receiveShadows;
        uniform float shadowTexel;
        out vec4 finalColor;
        void main()
        {
            float visible = smoothstep(-0.08, 0.12, fragSun.y);
            if (receiveShadows > 0.5)
            {
                vec3 p = fragLight.xyz * 0.5 + 0.5;
                if (p.x > 0.0 && p.x < 1.0 && p.y > 0.0 && p.y < 1.0 && p.z < 1.0)
                {
                    float z = p.z - 0.0004;
                    float lit = 0.0;
                    for (int x = -1; x <= 1; x++)
                    {
                        for (int y = -1; y <= 1; y++)
                        {
                            lit += step(z, texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r);
                        }
                    }
                    visible = min(visible, lit * (1.0 / 9.0));
                }
            }
            vec3 light = fragAmbient + sunColor * (fragSun.x * mix(1.0, visible, shadowStrength));
            finalColor = vec4(fragAlbedo.rgb * light, fragAlbedo.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
