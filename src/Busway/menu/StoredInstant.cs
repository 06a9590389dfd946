using System.Globalization;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>
/// The saved form of an instant (a countdown's end, a claim time): the decimal text of a signed 64-bit
/// integer holding 100-nanosecond ticks since 0001-01-01, with the top bit set to mark a local time. For a
/// local time the ticks are those of the same instant in universal time, so the text is exactly what
/// <see cref="DateTime.ToBinary"/> gives for the local time, and it reads back to the same instant whatever
/// the machine's time zone. Reading also accepts the two other kinds that format can carry (universal, and
/// unspecified, taken as local by the game clock's offset). Text that is not such a number, or ticks out of
/// the calendar's range, read as nothing: callers treat that as no value stored.
/// </summary>
public static class StoredInstant
{
    private const ulong LocalFlag = 0x8000_0000_0000_0000UL;
    private const ulong UtcFlag = 0x4000_0000_0000_0000UL;
    private const long TicksMask = 0x3FFF_FFFF_FFFF_FFFFL;
    private const long TicksCeiling = 0x4000_0000_0000_0000L;

    /// <summary>The saved text of an instant, flagged as local time.</summary>
    public static string Format(DateTime instant)
    {
        var utc = instant.Kind switch
        {
            DateTimeKind.Utc => instant,
            DateTimeKind.Local => instant - LocalOffset(),
            _ => DateTime.SpecifyKind(instant, DateTimeKind.Utc),
        };
        var value = unchecked((long)(LocalFlag | (ulong)utc.Ticks));
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Reads saved text back as a universal time; false for anything that is not a readable instant.</summary>
    public static bool TryParse(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return false;
        var bits = unchecked((ulong)value);
        long ticks;
        if ((bits & LocalFlag) != 0)
        {
            ticks = value & TicksMask;
            // a local instant just after 0001-01-01 stored below zero wraps to the top of the range
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            if (!InRange(ticks)) return false;
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        ticks = value & TicksMask;
        if (!InRange(ticks)) return false;
        if ((bits & UtcFlag) != 0)
        {
            utc = new DateTime(ticks, DateTimeKind.Utc);
            return true;
        }
        var local = ticks - LocalOffset().Ticks;
        if (!InRange(local)) return false;
        utc = new DateTime(local, DateTimeKind.Utc);
        return true;
    }

    private static bool InRange(long ticks) => ticks >= 0 && ticks <= DateTime.MaxValue.Ticks;

    /// <summary>How far the game clock's local time is ahead of universal time, to the minute (the two reads may straddle a tick).</summary>
    private static TimeSpan LocalOffset()
    {
        var clock = GameClock.Current;
        var minutes = Math.Round((clock.Now.Ticks - clock.UtcNow.Ticks) / (double)TimeSpan.TicksPerMinute);
        return TimeSpan.FromMinutes(minutes);
    }
}
