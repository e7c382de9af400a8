using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Rigid bodies, colliders and their contacts for one runtime. Runs once per fixed step, after the
/// fixed-step components, and then calls the contact listeners. Everything happens in registration
/// order, so the same scene stepped the same way gives the same result, bit for bit.
/// </summary>
public sealed partial class PhysicsWorld : IFrameModule
{
    /// <summary>The maximum angular speed bodies get before anyone changes it, radians per second.</summary>
    public const float StartMaxAngularSpeed = 7f;

    /// <summary>Resting contacts settle this far into each other; keeps stacks from flickering.</summary>
    internal const float LinearSlop = 0.005f;

    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly List<Collider> proxies = [];
    private readonly List<Pair> pairs = [];
    private readonly Dictionary<long, int> pairIndex = [];
    private readonly List<int> solvedPairs = [];
    private readonly List<PhysicsEvent> pendingEvents = [];
    private readonly List<PhysicsEvent> dispatchEvents = [];
    private SolverBody[] solverBodies = new SolverBody[16];
    private int[] islandParent = new int[16];
    private float[] islandSleep = new float[16];
    private bool[] islandAwake = new bool[16];
    private int nextColliderId = 1;
    private bool attachmentsDirty;
    private bool pairsDirty;
    private int stamp;
    private bool dispatching;

    private PhysicsWorld(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Maximum angular speed (radians per second) of every body that does not set its own.</summary>
    public float DefaultMaxAngularSpeed { get; set; } = StartMaxAngularSpeed;

    public int VelocityIterations { get; set; } = 8;

    public int PositionIterations { get; set; } = 3;

    /// <summary>Shapes closer than this get contacts before they touch, so they meet without bouncing.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    /// <summary>Bodies slower than these for <see cref="TimeToSleep"/> seconds, with all they touch, stop being simulated.</summary>
    public float SleepLinearSpeed { get; set; } = 0.05f;

    public float SleepAngularSpeed { get; set; } = 0.1f;

    public float TimeToSleep { get; set; } = 0.5f;

    /// <summary>Changes whenever a static solid collider appears, goes, moves or changes shape.</summary>
    public int StaticGeometryVersion { get; private set; }

    public int StepCount { get; private set; }

    public IReadOnlyList<Rigidbody> Bodies => bodies;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>The runtime's physics, set up on first use and registered to run in <see cref="FramePhase.FixedStep"/>.</summary>
    public static PhysicsWorld Install(EngineRuntime runtime)
        => runtime.TryGetModule<PhysicsWorld>() ?? runtime.AddModule(new PhysicsWorld(runtime), FramePhase.FixedStep);

    void IFrameModule.Run(FramePhase phase, float deltaTime)
    {
        if (phase == FramePhase.FixedStep)
        {
            Step(deltaTime);
        }
    }

    /// <summary>Appends every enabled static solid collider (no body, not a trigger).</summary>
    public void GetStaticColliders(List<Collider> results)
    {
        foreach (Collider collider in colliders)
        {
            if (IsStaticSolid(collider))
            {
                results.Add(collider);
            }
        }
    }

    private static bool IsStaticSolid(Collider collider) => collider.Body == null && !collider.IsTrigger && !collider.Orphaned;

    internal void Register(Collider collider)
    {
        if (collider.Registered)
        {
            return;
        }

        collider.Attach(this);
        collider.Registered = true;
        collider.Id = nextColliderId++;
        collider.Changed = true;
        collider.TransformVersion = int.MinValue;
        colliders.Add(collider);
        proxies.Add(collider);
        SetBody(collider, FindBody(collider));
        collider.CachedParent = collider.Transform.Parent;
        collider.Shape = collider.CurrentShape();
        collider.FatBounds = collider.Shape.ComputeBounds();
        collider.Orphaned = false;
        if (IsStaticSolid(collider))
        {
            StaticGeometryVersion++;
        }
    }

    internal void Unregister(Collider collider)
    {
        if (!collider.Registered)
        {
            return;
        }

        collider.Registered = false;
        RemovePairsOf(collider);
        colliders.Remove(collider);
        proxies.Remove(collider);
        if (IsStaticSolid(collider))
        {
            StaticGeometryVersion++;
        }

        collider.Orphaned = false;

        SetBody(collider, null);
        collider.Attach(null);
    }

    internal void Register(Rigidbody body)
    {
        if (body.World == this)
        {
            return;
        }

        body.Attach(this);
        bodies.Add(body);
        body.position = body.Transform.Position;
        body.rotation = body.Transform.Rotation;
        body.massDirty = true;
        body.transformVersion = int.MinValue;
        body.WakeUp();
        attachmentsDirty = true;
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }

        for (int i = 0; i < body.colliders.Count; i++)
        {
            WakePartners(body.colliders[i]);
        }

        bodies.Remove(body);
        body.Attach(null);
        attachmentsDirty = true;

        // Its colliders wait for the next step to find them a new owner; most go with their object anyway.
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            Collider collider = body.colliders[i];
            collider.Body = null;
            collider.Orphaned = true;
            collider.Changed = true;
        }

        body.colliders.Clear();
    }

    internal void ShapeChanged(Collider collider)
    {
        if (collider.Registered && collider.Body == null && !collider.Orphaned)
        {
            collider.Shape = collider.CurrentShape();
            StaticGeometryVersion++;
        }
    }

    internal void CollisionModeChanged(Rigidbody body)
    {
        if (!body.DetectCollisions)
        {
            for (int i = 0; i < body.colliders.Count; i++)
            {
                RemovePairsOf(body.colliders[i]);
            }
        }
        else
        {
            for (int i = 0; i < body.colliders.Count; i++)
            {
                body.colliders[i].Changed = true;
            }
        }
    }

    private Rigidbody? FindBody(Collider collider)
    {
        for (SceneObject? o = collider.SceneObject; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Rigidbody body)
                {
                    continue;
                }

                if (body.World == this)
                {
                    return body;
                }

                // A body later in the same wake-up: take it in now, so the collider never counts as static.
                if (body.Enabled && !body.IsDestroyed && o.ActiveInHierarchy)
                {
                    Register(body);
                    return body;
                }
            }
        }

        return null;
    }

    private void SetBody(Collider collider, Rigidbody? body)
    {
        Rigidbody? old = collider.Body;
        if (old == body)
        {
            return;
        }

        if (old != null)
        {
            old.colliders.Remove(collider);
            old.massDirty = true;
        }

        collider.Body = body;
        collider.Changed = true;
        if (body != null)
        {
            body.colliders.Add(collider);
            body.massDirty = true;
        }
    }

    private void ResolveAttachments()
    {
        attachmentsDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            Collider collider = colliders[i];
            collider.CachedParent = collider.Transform.Parent;
            Rigidbody? body = FindBody(collider);
            bool wasStatic = IsStaticSolid(collider);
            collider.Orphaned = false;
            SetBody(collider, body);
            if (wasStatic != IsStaticSolid(collider))
            {
                StaticGeometryVersion++;
            }
        }
    }

    private void RemovePairsOf(Collider collider)
    {
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref Pair pair = ref span[i];
            if (!pair.Alive || (pair.A != collider && pair.B != collider))
            {
                continue;
            }

            if (pair.WasTouching)
            {
                pendingEvents.Add(MakeEvent(ref pair, exit: true));
            }

            if (!pair.IsTrigger)
            {
                WakeSleeping(pair.A.Body);
                WakeSleeping(pair.B.Body);
            }

            pair.Alive = false;
            pair.Touching = false;
            pair.WasTouching = false;
            pairIndex.Remove(pair.Key);
            pairsDirty = true;
        }
    }

    private void WakePartners(Collider collider)
    {
        foreach (Pair pair in CollectionsMarshal.AsSpan(pairs))
        {
            if (pair.Alive && !pair.IsTrigger && (pair.A == collider || pair.B == collider))
            {
                WakeSleeping(pair.A.Body);
                WakeSleeping(pair.B.Body);
            }
        }
    }

    private static void WakeSleeping(Rigidbody? body)
    {
        if (body is { sleeping: true })
        {
            body.WakeUp();
        }
    }

    /// <summary>Two colliders that may touch, with the contacts found between them.</summary>
    private struct Pair
    {
        public Collider A, B;
        public long Key;
        public bool IsTrigger, Alive, Touching, WasTouching;
        public int Seen;
        public int Count;
        public float Friction;
        public ContactBuffer Contacts;
        public Vector3 Impulse, RelativeVelocity;

        // Friction acts once per pair, at the middle of its contacts: two directions along the surface and a twist about the normal.
        public Vector3 FrictionNormal, FrictionRA, FrictionRB, Tangent1, Tangent2;
        public float TangentMass1, TangentMass2, TwistMass, TwistRadius;
        public float TangentImpulse1, TangentImpulse2, TwistImpulse;
    }

    private struct SolverBody
    {
        public Vector3 V, W, Com;
        public Quaternion Rot;
        public float InverseMass;
        public Mat3 InverseInertia;
    }

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 Point, Normal, Impulse, RelativeVelocity;
        public int Count;
    }
}
