using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Items;

public enum ItemsGeneratorState
{
    None = 0,
    Idle = 1,
    Producing = 2,
}

/// <summary>A source of raw items (a bean sack, a milk fridge) that makes one for each carrier standing at it.</summary>
public struct ItemsGenerator
{
    public Transform Transform;
    public ItemType ItemType;
    public List<ItemsCarrierType> CarriersWhichCanGet;

    /// <summary>Where new items appear.</summary>
    public Transform ItemCreationTransform;

    /// <summary>Seconds since the generator last handed an item over.</summary>
    public float TimeWithoutItemsTransfer;

    public ItemsGeneratorState State;
}

public sealed class ItemsGeneratorProvider : EcsComponentProvider<ItemsGenerator>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.CarriersWhichCanGet ??= [];
        Component.ItemCreationTransform ??= Transform;
        base.Prepare(entityGameObject);
    }
}
