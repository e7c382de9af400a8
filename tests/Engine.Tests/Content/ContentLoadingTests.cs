/*
 * Loads well-formed scenes and checks what the finished objects look like: resolved references,
 * names, ids, poses, activity and rects. Each test writes a scene into a temporary folder, loads
 * it through a new runtime and inspects the object tree. Where the order of lifecycle calls
 * matters, a log capture is opened before the load, because LinkProbe reports its hooks through
 * the log while LoadScene is still running.
 */
using System.Numerics;
using Engine.Content;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Content;

public class ContentLoadingTests
{
    /// <summary>
    /// Keeps the Info messages that contain a colon, the form LinkProbe gives its "tag:hook" notes.
    /// The list reaches back to the start of the capture, so a later call returns the earlier
    /// entries too.
    /// </summary>
    private static List<string> Journal(Log.CaptureScope capture)
        => capture.Messages(LogLevel.Info).Where(m => m.Contains(':', StringComparison.Ordinal)).ToList();

    [Fact]
    public void References_resolve_forward_and_backward_before_anything_wakes()
    {
        using var content = new TempContent();
        // A points to C, which comes later in the file and sits a level deeper under B, while C
        // points back to A. Neither order of building could satisfy both, so references have to be
        // filled in after all objects exist.
        content.Scene("Links", """
            { "id": "a", "name": "A", "components": [ { "type": "LinkProbe", "fields": {
                "Tag": "a", "Peer": { "ref": "c" }, "Target": { "ref": "b" }, "TargetTransform": { "ref": "c" },
                "Values": { "ref": "b" }, "Peers": [ { "ref": "c" }, { "ref": "a" } ] } } ] },
            { "id": "b", "name": "B", "components": [ { "type": "ValueProbe" } ],
              "children": [ { "id": "c", "name": "C", "components": [ { "type": "LinkProbe", "fields": { "Tag": "c", "Peer": { "ref": "a", "component": "LinkProbe" } } } ] } ] }
            """);
        EngineRuntime runtime = content.Runtime();
        using var capture = Log.Capture();

        Scene scene = runtime.Scenes.LoadScene("Test/Links");

        SceneObject a = scene.RootObjects[0];
        SceneObject b = scene.RootObjects[1];
        SceneObject c = b.Transform.GetChild(0).SceneObject;
        LinkProbe pa = a.GetComponent<LinkProbe>()!;
        LinkProbe pc = c.GetComponent<LinkProbe>()!;
        Assert.Same(pc, pa.Peer);
        Assert.Same(pa, pc.Peer);
        // The type of the field decides what a "ref" yields: the object itself here, its transform
        // for TargetTransform, and the matching component for Values and Peer.
        Assert.Same(b, pa.Target);
        Assert.Same(c.Transform, pa.TargetTransform);
        Assert.Same(b.GetComponent<ValueProbe>(), pa.Values);
        // The list keeps the written order, and a component may appear in its own list.
        Assert.Equal([pc, pa], pa.Peers);
        // LinkProbe records this inside Awake, so it proves the links were in place by then and
        // not merely by the end of the load.
        Assert.True(pa.PeerSetAtAwake);
        Assert.True(pc.PeerSetAtAwake);

        // Awake and OnEnable in hierarchy order; Start waits for the first frame.
        Assert.Equal(["a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable"], Journal(capture));
        runtime.Step(0.02f);
        Assert.Equal(["a:Awake", "a:OnEnable", "c:Awake", "c:OnEnable", "a:Start", "c:Start"], Journal(capture));
    }

    [Fact]
    public void Objects_keep_their_authored_names_ids_local_poses_and_activity()
    {
        using var content = new TempContent();
        content.Scene("Poses", """
            { "id": "parent", "name": "Parent", "position": [10, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "children": [
                { "id": "child", "position": [0, 0, 1], "rotation": { "quaternion": [0, 0, 0, 2] } },
                { "name": "Hidden", "active": false, "components": [ { "type": "LinkProbe", "fields": { "Tag": "hidden" } } ] } ] }
            """);
        EngineRuntime runtime = content.Runtime();
        using var capture = Log.Capture();

        Scene scene = runtime.Scenes.LoadScene("Test/Poses");

        SceneObject parent = scene.RootObjects[0];
        Assert.Equal("parent", parent.ContentId);
        // The quaternion is written with length 2, so equality with Identity shows that it is
        // normalised on loading.
        Assert.Equal(Quaternion.Identity, parent.Transform.GetChild(0).LocalRotation);
        SceneObject child = parent.Transform.GetChild(0).SceneObject;
        // The child has an id but no name, and the id serves as its name.
        Assert.Equal("child", child.Name);
        Assert.Equal(new Vector3(2, 2, 2), parent.Transform.LocalScale);
        // The local offset (0, 0, 1) is doubled by the parent's scale to (0, 0, 2), turned 90
        // degrees about Y to (2, 0, 0), and moved by (10, 0, 0) to give (12, 0, 0). The tolerance
        // absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        SceneObject hidden = parent.Transform.GetChild(1).SceneObject;
        Assert.False(hidden.ActiveSelf);
        // An object authored as inactive doesn't wake during the load; activating it below runs
        // both hooks at once, without a frame step.
        Assert.Empty(Journal(capture));

        hidden.SetActive(true);
        Assert.Equal(["hidden:Awake", "hidden:OnEnable"], Journal(capture));
    }

    [Fact]
    public void A_rect_goes_to_the_component_that_takes_it_with_defaults_for_keys_left_out()
    {
        using var content = new TempContent();
        content.Scene("Ui", """
            { "name": "Button", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [100, 40] },
              "components": [ { "type": "RectProbe" } ] }
            """);
        EngineRuntime runtime = content.Runtime();

        RectProbe probe = runtime.Scenes.LoadScene("Test/Ui").RootObjects[0].GetComponent<RectProbe>()!;

        // Starting from Default and replacing just the three written keys means any other value
        // that strays from its default fails the comparison.
        Assert.Equal(
            RectLayout.Default with { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(100, 40) },
            probe.Layout);
    }

    [Fact]
    public void A_rect_without_a_taker_gets_the_UI_rectangle()
    {
        using var content = new TempContent();
        content.Scene("Ui", """{ "name": "Panel", "rect": { "anchorMin": [0, 1], "size": [10, 20] } }""");

        SceneObject panel = content.Runtime().Scenes.LoadScene("Test/Ui").RootObjects[0];

        // The file lists no components for Panel, so the loader must have added this one to hold
        // the rect.
        var rect = Assert.IsType<Engine.UI.RectTransform>(panel.Components[0]);
        Assert.Equal((new Vector2(0, 1), new Vector2(10, 20)), (rect.AnchorMin, rect.Size));
    }
}
