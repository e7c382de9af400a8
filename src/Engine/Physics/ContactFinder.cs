using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Contact finding: places the shapes of what moves, asks the broad phase which colliders may touch, and
/// keeps a pair for each with the contacts the narrow phase finds, matched to the last step's points so
/// the solver can start from their impulses. A solid pair lives while its shapes are within reach of each
/// other, a trigger pair while they overlap; a pair is evaluated again only when one of its sides moved
/// or changed, and a pair of resting sides is not looked at at all. Pairs keep stable slots, and each
/// collider's pairs are linked through them, so a step's work follows what moves, not what exists.
/// </summary>
internal sealed class ContactFinder(IBroadPhase broadPhase, ContactEvents events)
{
    private const float WarmStartMatch = 0.05f;

    // A contact whose normal is within about 60 degrees of vertical holds only its upper side.
    private const float HeldSlope = 0.5f;

    private readonly Dictionary<long, int> pairIndex = new(1024);
    private readonly List<ColliderPair> candidates = new(1024);
    private readonly List<Collider> moved = new(512);
    private readonly List<int> touched = new(1024);
    private readonly List<int> working = new(1024);
    private readonly List<int> triggers = [];
    private ContactPair[] pairs = new ContactPair[1024];
    private int pairEnd;
    private int[] freeSlots = new int[1024];
    private int freeCount;
    private int stamp;
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private float heavierToWake = 2f;

    /// <summary>Every pair slot; live ones have <see cref="ContactPair.Alive"/>.</summary>
    public ContactPair[] Slots => pairs;

    /// <summary>The pairs of this step: those evaluated, then those of every body stepped, each once.</summary>
    public List<int> Working => working;

    public int Stamp => stamp;

    /// <summary>How many pairs are alive.</summary>
    public int Count => pairIndex.Count;

    public void Add(Collider collider) => broadPhase.Add(collider);

    public void Remove(Collider collider)
    {
        RemovePairsOf(collider);
        broadPhase.Remove(collider);
    }

    public void BeginStep(Vector3 gravity, float heavierToWake)
    {
        this.heavierToWake = heavierToWake;
        if (gravity != Vector3.Zero)
        {
            this.gravity = gravity;
        }

        stamp++;
        moved.Clear();
        touched.Clear();
    }

    /// <summary>
    /// Places the collider's shape for this step, once a step; true when static level geometry moved or
    /// changed shape. <paramref name="moving"/> is its body's own motion (awake, or moved as kinematic).
    /// </summary>
    public bool UpdateShape(Collider collider, float dt, float contactOffset, bool moving)
    {
        if (collider.UpdateStamp == stamp)
        {
            return false;
        }

        collider.UpdateStamp = stamp;
        Rigidbody? body = collider.Body;
        Transform t = collider.Transform;
        bool transformMoved = t.Version != collider.TransformVersion;
        bool rebuilt = collider.Changed || transformMoved || moving;
        bool staticMoved = false;
        if (rebuilt)
        {
            WorldShape before = collider.Shape;
            collider.Build(t.Position, t.Rotation, t.LossyScale, ref collider.Shape);
            collider.TransformVersion = t.Version;
            staticMoved = collider.IsStaticSolid && !before.SamePlace(collider.Shape);
        }

        // A body's own write-back moves its transform too: only an outside change disturbs what it touches.
        if (collider.Changed || (body == null ? transformMoved : body.movedThisStep))
        {
            collider.DisturbStamp = stamp;
        }

        collider.Changed = false;
        if (rebuilt)
        {
            collider.ActiveStamp = stamp;
        }

        if (!rebuilt)
        {
            return staticMoved;
        }

        Bounds bounds = collider.Shape.ComputeBounds();
        float speculative = 0.5f * contactOffset;
        if (body != null)
        {
            speculative += (body.linearVelocity.Length() + (body.angularVelocity.Length() * bounds.Extents.Length())) * dt;
        }

        collider.Speculative = speculative;
        collider.FatBounds = bounds.Expanded(speculative);
        broadPhase.Moved(collider);
        moved.Add(collider);
        return staticMoved;
    }

    /// <summary>Evaluates every pair the broad phase reports and ends the pairs of moved colliders it no longer does.</summary>
    public void Find()
    {
        candidates.Clear();
        broadPhase.FindPairs(candidates);
        for (int i = 0; i < candidates.Count; i++)
        {
            ColliderPair candidate = candidates[i];
            Consider(candidate.First, candidate.Second);
        }

        for (int i = 0; i < moved.Count; i++)
        {
            Collider collider = moved[i];
            int slot = collider.FirstPair;
            while (slot >= 0)
            {
                ref ContactPair pair = ref pairs[slot];
                int next = pair.A == collider ? pair.NextA : pair.NextB;
                if (pair.Seen != stamp)
                {
                    End(slot);
                }

                slot = next;
            }
        }
    }

    /// <summary>
    /// Gathers the step's pairs: the evaluated ones, every pair of the stepped bodies' colliders, and the
    /// trigger overlaps of bodies that are not asleep (a kinematic body standing in a zone keeps staying).
    /// </summary>
    public void BuildWorkingSet(List<Rigidbody> bodies)
    {
        working.Clear();
        for (int i = 0; i < touched.Count; i++)
        {
            Take(touched[i]);
        }

        for (int i = 0; i < triggers.Count; i++)
        {
            ref ContactPair pair = ref pairs[triggers[i]];
            if (pair.A.Body is not { sleeping: true } && pair.B.Body is not { sleeping: true })
            {
                Take(triggers[i]);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            List<Collider> colliders = bodies[i].colliders;
            for (int c = 0; c < colliders.Count; c++)
            {
                Collider collider = colliders[c];
                for (int slot = collider.FirstPair; slot >= 0; slot = pairs[slot].A == collider ? pairs[slot].NextA : pairs[slot].NextB)
                {
                    Take(slot);
                }
            }
        }
    }

    /// <summary>Ends every pair of the collider now, with an exit event for those that touched.</summary>
    public void RemovePairsOf(Collider collider)
    {
        int slot = collider.FirstPair;
        while (slot >= 0)
        {
            ref ContactPair pair = ref pairs[slot];
            int next = pair.A == collider ? pair.NextA : pair.NextB;
            End(slot);
            slot = next;
        }
    }

    /// <summary>Wakes the bodies resting on the collider, which is about to go.</summary>
    public void WakePartners(Collider collider)
    {
        for (int slot = collider.FirstPair; slot >= 0;)
        {
            ref ContactPair pair = ref pairs[slot];
            if (!pair.IsTrigger && Supports(pair))
            {
                WakeHeld(pair);
            }

            slot = pair.A == collider ? pair.NextA : pair.NextB;
        }
    }

    /// <summary>True when the pair pressed its sides together: losing it may drop what rests on it.</summary>
    public static bool Supports(in ContactPair pair)
    {
        if (pair.Touching)
        {
            return true;
        }

        for (int k = 0; k < pair.Count; k++)
        {
            if (pair.Contacts[k].NormalImpulse > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A contact that goes wakes the side it held up: the upper one of a contact that faces up or down,
    /// both of one that leans. What lay under an item that goes stays asleep.
    /// </summary>
    private void WakeHeld(in ContactPair pair)
    {
        Vector3 normal = Vector3.Zero;
        for (int k = 0; k < pair.Count; k++)
        {
            normal += pair.Contacts[k].Normal;
        }

        // The normal points from A to B: up means A held B.
        float up = pair.Count > 0 ? Vector3.Dot(Vector3.Normalize(normal), -Vector3.Normalize(gravity)) : 0f;
        if (up > -HeldSlope)
        {
            WakeSleeping(pair.B.Body);
        }

        if (up < HeldSlope)
        {
            WakeSleeping(pair.A.Body);
        }
    }

    private static void WakeSleeping(Rigidbody? body)
    {
        if (body is { sleeping: true })
        {
            body.WakeUp();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Take(int slot)
    {
        ref ContactPair pair = ref pairs[slot];
        if (pair.Alive && pair.WorkStamp != stamp)
        {
            pair.WorkStamp = stamp;
            working.Add(slot);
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
        if (pairIndex.TryGetValue(key, out int slot))
        {
            ref ContactPair pair = ref pairs[slot];
            if (pair.IsTrigger != trigger)
            {
                if (pair.WasTouching)
                {
                    events.QueueExit(ref pair);
                }

                if (trigger)
                {
                    AddTrigger(slot);
                }
                else
                {
                    RemoveTrigger(slot);
                }

                pair.IsTrigger = trigger;
                pair.WasTouching = false;
                pair.Touching = false;
                pair.Count = 0;
            }

            pair.Seen = stamp;
            if (a.ActiveStamp == stamp || b.ActiveStamp == stamp)
            {
                touched.Add(slot);
                if (!Evaluate(ref pair))
                {
                    End(slot);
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
            TriggerIndex = -1,
        };
        if (!Evaluate(ref fresh))
        {
            return;
        }

        slot = NewSlot();
        pairs[slot] = fresh;
        Link(slot);
        if (trigger)
        {
            AddTrigger(slot);
        }

        pairIndex.Add(key, slot);
        touched.Add(slot);
    }

    /// <summary>Finds the pair's contacts anew; false when it has ended.</summary>
    private bool Evaluate(ref ContactPair pair)
    {
        Collider a = pair.A, b = pair.B;
        if (pair.IsTrigger)
        {
            bool overlap = Narrowphase.Overlap(a.Shape, b.Shape);
            pair.Count = overlap ? 1 : 0;
            pair.Touching = overlap;
            return overlap;
        }

        Span<ContactPoint> found = stackalloc ContactPoint[Narrowphase.MaxContacts];
        int count = Narrowphase.Collide(a.Shape, b.Shape, a.Speculative + b.Speculative, found);
        if (count == 0)
        {
            return false;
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
        pair.Touching = deepest <= PhysicsWorld.LinearSlop;

        // A body moving by itself wakes what it meets only when it hits it hard enough (see PhysicsWorld),
        // so an awake pile settling beside a sleeping one leaves it asleep.
        // Something that appeared or was moved from outside wakes a resting body it reaches when it can
        // push it (see Stirs), and always when it appeared inside it, so the two can part. Things that
        // appear together (a level and the piles laid on its floor) leave each other asleep.
        bool inside = deepest < -PhysicsWorld.LinearSlop;
        if (bodyA is { sleeping: true } && b.DisturbStamp == stamp && a.DisturbStamp != stamp && (inside || Stirs(b.Body, bodyA)))
        {
            bodyA.WakeUp();
        }

        if (bodyB is { sleeping: true } && a.DisturbStamp == stamp && b.DisturbStamp != stamp && (inside || Stirs(a.Body, bodyB)))
        {
            bodyB.WakeUp();
        }

        return true;
    }

    /// <summary>
    /// Whether a collider that appeared or was moved from outside wakes a sleeping body it reaches: level
    /// geometry and kinematic bodies do, a dynamic body only when clearly heavier, so an item made inside
    /// a sleeping heap is pushed out of it instead of stirring it.
    /// </summary>
    private bool Stirs(Rigidbody? mover, Rigidbody sleeper)
        => mover == null || (!mover.sleeping && (!mover.IsDynamic || mover.Mass >= heavierToWake * sleeper.Mass));

    /// <summary>Ends a pair: its exit event, the resting bodies it held up woken, its slot freed.</summary>
    private void End(int slot)
    {
        ref ContactPair pair = ref pairs[slot];
        if (pair.WasTouching)
        {
            events.QueueExit(ref pair);
        }

        if (!pair.IsTrigger && Supports(pair))
        {
            WakeHeld(pair);
        }

        Unlink(slot);
        RemoveTrigger(slot);
        pairIndex.Remove(pair.Key);
        pair = default;
        if (freeCount == freeSlots.Length)
        {
            Array.Resize(ref freeSlots, freeSlots.Length * 2);
        }

        freeSlots[freeCount++] = slot;
    }

    private void AddTrigger(int slot)
    {
        pairs[slot].TriggerIndex = triggers.Count;
        triggers.Add(slot);
    }

    private void RemoveTrigger(int slot)
    {
        int index = pairs[slot].TriggerIndex;
        if (index < 0)
        {
            return;
        }

        int last = triggers[^1];
        triggers[index] = last;
        pairs[last].TriggerIndex = index;
        triggers.RemoveAt(triggers.Count - 1);
        pairs[slot].TriggerIndex = -1;
    }

    private int NewSlot()
    {
        if (freeCount > 0)
        {
            return freeSlots[--freeCount];
        }

        if (pairEnd == pairs.Length)
        {
            Array.Resize(ref pairs, pairs.Length * 2);
        }

        return pairEnd++;
    }

    private void Link(int slot)
    {
        ref ContactPair pair = ref pairs[slot];
        pair.PrevA = -1;
        pair.NextA = pair.A.FirstPair;
        if (pair.NextA >= 0)
        {
            SetPrev(pair.NextA, pair.A, slot);
        }

        pair.A.FirstPair = slot;
        pair.PrevB = -1;
        pair.NextB = pair.B.FirstPair;
        if (pair.NextB >= 0)
        {
            SetPrev(pair.NextB, pair.B, slot);
        }

        pair.B.FirstPair = slot;
    }

    private void Unlink(int slot)
    {
        ref ContactPair pair = ref pairs[slot];
        Unlink(pair.A, pair.PrevA, pair.NextA);
        Unlink(pair.B, pair.PrevB, pair.NextB);
    }

    private void Unlink(Collider collider, int prev, int next)
    {
        if (prev >= 0)
        {
            SetNext(prev, collider, next);
        }
        else
        {
            collider.FirstPair = next;
        }

        if (next >= 0)
        {
            SetPrev(next, collider, prev);
        }
    }

    private void SetPrev(int slot, Collider side, int value)
    {
        ref ContactPair pair = ref pairs[slot];
        if (pair.A == side)
        {
            pair.PrevA = value;
        }
        else
        {
            pair.PrevB = value;
        }
    }

    private void SetNext(int slot, Collider side, int value)
    {
        ref ContactPair pair = ref pairs[slot];
        if (pair.A == side)
        {
            pair.NextA = value;
        }
        else
        {
            pair.NextB = value;
        }
    }
}
