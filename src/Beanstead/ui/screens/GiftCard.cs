/*
 * Fills a card's optional image, icon and label from one reward; ChestGiftCards creates the card,
 * calls Show once and then moves it through CachedRectTransform.
 */
using System.Globalization;
using Beanstead.Narrative;
using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>One reward of a gift: its icon and its name.</summary>
public sealed class GiftCard : Component
{
    private const string SpriteFormat = "<sprite index=[{0}]>";

    [Serialized]
    private Image? image = null;

    [Serialized]
    private Label? icon = null;

    [Serialized]
    private Label? label = null;

    private RectTransform? cachedRectTransform;

    /// <summary>
    /// A found transform is kept; while none is found, each read searches again.
    /// </summary>
    public RectTransform? CachedRectTransform => cachedRectTransform ??= GetComponent<RectTransform>();

    public Label? Label => label;

    public Label? Icon => icon;

    public Image? Image => image;

    public void Show(BaseGiftItemData item, string text)
    {
        if (image != null)
        {
            image.Sprite = item.GiftItemSprite;
            image.SceneObject.SetActive(item.GiftItemSprite != null);
        }

        if (icon != null)
        {
            // The icon is drawn as sprite markup in a text label. A negative index means no icon
            // and blanks the label.
            icon.Text = item.SpriteIndex >= 0 ? string.Format(CultureInfo.InvariantCulture, SpriteFormat, item.SpriteIndex) : "";
        }

        if (label != null)
        {
            label.Text = text;
        }
    }
}
