using Library.Binding;
using Library.Ecs;

namespace Beanstead.Frame;

/// <summary>Shows and hides scene objects on request; a hide asked for in the same frame as a show wins.</summary>
public sealed class GameObjectActivationSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, ActivateGameObjectRequest>> activateRequests = null!;
    private readonly EcsFilter<Inc<EcsEntityGameObjectRef, DeactivateGameObjectRequest>> deactivateRequests = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> entityGameObjectRefPool = null!;
    private readonly EcsPool<Active> activePool = null!;

    // Requests made by earlier systems' Init are served here already, and again in the first frame.
    public void Init() => Run();

    public void Run()
    {
        foreach (Entity entity in activateRequests)
        {
            entityGameObjectRefPool.Get(entity).Value.SceneObject.SetActive(true);
            activePool.Get(entity);
        }

        foreach (Entity entity in deactivateRequests)
        {
            entityGameObjectRefPool.Get(entity).Value.SceneObject.SetActive(false);
            activePool.Remove(entity);
        }
    }
}
