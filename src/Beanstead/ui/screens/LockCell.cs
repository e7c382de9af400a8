using Engine.Content;
using Engine.Scenes;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>The icon of a tab's lock cell.</summary>
public sealed class LockIconData
{
    public AllUpgradesScreen.TabType TabType { get; set; }

    public Sprite? LockSprite { get; set; }

    /// <summary>Icon of the shared icon sheet, used when no sprite is set.</summary>
    public int SpriteIndex { get; set; } = -1;
}

/// <summary>Stands after the cells while some upgrades of a tab are not in the café yet.</summary>
public sealed class LockCell : Component
{
    [Serialized]
    private Image? lockIconImage = null;

    [Serialized]
    private Label? lockIconLabel = null;

    [Serialized]
    private List<LockIconData> lockIconDatas = [];

    public void ChangeIcon(AllUpgradesScreen.TabType tabType)
    {
        foreach (LockIconData data in lockIconDatas)
        {
            if (data.TabType != tabType)
            {
                continue;
            }

            if (data.LockSprite != null && lockIconImage != null)
            {
                lockIconImage.Sprite = data.LockSprite;
                lockIconImage.SetNativeSize();
            }
            else if (data.SpriteIndex >= 0 && lockIconLabel != null)
            {
                lockIconLabel.Text = UpgradeCell.SpriteMarkup(data.SpriteIndex);
            }

            return;
        }
    }
}
