/*
 * Holds the shop's configuration: outfits, their prices in roulette spins or videos, and the looks
 * and roulette weights of the hero's skins. Authored lists are checked and indexed by Init, and
 * the lookup methods then read only those indexes, throwing if Init has not run. ShopData.Init
 * also initialises its ShopItemsLookup, but HeroSkinsData needs its own Init call. The indexes are
 * snapshots of the lists, so entries added or removed later stay unnoticed until the next Init.
 */
using Beanstead.Ui;
using Engine.Content;
using Library.Pools;

namespace Beanstead.Data;

/// <summary>One outfit of the shop.</summary>
public sealed class ShopItem
{
    public ShopItemId Id { get; set; }

    public string ItemName { get; set; } = "";

    public int Price { get; set; }

    public ShopItemPriceType PriceType { get; set; }
}

/// <summary>The outfits of the shop.</summary>
public sealed class ShopItemsLookup
{
    [Serialized]
    private List<ShopItem> shopItems = [];

    /// <summary>
    /// Null until Init succeeds, which is how TryGet tells a missing Init from an unknown id.
    /// </summary>
    private Dictionary<ShopItemId, ShopItem>? byId;

    public List<ShopItem> ShopItems
    {
        get => shopItems;
        init => shopItems = value;
    }

    public void Init()
    {
        var map = new Dictionary<ShopItemId, ShopItem>(shopItems.Count);
        foreach (ShopItem item in shopItems)
        {
            if (!map.TryAdd(item.Id, item))
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Shop item {0} is listed twice", item.Id));
            }
        }

        // Assigned only once the whole list has passed, so a duplicate id leaves the previous
        // lookup in place.
        byId = map;
    }

    /// <summary>
    /// Returns false with a null item for an unknown id, despite the non-nullable out type; check
    /// the result before using the item.
    /// </summary>
    public bool TryGet(ShopItemId id, out ShopItem item)
        => (byId ?? throw new InvalidOperationException("ShopItemsLookup is used before Init.")).TryGetValue(id, out item!);
}

/// <summary>The roulette of a cash page: the spin price by outfits already owned, and the cash a video gives.</summary>
public sealed class SoftCurrencySkinsPriceData
{
    public ShopPageId Id { get; set; }

    public int[] RouletteSpinPrices { get; set; } = [];

    public int AdsBonusValue { get; set; }
}

/// <summary>How many videos an outfit costs.</summary>
public sealed class SkinsByAdsPrice
{
    public ShopItemId Id { get; set; }

    public int AdsCount { get; set; }
}

/// <summary>Outfits and their prices.</summary>
public sealed class ShopData
{
    private Dictionary<ShopPageId, SoftCurrencySkinsPriceData>? softPrices;
    private Dictionary<ShopItemId, SkinsByAdsPrice>? adsPrices;

    public ShopItemsLookup ShopItemsLookup { get; set; } = new();

    public List<SoftCurrencySkinsPriceData> SoftCurrencySkinsPricesData { get; set; } = [];

    public List<SkinsByAdsPrice> SkinsByAdsPrices { get; set; } = [];

    /// <summary>
    /// Builds both price tables in locals and publishes them together at the end, so a bad entry
    /// leaves the old pair intact. The nested outfit lookup is rebuilt first and is not rolled back
    /// if a price check then fails.
    /// </summary>
    public void Init()
    {
        ShopItemsLookup.Init();
        var soft = new Dictionary<ShopPageId, SoftCurrencySkinsPriceData>(SoftCurrencySkinsPricesData.Count);
        foreach (SoftCurrencySkinsPriceData data in SoftCurrencySkinsPricesData)
        {
            // Guarantees at least one spin price for each indexed page at the time of Init.
            if (data.RouletteSpinPrices.Length == 0)
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Shop page {0} has no RouletteSpinPrices", data.Id));
            }

            // Add rather than TryAdd: a page listed twice throws ArgumentException here.
            soft.Add(data.Id, data);
        }

        var ads = new Dictionary<ShopItemId, SkinsByAdsPrice>(SkinsByAdsPrices.Count);
        foreach (SkinsByAdsPrice price in SkinsByAdsPrices)
        {
            // A count of 1 passes, while 0 or a negative count stops Init.
            if (price.AdsCount < 1)
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Shop item {0} has AdsCount {1}: at least 1 video is needed", price.Id, price.AdsCount));
            }

            ads.Add(price.Id, price);
        }

        softPrices = soft;
        adsPrices = ads;
    }

    public bool TryGetSoftCurrencyPrices(ShopPageId pageId, out SoftCurrencySkinsPriceData data)
        => (softPrices ?? throw new InvalidOperationException("ShopData is used before Init.")).TryGetValue(pageId, out data!);

    public bool TryGetAdsPrice(ShopItemId id, out SkinsByAdsPrice price)
        => (adsPrices ?? throw new InvalidOperationException("ShopData is used before Init.")).TryGetValue(id, out price!);
}

/// <summary>The look an outfit gives the hero, and its weight on the roulette.</summary>
public sealed class HeroSkinData
{
    public ShopItemId Id { get; set; }

    /// <summary>Asset path of the figure look, such as "content/Resources/Figures/Skins/Poppy.figure.json".</summary>
    public string SkinMeshPath { get; set; } = "";

    public int DropWeight { get; set; }
}

/// <summary>The hero's outfits.</summary>
public sealed class HeroSkinsData
{
    private Dictionary<ShopItemId, HeroSkinData>? byId;
    /// <summary>
    /// Holds converted paths, so changing a skin's SkinMeshPath after Init has no effect here until
    /// Init runs again.
    /// </summary>
    private Dictionary<ShopItemId, string>? lookPaths;

    public List<HeroSkinData> HeroSkins { get; set; } = [];

    public void Init()
    {
        var map = new Dictionary<ShopItemId, HeroSkinData>(HeroSkins.Count);
        var paths = new Dictionary<ShopItemId, string>(HeroSkins.Count);
        foreach (HeroSkinData skin in HeroSkins)
        {
            if (string.IsNullOrWhiteSpace(skin.SkinMeshPath))
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Hero skin {0} has no SkinMeshPath", skin.Id));
            }

            // Zero is accepted; only negative weights are rejected.
            if (skin.DropWeight < 0)
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Hero skin {0} has a negative DropWeight", skin.Id));
            }

            if (!map.TryAdd(skin.Id, skin))
            {
                throw new InvalidOperationException(Engine.Logging.Log.Format("Hero skin {0} is listed twice", skin.Id));
            }

            // Cannot meet a duplicate key, because TryAdd on the map has just rejected repeated
            // ids; both tables therefore hold the same ids.
            paths.Add(skin.Id, AssetPath.ConvertToResourcesPath(skin.SkinMeshPath));
        }

        byId = map;
        lookPaths = paths;
    }

    public bool TryGet(ShopItemId id, out HeroSkinData skin)
        => (byId ?? throw new InvalidOperationException("HeroSkinsData is used before Init.")).TryGetValue(id, out skin!);

    /// <summary>The resources path of the outfit's look, for a figure's LookPath.</summary>
    public bool TryGetLookPath(ShopItemId id, out string lookPath)
        => (lookPaths ?? throw new InvalidOperationException("HeroSkinsData is used before Init.")).TryGetValue(id, out lookPath!);

    /// <summary>
    /// An unknown id yields 0, the same as a skin configured with weight 0; use TryGet to tell them
    /// apart. Calling it before Init still throws.
    /// </summary>
    public int DropWeightOf(ShopItemId id) => TryGet(id, out HeroSkinData skin) ? skin.DropWeight : 0;
}
