using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Beanstead.Autoplay;

/// <summary>
/// Walks the hero to a point the way a steady thumb would: a path over the navigation grid, followed by aiming
/// a little ahead along it, with the aim smoothed over a few frames. The hero itself moves by physics, so the
/// pilot only ever says which way to push and how far.
/// </summary>
/// <remarks>
/// Paths come from two grids of the café's walkable area built from its static colliders: a roomy one that
/// keeps well clear of walls and furniture, and a tight one (the hero's own girth) for markers that sit close to
/// a counter. A path is planned when the destination changes and again every couple of seconds, or when the
/// hero has drifted off it or stopped making headway; never every frame, which makes a hero dither.
/// </remarks>
public sealed class HeroPilot
{
    public const float RoomyRadius = 0.55f;
    public const float TightRadius = 0.36f;
    private const float Lookahead = 0.75f;
    private const float MinLookahead = 0.25f;
    private const float KeepClear = 0.58f;
    private const float FirmlyClear = 0.42f;
    private const float SafeClearance = 0.48f;
    private const float SlowDownDistance = 0.9f;
    private const float MinApproachSpeed = 0.3f;
    private const float SmoothingSeconds = 0.06f;
    private const float MaxTurnRadiansPerSecond = 10f;
    private const double ReplanSeconds = 2.0;
    private const float OffPathDistance = 0.9f;
    private const double StuckSeconds = 0.8;
    private const float StuckDistance = 0.15f;

    private readonly EngineRuntime runtime;
    private readonly NavGrid roomy = new();
    private readonly NavGrid tight = new();
    private readonly List<Vector3> path = [];
    private readonly List<Collider> solids = [];
    private int builtVersion = int.MinValue;
    private NavigationArea? builtArea;
    private bool hasGrids;
    private int segment;
    private Vector3 destination;
    private bool hasDestination;
    private bool useTight;
    private double plannedAt;
    private Vector2 smoothed;
    private Vector3 progressMark;
    private double progressMarkTime;
    private double lastSteer = double.NegativeInfinity;

    public HeroPilot(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The corners of the path being followed, for tests and the report's last state.</summary>
    public IReadOnlyList<Vector3> Path => path;

    /// <summary>Times a path had to be planned again because the hero stopped making headway.</summary>
    public int StuckReplans { get; private set; }

    /// <summary>The least clearance from walls and furniture the hero's centre has had while walking.</summary>
    public float LeastClearance { get; private set; } = float.MaxValue;

    /// <summary>Frames in which the hero's body touched a wall or furniture while walking.</summary>
    public int WallContacts { get; private set; }

    /// <summary>The hero's girth, for counting <see cref="WallContacts"/>.</summary>
    public float BodyRadius { get; set; }

    /// <summary>How fast the hero walks at a full push, metres a second.</summary>
    public float WalkSpeed { get; set; } = 4.5f;

    /// <summary>Forgets the path, so the next call plans afresh (a new level, a new goal).</summary>
    public void Reset()
    {
        hasDestination = false;
        path.Clear();
        smoothed = Vector2.Zero;
        useTight = false;
    }

    /// <summary>Forgets the grids too: the café changed.</summary>
    public void ResetGrids()
    {
        Reset();
        hasGrids = false;
        builtArea = null;
        builtVersion = int.MinValue;
    }

    /// <summary>
    /// The push (world x, z; up to 1 long) that takes the hero from <paramref name="position"/> towards
    /// <paramref name="goal"/>; zero and <paramref name="arrived"/> once within <paramref name="arriveRadius"/>.
    /// </summary>
    public Vector2 Steer(Vector3 position, Vector3 goal, float arriveRadius, float deltaTime, out bool arrived)
    {
        position.Y = 0f;
        goal.Y = 0f;
        double now = runtime.Time.Time;
        arrived = Flat(goal - position).Length() <= arriveRadius;
        if (now - lastSteer > 0.1)
        {
            // Back after a dialogue, a screen or a level change: headway counts from now.
            progressMark = position;
            progressMarkTime = now;
        }

        lastSteer = now;
        if (arrived)
        {
            // Standing is not being stuck: headway is measured from when the hero sets off again.
            smoothed = Vector2.Zero;
            progressMark = position;
            progressMarkTime = now;
            return Vector2.Zero;
        }

        EnsureGrids(position);
        if (!hasDestination || Flat(goal - destination).Length() > 0.05f)
        {
            destination = goal;
            hasDestination = true;
            useTight = false;
            Plan(position, now);
        }
        else if (now - plannedAt >= ReplanSeconds || DistanceToPath(position) > OffPathDistance)
        {
            Plan(position, now);
        }

        if (now - progressMarkTime >= StuckSeconds)
        {
            if (Flat(position - progressMark).Length() < StuckDistance && smoothed.Length() > 0.3f)
            {
                // Pressed against something: plan on the tight grid, which finds the gaps the roomy one closes.
                StuckReplans++;
                useTight = !useTight;
                Plan(position, now);
            }

            progressMark = position;
            progressMarkTime = now;
        }

        if (hasGrids)
        {
            float clearance = tight.Clearance(position);
            if (tight.ContainsXZ(position))
            {
                LeastClearance = MathF.Min(LeastClearance, clearance);
                if (clearance < BodyRadius + 0.01f)
                {
                    WallContacts++;
                }
            }
        }

        // Close to furniture the hero keeps to the path; in the open it aims further ahead and rounds corners.
        float lookahead = hasGrids ? Math.Clamp((tight.Clearance(position) - 0.3f) * 2.5f, MinLookahead, Lookahead) : Lookahead;
        Vector3 aim = AimPoint(position, lookahead, out float remaining);
        Vector2 wanted = Flat(aim - position);
        float length = wanted.Length();
        if (length < 1e-4f)
        {
            return Vector2.Zero;
        }

        wanted /= length;

        // A thumb swings the stick round rather than jumping: small wobbles are smoothed away and a big change of
        // direction takes a fraction of a second.
        float step = MathF.Max(deltaTime, 0f);
        if (smoothed == Vector2.Zero)
        {
            smoothed = wanted;
        }
        else
        {
            float current = MathF.Atan2(smoothed.Y, smoothed.X);
            float turn = WrapAngle(MathF.Atan2(wanted.Y, wanted.X) - current);
            float blend = 1f - MathF.Exp(-step / SmoothingSeconds);
            float limit = MaxTurnRadiansPerSecond * step;
            float angle = current + Math.Clamp(turn * blend, -limit, limit);
            smoothed = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        Vector2 direction = smoothed;
        float nearFurniture = 1f;
        if (hasGrids && remaining > 0.5f)
        {
            // Brushing past a chair or a counter: slide along it and ease away instead of rubbing against it. It is
            // judged where the hero will be by the next frame or so, so a slow frame does not carry it into the chair.
            float ahead = WalkSpeed * (MathF.Max(deltaTime, 1f / 60f) + 0.05f);
            Vector3 probe = position + new Vector3(direction.X * ahead, 0f, direction.Y * ahead);
            float clearance = tight.Clearance(position, out Vector3 nearest);
            float clearanceAhead = tight.Clearance(probe, out Vector3 nearestAhead);
            Vector2 away = Flat(position - nearest);
            if (clearanceAhead < clearance)
            {
                clearance = clearanceAhead;
                away = Flat(probe - nearestAhead);
            }

            if (clearance < KeepClear && away.LengthSquared() > 1e-8f)
            {
                // Eased in over the last few centimetres, so the hero bends away rather than jerks.
                away = Vector2.Normalize(away);
                float closeness = Math.Clamp((KeepClear - clearance) / (KeepClear - FirmlyClear), 0f, 1f);
                float weight = closeness * closeness * (3f - (2f * closeness));
                float inward = Vector2.Dot(direction, away);
                if (inward < 0f)
                {
                    direction -= weight * inward * away;
                }

                direction += away * weight * 0.5f;
                direction = direction.LengthSquared() > 1e-8f ? Vector2.Normalize(direction) : away;

                // A slow frame (a busy window) moves the hero a long way on one push: go carefully near furniture.
                nearFurniture = MathF.Min(1f, (1f / 30f) / MathF.Max(deltaTime, 1e-4f));
            }
        }

        // Turning round on the spot, not in a wide arc that ends in the furniture: slow down while facing away.
        float behind = MathF.Abs(WrapAngle(MathF.Atan2(wanted.Y, wanted.X) - MathF.Atan2(smoothed.Y, smoothed.X)));
        float turning = Math.Clamp(1f - ((behind - (MathF.PI / 6f)) / (MathF.PI * 0.5f)), 0.12f, 1f);
        float speed = Math.Clamp(remaining / SlowDownDistance, MinApproachSpeed, 1f) * turning * MathF.Max(nearFurniture, 0.35f);
        return direction * speed;
    }

    private static float WrapAngle(float angle)
    {
        while (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }

        while (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }

        return angle;
    }

    /// <summary>Walking distance along a path from one point to another; straight distance when there is no grid.</summary>
    public float PathLength(Vector3 from, Vector3 to, List<Vector3> scratch)
    {
        from.Y = 0f;
        to.Y = 0f;
        EnsureGrids(from);
        if (!hasGrids || !TryPlan(roomy, from, to, scratch) && !TryPlan(tight, from, to, scratch))
        {
            return Flat(to - from).Length();
        }

        float length = 0f;
        for (int i = 1; i < scratch.Count; i++)
        {
            length += Flat(scratch[i] - scratch[i - 1]).Length();
        }

        return length + Flat(to - scratch[^1]).Length();
    }

    private void Plan(Vector3 position, double now)
    {
        plannedAt = now;
        segment = 0;
        path.Clear();
        if (!hasGrids || !(useTight ? TryPlan(tight, position, destination, path) : TryPlan(roomy, position, destination, path) || TryPlan(tight, position, destination, path)))
        {
            path.Clear();
            path.Add(position);
            path.Add(destination);
            return;
        }

        // The marker itself may sit closer to a counter than the grid's girth: finish on it when it can be reached.
        Vector3 last = path[^1];
        if (Flat(destination - last).Length() > 0.05f && tight.IsWalkable(destination) && tight.LineOfSight(last, destination))
        {
            path.Add(destination);
        }

        MakeRoomy(path);

        // Start from where the hero stands: first out to the roomy grid's start (away from whatever is close), then on.
        if (Flat(path[0] - position).Length() > 0.05f)
        {
            path.Insert(0, position);
        }
        else
        {
            path[0] = position;
        }

    }

    // A straight line between two open cells can still pass a chair's corner closely: bend it out where it does.
    private void MakeRoomy(List<Vector3> corners)
    {
        for (int i = 0; i < corners.Count - 1 && corners.Count < 64; i++)
        {
            Vector3 a = corners[i];
            Vector3 b = corners[i + 1];
            float length = Flat(b - a).Length();
            int steps = (int)(length / 0.1f);
            for (int k = 2; k < steps - 1; k++)
            {
                Vector3 point = a + ((b - a) * (k / (float)steps));
                float clearance = tight.Clearance(point, out Vector3 nearest);
                Vector2 away = Flat(point - nearest);
                if (clearance >= SafeClearance || away.LengthSquared() < 1e-8f)
                {
                    continue;
                }

                Vector2 push = Vector2.Normalize(away) * (RoomyRadius - clearance);
                var bent = new Vector3(point.X + push.X, point.Y, point.Z + push.Y);
                if (tight.IsWalkable(bent) && tight.Clearance(bent) > clearance)
                {
                    corners.Insert(i + 1, bent);
                }

                break;
            }
        }
    }

    private static bool TryPlan(NavGrid grid, Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (!grid.Nearest(from, 1.5f, out Vector3 start) || !grid.Nearest(to, 1.2f, out Vector3 end))
        {
            return false;
        }

        grid.FindPath(start, end, corners);
        return corners.Count >= 2 && Flat(corners[^1] - end).Length() < 0.5f;
    }

    // The point a little ahead of the hero's place along the path, and how far the path still goes.
    private Vector3 AimPoint(Vector3 position, float lookahead, out float remaining)
    {
        if (path.Count < 2)
        {
            remaining = Flat(destination - position).Length();
            return destination;
        }

        // Move on to a later segment once the hero is nearer to it than to the current one.
        while (segment < path.Count - 2 && DistanceToSegment(position, path[segment + 1], path[segment + 2]) <= DistanceToSegment(position, path[segment], path[segment + 1]) + 0.05f)
        {
            segment++;
        }

        Vector3 a = path[segment];
        Vector3 b = path[segment + 1];
        Vector3 on = ClosestOnSegment(position, a, b);
        float ahead = lookahead;
        Vector3 point = on;
        int index = segment + 1;
        Vector3 from = on;
        remaining = 0f;
        bool aimed = false;
        while (index < path.Count)
        {
            float length = Flat(path[index] - from).Length();
            if (!aimed && length >= ahead)
            {
                point = from + ((path[index] - from) * (ahead / MathF.Max(length, 1e-5f)));
                aimed = true;
            }
            else if (!aimed)
            {
                ahead -= length;
                point = path[index];
            }

            remaining += length;
            from = path[index];
            index++;
        }

        remaining += Flat(position - on).Length();
        return point;
    }

    private float DistanceToPath(Vector3 position)
    {
        if (path.Count < 2)
        {
            return 0f;
        }

        float best = float.MaxValue;
        for (int i = Math.Max(0, segment - 1); i < Math.Min(path.Count - 1, segment + 2); i++)
        {
            best = MathF.Min(best, DistanceToSegment(position, path[i], path[i + 1]));
        }

        return best;
    }

    private void EnsureGrids(Vector3 position)
    {
        PhysicsWorld? physics = runtime.TryGetModule<PhysicsWorld>();
        NavigationWorld? navigation = runtime.TryGetModule<NavigationWorld>();
        if (physics == null || navigation == null)
        {
            hasGrids = false;
            return;
        }

        NavigationArea? area = null;
        foreach (NavigationArea candidate in navigation.Areas)
        {
            if (!candidate.IsActiveAndEnabled || candidate.Size.X <= 0f || candidate.Size.Y <= 0f)
            {
                continue;
            }

            Vector3 centre = candidate.Transform.Position + candidate.Center;
            Vector2 half = candidate.Size * 0.5f;
            if (MathF.Abs(position.X - centre.X) <= half.X && MathF.Abs(position.Z - centre.Z) <= half.Y)
            {
                area = candidate;
                break;
            }

            area ??= candidate;
        }

        if (area == null)
        {
            hasGrids = false;
            return;
        }

        if (hasGrids && ReferenceEquals(area, builtArea) && builtVersion == physics.StaticGeometryVersion)
        {
            return;
        }

        solids.Clear();
        physics.GetStaticColliders(solids);
        Vector3 center = area.Transform.Position + area.Center;
        roomy.Build(center, area.Size, area.CellSize, MathF.Max(RoomyRadius, area.AgentRadius), area.AgentHeight, area.StepHeight, solids);
        tight.Build(center, area.Size, area.CellSize, MathF.Max(TightRadius, area.AgentRadius), area.AgentHeight, area.StepHeight, solids);
        builtArea = area;
        builtVersion = physics.StaticGeometryVersion;
        hasGrids = true;
        if (hasDestination)
        {
            Plan(position, runtime.Time.Time);
        }
    }

    private static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector2 ab = Flat(b - a);
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared < 1e-8f ? 0f : Math.Clamp(Vector2.Dot(Flat(p - a), ab) / lengthSquared, 0f, 1f);
        return a + ((b - a) * t);
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b) => Flat(p - ClosestOnSegment(p, a, b)).Length();

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
