namespace Beanstead.Ui;

/// <summary>The analytics keys the small screens send.</summary>
public static class UiAnalyticsEvents
{
    public const string RateUsRate = "rateus_rate";
    public const string RateUsSkip = "rateus_skip";
    public const string NotificationAllow = "notification_allow";
    public const string NotificationSkip = "notification_skip";
}
