using Beanstead.Customers;
using Beanstead.Frame;
using Beanstead.Hero;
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

/// <summary>Strolling and leaving customers walk slower than those on an errand.</summary>
public sealed class CustomersSpeedSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Customer, SpeedModifiable, WalkingAround>> strolling = null!;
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

        float product = 1f;
        for (int i = 0; i < modifiers.Count; i++)
        {
            product *= modifiers[i];
        }

        modifiers.Clear();
        return product;
    }
}

/// <summary>Hands the resulting speeds to navigation agents and reads back how fast they actually go.</summary>
public sealed class NavMeshAgentSpeedUpdateSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Movable, NavMeshAgentMovement>> agents = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<NavMeshAgentMovement> agentPool = null!;

    public void Init() => Update(readActualSpeed: false);

    public void Run() => Update(readActualSpeed: true);

    private void Update(bool readActualSpeed)
    {
        foreach (Entity entity in agents)
        {
            if (agentPool.Get(entity).NavMeshAgent is not { } agent)
            {
                continue;
            }

            ref Movable movable = ref movablePool.Get(entity);
            if (readActualSpeed)
            {
                movable.ActualSpeed = agent.Velocity.Length();
            }

            agent.Speed = movable.ResultSpeed;
            agent.AngularSpeed = movable.ResultRotationSpeed;
        }
    }
}
