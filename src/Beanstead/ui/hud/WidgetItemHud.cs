/*
 * Gives a HUD widget a string id and a cached hash of it, by which widgets are matched to
 * receivers. The derived widget also opens a screen: Connect adds its press listener when the
 * component is enabled, OnDisable removes it, and isConnected keeps the two in step.
 */
using Engine;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;
using Library;

namespace Beanstead.Ui;

/// <summary>A HUD button of a booster; its object's name is the widget id the click bridge reports.</summary>
public class WidgetItemHud : Component
{
    [Serialized]
    private string widgetId = "";

    private int widgetIdHash;
    private bool isHashed;

    public string WidgetId
    {
        get => widgetId;
        set
        {
            widgetId = value;
            // Makes the next read of WidgetIdHash compute the hash from the new id instead of
            // returning the cached one.
            isHashed = false;
        }
    }

    /// <summary>The same stable hash as the receiver's.</summary>
    public int WidgetIdHash
    {
        get
        {
            if (!isHashed)
            {
                widgetIdHash = StableHash.Of(widgetId);
                isHashed = true;
            }

            return widgetIdHash;
        }
    }
}

/// <summary>A booster widget that opens a screen when pressed.</summary>
public sealed class OpenScreenWidgetItemHud : WidgetItemHud
{
    [Serialized]
    private UiScreenType screenType;

    [Serialized]
    private Button? openButton;

    private UiService? uiService;
    private bool isConnected;

    public UiScreenType ScreenType => screenType;

    public Button? OpenButton => openButton;

    public void Configure(UiScreenType type, Button? button, UiService? service)
    {
        screenType = type;
        openButton = button;
        uiService = service;
        // OnEnable may already have run without a button, so an enabled widget connects here; a
        // disabled one waits for OnEnable.
        if (IsActiveAndEnabled)
        {
            Connect();
        }
    }

    protected override void OnEnable() => Connect();

    protected override void OnDisable()
    {
        if (isConnected)
        {
            openButton?.OnClick.RemoveListener(Open);
            isConnected = false;
        }
    }

    private void Connect()
    {
        if (!isConnected && openButton != null)
        {
            openButton.OnClick.AddListener(Open);
            isConnected = true;
        }
    }

    /// <summary>
    /// The service is looked up on a press only while none is held; if none is found, nothing opens
    /// and the next press tries again.
    /// </summary>
    private void Open() => (uiService ??= Service<UiService>.Get(canBeNull: true))?.ChangeActiveScreen(screenType);
}
