using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Items;

public enum ItemsStorageStateTitleType
{
    /// <summary>
    /// The default value; no case in UpdateStateTitle matches it, so a title left at it is not
    /// written, shown or hidden.
    /// </summary>
    None = 0,
    /// <summary>
    /// Appears when the landed items reach the container's limit and is hidden again below it.
    /// </summary>
    MaximumSignal = 1,
    /// <summary>
    /// Stays as it is on screen and has its text rewritten, from landed items or from the wallet
    /// depending on the kind.
    /// </summary>
    CurrentFilling = 2,
}

/// <summary>An in-world label over a storage: its filling ("3/8") or a sign shown while it is full.</summary>
public struct ItemsStorageStateTitle
{
    public Transform Transform;
    public Label TextMesh;
    public ItemsStorageStateTitleType StateTitleType;
    public Entity TargetItemsStorageEntity;

    /// <summary>The running pulse of a full sign, if any.</summary>
    public Sequence Sequence;

    /// <summary>The label's own colour, which a pulse returns to.</summary>
    public Engine.Color RestColor;
}

public sealed class ItemsStorageStateTitleProvider : EcsComponentProvider<ItemsStorageStateTitle>
{
    /// <summary>The object whose container the label shows.</summary>
    public EcsEntityGameObject? targetItemsStorageGameObject;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = Transform;
        Component.TextMesh = SceneObject.GetComponentInChildren<Label>(includeInactive: true)
            ?? throw new InvalidOperationException($"{Name} is a storage title but has no label");
        Component.TargetItemsStorageEntity = targetItemsStorageGameObject?.Entity ?? Entity.Null;
        Component.RestColor = Component.TextMesh.Color;
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // A sequence left in the component from an earlier binding must not count as this title's
        // pulse.
        Component.Sequence = Sequence.None;
        base.AddComponentToEntity(entityGameObject);
    }
}
