/*
 * Checks which renderers and cameras the render world lists, and when the version counters move.
 * NewWorld pairs a fresh runtime with its RenderWorld, and the tests then change components and
 * read the lists or counters directly. No frame is stepped, so each change has to show at once.
 * Version checks save the counter first and compare against that, which keeps them independent of
 * its starting value.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

public class RenderWorldTests
{
    private static (EngineRuntime Runtime, RenderWorld World) NewWorld()
    {
        var runtime = new EngineRuntime();
        runtime.Scenes.CreateScene("Test");
        return (runtime, RenderWorld.Of(runtime));
    }

    [Fact]
    public void RenderersJoinAndLeaveWithTheirObjectsActivation()
    {
        (EngineRuntime runtime, RenderWorld world) = NewWorld();
        SceneObject parent = runtime.CreateObject("Table");
        SceneObject child = runtime.CreateObject("Top", parent.Transform);
        MeshRenderer top = child.AddComponent<MeshRenderer>();
        MeshRenderer own = parent.AddComponent<MeshRenderer>();
        // The list follows the order in which components were added, not the hierarchy: the
        // child's renderer comes before its parent's.
        Assert.Equal([top, own], world.MeshRenderers);

        int version = world.Version;
        parent.SetActive(false);
        Assert.Empty(world.MeshRenderers);
        Assert.NotEqual(version, world.Version);

        parent.SetActive(true);
        // Disabling one component drops it alone, although its object is active again.
        own.Enabled = false;
        Assert.Equal([top], world.MeshRenderers);

        child.Destroy();
        Assert.Empty(world.MeshRenderers);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledCameraMarkedMain()
    {
        (EngineRuntime runtime, RenderWorld world) = NewWorld();
        Assert.Null(Camera.Main(runtime));

        Camera preview = runtime.CreateObject("Preview").AddComponent<Camera>();
        // The other two cameras are picked without setting IsMain, so it starts out true and has
        // to be cleared here.
        preview.IsMain = false;
        Camera first = runtime.CreateObject("First").AddComponent<Camera>();
        Camera second = runtime.CreateObject("Second").AddComponent<Camera>();
        Assert.Same(first, Camera.Main(runtime));

        first.SceneObject.SetActive(false);
        Assert.Same(second, Camera.Main(runtime));
        Assert.Equal([preview, second], world.Cameras);
    }

    [Fact]
    public void VersionMovesOnShapeEditsAndOnColourOnlyForStaticRenderers()
    {
        (EngineRuntime runtime, _) = NewWorld();
        MeshRenderer r = runtime.CreateObject("Cup").AddComponent<MeshRenderer>();
        int v = r.Version;

        r.Color = new Color(1f, 0f, 0f);
        Assert.Equal(v, r.Version);

        r.Size = new Vector3(2f, 1f, 1f);
        // Assigning an equal size is no change, so the pair of assignments counts once.
        r.Size = new Vector3(2f, 1f, 1f);
        Assert.Equal(v + 1, r.Version);

        r.IsStatic = true;
        r.Color = new Color(0f, 1f, 0f);
        // One for the size, one for turning static and one for the colour, which now counts: v +
        // 3.
        Assert.Equal(v + 3, r.Version);
    }

    [Fact]
    public void LabelVersionMovesOnlyWhenTheTextChanges()
    {
        (EngineRuntime runtime, _) = NewWorld();
        WorldLabel label = runtime.CreateObject("Price").AddComponent<WorldLabel>();
        label.Text = "12";
        int v = label.Version;

        // Concat builds a new string instance with equal content, so a comparison by reference
        // would wrongly move the version.
        label.Text = string.Concat("1", "2");
        Assert.Equal(v, label.Version);
        // Null is stored as the empty string, which differs from "12" and so counts as one change.
        label.Text = null!;
        Assert.Equal("", label.Text);
        Assert.Equal(v + 1, label.Version);
    }
}
