using Beanstead.Frame;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Removes the marked customers and the items they hold.</summary>
public sealed class CustomersDestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<DestroyCustomerRequest>> requests = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    private readonly EcsPool<DestroyCustomerRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity customer in requests)
        {
            if (storagePool.Has(customer))
            {
                List<Entity> held = storagePool.Get(customer).LinkedEntities;
                foreach (Entity item in held)
                {
                    if (item.IsAlive)
                    {
                        destroyPool.Get(item);
                    }
                }

                held.Clear();
            }

            destroyPool.Get(customer);
            requestPool.Remove(customer);
        }
    }
}
