/*
 * Writes "Level N" into its label from the save data whenever UpdateView runs, using 1 when there
 * is no save data; without a label it does nothing.
 */
using System.Globalization;
using Engine.Content;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>Shows the level's number.</summary>
public sealed class LevelNumberHudElement : HudElement
{
    [Serialized]
    private Label? levelNumberText = null;

    public override void UpdateView()
    {
        if (levelNumberText == null)
        {
            return;
        }

        levelNumberText.SceneObject.SetActive(true);
        levelNumberText.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", SaveData?.LevelNumber ?? 1);
    }
}
