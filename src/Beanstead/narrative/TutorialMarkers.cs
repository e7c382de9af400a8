/*
 * Puts up and takes down the two pointers of a tutorial. Show asks the factory for each one whose
 * transform is alive, so a tutorial may get both, one or none. RemoveAll keeps no list of what
 * Show made: it goes by the pointer components and so covers all such entities in the world.
 */
using System.Numerics;
using Beanstead.Frame;
using Beanstead.Hero;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Narrative;

/// <summary>The arrow at the hero and the marker on the target that guide the player through a tutorial.</summary>
internal interface ITutorialMarkers
{
    void Show(Tutorial tutorial);

    void RemoveAll();
}

/// <summary>Markers made from the pooled templates; a world without a factory shows none.</summary>
internal sealed class TutorialMarkers : ITutorialMarkers
{
    /// <summary>
    /// These ids select what the factory produces, so they must match its templates.
    /// </summary>
    public const int NavigationPointerId = 5000;
    public const int TargetPointerId = 5001;

    private readonly EcsEntityGameObjectFactory? factory;
    private readonly EcsFilter<Inc<NavigationPointer>> navigationPointers;
    private readonly EcsFilter<Inc<TargetPointer>> targetPointers;
    private readonly EcsPool<NavigationPointer> navigationPointerPool;
    private readonly EcsPool<DestroyRequest> destroyPool;

    public TutorialMarkers(EcsWorld world, EcsEntityGameObjectFactory? factory)
    {
        this.factory = factory;
        navigationPointers = world.Filter<Inc<NavigationPointer>>();
        targetPointers = world.Filter<Inc<TargetPointer>>();
        navigationPointerPool = world.GetPool<NavigationPointer>();
        destroyPool = world.GetPool<DestroyRequest>();
    }

    public void Show(Tutorial tutorial)
    {
        if (factory == null)
        {
            return;
        }

        if (tutorial.TargetTransform is { IsAlive: true } target)
        {
            // The position is worked out once, at the moment of showing, from the target's place
            // plus the tutorial's offset.
            factory.Produce(TargetPointerId, target.Position + tutorial.TargetPositionOffset);
        }

        if (tutorial.SourceTransform is { IsAlive: true } source)
        {
            EcsEntityGameObject arrow = factory.Produce(NavigationPointerId, source, Vector3.Zero);
            if (navigationPointerPool.Has(arrow.Entity))
            {
                // The arrow is made at the source, and learns here what to point at. This is the
                // tutorial's target even if the check above found it not alive.
                navigationPointerPool.Get(arrow.Entity).TargetTransform = tutorial.TargetTransform;
            }
        }
    }

    public void RemoveAll()
    {
        foreach (Entity entity in navigationPointers)
        {
            // Asking the pool for the component is what places the request on the entity; the
            // returned value is not needed.
            destroyPool.Get(entity);
        }

        foreach (Entity entity in targetPointers)
        {
            destroyPool.Get(entity);
        }
    }
}
