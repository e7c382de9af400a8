using Beanstead.Ui;

namespace Beanstead.Persistence;

/// <summary>The player's choices that are not progress. The property order is the file's key order.</summary>
public sealed class SettingsData
{
    /// <summary>A language key; empty until the player or the device chose one.</summary>
    public string SelectedLanguage { get; set; } = "";

    public bool IsSoundsOn { get; set; } = true;

    public bool IsMusicOn { get; set; } = true;

    public bool IsVibrationOn { get; set; } = true;

    public bool IsNotificationsEnable { get; set; }

    public bool IsRateUsAvailable { get; set; } = true;

    public ShopItemId SelectedSkinId { get; set; }

    public List<ShopItemId> BoughtShopItemsIds { get; set; } = [];

    public Dictionary<ShopItemId, int> ShopItemsByAdsProgress { get; set; } = [];

    // The remaining values are only carried through: read, kept and written back as they were.

    public int WatchedRewardedAds { get; set; }

    public DateTime WatchedRewardedAdsLastTimeUtc { get; set; } = DateTime.MinValue;

    public DateTime NoAds24StartTimeUtc { get; set; } = DateTime.MinValue;

    public DateTime WatchedNoAds24ScreenLastTimeUtc { get; set; } = DateTime.MinValue;

    public bool IsNoAds24WasUsed { get; set; }
}
