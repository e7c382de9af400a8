namespace Beanstead.Ui;

/// <summary>The interface sounds the screens and the HUD ask for.</summary>
public static class UiSounds
{
    public const int UiShowPopup = 17;
    public const int UiHidePopup = 18;
    public const int UiBrightClick = 19;
}
