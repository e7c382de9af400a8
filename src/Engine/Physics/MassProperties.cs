using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A body's centre of mass and inertia from its solid colliders: the mass is shared by volume, each
/// shape's inertia turned into the body's frame and moved to the common centre. A body with no solid
/// volume gets its centre at its origin and a small even inertia.
/// </summary>
internal static class MassProperties
{
    public static void Compute(Rigidbody body)
    {
        body.massDirty = false;
        Transform bodyTransform = body.Transform;
        Vector3 origin = bodyTransform.Position;
        Quaternion inverse = Quaternion.Conjugate(bodyTransform.Rotation);

        float volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (Collider collider in body.colliders)
        {
            if (collider.IsTrigger)
            {
                continue;
            }

            Vector3 scale = collider.Transform.LossyScale;
            LocalShape(collider, origin, inverse, scale, out WorldShape shape);
            float v = collider.Volume(scale);
            volume += v;
            weighted += shape.Center * v;
        }

        Mat3 inertia = Mat3.Zero;
        if (volume > 1e-12f)
        {
            Vector3 center = weighted / volume;
            body.localCenterOfMass = center;
            foreach (Collider collider in body.colliders)
            {
                if (collider.IsTrigger)
                {
                    continue;
                }

                Vector3 scale = collider.Transform.LossyScale;
                LocalShape(collider, origin, inverse, scale, out WorldShape shape);
                float m = body.Mass * collider.Volume(scale) / volume;
                Vector3 d = shape.Center - center;
                Mat3 own = Mat3.Rotate(collider.Inertia(m, scale), shape.Rotation);
                Mat3 shift = (Mat3.Identity * d.LengthSquared()) + (Mat3.Outer(d, d) * -1f);
                inertia = inertia + own + (shift * m);
            }
        }
        else
        {
            body.localCenterOfMass = Vector3.Zero;
            float i = 0.1f * body.Mass;
            inertia = Mat3.Diagonal(i, i, i);
        }

        body.inverseMass = body.IsDynamic ? 1f / body.Mass : 0f;
        body.inverseInertiaLocal = body.IsDynamic && !body.FreezeRotation ? inertia.Inverse() : Mat3.Zero;
    }

    /// <summary>A collider's shape in its body's frame.</summary>
    private static void LocalShape(Collider collider, Vector3 origin, Quaternion inverse, Vector3 scale, out WorldShape shape)
    {
        shape = default;
        Transform t = collider.Transform;
        Vector3 position = Vector3.Transform(t.Position - origin, inverse);
        Quaternion rotation = Quaternion.Normalize(inverse * t.Rotation);
        collider.Build(position, rotation, scale, ref shape);
    }
}
