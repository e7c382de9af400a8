using System.Numerics;
using Engine.Scenes;

namespace Engine.Navigation;

/// <summary>
/// A walkable floor rectangle, axis-aligned in the world. With no <see cref="Size"/> it is the top of the
/// collider on its own object (put it on the floor); otherwise it is <see cref="Size"/> wide at the
/// object's position plus <see cref="Center"/>. Agents walk on it with their centres at least
/// <see cref="AgentRadius"/> from its edges and from every static solid collider that rises into the band
/// between <see cref="StepHeight"/> and <see cref="AgentHeight"/> above the floor. The grid is built when
/// first needed and again whenever static colliders change (an object switched on by a purchase, say).
/// </summary>
public sealed class NavigationArea : Component
{
    private Vector3 center;
    private Vector2 size;
    private float cellSize = 0.25f;
    private float agentRadius = 0.35f;
    private float agentHeight = 2f;
    private float stepHeight = 0.3f;

    /// <summary>Offset of the rectangle's centre from the object's position.</summary>
    public Vector3 Center
    {
        get => center;
        set => Set(ref center, value);
    }

    /// <summary>Width along world x and depth along world z; zero to take the floor collider's top.</summary>
    public Vector2 Size
    {
        get => size;
        set => Set(ref size, Vector2.Abs(value));
    }

    public float CellSize
    {
        get => cellSize;
        set => Set(ref cellSize, MathF.Max(0.05f, value));
    }

    /// <summary>How far agents' centres keep from obstacles and edges.</summary>
    public float AgentRadius
    {
        get => agentRadius;
        set => Set(ref agentRadius, MathF.Max(0f, value));
    }

    public float AgentHeight
    {
        get => agentHeight;
        set => Set(ref agentHeight, value);
    }

    /// <summary>Obstacles lower than this (the floor itself, rugs) are walked over.</summary>
    public float StepHeight
    {
        get => stepHeight;
        set => Set(ref stepHeight, value);
    }

    /// <summary>Walkable cells in the last build; 0 before the first.</summary>
    public int WalkableCellCount => Grid.WalkableCount;

    internal NavGrid Grid { get; } = new();

    internal bool Dirty { get; set; } = true;

    internal Vector3 BuiltCenter { get; set; }

    internal Vector2 BuiltSize { get; set; }

    /// <summary>Where the rectangle lies now: its own size, or the top of the floor collider beside it.</summary>
    internal void Measure(out Vector3 worldCenter, out Vector2 worldSize)
    {
        if (size.X > 0f && size.Y > 0f)
        {
            worldCenter = Transform.Position + center;
            worldSize = size;
            return;
        }

        Physics.Collider? floor = GetComponent<Physics.Collider>();
        if (floor is { IsActiveAndEnabled: true })
        {
            Physics.Bounds bounds = floor.Bounds;
            worldCenter = new Vector3(bounds.Center.X, bounds.Max.Y, bounds.Center.Z) + center;
            worldSize = new Vector2(bounds.Size.X, bounds.Size.Z);
            return;
        }

        worldCenter = Transform.Position + center;
        worldSize = Vector2.Zero;
    }

    /// <summary>Whether the point lies over the rectangle as it lies now, height ignored.</summary>
    public bool Covers(Vector3 point)
    {
        Measure(out Vector3 worldCenter, out Vector2 worldSize);
        return MathF.Abs(point.X - worldCenter.X) <= worldSize.X * 0.5f && MathF.Abs(point.Z - worldCenter.Z) <= worldSize.Y * 0.5f;
    }

    /// <summary>Builds the grid again before agents next move or plan.</summary>
    public void Rebuild() => Dirty = true;

    protected internal override void OnEnable() => NavigationWorld.Install(Runtime).Register(this);

    protected internal override void OnDisable() => Runtime.TryGetModule<NavigationWorld>()?.Unregister(this);

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Dirty = true;
    }
}
