using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>
/// A buy place's price tag as it looks now: how bright (what the hero can pay for shines, the rest is muted) and
/// whether the place is growing in. Put on every buy place with a price tag when the level starts; the authored
/// colours and size of the tag are kept here, and the look is drawn from them every frame.
/// </summary>
public struct SellableLook
{
    /// <summary>The buy place's own object, which grows in when the place comes into the level.</summary>
    public Transform Root;

    /// <summary>The price tag's canvas object; none when the price label is not on a canvas of its own.</summary>
    public Transform? Tag;

    public Image? Back;
    public Label? Info;
    public Label? Price;
    public Color BackColor;
    public Color BackOutlineColor;
    public Color InfoColor;
    public Color PriceColor;
    public Vector3 TagScale;

    /// <summary>0 for muted, 1 for bright; moves toward what the hero can pay for.</summary>
    public float Level;

    public float PulseTime;

    /// <summary>Seconds since the place came into the level while it grows in; below 0 otherwise.</summary>
    public float RevealTime;

    /// <summary>Seconds since the place came into the level while the camera keeps it in view; below 0 otherwise.</summary>
    public float FocusTime;

    /// <summary>Whether the hero can pay what the place still asks for, as last judged.</summary>
    public readonly bool IsBright => Level >= 0.999f;
}
