using Engine.Scenes;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

public enum ItemsFactoryState
{
    /// <summary>
    /// Value of a fresh component; Init replaces it with Idle, and ProcessFactories has no step for
    /// it.
    /// </summary>
    None = 0,
    Idle = 1,
    /// <summary>
    /// Has no count-down: the machine stays here until the ingredient check passes.
    /// </summary>
    TryToProduce = 2,
    Producing = 3,
}

/// <summary>Units of one kind used up by each product.</summary>
public struct ItemRecipeIngredient
{
    public ItemType ItemType;
    public int ItemsCount;
}

public struct ItemRecipe
{
    /// <summary>
    /// Must not be null, as the loops over it don't check. An empty array passes the ingredient
    /// check at once, so the machine then produces from nothing.
    /// </summary>
    public ItemRecipeIngredient[] Ingredients;
    /// <summary>
    /// Picks the product's prefab and becomes the single kind the output container's filter lists.
    /// </summary>
    public ItemType ResultItemType;
}

/// <summary>How many units of a kind the machine's hopper takes.</summary>
public struct ItemLimit
{
    public ItemType ItemType;
    public int ItemsCount;
}

/// <summary>
/// A machine (the coffee machine, the milk frother): ingredients land in its own container, the hopper; each
/// product goes to the container of <see cref="OutputContainerEntity"/>.
/// </summary>
public struct ItemsFactory
{
    public Transform Transform;
    public ItemRecipe ItemRecipe;
    public ItemLimit[] ItemLimits;

    /// <summary>Seconds of pause after each product.</summary>
    public float IdleTime;

    /// <summary>
    /// Seconds, before the machine's upgrade is taken off at the start of a run.
    /// </summary>
    public float ProductionTime;
    public ItemsFactoryState State;
    /// <summary>
    /// If this entity has no ItemsContainer, Init logs the machine and ProcessFactories skips it,
    /// which freezes its state and count-down.
    /// </summary>
    public Entity OutputContainerEntity;

    /// <summary>Count-down of the current state, seconds.</summary>
    public float CurrentStateTime;
}

public sealed class ItemsFactoryProvider : EcsComponentProvider<ItemsFactory>
{
    /// <summary>The object whose container receives the products.</summary>
    public EcsEntityGameObject? outputContainerGameObject;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        // Nulls become empty arrays before base.Prepare, so the component it works with can be
        // looped over.
        Component.ItemRecipe.Ingredients ??= [];
        Component.ItemLimits ??= [];
        Component.OutputContainerEntity = outputContainerGameObject?.Entity ?? Entity.Null;
        base.Prepare(entityGameObject);
    }
}
