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

    public UiNarrativeData Narrative { get; set; } = new();

    public DialogBubbleData DialogBubble { get; set; } = new();

    public SellableLookData SellableLook { get; set; } = new();
}

/// <summary>Timings of the level's script on screen, seconds.</summary>
public sealed class UiNarrativeData
{
    /// <summary>No sequence with triggers starts this soon after the level scene loaded.</summary>
    public float NarrativeStartOffsetTime { get; set; } = 1.9f;

    public float QuestPostCompleteTime { get; set; } = 1.5f;

    public float QuestBlockedShowTime { get; set; } = 0.5f;

    public float QuestMoveUpTime { get; set; } = 0.3f;
}

/// <summary>How the dialogue bubble slides in and types its lines.</summary>
public sealed class DialogBubbleData
{
    public float ShowDuration { get; set; } = 0.35f;

    public float HideDuration { get; set; } = 0.3f;

    public float DelayShowBubble { get; set; } = 0.15f;

    /// <summary>Visible characters typed per second.</summary>
    public int CharacterPrintSpeed { get; set; } = 40;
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

/// <summary>
/// How a buy place's price tag tells what the hero can pay for now: bright and gently pulsing, or muted; and how a
/// buy place that comes into the level grows in.
/// </summary>
public sealed class SellableLookData
{
    /// <summary>Seconds a tag takes to go from muted to bright or back.</summary>
    public float ChangeDuration { get; set; } = 0.25f;

    /// <summary>Seconds of one pulse of a bright tag.</summary>
    public float PulsePeriod { get; set; } = 1.2f;

    /// <summary>How much a bright tag grows at the top of its pulse.</summary>
    public float PulseScale { get; set; } = 0.06f;

    /// <summary>The size of a muted tag next to a bright one.</summary>
    public float MutedScale { get; set; } = 0.92f;

    /// <summary>How far a bright tag's back goes toward white.</summary>
    public float BrightWhiten { get; set; } = 0.35f;

    /// <summary>How far a muted tag's colours go toward <see cref="MutedColor"/>.</summary>
    public float MutedBlend { get; set; } = 0.6f;

    public Engine.Color MutedColor { get; set; } = new(0.62f, 0.59f, 0.55f);

    /// <summary>The alpha a muted tag's back is multiplied by.</summary>
    public float MutedAlpha { get; set; } = 0.75f;

    /// <summary>Seconds a buy place that came into the level waits, so the purchase that opened it is seen first.</summary>
    public float RevealDelay { get; set; } = 0.35f;

    /// <summary>Seconds it takes to grow in, overshooting a little.</summary>
    public float RevealDuration { get; set; } = 0.45f;

    /// <summary>Seconds the camera keeps a place that came in in view (beside the hero), counted from its coming.</summary>
    public float RevealFocusTime { get; set; } = 1.8f;
}
