/*
 * Checks what colliders answer about points and bounds, and when the physics world reports its
 * static geometry as changed. Make builds one turned, stretched shape per name, and the Points
 * table pairs it with world points whose expected answers were worked out by hand. The last test
 * instead watches StaticGeometryVersion while bodies, triggers and plain boxes come and go.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;

namespace Engine.Tests.Physics;

public class ColliderQueryTests
{
    private static Collider Make(PhysicsScene scene, string shape)
    {
        // Each shape sits at (1, 0, 0), turned 45° about y, its object scaled by 2 along x.
        SceneObject o = scene.Scene.CreateObject(shape);
        o.Transform.SetPositionAndRotation(new Vector3(1f, 0f, 0f), GameMath.Euler(0f, 45f, 0f));
        // The uneven scale tells the shapes apart. The box becomes 2 × 1 × 1; the Points rows
        // expect the sphere's radius to grow to 1, and the capsule's from 0.25 to 0.5 while its
        // height stays 2.
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        switch (shape)
        {
            case "box":
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(1f, 1f, 1f);
                return box;
            case "sphere":
                return o.AddComponent<SphereCollider>();
            default:
                CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.25f;
                capsule.Height = 2f;
                return capsule;
        }
    }

    /// <summary>
    /// The rows that are outside the shape but inside its bounds catch a Contains that merely tests
    /// the bounds. For the sphere, (1.8, 0.7, 0) is √(0.8² + 0.7²) ≈ 1.06 from the centre, beyond
    /// radius 1, yet both offsets fit within 1.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool> Points => new()
    {
        // shape, world point, inside the shape, inside its world bounds
        { "box", new Vector3(1f, 0.49f, 0f), true, true },

        // Along the long local x axis: (1 ± 0.707, 0, ∓0.707) is the face centre.
        { "box", new Vector3(1.6f, 0f, -0.6f), true, true },
        { "box", new Vector3(2f, 0f, 0f), false, true },
        { "box", new Vector3(1f, 0.51f, 0f), false, false },
        { "sphere", new Vector3(1.99f, 0f, 0f), true, true },
        { "sphere", new Vector3(1.8f, 0.7f, 0f), false, true },
        { "capsule", new Vector3(1f, 0.99f, 0f), true, true },
        { "capsule", new Vector3(1.5f, 0.7f, 0f), false, true },
        { "capsule", new Vector3(1f, 1.01f, 0f), false, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Containment_follows_the_turned_scaled_shape_and_bounds_wrap_it(string shape, Vector3 point, bool inShape, bool inBounds)
    {
        var scene = new PhysicsScene();
        Collider collider = Make(scene, shape);

        Assert.Equal(inShape, collider.Contains(point));
        Assert.Equal(inBounds, collider.Bounds.Contains(point));
        Vector3 closest = collider.ClosestPoint(point);
        if (inShape)
        {
            // A point already inside must come back unchanged, not pushed out to the surface.
            Assert.Equal(point, closest);
        }
        else
        {
            // The closest point lies on the surface, where rounding may put it a hair outside, so
            // it is moved a thousandth of the way to the centre before the containment check.
            Assert.True(collider.Contains(closest + ((collider.Bounds.Center - closest) * 1e-3f)));
        }
    }

    [Fact]
    public void World_bounds_of_a_turned_box_enclose_its_corners_exactly()
    {
        var scene = new PhysicsScene();
        BoxCollider box = (BoxCollider)Make(scene, "box");

        Bounds bounds = box.Bounds;

        // Half sizes 1 × 0.5 × 0.5 turned 45°: x and z reach (1 + 0.5) × 0.7071.
        Assert.Equal(new Vector3(1f, 0f, 0f), bounds.Center);
        Assert.Equal(1.5f * MathF.Sqrt(0.5f), bounds.Extents.X, 5);
        Assert.Equal(0.5f, bounds.Extents.Y, 5);
        Assert.Equal(1.5f * MathF.Sqrt(0.5f), bounds.Extents.Z, 5);
    }

    [Fact]
    public void Only_static_solid_changes_move_the_static_geometry_version()
    {
        var scene = new PhysicsScene();
        scene.Floor();
        scene.Step();
        // The version is read after a step, so the floor's own arrival is already counted in it.
        int version = scene.World.StaticGeometryVersion;

        // A pooled item shown and hidden again, whatever the order of its components, is never static.
        SceneObject item = scene.Scene.CreateObject("Item");
        item.SetActive(false);
        // The collider comes before the Rigidbody on purpose: for a moment the object is a
        // collider without a body, which would look static if inactive objects were counted.
        item.AddComponent<BoxCollider>();
        item.AddComponent<Rigidbody>();
        item.SetActive(true);
        scene.Step(3);
        item.SetActive(false);
        scene.Step();
        SceneObject zone = scene.Scene.CreateObject("Zone");
        zone.SetActive(false);
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        zone.SetActive(true);
        scene.Step();
        Assert.Equal(version, scene.World.StaticGeometryVersion);

        BoxCollider shelf = scene.StaticBox("Shelf", new Vector3(3f, 0.5f, 0f), Vector3.One);
        // A new static box must show in the version at once, with no step in between; the move
        // below is checked after a step.
        Assert.NotEqual(version, scene.World.StaticGeometryVersion);
        version = scene.World.StaticGeometryVersion;
        shelf.Transform.Position += Vector3.UnitX;
        scene.Step();
        Assert.NotEqual(version, scene.World.StaticGeometryVersion);
    }
}
