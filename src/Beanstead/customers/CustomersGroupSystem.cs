using Library.Ecs;
using Library.Pools;

namespace Beanstead.Customers;

/// <summary>Keeps group records in step with their members: picked groups stop counting as strolling, empty ones go.</summary>
public sealed class CustomersGroupSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<CustomersGroup>> groups = null!;
    private readonly EcsPool<CustomersGroup> groupPool = null!;
    private readonly EcsPool<CustomerInGroup> inGroupPool = null!;
    private readonly EcsPool<WalkingAround> walkingAroundPool = null!;

    public void Run()
    {
        foreach (Entity group in groups)
        {
            bool anyAlive = false;
            bool anyWalking = false;
            foreach (Entity member in groupPool.Get(group).CustomersInGroupEntities)
            {
                // A member's object may have gone back to its pool and come out as someone else.
                if (!member.IsAlive || !inGroupPool.Has(member) || inGroupPool.Get(member).CustomersGroupEntity != group)
                {
                    continue;
                }

                anyAlive = true;
                anyWalking |= walkingAroundPool.Has(member);
            }

            if (!anyAlive)
            {
                List<Entity> members = groupPool.Get(group).CustomersInGroupEntities;
                group.Destroy();
                ListPool<Entity>.Return(members);
            }
            else if (!anyWalking)
            {
                walkingAroundPool.Remove(group);
            }
        }
    }
}
