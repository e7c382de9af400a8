using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A solid or trigger volume. Without a <see cref="Rigidbody"/> on its object or an ancestor it is static
/// level geometry; otherwise it moves with that body. Sizes scale with the object's world scale.
/// </summary>
public abstract class Collider : Component, ITransformObserver
{
    private bool isTrigger;
    private Vector3 center;
    private float friction = 0.6f;

    /// <summary>Triggers report overlaps and never push anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Offset of the shape from the object's origin, in its local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Coulomb friction; a pair uses the geometric mean of both sides, so 0 on either side slides freely.</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>The body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>World-space axis-aligned box around the shape as it stands now.</summary>
    public Bounds Bounds => CurrentShape().ComputeBounds();

    internal PhysicsWorld? World { get; private set; }

    internal int Id { get; set; }

    internal bool Registered { get; set; }

    internal Rigidbody? Body { get; set; }

    internal Transform? CachedParent { get; set; }

    internal abstract ShapeKind Kind { get; }

    internal WorldShape Shape;

    internal Bounds FatBounds;

    internal int TransformVersion = int.MinValue;

    /// <summary>The step its shape was last placed anew (it moved or changed); its pairs are evaluated that step.</summary>
    internal int ActiveStamp;

    internal float Speculative;

    internal bool Changed;

    /// <summary>Its body went away; until the next step finds it a new one it counts as neither static nor moving.</summary>
    internal bool Orphaned;

    /// <summary>The step it last appeared, changed, or was moved from outside: what it touches then must wake.</summary>
    internal int DisturbStamp;

    /// <summary>First of its contact pairs (a slot of the contact finder), the rest linked through the pairs; -1 for none.</summary>
    internal int FirstPair = -1;

    /// <summary>The step its shape was last placed; a collider is placed at most once a step.</summary>
    internal int UpdateStamp;

    internal bool Queued;

    /// <summary>A body appeared on its object or above it: the next step looks for its owner again.</summary>
    internal bool NeedsOwner;

    // Bookkeeping of the broad phase; only it reads or writes these.
    internal int ProxyId = -1;
    internal int MovedRound = -1;

    private bool observing;
    private ITransformObserver? nextObserver;

    /// <summary>Whether the point lies inside the shape or on its surface.</summary>
    public bool Contains(Vector3 point) => CurrentShape().Contains(point);

    /// <summary>The point of the shape nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point) => CurrentShape().ClosestPoint(point);

    internal bool TakesPart => Registered && (Body == null || Body.DetectCollisions);

    /// <summary>Static level geometry: no body, not a trigger.</summary>
    internal bool IsStaticSolid => Body == null && !IsTrigger && !Orphaned;

    /// <summary>Shape placed at a world pose with the given world scale.</summary>
    internal abstract void Build(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape);

    /// <summary>Volume for sharing a body's mass among its colliders.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Inertia about the shape's own centre, in its own axes, for the given mass.</summary>
    internal abstract Mat3 Inertia(float mass, Vector3 scale);

    internal WorldShape CurrentShape()
    {
        WorldShape shape = default;
        Build(Transform.Position, Transform.Rotation, Transform.LossyScale, ref shape);
        return shape;
    }

    protected internal override void OnEnable() => PhysicsWorld.Install(Runtime).Register(this);

    protected internal override void OnDisable() => World?.Unregister(this);

    protected void ShapeChanged()
    {
        Changed = true;
        Body?.MarkMassDirty();
        World?.ShapeChanged(this);
    }

    internal void Attach(PhysicsWorld? world)
    {
        World = world;
        if (world != null && !observing)
        {
            observing = true;
            nextObserver = Transform.Observer;
            Transform.Observer = this;
        }
    }

    void ITransformObserver.TransformChanged()
    {
        nextObserver?.TransformChanged();
        if (!Queued && Registered && World is { } world)
        {
            Queued = true;
            world.ColliderTransformChanged(this);
        }
    }

    protected static Vector3 Offset(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localCenter)
        => position + Vector3.Transform(localCenter * scale, rotation);
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full size along the object's local axes.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Build(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        shape.Kind = ShapeKind.Box;
        shape.Center = Offset(position, rotation, scale, Center);
        shape.SetRotation(rotation);
        shape.HalfExtents = Vector3.Abs(size * scale) * 0.5f;
    }

    internal override float Volume(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(size * scale);
        return s.X * s.Y * s.Z;
    }

    internal override Mat3 Inertia(float mass, Vector3 scale)
    {
        Vector3 s = Vector3.Abs(size * scale);
        float k = mass / 12f;
        return Mat3.Diagonal(k * ((s.Y * s.Y) + (s.Z * s.Z)), k * ((s.X * s.X) + (s.Z * s.Z)), k * ((s.X * s.X) + (s.Y * s.Y)));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Build(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.Center = Offset(position, rotation, scale, Center);
        shape.SetRotation(rotation);
        shape.Radius = radius * MaxAbs(scale);
    }

    internal override float Volume(Vector3 scale)
    {
        float r = radius * MaxAbs(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    internal override Mat3 Inertia(float mass, Vector3 scale)
    {
        float r = radius * MaxAbs(scale);
        float i = 0.4f * mass * r * r;
        return Mat3.Diagonal(i, i, i);
    }

    private static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A capsule standing along the object's local y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void Build(Vector3 position, Quaternion rotation, Vector3 scale, ref WorldShape shape)
    {
        shape.Kind = ShapeKind.Capsule;
        shape.Center = Offset(position, rotation, scale, Center);
        shape.SetRotation(rotation);
        Measure(scale, out shape.Radius, out shape.HalfSegment);
    }

    internal override float Volume(Vector3 scale)
    {
        Measure(scale, out float r, out float halfSegment);
        return (MathF.PI * r * r * 2f * halfSegment) + (4f / 3f * MathF.PI * r * r * r);
    }

    internal override Mat3 Inertia(float mass, Vector3 scale)
    {
        Measure(scale, out float r, out float halfSegment);
        float length = (2f * halfSegment) + (2f * r);
        float across = mass * ((3f * r * r) + (length * length)) / 12f;
        return Mat3.Diagonal(across, 0.5f * mass * r * r, across);
    }

    private void Measure(Vector3 scale, out float r, out float halfSegment)
    {
        r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        halfSegment = MathF.Max(0f, (height * MathF.Abs(scale.Y) * 0.5f) - r);
    }
}
