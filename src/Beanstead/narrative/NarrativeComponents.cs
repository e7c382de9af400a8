using Beanstead.Ui;

namespace Beanstead.Narrative;

/// <summary>Tag of the narrative's own entity.</summary>
public struct Narrative
{
}

/// <summary>A dialogue runs; the dialogue bubble reads it and removes it after the last line.</summary>
public struct DialoguePresentationData
{
    public DialogueAction DialogueAction;
}

/// <summary>A timed wait runs.</summary>
public struct WaitForSecondsPresentationData
{
    public WaitForSecondsAction WaitForSecondsAction;
    public float CurrentTime;
}

/// <summary>A wait for the camera to reach its target runs.</summary>
public struct WaitForCameraPresentationData
{
    public WaitForCameraAction WaitForCameraAction;
}

/// <summary>An action waits for a screen to be closed.</summary>
public struct WaitingForScreenHideData
{
    public UiScreenType ScreenType;
}

/// <summary>The player's decision on a gift, with <see cref="ReceivedGiftClaimEvent"/>.</summary>
public struct Gift
{
    /// <summary>True when the reward was taken.</summary>
    public bool IsClaim;
}

/// <summary>Marks a <see cref="Gift"/> decision as just made; the narrative consumes it.</summary>
public struct ReceivedGiftClaimEvent
{
}

/// <summary>Asks the unscheduled workbench feature to craft; nothing consumes it yet.</summary>
public struct StartCraftRecipeRequest
{
    public EquipmentItemType CraftItemType;
}

/// <summary>Kinds of equipment a workbench can craft. Saved as integers, so never renumber them.</summary>
public enum EquipmentItemType
{
    None = 0,
}
