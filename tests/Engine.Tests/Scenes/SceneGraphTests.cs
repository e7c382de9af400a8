/*
 * Checks the scene graph: lifecycle callbacks, update order, searches, scene unloading, and
 * transform and rotation maths. Small private components record the callbacks they receive, and
 * the tests compare those records with an exact sequence. Activation and destruction call back at
 * once, while Start and the updates need a Step. The rotation tests need no runtime and compare
 * vectors or quaternions within a tolerance, since float results are not exact.
 */
using System.Numerics;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneGraphTests
{
    /// <summary>
    /// Records its callbacks in order. Calls belongs to one probe; Shared, once set, is a list that
    /// several probes write to, with Tag telling them apart, so that order across objects can be
    /// compared.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<string> Calls { get; } = [];

        public string Tag { get; set; } = "";

        /// <summary>
        /// Null until a test sets it, so callbacks before that go to Calls alone.
        /// </summary>
        public List<string>? Shared { get; set; }

        protected internal override void Awake() => Record("Awake");

        protected internal override void OnEnable() => Record("OnEnable");

        protected internal override void Start() => Record("Start");

        protected internal override void Update() => Record("Update");

        protected internal override void FixedUpdate() => Record("FixedUpdate");

        protected internal override void OnDisable() => Record("OnDisable");

        protected internal override void OnDestroy() => Record("OnDestroy");

        private void Record(string call)
        {
            Calls.Add(call);
            Shared?.Add(Tag + ":" + call);
        }
    }

    private sealed class Marker : Component
    {
    }

    private sealed class Early : Component
    {
        /// <summary>
        /// Settable only in an object initializer, so the test has to construct this component
        /// itself and can't use AddComponent.
        /// </summary>
        public List<string> Log { get; init; } = null!;

        /// <summary>
        /// Below the order Late runs with, so this component updates first however late it was
        /// added.
        /// </summary>
        public override int UpdateOrder => -100;

        protected internal override void Update() => Log.Add("early");
    }

    private sealed class Late : Component
    {
        public List<string> Log { get; set; } = null!;

        protected internal override void Update() => Log.Add("late");
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private static EngineRuntime NewRuntime(out Scene scene)
    {
        var runtime = new EngineRuntime();
        scene = runtime.Scenes.CreateScene("Test");
        return runtime;
    }

    [Fact]
    public void Lifecycle_runs_awake_enable_start_then_updates_and_tears_down_in_order()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject obj = scene.CreateObject("A");
        Probe probe = obj.AddComponent<Probe>();

        // At 0.02 s the frame is long enough for one FixedUpdate, which runs between Start and
        // Update.
        runtime.Step(0.02f);
        obj.SetActive(false);
        // Activating again brings OnEnable alone: Awake and Start run once in a component's life.
        obj.SetActive(true);
        // Destroying an active object disables it first, and both callbacks arrive without another
        // Step.
        obj.Destroy();

        Assert.Equal(
            ["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"],
            probe.Calls);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(scene.RootObjects);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_first_activated()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject parent = scene.CreateObject("Parent");
        parent.SetActive(false);
        SceneObject child = runtime.CreateObject("Child", parent.Transform);
        Probe probe = child.AddComponent<Probe>();

        // Frames this short don't reach a fixed step, which is why FixedUpdate is missing from the
        // expected calls.
        runtime.Step(0.005f);
        Assert.Empty(probe.Calls);
        // The child's own flag is untouched by its parent's; only the combined state in the
        // hierarchy is off.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        runtime.Step(0.005f);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], probe.Calls);
    }

    [Fact]
    public void Update_order_puts_lower_orders_first_and_a_fault_does_not_stop_the_frame()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        var log = new List<string>();
        SceneObject obj = scene.CreateObject("A");
        obj.AddComponent<Late>().Log = log;
        obj.AddComponent<Thrower>();
        var early = new Early { Log = log };
        SceneObject other = scene.CreateObject("B");
        other.AddComponent<Marker>();
        // Attaches the ready-made component through a non-public method. The name is looked up at
        // run time, so renaming the method breaks this test and not the build.
        typeof(SceneObject).GetMethod("AttachDormant", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(other, [early]);
        // Attaching leaves the component dormant; waking it makes it take part in the frame. It
        // joins after Late, so running first can only come from its UpdateOrder.
        runtime.Lifecycle.Wake(early);

        using var capture = Engine.Logging.Log.Capture();
        runtime.Step(0.016f);

        Assert.Equal(["early", "late"], log);
        Assert.Contains(capture.Lines, l => l.Message.StartsWith("Update of Thrower on A failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Find_follows_load_order_then_depth_first_and_skips_inactive_unless_asked()
    {
        var runtime = new EngineRuntime();
        Scene first = runtime.Scenes.CreateScene("First");
        Scene second = runtime.Scenes.CreateScene("Second");
        SceneObject a = first.CreateObject("A");
        // Created before B under the same parent, so depth-first order meets it first. That makes
        // it the first match as soon as inactive objects are included.
        SceneObject hidden = runtime.CreateObject("Hidden", a.Transform);
        Probe hiddenProbe = hidden.AddComponent<Probe>();
        hiddenProbe.Tag = "hidden";
        hidden.SetActive(false);
        SceneObject b = runtime.CreateObject("B", a.Transform);
        b.AddComponent<Probe>().Tag = "b";
        second.CreateObject("C").AddComponent<Probe>().Tag = "c";

        Assert.Equal("b", runtime.Scenes.FindObjectOfType<Probe>()!.Tag);
        Assert.Equal("hidden", runtime.Scenes.FindObjectOfType<Probe>(includeInactive: true)!.Tag);
        Assert.Equal(["b", "c"], runtime.Scenes.FindObjectsOfType<Probe>().Select(p => p.Tag));
        Assert.Equal(["hidden", "b", "c"], runtime.Scenes.FindObjectsOfType<Probe>(true).Select(p => p.Tag));
        Assert.Same(b, runtime.Scenes.Find("B"));
        Assert.Null(runtime.Scenes.Find("Hidden"));
    }

    [Fact]
    public void Unloading_a_scene_disables_every_component_before_destroying_any()
    {
        var runtime = new EngineRuntime();
        Scene scene = runtime.Scenes.CreateScene("Level");
        var shared = new List<string>();
        SceneObject a = scene.CreateObject("A");
        a.AddComponent<Probe>().Shared = shared;
        a.GetComponent<Probe>()!.Tag = "a";
        SceneObject b = scene.CreateObject("B");
        Probe pb = b.AddComponent<Probe>();
        pb.Tag = "b";
        pb.Shared = shared;
        // Drops whatever setup may have recorded, so that just the calls made by unloading are
        // compared.
        shared.Clear();

        runtime.Scenes.DestroyScene(scene);

        // Two full passes, not one per object: while any OnDestroy runs, the other components
        // still exist and are already disabled.
        Assert.Equal(["a:OnDisable", "b:OnDisable", "a:OnDestroy", "b:OnDestroy"], shared);
        Assert.DoesNotContain(scene, runtime.Scenes.LoadedScenes);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose()
    {
        EngineRuntime runtime = NewRuntime(out Scene scene);
        SceneObject parent = scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = GameMath.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        SceneObject child = scene.CreateObject("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        // The local pose has to be recomputed against the parent's position, yaw and scale for the
        // world position to stay at (1, 2, 3).
        child.Transform.SetParent(parent.Transform, keepWorldPose: true);
        AssertClose(new Vector3(1, 2, 3), child.Transform.Position);

        SceneObject other = scene.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(0, 0, 1);
        other.Transform.SetParent(parent.Transform, keepWorldPose: false);

        // Local +z of a parent yawed 90 degrees points along world +x, scaled by 2.
        AssertClose(new Vector3(12, 0, 0), other.Transform.Position);
        // Child was attached first and holds index 0.
        Assert.Equal(1, other.Transform.SiblingIndex);
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_angles_turn_forward_in_the_game_convention(float x, float y, float z, float fx, float fy, float fz)
    {
        // Angles are in degrees and forward is +z. A yaw of 90 turns it to +x, and a pitch of -90
        // turns it up to +y, so positive pitch looks down.
        Quaternion q = GameMath.Euler(x, y, z);
        AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, q));
        // A look rotation needs an up vector that isn't parallel to forward. For the vertical
        // case, where fy is 1, UnitY would be parallel, so UnitZ takes its place.
        Quaternion look = GameMath.LookRotation(new Vector3(fx, fy, fz), fy == 0 ? Vector3.UnitY : Vector3.UnitZ);
        AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, look));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(45, 0, 0)]
    [InlineData(0, 270, 15)]
    [InlineData(350, 100, 200)]
    public void Euler_read_back_round_trips(float x, float y, float z)
    {
        Quaternion q = GameMath.Euler(x, y, z);
        Quaternion back = GameMath.Euler(GameMath.ToEuler(q));
        // Compares rotations and not angles, since different angles can describe one rotation,
        // such as 350 and -10. The absolute value is needed because q and -q are also the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    /// <summary>
    /// Allows a distance of 0.0001 between the points and prints both on failure.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
