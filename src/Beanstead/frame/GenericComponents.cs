using System.Numerics;
using Engine.Scenes;

namespace Beanstead.Frame;

/// <summary>Runs <see cref="ActionToExecute"/> once <see cref="CurrentDelay"/> reaches <see cref="Delay"/>.</summary>
public struct DelayedAction
{
    public float Delay;
    public float CurrentDelay;
    public Action ActionToExecute;
}

public enum EndLifetimeType
{
    None = 0,
    Dead = 1,
    Destroy = 2,
}

/// <summary>Ends the entity's life after <see cref="TotalTime"/> seconds.</summary>
public struct Lifetime
{
    public Transform Transform;
    public EndLifetimeType EndLifetimeType;
    public float TotalTime;
    public float CurrentTime;
}

/// <summary>The entity's life has ended.</summary>
public struct Dead
{
    public Vector3 KillerPosition;
    public bool IsSplattersNeeded;
}

/// <summary>Gives the entity's scene object back to its pool and destroys the entity.</summary>
public struct DestroyRequest
{
}

/// <summary>An effect object to spawn where the entity is destroyed.</summary>
public struct EffectOnDestroy
{
    public Transform Transform;
    public Vector3 EffectOffset;

    /// <summary>Object template id of the effect; 0 for none.</summary>
    public int EffectId;
}

/// <summary>Shows the entity's scene object.</summary>
public struct ActivateGameObjectRequest
{
}

/// <summary>Hides the entity's scene object.</summary>
public struct DeactivateGameObjectRequest
{
}

/// <summary>The entity's scene object is shown by request.</summary>
public struct Active
{
}
