/*
 * Holds the notices' configuration and turns each configured item into the data that is scheduled.
 * BaseNotification passes on the item's identifier and keys and asks its subclass for the fire
 * date, which is worked out from the given clock when GetNotificationData is called.
 * NotificationService then corrects that date and replaces the keys with localized texts.
 */
using System.Globalization;

namespace Beanstead.Services;

/// <summary>
/// Decides which class NotificationService.Init builds for an item; a new member needs a case
/// there, or its items are dropped.
/// </summary>
public enum NotificationType
{
    Retention = 0,
    OfflineReward = 1,
}

/// <summary>One configured notice. <see cref="Value"/> holds an integer: days for a retention notice, minutes for an offline one.</summary>
public sealed class NotificationItemData
{
    public NotificationType Type;
    public string Id = "";

    /// <summary>Localization key of the title.</summary>
    public string Title = "";

    /// <summary>Localization key of the text.</summary>
    public string Description = "";
    public string Value = "";
}

public sealed class NotificationSettings
{
    public const string NotificationChannelId = "default_channel";
    public const string NotificationChannelName = "Application Notifications";
    public const string NotificationChannelDescription = "All application android notifications";

    public List<NotificationItemData> notificationItemDatas = [];
    /// <summary>
    /// Times exactly this far apart are accepted, as only a smaller gap counts as a clash; 0 turns
    /// the spacing off.
    /// </summary>
    public int minMinutesBetweenNotifications;
    public string smallIconName = "";
    public string largeIconName = "";
}

/// <summary>One notice as it is scheduled.</summary>
public sealed class NotificationData
{
    public string notificationId = "";
    public string notificationTitle = "";
    public string notificationText = "";
    public DateTime fireDate;
    public int notificationShowCount;

    /// <summary>The notice's id, handed back when the player opens the game through it.</summary>
    public string intentData = "";
}

public interface INotification
{
    string NotificationId { get; }

    string Title { get; }

    string Description { get; }

    bool IsNeedRegistered { get; }

    int ShowCount { get; }

    NotificationData GetNotificationData();
}

public abstract class BaseNotification(NotificationItemData data, Func<DateTime> now) : INotification
{
    public string NotificationId => data.Id;

    public string Title => data.Title;

    public string Description => data.Description;

    public virtual bool IsNeedRegistered => true;

    public int ShowCount => 1;

    protected NotificationItemData Data => data;

    /// <summary>
    /// Reads the clock anew at each use, so the same notice gives a later date on a later pause.
    /// </summary>
    protected DateTime Now => now();

    /// <summary>
    /// Returns a new object per call, so the service can overwrite its date and texts without
    /// changing the configured item.
    /// </summary>
    public NotificationData GetNotificationData() => new()
    {
        notificationId = NotificationId,
        notificationTitle = Title,
        notificationText = Description,
        fireDate = FireDate(),
        notificationShowCount = ShowCount,
        intentData = NotificationId,
    };

    protected abstract DateTime FireDate();

    /// <summary>
    /// Text that is empty, not a whole number or too large for an int gives 0: "90" gives 90, "1.5"
    /// gives 0.
    /// </summary>
    protected static int ParseValue(string value)
        => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
}

/// <summary>Today at 20:00 plus the configured number of days.</summary>
public sealed class RetentionNotification(NotificationItemData data, Func<DateTime> now) : BaseNotification(data, now)
{
    /// <summary>
    /// Lies within the service's allowed hours, so only the spacing between notices can shift it.
    /// </summary>
    public const int Hour = 20;
    public const int Minute = 0;

    private readonly int dayNumber = ParseValue(data.Value);

    /// <summary>
    /// Date drops the time of day first: with a value of 2, the 3rd at 15:00 gives the 5th at
    /// 20:00.
    /// </summary>
    protected override DateTime FireDate() => Now.Date.AddHours(Hour).AddMinutes(Minute).AddDays(dayNumber);
}

/// <summary>The configured number of minutes from now.</summary>
public sealed class OfflineRewardNotification(NotificationItemData data, Func<DateTime> now) : BaseNotification(data, now)
{
    /// <summary>
    /// Parsed once at construction; a later change to the item's Value has no effect on this
    /// notice.
    /// </summary>
    private readonly int offlineRewardMaxTime = ParseValue(data.Value);

    protected override DateTime FireDate() => Now.AddMinutes(offlineRewardMaxTime);
}
