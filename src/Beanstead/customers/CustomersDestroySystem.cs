/*
 * Works through the entities carrying DestroyCustomerRequest. For each one the queue place and the
 * seat are released first, then the held items and the customer get a DestroyRequest, and the
 * customer's own request is taken off. Nothing is destroyed directly here. Both release methods
 * return at once when the customer lacks the matching component, so they can be called for any
 * customer.
 */
using Beanstead.Frame;
using Beanstead.Hero;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>
/// Removes the marked customers and the items they hold. A customer that still holds a queue place or a seat
/// gives it back and leaves the bar's serving list first, or the place would stay taken for good.
/// </summary>
public sealed class CustomersDestroySystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<DestroyCustomerRequest>> requests = null!;
    private readonly EcsPool<ItemsStorage> storagePool = null!;
    private readonly EcsPool<CustomerInQueue> inQueuePool = null!;
    private readonly EcsPool<CustomerAtTable> atTablePool = null!;
    private readonly EcsPool<CoffeeBar> barPool = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<Table> tablePool = null!;
    private readonly EcsPool<DestroyRequest> destroyPool = null!;
    private readonly EcsPool<DestroyCustomerRequest> requestPool = null!;

    public void Run()
    {
        foreach (Entity customer in requests)
        {
            GiveBackQueuePlace(customer);
            GiveBackSeat(customer);
            if (storagePool.Has(customer))
            {
                List<Entity> held = storagePool.Get(customer).LinkedEntities;
                foreach (Entity item in held)
                {
                    // An item may be gone while the list still names it, so dead entries are
                    // passed over.
                    if (item.IsAlive)
                    {
                        destroyPool.Get(item);
                    }
                }

                // Leaves the storage without references to items that are about to go.
                held.Clear();
            }

            destroyPool.Get(customer);
            requestPool.Remove(customer);
        }
    }

    private void GiveBackQueuePlace(Entity customer)
    {
        if (!inQueuePool.Has(customer))
        {
            return;
        }

        ref CustomerInQueue buyer = ref inQueuePool.Get(customer);
        Entity bar = buyer.CurrentCoffeeBarEntity;
        // The slot index is -1 while no place has been given, and then there is no count to lower;
        // the customer is still taken off the bar's target list below.
        if (bar.IsAlive && barPool.Has(bar) && barPool.Get(bar).CustomersQueueSlots is { } slots
            && buyer.CoffeeBarQueueSlotIndex >= 0 && buyer.CoffeeBarQueueSlotIndex < slots.Length)
        {
            ref CustomerInQueueSlot slot = ref slots[buyer.CoffeeBarQueueSlotIndex];
            // The ref changes the array element itself. A count of 2 becomes 1, and a count of 0
            // stays 0.
            slot.CustomersCount = Math.Max(0, slot.CustomersCount - 1);
        }

        if (bar.IsAlive && placePool.Has(bar))
        {
            placePool.Get(bar).CustomTargetEntities?.Remove(customer);
        }

        // Index -1 fails the range check above, so a repeated call cannot lower the count twice.
        buyer.CoffeeBarQueueSlotIndex = -1;
    }

    private void GiveBackSeat(Entity customer)
    {
        if (!atTablePool.Has(customer))
        {
            return;
        }

        ref CustomerAtTable member = ref atTablePool.Get(customer);
        Entity table = member.CurrentTableEntity;
        if (table.IsAlive && tablePool.Has(table) && tablePool.Get(table).CustomersSlots is { } seats
            && member.TableSlotIndex >= 0 && member.TableSlotIndex < seats.Length)
        {
            seats[member.TableSlotIndex].State = TableSlotState.Free;
        }

        // As with the queue, -1 keeps a repeated call from freeing a seat that someone else may
        // have taken since.
        member.TableSlotIndex = -1;
    }
}
