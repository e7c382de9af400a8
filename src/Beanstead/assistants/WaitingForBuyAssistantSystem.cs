/*
 * Handles assistants that carry no Active component. Init notes where each one stands as its post
 * and activates those already marked Bought. Run then watches for new Bought marks, activates
 * their owners, and sends the rest back to their posts while timing an occasional gesture. Init
 * has to run first, because Run steers by the StartPosition it stores.
 */
using Beanstead.Frame;
using Beanstead.Hero;
using Engine;
using Library.Ecs;

namespace Beanstead.Assistants;

/// <summary>Keeps assistants nobody has hired yet at their posts, now and then making a gesture; hired ones start work.</summary>
public sealed class WaitingForBuyAssistantSystem : IEcsInitSystem, IEcsRunSystem
{
    // Filled by injection.
    private readonly StaticData staticData = null!;
    private readonly EngineRuntime runtime = null!;
    private readonly EcsFilter<Inc<Assistant>, Exc<Active>> notBoughtAssistantsFilter = null!;
    private readonly EcsPool<Assistant> assistantPool = null!;
    private readonly EcsPool<Bought> boughtPool = null!;
    private readonly EcsPool<Active> activePool = null!;
    private readonly EcsPool<UniqueAnimation> uniqueAnimationPool = null!;

    // Filled by injection with the run's seeded source, so a seeded run repeats; a world without one draws its own.
    private GameRandom? random;

    public GameRandom Random
    {
        // The fallback source is made on the first read, so a source set before the first gesture
        // is used from the start.
        get => random ??= new GameRandom();
        set => random = value;
    }

    public void Init()
    {
        foreach (Entity entity in notBoughtAssistantsFilter)
        {
            ref Assistant assistant = ref assistantPool.Get(entity);
            assistant.StartPosition = assistant.Transform.Position;
            if (boughtPool.Has(entity))
            {
                // Get is called for its effect alone: with the Active component the entity no
                // longer matches this filter.
                activePool.Get(entity);
            }
        }
    }

    public void Run()
    {
        float deltaTime = runtime.Time.DeltaTime;
        List<int> gestures = staticData.HumanAnimationsData.OrderAnimationsHashes;
        foreach (Entity entity in notBoughtAssistantsFilter)
        {
            if (boughtPool.Has(entity))
            {
                activePool.Get(entity);
                uniqueAnimationPool.Remove(entity);
                continue;
            }

            ref Assistant assistant = ref assistantPool.Get(entity);
            assistant.NavMeshAgent.SetDestination(assistant.StartPosition);
            // While a gesture is present the timer stands still, so the interval counts only time
            // without one.
            if (uniqueAnimationPool.Has(entity))
            {
                continue;
            }

            assistant.CurrentTimeWithoutUniqueIdleAnimations += deltaTime;
            if (assistant.CurrentTimeWithoutUniqueIdleAnimations < assistant.TimeBetweenUniqueIdleAnimations)
            {
                continue;
            }

            // The timer restarts even with no gestures to choose from, and time beyond the
            // interval is dropped.
            assistant.CurrentTimeWithoutUniqueIdleAnimations = 0f;
            if (gestures.Count > 0)
            {
                uniqueAnimationPool.Replace(entity, new UniqueAnimation { AnimationHash = gestures[Random.Range(0, gestures.Count)], IsLoop = false });
            }
        }
    }
}
