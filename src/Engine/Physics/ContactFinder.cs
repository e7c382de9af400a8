using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Contact finding: keeps every collider's shape and fat bounds current, asks the broad phase which
/// colliders may touch, and keeps a pair for each with the contacts the narrow phase finds, matched to
/// the last step's points so the solver can start from their impulses. A solid pair lives while its
/// shapes are within reach of each other, a trigger pair while they overlap; each pair is evaluated
/// again only when one of its sides moved or changed. Wakes resting bodies whose contacts change.
/// </summary>
internal sealed class ContactFinder(IBroadPhase broadPhase, ContactEvents events)
{
    private const float WarmStartMatch = 0.05f;

    private readonly List<ContactPair> pairs = [];
    private readonly Dictionary<long, int> pairIndex = [];
    private readonly List<ColliderPair> candidates = [];
    private bool pairsDirty;
    private int stamp;

    /// <summary>The pairs in the order they were first found; valid until the next change of the set.</summary>
    public Span<ContactPair> Pairs => CollectionsMarshal.AsSpan(pairs);

    public void Add(Collider collider) => broadPhase.Add(collider);

    public void Remove(Collider collider)
    {
        RemovePairsOf(collider);
        broadPhase.Remove(collider);
    }

    public void BeginStep()
    {
        stamp++;
        if (pairsDirty)
        {
            CompactPairs();
        }
    }

    /// <summary>Places the collider's shape for this step; true when static level geometry moved or changed shape.</summary>
    public bool UpdateShape(Collider collider, float dt, float contactOffset)
    {
        Rigidbody? body = collider.Body;
        Transform t = collider.Transform;
        bool moving = body != null && (body.movedThisStep || (body.IsDynamic && !body.sleeping));
        bool moved = t.Version != collider.TransformVersion;
        bool staticMoved = false;
        if (collider.Changed || moved || moving)
        {
            WorldShape before = collider.Shape;
            collider.Build(t.Position, t.Rotation, t.LossyScale, ref collider.Shape);
            collider.TransformVersion = t.Version;
            staticMoved = collider.IsStaticSolid && !before.SamePlace(collider.Shape);
        }

        Bounds bounds = collider.Shape.ComputeBounds();
        float speculative = 0.5f * contactOffset;
        if (body != null)
        {
            speculative += (body.linearVelocity.Length() + (body.angularVelocity.Length() * bounds.Extents.Length())) * dt;
        }

        collider.Speculative = speculative;
        collider.FatBounds = bounds.Expanded(speculative);
        // A body's own write-back moves its transform too; only outside changes count for sleeping bodies.
        collider.Active = collider.Changed || moving || (body == null && moved);
        collider.Changed = false;
        return staticMoved;
    }

    /// <summary>Evaluates every pair the broad phase reports and ends the pairs it no longer does.</summary>
    public void Find()
    {
        candidates.Clear();
        broadPhase.FindPairs(candidates);
        foreach (ColliderPair candidate in CollectionsMarshal.AsSpan(candidates))
        {
            Consider(candidate.First, candidate.Second);
        }

        EndUnseenPairs();
    }

    /// <summary>Forgets the pairs that ended this step.</summary>
    public void EndStep()
    {
        if (pairsDirty)
        {
            CompactPairs();
        }
    }

    /// <summary>Ends every pair of the collider now, with an exit event for those that touched.</summary>
    public void RemovePairsOf(Collider collider)
    {
        Span<ContactPair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactPair pair = ref span[i];
            if (!pair.Alive || (pair.A != collider && pair.B != collider))
            {
                continue;
            }

            if (pair.WasTouching)
            {
                events.QueueExit(ref pair);
            }

            if (!pair.IsTrigger)
            {
                WakeSleeping(pair.A.Body);
                WakeSleeping(pair.B.Body);
            }

            pair.Alive = false;
            pair.Touching = false;
            pair.WasTouching = false;
            pairIndex.Remove(pair.Key);
            pairsDirty = true;
        }
    }

    /// <summary>Wakes the bodies resting on the collider, which is about to go.</summary>
    public void WakePartners(Collider collider)
    {
        foreach (ContactPair pair in CollectionsMarshal.AsSpan(pairs))
        {
            if (pair.Alive && !pair.IsTrigger && (pair.A == collider || pair.B == collider))
            {
                WakeSleeping(pair.A.Body);
                WakeSleeping(pair.B.Body);
            }
        }
    }

    private static void WakeSleeping(Rigidbody? body)
    {
        if (body is { sleeping: true })
        {
            body.WakeUp();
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
        if (!trigger && bodyFirst is not { IsDynamic: true } && bodySecond is not { IsDynamic: true })
        {
            return;
        }

        Collider a = first.Id < second.Id ? first : second;
        Collider b = first.Id < second.Id ? second : first;
        long key = ((long)a.Id << 32) | (uint)b.Id;
        if (pairIndex.TryGetValue(key, out int index))
        {
            ref ContactPair pair = ref CollectionsMarshal.AsSpan(pairs)[index];
            if (pair.IsTrigger != trigger)
            {
                if (pair.WasTouching)
                {
                    events.QueueExit(ref pair);
                }

                pair.IsTrigger = trigger;
                pair.WasTouching = false;
                pair.Touching = false;
                pair.Count = 0;
            }

            pair.Seen = stamp;
            if (a.Active || b.Active)
            {
                Evaluate(ref pair);
                if (!pair.Alive)
                {
                    pairsDirty = true;
                }
            }

            return;
        }

        var fresh = new ContactPair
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
        if (fresh.Alive)
        {
            pairIndex[key] = pairs.Count;
            pairs.Add(fresh);
        }
    }

    private static void Evaluate(ref ContactPair pair)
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
        int count = Narrowphase.Collide(a.Shape, b.Shape, a.Speculative + b.Speculative, found);
        if (count == 0)
        {
            pair.Count = 0;
            pair.Touching = false;
            pair.Alive = false;
            WakeSleeping(a.Body);
            WakeSleeping(b.Body);
            return;
        }

        Rigidbody? bodyA = a.Body, bodyB = b.Body;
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
                float d = MathF.Min(Vector3.DistanceSquared(old.LocalA, c.LocalA), Vector3.DistanceSquared(old.LocalB, c.LocalB));
                if (d < nearest)
                {
                    nearest = d;
                    c.NormalImpulse = old.NormalImpulse;
                }
            }
        }

        for (int i = 0; i < count; i++)
        {
            pair.Contacts[i] = found[i];
        }

        pair.Count = count;
        pair.Alive = true;
        pair.Touching = deepest <= PhysicsWorld.LinearSlop;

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

    private void EndUnseenPairs()
    {
        Span<ContactPair> span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref ContactPair pair = ref span[i];
            if (pair.Alive && pair.Seen != stamp)
            {
                pair.Alive = false;
                pair.Touching = false;
                pairsDirty = true;
                if (!pair.IsTrigger)
                {
                    WakeSleeping(pair.A.Body);
                    WakeSleeping(pair.B.Body);
                }
            }
        }
    }

    private void CompactPairs()
    {
        pairsDirty = false;
        Span<ContactPair> span = CollectionsMarshal.AsSpan(pairs);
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
}
