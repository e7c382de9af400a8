/*
 * Defines the text names of analytics events and parameters, and the contract through which events
 * are sent. A key is sent as it stands or serves as a prefix that the helpers extend with
 * underscore-joined parts, using the invariant culture so that numbers in a name do not vary with
 * the player's locale. AnalyticsSystem takes its names from here and sends them through
 * GameAnalyticsService, which implements IAnalyticsService and maps ProgressionStatus onto its two
 * back ends.
 */
using System.Globalization;

namespace Beanstead.Services;

/// <summary>Analytics event keys. Many events are a key followed by a level number or an enum member's name.</summary>
public static class AnalyticKeys
{
    public const string FirstTap = "first_tap";
    /// <summary>
    /// Prefix for LevelEvent, so level 7 gives "level_7". Params.Level has the same text but names
    /// a parameter.
    /// </summary>
    public const string Level = "level";
    public const string TutorialComplete = "tutor_done";
    public const string QuestComplete = "quest_done";
    /// <summary>
    /// Prefix for QuestProgressEvent: 3 of 10 on an enum member named Brew gives
    /// "quest_progress_Brew_3_10".
    /// </summary>
    public const string QuestProgress = "quest_progress";
    public const string SequenceComplete = "sequence_complete";
    public const string BuyFactory = "buy_factory";
    public const string BuyCoffeeBar = "buy_coffee_bar";
    public const string BuyItemsStorage = "buy_items_storage";
    public const string BuyTable = "buy_table";
    public const string BuyAssistant = "buy_assistant";
    public const string UpgradeFactory = "upgrade_factory";
    public const string UpgradeAssistant = "upgrade_assistant";
    public const string UpgradeHero = "upgrade_hero";
    public const string AllUpgradesShow = "all_upgrades_show";
    public const string SkinsOutfitsShow = "skins_outfits_show";
    public const string RateUsRate = "rateus_rate";
    public const string RateUsSkip = "rateus_skip";
    public const string NotificationAllow = "notification_allow";
    public const string NotificationSkip = "notification_skip";

    // Features that send nothing in the current game.
    public const string SpecialOrder = "special_order";
    public const string SequenceOrder = "sequence_order";
    public const string GetBonus = "get_bonus";
    public const string GetGift = "get_gift";
    public const string SkipGift = "skip_gift";
    public const string BuySkin = "buy_skin";
    public const string CloseOfflineReward = "close_offline_reward";
    public const string GetOfflineReward = "get_offline_reward";
    public const string BuyVending = "buy_vending";
    public const string BuyFountainPlace = "buy_fountain_place";

    /// <summary>"{key}_{value}": a number in invariant digits, an enum by its member name.</summary>
    public static string EventName<T>(string key, T value)
        where T : notnull
        => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", key, value);

    /// <summary>The level's progression event, "level_N" with the 1-based level number.</summary>
    public static string LevelEvent(int levelNumber) => EventName(Level, levelNumber);

    /// <summary>"quest_progress_{quest}_{current}_{total}".</summary>
    public static string QuestProgressEvent<TQuest>(TQuest quest, int currentCount, int totalCount)
        where TQuest : struct, Enum
        => string.Join('_', QuestProgress, quest.ToString(), currentCount.ToString(CultureInfo.InvariantCulture), totalCount.ToString(CultureInfo.InvariantCulture));
}

/// <summary>Analytics parameter keys.</summary>
public static class Params
{
    public const string LevelCompletedOrdersCount = "completed_orders_count";
    public const string LevelPlayTime = "play_time";
    public const string Value = "value";
    public const string Level = "level";
    public const string UpgradeLevel = "upgrade_level";
    public const string Count = "count";
}

/// <summary>
/// Decides which back ends GameAnalyticsService sends to and under what name. LocalAnalyticsSdk
/// logs the member's name as text, so renaming a member changes the logged data.
/// </summary>
public enum ProgressionStatus
{
    /// <summary>
    /// Logged by LocalAnalyticsSdk as "Undefined" instead of its member name.
    /// </summary>
    None = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public interface IAnalyticsService
{
    void SendEvent(string eventName);

    void SendEvent(string eventName, IReadOnlyDictionary<string, object> customValues);

    /// <summary>
    /// Callers pass the bare event name, because the implementation adds a status suffix where one
    /// is needed; null custom values are accepted.
    /// </summary>
    void SendProgressionEvent(string eventName, IReadOnlyDictionary<string, object>? customValues, ProgressionStatus progressionStatus);
}
