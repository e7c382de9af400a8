/*
 * Turns the step's contact pairs into new velocities and poses for the bodies. Solve copies the
 * bodies into solverBodies, solves their velocities, moves the copies along by dt and then pushes
 * overlaps apart; StoreBodies writes the result back and must get the same list in the same order.
 * Each body's solverIndex must already be its place in that list plus one. The impulses stay in
 * the pairs, so the next solve can start from them, and solvedPairs carries the choice of pairs
 * from the velocity phase to the position phase.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// Sequential impulses over the solid pairs that touch an awake body: normal impulses warm-started from
/// the last step, friction once per pair (two directions along the surface and a twist about the normal),
/// then integration and a few rounds of pushing apart what still overlaps. Works on a copy of the step's
/// bodies, indexed by <see cref="Rigidbody.solverIndex"/> (0 is the fixed world), and writes it back after;
/// a resting body the step's pairs reach takes part as an immovable one.
/// </summary>
internal sealed class ContactSolver
{
    /// <summary>
    /// Share of the overlap beyond the slop that one position round removes: for a lone contact,
    /// four rounds leave about 0.8^4 = 0.41 of it.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Limits one contact's push in one round; with a share of 0.2 it takes hold once the overlap
    /// exceeds the slop by more than 1.
    /// </summary>
    private const float MaxLinearCorrection = 0.2f;

    /// <summary>
    /// Slots in the pair array, so no pair may be added, ended or moved between the phases of one
    /// Solve.
    /// </summary>
    private readonly List<int> solvedPairs = [];
    private SolverBody[] solverBodies = new SolverBody[16];

    // The phases are kept out of line: inlined here they used up the JIT's budget for the small maths
    // helpers inside their loops, and a step got a few per cent slower.
    public void Solve(List<Rigidbody> bodies, ContactPair[] pairs, List<int> working, float dt, int velocityIterations, int positionIterations)
    {
        EnsureCapacity(bodies.Count + 1);
        FillSolverBodies(bodies);
        SolveVelocities(pairs, working, dt, velocityIterations);
        IntegratePositions(bodies, dt);
        SolvePositions(pairs, positionIterations);
    }

    /// <summary>Copies the solved velocities and poses into the awake bodies.</summary>
    public void StoreBodies(List<Rigidbody> bodies)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!body.Simulated)
            {
                continue;
            }

            // Offset by one because entry 0 is the fixed world.
            ref SolverBody s = ref solverBodies[i + 1];
            body.linearVelocity = s.V;
            body.angularVelocity = s.W;
            body.rotation = s.Rot;
            // The solver moves the centre of mass, so the body's origin is found back from it with
            // the new rotation.
            body.position = s.Com - Vector3.Transform(body.localCenterOfMass, s.Rot);
        }
    }

    private void EnsureCapacity(int count)
    {
        if (solverBodies.Length < count)
        {
            // The old contents are dropped, since FillSolverBodies writes every entry the step
            // uses.
            solverBodies = new SolverBody[Math.Max(count, solverBodies.Length * 2)];
        }
    }

    private void FillSolverBodies(List<Rigidbody> bodies)
    {
        // With its centre at zero and no rotation, this entry leaves the world-point anchors of
        // static sides unchanged when SolvePositions transforms them.
        solverBodies[0] = new SolverBody { Rot = Quaternion.Identity };
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            bool simulated = body.Simulated;
            // A body that is not simulated gets zero inverses, so no impulse changes it, but it
            // keeps its velocity, so its contacts still feel it moving. The inertia is turned into
            // world space here once and is not updated when the rotation changes later in the
            // step.
            solverBodies[i + 1] = new SolverBody
            {
                V = body.linearVelocity,
                W = body.angularVelocity,
                Com = body.CenterOfMass,
                Rot = body.rotation,
                InverseMass = simulated ? body.inverseMass : 0f,
                InverseInertia = simulated ? Mat3.Rotate(body.inverseInertiaLocal, body.rotation) : Mat3.Zero,
            };
        }
    }

    /// <summary>
    /// The impulse along a unit direction that changes the relative speed of the two points by one.
    /// Inverse masses 0.5 and 0 with both arms parallel to the direction give k = 0.5 and a result
    /// of 2. Two immovable sides give k = 0 and a result of 0, so they get no impulse instead of a
    /// division by zero.
    /// </summary>
    private static float EffectiveMass(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb, Vector3 direction)
    {
        Vector3 ca = Vector3.Cross(ra, direction), cb = Vector3.Cross(rb, direction);
        float k = a.InverseMass + b.InverseMass
            + Vector3.Dot(ca, a.InverseInertia * ca)
            + Vector3.Dot(cb, b.InverseInertia * cb);
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// B takes the impulse and A its opposite, so a positive impulse along a normal, which points
    /// from A to B, drives the sides apart.
    /// </summary>
    private static void ApplyImpulse(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InverseMass;
        a.W -= a.InverseInertia * Vector3.Cross(ra, impulse);
        b.V += impulse * b.InverseMass;
        b.W += b.InverseInertia * Vector3.Cross(rb, impulse);
    }

    /// <summary>
    /// Velocity of B's point as seen from A's: along the normal, positive means parting and
    /// negative means closing.
    /// </summary>
    private static Vector3 RelativeVelocity(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb)
        => b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SolveVelocities(ContactPair[] span, List<int> working, float dt, int iterations)
    {
        solvedPairs.Clear();
        for (int w = 0; w < working.Count; w++)
        {
            int i = working[w];
            ref ContactPair pair = ref span[i];
            // Pairs with a gap still pass, as their contacts may meet within the step. A skipped
            // pair is not written to, so its stored impulses stay as they were.
            if (!pair.Alive || pair.IsTrigger || pair.Count == 0 || (pair.A.Body is not { Simulated: true } && pair.B.Body is not { Simulated: true }))
            {
                continue;
            }

            solvedPairs.Add(i);
            ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
            ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
            // A's velocity minus B's at the centres of mass, without spin: the opposite sign to
            // the RelativeVelocity method.
            pair.RelativeVelocity = a.V - b.V;
            Vector3 middle = Vector3.Zero, normal = Vector3.Zero;
            float approach = 0f;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint c = ref pair.Contacts[k];
                // Both arms reach to the same point, halfway between the two surfaces, so equal
                // and opposite impulses there add no net spin to the pair.
                Vector3 point = (c.PointA + c.PointB) * 0.5f;
                c.RA = point - a.Com;
                c.RB = point - b.Com;
                // Starting from 0, this stays 0 for a pair whose points are all parting. It needs
                // its own loop before the next one, which changes the velocities by applying this
                // pair's stored impulses; those of pairs earlier in the list are already in.
                approach = MathF.Max(approach, -Vector3.Dot(RelativeVelocity(a, b, c.RA, c.RB), c.Normal));
            }

            pair.Approach = approach;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint c = ref pair.Contacts[k];
                Vector3 point = (c.PointA + c.PointB) * 0.5f;
                middle += point;
                normal += c.Normal;
                c.NormalMass = EffectiveMass(a, b, c.RA, c.RB, c.Normal);

                // A gap may close within the step, no more: approaching shapes meet without overshoot.
                c.Bias = c.Separation > 0f ? c.Separation / dt : 0f;
                // Applies the impulse matched from the last step, so the rounds below only have to
                // correct it.
                ApplyImpulse(ref a, ref b, c.RA, c.RB, c.Normal * c.NormalImpulse);
            }

            middle /= pair.Count;

            // A small box inside a capsule is pushed both ways by its two caps: the normals cancel out, and a
            // normalised zero would spread NaN through the fixed world to everything resting on it.
            float normalLength = normal.Length();
            normal = normalLength > 1e-4f ? normal / normalLength : pair.Contacts[0].Normal;
            float radius = 0f;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint c = ref pair.Contacts[k];
                radius += Vector3.Distance((c.PointA + c.PointB) * 0.5f, middle);
            }
            // Friction carried over from the last step only while the surface keeps its direction.
            if (pair.Friction <= 0f || Vector3.Dot(normal, pair.FrictionNormal) < 0.95f)
            {
                // 0.95 is the cosine of about 18 degrees. A new pair has a zero FrictionNormal, so
                // its dot product is 0 and it starts from nothing as well. Pairs without friction
                // must be cleared here because SolveFriction is not run for them.
                pair.TangentImpulse1 = pair.TangentImpulse2 = pair.TwistImpulse = 0f;
            }

            pair.FrictionNormal = normal;
            pair.FrictionRA = middle - a.Com;
            pair.FrictionRB = middle - b.Com;
            // The tangents are rebuilt from the normal at each solve, and the stored impulses are
            // plain numbers applied along these new directions.
            pair.Tangent1 = Geometry.Perpendicular(normal);
            pair.Tangent2 = Vector3.Cross(normal, pair.Tangent1);
            pair.TangentMass1 = EffectiveMass(a, b, pair.FrictionRA, pair.FrictionRB, pair.Tangent1);
            pair.TangentMass2 = EffectiveMass(a, b, pair.FrictionRA, pair.FrictionRB, pair.Tangent2);
            float twist = Vector3.Dot(normal, a.InverseInertia * normal) + Vector3.Dot(normal, b.InverseInertia * normal);
            pair.TwistMass = twist > 1e-12f ? 1f / twist : 0f;
            // Mean distance of the contacts from their middle, the lever arm for twist friction:
            // four corners of a 1 by 1 square give about 0.71. A single contact gives 0, and
            // SolveFriction then leaves the twist out.
            pair.TwistRadius = radius / pair.Count;
            ApplyImpulse(ref a, ref b, pair.FrictionRA, pair.FrictionRB, (pair.Tangent1 * pair.TangentImpulse1) + (pair.Tangent2 * pair.TangentImpulse2));
            ApplyTwist(ref a, ref b, normal * pair.TwistImpulse);
        }

        // A pair's points are solved forwards and backwards in turn, so the order does not lean a stack one way.
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            bool forwards = (iteration & 1) == 0;
            foreach (int index in solvedPairs)
            {
                ref ContactPair pair = ref span[index];
                ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
                ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
                // Friction goes first, limited by the normal impulses known so far, so the normal
                // impulses have the last word in each round. A new contact starts at zero, so its
                // pair's friction can only act from the second round on.
                if (pair.Friction > 0f)
                {
                    SolveFriction(ref pair, ref a, ref b);
                }

                for (int m = 0; m < pair.Count; m++)
                {
                    ref ContactPoint c = ref pair.Contacts[forwards ? m : pair.Count - 1 - m];
                    Vector3 relative = RelativeVelocity(a, b, c.RA, c.RB);
                    float normalOld = c.NormalImpulse;
                    // The clamp is on the running total, not on the change, so a later round can
                    // take back part of an earlier push while the contact never pulls. With a gap
                    // of 0.01 and dt of 0.02 the bias is 0.5: closing at 0.3 gives no impulse,
                    // while closing at 2 is slowed to 0.5, which just closes the gap.
                    c.NormalImpulse = MathF.Max(0f, normalOld - ((Vector3.Dot(relative, c.Normal) + c.Bias) * c.NormalMass));
                    ApplyImpulse(ref a, ref b, c.RA, c.RB, c.Normal * (c.NormalImpulse - normalOld));
                }
            }
        }

        foreach (int index in solvedPairs)
        {
            ref ContactPair pair = ref span[index];
            Vector3 total = (pair.Tangent1 * pair.TangentImpulse1) + (pair.Tangent2 * pair.TangentImpulse2);
            for (int k = 0; k < pair.Count; k++)
            {
                total += pair.Contacts[k].Normal * pair.Contacts[k].NormalImpulse;
            }

            // The whole push on B over the step, friction included but twist left out; A took the
            // opposite.
            pair.Impulse = total;
        }
    }

    /// <summary>Coulomb friction for the whole pair: the sliding impulse within a circle of μ × the normal impulses, and the twist within μ × that × the contacts' spread.</summary>
    private static void SolveFriction(ref ContactPair pair, ref SolverBody a, ref SolverBody b)
    {
        float pressed = 0f;
        for (int k = 0; k < pair.Count; k++)
        {
            pressed += pair.Contacts[k].NormalImpulse;
        }

        float limit = pair.Friction * pressed;
        Vector3 v = RelativeVelocity(a, b, pair.FrictionRA, pair.FrictionRB);
        float old1 = pair.TangentImpulse1, old2 = pair.TangentImpulse2;
        float new1 = old1 - (Vector3.Dot(v, pair.Tangent1) * pair.TangentMass1);
        float new2 = old2 - (Vector3.Dot(v, pair.Tangent2) * pair.TangentMass2);
        float lengthSquared = (new1 * new1) + (new2 * new2);
        // Both directions are scaled together, so the limit is the same whichever way the pair
        // slides: a limit of 2 turns (3, 4) into (1.2, 1.6). The limit is not negative, so the
        // strict comparison also keeps a zero length out of the division.
        if (lengthSquared > limit * limit)
        {
            float scale = limit / MathF.Sqrt(lengthSquared);
            new1 *= scale;
            new2 *= scale;
        }

        pair.TangentImpulse1 = new1;
        pair.TangentImpulse2 = new2;
        ApplyImpulse(ref a, ref b, pair.FrictionRA, pair.FrictionRB, (pair.Tangent1 * (new1 - old1)) + (pair.Tangent2 * (new2 - old2)));

        if (pair.TwistMass > 0f && pair.TwistRadius > 0f)
        {
            float spin = Vector3.Dot(b.W - a.W, pair.FrictionNormal);
            float twistLimit = limit * pair.TwistRadius;
            float oldTwist = pair.TwistImpulse;
            // Neither the limit nor the radius is negative, which keeps the bounds in order;
            // Math.Clamp throws when the lower one is above the upper.
            pair.TwistImpulse = Math.Clamp(oldTwist - (spin * pair.TwistMass), -twistLimit, twistLimit);
            ApplyTwist(ref a, ref b, pair.FrictionNormal * (pair.TwistImpulse - oldTwist));
        }
    }

    /// <summary>
    /// Changes spin only, with no arm and no effect on the linear velocities.
    /// </summary>
    private static void ApplyTwist(ref SolverBody a, ref SolverBody b, Vector3 angularImpulse)
    {
        a.W -= a.InverseInertia * angularImpulse;
        b.W += b.InverseInertia * angularImpulse;
    }

    /// <summary>
    /// Turns a rotation by a small world-space rotation vector, in radians, to first order. The sum
    /// is longer than a unit quaternion, so it must be normalised. Large angles fall slightly
    /// short: 0.2 turns by about 0.1993.
    /// </summary>
    private static Quaternion Turn(Quaternion rotation, Vector3 angle)
    {
        var spin = new Quaternion(angle.X, angle.Y, angle.Z, 0f);
        Quaternion q = rotation + (spin * rotation * 0.5f);
        return Quaternion.Normalize(q);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void IntegratePositions(List<Rigidbody> bodies, float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!body.Simulated)
            {
                continue;
            }

            ref SolverBody s = ref solverBodies[i + 1];
            float max = body.MaxAngularSpeed;
            float speedSquared = s.W.LengthSquared();
            if (speedSquared > max * max)
            {
                // Keeps the spin axis and cuts only the speed; the reduced spin is also what
                // StoreBodies writes back.
                s.W *= max / MathF.Sqrt(speedSquared);
            }

            s.Com += s.V * dt;
            if (s.W != Vector3.Zero)
            {
                s.Rot = Turn(s.Rot, s.W * dt);
            }
        }
    }

    /// <summary>
    /// Runs on the moved poses and changes only poses, so pushing an overlap apart leaves no extra
    /// speed behind. Each contact reads the poses as the contacts before it left them.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SolvePositions(ContactPair[] span, int iterations)
    {
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            foreach (int index in solvedPairs)
            {
                ref ContactPair pair = ref span[index];
                ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
                ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
                for (int k = 0; k < pair.Count; k++)
                {
                    ref ContactPoint c = ref pair.Contacts[k];
                    Vector3 pa = a.Com + Vector3.Transform(c.LocalA, a.Rot);
                    Vector3 pb = b.Com + Vector3.Transform(c.LocalB, b.Rot);
                    // The anchors follow their bodies while the normal stays as it was found, so
                    // this estimates the present gap without running the narrow phase again.
                    float separation = Vector3.Dot(pb - pa, c.Normal);
                    // Never positive, so this phase only pushes apart, and overlap up to
                    // LinearSlop is left alone. Being 0.05 past the slop gives -0.01; being 2 past
                    // it gives -0.4, cut to -0.2.
                    float correction = Math.Clamp(Baumgarte * (separation + PhysicsWorld.LinearSlop), -MaxLinearCorrection, 0f);
                    if (correction >= 0f)
                    {
                        continue;
                    }

                    Vector3 ra = pa - a.Com, rb = pb - b.Com;
                    float mass = EffectiveMass(a, b, ra, rb, c.Normal);
                    Vector3 impulse = c.Normal * (-correction * mass);
                    // An immovable side keeps its exact pose, the fixed world's shared entry
                    // included; Turn would normalise its rotation again even for a zero angle.
                    if (a.InverseMass > 0f)
                    {
                        a.Com -= impulse * a.InverseMass;
                        a.Rot = Turn(a.Rot, -(a.InverseInertia * Vector3.Cross(ra, impulse)));
                    }

                    if (b.InverseMass > 0f)
                    {
                        b.Com += impulse * b.InverseMass;
                        b.Rot = Turn(b.Rot, b.InverseInertia * Vector3.Cross(rb, impulse));
                    }
                }
            }
        }
    }

    /// <summary>
    /// World-space working copy of one body. It is a struct in an array, so it has to be taken by
    /// ref for changes to reach the array.
    /// </summary>
    private struct SolverBody
    {
        public Vector3 V, W, Com;
        public Quaternion Rot;
        public float InverseMass;
        public Mat3 InverseInertia;
    }
}
