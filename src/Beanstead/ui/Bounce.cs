using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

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
