/*
 * Gives names to the integer ids that sound requests carry and SoundsLookup resolves to a Sound,
 * throwing on an id it does not hold. SoundSystem marks a silent channel with 0, so no sound may
 * use 0.
 */
namespace Beanstead.Services;

/// <summary>The sound ids the game requests. Ids 6 to 12, 14 and 15 belong to features that are not played.</summary>
public static class SoundId
{
    public const int DefaultFootstep = 1;
    public const int PickUpCash = 2;
    public const int SpendCash = 3;
    public const int GetItem = 4;
    public const int PutItem = 5;
    public const int Trash = 13;
    public const int AfterBuy = 16;
    public const int UiShowPopup = 17;
    public const int UiHidePopup = 18;
    /// <summary>
    /// SoundSystem compares against this id and adds a vibration to the click; UiVeryBrightClick
    /// gets none.
    /// </summary>
    public const int UiBrightClick = 19;
    public const int UiVeryBrightClick = 20;
    public const int UiChestIntro = 21;
    public const int UiChestTouchGround = 22;
    public const int UiChestOpen = 23;
    public const int UiChestAfterOpen = 24;
    public const int UiCards = 25;
    public const int UiUpgrade = 26;
    public const int UiNoVideoAvailable = 27;
    public const int UiChestRattle = 28;
}
