using System.Numerics;
using Engine.Scenes;

namespace Engine.Navigation;

internal enum AgentState
{
    /// <summary>No destination: stands, but still steps aside for more important agents.</summary>
    Idle,

    /// <summary>Following its path.</summary>
    Walking,

    /// <summary>At its destination: holds the spot and never turns its object.</summary>
    Arrived,
}

/// <summary>
/// Walks its object over the navigation areas to a destination: a path around static obstacles, steering
/// at <see cref="Speed"/> with <see cref="Acceleration"/>, turning at <see cref="AngularSpeed"/> while it
/// walks, and keeping clear of other agents. <see cref="AvoidancePriority"/> runs from 0 (most important)
/// to 99 (least): an agent gives way to agents with a lower value, ignores those with a higher one (they
/// give way to it), and shares the avoiding half and half with equals. A standing agent is pushed aside
/// by more important ones and comes back to its spot.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private int avoidancePriority = 50;

    internal readonly List<Vector3> corners = new(32);
    internal Vector3 position;
    internal Vector3 steerVelocity;
    internal Vector3 chosenVelocity;
    internal Vector3 preferredVelocity;
    internal Vector3 velocity;
    internal Vector3 frameStart;
    internal Vector3 destination;
    internal Vector3 requestedDestination;
    internal Vector3 lastWritten;
    internal bool hasDestination;
    internal bool placed;
    internal int cornerIndex;
    internal int lastCell = -1;
    internal AgentState state;
    internal NavGrid? grid;
    internal NavigationWorld? world;

    // Jam breaking: an agent that makes no headway for a while pushes through like the most important one.
    internal float goalDistance = float.MaxValue;
    internal float stuckTime;
    internal float bestRemaining;
    internal bool pushing;
    internal float pushStartRemaining;

    /// <summary>Top walking speed, metres per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed while walking, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Speeding up and braking, metres per second squared.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>Stops this far short of the destination; 0 stops exactly on it.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Radius used to keep clear of other agents.</summary>
    public float Radius { get; set; } = 0.35f;

    /// <summary>0 is the most important, 99 the least; see the type's summary.</summary>
    public int AvoidancePriority
    {
        get => avoidancePriority;
        set => avoidancePriority = Math.Clamp(value, 0, 99);
    }

    /// <summary>Whether the agent turns its object towards where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The point the agent walks to, moved onto the walkable area; its own position when it has none.</summary>
    public Vector3 Destination
    {
        get => hasDestination ? destination : Transform.Position;
        set => SetDestination(value);
    }

    /// <summary>Velocity over the last frame; zero once it stands still.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>The velocity steering wanted before avoidance.</summary>
    public Vector3 DesiredVelocity => preferredVelocity;

    /// <summary>Distance left along the path; 0 without a destination.</summary>
    public float RemainingDistance
    {
        get
        {
            switch (state)
            {
                case AgentState.Walking:
                    float total = Flat(corners[cornerIndex] - position).Length();
                    for (int i = cornerIndex + 1; i < corners.Count; i++)
                    {
                        total += Flat(corners[i] - corners[i - 1]).Length();
                    }

                    return total;
                case AgentState.Arrived:
                    return Flat(destination - position).Length();
                default:
                    return 0f;
            }
        }
    }

    public bool HasPath => state == AgentState.Walking;

    /// <summary>The path's corners, from where it was planned to its end.</summary>
    public IReadOnlyList<Vector3> PathCorners => corners;

    /// <summary>True when the agent stands on a navigation area.</summary>
    public bool IsOnNavMesh => grid != null && grid.IsWalkable(position);

    internal int PlanCount { get; private set; }

    /// <summary>The priority steering uses: -1 while pushing out of a jam.</summary>
    internal int EffectivePriority => pushing ? -1 : avoidancePriority;

    /// <summary>
    /// Sends the agent to <paramref name="target"/>. Setting the point it already has keeps the path it
    /// walks. False when the agent is switched off.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (world == null)
        {
            return false;
        }

        if (hasDestination && Vector3.DistanceSquared(target, requestedDestination) < 1e-8f)
        {
            return true;
        }

        world.EnsureBuilt();
        world.Place(this);
        requestedDestination = target;
        hasDestination = true;
        Plan();
        return true;
    }

    /// <summary>Forgets the destination; the agent stands where it is.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        pushing = false;
        state = AgentState.Idle;
        corners.Clear();
    }

    /// <summary>Moves the agent to the walkable point nearest <paramref name="target"/> at once, keeping its destination.</summary>
    public bool Warp(Vector3 target)
    {
        if (world == null)
        {
            return false;
        }

        Transform.Position = target;
        world.EnsureBuilt();
        world.Place(this);
        if (hasDestination)
        {
            Plan();
        }

        return grid == null || grid.IsWalkable(position);
    }

    internal void Plan()
    {
        PlanCount++;
        corners.Clear();
        cornerIndex = 1;
        grid = world!.GridFor(position);
        destination = requestedDestination;
        if (grid != null && grid.Nearest(requestedDestination, 1e4f, out Vector3 snapped))
        {
            destination = snapped;
            grid.FindPath(position, destination, corners);
        }

        if (corners.Count < 2)
        {
            if (grid != null)
            {
                destination.Y = grid.Height;
            }

            corners.Clear();
            corners.Add(position);
            corners.Add(destination);
        }

        state = AgentState.Walking;
        stuckTime = 0f;
        pushing = false;
        bestRemaining = float.MaxValue;
    }

    internal static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    protected internal override void OnEnable()
    {
        world = NavigationWorld.Install(Runtime);
        placed = false;
        state = AgentState.Idle;
        hasDestination = false;
        velocity = steerVelocity = chosenVelocity = preferredVelocity = Vector3.Zero;
        corners.Clear();
        world.Register(this);
    }

    protected internal override void OnDisable()
    {
        world?.Unregister(this);
        world = null;
        hasDestination = false;
        pushing = false;
        state = AgentState.Idle;
        velocity = steerVelocity = chosenVelocity = preferredVelocity = Vector3.Zero;
        corners.Clear();
    }
}
