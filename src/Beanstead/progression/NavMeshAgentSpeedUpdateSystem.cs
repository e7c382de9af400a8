/*
 * Copies the result speeds from Movable to the navigation agent and, while running, the length of
 * the agent's velocity back to ActualSpeed. SpeedModifiableSystem computes those results, so it
 * has to run earlier in the frame for its new values to arrive without a frame's delay.
 */
using Beanstead.Hero;
using Library.Ecs;

namespace Beanstead.Progression;

/// <summary>Hands the resulting speeds to navigation agents and reads back how fast they actually go.</summary>
public sealed class NavMeshAgentSpeedUpdateSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<Movable, NavMeshAgentMovement>> agents = null!;
    private readonly EcsPool<Movable> movablePool = null!;
    private readonly EcsPool<NavMeshAgentMovement> agentPool = null!;

    /// <summary>
    /// Only sets the agent's speeds; ActualSpeed is left as it is until the first Run.
    /// </summary>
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
