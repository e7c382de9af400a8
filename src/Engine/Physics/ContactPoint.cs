using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>One point of contact between two shapes, with the solver's state for it.</summary>
internal struct ContactPoint
{
    /// <summary>Surface points of A and B when the contact was found.</summary>
    public Vector3 PointA, PointB;

    /// <summary>From A towards B.</summary>
    public Vector3 Normal;

    /// <summary>Gap along the normal; negative when the shapes overlap.</summary>
    public float Separation;

    // Anchors in each body's frame (about its centre of mass), or world points for static sides.
    public Vector3 LocalA, LocalB;
    public Vector3 RA, RB;
    public float NormalImpulse;
    public float NormalMass;
    public float Bias;
}

[InlineArray(4)]
internal struct ContactBuffer
{
    private ContactPoint element;
}
