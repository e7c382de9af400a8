/*
 * Plans local notices while the game is in the background and withdraws them when it returns. Init
 * takes the settings, fills in the platform, clock and text lookup where none were set, and builds
 * the notices from configuration. From then on OnApplicationPause drives the work: it clears the
 * earlier plan, and on a pause with consent it registers the notices with corrected times and
 * localized texts, then schedules them. The identifiers, the registered data and the taken times
 * describe one plan and are filled and cleared together.
 */
using Beanstead.Persistence;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Library;

namespace Beanstead.Services;

/// <summary>
/// Brings the player back with local notices: built from configuration, moved out of the night and away
/// from each other, localized, and handed to the platform when the game goes to the background; all are
/// cancelled when it comes back. The player's consent is the notifications setting.
/// </summary>
public sealed class NotificationService : Component
{
    public const int MinNotificationHour = 10;
    public const int MaxNotificationHour = 22;

    [Serialized]
    private NotificationSettings? notificationSettings;

    /// <summary>
    /// Built once by Init and kept when a plan is cleared, so the next pause can register the same
    /// notices again.
    /// </summary>
    private readonly List<INotification> notifications = [];
    private readonly HashSet<string> registeredNotificationsIdentifiers = new(StringComparer.Ordinal);
    private readonly List<NotificationData> registeredNotifications = [];
    /// <summary>
    /// Fire times already given out in this plan, after correction; later notices are spaced
    /// against them.
    /// </summary>
    private readonly List<DateTime> notificationDateTimes = [];
    private PlayerSettingsService? playerSettingsService;
    private bool isInitialized;
    private bool areNotificationsEnabled;

    public NotificationSettings? NotificationSettings
    {
        get => notificationSettings;
        set => notificationSettings = value;
    }

    /// <summary>The platform's notifications; the desktop's unless set before <see cref="Init(PlayerSettingsService)"/>.</summary>
    public ILocalNotifications? Platform { get; set; }

    /// <summary>Texts by localization key; the localization service's unless set.</summary>
    public Func<string, string>? Localize { get; set; }

    /// <summary>
    /// Init hands this clock to the notices it builds, so a replacement set afterwards does not
    /// reach them.
    /// </summary>
    public Func<DateTime>? Now { get; set; }

    public string ProductName { get; set; } = "Beanstead";

    public bool IsInitialized => isInitialized;

    public IReadOnlyList<NotificationData> RegisteredNotifications => registeredNotifications;

    public bool IsNeedShowNotificationPopup => false;

    /// <summary>
    /// Saves only when the stored value differs. Before Init only the field changes, and Init then
    /// overwrites it with the stored setting.
    /// </summary>
    public bool AreNotificationsEnabled
    {
        get => areNotificationsEnabled;
        set
        {
            areNotificationsEnabled = value;
            if (playerSettingsService != null && playerSettingsService.SettingsData.IsNotificationsEnable != value)
            {
                playerSettingsService.SettingsData.IsNotificationsEnable = value;
                playerSettingsService.SaveSettings();
            }
        }
    }

    /// <summary>A fire time moved away from the ones already taken and into the allowed hours.</summary>
    public static DateTime CorrectFireTime(DateTime fireTime, IReadOnlyList<DateTime> taken, int minMinutesBetweenNotifications)
    {
        foreach (DateTime recorded in taken)
        {
            if (recorded.Month == fireTime.Month && recorded.Day == fireTime.Day
                && Math.Abs((fireTime - recorded).TotalMinutes) < minMinutesBetweenNotifications)
            {
                // An equal or earlier time goes to the later side of the taken one, a later time
                // to its earlier side. With 20:00 taken and a 30-minute gap, 20:00 becomes 20:30
                // and 20:10 becomes 19:30.
                DateTime moved = fireTime <= recorded
                    ? recorded.AddMinutes(minMinutesBetweenNotifications)
                    : recorded.AddMinutes(-minMinutesBetweenNotifications);
                // The hours are checked after the move, because the move can leave them: 21:50
                // pushed by 30 minutes is 22:20, which becomes 10:20 the next day.
                return IntoAllowedHours(moved);
            }
        }

        return IntoAllowedHours(fireTime);
    }

    /// <summary>10:00 to 21:59 stays; earlier moves to 10 o'clock that day, 22:00 or later to 10 o'clock the next, minutes kept.</summary>
    public static DateTime IntoAllowedHours(DateTime time)
    {
        if (time.Hour < MinNotificationHour)
        {
            // Adding whole hours keeps the minutes: 07:40 gains 3 hours and becomes 10:40.
            return time.AddHours(MinNotificationHour - time.Hour);
        }

        if (time.Hour >= MaxNotificationHour)
        {
            // The hours left to midnight plus the opening hour: 23:15 gains 24 - 23 + 10 = 11
            // hours and becomes 10:15 the next day.
            return time.AddHours(24 - time.Hour + MinNotificationHour);
        }

        return time;
    }

    public void Init() => Init(Service<PlayerSettingsService>.Get());

    /// <summary>
    /// Turns notifications on only at the very first start (no settings file yet), so a player's later "no" is
    /// kept across starts.
    /// </summary>
    public void Init(PlayerSettingsService settings)
    {
        playerSettingsService = settings;
        Now ??= () => Runtime.Time.Now;
        // Comes before the platform is chosen, because the default desktop presenter is created
        // with this name.
        if (Runtime.TryGetModule<DeviceInfo>() is { } device)
        {
            ProductName = device.ProductName;
        }

        Platform ??= Runtime.TryGetModule<DesktopNotifications>()
            ?? Runtime.AddModule(new DesktopNotifications(NotifySendPresenter.ForThisDesktop(ProductName), Runtime.Time.WallClock), Engine.FramePhase.Routines);
        // The service is looked up at each call, so it may become ready after this Init; until
        // then the key itself serves as the text.
        Localize ??= key => Service<LocalizationService>.Get(canBeNull: true) is { IsInitialised: true } localization ? localization.GetText(key) : key;

        if (settings.IsFirstSettings && !settings.SettingsData.IsNotificationsEnable)
        {
            settings.SettingsData.IsNotificationsEnable = true;
            settings.SaveSettings();
        }

        // Sets the field and not the property: the value has just come from the settings, so there
        // is nothing to save.
        areNotificationsEnabled = settings.SettingsData.IsNotificationsEnable;
        if (areNotificationsEnabled)
        {
            Platform.RegisterChannel(NotificationSettings.NotificationChannelId, NotificationSettings.NotificationChannelName, NotificationSettings.NotificationChannelDescription);
            Platform.CancelAll();
        }

        // Consent and platform are already set up here, but the return skips isInitialized, so
        // without configuration this Init enables no registering.
        if (notificationSettings == null)
        {
            Log.Error("NotificationService: notificationsData is null");
            return;
        }

        // A repeated Init would otherwise add the configured notices a second time.
        notifications.Clear();
        foreach (NotificationItemData item in notificationSettings.notificationItemDatas)
        {
            INotification? notification = item.Type switch
            {
                NotificationType.Retention => new RetentionNotification(item, Now),
                NotificationType.OfflineReward => new OfflineRewardNotification(item, Now),
                _ => null,
            };
            // An item whose type has no case above is left out silently.
            if (notification != null)
            {
                notifications.Add(notification);
            }
        }

        isInitialized = true;
    }

    public void SendAuthorizationRequest() => AreNotificationsEnabled = true;

    /// <summary>
    /// Goes through the notices in configured order, so an earlier one keeps its time and a later
    /// one gives way. A second notice with an identifier already registered is skipped.
    /// </summary>
    public void TryRegisteredNotifications()
    {
        if (!isInitialized || !areNotificationsEnabled)
        {
            return;
        }

        foreach (INotification notification in notifications)
        {
            if (!notification.IsNeedRegistered || registeredNotificationsIdentifiers.Contains(notification.NotificationId))
            {
                continue;
            }

            NotificationData data = notification.GetNotificationData();
            data.fireDate = CorrectFireTime(data.fireDate, notificationDateTimes, notificationSettings!.minMinutesBetweenNotifications);
            // Title and Description are localization keys; translating them here, at registration,
            // uses the language chosen at that moment.
            data.notificationTitle = Localize!(notification.Title);
            data.notificationText = Localize(notification.Description);
            registeredNotificationsIdentifiers.Add(notification.NotificationId);
            registeredNotifications.Add(data);
            notificationDateTimes.Add(data.fireDate);
        }
    }

    public void ScheduleAllLocalNotifications()
    {
        if (Platform == null || notificationSettings == null)
        {
            return;
        }

        foreach (NotificationData data in registeredNotifications)
        {
            // An empty title is replaced by the product's name.
            string title = string.IsNullOrEmpty(data.notificationTitle) ? ProductName : data.notificationTitle;
            Platform.Schedule(title, data.notificationText, notificationSettings.smallIconName, notificationSettings.largeIconName, data.fireDate, data.intentData, NotificationSettings.NotificationChannelId);
        }
    }

    /// <summary>
    /// The identifiers must go along with the data: any left behind would make
    /// TryRegisteredNotifications skip that notice on the next pause.
    /// </summary>
    public void ClearAllNotifications()
    {
        registeredNotificationsIdentifiers.Clear();
        registeredNotifications.Clear();
        notificationDateTimes.Clear();
        Platform?.CancelAll();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Runs on pause and on return alike. On pause it makes the fire times count from this
        // moment instead of from an earlier pause.
        ClearAllNotifications();
        if (paused && areNotificationsEnabled)
        {
            TryRegisteredNotifications();
            ScheduleAllLocalNotifications();
        }
    }
}
