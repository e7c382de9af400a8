using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>A body's motion outside the contacts: what it brings into a step, and its pose written back after.</summary>
internal static class BodyMotion
{
    /// <summary>
    /// Takes in a transform moved from outside as a teleport and a pending rotation move, and gives a
    /// kinematic body the velocity of its move.
    /// </summary>
    public static void Prepare(Rigidbody body, float dt)
    {
        if (body.massDirty)
        {
            MassProperties.Compute(body);
        }

        Transform transform = body.Transform;
        Vector3 oldCenter = body.CenterOfMass;
        Quaternion oldRotation = body.rotation;
        body.movedThisStep = false;
        if (transform.Version != body.transformVersion)
        {
            Vector3 p = transform.Position;
            Quaternion r = transform.Rotation;
            body.transformVersion = transform.Version;
            if (p != body.position || r != body.rotation)
            {
                body.position = p;
                body.rotation = r;
                body.movedThisStep = true;
                if (body.IsDynamic)
                {
                    body.WakeUp();
                }
            }
        }

        if (body.hasPendingRotation)
        {
            body.hasPendingRotation = false;
            body.rotation = body.pendingRotation;
            transform.Rotation = body.rotation;
            body.SyncedTransform();
            body.movedThisStep = true;
            if (body.IsDynamic)
            {
                body.WakeUp();
            }
        }

        if (!body.IsDynamic)
        {
            // Kinematic bodies push with the motion they were given; a jump of a metre or more is a teleport.
            Vector3 delta = body.CenterOfMass - oldCenter;
            body.linearVelocity = delta.LengthSquared() < 1f ? delta / dt : Vector3.Zero;
            body.angularVelocity = AngularVelocityBetween(oldRotation, body.rotation, dt);
        }
    }

    /// <summary>
    /// Gravity and drag of an awake dynamic body; after contact finding, so a body woken there is not
    /// pushed up by the impulses that held it before it had its weight.
    /// </summary>
    public static void ApplyForces(Rigidbody body, float dt, Vector3 gravity)
    {
        if (body.massDirty)
        {
            MassProperties.Compute(body);
        }

        if (body.UseGravity)
        {
            body.linearVelocity += gravity * dt;
        }

        if (body.Drag > 0f)
        {
            body.linearVelocity *= 1f / (1f + (dt * body.Drag));
        }

        if (body.AngularDrag > 0f)
        {
            body.angularVelocity *= 1f / (1f + (dt * body.AngularDrag));
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = to * Quaternion.Conjugate(from);
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }

        Vector3 axis = new(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }

        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / (sinHalf * dt));
    }

    /// <summary>Puts the solved pose on the transform, remembered as physics' own write so it is no teleport.</summary>
    public static void WritePose(Rigidbody body)
    {
        body.Transform.SetPositionAndRotation(body.position, body.rotation);
        body.SyncedTransform();
    }
}
