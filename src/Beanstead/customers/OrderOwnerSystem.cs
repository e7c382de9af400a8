/*
 * Each Run passes the owners with an order in progress to Tick, which adds the frame time and
 * moves the mood on by at most one step.
 */
using Beanstead.Frame;
using Engine;
using Engine.Logging;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>Runs the mood clock of every order in progress: happy, then neutral, unhappy and finally angry.</summary>
public sealed class OrderOwnerSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly StaticData staticData = null!;
    private readonly EcsFilter<Inc<OrderOwner>> owners = null!;
    private readonly EcsPool<OrderOwner> ownerPool = null!;

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity entity in owners)
        {
            ref OrderOwner owner = ref ownerPool.Get(entity);
            // While no order is in progress, the owner keeps both its mood and the time waited.
            if (owner.IsOrderInProgress)
            {
                Tick(ref owner, deltaTime, staticData.CustomersData.WaitingForOrderTime);
            }
        }
    }

    /// <summary>One step of the clock of an order in progress.</summary>
    public static void Tick(ref OrderOwner owner, float deltaTime, IReadOnlyDictionary<OrderMood, float> waitingTimes)
    {
        switch (owner.Mood)
        {
            case OrderMood.Angry:
                return;
            case OrderMood.None:
                // The first step only starts the clock; its own frame time isn't counted.
                owner.Mood = OrderMood.Happy;
                owner.CurrentWaitingTime = 0f;
                return;
            case OrderMood.Happy:
            case OrderMood.Neutral:
            case OrderMood.Unhappy:
                owner.CurrentWaitingTime += deltaTime;
                if (owner.CurrentWaitingTime >= waitingTimes[owner.Mood])
                {
                    // Relies on the enum's numbering, where each of these moods is followed by the
                    // next worse one. With a waiting time of 10, 9.9 plus 0.3 gives 10.2, so Happy
                    // becomes Neutral and the extra 0.2 is dropped.
                    owner.Mood++;
                    owner.CurrentWaitingTime = 0f;
                }

                return;
            default:
                throw new InvalidOperationException(Log.Format("Unknown order mood: {0}", owner.Mood));
        }
    }
}
