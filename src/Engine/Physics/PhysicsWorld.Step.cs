/*
 * Advances the simulation by one time step. Bodies take in outside transform changes, shapes and
 * bounds are rebuilt, and a sweep along X feeds Consider and Evaluate, which maintain a lasting
 * list of pairs. After islands are woken, body state is copied to solverBodies, solved,
 * integrated, corrected and written back. Pairs keep impulses and touching flags between steps,
 * for warm starts and for telling enter, stay and exit apart. Listeners run last, from a separate
 * event list. Slot 0 of the solver and island arrays is the static world; body i has slot i + 1.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Share of the excess overlap removed per contact and position iteration: an excess of 0.05 is
    /// reduced by 0.01, which approaches the goal without overshooting.
    /// </summary>
    private const float Baumgarte = 0.2f;
    /// <summary>
    /// Cap on one such correction, reached at an excess of 1, so deep overlaps are pushed out over
    /// several iterations or steps.
    /// </summary>
    private const float MaxLinearCorrection = 0.2f;
    /// <summary>
    /// Distance between anchors, in a body's frame, below which a new contact inherits an old one's
    /// impulse.
    /// </summary>
    private const float WarmStartMatch = 0.05f;

    /// <summary>
    /// One step: read moved transforms, apply gravity, find contacts, wake or put to sleep whole islands,
    /// solve velocities (sequential impulses with friction), move, push apart what still overlaps, write
    /// poses back, then call the listeners.
    /// </summary>
    internal void Step(float dt)
    {
        // Written as a negation so that NaN is turned away along with zero and negative steps; dt
        // is a divisor further on.
        if (!(dt > 0f))
        {
            return;
        }

        StepCount++;
        // Pairs met in this step are marked with this value, and EndUnseenPairs closes those that
        // still carry an older one.
        stamp++;
        // GatherEvents compacts for itself, so the flag is set here if pairs were marked after it;
        // the list and pairIndex must agree before pairs are looked up.
        if (pairsDirty)
        {
            CompactPairs();
        }

        for (int i = 0; i < colliders.Count; i++)
        {
            // A new parent can place the collider under another body, so ownership is settled
            // before masses and shapes are built.
            if (colliders[i].Transform.Parent != colliders[i].CachedParent)
            {
                attachmentsDirty = true;
            }
        }

        if (attachmentsDirty)
        {
            ResolveAttachments();
        }

        // One slot more than there are bodies, for the static world in slot 0.
        EnsureCapacity(bodies.Count + 1);
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].solverIndex = i + 1;
            PrepareBody(bodies[i], dt);
        }

        // Runs after the bodies are prepared, because the bounds depend on their velocities and on
        // movedThisStep.
        for (int i = 0; i < colliders.Count; i++)
        {
            UpdateShape(colliders[i], dt);
        }

        // The order from here on matters. EndUnseenPairs needs the stamps set by FindContacts, and
        // WakeIslands has to precede FillSolverBodies, which makes sleeping bodies immovable for
        // the step.
        FindContacts();
        EndUnseenPairs();
        WakeIslands();
        FillSolverBodies();
        SolveVelocities(dt);
        IntegratePositions(dt);
        SolvePositions();
        FinishBodies(dt);
        // The list of events is complete before the first listener runs, so what listeners change
        // does not alter it halfway.
        GatherEvents();
        Dispatch();
    }

    /// <summary>
    /// Replaces the four arrays together, so an index valid in one is valid in the others. Old
    /// contents are dropped, which is fine because each step refills the used range before reading
    /// it. Doubling keeps reallocations rare while bodies are being added.
    /// </summary>
    private void EnsureCapacity(int count)
    {
        if (solverBodies.Length < count)
        {
            int size = Math.Max(count, solverBodies.Length * 2);
            solverBodies = new SolverBody[size];
            islandParent = new int[size];
            islandSleep = new float[size];
            islandAwake = new bool[size];
        }
    }

    private void PrepareBody(Rigidbody body, float dt)
    {
        // Comes before the centre of mass is read, because ComputeMass sets localCenterOfMass.
        if (body.massDirty)
        {
            ComputeMass(body);
        }

        Transform transform = body.Transform;
        // The old pose is kept for the kinematic branch, which derives velocities from the change.
        Vector3 oldCenter = body.CenterOfMass;
        Quaternion oldRotation = body.rotation;
        body.movedThisStep = false;
        if (transform.Version != body.transformVersion)
        {
            Vector3 p = transform.Position;
            Quaternion r = transform.Rotation;
            body.transformVersion = transform.Version;
            // A new version does not prove a new pose; only a real difference counts as motion and
            // wakes the body.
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

        // Applied after the transform was read, so a requested rotation wins over one set on the
        // transform before the same step.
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
            // Compared as a squared length against 1 squared. A move of 0.1 in a step of 0.02
            // gives a speed of 5, while a teleport gives zero so that it does not fling what it
            // lands on.
            body.linearVelocity = delta.LengthSquared() < 1f ? delta / dt : Vector3.Zero;
            body.angularVelocity = AngularVelocityBetween(oldRotation, body.rotation, dt);
            return;
        }

        // Without this exit gravity would build up speed in a body that is not being moved.
        if (body.sleeping)
        {
            return;
        }

        if (body.UseGravity)
        {
            body.linearVelocity += Gravity * dt;
        }

        if (body.Drag > 0f)
        {
            // This form keeps the factor between 0 and 1 for any step length, so strong drag
            // cannot reverse the motion. A step of 0.02 and a drag of 5 give 1 / 1.1 = 0.909.
            body.linearVelocity *= 1f / (1f + (dt * body.Drag));
        }

        if (body.AngularDrag > 0f)
        {
            body.angularVelocity *= 1f / (1f + (dt * body.AngularDrag));
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        // The world-space turn that leads from the old rotation to the new one; for unit
        // quaternions the conjugate is the inverse.
        Quaternion delta = to * Quaternion.Conjugate(from);
        // A quaternion and its negative are the same rotation; the one with W at or above zero
        // turns the short way, at most half a circle.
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
        // axis has the length sinHalf, so dividing by it leaves a unit direction. A turn of 0.2
        // radians in 0.02 seconds gives a vector of length 10.
        return axis * (angle / (sinHalf * dt));
    }

    /// <summary>
    /// Spreads the body's mass over its solid colliders by volume, as if they shared one density,
    /// and builds the inertia about the common centre in the body's frame. Triggers add nothing.
    /// Without solid volume the centre is the body's origin and the inertia is equal about all
    /// axes.
    /// </summary>
    private void ComputeMass(Rigidbody body)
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
            // Weighting by volume gives the centre of mass: volume 1 at x = 0 and volume 3 at x =
            // 4 put it at 12 / 4 = 3.
            weighted += shape.Center * v;
        }

        Mat3 inertia = Mat3.Zero;
        if (volume > 1e-12f)
        {
            Vector3 center = weighted / volume;
            body.localCenterOfMass = center;
            // A second pass, because the shifts below need the finished centre.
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
                // Turns the collider's own inertia from its frame into the body's, so the parts
                // can be added.
                Mat3 own = Mat3.Rotate(collider.Inertia(m, scale), shape.Rotation);
                // Parallel axis theorem: m times (|d|² · I - d·dᵀ) moves an inertia from the
                // collider's centre to the body's. For d = (2, 0, 0) the bracket is diag(0, 4, 4):
                // the offset adds resistance about Y and Z but none about X.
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

        // A zero inverse means infinite mass, so impulses do not move kinematic bodies.
        // FreezeRotation zeroes the inertia alone, and such a body can still slide.
        body.inverseMass = body.IsDynamic ? 1f / body.Mass : 0f;
        body.inverseInertiaLocal = body.IsDynamic && !body.FreezeRotation ? inertia.Inverse() : Mat3.Zero;
    }

    /// <summary>A collider's shape in its body's frame.</summary>
    private static void LocalShape(Collider collider, Vector3 origin, Quaternion inverse, Vector3 scale, out WorldShape shape)
    {
        shape = default;
        Transform t = collider.Transform;
        // The body's position and rotation are taken out but scale is not, so lengths stay world
        // lengths and volumes and inertia match the shape in the scene.
        Vector3 position = Vector3.Transform(t.Position - origin, inverse);
        Quaternion rotation = Quaternion.Normalize(inverse * t.Rotation);
        collider.Build(position, rotation, scale, ref shape);
    }

    private void UpdateShape(Collider collider, float dt)
    {
        Rigidbody? body = collider.Body;
        Transform t = collider.Transform;
        bool moving = body != null && (body.movedThisStep || (body.IsDynamic && !body.sleeping));
        bool moved = t.Version != collider.TransformVersion;
        if (collider.Changed || moved || moving)
        {
            // Kept from before the rebuild, so that StaticGeometryVersion rises when a static
            // solid has really changed place and not on every rebuild.
            WorldShape before = collider.Shape;
            collider.Build(t.Position, t.Rotation, t.LossyScale, ref collider.Shape);
            collider.TransformVersion = t.Version;
            if (IsStaticSolid(collider) && !before.SamePlace(collider.Shape))
            {
                StaticGeometryVersion++;
            }
        }

        Bounds bounds = collider.Shape.ComputeBounds();
        // Half the offset for each collider, so the two sides of a pair add up to ContactOffset.
        float speculative = 0.5f * ContactOffset;
        if (body != null)
        {
            // Adds the distance the shape may cover in this step, with the length of the extents
            // as the arm for spin, so that a meeting within the step is found beforehand. Speed 10
            // without spin adds 0.2 for a step of 0.02.
            speculative += (body.linearVelocity.Length() + (body.angularVelocity.Length() * bounds.Extents.Length())) * dt;
        }

        collider.Speculative = speculative;
        collider.FatBounds = bounds.Expanded(speculative);
        // A body's own write-back moves its transform too; only outside changes count for sleeping bodies.
        collider.Active = collider.Changed || moving || (body == null && moved);
        // Cleared once Active has taken it over; Active then tells Consider whether pairs of this
        // collider need a new test.
        collider.Changed = false;
    }

    private void FindContacts()
    {
        // Insertion sort keeps the order of equal keys and is linear on the nearly sorted list of the last step.
        for (int i = 1; i < proxies.Count; i++)
        {
            Collider item = proxies[i];
            float key = item.FatBounds.Min.X;
            int j = i - 1;
            while (j >= 0 && proxies[j].FatBounds.Min.X > key)
            {
                proxies[j + 1] = proxies[j];
                j--;
            }

            proxies[j + 1] = item;
        }

        // Each proxy is compared with those after it in the sorted order, so a pair comes up once
        // per step.
        for (int i = 0; i < proxies.Count; i++)
        {
            Collider a = proxies[i];
            if (!a.TakesPart)
            {
                continue;
            }

            Vector3 minA = a.FatBounds.Min, maxA = a.FatBounds.Max;
            for (int j = i + 1; j < proxies.Count; j++)
            {
                Collider b = proxies[j];
                Vector3 minB = b.FatBounds.Min;
                // Proxies are sorted by their lowest X, so whatever follows b starts at least as
                // far right and cannot reach a either.
                if (minB.X > maxA.X)
                {
                    break;
                }

                if (!b.TakesPart)
                {
                    continue;
                }

                Vector3 maxB = b.FatBounds.Max;
                // X overlap is settled by the sort and the break above; Y and Z remain.
                if (minB.Y <= maxA.Y && maxB.Y >= minA.Y && minB.Z <= maxA.Z && maxB.Z >= minA.Z)
                {
                    Consider(a, b);
                }
            }
        }
    }

    private void Consider(Collider first, Collider second)
    {
        Rigidbody? bodyFirst = first.Body, bodySecond = second.Body;
        if (bodyFirst == bodySecond)
        {
            // Both static, or two parts of one body.
            return;
        }

        bool trigger = first.IsTrigger || second.IsTrigger;
        // A solid pair needs a dynamic body, or nothing could react to the contact. Trigger pairs
        // go on with kinematic and static sides too.
        if (!trigger && bodyFirst is not { IsDynamic: true } && bodySecond is not { IsDynamic: true })
        {
            return;
        }

        // Ordering by Id gives a pair the same A, B and key whichever side the sweep met first, so
        // stored normals and impulses keep their direction between steps.
        Collider a = first.Id < second.Id ? first : second;
        Collider b = first.Id < second.Id ? second : first;
        // A's Id fills the upper half and B's the lower: Ids 3 and 7 give 3 · 2³² + 7. The cast to
        // uint stops a sign from spreading into the upper half.
        long key = ((long)a.Id << 32) | (uint)b.Id;
        if (pairIndex.TryGetValue(key, out int index))
        {
            // A reference into the list's own storage, so the changes below reach the stored pair.
            // Adding to pairs while it is held could leave it pointing at an outgrown array.
            ref Pair pair = ref CollectionsMarshal.AsSpan(pairs)[index];
            if (pair.IsTrigger != trigger)
            {
                // A pair that switched between solid and trigger ends its old kind first. The exit
                // event has to be made before IsTrigger changes, because MakeEvent reads it; the
                // cleared flags then let an enter event of the new kind follow.
                if (pair.WasTouching)
                {
                    pendingEvents.Add(MakeEvent(ref pair, exit: true));
                }

                pair.IsTrigger = trigger;
                pair.WasTouching = false;
                pair.Touching = false;
                pair.Count = 0;
            }

            pair.Seen = stamp;
            // When neither side is active the pair counts as seen but keeps its contacts, impulses
            // and touching state from before, so resting things cost little.
            if (a.Active || b.Active)
            {
                Evaluate(ref pair);
            }

            return;
        }

        // Friction is worked out when the pair is created, as the geometric mean: 0.9 and 0.4 give
        // 0.6, and a zero on one side makes the pair frictionless.
        var fresh = new Pair
        {
            A = a,
            B = b,
            Key = key,
            IsTrigger = trigger,
            Alive = true,
            Seen = stamp,
            Friction = MathF.Sqrt(a.Friction * b.Friction),
        };
        Evaluate(ref fresh);
        // Bounds may overlap without a contact; such a pair is dropped and not listed.
        if (fresh.Alive)
        {
            pairIndex[key] = pairs.Count;
            pairs.Add(fresh);
        }
    }

    /// <summary>
    /// Tests the two shapes and updates the pair's contacts, Alive and Touching. Triggers need a
    /// yes or no; solid pairs also get body-frame anchors, impulses carried over from old contacts,
    /// and the waking of resting bodies.
    /// </summary>
    private void Evaluate(ref Pair pair)
    {
        Collider a = pair.A, b = pair.B;
        if (pair.IsTrigger)
        {
            bool overlap = Narrowphase.Overlap(a.Shape, b.Shape);
            pair.Count = overlap ? 1 : 0;
            pair.Touching = overlap;
            pair.Alive = overlap;
            return;
        }

        Span<ContactPoint> found = stackalloc ContactPoint[Narrowphase.MaxContacts];
        // The margin is what both sides may travel in this step, so contacts exist before the
        // shapes meet and the solver can limit how far the gap closes.
        int count = Narrowphase.Collide(a.Shape, b.Shape, a.Speculative + b.Speculative, found);
        if (count == 0)
        {
            pair.Count = 0;
            pair.Touching = false;
            pair.Alive = false;
            // A lost contact may have been a support, so a sleeping body on either side has to be
            // simulated again.
            WakeSleeping(a.Body);
            WakeSleeping(b.Body);
            return;
        }

        Rigidbody? bodyA = a.Body, bodyB = b.Body;
        // A static side has no body; centre zero and the identity rotation leave its anchors as
        // plain world points, matching slot 0 of the solver.
        Vector3 centerA = bodyA?.CenterOfMass ?? Vector3.Zero, centerB = bodyB?.CenterOfMass ?? Vector3.Zero;
        Quaternion inverseA = Quaternion.Conjugate(bodyA?.rotation ?? Quaternion.Identity);
        Quaternion inverseB = Quaternion.Conjugate(bodyB?.rotation ?? Quaternion.Identity);
        float deepest = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            ref ContactPoint c = ref found[i];
            c.LocalA = Vector3.Transform(c.PointA - centerA, inverseA);
            c.LocalB = Vector3.Transform(c.PointB - centerB, inverseB);
            deepest = MathF.Min(deepest, c.Separation);

            // Warm start from the nearest point of the last step, if it is near enough to be the same one.
            float nearest = WarmStartMatch * WarmStartMatch;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint old = ref pair.Contacts[k];
                // A match on either side will do: a box sliding over a floor keeps its own anchor
                // while the floor's anchor moves along.
                float d = MathF.Min(Vector3.DistanceSquared(old.LocalA, c.LocalA), Vector3.DistanceSquared(old.LocalB, c.LocalB));
                if (d < nearest)
                {
                    nearest = d;
                    c.NormalImpulse = old.NormalImpulse;
                }
            }
        }

        // Copied after the matching, because the loop above still reads the old contacts from the
        // pair.
        for (int i = 0; i < count; i++)
        {
            pair.Contacts[i] = found[i];
        }

        pair.Count = count;
        pair.Alive = true;
        // A contact with a gap above LinearSlop is handed to the solver but does not count as
        // touching, so it raises no enter event yet.
        pair.Touching = deepest <= LinearSlop;

        // Something that moved or appeared against a resting body wakes it.
        if (bodyA is { sleeping: true } && b.Active)
        {
            bodyA.WakeUp();
        }

        if (bodyB is { sleeping: true } && a.Active)
        {
            bodyB.WakeUp();
        }
    }

    /// <summary>
    /// Closes pairs whose bounds have parted: the sweep did not reach them, so they carry an old
    /// stamp. WasTouching is left as it was, and GatherEvents turns it into the exit event.
    /// </summary>
    private void EndUnseenPairs()
    {
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref Pair pair = ref span[i];
            if (pair.Alive && pair.Seen != stamp)
            {
                pair.Alive = false;
                pair.Touching = false;
                if (!pair.IsTrigger)
                {
                    WakeSleeping(pair.A.Body);
                    WakeSleeping(pair.B.Body);
                }
            }
        }
    }

    /// <summary>
    /// Finds the representative of a body's island. Every step of the walk links an entry to its
    /// grandparent, which shortens the path for later lookups.
    /// </summary>
    private int Root(int i)
    {
        while (islandParent[i] != i)
        {
            islandParent[i] = islandParent[islandParent[i]];
            i = islandParent[i];
        }

        return i;
    }

    /// <summary>Bodies touching each other sleep and wake together, so a heap never rests on a falling item.</summary>
    private void WakeIslands()
    {
        int n = bodies.Count + 1;
        for (int i = 0; i < n; i++)
        {
            islandParent[i] = i;
            islandAwake[i] = false;
        }

        foreach (ref Pair pair in CollectionsMarshal.AsSpan(pairs))
        {
            // Links are made between dynamic bodies alone. If static or kinematic sides joined in,
            // everything standing on one floor would be a single island and could not sleep
            // separately.
            if (pair.Alive && !pair.IsTrigger && pair.A.Body is { IsDynamic: true } a && pair.B.Body is { IsDynamic: true } b)
            {
                int ra = Root(a.solverIndex), rb = Root(b.solverIndex);
                if (ra != rb)
                {
                    // The lower index becomes the root, so the result does not depend on the order
                    // of the pairs.
                    islandParent[Math.Max(ra, rb)] = Math.Min(ra, rb);
                }
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (body.IsDynamic && !body.sleeping)
            {
                islandAwake[Root(i + 1)] = true;
            }
        }

        // A second pass, because an island's flag is final only after its members have all been
        // looked at.
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (body.IsDynamic && body.sleeping && islandAwake[Root(i + 1)])
            {
                body.WakeUp();
            }
        }
    }

    private void FillSolverBodies()
    {
        // The static world: at the origin, without velocity and with zero inverse mass. It lets
        // the solver treat a missing body like any other.
        solverBodies[0] = new SolverBody { Rot = Quaternion.Identity };
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            // Sleeping and kinematic bodies take part with zero inverse mass: impulses do not
            // change them, yet a kinematic body's velocity still pushes others.
            bool simulated = body.IsDynamic && !body.sleeping;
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

    private static bool Simulated(Rigidbody? body) => body is { IsDynamic: true, sleeping: false };

    /// <summary>
    /// Impulse needed per unit of velocity change along a unit direction at the contact. Two bodies
    /// of mass 1 hit through their centres give k = 2 and a result of 0.5. Two immovable sides give
    /// k = 0 and a result of 0, so no impulse arises between them.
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
    /// The impulse is the one b receives, and a gets its opposite, which preserves momentum between
    /// two movable bodies.
    /// </summary>
    private static void ApplyImpulse(ref SolverBody a, ref SolverBody b, Vector3 ra, Vector3 rb, Vector3 impulse)
    {
        a.V -= impulse * a.InverseMass;
        a.W -= a.InverseInertia * Vector3.Cross(ra, impulse);
        b.V += impulse * b.InverseMass;
        b.W += b.InverseInertia * Vector3.Cross(rb, impulse);
    }

    /// <summary>
    /// Velocity of b's contact point minus a's. Normals run from A to B, so a negative value along
    /// the normal means the sides are approaching.
    /// </summary>
    private static Vector3 RelativeVelocity(in SolverBody a, in SolverBody b, Vector3 ra, Vector3 rb)
        => b.V + Vector3.Cross(b.W, rb) - a.V - Vector3.Cross(a.W, ra);

    private void SolveVelocities(float dt)
    {
        // Holds indices into pairs. SolvePositions uses them again, so the list must not be
        // compacted or reordered in between.
        solvedPairs.Clear();
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref Pair pair = ref span[i];
            if (!pair.Alive || pair.IsTrigger || pair.Count == 0 || (!Simulated(pair.A.Body) && !Simulated(pair.B.Body)))
            {
                continue;
            }

            solvedPairs.Add(i);
            ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
            ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
            pair.RelativeVelocity = a.V - b.V;
            Vector3 middle = Vector3.Zero, normal = Vector3.Zero;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint c = ref pair.Contacts[k];
                // Both sides use the midpoint, so the two opposite impulses act at one place.
                Vector3 point = (c.PointA + c.PointB) * 0.5f;
                middle += point;
                normal += c.Normal;
                c.RA = point - a.Com;
                c.RB = point - b.Com;
                c.NormalMass = EffectiveMass(a, b, c.RA, c.RB, c.Normal);

                // A gap may close within the step, no more: approaching shapes meet without overshoot.
                c.Bias = c.Separation > 0f ? c.Separation / dt : 0f;
                // Warm start: last step's impulse is applied as a first guess, which lets stacks
                // settle in few iterations. It is needed for correctness as well, because the
                // iterations apply just the change from this stored total.
                ApplyImpulse(ref a, ref b, c.RA, c.RB, c.Normal * c.NormalImpulse);
            }

            middle /= pair.Count;
            normal = Vector3.Normalize(normal);
            // Becomes the mean distance of the contacts from their middle, the arm for friction
            // against twisting. A single contact has none and so resists no twist.
            float radius = 0f;
            for (int k = 0; k < pair.Count; k++)
            {
                ref ContactPoint c = ref pair.Contacts[k];
                radius += Vector3.Distance((c.PointA + c.PointB) * 0.5f, middle);
            }

            // Friction carried over from the last step only while the surface keeps its direction.
            if (pair.Friction <= 0f || Vector3.Dot(normal, pair.FrictionNormal) < 0.95f)
            {
                // A value of 0.95 is about 18 degrees of turn; beyond it the stored impulses would
                // act in outdated directions. A fresh pair, whose FrictionNormal is zero, is reset
                // here too.
                pair.TangentImpulse1 = pair.TangentImpulse2 = pair.TwistImpulse = 0f;
            }

            pair.FrictionNormal = normal;
            pair.FrictionRA = middle - a.Com;
            pair.FrictionRB = middle - b.Com;
            pair.Tangent1 = Geometry.Perpendicular(normal);
            pair.Tangent2 = Vector3.Cross(normal, pair.Tangent1);
            pair.TangentMass1 = EffectiveMass(a, b, pair.FrictionRA, pair.FrictionRB, pair.Tangent1);
            pair.TangentMass2 = EffectiveMass(a, b, pair.FrictionRA, pair.FrictionRB, pair.Tangent2);
            // A twist about the normal meets rotational inertia alone, so linear mass does not
            // enter.
            float twist = Vector3.Dot(normal, a.InverseInertia * normal) + Vector3.Dot(normal, b.InverseInertia * normal);
            pair.TwistMass = twist > 1e-12f ? 1f / twist : 0f;
            pair.TwistRadius = radius / pair.Count;
            ApplyImpulse(ref a, ref b, pair.FrictionRA, pair.FrictionRB, (pair.Tangent1 * pair.TangentImpulse1) + (pair.Tangent2 * pair.TangentImpulse2));
            ApplyTwist(ref a, ref b, normal * pair.TwistImpulse);
        }

        // A pair's points are solved forwards and backwards in turn, so the order does not lean a stack one way.
        for (int iteration = 0; iteration < VelocityIterations; iteration++)
        {
            bool forwards = (iteration & 1) == 0;
            foreach (int index in solvedPairs)
            {
                ref Pair pair = ref span[index];
                ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
                ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
                // Friction goes first, limited by the normal impulses reached so far. The normal
                // impulses follow, so that keeping the shapes apart has the last word in an
                // iteration.
                if (pair.Friction > 0f)
                {
                    SolveFriction(ref pair, ref a, ref b);
                }

                for (int m = 0; m < pair.Count; m++)
                {
                    ref ContactPoint c = ref pair.Contacts[forwards ? m : pair.Count - 1 - m];
                    Vector3 relative = RelativeVelocity(a, b, c.RA, c.RB);
                    float normalOld = c.NormalImpulse;
                    // The total is clamped, not the single change: later iterations may take back
                    // earlier impulse, but the contact cannot pull. A total of 2 with a change of
                    // -3 ends at 0, and -2 is applied. Bias lets a gap close: a gap of 0.01 in a
                    // step of 0.02 allows 0.5, so an approach at 0.3 causes no impulse.
                    c.NormalImpulse = MathF.Max(0f, normalOld - ((Vector3.Dot(relative, c.Normal) + c.Bias) * c.NormalMass));
                    ApplyImpulse(ref a, ref b, c.RA, c.RB, c.Normal * (c.NormalImpulse - normalOld));
                }
            }
        }

        // Sums the final impulses for the events. The total is the one B received; Seen reverses
        // it for A.
        foreach (int index in solvedPairs)
        {
            ref Pair pair = ref span[index];
            Vector3 total = (pair.Tangent1 * pair.TangentImpulse1) + (pair.Tangent2 * pair.TangentImpulse2);
            for (int k = 0; k < pair.Count; k++)
            {
                total += pair.Contacts[k].Normal * pair.Contacts[k].NormalImpulse;
            }

            pair.Impulse = total;
        }
    }

    /// <summary>Coulomb friction for the whole pair: the sliding impulse within a circle of μ × the normal impulses, and the twist within μ × that × the contacts' spread.</summary>
    private static void SolveFriction(ref Pair pair, ref SolverBody a, ref SolverBody b)
    {
        // Total normal impulse pressing the surfaces together, which sets how much friction can
        // hold.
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
        // The two tangent impulses are shortened together, so the limit is equal in all sliding
        // directions. With a limit of 5, (6, 8) has length 10 and becomes (3, 4). The length is
        // above zero here, so the division is sound.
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
            // Math.Clamp throws if the lower bound exceeds the upper. The limit cannot be
            // negative: the caller checks Friction, normal impulses stay at zero or above, and the
            // radius was tested.
            pair.TwistImpulse = Math.Clamp(oldTwist - (spin * pair.TwistMass), -twistLimit, twistLimit);
            ApplyTwist(ref a, ref b, pair.FrictionNormal * (pair.TwistImpulse - oldTwist));
        }
    }

    /// <summary>
    /// A pure turning impulse with the signs of ApplyImpulse: b receives it, a its opposite, and
    /// linear velocities stay as they are.
    /// </summary>
    private static void ApplyTwist(ref SolverBody a, ref SolverBody b, Vector3 angularImpulse)
    {
        a.W -= a.InverseInertia * angularImpulse;
        b.W += b.InverseInertia * angularImpulse;
    }

    /// <summary>
    /// Turns a rotation by a small world-space rotation vector in radians: a first-order step, then
    /// normalised because the sum is longer than one. The result falls short as the angle grows: 1
    /// radian yields 2 · atan(0.5) = 0.927.
    /// </summary>
    private static Quaternion Turn(Quaternion rotation, Vector3 angle)
    {
        var spin = new Quaternion(angle.X, angle.Y, angle.Z, 0f);
        Quaternion q = rotation + (spin * rotation * 0.5f);
        return Quaternion.Normalize(q);
    }

    private void IntegratePositions(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!Simulated(body))
            {
                continue;
            }

            ref SolverBody s = ref solverBodies[i + 1];
            float max = body.MaxAngularSpeed;
            float speedSquared = s.W.LengthSquared();
            // Capped after solving and before turning; FinishBodies stores the capped value back
            // in the body.
            if (speedSquared > max * max)
            {
                s.W *= max / MathF.Sqrt(speedSquared);
            }

            // The solved velocity moves the body, so the new pose already respects the contacts.
            s.Com += s.V * dt;
            if (s.W != Vector3.Zero)
            {
                s.Rot = Turn(s.Rot, s.W * dt);
            }
        }
    }

    /// <summary>
    /// Pushes overlapping bodies apart by changing poses directly. Velocities stay untouched, so a
    /// correction adds no bounce.
    /// </summary>
    private void SolvePositions()
    {
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        for (int iteration = 0; iteration < PositionIterations; iteration++)
        {
            foreach (int index in solvedPairs)
            {
                ref Pair pair = ref span[index];
                ref SolverBody a = ref solverBodies[pair.A.Body?.solverIndex ?? 0];
                ref SolverBody b = ref solverBodies[pair.B.Body?.solverIndex ?? 0];
                for (int k = 0; k < pair.Count; k++)
                {
                    ref ContactPoint c = ref pair.Contacts[k];
                    // The anchors follow the current poses, so each contact is measured again
                    // after earlier corrections; the normal stays the one found at the start of
                    // the step.
                    Vector3 pa = a.Com + Vector3.Transform(c.LocalA, a.Rot);
                    Vector3 pb = b.Com + Vector3.Transform(c.LocalB, b.Rot);
                    float separation = Vector3.Dot(pb - pa, c.Normal);
                    // An overlap up to LinearSlop is left in place, which keeps resting contacts
                    // from flickering. If the slop were 0.01, a separation of -0.06 would give 0.2
                    // × -0.05 = -0.01, and anything from -0.01 upwards would clamp to 0 and be
                    // skipped.
                    float correction = Math.Clamp(Baumgarte * (separation + LinearSlop), -MaxLinearCorrection, 0f);
                    if (correction >= 0f)
                    {
                        continue;
                    }

                    Vector3 ra = pa - a.Com, rb = pb - b.Com;
                    float mass = EffectiveMass(a, b, ra, rb, c.Normal);
                    Vector3 impulse = c.Normal * (-correction * mass);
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

    private void FinishBodies(float dt)
    {
        int n = bodies.Count + 1;
        for (int i = 0; i < n; i++)
        {
            // The largest value is a neutral start for the minimum taken below.
            islandSleep[i] = float.MaxValue;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!Simulated(body))
            {
                continue;
            }

            ref SolverBody s = ref solverBodies[i + 1];
            body.linearVelocity = s.V;
            body.angularVelocity = s.W;
            body.rotation = s.Rot;
            // The solver moves the centre of mass; the body's origin follows by subtracting the
            // rotated offset.
            body.position = s.Com - Vector3.Transform(body.localCenterOfMass, s.Rot);
            float linear = SleepLinearSpeed, angular = SleepAngularSpeed;
            if (s.V.LengthSquared() <= linear * linear && s.W.LengthSquared() <= angular * angular)
            {
                body.sleepTime += dt;
            }
            else
            {
                body.sleepTime = 0f;
            }

            int root = Root(i + 1);
            // An island is as rested as its most recently restless member, so one moving body
            // keeps those it is in contact with awake.
            islandSleep[root] = MathF.Min(islandSleep[root], body.sleepTime);
        }

        // A second pass, because the island minimum is complete only after the first one.
        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!Simulated(body))
            {
                continue;
            }

            body.Transform.SetPositionAndRotation(body.position, body.rotation);
            body.SyncedTransform();
            if (islandSleep[Root(i + 1)] >= TimeToSleep)
            {
                body.Sleep();
            }
        }
    }

    /// <summary>
    /// Describes the pair for the listeners. An exit carries no impulse and no contacts, but keeps
    /// the last relative velocity.
    /// </summary>
    private PhysicsEvent MakeEvent(ref Pair pair, bool exit)
    {
        // WasTouching still holds the previous step's state here, which separates enter from stay;
        // GatherEvents updates it after this call.
        EventKind kind = pair.IsTrigger
            ? exit ? EventKind.TriggerExit : pair.WasTouching ? EventKind.TriggerStay : EventKind.TriggerEnter
            : exit ? EventKind.CollisionExit : pair.WasTouching ? EventKind.CollisionStay : EventKind.CollisionEnter;
        var e = new PhysicsEvent
        {
            Kind = kind,
            A = pair.A,
            B = pair.B,
            BodyA = pair.A.Body,
            BodyB = pair.B.Body,
            Impulse = exit ? Vector3.Zero : pair.Impulse,
            RelativeVelocity = pair.RelativeVelocity,
            Count = exit ? 0 : pair.Count,
        };
        // Picks the deepest contact for the event's point and normal. Exits and triggers skip this
        // and leave both at zero.
        if (!exit && !pair.IsTrigger && pair.Count > 0)
        {
            int deepest = 0;
            for (int k = 1; k < pair.Count; k++)
            {
                if (pair.Contacts[k].Separation < pair.Contacts[deepest].Separation)
                {
                    deepest = k;
                }
            }

            ref ContactPoint c = ref pair.Contacts[deepest];
            e.Point = (c.PointA + c.PointB) * 0.5f;
            e.Normal = c.Normal;
        }

        return e;
    }

    private void GatherEvents()
    {
        dispatchEvents.Clear();
        // Events already waiting go first, so the exit of a pair that changed its kind precedes
        // the enter of the new kind.
        dispatchEvents.AddRange(pendingEvents);
        pendingEvents.Clear();
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref Pair pair = ref span[i];
            if (pair.Alive && pair.Touching)
            {
                dispatchEvents.Add(MakeEvent(ref pair, exit: false));
            }
            else if (pair.WasTouching)
            {
                // Reached by dead pairs and also by living ones whose gap has grown past the slop;
                // the latter get their exit yet stay in the list for the solver.
                dispatchEvents.Add(MakeEvent(ref pair, exit: true));
            }

            pair.WasTouching = pair.Alive && pair.Touching;
            if (!pair.Alive)
            {
                // Dead pairs are removed after the loop, since their exit events have to be made
                // first and the span is still being walked.
                pairsDirty = true;
            }
        }

        if (pairsDirty)
        {
            CompactPairs();
        }
    }

    /// <summary>
    /// Moves the living pairs to the front in their old order, then rebuilds the index, because
    /// positions have shifted. Cutting off the tail leaves the list's storage in place, so the span
    /// can still be read for the keys.
    /// </summary>
    private void CompactPairs()
    {
        pairsDirty = false;
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        int kept = 0;
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Alive)
            {
                span[kept++] = span[i];
            }
        }

        pairs.RemoveRange(kept, pairs.Count - kept);
        pairIndex.Clear();
        for (int i = 0; i < kept; i++)
        {
            pairIndex[span[i].Key] = i;
        }
    }

    private void Dispatch()
    {
        // If a listener causes this method to run again, the inner call returns without delivering
        // anything.
        if (dispatching)
        {
            return;
        }

        dispatching = true;
        try
        {
            for (int i = 0; i < dispatchEvents.Count; i++)
            {
                PhysicsEvent e = dispatchEvents[i];
                // Both sides hear of each event, A's first.
                Deliver(e, e.A, e.BodyA, e.B, towardsA: true);
                Deliver(e, e.B, e.BodyB, e.A, towardsA: false);
            }
        }
        finally
        {
            // Reset even when a delivery throws; otherwise the guard above would block events in
            // later steps.
            dispatching = false;
            dispatchEvents.Clear();
        }
    }

    private static void Deliver(in PhysicsEvent e, Collider self, Rigidbody? body, Collider other, bool towardsA)
    {
        Notify(e, self.SceneObject, self, other, towardsA);
        // The body's object is told as well, unless the collider sits on that same object, which
        // would then hear the event twice.
        if (body != null && body.SceneObject != self.SceneObject)
        {
            Notify(e, body.SceneObject, self, other, towardsA);
        }
    }

    private static void Notify(in PhysicsEvent e, SceneObject target, Collider self, Collider other, bool towardsA)
    {
        // Tested at delivery, because a listener called earlier may have destroyed the target.
        if (target.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            // Inactive or disabled components are passed over for every kind of event, exits
            // included.
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // A listener that throws is logged, and the remaining components and events are still
            // served.
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter when component is ITriggerListener listener:
                        listener.OnTriggerEnter(other);
                        break;
                    case EventKind.TriggerStay when component is ITriggerListener listener:
                        listener.OnTriggerStay(other);
                        break;
                    case EventKind.TriggerExit when component is ITriggerListener listener:
                        listener.OnTriggerExit(other);
                        break;
                    case EventKind.CollisionEnter when component is ICollisionListener listener:
                        listener.OnCollisionEnter(Seen(e, self, other, towardsA));
                        break;
                    case EventKind.CollisionStay when component is ICollisionListener listener:
                        listener.OnCollisionStay(Seen(e, self, other, towardsA));
                        break;
                    case EventKind.CollisionExit when component is ICollisionListener listener:
                        listener.OnCollisionExit(Seen(e, self, other, towardsA));
                        break;
                }
            }
            catch (Exception exception)
            {
                Log.Error("On{0} of {1} on {2} failed: {3}", e.Kind, component.GetType().Name, target.Path, exception);
            }
        }
    }

    /// <summary>The contact as the receiving side sees it: the normal points at it, the impulse is the one it got.</summary>
    private static Collision Seen(in PhysicsEvent e, Collider self, Collider other, bool towardsA)
        => towardsA
            ? new Collision(self, other, e.Point, -e.Normal, e.RelativeVelocity, -e.Impulse, e.Count)
            : new Collision(self, other, e.Point, e.Normal, -e.RelativeVelocity, e.Impulse, e.Count);
}
