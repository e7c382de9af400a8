using System.ComponentModel;
using System.Diagnostics;
using Engine;
using Engine.Logging;

namespace Beanstead.Services;

/// <summary>A notice handed to the platform.</summary>
public sealed record ScheduledNotice(int PlatformId, string Title, string Text, string SmallIcon, string LargeIcon, DateTime FireDate, string IntentData, string ChannelId);

/// <summary>The platform's local notifications.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(string id, string name, string description);

    /// <returns>The platform's id of the notice.</returns>
    int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireDate, string intentData, string channelId);

    void CancelAll();
}

/// <summary>Shows one notice to the user right now.</summary>
public interface INoticePresenter
{
    void Show(string title, string text);
}

/// <summary>Writes the notice to the log; for desktops without a notification service.</summary>
public sealed class LogNoticePresenter : INoticePresenter
{
    public void Show(string title, string text) => Log.Info("Notification: {0} - {1}", title, text);
}

/// <summary>
/// The Linux desktop's notification service through notify-send. The texts go in as separate arguments,
/// never through a shell, so nothing in them is ever run.
/// </summary>
public sealed class NotifySendPresenter(string executable, string applicationName) : INoticePresenter
{
    private readonly LogNoticePresenter fallback = new();

    /// <summary>The presenter this desktop has: notify-send when it is on the path on Linux, else the log.</summary>
    public static INoticePresenter ForThisDesktop(string applicationName)
    {
        if (OperatingSystem.IsLinux() && FindOnPath("notify-send") is { } path)
        {
            return new NotifySendPresenter(path, applicationName);
        }

        return new LogNoticePresenter();
    }

    public static ProcessStartInfo StartInfo(string executable, string applicationName, string title, string text)
    {
        var info = new ProcessStartInfo(executable) { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add("--app-name=" + applicationName);
        info.ArgumentList.Add("--");
        info.ArgumentList.Add(title);
        info.ArgumentList.Add(text);
        return info;
    }

    public void Show(string title, string text)
    {
        try
        {
            using Process? process = Process.Start(StartInfo(executable, applicationName, title, text));
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("Can't show the notification through {0}: {1}", executable, exception.Message);
            fallback.Show(title, text);
        }
    }

    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (string folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// Local notifications on the desktop: scheduled notices wait here and, once due, are shown through the
/// presenter. They are scheduled only while the game is in the background and cancelled when it comes
/// back, so only notices due while it is minimised or unfocused are ever shown.
/// </summary>
public sealed class DesktopNotifications(INoticePresenter presenter, TimeProvider time) : ILocalNotifications, IFrameModule
{
    private readonly List<ScheduledNotice> scheduled = [];
    private readonly HashSet<string> channels = new(StringComparer.Ordinal);
    private int nextId = 1;

    public IReadOnlyList<ScheduledNotice> Scheduled => scheduled;

    public IReadOnlyCollection<string> Channels => channels;

    public void RegisterChannel(string id, string name, string description) => channels.Add(id);

    public int Schedule(string title, string text, string smallIcon, string largeIcon, DateTime fireDate, string intentData, string channelId)
    {
        var notice = new ScheduledNotice(nextId++, title, text, smallIcon, largeIcon, fireDate, intentData, channelId);
        scheduled.Add(notice);
        Log.Info("Notification {0} scheduled for {1}", intentData, fireDate.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
        return notice.PlatformId;
    }

    public void CancelAll() => scheduled.Clear();

    public void Run(FramePhase phase, float deltaTime) => ShowDue();

    /// <summary>Shows and forgets every notice whose time has come.</summary>
    public void ShowDue()
    {
        if (scheduled.Count == 0)
        {
            return;
        }

        DateTime now = time.GetLocalNow().DateTime;
        for (int i = 0; i < scheduled.Count; i++)
        {
            ScheduledNotice notice = scheduled[i];
            if (notice.FireDate <= now)
            {
                scheduled.RemoveAt(i--);
                presenter.Show(notice.Title, notice.Text);
            }
        }
    }
}
