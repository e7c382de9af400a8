using System.Numerics;
using Beanstead.Ui;
using Engine.Animation;
using Engine;
using Engine.Scenes;
using Library.Binding;

namespace Beanstead.Narrative;

/// <summary>A step of a sequence; each kind is told apart by its type.</summary>
public abstract class NarrativeAction : Component
{
}

/// <summary>Points the camera at another target.</summary>
public sealed class ChangeCameraTargetAction : NarrativeAction
{
    public Transform? TargetTransform;
}

/// <summary>Where the hero appears the next time the level starts.</summary>
public sealed class ChangeHeroSpawnAction : NarrativeAction
{
    public Vector3 SpawnPosition;
}

/// <summary>Ends the day and starts another.</summary>
public sealed class ChangePeriodAction : NarrativeAction
{
    public PeriodId PeriodId;
}

public sealed class CraftRecipeAction : NarrativeAction
{
    public EquipmentItemType CraftItemType;
}

/// <summary>Does nothing.</summary>
public sealed class DestroyRunawaySheepsAction : NarrativeAction
{
}

/// <summary>
/// Lines spoken in the dialogue bubble: localization keys, one per page. By default each page waits for a tap and the
/// sequence waits for the last; a line can instead turn by itself after its reading time, and a dialogue that does
/// not hold its sequence lets the player play while it is read.
/// </summary>
public sealed class DialogueAction : NarrativeAction
{
    public string[] Lines = [];

    /// <summary>Per line, seconds it stays once typed before the page turns by itself; 0 (or no entry) waits for a tap.</summary>
    public float[] LineReadTimes = [];

    /// <summary>Per line, what the camera keeps in view beside its target while the line is read; none for nothing more.</summary>
    public Transform?[] LineCameraFocus = [];

    /// <summary>False lets the sequence go on as soon as the bubble has the lines, so they are read during play.</summary>
    public bool HoldsSequence = true;

    /// <summary>The reading time of line <paramref name="index"/>; 0 when it waits for a tap.</summary>
    public float ReadTimeOf(int index) => LineReadTimes is { } times && index >= 0 && index < times.Length && times[index] > 0f ? times[index] : 0f;

    /// <summary>What line <paramref name="index"/> asks the camera to show beside its target, if anything.</summary>
    public Transform? FocusOf(int index) => LineCameraFocus is { } focus && index >= 0 && index < focus.Length ? focus[index] : null;
}

/// <summary>Opens the day-completed screen with a gift and waits until it closes.</summary>
public sealed class GiftAction : NarrativeAction
{
    public string giftId = "";

    public int GiftIdHash { get; private set; }

    public void Collect() => GiftIdHash = StableHash.Of(giftId ?? "");
}

/// <summary>Completes at once and does nothing else.</summary>
public sealed class MarkHelpWithTrashCanAsShownAction : NarrativeAction
{
}

/// <summary>Does nothing.</summary>
public sealed class NotificationAction : NarrativeAction
{
}

/// <summary>Starts a timeline without waiting for its end.</summary>
public sealed class PlayTimelineAction : NarrativeAction
{
    public TimelinePlayer? PlayableDirector;
}

/// <summary>Shows or hides the quest selection on the HUD.</summary>
public sealed class QuestSelectionAction : NarrativeAction
{
    public bool IsShow;
}

/// <summary>Asks for a rating when the player allows it, and waits for the answer.</summary>
public sealed class RateUsAction : NarrativeAction
{
}

/// <summary>Does nothing.</summary>
public sealed class SheepsEscapeAction : NarrativeAction
{
    public EcsEntityGameObject? SheepCampEntityGameObject;
    public Transform? EscapeTargetTransform;
    public int SheepEscapeProbability;
    public int MinLeftSheepsCount;
    public int MaxLeftSheepsCount;
    public float SheepSpeed;
    public float SheepAngularSpeed;
    public float SheepAcceleration;
}

/// <summary>Does nothing.</summary>
public sealed class SpecialOrderAction : NarrativeAction
{
    public string SpecialOrderId = "";

    public int SpecialOrderIdHash => StableHash.Of(SpecialOrderId ?? "");
}

/// <summary>Locks or unlocks an object held back by the story.</summary>
public sealed class SwitchLockAction : NarrativeAction
{
    public EcsEntityGameObject? EntityGameObject;
    public bool IsLocked;
}

/// <summary>Shows or hides an object.</summary>
public sealed class SwitchObjectActivityAction : NarrativeAction
{
    public EcsEntityGameObject? EntityGameObject;
    public bool IsActive;
}

/// <summary>Lets customers come and order, or stops them.</summary>
public sealed class SwitchOrderPlaceAction : NarrativeAction
{
    public bool IsOpen;
}

/// <summary>Shows or hides the machines' panels.</summary>
public sealed class SwitchUiPanelAction : NarrativeAction
{
    public bool IsActive;
}

/// <summary>Opens a screen, or closes it if it is the current one; does not wait.</summary>
public sealed class TransitionScreenAction : NarrativeAction
{
    public UiScreenType ScreenType;
    public bool NeedShow;
}

public sealed class TriggerAnimationAction : NarrativeAction
{
    public Animator? Animator;
    public string TriggerName = "";
}

/// <summary>Waits until the camera has arrived at its target.</summary>
public sealed class WaitForCameraAction : NarrativeAction
{
}

public sealed class WaitForSecondsAction : NarrativeAction
{
    public float WaitTime;
}
