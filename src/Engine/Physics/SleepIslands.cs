namespace Engine.Physics;

/// <summary>
/// Awake bodies touching each other, directly or through others, fall asleep together, so a heap never
/// rests on a falling item. Islands are made of the awake dynamic bodies of the step: static geometry,
/// kinematic bodies and sleeping bodies join nothing, so a pile settling on a sleeping heap sleeps on
/// its own and leaves the heap asleep. Indices are <see cref="Rigidbody.solverIndex"/>.
/// </summary>
internal sealed class SleepIslands
{
    private int[] parent = new int[16];
    private float[] restTime = new float[16];

    /// <summary>Joins the awake bodies of the step's solid pairs into islands.</summary>
    public void Build(int bodyCount, ContactPair[] pairs, List<int> working)
    {
        int n = bodyCount + 1;
        EnsureCapacity(n);
        for (int i = 0; i < n; i++)
        {
            parent[i] = i;
        }

        for (int w = 0; w < working.Count; w++)
        {
            ref ContactPair pair = ref pairs[working[w]];
            if (pair.Alive && !pair.IsTrigger && pair.A.Body is { Simulated: true } a && pair.B.Body is { Simulated: true } b)
            {
                int ra = Root(a.solverIndex), rb = Root(b.solverIndex);
                if (ra != rb)
                {
                    parent[Math.Max(ra, rb)] = Math.Min(ra, rb);
                }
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
