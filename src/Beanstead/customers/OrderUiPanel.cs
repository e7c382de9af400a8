/*
 * Holds the parts of an order's speech bubble and binds them to its entity. Prepare fills the
 * component from the serialized references and throws on a missing one, and AddComponentToEntity
 * clears the owner link before the component is handed to the entity. OrderUiPanelSystem sets that
 * link after producing a bubble, then finds and redraws the bubble through it.
 */
using Engine.Content;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Customers;

/// <summary>The speech bubble over an order owner: what is still missing and how long the owner will wait.</summary>
public struct OrderUiPanel
{
    /// <summary>Its width follows the number of lines.</summary>
    public RectTransform BackgroundTransform;
    public Image ProgressBarBackgroundImage;

    /// <summary>Filled image: empties as the mood clock runs.</summary>
    public Image ProgressBarImage;
    public Label CountsText;
    public Entity LinkedOrderOwnerEntity;
}

public sealed class OrderUiPanelProvider : EcsComponentProvider<OrderUiPanel>
{
    [Serialized]
    private RectTransform? backgroundTransform = null;

    [Serialized]
    private Image? progressBarBackgroundImage = null;

    [Serialized]
    private Image? progressBarImage = null;

    [Serialized]
    private Label? countsText = null;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        // The background may be left unassigned, as the object's own RectTransform is then used;
        // the other references have no fallback.
        Component.BackgroundTransform = backgroundTransform ?? GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"The order bubble {Name} needs a RectTransform");
        Component.ProgressBarBackgroundImage = progressBarBackgroundImage
            ?? throw new InvalidOperationException($"The order bubble {Name} has no bar background image");
        Component.ProgressBarImage = progressBarImage
            ?? throw new InvalidOperationException($"The order bubble {Name} has no bar image");
        Component.CountsText = countsText
            ?? throw new InvalidOperationException($"The order bubble {Name} has no counts text");
        base.Prepare(entityGameObject);
    }

    public override void AddComponentToEntity(EcsEntityGameObject entityGameObject)
    {
        // Reset before the base call, so a bubble that is bound again does not start out tied to
        // an earlier owner.
        Component.LinkedOrderOwnerEntity = Entity.Null;
        base.AddComponentToEntity(entityGameObject);
    }
}
