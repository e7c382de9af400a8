/*
 * Ties a button to a static selection event and paints the tab's image for its selected or
 * unselected state. A press raises the event and requests a click sound but leaves the look alone;
 * that changes when UpdateView is called.
 */
using Beanstead.Services;
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library.Ecs;

namespace Beanstead.Ui;

/// <summary>A tab button of the upgrades screen.</summary>
public sealed class UpgradeTab : Component
{
    [Serialized]
    private AllUpgradesScreen.TabType tabType = AllUpgradesScreen.TabType.Factories;

    [Serialized]
    private Button? tabButton = null;

    [Serialized]
    private Image? image = null;

    [Serialized]
    private Sprite? selectSprite = null;

    [Serialized]
    private Sprite? unselectSprite = null;

    [Serialized]
    private Color selectColor = Color.White;

    [Serialized]
    private Color unselectColor = Color.White;

    /// <summary>
    /// True while OnPressed is on the button, so OnEnable can't add it twice and OnDisable removes
    /// just what was added.
    /// </summary>
    private bool isConnected;

    /// <summary>Raised with the tab's type when a tab is pressed.</summary>
    public static event Action<AllUpgradesScreen.TabType>? OnTabSelect;

    public AllUpgradesScreen.TabType TabTypeValue => tabType;

    public Button? TabButton => tabButton;

    public bool IsSelected { get; private set; }

    public EcsWorld? World { get; set; }

    public void UpdateView(bool isSelect)
    {
        IsSelected = isSelect;
        if (image == null)
        {
            return;
        }

        // A state with no sprite of its own keeps the image's current one; the tint below is
        // applied either way.
        Sprite? sprite = isSelect ? selectSprite : unselectSprite;
        if (sprite != null)
        {
            image.Sprite = sprite;
        }

        image.Color = isSelect ? selectColor : unselectColor;
    }

    protected override void OnEnable()
    {
        if (!isConnected && tabButton != null)
        {
            isConnected = true;
            tabButton.OnClick.AddListener(OnPressed);
        }
    }

    protected override void OnDisable()
    {
        if (isConnected)
        {
            isConnected = false;
            tabButton?.OnClick.RemoveListener(OnPressed);
        }
    }

    private void OnPressed()
    {
        // The event is static, so a subscriber hears every tab instance and tells them apart by
        // the type passed.
        OnTabSelect?.Invoke(tabType);
        UiRequests.PlayUiSound(World, SoundId.UiVeryBrightClick);
    }
}
