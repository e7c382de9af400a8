namespace Beanstead.Ui;

/// <summary>Pages of the skins shop.</summary>
public enum ShopPageId
{
    None = 0,
    SkinsSoftCurrencyFirstPage = 1,
    SkinsSoftCurrencySecondPage = 2,
    SkinsRewardedVideoFirstPage = 20,
}

/// <summary>How an outfit is paid for.</summary>
public enum ShopItemPriceType
{
    None = 0,

    /// <summary>Owned from the first start.</summary>
    Free = 1,

    /// <summary>Won on the cash roulette.</summary>
    SoftCurrency = 2,

    /// <summary>Paid with watched videos.</summary>
    RewardedVideo = 3,
}
