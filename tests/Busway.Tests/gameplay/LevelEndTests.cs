/*
 * Exercises what happens when a level ends: the coin report, doubling by video, saved progress and
 * stars, mode unlocks, the Next and licence buttons, and failure. Tests start from Running, which
 * loads a level and attaches the labels and panels the controller writes to. They then set the
 * inputs (hits, belt, fuel, stored balance) before calling MakeReport, Comp, LevelComplete or
 * LevelFail, because those calls read them. MakeReport gives its figures at once, while Comp plays
 * the report over simulated time and needs the host run forward. Results are read back from the
 * labels, and from Prefs and CoinLedger, which are reached statically and not through the fixture.
 */
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Gameplay;

public class LevelEndTests
{
    /// <summary>
    /// Brings a fixture to the point where the level is loaded and its report can be made. The
    /// configure callback is how a test sets LevelController values such as cashEarned, so it has
    /// to be handed over here and not afterwards.
    /// </summary>
    private static GameplayFixture Running(int mode, int level = 0, Action<LevelController>? configure = null)
    {
        // The callback is set in the initializer so that it is already in place when Start runs.
        var f = new GameplayFixture(mode, level) { ConfigureLevel = configure };
        f.Start();
        // Pads each of the six modes with inactive children until index level exists. For level 4
        // the loop stops at five children, indices 0 to 4; a mode that already has more is left
        // alone.
        for (var m = 0; m < 6; m++)
            while (f.Gc.modes[m].Transform.ChildCount <= level)
                new GameObject("extra level", f.Gc.modes[m].Transform).SetActive(false);
        f.PastLoading();
        var root = f.Gc.Transform;
        // Every label gets its own object under the controller, so a test can hide or inspect one
        // line without touching the others.
        Text L(string n) => new GameObject(n, root).AddComponent<Text>();
        f.Gc.cashEarnedText = L("cash");
        f.Gc.totalExpenseText = L("expense");
        f.Gc.hitCountHeaderText = L("hitsHeader");
        f.Gc.hitCountText = L("hits");
        f.Gc.seatBeltViolationText = L("belt");
        f.Gc.timeRewardText = L("time");
        f.Gc.speedStarCountText = L("stars");
        f.Gc.totalCashEarnedText = L("total");
        f.Gc.coinsToDbl = L("toDouble");
        f.Gc.modeUnlockText = L("unlockText");
        // Pop-ups and licence cards start hidden, so a later ActiveSelf of true can only come from
        // the code under test.
        f.Gc.modeUnlockPopup = new GameObject("unlock", root);
        f.Gc.modeUnlockPopup.SetActive(false);
        f.Gc.licenseExpired = new GameObject("licenseExpired", root);
        f.Gc.licenseExpired.SetActive(false);
        // The cards are added in order because the tests address them by index: license[0] is the
        // one for the first licence test.
        for (var i = 0; i < 3; i++)
        {
            var card = new GameObject("card" + i, root);
            card.SetActive(false);
            f.Gc.license.Add(card);
        }
        return f;
    }

    // cash, fuel, hits, belt violation, time left, stars, expected total, expense label, hits header, hits label, time reward
    [Theory]
    [InlineData(200, 62f, 2, 0, 30.7f, 0, 167, "0", "total hits(2):", "-40", 7)]
    [InlineData(200, 62f, 7, 0, 0f, 0, 100, "0", "total hits(5):", "-100", 0)]
    [InlineData(300, 40.9f, 0, 0, 0f, 0, 90, "-210", "total hits(0):", "0", 0)]   // 21.1 units burnt: the started 22nd is not charged
    [InlineData(100, 62f, 0, -1, 0f, 1, 50, "0", "total hits(0):", "0", 0)]
    [InlineData(0, 20f, 3, -2, 0f, 0, -580, "-420", "total hits(3):", "-60", 0)]
    public void The_report_works_out_its_figures_in_whole_coins(int cash, float fuel, int hits, int belt, float timeLeft, int stars,
        int total, string expense, string header, string hitsLabel, int timeReward)
    {
        // The expected totals add up as follows. Row one: 200 - 40 for two hits + 7 for time =
        // 167. Row two: seven hits are counted as five, so 200 - 100 = 100. Row three: 21 whole
        // units at 10 coins, 300 - 210 = 90. Row four: 100 - 100 for the belt + 50 for one star =
        // 50. Row five: -420 fuel - 60 hits - 100 belt = -580.
        var f = Running(4, configure: lc => { lc.cashEarned = cash; lc.totalTime = timeLeft; });
        var vehicle = f.Bus.GetComponent<VehicleController>()!;
        vehicle.FuelTank = fuel;
        // Tank level and fuel used are set separately, so they must be kept in step by hand: 62 -
        // 20 = 42 units burnt gives the 420 coins of the last row.
        vehicle.FuelUsed = VehicleController.FullTank - fuel;   // burnt driving from a full tank
        f.Gc.hitCount = hits;
        f.Gc.seatBeltViolation = belt;
        f.Gc.speedStarCount = stars;
        BroughtIntoTheLevel(1000);

        f.Gc.MakeReport();

        Assert.Equal(total, f.Gc.totalCashEarned);
        Assert.Equal(Num(total), f.Gc.totalCashEarnedText!.text);
        // A loss is taken from the balance as well: the last row leaves 1000 - 580 = 420.
        Assert.Equal(1000 + total, GameConstants.TotalCoins);
        Assert.Equal(expense, f.Gc.totalExpenseText!.text);
        Assert.Equal(header, f.Gc.hitCountHeaderText!.text);
        Assert.Equal(hitsLabel, f.Gc.hitCountText!.text);
        Assert.Equal(timeReward, f.Gc.timeReward);
        Assert.Equal("earned coins: " + total, f.Gc.coinsToDbl!.text);
        // The belt fine is a flat 100 for a negative count: -1 and -2 both show -100.
        Assert.Equal(belt < 0 ? "-100" : "0", f.Gc.seatBeltViolationText!.text);
    }

    /// <summary>A balance saved before the level began (not a change made during it).</summary>
    private static void BroughtIntoTheLevel(int coins) => Prefs.SetInt(GameConstants.totalCoins, coins);

    /// <summary>
    /// Formats with the invariant culture, so a negative total compares equal whatever culture the
    /// test machine uses.
    /// </summary>
    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The report pays 200 - 40 + 7 = 167, and the video pays the same 167 again, giving 334. The
    /// ledger must show two separate entries, so the player can see where the second sum came from.
    /// </summary>
    [Fact]
    public void Doubling_by_video_pays_the_total_once_more_and_every_figure_then_reads_the_doubled_total()
    {
        var f = Running(4, configure: lc => { lc.cashEarned = 200; lc.totalTime = 30.7f; });
        f.Gc.hitCount = 2;
        BroughtIntoTheLevel(0);
        // The mark is taken after the starting balance is set and before the report, so Since
        // returns just the entries of the report and the doubling.
        var mark = CoinLedger.Mark;
        f.Gc.MakeReport();
        f.Gc.WatchVideoToDoubleCash(true);
        Assert.Equal(334, GameConstants.TotalCoins);
        Assert.Equal("334", f.Gc.totalCashEarnedText!.text);
        Assert.Equal("earned coins: 334 (+167 Double coins)", f.Gc.coinsToDbl!.text);
        // The field keeps the undoubled 167 although the label reads 334. Code that needs the
        // doubled sum can't take it from totalCashEarned.
        Assert.Equal(167, f.Gc.totalCashEarned);
        Assert.True(GameConstants.isUpgradeVideoWatched);
        Assert.Equal(["+167 Level reward", "+167 Double coins"], CoinLedger.Since(mark).Select(c => c.Describe()));

        // a second completion of the same report pays nothing more
        f.Gc.VideoWatchedToDoubleCash();
        Assert.Equal(334, GameConstants.TotalCoins);

        // With the video now failing, the balance must stay at 334 and the failure notice must
        // open. The notice is created hidden here because Running does not supply one.
        f.Ports.VideoSucceeds = false;
        f.Gc.failedRewardedAD = new GameObject("noVideo");
        f.Gc.failedRewardedAD.SetActive(false);
        f.Gc.WatchVideoToDoubleCash(true);
        Assert.Equal(334, GameConstants.TotalCoins);
        Assert.True(f.Gc.failedRewardedAD.ActiveSelf);
    }

    // fares and tolls during the drive, what the level itself pays, expected report total (= the balance's gain), road line
    [Theory]
    [InlineData(new[] { 10, 10, 10 }, 190, 220, "Passenger fare (3)", "+30")]     // the fares were credited as they came: the report counts them
    [InlineData(new[] { 10, -100 }, 190, 100, "On the road", "-90")]              // a toll paid on the road lowers the total; a mix is not named after its first part
    [InlineData(new[] { -50, -50 }, 190, 90, "Toll (2)", "-100")]
    [InlineData(new int[0], 190, 190, "On the road", "0")]                         // a drive with nothing on the road
    public void The_report_accounts_for_every_coin_of_the_drive_so_its_total_is_the_balances_gain(int[] road, int levelPay, int total,
        string header, string roadLabel)
    {
        // The extra 10 coins cancel the one unit of fuel burnt below, so the level itself
        // contributes exactly levelPay and the total is levelPay plus the road sum.
        var f = Running(4, configure: lc => lc.cashEarned = levelPay + 10);   // the fuel below a full tank costs 10
        var vehicle = f.Bus.GetComponent<VehicleController>()!;
        vehicle.FuelTank = 61f;
        vehicle.FuelUsed = 1f;
        var road1 = new GameObject("roadHeader", f.Gc.Transform).AddComponent<Text>();
        var road2 = new GameObject("road", f.Gc.Transform).AddComponent<Text>();
        // These two labels are not attached by Running, so the test that checks the road line
        // brings its own.
        f.Gc.roadCoinsHeaderText = road1;
        f.Gc.roadCoinsText = road2;
        // The 500 goes straight into Prefs and makes no ledger entry. Credited through CoinLedger
        // it would count as income of the drive and raise the total.
        BroughtIntoTheLevel(500);
        // The sign picks the ledger call, and Debit takes a positive amount, so -100 becomes a
        // debit of 100. These coins change the balance before the report is made.
        foreach (var c in road)
            if (c > 0) CoinLedger.Credit(c, "Passenger fare");
            else CoinLedger.Debit(-c, "Toll");

        f.Gc.MakeReport();

        Assert.Equal(total, f.Gc.totalCashEarned);
        // The report may add only what the road has not already moved. In the first row the fares
        // bring 500 to 530, the report adds 190, and 720 is 500 + 220.
        Assert.Equal(500 + total, GameConstants.TotalCoins);
        Assert.Equal(header, road1.text);
        Assert.Equal(roadLabel, road2.text);
        Assert.Equal("earned coins: " + Num(total), f.Gc.coinsToDbl!.text);

        f.Gc.VideoWatchedToDoubleCash();
        // Doubling repeats the whole report total, road coins included: the first row ends at 500
        // + 440 = 940.
        Assert.Equal(500 + 2 * total, GameConstants.TotalCoins);
        Assert.Equal(Num(2 * total), f.Gc.totalCashEarnedText!.text);
        Assert.Equal("earned coins: " + Num(2 * total) + " (+" + Num(total) + " Double coins)", f.Gc.coinsToDbl.text);
    }

    [Theory]
    [InlineData(0)]      // nothing to double
    [InlineData(-580)]   // doubling a loss would take coins for watching a video
    public void A_report_total_of_nothing_or_a_loss_offers_no_doubling_and_doubling_it_pays_nothing(int cash)
    {
        // The level pays nothing, so fuel alone decides the total: a full tank gives 0, and 58
        // burnt units give -580. The parameter called cash is that expected total, not an input to
        // the level.
        var f = Running(4, configure: lc => lc.cashEarned = 0);
        var vehicle = f.Bus.GetComponent<VehicleController>()!;
        vehicle.FuelTank = cash < 0 ? 4f : 62f;   // 58 units burnt cost 580 coins of fuel
        vehicle.FuelUsed = 62f - vehicle.FuelTank;
        var button = new GameObject("double").AddComponent<Button>();
        // The button begins hidden, so the check further down shows that the report did not reveal
        // it.
        button.GameObject.SetActive(false);
        f.Gc.doubleCoinsButton = button;
        BroughtIntoTheLevel(1000);
        f.Gc.Comp();
        // Eight seconds let the report play through its lines; checking earlier could miss a
        // button that appears late.
        f.Host.RunFor(8f);
        Assert.Equal(cash, f.Gc.totalCashEarned);
        Assert.False(button.GameObject.ActiveSelf);
        // Called directly, past the hidden button, to prove that the payout itself also refuses a
        // total of zero or less.
        f.Gc.VideoWatchedToDoubleCash();
        Assert.Equal(1000 + cash, GameConstants.TotalCoins);
    }

    /// <summary>
    /// Progress moves by one only when the finished level equals the stored value and the mode's
    /// limit is not reached. Level 4 with 4 stored gives 5, while level 2 with 4 stored leaves 4.
    /// In mode 1, level 8 may still raise 8 to 9, but level 9 stays at 9.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 4, 5)]    // the next level opens
    [InlineData(0, 2, 4, 4)]    // replaying an earlier level changes nothing
    [InlineData(4, 19, 19, 19)] // past the city mode's limit
    [InlineData(1, 9, 9, 9)]    // past the parking arena's limit
    [InlineData(1, 8, 8, 9)]
    [InlineData(2, 0, 0, 0)]    // free modes keep their progress
    public void Completing_a_level_advances_progress_only_at_the_frontier(int mode, int level, int before, int after)
    {
        var f = Running(mode, level);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), before);
        f.Gc.Comp();
        Assert.Equal(after, Prefs.GetInt(GameConstants.UnlockedLevelsKey(mode)));
    }

    /// <summary>
    /// Stars start at three; one hit leaves two, and two hits with a missing belt leave one. The
    /// stored value only rises: four hits over a saved 3 still read 3. Mode 5 stores none.
    /// </summary>
    [Theory]
    [InlineData(4, 2, 0, 0, 0, 3)]  // a clean ride
    [InlineData(4, 2, 1, 0, 0, 2)]
    [InlineData(1, 0, 2, -1, 0, 1)] // two hits and no belt
    [InlineData(0, 3, 4, 0, 3, 3)]  // a worse replay keeps the best
    [InlineData(5, 0, 0, 0, 0, 0)]  // a free drive has no level to rate
    public void Completing_a_level_keeps_its_stars(int mode, int level, int hits, int belt, int before, int after)
    {
        var f = Running(mode, level);
        // Zero is left unwritten, so those rows also cover a level with no saved stars.
        if (before > 0) Prefs.SetInt(LevelStars.KeyOf(mode, level), before);
        f.Gc.hitCount = hits;
        f.Gc.seatBeltViolation = belt;

        f.Gc.Comp();

        Assert.Equal(after, LevelStars.Get(mode, level));
    }

    /// <summary>
    /// Finishing level index 4 with 4 stored raises the value to 5, which is what triggers the
    /// unlock. The play button then selects mode 1 at index 1, the second level, since levels are
    /// stored from zero.
    /// </summary>
    [Fact]
    public void Reaching_five_passenger_levels_unlocks_the_parking_arena_whose_play_button_starts_level_two()
    {
        var f = Running(0, 4);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 4);
        f.Gc.Comp();
        // The pop-up comes after the report has played, so the host is run forward before it is
        // checked.
        f.Host.RunFor(8f);
        Assert.True(f.Gc.modeUnlockPopup!.ActiveSelf);
        Assert.Equal("Parking Mode Unlocked", f.Gc.modeUnlockText!.text);
        Assert.Equal(1, Prefs.GetInt("UnlockedModeTemp"));
        Assert.Equal(1, GameData.GetUnlockChapter(1));
        f.Gc.PlayUnlockedMode();
        Assert.Equal(1, Prefs.GetInt(GameConstants.currentMode));
        Assert.Equal(1, Prefs.GetInt(GameConstants.currentLevel));
    }

    /// <summary>
    /// The stored 6 equals the level played, so completion moves it to 7. The unlock looks for
    /// exactly 5, so nothing opens and the big banner is requested as usual. Changing the
    /// comparison to "at least" would break this test.
    /// </summary>
    [Fact]
    public void The_unlock_rules_test_for_equality()
    {
        var f = Running(0, 6);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 6);   // already past 5, arena still locked
        f.Gc.Comp();
        f.Host.RunFor(8f);
        Assert.False(f.Gc.modeUnlockPopup!.ActiveSelf);
        Assert.Contains("bigbanner GPBigBanner 5 8", f.Ports.Calls);
    }

    /// <summary>
    /// Runs a level mode and a free mode through the same timeline: the first line appears about
    /// two seconds after Comp, the total later, and then exactly one of the two buttons.
    /// </summary>
    [Fact]
    public void The_report_shows_its_lines_in_turn_then_next_in_level_modes_and_continue_in_free_modes()
    {
        foreach (var (mode, expectNext) in new[] { (4, true), (5, false) })
        {
            var f = Running(mode);
            var next = new GameObject("next").AddComponent<Button>();
            var cont = new GameObject("continue").AddComponent<Button>();
            f.Gc.nextButton = next;
            f.Gc.continueButton = cont;
            next.GameObject.SetActive(false);
            cont.GameObject.SetActive(false);
            // The two lines are hidden first, because otherwise the check at 1.9 seconds would
            // find them already active.
            foreach (var l in new[] { f.Gc.cashEarnedText!, f.Gc.totalCashEarnedText! }) l.GameObject.SetActive(false);
            f.Gc.Comp();
            f.Host.RunFor(1.9f);
            Assert.False(f.Gc.cashEarnedText!.GameObject.ActiveSelf);
            f.Host.RunFor(0.2f);
            Assert.True(f.Gc.cashEarnedText.GameObject.ActiveSelf);
            Assert.False(f.Gc.totalCashEarnedText!.GameObject.ActiveSelf);
            f.Host.RunFor(8f);
            Assert.True(f.Gc.totalCashEarnedText.GameObject.ActiveSelf);
            Assert.Equal(expectNext, next.GameObject.ActiveSelf);
            Assert.Equal(!expectNext, cont.GameObject.ActiveSelf);
        }
    }

    /// <summary>
    /// Level six is index 5. Next stores index 6 as the current level, but grade one is not enough
    /// to go on, so the pop-up opens and the scene is still Gameplay a second later.
    /// </summary>
    [Fact]
    public void Next_after_level_six_with_grade_one_shows_the_licence_pop_up_and_stays()
    {
        var f = Running(0, 5);
        Prefs.SetInt("LicenseStatus", 1);
        f.Gc.Next();
        Assert.True(f.Gc.licenseExpired!.ActiveSelf);
        Assert.Equal(6, Prefs.GetInt(GameConstants.currentLevel));
        Assert.True(GameData.ReturningFromGamePlay);
        f.Host.RunFor(1f);
        Assert.Equal("Gameplay", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Next_at_the_last_city_level_keeps_the_level_and_returns_to_the_menu()
    {
        var f = Running(4, 8);
        var menuBuilt = false;
        // Scene 1 gets a builder that only sets a flag, which shows that the menu was really
        // loaded and not just requested.
        f.Host.Engine.Scenes.Register(1, "MainMenu", _ => menuBuilt = true);
        Prefs.SetInt(GameConstants.currentLevel, 8);
        f.Gc.Next();
        Assert.Equal(8, Prefs.GetInt(GameConstants.currentLevel));
        f.Host.RunFor(0.2f);
        Assert.True(menuBuilt);
        Assert.True(GameData.ReturningFromGamePlay);
    }

    /// <summary>
    /// Passing test index 0 raises the passenger progress from 2 to 3 and shows the first card. The
    /// reward then selects mode 0 at index 3, the fourth level.
    /// </summary>
    [Fact]
    public void Passing_the_first_licence_test_grants_grade_one_and_the_reward_starts_level_four()
    {
        var f = Running(3, 0);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(0), 2);
        f.Gc.LevelComplete();
        Assert.Equal(1, Prefs.GetInt("LicenseStatus"));
        Assert.Equal(3, Prefs.GetInt(GameConstants.UnlockedLevelsKey(0)));
        Assert.True(f.Gc.license[0].ActiveSelf);
        // Resets the balance after LevelComplete, so the 2010 checked below is 10 plus the licence
        // reward and nothing else.
        BroughtIntoTheLevel(10);
        var mark = CoinLedger.Mark;
        f.Gc.LicenseReward();
        Assert.Equal(2010, GameConstants.TotalCoins);
        Assert.Equal("+2000 Licence reward", Assert.Single(CoinLedger.Since(mark)).Describe());
        Assert.Equal(0, Prefs.GetInt(GameConstants.currentMode));
        Assert.Equal(3, Prefs.GetInt(GameConstants.currentLevel));
    }

    /// <summary>
    /// The first ride pays 150 less 5 units at 10 coins, leaving 100. Continue must reset FuelUsed
    /// and drop the level cash, so the second ride only takes 30 and leaves 70.
    /// </summary>
    [Fact]
    public void Later_free_rides_earn_no_level_cash_and_each_ride_pays_only_the_fuel_it_burnt()
    {
        var f = Running(5, configure: lc => lc.cashEarned = 150);
        var vehicle = f.Bus.GetComponent<VehicleController>()!;
        BroughtIntoTheLevel(0);
        vehicle.FuelTank = 57f;
        vehicle.FuelUsed = 5f;
        f.Gc.MakeReport();
        Assert.Equal(150 - 50, GameConstants.TotalCoins);
        f.Gc.Continue();
        Assert.Equal(0f, vehicle.FuelUsed);
        // The tank is now 8 units below full, but 5 belong to the first ride. Charging by tank
        // level would take 80 coins instead of 30.
        vehicle.FuelTank = 54f;                                // the next ride burns 3 more, without a refill
        vehicle.FuelUsed = 3f;
        f.Gc.MakeReport();
        Assert.Equal(150 - 50 - 30, GameConstants.TotalCoins); // not the first ride's 5 units again
    }

    /// <summary>
    /// The event carries the level number counted from one, so index 3 is reported as 4. The bus is
    /// switched off along with the frozen clock.
    /// </summary>
    [Fact]
    public void Failing_freezes_the_game_behind_the_fail_panel_with_its_event()
    {
        var f = Running(1, 3);
        f.Gc.LevelFail();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.Gc.fail!.ActiveSelf);
        Assert.Contains("event ParkingArenaFailed LevelNo=4", f.Ports.Calls);
        Assert.Contains("inter LevelFail", f.Ports.Calls);
        Assert.False(f.Bus.ActiveSelf);
    }
}
