using Engine;
using Library.Binding;

namespace Beanstead.Ui;

/// <summary>A world object that offers a booster through a HUD widget of the same id.</summary>
public struct WidgetReceiver
{
    /// <summary>The stable hash of the widget's string id.</summary>
    public int WidgetId;
}

/// <summary>Binds a widget receiver, hashing its authored string id.</summary>
public sealed class WidgetReceiverProvider : EcsComponentProvider<WidgetReceiver>
{
    public const string MoneyMultiplier = "money_multiplier";
    public const string UnlimitedBackpack = "unlim_backpack";
    public const string AllUpgrades = "all_upgrades";
    public const string SkinsOutfits = "skins_outfits";

    public string WidgetId { get; set; } = "";

    public override void Prepare(EcsEntityGameObject entityGameObject)
    {
        Component.WidgetId = StableHash.Of(WidgetId);
        base.Prepare(entityGameObject);
    }
}
