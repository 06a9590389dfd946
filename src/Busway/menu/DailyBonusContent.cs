using Busway.Content;

namespace Busway.Menu;

/// <summary>The days of the daily bonus calendar, in order.</summary>
public sealed record DailyBonusCalendar(IReadOnlyList<DailyBonus.Bonus> Days);

/// <summary>
/// Reads content/daily-bonus.yaml: a list <c>days</c> of <see cref="MinDays"/> to <see cref="MaxDays"/>
/// entries, each with the <c>coins</c> it pays (1 to <see cref="MaxCoins"/>). Every day pays coins: a day
/// that pays nothing would show the player a reward that never comes, so the file has no other kind of day.
/// </summary>
public static class DailyBonusContent
{
    public const int MinDays = 7;
    public const int MaxDays = 14;
    public const int MaxCoins = 100_000;

    public static readonly ContentKind<DailyBonusCalendar> Kind = new("daily bonus days", "daily-bonus.yaml", Read)
    {
        Summary = c => c.Days.Count + " days, " + string.Join(" ", c.Days.Select(d => d.integer)),
    };

    /// <summary>The calendar of a content set, or read from its folder when the set was loaded without it.</summary>
    public static DailyBonusCalendar From(ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return content.HasKind(Kind) ? content.Table(Kind)[0] : Kind.ReadFile(new ContentFile(Kind.Location, Path.Combine(content.Root, Kind.Location)));
    }

    public static DailyBonusCalendar Read(ContentMap map) =>
        new(map.List("days", d => new DailyBonus.Bonus(DailyBonus.BonusType.Coins, d.Int("coins", 1, MaxCoins)), min: MinDays, max: MaxDays));
}
