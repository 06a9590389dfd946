using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>One change of the coin balance: the amount (negative when coins were taken), why, and the balance after it.</summary>
public readonly record struct CoinChange(long Sequence, int Amount, string Reason, int Balance)
{
    /// <summary>"+190 Level reward", "-100 Toll".</summary>
    public string Describe() => CoinLedger.Signed(Amount) + " " + Reason;
}

/// <summary>
/// Why the balance changed. Every write of <see cref="GameConstants.TotalCoins"/> that changes it is recorded
/// here, in order, with a reason the player is shown: code that pays or charges says why through
/// <see cref="Credit"/>, <see cref="Debit"/> or <see cref="Change"/> ("Passenger fare", "Toll", "Repair");
/// a plain write of the balance is recorded as <see cref="UnnamedReason"/>, so no change goes unseen. The one
/// listener <see cref="shown"/> (the coin notice of the scene that started last) hears each change after the
/// balance is stored and after <see cref="GameConstants.coinUpdate"/>; a fault in it is logged and changes nothing.
/// A reader that wants the changes of a stretch of play takes <see cref="Mark"/> and later asks for
/// <see cref="Since"/> it; the ledger keeps the last <see cref="Capacity"/> changes. Main thread only.
/// </summary>
public static class CoinLedger
{
    /// <summary>The reason of a change made by writing the balance directly.</summary>
    public const string UnnamedReason = "Coins";

    /// <summary>How many of the latest changes are kept.</summary>
    public const int Capacity = 512;

    private static readonly Queue<CoinChange> Changes = new();
    private static string? _pending;
    private static long _next;

    /// <summary>
    /// The one listener told of every change (assign it, never add to it): the scene controller that started last
    /// shows the changes to the player.
    /// </summary>
    public static Action<CoinChange>? shown;

    /// <summary>A position in the ledger: the changes after it are <see cref="Since"/>(mark).</summary>
    public static long Mark => _next;

    /// <summary>Pays the player <paramref name="amount"/> coins (0 or more) for <paramref name="reason"/>.</summary>
    public static void Credit(int amount, string reason)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Change(amount, reason);
    }

    /// <summary>Takes <paramref name="amount"/> coins (0 or more) for <paramref name="reason"/>; the balance may go negative.</summary>
    public static void Debit(int amount, string reason)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Change(-amount, reason);
    }

    /// <summary>Changes the balance by <paramref name="delta"/> (either sign) for <paramref name="reason"/>; 0 records nothing. The balance stops at the ends of its range.</summary>
    public static void Change(int delta, string reason)
    {
        if (delta == 0) return;
        var outer = _pending;
        _pending = string.IsNullOrWhiteSpace(reason) ? UnnamedReason : reason;
        try
        {
            // a change that would run past the ends of the balance stops there instead of wrapping round
            GameConstants.TotalCoins = (int)Math.Clamp((long)GameConstants.TotalCoins + delta, int.MinValue, int.MaxValue);
        }
        finally
        {
            _pending = outer;
        }
    }

    /// <summary>
    /// Names the reason of every plain write of the balance until the returned scope is disposed
    /// (<c>using var _ = CoinLedger.Because("Rescue coins");</c>), for code that writes the balance in more than one
    /// step. A reason given to <see cref="Change"/> inside the scope wins; scopes nest, the innermost naming.
    /// </summary>
    public static ReasonScope Because(string reason)
    {
        var outer = _pending;
        _pending = string.IsNullOrWhiteSpace(reason) ? UnnamedReason : reason;
        return new ReasonScope(outer);
    }

    /// <summary>The scope of <see cref="Because"/>: disposing it puts back the reason that was in force before.</summary>
    public readonly struct ReasonScope : IDisposable
    {
        private readonly string? _outer;

        internal ReasonScope(string? outer) => _outer = outer;

        public void Dispose() => _pending = _outer;
    }

    /// <summary>
    /// The changes grouped by reason in the order each reason first came, with how many and their sum:
    /// three fares of 30 make one line ("Passenger fare", 3, 90). The report's details list.
    /// </summary>
    public static IReadOnlyList<(string Reason, int Count, int Amount)> Grouped(IReadOnlyList<CoinChange> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var lines = new List<(string Reason, int Count, int Amount)>();
        foreach (var c in changes)
        {
            var i = lines.FindIndex(l => string.Equals(l.Reason, c.Reason, StringComparison.Ordinal));
            if (i < 0) lines.Add((c.Reason, 1, c.Amount));
            else lines[i] = (c.Reason, lines[i].Count + 1, (int)Math.Clamp((long)lines[i].Amount + c.Amount, int.MinValue, int.MaxValue));
        }
        return lines;
    }

    /// <summary>The kept changes after <paramref name="mark"/>, oldest first.</summary>
    public static IReadOnlyList<CoinChange> Since(long mark)
    {
        var list = new List<CoinChange>();
        foreach (var c in Changes)
            if (c.Sequence >= mark) list.Add(c);
        return list;
    }

    /// <summary>The sum of the changes after <paramref name="mark"/>.</summary>
    public static int SumSince(long mark)
    {
        var sum = 0;
        foreach (var c in Changes)
            if (c.Sequence >= mark) sum += c.Amount;
        return sum;
    }

    /// <summary>The reason of some changes when they all share one, with its count when more than one ("Passenger fare (3)"); else null.</summary>
    public static string? OneReason(IReadOnlyList<CoinChange> changes)
    {
        var groups = Grouped(changes);
        return groups.Count == 1 ? Label(groups[0].Reason, groups[0].Count) : null;
    }

    /// <summary>
    /// The reasons of some changes, grouped in the order they first came, with a count where one came more than
    /// once: "Passenger fare (3), Toll". Empty for no changes.
    /// </summary>
    public static string Reasons(IReadOnlyList<CoinChange> changes) => string.Join(", ", Grouped(changes).Select(g => Label(g.Reason, g.Count)));

    private static string Label(string reason, int count) =>
        count > 1 ? reason + " (" + count.ToString(CultureInfo.InvariantCulture) + ")" : reason;

    /// <summary>"+30", "-100", "0".</summary>
    public static string Signed(int amount) =>
        amount > 0 ? "+" + amount.ToString(CultureInfo.InvariantCulture) : amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Called by the balance once a write is stored; records a change and tells the listener.</summary>
    internal static void Record(int delta, int balance)
    {
        if (delta == 0) return;
        var change = new CoinChange(_next++, delta, _pending ?? UnnamedReason, balance);
        Changes.Enqueue(change);
        while (Changes.Count > Capacity) Changes.Dequeue();
        var listener = shown;
        if (listener is null) return;
        try
        {
            listener(change);
        }
        catch (Exception ex)
        {
            Log.Error($"Coin change listener failed on '{change.Describe()}': {ex}");
        }
    }
}
