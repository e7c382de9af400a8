/*
 * Checks how a loaded scene template becomes live objects: its name, pose, inner links, wake-up
 * messages and the scene it lands in. Most tests start from Setup, which writes a template into
 * the caller's temporary content, builds a runtime over it and adds a moved and turned parent.
 * They then call Instantiate with or without a parent, pose or scene and inspect the result. Where
 * wake-up matters, the log capture opens after Setup, so it holds only what the test itself
 * causes.
 */
using System.Numerics;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class TemplateTests
{
    /// <summary>
    /// Target refers to the child by its id, lid, which lets a test see whether each copy links to
    /// its own child. Position, rotation and scale all differ from the defaults, so losing one of
    /// them shows.
    /// </summary>
    private const string Cup = """
        { "object": { "id": "cup", "name": "CoffeeCup", "position": [0, 1, 0], "rotation": [0, 45, 0], "scale": [0.5, 0.5, 0.5],
          "components": [ { "type": "LinkProbe", "fields": { "Tag": "cup", "Target": { "ref": "lid" }, "Peers": [] } } ],
          "children": [ { "id": "lid", "name": "Lid", "position": [0, 0.2, 0] } ] } }
        """;

    /// <summary>
    /// The caller owns the content and keeps it alive until its test ends. The file must exist
    /// before the load, which names it without the Resources folder and the .template.json ending.
    /// The parent's offset and quarter turn make world and local poses differ.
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

        // The pose counts in world space even under a parent. Taken as local, the 180 degrees
        // would add to the parent's 90 and the cup would not face -Z.
        SceneObject first = runtime.Instantiate(template, parent.Transform, new Vector3(1, 2, 3), GameMath.Euler(0, 180, 0));
        SceneObject second = runtime.Instantiate(template, parent.Transform, Vector3.Zero, Quaternion.Identity);

        Assert.Equal("CoffeeCup", first.Name);
        Assert.Equal("CoffeeCup", template.Name);
        Assert.Same(parent, first.Parent);
        Assert.Equal([first.Transform, second.Transform], parent.Transform.Children);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), first.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ * -1, first.Transform.Forward) < 1e-4f);
        // The given pose replaces position and rotation only; the scale still comes from the
        // template.
        Assert.Equal(new Vector3(0.5f), first.Transform.LocalScale);
        Assert.Same(first.Transform.GetChild(0).SceneObject, first.GetComponent<LinkProbe>()!.Target);
        Assert.Same(second.Transform.GetChild(0).SceneObject, second.GetComponent<LinkProbe>()!.Target);
        // Both lists are empty, so only a check of identity can tell a list per instance from one
        // shared by both.
        Assert.NotSame(first.GetComponent<LinkProbe>()!.Peers, second.GetComponent<LinkProbe>()!.Peers);
        Assert.Equal(["cup:Awake", "cup:OnEnable", "cup:Awake", "cup:OnEnable"], capture.Messages(LogLevel.Info));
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
        // A quaternion and its negative mean the same rotation, hence the absolute dot product,
        // which is 1 for a perfect match.
        Assert.True(MathF.Abs(Quaternion.Dot(GameMath.Euler(0, 45, 0), cup.Transform.LocalRotation)) > 0.99999f);
        // The parent turns about Y, which leaves the offset (0, 1, 0) as it is, so the world
        // position is (10, 0, 0) + (0, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), cup.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Awake waits as well as OnEnable: nothing is logged until the parent becomes active, then
    /// both come in their usual order.
    /// </summary>
    [Fact]
    public void An_instance_under_an_inactive_parent_wakes_only_when_the_parent_does()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, SceneObject parent) = Setup(content);
        parent.SetActive(false);
        using var capture = Log.Capture();

        SceneObject cup = runtime.Instantiate(template, parent.Transform, Vector3.Zero, Quaternion.Identity);
        Assert.Empty(capture.Messages(LogLevel.Info));
        Assert.False(cup.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["cup:Awake", "cup:OnEnable"], capture.Messages(LogLevel.Info));
    }

    [Fact]
    public void Without_a_parent_an_instance_goes_to_the_top_of_the_scene_asked_for()
    {
        using var content = new TempContent();
        (EngineRuntime runtime, SceneTemplate template, _) = Setup(content);
        Scene other = runtime.Scenes.CreateScene("Other");

        SceneObject top = runtime.Instantiate(template);
        SceneObject inOther = runtime.Instantiate(template, other, new Vector3(0, 0, 5), Quaternion.Identity);

        // With neither parent nor scene given, the first loaded scene receives the object,
        // although Other was created later.
        Assert.Same(runtime.Scenes.LoadedScenes[0], top.Scene);
        Assert.Contains(top, runtime.Scenes.LoadedScenes[0].RootObjects);
        Assert.Equal([inOther], other.RootObjects);
        Assert.Equal(new Vector3(0, 0, 5), inOther.Transform.Position);
    }

    /// <summary>
    /// The template's Spawn field refers to the file being loaded, so the reference must resolve to
    /// that same template object instead of loading it again without end.
    /// </summary>
    [Fact]
    public void A_template_may_name_itself_and_a_root_without_name_takes_the_file_name()
    {
        using var content = new TempContent();
        content.Write("Resources/Prefabs/Spawner.template.json", """
            { "object": { "components": [ { "type": "ValueProbe", "fields": { "Spawn": { "asset": "Prefabs/Spawner" } } } ] } }
            """);
        EngineRuntime runtime = content.Runtime();
        runtime.Scenes.CreateScene("Level");
        SceneTemplate template = runtime.Content.Load<SceneTemplate>("Prefabs/Spawner");

        SceneObject spawner = runtime.Instantiate(template);

        Assert.Equal("Spawner", spawner.Name);
        Assert.Same(template, spawner.GetComponent<ValueProbe>()!.Spawn);
    }
}
