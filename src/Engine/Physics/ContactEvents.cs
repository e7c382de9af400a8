using System.Numerics;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// Enter, stay and exit calls for trigger and solid contacts. After each step the pairs' touching state is
/// turned into events, and each event goes to the listeners of both sides: the collider's object, and its
/// body's object when that is another one. Pairs whose sides both rest (asleep, or static) report nothing. Pairs that end outside a step (a collider switched off, say)
/// queue their exit for the next delivery. A listener that throws is logged and the rest still hear.
/// </summary>
internal sealed class ContactEvents
{
    // Sized for a pile taken or scattered at once, so its exits do not grow the lists in play.
    private readonly List<PhysicsEvent> pending = new(256);
    private readonly List<PhysicsEvent> delivering = new(512);
    private bool dispatching;

    private enum EventKind
    {
        TriggerEnter,
        TriggerStay,
        TriggerExit,
        CollisionEnter,
        CollisionStay,
        CollisionExit,
    }

    /// <summary>The pair stops touching now, before the step that would have seen it go.</summary>
    public void QueueExit(ref ContactPair pair) => pending.Add(MakeEvent(ref pair, exit: true));

    /// <summary>
    /// Events of this step: the queued exits, then one per pair of the step touching now or last step, in
    /// the step's order. Pairs of resting sides are not in the step, so they report no stay.
    /// </summary>
    public void Gather(ContactPair[] pairs, List<int> working)
    {
        delivering.Clear();
        delivering.AddRange(pending);
        pending.Clear();
        for (int w = 0; w < working.Count; w++)
        {
            ref ContactPair pair = ref pairs[working[w]];
            if (pair.Alive && pair.Touching)
            {
                delivering.Add(MakeEvent(ref pair, exit: false));
            }
            else if (pair.WasTouching)
            {
                delivering.Add(MakeEvent(ref pair, exit: true));
            }

            pair.WasTouching = pair.Alive && pair.Touching;
        }
    }

    /// <summary>Calls the listeners; a step run from inside a listener leaves its events to this delivery.</summary>
    public void Dispatch()
    {
        if (dispatching)
        {
            return;
        }

        dispatching = true;
        try
        {
            for (int i = 0; i < delivering.Count; i++)
            {
                PhysicsEvent e = delivering[i];
                Deliver(e, e.A, e.BodyA, e.B, towardsA: true);
                Deliver(e, e.B, e.BodyB, e.A, towardsA: false);
            }
        }
        finally
        {
            dispatching = false;
            delivering.Clear();
        }
    }

    private static PhysicsEvent MakeEvent(ref ContactPair pair, bool exit)
    {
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

    private static void Deliver(in PhysicsEvent e, Collider self, Rigidbody? body, Collider other, bool towardsA)
    {
        Notify(e, self.SceneObject, self, other, towardsA);
        if (body != null && body.SceneObject != self.SceneObject)
        {
            Notify(e, body.SceneObject, self, other, towardsA);
        }
    }

    private static void Notify(in PhysicsEvent e, SceneObject target, Collider self, Collider other, bool towardsA)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<Component> components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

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

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public Vector3 Point, Normal, Impulse, RelativeVelocity;
        public int Count;
    }
}
