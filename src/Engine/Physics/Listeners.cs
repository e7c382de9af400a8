using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Implemented by components that want trigger contacts of colliders on their object (or, for a body
/// with colliders on child objects, of any of them). Calls come after each physics step; stay is
/// called every step while the overlap lasts and one side is awake or moving (a sleeping body resting
/// in a trigger reports no stay until it wakes).
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other)
    {
    }

    void OnTriggerStay(Collider other)
    {
    }

    void OnTriggerExit(Collider other)
    {
    }
}

/// <summary>Like <see cref="ITriggerListener"/> for solid contacts; at least one side is a moving body.</summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision)
    {
    }

    void OnCollisionStay(Collision collision)
    {
    }

    void OnCollisionExit(Collision collision)
    {
    }
}

/// <summary>A solid contact as seen from one of its two colliders.</summary>
public readonly struct Collision
{
    internal Collision(Collider thisCollider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity, Vector3 impulse, int contactCount)
    {
        ThisCollider = thisCollider;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        ContactCount = contactCount;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>A contact point in world space (the deepest one); zero on exit.</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    /// <summary>Velocity of this side minus the other's at the start of the step.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Total impulse the other side applied to this one during the step.</summary>
    public Vector3 Impulse { get; }

    public int ContactCount { get; }
}
