using System.Numerics;
using Engine.Content;

namespace Beanstead.Data;

/// <summary>The look and timing of the level's floating UI.</summary>
public sealed class UiData
{
    public FactoryUiPanelData Factories { get; set; } = new();

    public OrdersData Orders { get; set; } = new();

    public MiniAnnouncerData MiniAnnouncer { get; set; } = new();

    public CashMiniAnnouncerData CashMiniAnnouncerData { get; set; } = new();
}

/// <summary>Where a machine's panel floats, from the machine's own position.</summary>
public sealed class FactoryUiPanelData
{
    public Vector3 Offset { get; set; } = new(0f, 2.5f, 0f);

    public Quaternion Rotation { get; set; } = Quaternion.Identity;
}

/// <summary>A short text that pops up, holds and shrinks away; seconds for the durations.</summary>
public class MiniAnnouncerData
{
    [Serialized]
    private Vector3 offset = new(0f, 2.2f, 0f);

    [Serialized]
    private Quaternion rotation = Quaternion.Identity;

    [Serialized]
    private float showDuration = 0.2f;

    [Serialized]
    private float hideDuration = 0.2f;

    [Serialized]
    private float delayBeforeHide = 0.5f;

    /// <summary>Radius of the random spread around the target, world units.</summary>
    [Serialized]
    private float randomCircleMultiply = 0.3f;

    public Vector3 Offset
    {
        get => offset;
        init => offset = value;
    }

    public Quaternion Rotation
    {
        get => rotation;
        init => rotation = value;
    }

    public float ShowDuration
    {
        get => showDuration;
        init => showDuration = value;
    }

    public float HideDuration
    {
        get => hideDuration;
        init => hideDuration = value;
    }

    public float DelayBeforeHide
    {
        get => delayBeforeHide;
        init => delayBeforeHide = value;
    }

    public float RandomCircleMultiply
    {
        get => randomCircleMultiply;
        init => randomCircleMultiply = value;
    }
}

/// <summary>The paid-cash announcer: as a short text, with the tip counted up after it shows.</summary>
public sealed class CashMiniAnnouncerData : MiniAnnouncerData
{
    [Serialized]
    private float currencyDuration = 0.6f;

    public float CurrencyDuration
    {
        get => currencyDuration;
        init => currencyDuration = value;
    }
}
