/*
 * Checks when local notices fire, how they reach the platform and how the desktop version shows
 * them. Start wires a notification service to a recording platform, a fixed clock and a fake
 * translator, so fire times can be worked out by hand. Pausing the runtime schedules the
 * configured notices and resuming cancels them. The rules for night hours and spacing are also
 * tested directly through static methods. The last tests leave the service aside and drive the
 * desktop scheduler with a stepped clock, then inspect the arguments built for notify-send.
 */
using Beanstead.Persistence;
using Beanstead.Services;
using Beanstead.Tests.Persistence;
using Engine;
using Engine.Logging;

namespace Beanstead.Tests.Services;

public class NotificationTests
{
    /// <summary>
    /// This time lies before the allowed hours, but the offsets added to it in the tests lead past
    /// ten.
    /// </summary>
    private static readonly DateTime Morning = new(2026, 3, 1, 9, 15, 0);

    /// <summary>
    /// Retention values count days and fire at 20:00, so "3" on 1 March gives 4 March; the
    /// unreadable "soon" counts as zero days. OfflineReward values count minutes from now: 21:30
    /// plus 120 is 23:30, which the night rule moves to 10:30 the next day, while 05:40 plus 60 is
    /// 06:40 and moves to 10:40 the same day.
    /// </summary>
    [Theory]
    [InlineData(NotificationType.Retention, "1", "2026-03-01 09:15", "2026-03-02 20:00")]
    [InlineData(NotificationType.Retention, "3", "2026-03-01 23:50", "2026-03-04 20:00")]
    [InlineData(NotificationType.Retention, "soon", "2026-03-01 09:15", "2026-03-01 20:00")]
    [InlineData(NotificationType.OfflineReward, "120", "2026-03-01 21:30", "2026-03-02 10:30")]
    [InlineData(NotificationType.OfflineReward, "120", "2026-03-01 12:05", "2026-03-01 14:05")]
    [InlineData(NotificationType.OfflineReward, "60", "2026-03-01 05:40", "2026-03-01 10:40")]
    public void A_notice_fires_at_its_configured_time_moved_out_of_the_night(NotificationType type, string value, string now, string expected)
    {
        using var folder = new TempFolder();
        (NotificationService service, _) = Start(folder, [new NotificationItemData { Type = type, Id = "n", Value = value }], Parse(now));

        service.TryRegisteredNotifications();

        // Assert.Single also fails if the item was dropped or registered twice.
        Assert.Equal(Parse(expected), Assert.Single(service.RegisteredNotifications).fireDate);
    }

    /// <summary>
    /// The hour becomes 10 while minutes and seconds stay: 09:59:30 turns into 10:59:30. Times
    /// before ten stay on their day, and times from 22:00 on go to the next, even across a month
    /// end. 10:00:00 itself is allowed, 22:00:00 is not.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 10:00:00", "2026-03-01 10:00:00")]
    [InlineData("2026-03-01 21:59:59", "2026-03-01 21:59:59")]
    [InlineData("2026-03-01 09:59:30", "2026-03-01 10:59:30")]
    [InlineData("2026-03-01 00:07:00", "2026-03-01 10:07:00")]
    [InlineData("2026-03-01 22:00:00", "2026-03-02 10:00:00")]
    [InlineData("2026-03-01 23:45:10", "2026-03-02 10:45:10")]
    [InlineData("2026-03-31 22:30:00", "2026-04-01 10:30:00")]
    public void Only_the_hours_from_ten_to_before_ten_at_night_are_allowed(string time, string expected)
        => Assert.Equal(Parse(expected), NotificationService.IntoAllowedHours(Parse(time)));

    /// <summary>
    /// With 60 minutes of spacing around 14:00, a later time goes to the far side, so 14:10 becomes
    /// 13:00, while an earlier or equal one becomes 15:00. Exactly 60 minutes apart is enough, and
    /// another day does not count. In the last row 21:20 moves to 22:30, an hour after 21:30, and
    /// the night rule then makes it 10:30 the next day.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01 14:10", "2026-03-01 13:00")]
    [InlineData("2026-03-01 13:50", "2026-03-01 15:00")]
    [InlineData("2026-03-01 14:00", "2026-03-01 15:00")]
    [InlineData("2026-03-01 15:00", "2026-03-01 15:00")]
    [InlineData("2026-03-02 14:10", "2026-03-02 14:10")]
    [InlineData("2026-03-01 21:20", "2026-03-02 10:30", "2026-03-01 21:30")]
    public void A_notice_too_close_to_an_earlier_one_on_the_same_day_is_moved_the_minimum_spacing_from_it(string fireTime, string expected, string taken = "2026-03-01 14:00")
        => Assert.Equal(Parse(expected), NotificationService.CorrectFireTime(Parse(fireTime), [Parse(taken)], 60));

    [Fact]
    public void Going_to_the_background_schedules_the_localized_notices_and_coming_back_cancels_them()
    {
        using var folder = new TempFolder();
        (NotificationService service, RecordingNotifications platform) = Start(
            folder,
            [
                new NotificationItemData { Type = NotificationType.OfflineReward, Id = "first", Title = "t.first", Description = "d.first", Value = "300" },
                new NotificationItemData { Type = NotificationType.OfflineReward, Id = "second", Title = "", Description = "d.second", Value = "310" },
                new NotificationItemData { Type = (NotificationType)7, Id = "odd", Value = "1" },
            ],
            Morning);

        service.Runtime.RaisePause(true);

        // From 09:15, 300 minutes give 14:15. The second item would fire at 14:25, ten minutes
        // after the first, so it moves to 13:15, an hour before it. Its title translates to
        // nothing and is replaced by the game's name; the item id travels as intent data.
        Assert.Equal(
            [
                ("TITLE t.first", "TITLE d.first", Parse("2026-03-01 14:15"), "first"),
                ("Beanstead", "TITLE d.second", Parse("2026-03-01 13:15"), "second"),
            ],
            platform.Scheduled.Select(n => (n.Title, n.Text, n.FireDate, n.IntentData)));
        Assert.All(platform.Scheduled, n => Assert.Equal(NotificationSettings.NotificationChannelId, n.ChannelId));

        service.Runtime.RaisePause(false);
        Assert.Empty(platform.Scheduled);
        Assert.Empty(service.RegisteredNotifications);

        // The second pause must again give two notices, not four, which shows that nothing was
        // left over from the first round.
        service.Runtime.RaisePause(true);
        Assert.Equal(2, platform.Scheduled.Count);
    }

    [Fact]
    public void The_first_start_switches_notifications_on_and_a_later_no_is_kept()
    {
        using var folder = new TempFolder();
        NotificationItemData[] items = [new() { Type = NotificationType.Retention, Id = "r", Value = "1" }];
        (NotificationService first, RecordingNotifications platform) = Start(folder, items, Morning);
        Assert.True(first.AreNotificationsEnabled);
        Assert.Contains(NotificationSettings.NotificationChannelId, platform.Channels);

        // Setting the property has to reach the folder, since the next Start reads it through a
        // new settings service.
        first.AreNotificationsEnabled = false;
        (NotificationService later, RecordingNotifications laterPlatform) = Start(folder, items, Morning);

        Assert.False(later.AreNotificationsEnabled);
        later.Runtime.RaisePause(true);
        Assert.Empty(laterPlatform.Scheduled);
        // With notifications off, not even the channel is registered, unlike on the first start.
        Assert.Empty(laterPlatform.Channels);

        // Asking for authorization switches notifications on again and stores that, as the third
        // start confirms.
        later.SendAuthorizationRequest();
        (NotificationService third, _) = Start(folder, items, Morning);
        Assert.True(third.AreNotificationsEnabled);
    }

    [Fact]
    public void Without_configuration_the_service_logs_an_error_and_schedules_nothing()
    {
        using var folder = new TempFolder();
        // Capturing begins before Start, so an error logged during Init is included.
        using var capture = Log.Capture();
        (NotificationService service, RecordingNotifications platform) = Start(folder, null, Morning);

        service.Runtime.RaisePause(true);

        Assert.False(service.IsInitialized);
        Assert.Empty(platform.Scheduled);
        Assert.Contains("NotificationService: notificationsData is null", capture.Messages(LogLevel.Error));
    }

    [Fact]
    public void The_desktop_shows_notices_once_they_are_due_and_forgets_cancelled_ones()
    {
        // With UTC as the local zone, the test's times do not depend on the machine it runs on.
        var clock = new Engine.Hosting.SteppedTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero), TimeZoneInfo.Utc);
        var shown = new RecordingPresenter();
        var desktop = new DesktopNotifications(shown, clock);
        DateTime noon = clock.GetLocalNow().DateTime;
        desktop.Schedule("A", "a", "", "", noon.AddMinutes(5), "a", "c");
        desktop.Schedule("B", "b", "", "", noon.AddMinutes(50), "b", "c");

        desktop.Run(FramePhase.Routines, 0.02f);
        Assert.Empty(shown.Shown);

        // It is now 12:06, past the first notice at 12:05 but before the second at 12:50. Running
        // twice shows that a notice is not repeated once it has been shown.
        clock.Advance(TimeSpan.FromMinutes(6));
        desktop.Run(FramePhase.Routines, 0.02f);
        desktop.Run(FramePhase.Routines, 0.02f);
        Assert.Equal(["A: a"], shown.Shown);

        desktop.CancelAll();
        // At 13:06 the second notice would be due, so its absence comes from CancelAll and not
        // from the clock.
        clock.Advance(TimeSpan.FromHours(1));
        desktop.Run(FramePhase.Routines, 0.02f);
        Assert.Equal(["A: a"], shown.Shown);
    }

    [Fact]
    public void Notify_send_gets_the_texts_as_separate_arguments_without_a_shell()
    {
        // The title starts with a dash and the body holds shell syntax. Each must arrive unchanged
        // as one argument, and "--" ends the options so that the title is not read as one.
        var info = NotifySendPresenter.StartInfo("/usr/bin/notify-send", "Beanstead", "-u critical; rm -rf ~", "$(reboot) `id`");

        Assert.False(info.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", info.FileName);
        Assert.Equal(["--app-name=Beanstead", "--", "-u critical; rm -rf ~", "$(reboot) `id`"], info.ArgumentList);
    }

    /// <summary>
    /// The invariant culture keeps the test data readable in the same way under any machine locale.
    /// </summary>
    private static DateTime Parse(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Platform, translator, clock and configuration are set before Init, because Init already
    /// decides whether to register the channel. Null items leave the configuration unassigned,
    /// which is the case the error test needs. The "TITLE " prefix makes it visible that a text
    /// went through Localize.
    /// </summary>
    private static (NotificationService Service, RecordingNotifications Platform) Start(TempFolder folder, NotificationItemData[]? items, DateTime now)
    {
        var settings = new PlayerSettingsService(folder.Path, new FixedTimeProvider());
        settings.Init();
        var runtime = new EngineRuntime();
        NotificationService service = runtime.Scenes.CreateScene("Boot").CreateObject("Notifications").AddComponent<NotificationService>();
        var platform = new RecordingNotifications();
        service.Platform = platform;
        service.Localize = key => key.Length == 0 ? "" : "TITLE " + key;
        service.Now = () => now;
        if (items != null)
        {
            service.NotificationSettings = new NotificationSettings { notificationItemDatas = [.. items], minMinutesBetweenNotifications = 60 };
        }

        service.Init(settings);
        return (service, platform);
    }

    private sealed class RecordingNotifications : ILocalNotifications
    {
        public List<ScheduledNotice> Scheduled { get; } = [];

        public List<string> Channels { get; } = [];

        public void RegisterChannel(string id, string name, string description) => Channels.Add(id);

        /// <summary>
        /// The id stored in the notice is the count before adding plus one, the same number that is
        /// returned afterwards: 1, then 2. CancelAll empties the list, so numbering starts at 1
        /// again, while recorded channels stay.
        /// </summary>
        public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireDate, string intentData, string channelId)
        {
            Scheduled.Add(new ScheduledNotice(Scheduled.Count + 1, title, text, smallIcon, largeIcon, fireDate, intentData, channelId));
            return Scheduled.Count;
        }

        public void CancelAll() => Scheduled.Clear();
    }

    private sealed class RecordingPresenter : INoticePresenter
    {
        public List<string> Shown { get; } = [];

        public void Show(string title, string text) => Shown.Add(title + ": " + text);
    }
}
