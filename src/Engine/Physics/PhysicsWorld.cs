using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Rigid bodies, colliders and their contacts for one runtime. Runs once per fixed step, after the
/// fixed-step components, and then calls the contact listeners. Everything happens in an order that
/// follows only the calls made, so the same scene stepped the same way gives the same result, bit for
/// bit. The world keeps the bodies and colliders and which collider moves with which body; a step
/// looks only at what moves: awake and moving bodies, colliders changed or moved from outside (their
/// transforms tell it), and the pairs they reach. Sleeping bodies and static geometry cost nothing
/// until something reaches them. A step hands the work to <see cref="ContactFinder"/> (broad and
/// narrow phase), <see cref="SleepIslands"/>, <see cref="ContactSolver"/> and <see cref="ContactEvents"/>.
/// </summary>
public sealed class PhysicsWorld : IFrameModule
{
    /// <summary>The maximum angular speed bodies get before anyone changes it, radians per second.</summary>
    public const float StartMaxAngularSpeed = 7f;

    /// <summary>Resting contacts settle this far into each other; keeps stacks from flickering.</summary>
    internal const float LinearSlop = 0.005f;

    private readonly List<Rigidbody> bodies = [];
    private readonly List<Collider> colliders = [];
    private readonly ContactEvents events = new();
    private readonly ContactFinder contacts;
    private readonly ContactSolver solver = new();
    private readonly SleepIslands islands = new();

    // Bodies the step looks at: awake ones, kinematic ones that move, and any told of an outside move.
    private readonly List<Rigidbody> active = [];

    // The step's bodies for the solver: the active ones, then resting ones their pairs reach.
    private readonly List<Rigidbody> stepBodies = [];
    private readonly List<Rigidbody> changedBodies = [];
    private readonly List<Collider> changedColliders = [];
    private readonly List<Collider> placing = [];
    private int nextColliderId = 1;

    private PhysicsWorld(EngineRuntime runtime)
    {
        Runtime = runtime;
        contacts = new ContactFinder(new GridBroadPhase(), events);
    }

    public EngineRuntime Runtime { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Maximum angular speed (radians per second) of every body that does not set its own.</summary>
    public float DefaultMaxAngularSpeed { get; set; } = StartMaxAngularSpeed;

    public int VelocityIterations { get; set; } = 8;

    public int PositionIterations { get; set; } = 3;

    /// <summary>Shapes closer than this get contacts before they touch, so they meet without bouncing.</summary>
    public float ContactOffset { get; set; } = 0.02f;

    /// <summary>Bodies slower than these for <see cref="TimeToSleep"/> seconds, with the awake ones they touch, stop being simulated.</summary>
    public float SleepLinearSpeed { get; set; } = 0.08f;

    public float SleepAngularSpeed { get; set; } = 0.5f;

    public float TimeToSleep { get; set; } = 0.5f;

    /// <summary>
    /// A heavier awake body closing on a sleeping one faster than this (metres per second) wakes it; slower,
    /// the sleeping one holds like the floor. Well above what gravity adds in a step, so resting on a
    /// sleeping heap does not wake it.
    /// </summary>
    public float WakeSpeed { get; set; } = 0.5f;

    /// <summary>A dynamic body wakes a sleeping one it hits, or appears against, only when this many times heavier.</summary>
    public float HeavierToWake { get; set; } = 2f;

    /// <summary>Changes whenever a static solid collider appears, goes, moves or changes shape.</summary>
    public int StaticGeometryVersion { get; private set; }

    public int StepCount { get; private set; }

    public IReadOnlyList<Rigidbody> Bodies => bodies;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>Dynamic bodies being simulated now: neither asleep nor kinematic.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int count = 0;
            foreach (Rigidbody body in active)
            {
                if (body.Simulated)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Bodies taking part in the steps now; those among them that are <see cref="Rigidbody.Simulated"/> can move.</summary>
    public IReadOnlyList<Rigidbody> ActiveBodies => active;

    /// <summary>Contact pairs kept now, resting ones included.</summary>
    public int ContactPairCount => contacts.Count;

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

    /// <summary>
    /// One step: take in what moved from outside, place the shapes of what moves, find contacts, give the
    /// awake bodies their gravity, solve velocities (sequential impulses with friction), move, push apart
    /// what still overlaps, wake what fast bodies reach, put resting islands to sleep, write poses back,
    /// then call the listeners.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        StepCount++;
        contacts.BeginStep(Gravity, HeavierToWake);
        int stamp = contacts.Stamp;
        TakeOutsideChanges();

        for (int i = 0; i < active.Count; i++)
        {
            BodyMotion.Prepare(active[i], dt);
        }

        for (int i = 0; i < active.Count; i++)
        {
            Rigidbody body = active[i];
            bool moving = body.movedThisStep || body.Simulated;
            List<Collider> own = body.colliders;
            for (int c = 0; c < own.Count; c++)
            {
                Place(own[c], dt, moving);
            }
        }

        for (int i = 0; i < placing.Count; i++)
        {
            Collider collider = placing[i];
            if (collider.Registered)
            {
                Place(collider, dt, collider.Body is { } body && (body.movedThisStep || body.Simulated));
            }
        }

        placing.Clear();
        contacts.Find();

        // After contact finding, which may have woken bodies: each awake body gets its weight this step.
        for (int i = 0; i < active.Count; i++)
        {
            Rigidbody body = active[i];
            if (body.Simulated)
            {
                BodyMotion.ApplyForces(body, dt, Gravity);
            }
        }

        contacts.BuildWorkingSet(active);
        ContactPair[] pairs = contacts.Slots;
        List<int> working = contacts.Working;
        GatherStepBodies(stamp, pairs, working);
        islands.Build(stepBodies.Count, pairs, working);
        solver.Solve(stepBodies, pairs, working, dt, VelocityIterations, PositionIterations);
        solver.StoreBodies(stepBodies);
        islands.MeasureRest(stepBodies, dt, SleepLinearSpeed, SleepAngularSpeed);
        for (int i = 0; i < stepBodies.Count; i++)
        {
            Rigidbody body = stepBodies[i];
            if (!body.Simulated)
            {
                continue;
            }

            BodyMotion.WritePose(body);
            if (islands.Resting(i + 1, TimeToSleep))
            {
                body.Sleep();
            }
        }

        WakeWhatIsHit(pairs, working);
        Retire();
        events.Gather(pairs, working);
        events.Dispatch();
    }

    /// <summary>Puts the body among those the steps look at (awake, moving, or to be checked).</summary>
    internal void Activate(Rigidbody body)
    {
        if (body.activeIndex < 0 && body.World == this)
        {
            body.activeIndex = active.Count;
            active.Add(body);
        }
    }

    internal void BodyTransformChanged(Rigidbody body) => changedBodies.Add(body);

    internal void ColliderTransformChanged(Collider collider) => changedColliders.Add(collider);

    /// <summary>Appends every enabled static solid collider (no body, not a trigger).</summary>
    public void GetStaticColliders(List<Collider> results)
    {
        foreach (Collider collider in colliders)
        {
            if (collider.IsStaticSolid)
            {
                results.Add(collider);
            }
        }
    }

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
        SetBody(collider, FindBody(collider));
        collider.CachedParent = collider.Transform.Parent;
        collider.Shape = collider.CurrentShape();
        collider.FatBounds = collider.Shape.ComputeBounds();
        collider.Orphaned = false;
        contacts.Add(collider);
        Queue(collider);
        if (collider.IsStaticSolid)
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
        contacts.Remove(collider);
        colliders.Remove(collider);
        if (collider.IsStaticSolid)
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

        // Colliders already registered on its object or below it may belong to it now.
        QueueCollidersBelow(body.Transform);
    }

    internal void Unregister(Rigidbody body)
    {
        if (body.World != this)
        {
            return;
        }

        for (int i = 0; i < body.colliders.Count; i++)
        {
            contacts.WakePartners(body.colliders[i]);
        }

        bodies.Remove(body);
        Deactivate(body);
        body.Attach(null);

        // Its colliders wait for the next step to find them a new owner; most go with their object anyway.
        for (int i = body.colliders.Count - 1; i >= 0; i--)
        {
            Collider collider = body.colliders[i];
            collider.Body = null;
            collider.Orphaned = true;
            collider.Changed = true;
            Queue(collider);
        }

        body.colliders.Clear();
    }

    internal void ShapeChanged(Collider collider)
    {
        if (collider.Registered)
        {
            Queue(collider);
            if (collider.Body == null && !collider.Orphaned)
            {
                collider.Shape = collider.CurrentShape();
                StaticGeometryVersion++;
            }
        }
    }

    internal void CollisionModeChanged(Rigidbody body)
    {
        if (!body.DetectCollisions)
        {
            for (int i = 0; i < body.colliders.Count; i++)
            {
                contacts.RemovePairsOf(body.colliders[i]);
            }
        }
        else
        {
            for (int i = 0; i < body.colliders.Count; i++)
            {
                body.colliders[i].Changed = true;
                Queue(body.colliders[i]);
            }
        }
    }

    private void Queue(Collider collider)
    {
        if (!collider.Queued)
        {
            collider.Queued = true;
            changedColliders.Add(collider);
        }
    }

    private void QueueCollidersBelow(Transform transform)
    {
        IReadOnlyList<Component> components = transform.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider { Registered: true } collider && collider.World == this)
            {
                collider.NeedsOwner = true;
                Queue(collider);
            }
        }

        for (int i = 0; i < transform.ChildCount; i++)
        {
            QueueCollidersBelow(transform.GetChild(i));
        }
    }

    private void Deactivate(Rigidbody body)
    {
        int index = body.activeIndex;
        if (index < 0)
        {
            return;
        }

        int last = active.Count - 1;
        Rigidbody moved = active[last];
        active[index] = moved;
        moved.activeIndex = index;
        active.RemoveAt(last);
        body.activeIndex = -1;
    }

    /// <summary>
    /// Bodies and colliders whose transforms moved since the last step: a body is looked at (a teleport
    /// wakes it), a collider is placed again and finds its owner if its parent changed.
    /// </summary>
    private void TakeOutsideChanges()
    {
        for (int i = 0; i < changedBodies.Count; i++)
        {
            Rigidbody body = changedBodies[i];
            body.queued = false;
            Activate(body);
        }

        changedBodies.Clear();
        for (int i = 0; i < changedColliders.Count; i++)
        {
            Collider collider = changedColliders[i];
            collider.Queued = false;
            if (!collider.Registered || collider.World != this)
            {
                continue;
            }

            if (collider.NeedsOwner || collider.Orphaned || collider.Transform.Parent != collider.CachedParent)
            {
                collider.NeedsOwner = false;
                collider.CachedParent = collider.Transform.Parent;
                bool wasStatic = collider.IsStaticSolid;
                collider.Orphaned = false;
                SetBody(collider, FindBody(collider));
                if (wasStatic != collider.IsStaticSolid)
                {
                    StaticGeometryVersion++;
                }
            }

            placing.Add(collider);
        }

        changedColliders.Clear();
    }

    private void Place(Collider collider, float dt, bool moving)
    {
        if (contacts.UpdateShape(collider, dt, ContactOffset, moving))
        {
            StaticGeometryVersion++;
        }
    }

    /// <summary>The step's bodies: the active ones first, then the resting ones the step's pairs reach.</summary>
    private void GatherStepBodies(int stamp, ContactPair[] pairs, List<int> working)
    {
        stepBodies.Clear();
        for (int i = 0; i < active.Count; i++)
        {
            Enter(active[i], stamp);
        }

        for (int w = 0; w < working.Count; w++)
        {
            ref ContactPair pair = ref pairs[working[w]];
            if (pair.A.Body is { } a)
            {
                Enter(a, stamp);
            }

            if (pair.B.Body is { } b)
            {
                Enter(b, stamp);
            }
        }
    }

    private void Enter(Rigidbody body, int stamp)
    {
        if (body.solverStamp != stamp)
        {
            body.solverStamp = stamp;
            stepBodies.Add(body);
            body.solverIndex = stepBodies.Count;
            if (body.massDirty)
            {
                MassProperties.Compute(body);
            }
        }
    }

    /// <summary>
    /// A kinematic body pushing into a sleeping one, or a clearly heavier body hitting it, wakes it; it joins
    /// the next step. Items of like weight landing on a sleeping heap rest on it as on the floor without
    /// stirring it, so a heap wakes only where something pushes it or it loses what held it, and a drop onto
    /// a heap of hundreds costs what the dropped items cost.
    /// </summary>
    private void WakeWhatIsHit(ContactPair[] pairs, List<int> working)
    {
        for (int w = 0; w < working.Count; w++)
        {
            ref ContactPair pair = ref pairs[working[w]];
            if (!pair.Alive || pair.IsTrigger || pair.Count == 0)
            {
                continue;
            }

            Rigidbody? a = pair.A.Body, b = pair.B.Body;
            if (b is { sleeping: true } && Hits(a, b, pair.Approach))
            {
                b.WakeUp();
            }
            else if (a is { sleeping: true } && Hits(b, a, pair.Approach))
            {
                a.WakeUp();
            }
        }
    }

    private bool Hits(Rigidbody? body, Rigidbody sleeper, float approach)
        => body is { sleeping: false }
            && (body.IsDynamic ? approach > WakeSpeed && body.Mass >= HeavierToWake * sleeper.Mass : approach > 1e-3f);

    /// <summary>Takes out of the active list what no longer moves: sleeping bodies and kinematic ones at rest.</summary>
    private void Retire()
    {
        for (int i = active.Count - 1; i >= 0; i--)
        {
            Rigidbody body = active[i];
            bool idle = body.IsDynamic
                ? body.sleeping
                : !body.movedThisStep && !body.hasPendingRotation && body.linearVelocity == Vector3.Zero && body.angularVelocity == Vector3.Zero;
            if (idle)
            {
                Deactivate(body);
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
        Queue(collider);
        if (body != null)
        {
            body.colliders.Add(collider);
            body.massDirty = true;
            body.WakeUp();
        }
    }
}
