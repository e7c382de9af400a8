/*
 * Finds the Animator on the object or its children, inactive ones included, each time the
 * component is added to an entity, and throws when there is none.
 */
using Engine.Animation;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>An animator whose looping idles start at a random point of their cycle.</summary>
public struct AnimationWithOffset
{
    public Animator Animator;
    public bool IsAnimationStarted;
}

public sealed class AnimationWithOffsetProvider : EcsComponentProvider<AnimationWithOffset>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.Animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} has an animation offset but no Animator");
        // Cleared so that AnimationWithOffsetSystem gives this entity a new offset.
        Component.IsAnimationStarted = false;
        base.AddComponentToEntity(entityGameObject);
    }
}
