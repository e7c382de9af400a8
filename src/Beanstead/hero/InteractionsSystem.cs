/*
 * Tests each agent's position against each enabled place and records the result on both sides: the
 * place keeps its current and previous agent sets, the agent its linked places and
 * InteractionTime. Init prepares the world centres that Contains measures from, so it must come
 * before Run. Run handles the places first and the timers last, because a timer depends on the
 * links from all places together. Destroy takes the links back off the agents.
 */
using System.Numerics;
using Beanstead.Progression;
using Engine;
using Engine.Logging;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Hero;

/// <summary>Works out once a frame which agents stand in which enabled places, and for how long.</summary>
public sealed class InteractionsSystem : IEcsInitSystem, IEcsRunSystem, IEcsDestroySystem
{
    // Filled by injection.
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<InteractionPlace>> places = null!;
    private readonly EcsFilter<Inc<InteractionAgent>> agents = null!;
    private readonly EcsPool<InteractionPlace> placePool = null!;
    private readonly EcsPool<InteractionAgent> agentPool = null!;
    private readonly EcsPool<InteractionStartedEvent> startedEventPool = null!;
    private readonly EcsPool<LockedByNarrative> lockedByNarrativePool = null!;
    private readonly EcsPool<EcsEntityGameObjectRef> entityGameObjectRefPool = null!;

    /// <summary>
    /// Edges count as inside. A circle measures height as well, while the other shapes look only at
    /// x and z: with a radius of 1, an agent 0.6 aside and 0.9 above is about 1.08 away, so outside
    /// a circle but inside a quad.
    /// </summary>
    public static bool Contains(in InteractionPlace place, Vector3 position)
    {
        Vector3 center = place.WorldInteractionCenter;
        switch (place.ShapeType)
        {
            case InteractableShapeType.Circle:
                return Vector3.Distance(center, position) <= place.InteractionRadius;
            case InteractableShapeType.Quad:
                float r = place.InteractionRadius;
                return center.X - r <= position.X && position.X <= center.X + r
                    && center.Z - r <= position.Z && position.Z <= center.Z + r;
            case InteractableShapeType.Rectangle:
                // The sizes are full lengths, hence the halves: (4, 2) reaches 2 along x and 1
                // along z from the centre.
                return MathF.Abs(position.X - center.X) <= place.InteractionQuad.X / 2f
                    && MathF.Abs(position.Z - center.Z) <= place.InteractionQuad.Y / 2f;
            default:
                // ShapeType None, the enum's default, ends here too, as soon as an enabled place
                // is tested against an agent.
                throw new InvalidOperationException(Log.Format("Unknown shape type: {0}", place.ShapeType));
        }
    }

    public void Init()
    {
        foreach (Entity entity in places)
        {
            ref InteractionPlace place = ref placePool.Get(entity);
            place.IsEnabled = IsEnabled(entity);
            place.WorldInteractionCenter = place.Transform.Position + place.InteractionCenter;
        }
    }

    public void Run()
    {
        foreach (Entity placeEntity in places)
        {
            ref InteractionPlace place = ref placePool.Get(placeEntity);
            // Must come before the previous set is cleared, as that set says whose links to drop.
            // Agents still inside are linked again below. One that walks out keeps its link during
            // the run that first finds it outside and loses it in the next.
            Unlink(placeEntity, place.PreviousInteractionEntities);
            place.IsEnabled = IsEnabled(placeEntity);
            place.PreviousInteractionEntities.Clear();
            if (!place.IsEnabled)
            {
                // With both sets empty, an agent already standing here when the place is enabled
                // again counts as newly arrived.
                place.InteractionEntities.Clear();
                continue;
            }

            // The old result has to be saved before the set is rebuilt, or every agent inside
            // would look new each frame.
            foreach (Entity agentEntity in place.InteractionEntities)
            {
                place.PreviousInteractionEntities.Add(agentEntity);
            }

            place.InteractionEntities.Clear();
            foreach (Entity agentEntity in agents)
            {
                ref InteractionAgent agent = ref agentPool.Get(agentEntity);
                if (!Contains(place, agent.Transform.Position))
                {
                    continue;
                }

                place.InteractionEntities.Add(agentEntity);
                if (!place.PreviousInteractionEntities.Contains(agentEntity))
                {
                    // The event sits on the agent and does not say which place was entered;
                    // stepping into two places in one run leaves one event.
                    startedEventPool.Get(agentEntity);
                }

                // In an agent's second run inside, the link from the first is still there, because
                // the previous set was empty when links were dropped. A duplicate entry would
                // outlive Unlink, which removes one at a time.
                if (!agent.LinkedPlaceEntities.Contains(placeEntity))
                {
                    agent.LinkedPlaceEntities.Add(placeEntity);
                }
            }
        }

        float deltaTime = runtime.Time.DeltaTime;
        foreach (Entity agentEntity in agents)
        {
            ref InteractionAgent agent = ref agentPool.Get(agentEntity);
            // Time belongs to the agent, not to a place, so moving straight from one place into an
            // overlapping one does not restart it.
            agent.InteractionTime = agent.LinkedPlaceEntities.Count > 0 ? agent.InteractionTime + deltaTime : 0f;
        }
    }

    // Both sets: an agent that stepped in during the last run is linked but not yet in the previous set.
    public void Destroy()
    {
        foreach (Entity placeEntity in places)
        {
            InteractionPlace place = placePool.Get(placeEntity);
            Unlink(placeEntity, place.PreviousInteractionEntities);
            Unlink(placeEntity, place.InteractionEntities);
        }
    }

    private void Unlink(Entity placeEntity, HashSet<Entity> agentEntities)
    {
        foreach (Entity agentEntity in agentEntities)
        {
            // The sets may still hold agents that have since been destroyed or lost their
            // component, so both are checked before the pool is read.
            if (agentEntity.IsAlive && agentPool.Has(agentEntity))
            {
                agentPool.Get(agentEntity).LinkedPlaceEntities.Remove(placeEntity);
            }
        }
    }

    /// <summary>
    /// A narrative lock wins over everything else. An entity without a game object reference counts
    /// as enabled; one with a reference needs a live object that is active in the hierarchy.
    /// </summary>
    private bool IsEnabled(Entity entity)
    {
        if (lockedByNarrativePool.Has(entity) && lockedByNarrativePool.Get(entity).IsLocked)
        {
            return false;
        }

        return !entityGameObjectRefPool.Has(entity)
            || entityGameObjectRefPool.Get(entity).Value is { IsAlive: true } gameObject && gameObject.SceneObject.ActiveInHierarchy;
    }
}
