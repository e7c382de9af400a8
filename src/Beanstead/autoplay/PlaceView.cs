using System.Numerics;
using Beanstead.Items;
using Library.Ecs;

namespace Beanstead.Autoplay;

/// <summary>What standing in a floor marker does, as far as the player can tell from the café.</summary>
public enum PlaceKind
{
    Other = 0,

    /// <summary>Hands out a raw item (the bean sack, the milk fridge).</summary>
    Generator,

    /// <summary>A container the hero takes from (a machine's tray).</summary>
    Tray,

    /// <summary>A machine's hopper the hero fills with ingredients.</summary>
    Machine,

    /// <summary>A coffee bar: the customers being served take what the hero hands over.</summary>
    Bar,

    /// <summary>A table's marker: the seated group takes its order.</summary>
    Table,

    /// <summary>Any other container the hero puts into.</summary>
    Sink,

    BuyPlace,
    Finish,
    Trash,
    Upgrade,
}

/// <summary>A floor marker as the player reads it this frame.</summary>
public struct PlaceView
{
    public Entity Entity;
    public PlaceKind Kind;

    /// <summary>The middle of the marker's area on the floor.</summary>
    public Vector3 Center;

    /// <summary>How far from <see cref="Center"/> the hero may stand and still be inside (conservative).</summary>
    public float Reach;

    /// <summary>What a generator hands out, or what a tray's machine makes.</summary>
    public ItemType Item;

    /// <summary>Dollars a buy place still wants (its price less what has been paid in).</summary>
    public int PriceLeft;

    /// <summary>The whole price of a buy place.</summary>
    public int Price;

    /// <summary>A finish spot that has been paid for: standing on it ends the café.</summary>
    public bool IsUnlocked;
}
