namespace Busway.Platform;

/// <summary>How the player answered an offered update.</summary>
public enum UpdateAnswer { Declined, Accepted, Failed }

/// <summary>What an update check found.</summary>
public sealed record UpdateInfo(bool Offered, int StalenessDays, int Priority);

/// <summary>
/// The simulated in-app update service. By default no update is offered. When one is (tests), the flexible flow
/// answers after <see cref="AnswerAfterSeconds"/> of real time with <see cref="Answer"/>. On this computer nothing
/// is ever downloaded, installed or restarted: an accepted update only says where a new version comes from.
/// </summary>
public sealed class UpdateService
{
    public bool Offered { get; set; }
    public int StalenessDays { get; set; }
    public int Priority { get; set; }

    /// <summary>When set, the check fails with this error name.</summary>
    public string? CheckError { get; set; }

    public UpdateAnswer Answer { get; set; } = UpdateAnswer.Declined;
    public float AnswerAfterSeconds { get; set; } = 1f;

    public int Checks { get; private set; }

    /// <summary>The update information, or null with <paramref name="error"/> set when the check failed.</summary>
    public UpdateInfo? Check(out string? error)
    {
        Checks++;
        error = CheckError;
        return error is null ? new UpdateInfo(Offered, StalenessDays, Priority) : null;
    }
}

/// <summary>One scheduled local notification.</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Text, TimeSpan FirstAfter, TimeSpan RepeatEvery);

/// <summary>
/// The simulated local-notification service: schedules are kept and logged; nothing is shown outside the game.
/// </summary>
public sealed class NotificationService
{
    private readonly List<ScheduledNotification> _scheduled = new();

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    public void CancelAll() => _scheduled.Clear();

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.RepeatEvery <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(notification), "a repeating notification needs a positive interval");
        _scheduled.RemoveAll(n => n.Id == notification.Id);
        _scheduled.Add(notification);
        Log.Info($"notifications: '{notification.Title}' scheduled in {notification.FirstAfter.TotalHours:0.#} h, every {notification.RepeatEvery.TotalHours:0.#} h (simulated: nothing is shown outside the game)");
    }
}

/// <summary>The simulated native quality-control component: its two static calls are logged and counted.</summary>
public sealed class QualityControlService
{
    public int Creates { get; private set; }
    public int Starts { get; private set; }

    public void create()
    {
        Creates++;
        Log.Info("quality control: create (simulated; nothing leaves this computer)");
    }

    public void start()
    {
        Starts++;
        Log.Info("quality control: start (simulated)");
    }
}
