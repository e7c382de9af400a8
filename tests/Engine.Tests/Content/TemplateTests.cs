/*
 * Covers the two ways a template becomes objects: TemplateTests calls Instantiate from code, and
 * TemplateInstanceTests loads scene files whose objects name a template. In both, the JSON is
 * written to a TempContent folder, loaded through a runtime and compared with the resulting object
 * tree. The recurring concerns are pose, links by id and independence: a link must end inside its
 * own instance, and one instance must not change another. Ids differ between the two ways, as an
 * instance in a file puts its own id in front of the ids inside it.
 */
using System.Numerics;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// The pose has no default values, so a test can tell whether it was kept or replaced. Target
    /// links to the child by id, and Peers is written out as an empty list so that sharing between
    /// instances would be noticed.
    /// </summary>
    private const string Cup = """
        { "object": { "id": "cup", "name": "CoffeeCup", "position": [0, 1, 0], "rotation": [0, 45, 0], "scale": [0.5, 0.5, 0.5],
          "components": [ { "type": "LinkProbe", "fields": { "Tag": "cup", "Target": { "ref": "lid" }, "Peers": [] } } ],
          "children": [ { "id": "lid", "name": "Lid", "position": [0, 0.2, 0] } ] } }
        """;

    /// <summary>
    /// Prepares a runtime with one scene, "Level", and a parent that is both moved and turned, so
    /// that a world pose and a local pose give different results. The caller keeps ownership of the
    /// content folder.
    /// </summary>
    private static (EngineRuntime Runtime, SceneTemplate Template, SceneObject Parent) Setup(TempContent content)
    {
        content.Write("Resources/Prefabs/Items/CoffeeCup.template.json", Cup);
        EngineRuntime runtime = content.Runtime();
        Scene scene = runtime.Scenes.CreateScene("Level");
        SceneObject parent = scene.CreateObject("Holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = GameMath.Euler(0, 90, 0);
        return (runtime, runtime.Content.Load<SceneTemplate>("Prefabs/Items/CoffeeCup"), parent);
    }

    [Fact]
    public void Instances_are_named_like_the_template_at_the_world_pose_given_and_link_within_themselves()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, SceneObject parent) = Setup(content);
        using var capture = Log.Capture();

        // The pose passed in is in world space: the object ends at (1, 2, 3) even though its
        // parent stands at (10, 0, 0).
        SceneObject first = runtime.Instantiate(template, parent.Transform, new Vector3(1, 2, 3), GameMath.Euler(0, 180, 0));
        SceneObject second = runtime.Instantiate(template, parent.Transform, Vector3.Zero, Quaternion.Identity);

        Assert.Equal("CoffeeCup", first.Name);
        Assert.Equal("CoffeeCup", template.Name);
        Assert.Same(parent, first.Parent);
        Assert.Equal([first.Transform, second.Transform], parent.Transform.Children);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), first.Transform.Position) < 1e-4f);
        // Half a turn about Y points forward along -Z. If the parent's 90 degrees were added on
        // top, it would point along X.
        Assert.True(Vector3.Distance(Vector3.UnitZ * -1, first.Transform.Forward) < 1e-4f);
        // Scale isn't part of the pose passed in, so the template's 0.5 stays.
        Assert.Equal(new Vector3(0.5f), first.Transform.LocalScale);
        // The "lid" link is resolved once per instance, so each cup points at its own lid and not
        // at a shared one.
        Assert.Same(first.Transform.GetChild(0).SceneObject, first.GetComponent<LinkProbe>()!.Target);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<LinkProbe>()!.Target);
        Assert.NotSame(first.GetComponent<LinkProbe>()!.Peers, second.GetComponent<LinkProbe>()!.Peers);
        // The first instance is fully awake before Instantiate returns, so the two pairs of
        // messages don't mix.
        Assert.Equal(["cup:Awake", "cup:OnEnable", "cup:Awake", "cup:OnEnable"], capture.Messages(LogLevel.Info));
        // An instance made from code keeps the id written in the template, with no prefix.
        Assert.Equal("cup", first.ContentId);
        Assert.Same(parent.Scene, first.Scene);
    }

    [Fact]
    public void Without_a_pose_an_instance_keeps_the_template_local_pose()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, SceneObject parent) = Setup(content);

        SceneObject cup = runtime.Instantiate(template, parent.Transform);

        Assert.Equal(new Vector3(0, 1, 0), cup.Transform.LocalPosition);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(GameMath.Euler(0, 45, 0), cup.Transform.LocalRotation)) > 0.99999f);
        // The parent's turn about Y leaves the offset (0, 1, 0) as it is, so the world position is
        // (10, 0, 0) + (0, 1, 0) = (10, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), cup.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_wakes_only_when_the_parent_does()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, SceneObject parent) = Setup(content);
        // The parent has to be inactive before Instantiate, because under an active parent the
        // hooks would run during the call.
        parent.SetActive(false);
        using var capture = Log.Capture();

        SceneObject cup = runtime.Instantiate(template, parent.Transform, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(capture.Messages(LogLevel.Info));
        Assert.False(cup.ActiveInHierarchy);

        // Activating the parent delivers the Awake that was held back, followed by OnEnable.
        parent.SetActive(true);
        Assert.Equal(["cup:Awake", "cup:OnEnable"], capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Without_a_parent_an_instance_goes_to_the_top_of_the_scene_asked_for()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, _) = Setup(content);
        Scene other = runtime.Scenes.CreateScene("Other");

        // Without a parent or scene the first loaded scene is used. That is "Level" from Setup,
        // because "Other" was created after it.
        SceneObject top = runtime.Instantiate(template);
        SceneObject inOther = runtime.Instantiate(template, other, new Vector3(0, 0, 5), Quaternion.Identity);

        Assert.Same(runtime.Scenes.LoadedScenes[0], top.Scene);
        Assert.Contains(top, runtime.Scenes.LoadedScenes[0].RootObjects);
        Assert.Equal([inOther], other.RootObjects);
        Assert.Equal(new Vector3(0, 0, 5), inOther.Transform.Position);
    }

    [Fact]
    public void A_template_may_name_itself_and_a_root_without_name_takes_the_file_name()
    {
        using var content = new TempContent();
        // The template refers to itself through an asset field, which holds the template without
        // building an instance, so loading ends. A child that is an instance of its own template
        // is an error instead, as BrokenInstances shows.
        content.Write("Resources/Prefabs/Spawner.template.json", """
            { "object": { "components": [ { "type": "ValueProbe", "fields": { "Spawn": { "asset": "Prefabs/Spawner" } } } ] } }
            """);
        EngineRuntime runtime = content.Runtime();
        runtime.Scenes.CreateScene("Level");
        SceneTemplate template = runtime.Content.Load<SceneTemplate>("Prefabs/Spawner");

        SceneObject spawner = runtime.Instantiate(template);

        // The object has no "name", so it takes the file name without ".template.json".
        Assert.Equal("Spawner", spawner.Name);
        Assert.Same(template, spawner.GetComponent<ValueProbe>()!.Spawn);
    }
}

/// <summary>Objects of a scene or template file written as instances of a template.</summary>
public class TemplateInstanceTests
{
    /// <summary>
    /// The links cover a child and the root's own component, both by the ids used inside the
    /// template. The ValueProbe fields give the merge something to keep and something to replace,
    /// and the z of 9 shows whether an instance's position wins.
    /// </summary>
    private const string Stall = """
        { "object": { "id": "stall", "name": "Stall", "position": [0, 0, 9], "components": [
            { "type": "LinkProbe", "fields": { "Tag": "stall", "Target": { "ref": "shelf" }, "Peer": { "ref": "stall", "component": "LinkProbe" } } },
            { "type": "ValueProbe", "fields": { "Count": 6, "Label": "donuts", "Point": { "X": 1, "Y": 2 } } } ],
          "children": [ { "id": "shelf", "name": "Shelf", "position": [0, 1, 0] } ] } }
        """;

    private static TempContent WithStall() => new TempContent().Write("Resources/Prefabs/Stall.template.json", Stall);

    [Fact]
    public void An_instance_takes_the_template_tree_at_its_own_pose_with_its_fields_merged_and_its_ids_named_after_it()
    {
        using TempContent content = WithStall();
        // The left stall changes fields on its root, then adds a component and a child. The right
        // one renames itself and reaches the inner shelf through "parts", which is keyed by the
        // template's ids. The waiter links into both from outside.
        content.Scene("Cafe", """
            { "id": "left", "template": "Prefabs/Stall", "position": [-3, 0, 0],
              "components": [
                { "type": "ValueProbe", "fields": { "Count": 9, "Point": { "Y": 5 } } },
                { "type": "RectProbe" } ],
              "children": [ { "name": "Sign" } ] },
            { "id": "right", "template": "Prefabs/Stall", "name": "RightStall", "position": [3, 0, 0],
              "parts": { "shelf": { "name": "TopShelf", "position": [0, 2, 0], "components": [ { "type": "ValueProbe", "fields": { "Label": "cups" } } ] } } },
            { "name": "Waiter", "components": [ { "type": "LinkProbe", "fields": { "Tag": "waiter", "Target": { "ref": "right.shelf" }, "Peer": { "ref": "left", "component": "LinkProbe" } } } ] }
            """);
        EngineRuntime runtime = content.Runtime();

        Scene scene = runtime.Scenes.LoadScene("Test/Cafe");

        SceneObject left = scene.RootObjects[0];
        SceneObject right = scene.RootObjects[1];
        Assert.Equal(["Stall", "RightStall", "Waiter"], scene.RootObjects.Select(o => o.Name));
        Assert.Equal(new Vector3(-3, 0, 0), left.Transform.Position);
        // The root takes the instance's id in place of "stall", and inner ids get it as a prefix:
        // "left" and "shelf" make "left.shelf".
        Assert.Equal(("left", "left.shelf"), (left.ContentId, left.Transform.GetChild(0).SceneObject.ContentId));
        // A child added by the instance comes after those of the template.
        Assert.Equal(["Shelf", "Sign"], left.Transform.Children.Select(c => c.SceneObject.Name));
        // Links written in the template still use its short ids, "shelf" and "stall", and must
        // find the renamed objects of their own instance.
        Assert.Same(left.Transform.GetChild(0).SceneObject, left.GetComponent<LinkProbe>()!.Target);
        Assert.Same(left.GetComponent<LinkProbe>(), left.GetComponent<LinkProbe>()!.Peer);
        Assert.Same(right.Transform.GetChild(0).SceneObject, right.GetComponent<LinkProbe>()!.Target);

        ValueProbe merged = left.GetComponent<ValueProbe>()!;
        // The merge goes field by field and into nested values: Count becomes 9 and Point.Y
        // becomes 5, while Label and Point.X keep the template's "donuts" and 1.
        Assert.Equal((9, "donuts", 1, 5), (merged.Count, merged.Label, merged.Point.X, merged.Point.Y));
        Assert.NotNull(left.GetComponent<RectProbe>());
        // Changes made for the left stall must not reach the template data that the right one is
        // built from.
        Assert.Equal(6, right.GetComponent<ValueProbe>()!.Count);
        Assert.Null(right.GetComponent<RectProbe>());
        SceneObject topShelf = right.Transform.GetChild(0).SceneObject;
        // The template's shelf has no ValueProbe, so naming one under "parts" adds it, to this
        // instance alone.
        Assert.Equal(("TopShelf", new Vector3(0, 2, 0), "cups"), (topShelf.Name, topShelf.Transform.LocalPosition, topShelf.GetComponent<ValueProbe>()!.Label));
        Assert.Null(left.Transform.GetChild(0).SceneObject.GetComponent<ValueProbe>());

        LinkProbe waiter = scene.RootObjects[2].GetComponent<LinkProbe>()!;
        Assert.Same(right.Transform.GetChild(0).SceneObject, waiter.Target);
        Assert.Same(left.GetComponent<LinkProbe>(), waiter.Peer);
    }

    [Fact]
    public void Instances_nest_and_a_file_reaches_into_the_inner_ones_through_their_ids()
    {
        using TempContent content = WithStall();
        // The bell links to "stall.shelf", which is relative to this template. The scene below has
        // to write "corner.stall.shelf" for the same object.
        content.Write("Resources/Prefabs/Corner.template.json", """
            { "object": { "name": "Corner", "children": [
                { "id": "stall", "template": "Prefabs/Stall", "position": [1, 0, 0] },
                { "id": "bell", "name": "Bell", "components": [ { "type": "LinkProbe", "fields": { "Target": { "ref": "stall.shelf" } } } ] } ] } }
            """);
        content.Scene("Cafe", """
            { "id": "corner", "template": "Prefabs/Corner" },
            { "name": "Probe", "components": [ { "type": "LinkProbe", "fields": { "Target": { "ref": "corner.stall.shelf" } } } ] }
            """);
        EngineRuntime runtime = content.Runtime();

        Scene scene = runtime.Scenes.LoadScene("Test/Cafe");

        // Follows the tree from the corner to its first child, the stall, and on to that one's
        // first child, the shelf.
        SceneObject shelf = scene.RootObjects[0].Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.Equal("corner.stall.shelf", shelf.ContentId);
        Assert.Same(shelf, scene.RootObjects[0].Transform.GetChild(1).SceneObject.GetComponent<LinkProbe>()!.Target);
        Assert.Same(shelf, scene.RootObjects[1].GetComponent<LinkProbe>()!.Target);

        // On its own the template names the ids inside it after its own instance.
        SceneObject corner = runtime.Instantiate(runtime.Content.Load<SceneTemplate>("Prefabs/Corner"));
        SceneObject ownShelf = corner.Transform.GetChild(0).GetChild(0).SceneObject;
        Assert.Equal("stall.shelf", ownShelf.ContentId);
        Assert.Same(ownShelf, corner.Transform.GetChild(1).SceneObject.GetComponent<LinkProbe>()!.Target);
    }

    /// <summary>
    /// Pairs of scene objects and the exact message expected. The messages blame the scene file,
    /// even where the fault appears deep inside a template. In the loop case the instance "loop"
    /// has a child "again", renamed "loop.again", and that is where the template would contain
    /// itself. In the last case the object is called Stall, a name that comes from the template.
    /// </summary>
    public static TheoryData<string, string> BrokenInstances => new()
    {
        {
            """{ "template": "Prefabs/Stall" }""",
            "content/Test/Broken.scene.json: object ?: an instance of template \"Prefabs/Stall\" needs an \"id\": the ids inside it are named after it"
        },
        {
            """{ "id": "kiosk", "template": "Prefabs/Kiosk" }""",
            "content/Test/Broken.scene.json: object kiosk, field template: missing template \"Prefabs/Kiosk\" (looked for content/Resources/Prefabs/Kiosk.template.json)"
        },
        {
            """{ "id": "loop", "template": "Prefabs/Loop" }""",
            "content/Test/Broken.scene.json: object Loop/loop.again, field template: template \"Prefabs/Loop\" would contain an instance of itself"
        },
        {
            """{ "id": "left", "template": "Prefabs/Stall", "parts": { "lid": { "active": false } } }""",
            "content/Test/Broken.scene.json: object left, field parts.lid: the template has no object with id \"lid\""
        },
        {
            """{ "id": "left", "template": "Prefabs/Stall", "components": [ { "type": "ValueProbe", "fields": { "Count": "many" } } ] }""",
            "content/Test/Broken.scene.json: object Stall, component ValueProbe, field Count: expected a whole number from -2147483648 to 2147483647"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenInstances))]
    public void A_broken_instance_names_the_file_object_and_field(string objects, string message)
    {
        using TempContent content = WithStall();
        // Written for every row although only the loop case names it: a template that contains
        // itself causes no error until something uses it.
        content.Write("Resources/Prefabs/Loop.template.json", """{ "object": { "name": "Loop", "children": [ { "id": "again", "name": "Again", "template": "Prefabs/Loop" } ] } }""");
        content.Scene("Broken", objects);

        var error = Assert.Throws<ContentException>(() => content.Runtime().Scenes.LoadScene("Test/Broken"));

        // The whole text is compared, so the file, object and field parts of a message are all
        // fixed by the rows above.
        Assert.Equal(message, error.Message);
    }
}
