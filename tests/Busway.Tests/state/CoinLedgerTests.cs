/*
 * Exercises CoinLedger, the balance in GameConstants and the CoinNotice component that displays
 * changes. Credit, Debit, Change and plain writes to TotalCoins all end in the same stored
 * balance; a real change is then recorded and passed to CoinLedger.shown, while
 * GameConstants.coinUpdate hears of writes. The store and both listeners are static, so the
 * constructor sets them to a clean state before each test and Dispose puts the store back and
 * drops the listeners.
 */
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;

namespace Busway.Tests.State;

/// <summary>
/// Why the balance changed: every change through the balance is recorded with its reason and told to the one
/// listener, plain writes included; and the coin notice that shows them.
/// </summary>
public sealed class CoinLedgerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the store that was in
    /// place before the test swapped in its own.
    /// </summary>
    private readonly IPreferenceStore _savedStore = Prefs.Store;

    public CoinLedgerTests()
    {
        Prefs.Store = new MemoryPreferenceStore();
        GameConstants.coinUpdate = null;
        CoinLedger.shown = null;
        Log.Clear();
    }

    public void Dispose()
    {
        Prefs.Store = _savedStore;
        GameConstants.coinUpdate = null;
        CoinLedger.shown = null;
    }

    [Fact]
    public void Every_change_is_recorded_in_order_with_its_reason_and_the_balance_after_it_plain_writes_included()
    {
        var heard = new List<string>();
        var labelSaw = new List<int>();
        GameConstants.coinUpdate = () => labelSaw.Add(Prefs.GetInt(GameConstants.totalCoins, -1));
        CoinLedger.shown = c => heard.Add($"{c.Describe()} = {c.Balance}");
        // A position in the record, taken before the first change, so that Since and SumSince
        // cover just this test's changes.
        var mark = CoinLedger.Mark;

        CoinLedger.Credit(190, "Level reward");
        CoinLedger.Debit(100, "Toll");
        GameConstants.TotalCoins += 5;       // a plain write still shows
        GameConstants.TotalCoins = 95;       // writing the same balance changes nothing
        CoinLedger.Change(0, "Nothing");     // neither does a change of nothing
        CoinLedger.Debit(200, "Fine");       // the balance may go negative

        // The plain write is recorded as the difference, 95 - 90 = +5, under the reason Coins. The
        // rewrite of 95 and the change of 0 leave no entry.
        Assert.Equal(["+190 Level reward = 190", "-100 Toll = 90", "+5 Coins = 95", "-200 Fine = -105"], heard);
        // Five values against four recorded changes: writing 95 over 95 still reaches this
        // listener, hence the second 95, but Change(0) does not.
        Assert.Equal([190, 90, 95, 95, -105], labelSaw);   // the label listener hears every write, first
        // 190 - 100 + 5 - 200 = -105, which equals the balance because the store started empty.
        Assert.Equal(-105, CoinLedger.SumSince(mark));
        Assert.Equal(-105, GameConstants.TotalCoins);
        Assert.Equal("Level reward, Toll, Coins, Fine", CoinLedger.Reasons(CoinLedger.Since(mark)));
        // Marks advance by one per recorded change, so mark + 1 leaves out the level reward.
        Assert.Equal(["-100 Toll", "+5 Coins", "-200 Fine"], CoinLedger.Since(mark + 1).Select(c => c.Describe()));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_change_stands()
    {
        CoinLedger.shown = _ => throw new InvalidOperationException("broken notice");
        CoinLedger.Credit(10, "Passenger fare");
        Assert.Equal(10, GameConstants.TotalCoins);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("+10 Passenger fare", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Credits_and_debits_take_amounts_of_zero_or_more(int amount)
    {
        // int.MinValue is a case of its own because it has no positive counterpart in an int:
        // negating it unchecked gives the same negative number.
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinLedger.Credit(amount, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => CoinLedger.Debit(amount, "x"));
        Assert.Equal(0, GameConstants.TotalCoins);
    }

    [Fact]
    public void Repeated_reasons_are_counted_where_they_first_came()
    {
        var mark = CoinLedger.Mark;
        CoinLedger.Credit(10, "Passenger fare");
        CoinLedger.Debit(50, "Toll");
        CoinLedger.Credit(10, "Passenger fare");
        CoinLedger.Credit(10, "Passenger fare");
        Assert.Equal("Passenger fare (3), Toll", CoinLedger.Reasons(CoinLedger.Since(mark)));
        Assert.Equal("", CoinLedger.Reasons([]));
    }

    [Fact]
    public void The_notice_shows_each_change_adds_a_run_of_the_same_reason_and_clears_after_three_seconds_of_real_time_even_paused()
    {
        var host = new HeadlessHost();
        var notice = UiBuilder.Canvas("CoinNotices", 7).GameObject.AddComponent<CoinNotice>();
        host.Step();
        Time.timeScale = 0f;   // paused: the notes still come and go

        CoinLedger.Credit(10, "Passenger fare");
        host.RunFor(1f);
        CoinLedger.Credit(10, "Passenger fare");
        CoinLedger.Debit(100, "Toll");
        // The second fare arrives while the first note is still up, so the two become one note of
        // 10 + 10 = 20. The newest note is at index 0.
        Assert.Equal(["-100 Toll", "+20 Passenger fare"], notice.Shown);

        // Six different reasons cannot merge, so with the two notes already up there would be
        // eight; the list is held to MaxShown and the latest stays in front.
        for (var i = 0; i < 6; i++) CoinLedger.Credit(1, "Gift " + i);
        Assert.Equal(CoinNotice.MaxShown, notice.Shown.Count);
        Assert.Equal("+1 Gift 5", notice.Shown[0]);

        host.RunFor(CoinNotice.ShowSeconds + 0.1f);
        Assert.Empty(notice.Shown);

        notice.GameObject.SetActive(false);   // a notice no longer shown no longer listens
        Assert.Null(CoinLedger.shown);
        // The time scale is static and would otherwise stay at zero for tests that run later.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(int.MinValue + 10, -50, int.MinValue)]
    [InlineData(100, 50, 150)]
    public void A_change_stops_at_the_ends_of_the_balance_instead_of_wrapping(int start, int delta, int expected)
    {
        // In the first case int.MaxValue - 10 + 50 would pass the top by 40, so the result is held
        // at int.MaxValue; the second mirrors it at the bottom.
        GameConstants.TotalCoins = start;
        CoinLedger.Change(delta, "Test");
        Assert.Equal(expected, GameConstants.TotalCoins);
    }
}
