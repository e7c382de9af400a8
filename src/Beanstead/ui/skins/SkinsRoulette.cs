using Beanstead.Data;
using Beanstead.Persistence;
using Engine;

namespace Beanstead.Ui;

/// <summary>The draws and prices of the outfits roulette, and what the player owns.</summary>
public static class SkinsRoulette
{
    /// <summary>
    /// Index of the weighted pick among <paramref name="weights"/>, or -1 for none. A candidate is taken when the
    /// draw is below its weight, so every candidate with a weight can come up; with no weight at all, the first.
    /// </summary>
    public static int PickWeighted(ReadOnlySpan<int> weights, GameRandom random)
    {
        if (weights.IsEmpty)
        {
            return -1;
        }

        int total = 0;
        foreach (int weight in weights)
        {
            total += Math.Max(0, weight);
        }

        if (total <= 0)
        {
            return 0;
        }

        int draw = random.Range(0, total);
        for (int i = 0; i < weights.Length; i++)
        {
            int weight = Math.Max(0, weights[i]);
            if (draw < weight)
            {
                return i;
            }

            draw -= weight;
        }

        return weights.Length - 1;
    }

    /// <summary>
    /// Fills <paramref name="spin"/> with the order of highlights over <paramref name="candidateCount"/> cells:
    /// <paramref name="loopsCount"/> rounds of random cells, never the same twice in a row, ending on the target.
    /// </summary>
    public static void BuildSpinList(int target, int candidateCount, int loopsCount, GameRandom random, List<int> spin)
    {
        spin.Clear();
        if (target < 0 || candidateCount <= 0)
        {
            return;
        }

        spin.Add(target);
        if (candidateCount == 1)
        {
            return;
        }

        int steps = Math.Max(0, loopsCount) * candidateCount;
        for (int i = 0; i < steps; i++)
        {
            int next;
            do
            {
                next = random.Range(0, candidateCount);
            }
            while (next == spin[0]);

            spin.Insert(0, next);
        }
    }

    /// <summary>The spin price of a page whose <paramref name="boughtCount"/> outfits are owned; the last price holds beyond the table.</summary>
    public static int SpinPrice(int[] prices, int boughtCount)
        => prices.Length == 0 ? 0 : prices[Math.Clamp(boughtCount, 0, prices.Length - 1)];

    public static bool IsBought(SettingsData settings, ShopItemId id) => id != ShopItemId.None && settings.BoughtShopItemsIds.Contains(id);

    /// <summary>Adds an outfit to the owned ones; false when it was owned already.</summary>
    public static bool Own(SettingsData settings, ShopItemId id)
    {
        if (id == ShopItemId.None || settings.BoughtShopItemsIds.Contains(id))
        {
            return false;
        }

        settings.BoughtShopItemsIds.Add(id);
        return true;
    }

    /// <summary>Gives the player the free outfits they do not have yet; true when something was added.</summary>
    public static bool OwnFreeItems(SettingsData settings, ShopData shopData)
    {
        bool added = false;
        foreach (ShopItem item in shopData.ShopItemsLookup.ShopItems)
        {
            if (item.PriceType == ShopItemPriceType.Free)
            {
                added |= Own(settings, item.Id);
            }
        }

        return added;
    }

    /// <summary>
    /// Counts a watched video towards an outfit and owns it when enough were watched; true when it became owned.
    /// An outfit without a video price, or owned already, counts nothing.
    /// </summary>
    public static bool CountVideo(SettingsData settings, ShopData shopData, ShopItemId id)
    {
        if (IsBought(settings, id) || !shopData.TryGetAdsPrice(id, out SkinsByAdsPrice price))
        {
            return false;
        }

        int watched = settings.ShopItemsByAdsProgress.GetValueOrDefault(id) + 1;
        settings.ShopItemsByAdsProgress[id] = watched;
        return watched >= price.AdsCount && Own(settings, id);
    }
}
