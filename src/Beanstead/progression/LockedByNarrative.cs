using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>An object the story holds back, with its padlock picture.</summary>
public struct LockedByNarrative
{
    public SceneObject? Visual;
    public bool IsLocked;
}

/// <summary>Every level start begins with the lock set; the story opens it.</summary>
public sealed class LockedByNarrativeProvider : EcsComponentProvider<LockedByNarrative>
{
    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        Component.IsLocked = true;
        base.AddComponentToEntity(entityGameObject);
    }
}

/// <summary>Shows the padlock while locked; the frame it goes, the entity is told it was unlocked.</summary>
public sealed class LockedByNarrativeSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<LockedByNarrative>> locks = null!;
    private readonly EcsPool<LockedByNarrative> lockPool = null!;
    private readonly EcsPool<UnlockedEvent> unlockedPool = null!;

    public void Run()
    {
        foreach (Entity entity in locks)
        {
            LockedByNarrative locked = lockPool.Get(entity);
            SceneObject? visual = locked.Visual;
            if (locked.IsLocked)
            {
                if (visual is not null && !visual.ActiveSelf)
                {
                    visual.SetActive(true);
                }
            }
            else if (visual is not null && visual.ActiveSelf)
            {
                unlockedPool.Get(entity);
                visual.SetActive(false);
            }
        }
    }
}
