using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>A scale bounce of a transform, started on request.</summary>
public struct Bounce
{
    public Transform TargetTransform;
    public bool IsStartOnEnable;
    public bool IsLoop;

    /// <summary>The target scale is added to the current one.</summary>
    public bool IncreaseScaleTarget;

    public int BounceCount;
    public Vector3 ScaleTarget;

    /// <summary>Seconds one way.</summary>
    public float Duration;

    /// <summary>Seconds between loops.</summary>
    public float DelayLoopDuration;

    public Tween BounceTween;
    public float CurrentDelayLoop;
}

/// <summary>Start a bounce; one that arrives during a bounce waits for it to end.</summary>
public struct BounceStartRequest
{
}

/// <summary>Stop the running bounce at its end pose.</summary>
public struct BounceStopRequest
{
}

public struct BounceInProgress
{
}

/// <summary>Gives the object a bounce of its authored target transform, or of itself.</summary>
public sealed class BounceProvider : EcsComponentProvider<Bounce>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.TargetTransform ??= Transform;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.BounceTween = Tween.None;
        Component.CurrentDelayLoop = 0f;
        base.AddComponentToEntity(entityGameObject);
    }
}
