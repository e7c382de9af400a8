/*
 * Compares each customer's position with the exit rectangles on every run and tags those inside
 * with a DestroyCustomerRequest, leaving the removal itself to whoever handles that tag.
 */
using System.Numerics;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Marks every customer standing in an exit for removal.</summary>
public sealed class CustomerDestroyZonesSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<CustomerDestroyZone>> exits = null!;
    private readonly EcsFilter<Inc<Customer, ItemsStorage>> customers = null!;
    private readonly EcsPool<CustomerDestroyZone> exitPool = null!;
    private readonly EcsPool<Customer> customerPool = null!;
    private readonly EcsPool<DestroyCustomerRequest> destroyRequestPool = null!;

    public void Run()
    {
        foreach (Entity customer in customers)
        {
            Customer data = customerPool.Get(customer);

            Vector3 position = data.Transform.Position;
            foreach (Entity exitEntity in exits)
            {
                CustomerDestroyZone exit = exitPool.Get(exitEntity);
                if (CustomerPlaces.Contains(exit.Transform.Position, exit.Size, position))
                {
                    // Get is called for its effect, attaching the empty tag, so its result is
                    // dropped. One exit is enough, hence the break: overlapping exits don't
                    // request the same customer again in this run.
                    destroyRequestPool.Get(customer);
                    break;
                }
            }
        }
    }
}
