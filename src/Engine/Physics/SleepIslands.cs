namespace Engine.Physics;

/// <summary>
/// Bodies touching each other, directly or through others, sleep and wake together, so a heap never
/// rests on a falling item. Islands are made of dynamic bodies only: static geometry and kinematic
/// bodies join nothing. Indices are <see cref="Rigidbody.solverIndex"/>.
/// </summary>
internal sealed class SleepIslands
{
    private int[] parent = new int[16];
    private float[] restTime = new float[16];
    private bool[] awake = new bool[16];

    /// <summary>Joins the bodies of the solid pairs into islands and wakes every island with an awake body.</summary>
    public void Build(List<Rigidbody> bodies, Span<ContactPair> pairs)
    {
        int n = bodies.Count + 1;
        EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
            awake[i] = false;
        }

        foreach (ref ContactPair pair in pairs)
        {
            if (pair.Alive && !pair.IsTrigger && pair.A.Body is { IsDynamic: true } a && pair.B.Body is { IsDynamic: true } b)
            {
                int ra = Root(a.solverIndex), rb = Root(b.solverIndex);
                if (ra != rb)
                {
                    parent[Math.Max(ra, rb)] = Math.Min(ra, rb);
                }
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (body.IsDynamic && !body.sleeping)
            {
                awake[Root(i + 1)] = true;
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (body.IsDynamic && body.sleeping && awake[Root(i + 1)])
            {
                body.WakeUp();
            }
        }
    }

    /// <summary>Counts how long each awake body has been slow, and keeps the shortest time of each island.</summary>
    public void MeasureRest(List<Rigidbody> bodies, float dt, float linear, float angular)
    {
        int n = bodies.Count + 1;
        for (int i = 0; i < n; i++)
        {
            restTime[i] = float.MaxValue;
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            Rigidbody body = bodies[i];
            if (!body.Simulated)
            {
                continue;
            }

            if (body.linearVelocity.LengthSquared() <= linear * linear && body.angularVelocity.LengthSquared() <= angular * angular)
            {
                body.sleepTime += dt;
            }
            else
            {
                body.sleepTime = 0f;
            }

            int root = Root(i + 1);
            restTime[root] = MathF.Min(restTime[root], body.sleepTime);
        }
    }

    /// <summary>True when every body of the body's island has been slow for <paramref name="timeToSleep"/>.</summary>
    public bool Resting(int index, float timeToSleep) => restTime[Root(index)] >= timeToSleep;

    private void EnsureCapacity(int count)
    {
        if (parent.Length < count)
        {
            int size = Math.Max(count, parent.Length * 2);
            parent = new int[size];
            restTime = new float[size];
            awake = new bool[size];
        }
    }

    private int Root(int i)
    {
        while (parent[i] != i)
        {
            parent[i] = parent[parent[i]];
            i = parent[i];
        }

        return i;
    }
}
