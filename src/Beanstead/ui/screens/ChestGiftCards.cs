using System.Numerics;
using Beanstead.Narrative;
using Beanstead.Services;
using Engine.Content;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Beanstead.Ui;

/// <summary>
/// The cards of the day's gift: dealt into the chest's row, then flown out one after another, each to its place in
/// rows of three, when the chest opens. They fly into the screen's fly area and sound in the screen's world.
/// </summary>
public sealed class ChestGiftCards(DayCompletedScreen screen)
{
    public const int CellCount = 3;
    public const float StartFlyDelay = 0.5f;
    public const float GiftCardStartFlyOffset = 0.1f;

    public static readonly Vector2 GiftCardOffset = new(40f, 30f);

    private const float FlySeconds = 0.5f;
    private const float ScaleSeconds = 0.25f;

    private readonly List<GiftCard> giftCards = [];
    private Sequence openSequence;

    public IReadOnlyList<GiftCard> Cards => giftCards;

    /// <summary>Where a card lands once it has flown, relative to the top centre of the fly area.</summary>
    public static Vector2 CardTarget(int index, int count, float width, float height)
    {
        int column = index % CellCount;
        int row = index / CellCount;
        int rowStart = index - column;
        int inRow = Math.Min(CellCount, count - rowStart);
        float half = ((width * inRow) + (GiftCardOffset.X * (inRow - 1))) * 0.5f;

        // More than one full row sits higher, so the rows below still fit.
        float topFactor = (float)count / CellCount > 1f ? 0.5f : 1f;
        var start = new Vector2(-half + (width * 0.5f), -topFactor * height);
        return new Vector2(start.X + (column * (width + GiftCardOffset.X)), start.Y - (row * (height + GiftCardOffset.Y)));
    }

    /// <summary>Adds the card of one reward under the chest's row.</summary>
    public void Deal(SceneTemplate giftCardPrefab, Transform parent, BaseGiftItemData item, string text)
    {
        SceneObject created = screen.Runtime.Instantiate(giftCardPrefab, parent);
        GiftCard card = created.GetComponent<GiftCard>()
            ?? throw new InvalidOperationException($"The card template {giftCardPrefab.ResourcesPath} has no GiftCard");
        card.Show(item, text);
        giftCards.Add(card);
    }

    /// <summary>Starts the cards' flight out of the chest.</summary>
    public void FlyOut()
    {
        TweenEngine tweens = screen.Runtime.Tweens;
        openSequence.Kill(complete: true);
        openSequence = tweens.Sequence();
        int count = giftCards.Count;
        for (int i = 0; i < count; i++)
        {
            GiftCard card = giftCards[i];
            RectTransform? rect = card.CachedRectTransform;
            if (rect == null)
            {
                continue;
            }

            // From the chest's row to the top centre of the same rectangle in the fly area.
            Vector2 size = rect.SizeDelta;
            Vector2 parentSize = rect.Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.RectSize ?? Vector2.Zero;
            var topCentre = new Vector2(0.5f, 1f);
            rect.AnchoredPosition += (rect.AnchorMin - topCentre) * parentSize;
            rect.AnchorMin = topCentre;
            rect.AnchorMax = topCentre;

            float at = StartFlyDelay + (GiftCardStartFlyOffset * i);
            GiftCard flying = card;
            openSequence.InsertCallback(at, () => Fly(flying));
            openSequence.Insert(at, tweens.MoveAnchored(rect, CardTarget(i, count, size.X, size.Y), FlySeconds));
            openSequence.Insert(at, tweens.Scale(rect.Transform, 1f, ScaleSeconds).SetEase(Ease.InOutBack));
        }
    }

    /// <summary>Ends a flight at once, at its final state.</summary>
    public void CompleteFlight()
    {
        openSequence.Kill(complete: true);
        openSequence = default;
    }

    public void DestroyCards()
    {
        foreach (GiftCard card in giftCards)
        {
            card.SceneObject.Destroy();
        }

        giftCards.Clear();
    }

    private void Fly(GiftCard card)
    {
        if (screen.GiftCardFlyTransform is { } giftCardFlyTransform && card.CachedRectTransform is { } rect)
        {
            card.Transform.SetParent(giftCardFlyTransform.Transform, keepWorldPose: false);
        }

        UiRequests.PlayUiSound(screen.World, SoundId.UiCards);
    }
}
