/*
 * Computes the result speeds from the base speeds each time, so a slowdown ends once nobody adds
 * its modifier again. Modifiers added after this system has run count only in its next run.
 */
using Beanstead.Hero;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Multiplies the frame's gathered modifiers onto the base speeds, then empties them for the next frame.</summary>
public sealed class SpeedModifiableSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Movable, SpeedModifiable>> movers = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<SpeedModifiable> modifiablePool = null!;

    public void Run()
    {
        foreach (Entity entity in movers)
        {
            ref Movable movable = ref movablePool.Get(entity);
            // A copy is enough here, because it shares its list objects with the stored component.
            SpeedModifiable modifiable = modifiablePool.Get(entity);
            movable.ResultSpeed = movable.BaseSpeed * ProductAndClear(modifiable.SpeedModifiers);
            movable.ResultRotationSpeed = movable.BaseRotationSpeed * ProductAndClear(modifiable.RotationSpeedModifiers);
        }
    }

    private static float ProductAndClear(List<float>? modifiers)
    {
        if (modifiers == null)
        {
            return 1f;
        }

        // Starting at 1 makes an empty list leave the base speed unchanged; 0.5 and 0.8 give 0.4,
        // turning a base of 5 into 2.
        float product = 1f;
        for (int i = 0; i < modifiers.Count; i++)
        {
            product *= modifiers[i];
        }

        modifiers.Clear();
        return product;
    }
}
