using Beanstead.Frame;
using Beanstead.Items;
using Engine.Animation;
using Engine.Content;
using Engine;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>The animator states a machine may play in one of its states.</summary>
public sealed class FactoryAnimationData
{
    public ItemsFactoryState FactoryState { get; set; }

    public List<string> AnimationsNames { get; set; } = [];
}

/// <summary>A machine's animations by state.</summary>
public sealed class FactoryAnimationsData
{
    private Dictionary<ItemsFactoryState, int[]>? hashes;

    public FactoryAnimationsData()
    {
    }

    public FactoryAnimationsData(float transitionDuration, IEnumerable<FactoryAnimationData> animationsData)
    {
        TransitionDuration = transitionDuration;
        this.animationsData = [.. animationsData];
    }

    public float TransitionDuration { get; set; } = 0.2f;

    [Serialized]
    private List<FactoryAnimationData> animationsData = [];

    /// <summary>State ids of the animations of each machine state, built once from the names.</summary>
    public IReadOnlyDictionary<ItemsFactoryState, int[]> AnimationsHashes
        => hashes ??= animationsData.ToDictionary(d => d.FactoryState, d => d.AnimationsNames.Select(StableHash.Of).ToArray());
}

/// <summary>The animator states a generator may play in one of its states.</summary>
public sealed class ItemsGeneratorAnimationData
{
    public ItemsGeneratorState GeneratorState { get; set; }

    public List<string> AnimationsNames { get; set; } = [];
}

/// <summary>A generator's animations by state.</summary>
public sealed class ItemsGeneratorAnimationsData
{
    private Dictionary<ItemsGeneratorState, int[]>? hashes;

    public ItemsGeneratorAnimationsData()
    {
    }

    public ItemsGeneratorAnimationsData(float transitionDuration, IEnumerable<ItemsGeneratorAnimationData> animationsData)
    {
        TransitionDuration = transitionDuration;
        this.animationsData = [.. animationsData];
    }

    public float TransitionDuration { get; set; } = 0.2f;

    [Serialized]
    private List<ItemsGeneratorAnimationData> animationsData = [];

    /// <summary>State ids of the animations of each generator state, built once from the names.</summary>
    public IReadOnlyDictionary<ItemsGeneratorState, int[]> AnimationsHashes
        => hashes ??= animationsData.ToDictionary(d => d.GeneratorState, d => d.AnimationsNames.Select(StableHash.Of).ToArray());
}

public struct FactoryAnimation
{
    public Animator Animator;
    public FactoryAnimationsData AnimationsData;
    public ItemsFactoryState PreviousFactoryState;
}

public struct ItemsGeneratorAnimation
{
    public Animator Animator;
    public ItemsGeneratorAnimationsData AnimationsData;
    public ItemsGeneratorState PreviousGeneratorState;
}

public sealed class FactoryAnimationProvider : EcsComponentProvider<FactoryAnimation>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Animator ??= SceneObject.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} has machine animations but no Animator");
        Component.AnimationsData ??= new FactoryAnimationsData();
        _ = Component.AnimationsData.AnimationsHashes;
        base.Prepare(entityGameObject);
    }
}

public sealed class ItemsGeneratorAnimationProvider : EcsComponentProvider<ItemsGeneratorAnimation>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Animator ??= SceneObject.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} has generator animations but no Animator");
        Component.AnimationsData ??= new ItemsGeneratorAnimationsData();
        _ = Component.AnimationsData.AnimationsHashes;
        base.Prepare(entityGameObject);
    }
}

/// <summary>Machines cross-fade to one of their state's animations whenever their state changes.</summary>
public sealed class FactoryAnimationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsFactory, FactoryAnimation, Active>> machines = null!;
    private readonly EcsPool<ItemsFactory> factoryPool = null!;
    private readonly EcsPool<FactoryAnimation> animationPool = null!;
    private readonly GameRandom random = new();

    public void Run()
    {
        foreach (Entity entity in machines)
        {
            ItemsFactoryState state = factoryPool.Get(entity).State;
            ref FactoryAnimation animation = ref animationPool.Get(entity);
            if (state != animation.PreviousFactoryState
                && MachineAnimation.TryCrossFade(animation.Animator, animation.AnimationsData.AnimationsHashes, state, animation.AnimationsData.TransitionDuration, random))
            {
                animation.PreviousFactoryState = state;
            }
        }
    }
}

/// <summary>Generators cross-fade to one of their state's animations whenever their state changes.</summary>
public sealed class ItemsGeneratorAnimationSystem : IEcsRunSystem
{
    // Filled by injection.
    private readonly EcsFilter<Inc<ItemsGenerator, ItemsGeneratorAnimation, Active>> generators = null!;
    private readonly EcsPool<ItemsGenerator> generatorPool = null!;
    private readonly EcsPool<ItemsGeneratorAnimation> animationPool = null!;
    private readonly GameRandom random = new();

    public void Run()
    {
        foreach (Entity entity in generators)
        {
            ItemsGeneratorState state = generatorPool.Get(entity).State;
            ref ItemsGeneratorAnimation animation = ref animationPool.Get(entity);
            if (state != animation.PreviousGeneratorState
                && MachineAnimation.TryCrossFade(animation.Animator, animation.AnimationsData.AnimationsHashes, state, animation.AnimationsData.TransitionDuration, random))
            {
                animation.PreviousGeneratorState = state;
            }
        }
    }
}

internal static class MachineAnimation
{
    /// <summary>Cross-fades to a random animation of the state; false when the state has none, to try again next frame.</summary>
    public static bool TryCrossFade<TState>(Animator animator, IReadOnlyDictionary<TState, int[]> hashes, TState state, float duration, GameRandom random)
        where TState : struct, Enum
    {
        if (!hashes.TryGetValue(state, out int[]? ids) || ids.Length == 0)
        {
            return false;
        }

        animator.CrossFade(ids[random.Range(0, ids.Length)], duration);
        return true;
    }
}
