/*
 * Holds the authored animation names for machines and generators, and turns them into the ids
 * their animators are given. Each provider completes its component during Prepare: it finds the
 * animator, supplies empty data if none is set, and builds the id dictionary before the base
 * preparation. The animation systems then read that dictionary and keep the last animated state in
 * the component.
 */
using Beanstead.Items;
using Engine.Animation;
using Engine.Content;
using Engine;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>The animator states a machine may play in one of its states.</summary>
public sealed class FactoryAnimationData
{
    public ItemsFactoryState FactoryState { get; set; }

    /// <summary>
    /// An empty list becomes an empty id array, which TryCrossFade treats like a state that is not
    /// listed.
    /// </summary>
    public List<string> AnimationsNames { get; set; } = [];
}

/// <summary>A machine's animations by state.</summary>
public sealed class FactoryAnimationsData
{
    /// <summary>
    /// Null until AnimationsHashes is first read; names or entries changed after that have no
    /// effect on the ids.
    /// </summary>
    private Dictionary<ItemsFactoryState, int[]>? hashes;

    public FactoryAnimationsData()
    {
    }

    public FactoryAnimationsData(float transitionDuration, IEnumerable<FactoryAnimationData> animationsData)
    {
        TransitionDuration = transitionDuration;
        // The list is copied but its entries are shared with the caller.
        this.animationsData = [.. animationsData];
    }

    public float TransitionDuration { get; set; } = 0.2f;

    /// <summary>
    /// Each state may appear once, because ToDictionary throws on a repeated key.
    /// </summary>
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

    /// <summary>
    /// Two entries for one GeneratorState make the dictionary build throw, so all names of a state
    /// belong in one entry.
    /// </summary>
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
    /// <summary>
    /// Can lag behind the machine's real state while that state has no animation to fade to.
    /// </summary>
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
        // An authored animator wins; otherwise inactive children are searched too, and finding
        // none fails here instead of at the first fade.
        Component.Animator ??= SceneObject.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} has machine animations but no Animator");
        Component.AnimationsData ??= new FactoryAnimationsData();
        // Read only to fill the cache, so hashing and any duplicate state error happen now and not
        // during a frame.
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
        // Builds the ids ahead of the first state change; with the empty default data no state has
        // any, so no fade starts.
        _ = Component.AnimationsData.AnimationsHashes;
        base.Prepare(entityGameObject);
    }
}
