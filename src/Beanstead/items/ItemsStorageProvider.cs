using Engine.Figures;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

/// <summary>Gives the entity its storage grid, with no items linked and the first slot free at every binding.</summary>
public sealed class ItemsStorageProvider : EcsComponentProvider<ItemsStorage>
{
    /// <summary>Lay the stack out at the carry anchor of the object's figure (the anchor is built at run time).</summary>
    public bool LayoutAtCarryAnchor;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        if (LayoutAtCarryAnchor && SceneObject.GetComponent<Figure>() is { } figure)
        {
            Component.LayoutTransform = figure.CarryAnchor;
        }

        Component.LayoutTransform ??= Transform;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // A negative authored limit must not stop the binding; the storage then simply holds nothing. The list
        // is made once and emptied at every binding, so a pooled carrier allocates nothing when it comes back.
        Component.LinkedEntities ??= new List<Entity>(Math.Max(0, Component.ItemsLimit));
        Component.LinkedEntities.Clear();
        Component.FreeSlotCoords = Int3.One;
        base.AddComponentToEntity(entityGameObject);
    }
}
