namespace Busway.Platform;

/// <summary>
/// Where the game reads calendar time. The desktop host installs the system clock; tests install a
/// <see cref="ManualClock"/> so dates are repeatable. Game code never reads the system clock itself.
/// </summary>
public interface IClock
{
    /// <summary>Local date and time (Kind = Local).</summary>
    DateTime Now { get; }

    /// <summary>Universal date and time (Kind = Utc).</summary>
    DateTime UtcNow { get; }
}

/// <summary>A clock that stands still until it is set or advanced.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;
    private readonly TimeSpan _offset;

    /// <param name="utc">The starting instant.</param>
    /// <param name="localOffset">How far local time is ahead of universal time.</param>
    public ManualClock(DateTime utc, TimeSpan localOffset = default)
    {
        _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        _offset = localOffset;
    }

    public DateTime UtcNow => _utc;
    public DateTime Now => DateTime.SpecifyKind(_utc + _offset, DateTimeKind.Local);

    public void Advance(TimeSpan by) => _utc += by;
    public void Set(DateTime utc) => _utc = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
}

/// <summary>The process-wide clock the game reads.</summary>
public static class GameClock
{
    /// <summary>Defaults to a fixed instant so code that forgets to install a clock stays repeatable.</summary>
    public static IClock Current { get; set; } = new ManualClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc));

    public static DateTime Now => Current.Now;
    public static DateTime UtcNow => Current.UtcNow;
}
