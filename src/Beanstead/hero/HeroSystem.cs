/*
 * Prepares hero entities at level start and requests footsteps while they move. Init opens the
 * items filter, points the camera at the hero and settles the spawn position: a saved place off
 * the walkable floor is dropped, and a missing one is replaced by the level's start and saved. Run
 * then compares the speed with a threshold. Camera, saving and sound are reached through request
 * components on new entities, not by direct calls.
 */
using System.Numerics;
using Beanstead.Data;
using Beanstead.Items;
using Beanstead.Persistence;
using Beanstead.Services;
using Engine;
using Engine.Logging;
using Engine.Navigation;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Sets the hero up at level start (filter, camera, spawn position) and asks for its footsteps.</summary>
public sealed class HeroSystem : IEcsInitSystem, IEcsRunSystem
{
    public const int DefaultFootstepSoundId = 1;
    public const float FootstepSpeed = 0.1f;

    // Filled by injection.
    private readonly EngineRuntime? runtime = null;
    private readonly EcsWorld world = null!;
    private readonly SaveData? saveData = null;
    private readonly LevelData? levelData = null;
    private readonly EcsFilter<Inc<Hero, Movable, ItemsContainer>> heroes = null!;
    private readonly EcsPool<Hero> heroPool = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<ItemsContainer> itemsContainerPool = null!;
    private readonly EcsPool<ChangeCameraTargetRequest> changeCameraTargetRequestPool = null!;
    private readonly EcsPool<SaveProgressRequest> saveProgressRequestPool = null!;
    private readonly EcsPool<PlaySoundRequest> playSoundRequestPool = null!;

    public void Init()
    {
        foreach (Entity entity in heroes)
        {
            // With an empty list of exceptions the filter shuts nothing out.
            itemsContainerPool.Get(entity).ItemsFilter = new ItemsFilter(ItemsFilterCondition.IncludeAllExcept, []);
            Hero hero = heroPool.Get(entity);
            changeCameraTargetRequestPool.Get(world.NewEntity()).TargetTransform = hero.Transform;

            // Without save data the hero stays where the scene put it; its filter and camera
            // request are already set.
            if (saveData == null)
            {
                continue;
            }

            if (saveData.HeroSpawnPosition != null && !IsOnFloor(saveData.HeroSpawnPosition.ToVector3()))
            {
                Vector3 saved = saveData.HeroSpawnPosition.ToVector3();
                Log.Warning("Saved HeroSpawnPosition ({0}, {1}, {2}) is outside the level's walkable area: the hero starts at the level's start", saved.X, saved.Y, saved.Z);
                // Clearing the position sends the hero through the same branch as a new save, so
                // the bad place is also overwritten in the save.
                saveData.HeroSpawnPosition = null;
            }

            if (saveData.HeroSpawnPosition == null)
            {
                saveData.HeroSpawnPosition = Vector3Data.FromVector3(levelData?.StartHeroSpawnPosition ?? Vector3.Zero);
                saveProgressRequestPool.Get(world.NewEntity());
            }

            Vector3 spawn = saveData.HeroSpawnPosition.ToVector3();
            hero.Transform.Position = spawn;
            if (hero.Rigidbody is { IsAlive: true } body)
            {
                // The body is moved along with the transform, and its speed is cleared so that it
                // does not carry old motion into the level.
                body.Position = spawn;
                body.Velocity = Vector3.Zero;
            }
        }
    }

    // A level without navigation areas (a bare test world) has no floor to judge by.
    private bool IsOnFloor(Vector3 position)
    {
        // Being covered by a single area is enough. A missing navigation module counts as no
        // areas, so the saved position is then accepted.
        IReadOnlyList<NavigationArea>? areas = runtime?.TryGetModule<NavigationWorld>()?.Areas;
        if (areas == null || areas.Count == 0)
        {
            return true;
        }

        foreach (NavigationArea area in areas)
        {
            if (area.Covers(position))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        foreach (Entity entity in heroes)
        {
            // Asks anew on each run while the hero is faster than this, so the spacing of steps is
            // not decided here.
            if (movablePool.Get(entity).ActualSpeed > FootstepSpeed)
            {
                playSoundRequestPool.Get(world.NewEntity()) = new PlaySoundRequest
                {
                    SoundsSourceEntity = entity,
                    SoundId = DefaultFootstepSoundId,
                };
            }
        }
    }
}
