/*
 * Compares the game-wide speed multiplier with a small threshold on each run, then switches every
 * receiver's trail to match and, while sped up, adds that multiplier to the entity's speed
 * modifiers.
 */
using Beanstead.Frame;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Shows the trail and speeds the mover up while the whole game runs faster.</summary>
public sealed class SpeedUpReceiverSystem : IEcsRunSystem
{
    public const float MinMultiplier = 1.001f;

    // Filled by injection.
    private readonly RuntimeData runtimeData = null!;
    private readonly EcsFilter<Inc<SpeedUpReceiver, SpeedModifiable>> receivers = null!;
    private readonly EcsPool<SpeedUpReceiver> receiverPool = null!;
    private readonly EcsPool<SpeedModifiable> modifiablePool = null!;

    public void Run()
    {
        float multiplier = runtimeData.SpeedMultiplayer;
        bool isSpedUp = multiplier > MinMultiplier;
        foreach (Entity entity in receivers)
        {
            // A missing or dead trail is skipped, yet the entity still gets its modifier below.
            // Comparing ActiveSelf first limits SetActive to real changes.
            if (receiverPool.Get(entity).SpeedUpTrail is { IsAlive: true } trail && trail.ActiveSelf != isSpedUp)
            {
                trail.SetActive(isSpedUp);
            }

            if (isSpedUp)
            {
                modifiablePool.Get(entity).SpeedModifiers.Add(multiplier);
            }
        }
    }
}
