/*
 * Builds the scene that the window tests render. Build places root objects in one scene and hangs
 * coloured primitives under them through Part, while Person assembles a figure from three of them.
 * Parts marked static can be merged once, and the rest are drawn as moving shapes. Tests find
 * objects by name, such as "Main Camera", "Sun", "Title", "Customer1" and "Walker", so a renamed
 * object breaks them.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Raylib.Tests;

/// <summary>
/// A small café for the renderer's tests, built from engine parts only: static floor, walls, counter, tables and
/// plants ("Plant0"…) for the merged meshes and the shadow map, standing people with blob shadows, a sign with a
/// label, and a person ("Walker") pacing the aisle so some of the frame moves.
/// </summary>
internal static class TestCafe
{
    private static readonly Color Wood = Hex("#8a5a3c");
    private static readonly Color DarkWood = Hex("#6b4530");
    private static readonly Color Wall = Hex("#f6e0c0");

    public static Scene Build(EngineRuntime runtime)
    {
        Scene scene = runtime.Scenes.CreateScene("Cafe");
        // Creates a top-level object in this scene; its children are made by Part, with positions
        // relative to it.
        SceneObject Root(string name, Vector3 position, Vector3 rotation = default)
        {
            SceneObject o = runtime.CreateObject(name, scene);
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = rotation;
            return o;
        }

        // High up and behind the room on the negative z side, pitched down by 50 degrees, so
        // whatever should face the viewer faces negative z.
        SceneObject eye = Root("Main Camera", new Vector3(0f, 14f, -11.5f), new Vector3(50f, 0f, 0f));
        Camera camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = Hex("#f3d9b1");

        SceneObject sun = Root("Sun", new Vector3(0f, 10f, 0f), new Vector3(50f, 60f, 0f));
        DirectionalLight light = sun.AddComponent<DirectionalLight>();
        light.Color = Hex("#fff1dc");
        light.Intensity = 0.78f;
        light.ShadowStrength = 0.62f;
        light.ShadowDistance = 26f;
        SceneLighting lighting = sun.AddComponent<SceneLighting>();
        lighting.AmbientColor = Hex("#8a8790");
        lighting.AmbientGroundColor = Hex("#7a6252");
        lighting.RimStrength = 0.25f;

        SceneObject room = Root("Room", Vector3.Zero);
        for (int i = 0; i < 12; i++)
        {
            // Twelve strips 1.5 wide, centred from -8.25 to 8.25, cover x from -9 to 9. Their tops
            // lie at y 0, where everything else stands. They cast no shadows but belong to the
            // static geometry.
            Part(runtime, room, new Vector3(-8.25f + (i * 1.5f), -0.1f, 0f), PrimitiveShape.Box, new Vector3(1.5f, 0.2f, 14f), Hex(i % 2 == 0 ? "#d9b48a" : "#c99e74"), isStatic: true, castShadows: false);
        }

        // The walls are 0.3 thick, so centres at 7.15 and 9.15 put their inner faces right at the
        // floor's edges, 7 and 9.
        Part(runtime, room, new Vector3(0f, 1.5f, 7.15f), PrimitiveShape.Box, new Vector3(18.6f, 3f, 0.3f), Wall, isStatic: true);
        Part(runtime, room, new Vector3(-9.15f, 1.5f, 0f), PrimitiveShape.Box, new Vector3(0.3f, 3f, 14f), Wall, isStatic: true);
        Part(runtime, room, new Vector3(9.15f, 1.5f, 0f), PrimitiveShape.Box, new Vector3(0.3f, 3f, 14f), Wall, isStatic: true);

        SceneObject counter = Root("Counter", new Vector3(-2.5f, 0f, 4.4f));
        Part(runtime, counter, new Vector3(0f, 0.5f, 0f), PrimitiveShape.Box, new Vector3(7f, 1f, 0.9f), Wood, isStatic: true);
        // The heights stack without gaps: the counter ends at 1, the top covers 1 to 1.08, and the
        // red box starts at 1.08.
        Part(runtime, counter, new Vector3(0f, 1.04f, 0f), PrimitiveShape.Box, new Vector3(7.2f, 0.08f, 1.05f), Hex("#efe4d2"), isStatic: true);
        Part(runtime, counter, new Vector3(-2.2f, 1.5f, 0.1f), PrimitiveShape.Box, new Vector3(1.2f, 0.84f, 0.6f), Hex("#d8533f"), isStatic: true);

        SceneObject sign = Root("Sign", new Vector3(-2.5f, 2.45f, 6.95f));
        Part(runtime, sign, Vector3.Zero, PrimitiveShape.Box, new Vector3(4.2f, 0.9f, 0.08f), Hex("#5b3a29"));
        SceneObject title = runtime.CreateObject("Title", sign.Transform);
        // The board is 0.08 deep, so its front is at -0.04; the label floats 0.02 before it,
        // towards the camera, and isn't hidden inside the board.
        title.Transform.LocalPosition = new Vector3(0f, 0f, -0.06f);
        WorldLabel label = title.AddComponent<WorldLabel>();
        label.Text = "Open all day";
        label.FontSize = 0.62f;
        label.Color = Hex("#fbe9c8");

        for (int i = 0; i < 6; i++)
        {
            // Three columns and two rows: the remainder picks x and the whole division picks z.
            // Table 4, for example, stands at x 0 and z -0.2.
            SceneObject table = Root("Table" + i, new Vector3(-5.5f + (i % 3 * 5.5f), 0f, -4.2f + (i / 3 * 4f)));
            Part(runtime, table, new Vector3(0f, 0.76f, 0f), PrimitiveShape.Cylinder, new Vector3(1.4f, 0.07f, 1.4f), Hex("#f1d7a8"), isStatic: true);
            Part(runtime, table, new Vector3(0f, 0.38f, 0f), PrimitiveShape.Cylinder, new Vector3(0.12f, 0.72f, 0.12f), DarkWood, isStatic: true);
            for (int c = 0; c < 4; c++)
            {
                // One seat offset turned by quarter turns about the vertical axis gives a seat on
                // each side of the table.
                Vector3 at = Vector3.Transform(new Vector3(0f, 0.46f, -1.05f), GameMath.Euler(0f, c * 90f, 0f));
                Part(runtime, table, at, PrimitiveShape.Box, new Vector3(0.52f, 0.07f, 0.5f), Hex((i + c) % 2 == 0 ? "#e0a458" : "#7fb7a4"), isStatic: true);
            }

            // The cup isn't static and is left out of the shadow map; a blob shadow stands in for
            // it, which is why Part returns its renderer.
            MeshRenderer cup = Part(runtime, table, new Vector3(0.3f, 0.9f, 0f), PrimitiveShape.Cylinder, new Vector3(0.18f, 0.2f, 0.18f), Hex("#fbf7f0"), castShadows: false);
            cup.SceneObject.AddComponent<BlobShadow>().Radius = 0.16f;
        }

        for (int i = 0; i < 4; i++)
        {
            // One plant per corner: even numbers go left and odd right, the first two at the back
            // wall and the others at the front.
            SceneObject plant = Root("Plant" + i, new Vector3(i % 2 == 0 ? -8.2f : 8.2f, 0f, i < 2 ? 6.2f : -6.2f));
            Part(runtime, plant, new Vector3(0f, 0.3f, 0f), PrimitiveShape.Cylinder, new Vector3(0.7f, 0.6f, 0.7f), Hex("#cf7649"), isStatic: true);
            Part(runtime, plant, new Vector3(0f, 1.15f, 0f), PrimitiveShape.Sphere, new Vector3(1.0f, 0.95f, 1.0f), Hex("#6fae5c"), isStatic: true);
        }

        Person(runtime, Root("Barista", new Vector3(-3.2f, 0f, 5.4f), new Vector3(0f, 180f, 0f)), Hex("#fdfbf7"));
        Person(runtime, Root("Customer0", new Vector3(0.2f, 0f, 3.25f)), Hex("#e0755f"));
        Person(runtime, Root("Customer1", new Vector3(5.5f, 0f, -1.6f), new Vector3(0f, 180f, 0f)), Hex("#9c6fcf"));
        SceneObject walker = Root("Walker", new Vector3(-6f, 0f, 1.5f), new Vector3(0f, 90f, 0f));
        Person(runtime, walker, Hex("#62b07f"));
        walker.AddComponent<Pacer>();
        return scene;
    }

    /// <summary>
    /// Stacks legs, body and head from the ground up to 1.74. None of the parts is static, so a
    /// figure can move with its root, and it has both mapped shadows and a blob.
    /// </summary>
    private static void Person(EngineRuntime runtime, SceneObject person, Color shirt)
    {
        Part(runtime, person, new Vector3(0f, 0.3f, 0f), PrimitiveShape.Capsule, new Vector3(0.4f, 0.6f, 0.3f), Hex("#4a4e69"));
        Part(runtime, person, new Vector3(0f, 0.9f, 0f), PrimitiveShape.Capsule, new Vector3(0.5f, 0.78f, 0.38f), shirt);
        Part(runtime, person, new Vector3(0f, 1.52f, 0f), PrimitiveShape.Sphere, new Vector3(0.44f, 0.44f, 0.44f), Hex("#f2c79c"));
        BlobShadow blob = person.AddComponent<BlobShadow>();
        blob.Radius = 0.45f;
        blob.Opacity = 0.35f;
    }

    private static MeshRenderer Part(
        EngineRuntime runtime, SceneObject parent, Vector3 position, PrimitiveShape shape, Vector3 size, Color color,
        bool isStatic = false, bool castShadows = true)
    {
        // Parts are named after their shape, so names repeat; search for the root object instead.
        SceneObject o = runtime.CreateObject(shape.ToString(), parent.Transform);
        o.Transform.LocalPosition = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Size = size;
        r.Color = color;
        r.IsStatic = isStatic;
        r.CastShadows = castShadows;
        return r;
    }

    /// <summary>
    /// A mistyped colour stops the build with an exception that carries the text, instead of
    /// drawing in some default colour.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out Color color) ? color : throw new ArgumentException(text);

    /// <summary>Walks its object up and down the aisle.</summary>
    private sealed class Pacer : Component
    {
        private float time;

        protected override void Update()
        {
            time += Runtime.Time.DeltaTime;
            // Sets the position outright, so the starting place given in Build lasts only until
            // the first update. The sine keeps x between -6 and 6, with a full round trip about
            // every 6.28 s. It depends only on summed frame time, so equal steps give equal
            // pictures. The figure doesn't turn round at the ends.
            Transform.LocalPosition = new Vector3(6f * MathF.Sin(time), 0f, 1.5f);
        }
    }
}
