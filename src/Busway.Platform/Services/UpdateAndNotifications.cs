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

/// <summary>A channel notifications are sent on: its id, the name the player sees, its importance (3 is the default) and description.</summary>
public sealed record NotificationChannel(string Id, string Name, int Importance, string Description);

/// <summary>One scheduled local notification.</summary>
public sealed record ScheduledNotification(int Id, string Channel, string Title, string Text, TimeSpan FirstAfter, TimeSpan RepeatEvery);

/// <summary>
/// The simulated local-notification service: schedules are kept and logged; nothing is shown outside the game.
/// </summary>
public sealed class NotificationService
{
    private readonly List<ScheduledNotification> _scheduled = new();

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);

    /// <summary>The channels registered, by id.</summary>
    public IReadOnlyDictionary<string, NotificationChannel> Channels => _channels;

    /// <summary>The permissions asked for, in order.</summary>
    public List<string> PermissionRequests { get; } = new();

    /// <summary>Asks for a permission; on this computer it is granted at once (and logged).</summary>
    public bool RequestPermission(string permission)
    {
        PermissionRequests.Add(permission);
        Log.Info($"notifications: permission '{permission}' granted (simulated)");
        return true;
    }

    /// <summary>Registers (or replaces) a channel that notifications are sent on.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        _channels[channel.Id] = channel;
    }

    public void CancelAll() => _scheduled.Clear();

    public void Schedule(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (notification.RepeatEvery <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(notification), "a repeating notification needs a positive interval");
        if (!_channels.ContainsKey(notification.Channel)) throw new ArgumentException($"no notification channel '{notification.Channel}' is registered", nameof(notification));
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
