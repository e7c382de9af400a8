/*
 * Adds up frame time and, once the interval is reached, puts a SaveProgressRequest on a new
 * entity; the saving itself is left to the system that answers such requests.
 */
using Engine;
using Library.Ecs;

namespace Beanstead.Persistence;

/// <summary>Asks for a save every <see cref="AutoSaveInterval"/> seconds.</summary>
public sealed class AutoSaveProgressSystem : IEcsRunSystem
{
    public const float AutoSaveInterval = 15f;

    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsWorld world = null!;
    private readonly EcsPool<SaveProgressRequest> saveRequestPool = null!;

    private float currentAutoSaveTime;

    public void Run()
    {
        currentAutoSaveTime += runtime.Time.DeltaTime;
        if (currentAutoSaveTime >= AutoSaveInterval)
        {
            // The overshoot is dropped: 15.2 seconds restarts from 0, not from 0.2.
            currentAutoSaveTime = 0f;
            saveRequestPool.Get(world.NewEntity());
        }
    }
}
