using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Makes its object, and the colliders on it and its children, a moving body. Dynamic bodies fall under
/// gravity and are pushed by contacts; kinematic ones follow their transform (and <see cref="MoveRotation"/>)
/// and push dynamic bodies without being pushed back. The physics step writes the body's pose to its
/// transform; moving the transform by hand teleports the body.
/// </summary>
public sealed class Rigidbody : Component, ITransformObserver
{
    private float mass = 1f;
    private float maxAngularSpeed = -1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool detectCollisions = true;
    private bool freezeRotation;

    internal Vector3 position;
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 linearVelocity;
    internal Vector3 angularVelocity;
    internal Vector3 localCenterOfMass;
    internal float inverseMass = 1f;
    internal Mat3 inverseInertiaLocal = Mat3.Identity;
    internal bool massDirty = true;
    internal bool sleeping;
    internal float sleepTime;
    internal int transformVersion = int.MinValue;
    internal bool hasPendingRotation;
    internal Quaternion pendingRotation;
    internal bool movedThisStep;
    internal int solverIndex;
    internal int solverStamp;
    internal readonly List<Collider> colliders = [];

    // Position in the world's list of bodies it steps (awake, moving, or to be looked at); -1 when out.
    internal int activeIndex = -1;
    internal bool queued;
    private bool observing;
    private ITransformObserver? nextObserver;

    public float Mass
    {
        get => mass;
        set
        {
            mass = value > 1e-6f ? value : 1e-6f;
            massDirty = true;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity != value)
            {
                useGravity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Kinematic bodies are moved only by their transform and rotation moves.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            linearVelocity = Vector3.Zero;
            angularVelocity = Vector3.Zero;
            massDirty = true;
            WakeUp();
        }
    }

    /// <summary>When false the body's colliders take part in no contacts and no triggers.</summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (detectCollisions == value)
            {
                return;
            }

            detectCollisions = value;
            World?.CollisionModeChanged(this);
            WakeUp();
        }
    }

    /// <summary>Contacts never turn the body; its rotation changes only when set.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            angularVelocity = Vector3.Zero;
            massDirty = true;
        }
    }

    /// <summary>Cap on the angular speed in radians per second; the world's default until set.</summary>
    public float MaxAngularSpeed
    {
        get => maxAngularSpeed >= 0f ? maxAngularSpeed : World?.DefaultMaxAngularSpeed ?? PhysicsWorld.StartMaxAngularSpeed;
        set => maxAngularSpeed = MathF.Max(0f, value);
    }

    /// <summary>
    /// Velocity of the centre of mass. After a step it reads the velocity the contacts left: a body driven
    /// into a wall reads no speed into the wall. Setting a different value wakes a sleeping body. A
    /// kinematic body reads the velocity of its last move and ignores what is set.
    /// </summary>
    public Vector3 Velocity
    {
        get => linearVelocity;
        set
        {
            if (value != linearVelocity)
            {
                linearVelocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => angularVelocity;
        set
        {
            if (value != angularVelocity)
            {
                angularVelocity = value;
                WakeUp();
            }
        }
    }

    /// <summary>World position of the object; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => World != null ? position : Transform.Position;
        set
        {
            position = value;
            Transform.Position = value;
            SyncedTransform();
            WakeUp();
        }
    }

    /// <summary>World rotation of the object; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => World != null ? rotation : Transform.Rotation;
        set
        {
            rotation = Quaternion.Normalize(value);
            hasPendingRotation = false;
            Transform.Rotation = rotation;
            SyncedTransform();
            WakeUp();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(localCenterOfMass, Rotation);

    public bool IsSleeping => sleeping;

    internal PhysicsWorld? World { get; private set; }

    internal bool IsDynamic => !isKinematic;

    /// <summary>Moved by the solver this step: dynamic and awake.</summary>
    internal bool Simulated => !isKinematic && !sleeping;

    internal Vector3 CenterOfMass => position + Vector3.Transform(localCenterOfMass, rotation);

    /// <summary>
    /// Turns the body to <paramref name="target"/> during the next physics step; a kinematic body sweeps
    /// there and pushes what it meets on the way.
    /// </summary>
    public void MoveRotation(Quaternion target)
    {
        pendingRotation = Quaternion.Normalize(target);
        hasPendingRotation = true;
        WakeUp();
    }

    public void WakeUp()
    {
        sleeping = false;
        sleepTime = 0f;
        World?.Activate(this);
    }

    /// <summary>Stops simulating the body until something touches it, moves it or sets its velocity.</summary>
    public void Sleep()
    {
        if (isKinematic)
        {
            return;
        }

        sleeping = true;
        sleepTime = 0f;
        linearVelocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
    }

    internal void MarkMassDirty() => massDirty = true;

    internal void Attach(PhysicsWorld? world)
    {
        World = world;
        if (world != null && !observing)
        {
            // Stays in the transform's chain for good, so being shown again from a pool costs nothing.
            observing = true;
            nextObserver = Transform.Observer;
            Transform.Observer = this;
        }
    }

    void ITransformObserver.TransformChanged()
    {
        nextObserver?.TransformChanged();
        if (!queued && World is { } world)
        {
            queued = true;
            world.BodyTransformChanged(this);
        }
    }

    /// <summary>Remembers the transform as written by physics, so only outside moves count as teleports.</summary>
    internal void SyncedTransform()
    {
        _ = Transform.Position;
        transformVersion = Transform.Version;
    }

    protected internal override void OnEnable() => PhysicsWorld.Install(Runtime).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);
}
