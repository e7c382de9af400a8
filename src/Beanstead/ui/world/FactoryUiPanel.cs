/*
 * Holds the data of a machine's panel and of its gauges, and fills in their scene parts from the
 * template's objects. The two providers look those parts up in Prepare and throw when one is
 * missing, so an incomplete template fails there and not at the first gauge update. The machine
 * link and the gauge lookup are not set here: FactoryUiPanelSystem writes them once it has
 * produced the panel.
 */
using Beanstead.Items;
using Engine.Content;
using Engine.UI;
using Library.Binding;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A machine's floating panel: one gauge per ingredient the hopper takes.</summary>
public struct FactoryUiPanel
{
    public RectTransform Transform;
    public Entity LinkedFactoryEntity;
    /// <summary>
    /// Keyed by ingredient; a gauge's entity can lose its components before the panel does, so
    /// readers check the pool first.
    /// </summary>
    public Dictionary<ItemType, Entity> ItemFillingUiPanelsEntities;
}

/// <summary>One gauge of a machine's panel: the ingredient's icon and how full the hopper is of it.</summary>
public struct ItemFillingUiPanel
{
    public RectTransform Transform;
    public Label IconText;
    public Image FillingImage;
}

public sealed class FactoryUiPanelProvider : EcsComponentProvider<FactoryUiPanel>
{
    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"The machine panel {Name} needs a RectTransform");
        base.Prepare(entityGameObject);
    }
}

public sealed class ItemFillingUiPanelProvider : EcsComponentProvider<ItemFillingUiPanel>
{
    [Serialized]
    private Label? iconText = null;

    [Serialized]
    private Image? fillingImage = null;

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.Transform = GetComponent<RectTransform>()
            ?? throw new InvalidOperationException($"The gauge {Name} needs a RectTransform");
        Component.IconText = iconText ?? throw new InvalidOperationException($"The gauge {Name} has no icon text");
        Component.FillingImage = fillingImage ?? throw new InvalidOperationException($"The gauge {Name} has no filling image");
        base.Prepare(entityGameObject);
    }
}
