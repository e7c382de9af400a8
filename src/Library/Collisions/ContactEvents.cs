using Library.Ecs;

namespace Library.Collisions;

// One event entity per physics contact reported by a view; all six are removed together late in the frame.

/// <summary>Another collider entered the trigger volume of the source's object.</summary>
public struct TriggerEnterEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}

/// <summary>Another collider stays inside the source's trigger volume (every physics step).</summary>
public struct TriggerStayEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}

/// <summary>Another collider left the source's trigger volume.</summary>
public struct TriggerExitEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}

/// <summary>A solid contact of the source's object began.</summary>
public struct CollisionEnterEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}

/// <summary>A solid contact of the source's object persists (every physics step).</summary>
public struct CollisionStayEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}

/// <summary>A solid contact of the source's object ended.</summary>
public struct CollisionExitEvent
{
    public Entity SourceEntity;
    public Entity IncomingEntity;
}
