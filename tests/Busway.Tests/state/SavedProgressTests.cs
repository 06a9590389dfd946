/*
 * Pins the stored form of the player's progress: which key each accessor of GameConstants,
 * GameData and Constants writes, what it reads when the key is absent, and how the coin balance
 * tells its listener. The tests go through the accessors and then look into the in-memory store
 * directly, or the other way round, so both sides have to agree. The store, clock, cached balance
 * and listener are static; the constructor and Dispose swap them around each test. Key names and
 * defaults checked here are what existing saves depend on, so changing one changes how those saves
 * read.
 */
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.State;

/// <summary>
/// The saved-progress holders over a fresh in-memory store: defaults of a new install, the coin balance
/// and its single listener, key spelling, colours and the daily-bonus defaults.
/// </summary>
public sealed class SavedProgressTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets its own empty
    /// store.
    /// </summary>
    private readonly MemoryPreferenceStore _store = new();
    private readonly IPreferenceStore _savedStore = Prefs.Store;
    /// <summary>
    /// Kept because one test replaces the global clock; Dispose puts it back even when that test
    /// fails.
    /// </summary>
    private readonly IClock _savedClock = GameClock.Current;

    public SavedProgressTests()
    {
        Prefs.Store = _store;
        GameConstants.coinUpdate = null;
        // The cached balance is static and outlives the store swap, so it is zeroed by hand.
        GameConstants.coins = 0;
    }

    public void Dispose()
    {
        Prefs.Store = _savedStore;
        GameClock.Current = _savedClock;
        GameConstants.coinUpdate = null;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a name and this table maps it to
    /// the read. The delegates run only when called, and therefore see the store that the
    /// constructor put in place.
    /// </summary>
    private static readonly Dictionary<string, Func<int>> FreshReads = new()
    {
        ["bus 0 owned"] = () => GameData.GetBusStatus(0),
        ["bus 0 trial"] = () => GameData.GetBusTrialStatus(0),
        ["bus 1 owned"] = () => GameData.GetBusStatus(1),
        ["bus 1 trial"] = () => GameData.GetBusTrialStatus(1),
        ["bus 10 owned"] = () => GameData.GetBusStatus(10),
        ["bus 10 trial"] = () => GameData.GetBusTrialStatus(10),
        ["chapter 0"] = () => GameData.GetUnlockChapter(0),
        ["chapter 1"] = () => GameData.GetUnlockChapter(1),
        ["chapter 2"] = () => GameData.GetUnlockChapter(2),
        ["chapter 5"] = () => GameData.GetUnlockChapter(5),
        ["balance"] = () => GameConstants.TotalCoins,
        ["current bus"] = GameData.GetCurrentBus,
        ["bonus dont show again"] = Constants.GetDailyBonusDontShowAgain,
        ["bonus number"] = Constants.GetDailyBonusNumber,
    };

    /// <summary>
    /// Two of these defaults are not zero for a reason a maintainer must keep in mind: bus 0 reads
    /// as owned and on trial, and the bonus flag reads 1, without any row in the store.
    /// </summary>
    [Theory]
    [InlineData("bus 0 owned", 1)]
    [InlineData("bus 0 trial", 1)]
    [InlineData("bus 1 owned", 0)]
    [InlineData("bus 1 trial", 0)]
    [InlineData("bus 10 owned", 0)]
    [InlineData("bus 10 trial", 0)]
    [InlineData("chapter 0", 0)]
    [InlineData("chapter 1", 0)]
    [InlineData("chapter 2", 0)]
    [InlineData("chapter 5", 0)]
    [InlineData("balance", 0)]
    [InlineData("current bus", 0)]
    [InlineData("bonus dont show again", 1)]
    [InlineData("bonus number", 0)]
    public void A_fresh_install_reads_its_defaults_and_writes_nothing(string read, int expected)
    {
        Assert.Equal(expected, FreshReads[read]());
        // A read must not save its default, or a later change of that default would not reach
        // players who had merely read it.
        Assert.Equal(0, _store.Count);
    }

    [Fact]
    public void Bus_0_can_be_taken_away_and_other_buses_granted()
    {
        GameData.SetBusTrialStatus(0, 0);
        GameData.SetBusStatus(3);
        GameData.SetBusTrialStatus(4, 1);
        // The stored 0 wins over bus 0's default of 1, so a missing row and a row holding 0 are
        // different things.
        Assert.Equal(0, GameData.GetBusTrialStatus(0));
        // Owned and trial are separate flags: clearing bus 0's trial leaves it owned, and granting
        // bus 3 does not put it on trial.
        Assert.Equal(1, GameData.GetBusStatus(0));
        Assert.Equal(1, GameData.GetBusStatus(3));
        Assert.Equal(0, GameData.GetBusTrialStatus(3));
        Assert.Equal(1, GameData.GetBusTrialStatus(4));
    }

    [Fact]
    public void Each_balance_write_tells_only_the_last_assigned_listener_once()
    {
        int menu = 0, gameplay = 0, seenInListener = int.MinValue;
        GameConstants.coinUpdate = () => menu++;       // main menu started first
        // Plain assignment replaces the earlier delegate rather than adding to it, so the menu's
        // count stays at 0.
        GameConstants.coinUpdate = () =>              // then the gameplay scene
        {
            gameplay++;
            // Reads the store itself, with -1 for a missing row, to show what a listener would
            // find at the moment it is called.
            seenInListener = Prefs.GetInt("TotalCoins", -1);
        };

        GameConstants.TotalCoins = 50;
        Assert.Equal((0, 1), (menu, gameplay));
        Assert.Equal(50, seenInListener); // the value is stored before the listener runs
        Assert.Equal(50, GameConstants.coins);

        // The compound assignment is one read and one write, 50 - 20 = 30, so the listener count
        // goes up by one, from 1 to 2.
        GameConstants.TotalCoins -= 20;
        Assert.Equal((0, 2), (menu, gameplay));
        Assert.Equal(30, GameConstants.TotalCoins);
        Assert.Equal(2, gameplay); // reading tells nobody
    }

    [Fact]
    public void A_direct_store_write_tells_nobody_and_shows_at_the_next_read()
    {
        var calls = 0;
        GameConstants.TotalCoins = 10;
        GameConstants.coinUpdate = () => calls++;

        // This bypasses the TotalCoins setter, so neither the listener nor the cached coins field
        // learns of the new value.
        Prefs.SetInt(GameConstants.totalCoins, 510); // what the rewards-store bridge does

        Assert.Equal(0, calls);
        Assert.Equal(10, GameConstants.coins);
        // The getter goes to the store and refreshes the cached field on the way, which is why
        // coins turns from 10 to 510 only after this line.
        Assert.Equal(510, GameConstants.TotalCoins);
        Assert.Equal(510, GameConstants.coins);
        Assert.Equal(0, calls);
    }

    [Theory]
    [InlineData(65, 100, -35)]
    [InlineData(0, 35, -35)]
    [InlineData(-35, 0, -35)]
    [InlineData(int.MinValue + 1, 1, int.MinValue)]
    public void The_balance_goes_negative_unclamped_and_reads_back(int start, int price, int expected)
    {
        GameConstants.TotalCoins = start;
        GameConstants.TotalCoins -= price;

        // The unlikely default makes a missing row fail here instead of passing for a balance.
        Assert.Equal(expected, _store.GetInt("TotalCoins", 12345));
        // With the cached field wiped, the right answer can only come from the store.
        GameConstants.coins = 0;
        Assert.Equal(expected, GameConstants.TotalCoins);
    }

    [Fact]
    public void A_failing_listener_does_not_undo_or_break_the_write()
    {
        GameConstants.coinUpdate = () => throw new InvalidOperationException("label was destroyed");
        Log.Clear();

        GameConstants.TotalCoins = 77;

        // The value is stored before the listener runs, so its exception cannot take the write
        // back; it ends up in the log and does not reach the caller.
        Assert.Equal(77, _store.GetInt("TotalCoins", 0));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("label was destroyed"));
    }

    [Theory]
    [InlineData("item 10 texture 3", "10BusTextureLocked3")]
    [InlineData("item 1 horn 2", "1BusHornLocked2")]
    [InlineData("item 0 rim 12", "0BusRimLocked12")]
    [InlineData("bus 3 tyre selected", "3BusTyreSelected")]
    [InlineData("bus 11 decal trial", "11BusDecalTrialOn")]
    [InlineData("bus 2 horn previous", "2BusHornSelectedP")]
    [InlineData("mode 4 progress", "UnlockedLevels4")]
    public void Composite_keys_are_decimal_and_unpadded(string which, string expected)
    {
        // The item or bus number leads the key and a part number ends it, so bus 10 with texture 3
        // gives 10BusTextureLocked3. Padding or culture formatting would make keys that existing
        // saves do not contain.
        var key = which switch
        {
            "item 10 texture 3" => GameConstants.ItemKey(10, GameConstants.busTextureLocked, 3),
            "item 1 horn 2" => GameConstants.ItemKey(1, GameConstants.busHornLocked, 2),
            "item 0 rim 12" => GameConstants.ItemKey(0, GameConstants.busRimLocked, 12),
            "bus 3 tyre selected" => GameConstants.BusKey(3, GameConstants.busTyreSelected),
            "bus 11 decal trial" => GameConstants.BusKey(11, GameConstants.busDecalTrialOn),
            "bus 2 horn previous" => GameConstants.BusKey(2, GameConstants.busHornSelectedP),
            "mode 4 progress" => GameConstants.UnlockedLevelsKey(4),
            _ => throw new ArgumentOutOfRangeException(nameof(which)),
        };
        Assert.Equal(expected, key);
    }

    [Theory]
    [InlineData("unlock chapter 5", "ModeLockStatus5", 1)]
    [InlineData("own bus 10", "BusID_10", 1)]
    [InlineData("trial bus 7", "TrialBusID_7", 1)]
    [InlineData("drive bus 4", "Current_Bus", 4)]
    [InlineData("bonus day 3", "DAILY_BONUS_NUMBER_", 3)]
    [InlineData("bonus hidden", "DAILY_BONUS_DONT_SHOW_AGAIN", 0)]
    public void Accessors_write_the_stored_key_the_saves_use(string action, string key, int value)
    {
        // The outer switch picks a delegate and writes nothing itself; the store is touched only
        // when write is called.
        Action write = action switch
        {
            "unlock chapter 5" => () => GameData.SetUnlockChapter(5),
            "own bus 10" => () => GameData.SetBusStatus(10),
            "trial bus 7" => () => GameData.SetBusTrialStatus(7, 1),
            "drive bus 4" => () => GameData.SetCurrentBus(4),
            "bonus day 3" => () => Constants.SetDailyBonusNumber(3),
            "bonus hidden" => () => Constants.SetDailyBonusDontShowAgain(0),
            _ => throw new ArgumentOutOfRangeException(nameof(action)),
        };

        write();

        // Comparing the whole key list shows that the accessor wrote this one row and no other.
        Assert.Equal(new[] { key }, _store.Keys);
        // The default of -1 matters for the bonus flag, whose stored value of 0 could otherwise be
        // mistaken for an absent row.
        Assert.Equal(value, _store.GetInt(key, -1));
    }

    [Fact]
    public void Colours_never_bought_read_clear_and_bought_ones_come_back_per_bus()
    {
        // Alpha is 0 as well, so a colour that was never bought differs from opaque black.
        Assert.Equal(new Color(0, 0, 0, 0), GameData.GetBusBodyColor(2));
        Assert.Equal(new Color(0, 0, 0, 0), GameData.GetBusDecalColor(2));

        GameData.SetBusBodyColor(2, new Color(0.1f, 0.2f, 0.3f, 0.4f));
        GameData.SetBusDecalColor(2, new Color(1f, 0.5f, 0f, 1f));

        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), GameData.GetBusBodyColor(2));
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), GameData.GetBusDecalColor(2));
        // Bus 12 shares its last digit with bus 2, and still reads clear because the whole number
        // is part of the key.
        Assert.Equal(new Color(0, 0, 0, 0), GameData.GetBusBodyColor(12));
        Assert.Equal(0.3f, _store.GetFloat("Body_B2", -1f));
        Assert.Equal(0.5f, _store.GetFloat("Decal_G2", -1f));
        // Two colours of four channels make eight rows; the reads, including those for bus 12,
        // added none.
        Assert.Equal(8, _store.Count);
    }

    [Fact]
    public void The_last_bonus_time_reads_empty_when_absent_and_round_trips_what_was_stored()
    {
        // A fixed clock three hours ahead of UTC puts local time on the next day, 01:30 on 2
        // March, so a date made up from the clock would not go unnoticed.
        GameClock.Current = new ManualClock(new DateTime(2026, 3, 1, 22, 30, 0, DateTimeKind.Utc), TimeSpan.FromHours(3));

        // an absent claim time is no time: never a date text that the reader would have to guess at
        Assert.Equal("", Constants.GetDailyBonusLastTime());
        Assert.False(Busway.Menu.StoredInstant.TryParse(Constants.GetDailyBonusLastTime(), out _));
        Assert.False(Prefs.HasKey(Constants.DAILY_BONUS_LAST_TIME));

        // The text is stored exactly as given, with no parsing or reformatting on the way in.
        Constants.SetDailyBonusLastTime("-8584286071054775808");
        Assert.Equal("-8584286071054775808", _store.GetString("DAILY_BONUS_LAST_TIME_", ""));
        Constants.DeleteDailyBonusLastTime();
        // Deleting removes the row itself, which returns the player to the never-claimed state
        // checked above.
        Assert.False(Prefs.HasKey(Constants.DAILY_BONUS_LAST_TIME));
    }
}
