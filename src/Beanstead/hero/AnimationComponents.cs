using Engine.Animation;
using Library.Binding;

namespace Beanstead.Hero;

/// <summary>An animated object and the state it was last sent to.</summary>
public struct Animatable
{
    public Animator Animator;
    public int LastAnimationHash;
}

public struct ChangeAnimationRequest
{
    public int AnimationHash;
    public float TransitionDuration;
}

/// <summary>A walking person: the speeds where the walk and the run take over.</summary>
public struct Human
{
    public float SwitchToWalkingAnimationSpeed;
    public float SwitchToRunningAnimationSpeed;
    public float TransitionDuration;
}

/// <summary>A gesture to play while standing.</summary>
public struct UniqueAnimation
{
    public int AnimationHash;
    public bool IsLoop;
}

public sealed class AnimatableProvider : EcsComponentProvider<Animatable>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} is animatable but has no Animator");
        Component.LastAnimationHash = 0;
        base.AddComponentToEntity(entityGameObject);
    }
}

public sealed class HumanProvider : EcsComponentProvider<Human>
{
}
