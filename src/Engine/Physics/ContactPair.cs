using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Two colliders that may touch, with the contacts found between them. Contact finding fills it, the
/// solver keeps its impulses in it from step to step, and the events read whether it touched last step.
/// </summary>
internal struct ContactPair
{
    public Collider A, B;
    public long Key;
    public bool IsTrigger, Alive, Touching, WasTouching;
    public int Seen;

    // Links to the next and previous pairs of A and of B: each collider's pairs form a list through them.
    public int NextA, PrevA, NextB, PrevB;

    /// <summary>The step this pair was last taken into the step's working set.</summary>
    public int WorkStamp;

    /// <summary>Place in the finder's list of trigger pairs; -1 for a solid pair.</summary>
    public int TriggerIndex;
    public int Count;
    public float Friction;
    public ContactBuffer Contacts;
    public Vector3 Impulse, RelativeVelocity;

    /// <summary>How fast the sides closed on each other at the start of the step's solve, at the fastest point.</summary>
    public float Approach;

    // Friction acts once per pair, at the middle of its contacts: two directions along the surface and a twist about the normal.
    public Vector3 FrictionNormal, FrictionRA, FrictionRB, Tangent1, Tangent2;
    public float TangentMass1, TangentMass2, TwistMass, TwistRadius;
    public float TangentImpulse1, TangentImpulse2, TwistImpulse;
}
