/*
 * Holds the labels of one counter slot along with the item type, count and bounce sequence last
 * put there, which ItemsHudElement compares with the wallet to find what changed since its
 * previous refresh.
 */
using Beanstead.Items;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>One slot of the items counters: an icon and a count.</summary>
public sealed class ItemHudCounter : Component
{
    [Serialized]
    private Label? iconTextMesh;

    [Serialized]
    private Label? textMesh;

    public Label? IconTextMesh => iconTextMesh;

    public Label? TextMesh => textMesh;

    public ItemType CurrentItemType { get; set; }

    public Sequence TextBounceSequence { get; set; }

    public int PreviousCount { get; set; }

    public void Configure(Label icon, Label count)
    {
        iconTextMesh = icon;
        textMesh = count;
    }
}
