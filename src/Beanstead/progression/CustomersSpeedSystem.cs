/*
 * Puts a customer's own SpeedDownMultiplier into its SpeedModifiers list, which
 * SpeedModifiableSystem multiplies into the speed and then empties, so the entry has to be added
 * again each frame.
 */
using Beanstead.Customers;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Strolling and leaving customers walk slower than those on an errand.</summary>
public sealed class CustomersSpeedSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Customer, SpeedModifiable, WalkingAround>> strolling = null!;
    /// <summary>
    /// Without the exclusion, a customer with both markers would get its multiplier twice: 0.5
    /// would act as 0.25.
    /// </summary>
    private readonly EcsFilter<Inc<Customer, SpeedModifiable, WalkingAway>, Exc<WalkingAround>> leaving = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<SpeedModifiable> modifiablePool = null!;

    public void Run()
    {
        foreach (Entity entity in strolling)
        {
            modifiablePool.Get(entity).SpeedModifiers.Add(customerPool.Get(entity).SpeedDownMultiplier);
        }

        foreach (Entity entity in leaving)
        {
            modifiablePool.Get(entity).SpeedModifiers.Add(customerPool.Get(entity).SpeedDownMultiplier);
        }
    }
}
