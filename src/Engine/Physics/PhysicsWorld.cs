using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Rigid bodies, colliders and their contacts for one runtime. Runs once per fixed step, after the
/// fixed-step components, and then calls the contact listeners. Everything happens in registration
/// order, so the same scene stepped the same way gives the same result, bit for bit. The world keeps
/// the bodies and colliders and which collider moves with which body; a step hands the work to
/// <see cref="ContactFinder"/> (broad and narrow phase), <see cref="SleepIslands"/>,
/// <see cref="ContactSolver"/> and <see cref="ContactEvents"/>.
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
    private int nextColliderId = 1;
    private bool attachmentsDirty;

    private PhysicsWorld(EngineRuntime runtime)
    {
        Runtime = runtime;
        contacts = new ContactFinder(new SweepBroadPhase(), events);
    }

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

    /// <summary>
    /// One step: read moved transforms, apply gravity, find contacts, wake or put to sleep whole islands,
    /// solve velocities (sequential impulses with friction), move, push apart what still overlaps, write
    /// poses back, then call the listeners.
    /// </summary>
    internal void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        StepCount++;
        contacts.BeginStep();
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Transform.Parent != colliders[i].CachedParent)
            {
                attachmentsDirty = true;
            }
        }

        if (attachmentsDirty)
        {
            ResolveAttachments();
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].solverIndex = i + 1;
            BodyMotion.Prepare(bodies[i], dt, Gravity);
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            if (contacts.UpdateShape(colliders[i], dt, ContactOffset))
            {
                StaticGeometryVersion++;
            }
        }

        contacts.Find();
        islands.Build(bodies, contacts.Pairs);
        solver.Solve(bodies, contacts.Pairs, dt, VelocityIterations, PositionIterations);
        solver.StoreBodies(bodies);
        islands.MeasureRest(bodies, dt, SleepLinearSpeed, SleepAngularSpeed);
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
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

        events.Gather(contacts.Pairs);
        contacts.EndStep();
        events.Dispatch();
    }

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
        contacts.Add(collider);
        SetBody(collider, FindBody(collider));
        collider.CachedParent = collider.Transform.Parent;
        collider.Shape = collider.CurrentShape();
        collider.FatBounds = collider.Shape.ComputeBounds();
        collider.Orphaned = false;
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
            contacts.WakePartners(body.colliders[i]);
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
                contacts.RemovePairsOf(body.colliders[i]);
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
            bool wasStatic = collider.IsStaticSolid;
            collider.Orphaned = false;
            SetBody(collider, body);
            if (wasStatic != collider.IsStaticSolid)
            {
                StaticGeometryVersion++;
            }
        }
    }
}
