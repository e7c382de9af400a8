/*
 * Compares each lock's IsLocked with whether its padlock is active and acts only where the two
 * differ, so the padlock's own active state serves as the memory of the previous frame.
 */
using Engine.Scenes;
using Library.Ecs;

namespace Beanstead.Progression;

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
                // Hiding the padlock right after keeps this event from being raised again next
                // frame; a lock without a Visual never gets one.
                unlockedPool.Get(entity);
                visual.SetActive(false);
            }
        }
    }
}
