using Beanstead.Frame;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>
/// Opens or closes every openable when the level starts (a state restored from the save wins over the authored
/// one), then keeps <see cref="Openable.IsOpened"/> in step with whether its object is shown.
/// </summary>
public sealed class OpenableSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Openable, EcsEntityGameObjectRef>> openables = null!;
    private readonly EcsPool<Openable> openablePool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> gameObjectRefPool = null!;
    private readonly EcsPool<ActivateGameObjectRequest> activatePool = null!;
    private readonly EcsPool<DeactivateGameObjectRequest> deactivatePool = null!;

    public void Init()
    {
        foreach (Entity entity in openables)
        {
            ref Openable openable = ref openablePool.Get(entity);
            if (activatePool.Has(entity))
            {
                openable.IsOpened = true;
            }
            else if (deactivatePool.Has(entity))
            {
                openable.IsOpened = false;
            }
            else if (openable.IsOpenedOnStart)
            {
                activatePool.Get(entity);
                openable.IsOpened = true;
            }
            else
            {
                deactivatePool.Get(entity);
                openable.IsOpened = false;
            }
        }
    }

    public void Run()
    {
        foreach (Entity entity in openables)
        {
            openablePool.Get(entity).IsOpened = gameObjectRefPool.Get(entity).Value.SceneObject.ActiveInHierarchy;
        }
    }
}
