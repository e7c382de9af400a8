using Engine.Logging;
using Library.Ecs;

namespace Library.Binding;

/// <summary>
/// Binds every active <see cref="EcsEntityGameObject"/> of the loaded scenes at level start. Every found object
/// gets its entity before any provider runs, so providers can link to each other whatever their order.
/// </summary>
public sealed class RegisterEntityGameObjectsOnSceneSystem : IEcsInitSystem
{
    // Filled by injection.
    private readonly EcsEntityGameObjectFactory? entityGameObjectFactory = null;

    public void Init()
    {
        EcsEntityGameObjectFactory factory = entityGameObjectFactory
            ?? throw new InvalidOperationException("RegisterEntityGameObjectsOnSceneSystem needs an injected EcsEntityGameObjectFactory.");
        EcsWorld world = factory.World
            ?? throw new InvalidOperationException("The entity factory must be initialised (by PoolsSystem) before the scene is bound.");

        Log.Info("Registering Entities...");
        List<EcsEntityGameObject> found = factory.Runtime.Scenes.FindObjectsOfType<EcsEntityGameObject>();
        foreach (EcsEntityGameObject entityGameObject in found)
        {
            if (!world.IsAlive(entityGameObject.Entity))
            {
                factory.CreateEntityForEntityGameObject(entityGameObject);
            }
        }

        foreach (EcsEntityGameObject entityGameObject in found)
        {
            factory.RegisterEntity(entityGameObject);
        }

        Log.Info("Entities Registered. Total: {0}", found.Count);
    }
}
