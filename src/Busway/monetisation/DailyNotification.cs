using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Schedules the daily reminder once per run of the game, when its object starts: it asks for the permission to
/// notify, registers its channel (default importance, "Generic notifications"), then every earlier schedule is
/// cancelled and one notification is set to fire <see cref="Hours"/> hours from now and then every
/// <see cref="Hours"/> hours. An interval under one hour (0 or less would fire without pause) is raised to one
/// hour. Errors are logged and never stop the start-up. Simulated: nothing is shown outside the game.
/// </summary>
public sealed class DailyNotification : Behaviour
{
    /// <summary>The shortest interval between two reminders.</summary>
    public const int MinimumHours = 1;

    public const string PermissionName = "android.permission.POST_NOTIFICATIONS";
    public const int DefaultImportance = 3;
    public const string ChannelDescription = "Generic notifications";

    public string channelID = "DailyNotification";
    public string channelName = "DailyNotificationCH";
    public int NotificationID = 1234;
    public int Hours = 24;
    public string MessageText = "Your bus is waiting. Come back for today's bonus!";
    public string Title = "Busway";

    public static bool isOnceDone;

    protected override void Start()
    {
        if (isOnceDone) return;
        var service = OutsideServices.Notifications;
        service.RequestPermission(PermissionName);
        service.RegisterChannel(new NotificationChannel(channelID, channelName, DefaultImportance, ChannelDescription));
        try
        {
            service.CancelAll();
            Log.Debug("Notification: Daily Notification Canceled.");
        }
        catch (InvalidOperationException ex)
        {
            Log.Warning("Notification: Exception in Scheduling..." + ex.Message);
        }
        ScheduleCustom();
        isOnceDone = true;
    }

    /// <summary>The interval actually used, in hours.</summary>
    public int EffectiveHours => Math.Max(MinimumHours, Hours);

    public void ScheduleCustom()
    {
        try
        {
            var every = TimeSpan.FromHours(EffectiveHours);
            OutsideServices.Notifications.Schedule(new ScheduledNotification(NotificationID, channelID, Title, MessageText, every, every));
            Log.Debug("Notification: Scheduled Success.");
        }
        catch (ArgumentException ex)
        {
            Log.Warning("Notification: Exception in Creating..." + ex.Message);
        }
    }
}
