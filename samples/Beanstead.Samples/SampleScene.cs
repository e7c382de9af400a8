/*
 * Assembles a café scene from primitive shapes, with all sizes and positions written in code.
 * Build creates the scene, camera and light, then calls one method per group of objects, and these
 * go through the nested Builder, which creates objects, places them and attaches renderers. Root
 * objects are placed in the room and their parts in coordinates relative to them, so a piece of
 * furniture moves as a whole. Fixed furniture is marked static, while cups and people are not.
 * AddCrowd can be called later and builds the café itself if it is not loaded.
 */
using System.Numerics;
using Beanstead.Demos;
using Beanstead.Ui;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace Beanstead.Samples;

/// <summary>
/// A small café built in code, for looking at the renderer: a room, a counter with a coffee machine,
/// tables and chairs, cups, plants, a few people and a walking customer. Content/Game/Scenes/Sample.scene.json
/// holds the same scene for the content loader.
/// </summary>
public static class SampleScene
{
    /// <summary>
    /// Build names the scene with this and AddCrowd finds it again by the same name.
    /// </summary>
    public const string SceneName = "Sample";

    /// <summary>
    /// The palette is parsed when the class is first used, so a malformed colour here fails the
    /// whole class and not just the part that wears it.
    /// </summary>
    private static readonly Color Floor = Hex("#d9b48a");
    private static readonly Color FloorBoard = Hex("#c99e74");
    private static readonly Color Wall = Hex("#f6e0c0");
    private static readonly Color Wainscot = Hex("#b5674d");
    private static readonly Color Wood = Hex("#8a5a3c");
    private static readonly Color DarkWood = Hex("#6b4530");
    private static readonly Color CounterTop = Hex("#efe4d2");
    private static readonly Color TableTop = Hex("#f1d7a8");
    private static readonly Color Metal = Hex("#c9ccd1");
    private static readonly Color MachineRed = Hex("#d8533f");
    private static readonly Color CupWhite = Hex("#fbf7f0");
    private static readonly Color Coffee = Hex("#5a3621");
    private static readonly Color Skin = Hex("#f2c79c");
    private static readonly Color Leaf = Hex("#6fae5c");
    private static readonly Color LeafDark = Hex("#4f8f4a");
    private static readonly Color Terracotta = Hex("#cf7649");

    /// <summary>Builds the café into a new scene named "Sample" and returns that scene.</summary>
    public static Scene Build(EngineRuntime runtime)
    {
        Scene scene = runtime.Scenes.CreateScene(SceneName);
        var b = new Builder(runtime, scene);

        // Looking down at 50 degrees from a height of 14, the centre of the view meets the floor
        // about 11.7 units ahead, near z = 0.25, the middle of the room.
        SceneObject camera = b.Root("Main Camera", new Vector3(0f, 14f, -11.5f), new Vector3(50f, 0f, 0f));
        Camera cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 40f;
        cam.ClearColor = Hex("#f3d9b1");

        // Sunlight from the left and a little behind the camera: the faces the camera sees are lit and
        // shadows fall to the right, where they are not hidden behind their casters.
        SceneObject sun = b.Root("Sun", new Vector3(0f, 10f, 0f), new Vector3(50f, 60f, 0f));
        DirectionalLight light = sun.AddComponent<DirectionalLight>();
        light.Color = Hex("#fff1dc");
        light.Intensity = 0.78f;
        light.ShadowStrength = 0.62f;
        light.ShadowDistance = 26f;
        SceneLighting lighting = sun.AddComponent<SceneLighting>();
        lighting.AmbientColor = Hex("#8a8790");
        lighting.AmbientGroundColor = Hex("#7a6252");
        lighting.RimStrength = 0.25f;

        // The groups do not look each other up: each creates its own root objects, so one can be
        // changed or left out without touching the rest.
        BuildRoom(b);
        BuildCounter(b);
        BuildTables(b);
        BuildPlants(b);
        BuildPeople(b);
        return scene;
    }

    private static void BuildRoom(Builder b)
    {
        SceneObject room = b.Root("Room", Vector3.Zero);
        // Floor boards side by side rather than stripes over a floor: nothing is shaded twice.
        for (int i = 0; i < 12; i++)
        {
            // Twelve boards of 1.5 cover x from -9 to 9. Their centres lie half a thickness below
            // zero, so the walking surface is at y = 0, the height the furniture and people are
            // placed from.
            b.Part(room, "Board" + i, new Vector3(-8.25f + (i * 1.5f), -0.1f, 0f), PrimitiveShape.Box, new Vector3(1.5f, 0.2f, 14f), i % 2 == 0 ? Floor : FloorBoard, isStatic: true, castShadows: false);
        }

        // The two rugs lie slightly above the floor and above each other, 0.008 and 0.012, because
        // surfaces at equal depth would flicker.
        b.Part(room, "Rug", new Vector3(0f, 0.008f, -1.5f), PrimitiveShape.Plane, new Vector3(7f, 0f, 4.5f), Hex("#d9775f"), isStatic: true, castShadows: false);
        b.Part(room, "RugInner", new Vector3(0f, 0.012f, -1.5f), PrimitiveShape.Plane, new Vector3(6.2f, 0f, 3.7f), Hex("#e89a70"), isStatic: true, castShadows: false);
        // The inner face is at 7.15 - 0.15 = 7, where the boards end, and the width of 18.6
        // reaches the outer faces of the side walls.
        b.Part(room, "BackWall", new Vector3(0f, 1.5f, 7.15f), PrimitiveShape.Box, new Vector3(18.6f, 3f, 0.3f), Wall, isStatic: true);
        // Reaches from z = 6.95 to 7.01: a little into the wall, so no gap shows, and 0.05 out in
        // front of it.
        b.Part(room, "BackWainscot", new Vector3(0f, 0.5f, 6.98f), PrimitiveShape.Box, new Vector3(18f, 1f, 0.06f), Wainscot, isStatic: true);
        b.Part(room, "LeftWall", new Vector3(-9.15f, 1.5f, 0f), PrimitiveShape.Box, new Vector3(0.3f, 3f, 14f), Wall, isStatic: true);
        b.Part(room, "LeftWainscot", new Vector3(-8.98f, 0.5f, 0f), PrimitiveShape.Box, new Vector3(0.06f, 1f, 14f), Wainscot, isStatic: true);
        b.Part(room, "RightWall", new Vector3(9.15f, 1.5f, 0f), PrimitiveShape.Box, new Vector3(0.3f, 3f, 14f), Wall, isStatic: true);
        b.Part(room, "RightWainscot", new Vector3(8.98f, 0.5f, 0f), PrimitiveShape.Box, new Vector3(0.06f, 1f, 14f), Wainscot, isStatic: true);
        // The front has two corner posts and no wall, which leaves the view open for the camera at
        // z = -11.5.
        b.Part(room, "FrontLeftPost", new Vector3(-9.15f, 1.5f, -7.15f), PrimitiveShape.Box, new Vector3(0.5f, 3f, 0.5f), DarkWood, isStatic: true);
        b.Part(room, "FrontRightPost", new Vector3(9.15f, 1.5f, -7.15f), PrimitiveShape.Box, new Vector3(0.5f, 3f, 0.5f), DarkWood, isStatic: true);

        SceneObject sign = b.Root("Sign", new Vector3(-2.5f, 2.45f, 6.95f));
        sign.AddComponent<FloatingSign>();
        // Kept out of the static set, unlike the room, as it hangs from the object that carries
        // FloatingSign.
        b.Part(sign, "Board", Vector3.Zero, PrimitiveShape.Box, new Vector3(4.2f, 0.9f, 0.08f), Hex("#5b3a29"), isStatic: false);
        // The board's front face is at -0.04, so the text floats 0.02 before it on the camera's
        // side and is not buried in the wood.
        SceneObject text = b.Child(sign, "Title", new Vector3(0f, 0f, -0.06f));
        WorldLabel label = text.AddComponent<WorldLabel>();
        label.Text = "Beanstead";
        label.FontSize = 0.62f;
        label.Color = Hex("#fbe9c8");

        // Shelves behind the counter with bags of beans and jars.
        SceneObject shelves = b.Root("Shelves", new Vector3(-2.5f, 0f, 6.75f));
        for (int level = 0; level < 2; level++)
        {
            // The shelves are at 1.35 and 1.9; what stands on them is placed relative to this
            // height.
            float y = 1.35f + (level * 0.55f);
            b.Part(shelves, "Shelf" + level, new Vector3(0f, y, 0f), PrimitiveShape.Box, new Vector3(6f, 0.06f, 0.4f), Wood, isStatic: true);
            for (int i = 0; i < 7; i++)
            {
                float x = -2.6f + (i * 0.85f);
                // Bags and jars alternate along a shelf and swap places on the next: the lower
                // shelf gets four bags and three jars, the upper three bags and four jars.
                if ((i + level) % 2 == 0)
                {
                    // The centre is 0.2 up and the bag 0.36 high, so its bottom is at y + 0.02,
                    // just inside the shelf, whose top is at y + 0.03.
                    b.Part(shelves, "Bag" + level + i, new Vector3(x, y + 0.2f, 0f), PrimitiveShape.Capsule, new Vector3(0.34f, 0.36f, 0.26f), (i % 3) == 0 ? Hex("#a8744f") : Hex("#c89a64"), isStatic: true);
                }
                else
                {
                    b.Part(shelves, "Jar" + level + i, new Vector3(x, y + 0.15f, 0f), PrimitiveShape.Cylinder, new Vector3(0.24f, 0.26f, 0.24f), Hex("#e3c58f"), isStatic: true);
                    b.Part(shelves, "Lid" + level + i, new Vector3(x, y + 0.3f, 0f), PrimitiveShape.Cylinder, new Vector3(0.26f, 0.05f, 0.26f), Hex("#4f7fa0"), isStatic: true);
                }
            }
        }
    }

    private static void BuildCounter(Builder b)
    {
        // The origin is on the floor, so the heights of the parts below are heights above the
        // floor.
        SceneObject counter = b.Root("Counter", new Vector3(-2.5f, 0f, 4.4f));
        b.Part(counter, "Base", new Vector3(0f, 0.5f, 0f), PrimitiveShape.Box, new Vector3(7f, 1f, 0.9f), Wood, isStatic: true);
        b.Part(counter, "Kick", new Vector3(0f, 0.06f, -0.44f), PrimitiveShape.Box, new Vector3(7f, 0.12f, 0.04f), DarkWood, isStatic: true);
        // The upper face is at 1.04 + 0.04 = 1.08. The machine, grinder, register and cups are
        // placed at that height, so a change here has to be repeated in them.
        b.Part(counter, "Top", new Vector3(0f, 1.04f, 0f), PrimitiveShape.Box, new Vector3(7.2f, 0.08f, 1.05f), CounterTop, isStatic: true);
        for (int i = 0; i < 4; i++)
        {
            // Panels stand 0.015 out from the base, whose front is at -0.45; set flush, they would
            // share its surface.
            b.Part(counter, "Panel" + i, new Vector3(-2.6f + (i * 1.75f), 0.52f, -0.455f), PrimitiveShape.Box, new Vector3(1.3f, 0.6f, 0.02f), DarkWood, isStatic: true);
        }

        // The espresso machine, all parts of one compound object.
        SceneObject machine = b.Child(counter, "CoffeeMachine", new Vector3(-2.2f, 1.08f, 0.05f));
        b.Part(machine, "Body", new Vector3(0f, 0.42f, 0.1f), PrimitiveShape.Box, new Vector3(1.2f, 0.84f, 0.6f), MachineRed, isStatic: true);
        b.Part(machine, "Crown", new Vector3(0f, 0.88f, 0.1f), PrimitiveShape.Box, new Vector3(1.26f, 0.08f, 0.66f), Metal, isStatic: true);
        b.Part(machine, "Tray", new Vector3(0f, 0.04f, -0.2f), PrimitiveShape.Box, new Vector3(1.0f, 0.06f, 0.3f), Metal, isStatic: true);
        for (int i = 0; i < 2; i++)
        {
            // One group on either side of the middle, at -0.28 and 0.28.
            float x = -0.28f + (i * 0.56f);
            b.Part(machine, "Group" + i, new Vector3(x, 0.56f, -0.24f), PrimitiveShape.Cylinder, new Vector3(0.18f, 0.14f, 0.18f), Metal, isStatic: true);
            // A quarter turn about X lays the capsule down, so its 0.3 length points out from the
            // machine and not upwards.
            b.Part(machine, "Handle" + i, new Vector3(x, 0.5f, -0.42f), PrimitiveShape.Capsule, new Vector3(0.07f, 0.3f, 0.07f), Hex("#2e2a2a"), isStatic: true, rotation: new Vector3(90f, 0f, 0f));
        }

        // The same quarter turn makes the flat face of the disc look towards the front.
        b.Part(machine, "Gauge", new Vector3(0f, 0.68f, -0.21f), PrimitiveShape.Cylinder, new Vector3(0.18f, 0.03f, 0.18f), CupWhite, isStatic: true, rotation: new Vector3(90f, 0f, 0f));
        b.Part(machine, "Wand", new Vector3(0.56f, 0.45f, -0.15f), PrimitiveShape.Cylinder, new Vector3(0.04f, 0.4f, 0.04f), Metal, isStatic: true, rotation: new Vector3(0f, 0f, 15f));

        SceneObject grinder = b.Child(counter, "Grinder", new Vector3(-0.9f, 1.08f, 0.1f));
        b.Part(grinder, "Body", new Vector3(0f, 0.25f, 0f), PrimitiveShape.Box, new Vector3(0.35f, 0.5f, 0.4f), Hex("#3d3838"), isStatic: true);
        // Half a turn puts the cone upside down; its lower end at 0.48 dips into the body, which
        // ends at 0.5.
        b.Part(grinder, "Hopper", new Vector3(0f, 0.66f, 0f), PrimitiveShape.Cone, new Vector3(0.36f, 0.36f, 0.36f), Hex("#b98a5e"), isStatic: true, rotation: new Vector3(180f, 0f, 0f));

        SceneObject register = b.Child(counter, "Register", new Vector3(2.4f, 1.08f, 0f));
        b.Part(register, "Base", new Vector3(0f, 0.1f, 0f), PrimitiveShape.Box, new Vector3(0.6f, 0.2f, 0.5f), Hex("#4a6d8c"), isStatic: true);
        b.Part(register, "Screen", new Vector3(0f, 0.38f, 0.1f), PrimitiveShape.Box, new Vector3(0.5f, 0.34f, 0.05f), Hex("#2d3f52"), isStatic: true, rotation: new Vector3(-15f, 0f, 0f));

        for (int i = 0; i < 6; i++)
        {
            // The row runs from x = -0.2 to 1.4, between the grinder and the register.
            b.Cup(counter, "CounterCup" + i, new Vector3(-0.2f + (i * 0.32f), 1.08f, -0.2f), Color.White);
        }
    }

    private static void BuildTables(Builder b)
    {
        Color[] seats = [Hex("#e0a458"), Hex("#7fb7a4"), Hex("#e58b74")];
        // Counts tables across both rows; it numbers their names and shifts the seat colours.
        int n = 0;
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Columns at x = -5.5, 0 and 5.5, rows at z = -4.2 and -0.2.
                var at = new Vector3(-5.5f + (col * 5.5f), 0f, -4.2f + (row * 4f));
                SceneObject table = b.Root("Table" + n, at);
                b.Part(table, "Top", new Vector3(0f, 0.76f, 0f), PrimitiveShape.Cylinder, new Vector3(1.4f, 0.07f, 1.4f), TableTop, isStatic: true);
                b.Part(table, "Leg", new Vector3(0f, 0.38f, 0f), PrimitiveShape.Cylinder, new Vector3(0.12f, 0.72f, 0.12f), DarkWood, isStatic: true);
                b.Part(table, "Foot", new Vector3(0f, 0.02f, 0f), PrimitiveShape.Cylinder, new Vector3(0.6f, 0.04f, 0.6f), DarkWood, isStatic: true);
                for (int c = 0; c < 4; c++)
                {
                    float yaw = c * 90f;
                    Quaternion turn = GameMath.Euler(0f, yaw, 0f);
                    // The offset and the chair turn by the same yaw, so the backrest, at negative
                    // z within the chair, ends up on the side away from the table. Chair 0 is at z
                    // = -1.05 and chair 2, turned by 180 degrees, at z = 1.05.
                    Vector3 offset = Vector3.Transform(new Vector3(0f, 0f, -1.05f), turn);
                    SceneObject chair = b.Child(table, "Chair" + c, offset, new Vector3(0f, yaw, 0f));
                    // Four chairs share three colours, so chairs 0 and 3 match, and the next table
                    // starts one colour further on.
                    Color seat = seats[(n + c) % seats.Length];
                    b.Part(chair, "Seat", new Vector3(0f, 0.46f, 0f), PrimitiveShape.Box, new Vector3(0.52f, 0.07f, 0.5f), seat, isStatic: true);
                    b.Part(chair, "Back", new Vector3(0f, 0.78f, -0.23f), PrimitiveShape.Box, new Vector3(0.52f, 0.56f, 0.06f), seat, isStatic: true);
                    for (int leg = 0; leg < 4; leg++)
                    {
                        // The low bit of the index picks left or right and the high bit back or
                        // front: 0 is back left, 3 is front right.
                        float lx = (leg % 2 == 0) ? -0.21f : 0.21f;
                        float lz = (leg < 2) ? -0.2f : 0.2f;
                        // Legs reach from the floor to 0.43 and the seat starts at 0.425, a small
                        // overlap that hides the joint.
                        b.Part(chair, "Leg" + leg, new Vector3(lx, 0.215f, lz), PrimitiveShape.Box, new Vector3(0.05f, 0.43f, 0.05f), DarkWood, isStatic: true);
                    }
                }

                // 0.795 is the top of the table, 0.76 plus half of 0.07.
                b.Cup(table, "Cup0", new Vector3(-0.3f, 0.795f, 0.15f), Color.White);
                b.Cup(table, "Cup1", new Vector3(0.28f, 0.795f, -0.2f), Hex("#f6d7a7"));
                n++;
            }
        }
    }

    private static void BuildPlants(Builder b)
    {
        // The four corners of the room, and one by the back wall to the right of the counter.
        Vector3[] spots = [new(-8.2f, 0f, 6.2f), new(8.2f, 0f, 6.2f), new(-8.2f, 0f, -6.2f), new(8.2f, 0f, -6.2f), new(3.2f, 0f, 6.2f)];
        for (int i = 0; i < spots.Length; i++)
        {
            SceneObject plant = b.Root("Plant" + i, spots[i]);
            b.Part(plant, "Pot", new Vector3(0f, 0.3f, 0f), PrimitiveShape.Cylinder, new Vector3(0.7f, 0.6f, 0.7f), Terracotta, isStatic: true);
            b.Part(plant, "Rim", new Vector3(0f, 0.6f, 0f), PrimitiveShape.Torus, new Vector3(0.76f, 0.08f, 0.76f), Hex("#b8633b"), isStatic: true);
            // The soil's surface ends level with the pot's edge at 0.6, inside the ring of the
            // rim.
            b.Part(plant, "Soil", new Vector3(0f, 0.58f, 0f), PrimitiveShape.Cylinder, new Vector3(0.62f, 0.04f, 0.62f), Hex("#5b4033"), isStatic: true);
            b.Part(plant, "Leaves", new Vector3(0f, 1.15f, 0f), PrimitiveShape.Sphere, new Vector3(1.0f, 0.95f, 1.0f), Leaf, isStatic: true);
            b.Part(plant, "LeavesTop", new Vector3(0.12f, 1.6f, -0.05f), PrimitiveShape.Sphere, new Vector3(0.65f, 0.6f, 0.65f), LeafDark, isStatic: true);
        }
    }

    private static void BuildPeople(Builder b)
    {
        // The barista behind the counter faces the room.
        b.Person("Barista", new Vector3(-3.2f, 0f, 5.4f), 180f, Hex("#fdfbf7"), Hex("#3b2a24"), Hex("#2f6f5e"));

        // The first two queue before the counter, whose front edge is at about z = 3.9, and face
        // it. A null apron leaves that part out.
        b.Person("Customer0", new Vector3(0.2f, 0f, 3.25f), 0f, Hex("#e0755f"), Hex("#6b4a2f"), null);
        b.Person("Customer1", new Vector3(0.3f, 0f, 2.3f), 10f, Hex("#5f8fd6"), Hex("#1f1b1b"), null);
        b.Person("Customer2", new Vector3(-5.5f, 0f, -5.6f), 0f, Hex("#9c6fcf"), Hex("#c9803f"), null);
        b.Person("Customer3", new Vector3(5.5f, 0f, -1.6f), 180f, Hex("#f0b84a"), Hex("#3b2a24"), null);

        // Walks the aisle between the tables and the queue.
        SceneObject walker = b.Person("Walker", new Vector3(-6f, 0f, 1.5f), 90f, Hex("#62b07f"), Hex("#7a4b2a"), null);
        DemoWalker walk = walker.AddComponent<DemoWalker>();
        // Repeats the position the walker was created at, and its yaw of 90 already faces point B,
        // so it starts in step with its first leg.
        walk.PointA = new Vector3(-6f, 0f, 1.5f);
        walk.PointB = new Vector3(6f, 0f, 1.5f);
        walk.Speed = 1.6f;
    }

    /// <summary>Adds a grid of extra people to the scene, for measuring heavier frames.</summary>
    public static void AddCrowd(EngineRuntime runtime, int count)
    {
        // If the café is not loaded it is built first, so the crowd has a room, a camera and
        // light.
        Scene scene = runtime.Scenes.GetLoaded(SceneName) ?? Build(runtime);
        var b = new Builder(runtime, scene);
        Color[] shirts = [Hex("#e0755f"), Hex("#5f8fd6"), Hex("#9c6fcf"), Hex("#f0b84a"), Hex("#62b07f")];
        for (int i = 0; i < count; i++)
        {
            // Ten to a row: person 23 is column 3 of row 2, at x = -2.7 and z = -3.4. The tenth
            // row stands at z = 5.7, and an eleventh would be at the back wall. Furniture is not
            // avoided.
            var at = new Vector3(-7.5f + ((i % 10) * 1.6f), 0f, -6f + ((i / 10) * 1.3f));
            // Stepping the yaw by 47 degrees gives varied directions that are the same on each
            // run; person 8 gets 376 - 360 = 16.
            b.Person("Crowd" + i, at, (i * 47) % 360, shirts[i % shirts.Length], Hex("#3b2a24"), null);
        }
    }

    /// <summary>
    /// Turns a failed parse into an exception, so a mistyped colour stops the build and does not
    /// show up as a wrong shade.
    /// </summary>
    internal static Color Hex(string text) => Color.TryParseHex(text, out Color color) ? color : throw new ArgumentException(text);

    /// <summary>
    /// Holds the runtime and scene for the building methods, which pass it along. It keeps no list
    /// of what it made: the objects belong to the scene.
    /// </summary>
    internal sealed class Builder(EngineRuntime runtime, Scene scene)
    {
        public SceneObject Root(string name, Vector3 position, Vector3 rotation = default)
        {
            SceneObject o = runtime.CreateObject(name, scene);
            // Without a parent, local values are world values.
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = rotation;
            return o;
        }

        /// <summary>
        /// Takes no scene, since the object is attached to the parent's transform; position and
        /// rotation are relative to that parent.
        /// </summary>
        public SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3 rotation = default)
        {
            SceneObject o = runtime.CreateObject(name, parent.Transform);
            o.Transform.LocalPosition = position;
            o.Transform.LocalEulerAngles = rotation;
            return o;
        }

        /// <summary>
        /// By default a part casts shadows and is not static, so whatever stays in place must ask
        /// for isStatic. The static flag decides which renderers are picked for merging, so it does
        /// not suit parts that move.
        /// </summary>
        public MeshRenderer Part(
            SceneObject parent, string name, Vector3 position, PrimitiveShape shape, Vector3 size, Color color,
            bool isStatic = false, bool castShadows = true, Vector3 rotation = default)
        {
            SceneObject o = Child(parent, name, position, rotation);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Shape = shape;
            // The size is set on the renderer and the transform's scale is left alone, so it does
            // not stretch objects attached below.
            r.Size = size;
            r.Color = color;
            r.IsStatic = isStatic;
            r.CastShadows = castShadows;
            return r;
        }

        /// <summary>A cup standing on a surface: an item, so it moves, casts no real shadow and has a blob.</summary>
        public SceneObject Cup(SceneObject parent, string name, Vector3 position, Color tint)
        {
            SceneObject cup = Child(parent, name, position);
            // Half cup white, half tint: a tint colours the cup only faintly, and white leaves it
            // almost as it was.
            Color body = Color.Lerp(CupWhite, tint, 0.5f);
            // Centred at half its height, so the cup's origin is its underside and callers pass
            // the height of the surface.
            Part(cup, "Body", new Vector3(0f, 0.1f, 0f), PrimitiveShape.Cylinder, new Vector3(0.18f, 0.2f, 0.18f), body, castShadows: false);
            Part(cup, "Handle", new Vector3(0.1f, 0.11f, 0f), PrimitiveShape.Torus, new Vector3(0.11f, 0.025f, 0.11f), body, castShadows: false, rotation: new Vector3(90f, 0f, 0f));
            // The disc's top is at 0.201, just above the body's at 0.2; any lower and the coffee
            // would vanish inside the solid cylinder.
            Part(cup, "Coffee", new Vector3(0f, 0.196f, 0f), PrimitiveShape.Cylinder, new Vector3(0.15f, 0.01f, 0.15f), Coffee, castShadows: false);
            BlobShadow blob = cup.AddComponent<BlobShadow>();
            blob.Radius = 0.16f;
            blob.Opacity = 0.4f;
            blob.Attached = true;
            return cup;
        }

        /// <summary>A round little person: legs, body, arms, head with eyes and hair, maybe an apron.</summary>
        public SceneObject Person(string name, Vector3 position, float yaw, Color shirt, Color hair, Color? apron)
        {
            // The origin is between the feet: the legs are centred at 0.3 and 0.6 long, so y = 0
            // stands on the floor.
            SceneObject person = Root(name, position, new Vector3(0f, yaw, 0f));
            Color trousers = Hex("#4a4e69");
            Part(person, "LegL", new Vector3(-0.12f, 0.3f, 0f), PrimitiveShape.Capsule, new Vector3(0.17f, 0.6f, 0.17f), trousers);
            Part(person, "LegR", new Vector3(0.12f, 0.3f, 0f), PrimitiveShape.Capsule, new Vector3(0.17f, 0.6f, 0.17f), trousers);
            Part(person, "Body", new Vector3(0f, 0.9f, 0f), PrimitiveShape.Capsule, new Vector3(0.5f, 0.78f, 0.38f), shirt);
            // Opposite tilts of 12 degrees mirror the two arms.
            Part(person, "ArmL", new Vector3(-0.32f, 0.88f, 0f), PrimitiveShape.Capsule, new Vector3(0.13f, 0.55f, 0.13f), shirt, rotation: new Vector3(0f, 0f, -12f));
            Part(person, "ArmR", new Vector3(0.32f, 0.88f, 0f), PrimitiveShape.Capsule, new Vector3(0.13f, 0.55f, 0.13f), shirt, rotation: new Vector3(0f, 0f, 12f));
            Part(person, "Head", new Vector3(0f, 1.52f, 0f), PrimitiveShape.Sphere, new Vector3(0.44f, 0.44f, 0.44f), Skin);
            // Slightly wider than the head, raised by 0.1 and moved back by 0.03, so it covers the
            // crown and leaves the face free.
            Part(person, "Hair", new Vector3(0f, 1.62f, -0.03f), PrimitiveShape.Sphere, new Vector3(0.47f, 0.3f, 0.46f), hair);
            // The eyes mark positive z as the front, which is why a yaw of 0 looks towards the
            // back wall and 180 into the room.
            Part(person, "EyeL", new Vector3(-0.08f, 1.54f, 0.2f), PrimitiveShape.Sphere, new Vector3(0.05f, 0.07f, 0.03f), Hex("#2a2220"), castShadows: false);
            Part(person, "EyeR", new Vector3(0.08f, 1.54f, 0.2f), PrimitiveShape.Sphere, new Vector3(0.05f, 0.07f, 0.03f), Hex("#2a2220"), castShadows: false);
            if (apron is { } apronColor)
            {
                // Its front is at z = 0.22, beyond the body's 0.19, so the shirt does not show
                // through.
                Part(person, "Apron", new Vector3(0f, 0.78f, 0.2f), PrimitiveShape.Box, new Vector3(0.42f, 0.56f, 0.04f), apronColor);
            }

            // Added to the real shadows that the larger parts cast, whereas a cup has the blob
            // alone.
            BlobShadow blob = person.AddComponent<BlobShadow>();
            blob.Radius = 0.45f;
            blob.Opacity = 0.35f;
            return person;
        }
    }
}
