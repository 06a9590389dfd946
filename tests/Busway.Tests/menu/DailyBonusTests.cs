/*
 * Covers when the calendar opens, which day it offers, what a claim and its bonus video pay, and
 * how odd stored claim times are treated. A typical test seeds a menu with Played, claims through
 * ClaimOffered, moves on with ComeBackAfter and asks Offered for the zero-based day. Clock.Advance
 * jumps the time that the day rules measure, while RunFor lets the menu's delayed check take
 * place, so a test needs both before it looks at the offer. The claim time and day number live in
 * preferences and carry over scene loads.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Menu;

/// <summary>The daily bonus calendar on the real menu, on the headless host's fixed clock.</summary>
public sealed class DailyBonusTests
{
    /// <summary>
    /// The first flag lets the calendar open at all; the second keeps the first claim from opening
    /// the profile screen over it. The caller's seed runs last and can override both.
    /// </summary>
    private static MenuFixture Played(Action? seed = null) => new(() =>
    {
        Prefs.SetInt(PrefKeys.FirstTime, 1);
        Prefs.SetInt(DailyBonus.FirstTimeProfileSet, 1);
        seed?.Invoke();
    });

    private static DailyBonus Bonus(MenuFixture f) => f.Mm.dailyBonus!;

    /// <summary>The day offered now (its button alone clickable with the calendar shown), or null when none is.</summary>
    private static int? Offered(MenuFixture f)
    {
        var b = Bonus(f);
        if (!f.Shown(b.dailyBonusUIObject)) return null;
        // Exactly one clickable day counts as an offer. None or several give null, just as a
        // hidden calendar does, so a null result does not tell these cases apart.
        var open = Enumerable.Range(0, b.Count).Where(i => b.dailyBonuses[i].bonusButton!.Interactable).ToList();
        return open.Count == 1 ? open[0] : null;
    }

    /// <summary>The clock moves on, the player starts the game again and waits on the main menu.</summary>
    private static void ComeBackAfter(MenuFixture f, double hours)
    {
        // The clock moves before the scene loads, so the check made by the new menu already sees
        // the later time.
        f.Host.Clock.Advance(TimeSpan.FromHours(hours));
        f.Host.Engine.Scenes.LoadScene(MainMenuScene.BuildIndex);
        f.Host.Step();
        f.Host.Step();
        f.QuietInterstitials();
        f.Host.RunFor(2.5f); // a reset asks again a second after the first check
    }

    private static void ClaimOffered(MenuFixture f)
    {
        var day = Offered(f) ?? throw new InvalidOperationException("no day is offered");
        // Offered counts from 0 and the buttons from 1: day 0 is DailyBonusDay1.
        f.Click("DailyBonusDay" + (day + 1));
        // This closes the reward dialog only; callers close the calendar themselves when they need
        // to.
        f.Click("DailyRewardOkButton");
    }

    [Fact]
    public void The_calendar_stays_closed_until_a_level_was_played_then_offers_day_one_a_second_after_the_menu_opens()
    {
        var f = new MenuFixture();
        // Two seconds is past the check's one-second delay, so the calendar is closed for want of
        // a played level and not because it is too early.
        f.Host.RunFor(2f);
        Assert.False(f.Shown(Bonus(f).dailyBonusUIObject));

        Prefs.SetInt(PrefKeys.FirstTime, 1); // as the gameplay scene does when it starts
        f.Host.Engine.Scenes.LoadScene(MainMenuScene.BuildIndex);
        f.Host.RunFor(0.5f);
        Assert.Null(Offered(f));
        // Brings the total to 1.3 seconds, just past the delay.
        f.Host.RunFor(0.8f);
        Assert.Equal(0, Offered(f));
    }

    /// <summary>
    /// The offer depends on the hours since the claim: under 24 nothing, from 24 to 48 the next day
    /// (index 1), past 48 the round starts again at index 0.
    /// </summary>
    [Theory]
    [InlineData(23.0, null)]
    [InlineData(25.0, 1)]
    [InlineData(47.5, 1)]
    [InlineData(49.0, 0)]
    public void After_claiming_day_one_the_next_day_comes_a_day_later_and_the_first_again_after_two(double hours, int? expected)
    {
        var f = Played();
        f.Host.RunFor(1.3f);
        var before = GameConstants.TotalCoins;
        ClaimOffered(f);
        Assert.Equal(before + Bonus(f).dailyBonuses[0].integer, GameConstants.TotalCoins);
        f.Click("DailyBonusCloseButton");

        ComeBackAfter(f, hours);
        Assert.Equal(expected, Offered(f));
    }

    [Fact]
    public void The_time_is_measured_at_every_check_so_playing_on_past_a_day_offers_the_next_day_without_a_restart()
    {
        var f = Played();
        f.Host.RunFor(1.3f);
        ClaimOffered(f);
        f.Click("DailyBonusCloseButton");
        f.Host.Clock.Advance(TimeSpan.FromHours(25));
        // Opens the calendar from the menu without loading the scene, so the new offer can only
        // come from measuring the time again.
        f.Click("DailyBonusButton");
        f.Host.RunFor(1.3f);
        Assert.Equal(1, Offered(f));
    }

    [Fact]
    public void The_video_pays_the_day_once_more_only_once_and_keeps_the_free_claims_time()
    {
        var f = Played();
        f.Host.RunFor(1.3f);
        var amount = Bonus(f).dailyBonuses[0].integer;
        var before = GameConstants.TotalCoins;
        ClaimOffered(f);
        // Remembered to show that the video leaves it alone; the next day must count from the free
        // claim.
        var claimTime = Constants.GetDailyBonusLastTime();
        var day1 = f.Named("DailyBonusDay1").Transform;
        Assert.True(day1.GetChild(DailyBonus.VideoOfferChild).GameObject.ActiveSelf);

        f.Host.Clock.Advance(TimeSpan.FromHours(2));
        f.Watch(() => f.Click("DailyBonusVideo1"));
        // Counted from before the free claim: once for the claim, once for the video.
        Assert.Equal(before + 2 * amount, GameConstants.TotalCoins);
        Assert.False(day1.GetChild(DailyBonus.VideoOfferChild).GameObject.ActiveSelf);
        Assert.True(day1.GetChild(DailyBonus.ClaimedMarkChild).GameObject.ActiveSelf);
        // Called directly because the video button is hidden by now.
        Bonus(f).RewardGiveBonus(); // a second reward for the same offer pays nothing
        Assert.Equal(before + 2 * amount, GameConstants.TotalCoins);
        Assert.Equal(claimTime, Constants.GetDailyBonusLastTime());
        // The number is the index of the next day to offer, so it stays 1 after day one however
        // often that day was paid.
        Assert.Equal(1, Constants.GetDailyBonusNumber());

        f.Click("DailyRewardOkButton");
        f.Click("DailyBonusCloseButton");
        // Had the video renewed the claim time, less than 24 hours would have passed and nothing
        // would be offered.
        ComeBackAfter(f, 22.5); // 24.5 h after the free claim, 22.5 h after the video
        Assert.Equal(1, Offered(f));
    }

    [Fact]
    public void A_failed_video_pays_nothing_and_leaves_the_offer()
    {
        var f = Played();
        f.Host.RunFor(1.3f);
        ClaimOffered(f);
        var coins = GameConstants.TotalCoins;
        // The video then ends before its reward is earned.
        f.NetworkB.Settings.CloseEarly = true;
        f.Watch(() => f.Click("DailyBonusVideo1"));
        Assert.Equal(coins, GameConstants.TotalCoins);
        Assert.True(f.Named("DailyBonusDay1").Transform.GetChild(DailyBonus.VideoOfferChild).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_last_day_starts_a_new_round_a_day_later()
    {
        var f = Played();
        var n = Bonus(f).Count;
        // Sets up a round with only the last day open: its index is next, and 25 hours since the
        // last claim falls inside the 24 to 48 hour window.
        Constants.SetDailyBonusNumber(n - 1);
        Constants.SetDailyBonusLastTime(StoredInstant.Format(GameClock.UtcNow.AddHours(-25)));
        Constants.SetDailyBonusDontShowAgain(0);
        ComeBackAfter(f, 0);
        Assert.Equal(n - 1, Offered(f));
        ClaimOffered(f);
        f.Host.RunFor(1.3f);
        // The finished round keeps its marks, the last day's included, until the next one begins.
        Assert.All(Bonus(f).dailyBonuses, d => Assert.True(d.bonusButton!.Transform.GetChild(DailyBonus.ClaimedMarkChild).GameObject.ActiveSelf));

        ComeBackAfter(f, 23);
        Assert.Null(Offered(f));
        // Adds up to 25 hours since the claim. The visit at 23 hours must not have touched the
        // claim time, or this one would offer nothing.
        ComeBackAfter(f, 2);
        Assert.Equal(0, Offered(f));
    }

    /// <summary>
    /// Relative times are kept as tokens such as "+3 days", because this data is not tied to a
    /// fixture's clock; the seed below turns them into instants.
    /// </summary>
    public static TheoryData<string, string, bool> ClaimTimes => new()
    {
        // what is stored, the warning it logs ("" for none), whether day 1 is offered
        { "03/01/2026 01:30:00", "cannot be read", true },   // the date text an older default wrote
        { "soon", "cannot be read", true },
        { "+3 days", "ahead of the clock", true },
        { "+12 hours", "", false },                          // less than a day ahead: as claimed just now
    };

    [Theory]
    [MemberData(nameof(ClaimTimes))]
    public void A_claim_time_that_cannot_be_read_or_lies_more_than_a_day_ahead_counts_as_none(string stored, string warning, bool offered)
    {
        var f = Played(() =>
        {
            var now = GameClock.UtcNow;
            var text = stored switch
            {
                "+3 days" => StoredInstant.Format(now.AddDays(3)),
                "+12 hours" => StoredInstant.Format(now.AddHours(12)),
                _ => stored,
            };
            Constants.SetDailyBonusLastTime(text);
            // A rejected claim time must also discard this progress: index 0 is expected, not 3.
            Constants.SetDailyBonusNumber(3);
            Constants.SetDailyBonusDontShowAgain(0);
        });
        f.Host.RunFor(1.3f);
        Assert.Equal(offered ? 0 : null, Offered(f));
        if (warning.Length > 0)
            Assert.Contains(f.Host.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains(warning, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Host.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_first_claim_opens_the_profile_once()
    {
        // Unlike Played, this leaves the profile flag unset, so the first claim brings up the
        // profile.
        var f = new MenuFixture(() => Prefs.SetInt(PrefKeys.FirstTime, 1));
        f.Host.RunFor(1.3f);
        f.Click("DailyBonusDay1");
        Assert.True(f.Shown(f.Mm.profileScreen));
        // The profile is finished first, then the reward dialog, then the calendar.
        f.Click("ProfileDoneButton");
        f.Click("DailyRewardOkButton");
        f.Click("DailyBonusCloseButton");

        ComeBackAfter(f, 25);
        ClaimOffered(f);
        Assert.False(f.Shown(f.Mm.profileScreen));
        Assert.Equal(1, Prefs.GetInt(DailyBonus.FirstTimeProfileSet, 0));
    }

    [Fact]
    public void Every_day_pays_coins_and_the_reward_dialog_names_the_amount()
    {
        var calendar = DailyBonusContent.From(MenuFixture.Content);
        Assert.InRange(calendar.Days.Count, DailyBonusContent.MinDays, DailyBonusContent.MaxDays);
        Assert.All(calendar.Days, d => Assert.Equal(DailyBonus.BonusType.Coins, d.bonusType));
        Assert.Equal("Congratulations you are rewarded with 150 coins", DailyBonus.RewardMessage(new DailyBonus.Bonus(DailyBonus.BonusType.Coins, 150)));
        // A reward that is not coins must not be announced as coins.
        Assert.DoesNotContain("coins", DailyBonus.RewardMessage(new DailyBonus.Bonus(DailyBonus.BonusType.Truck, 0)), StringComparison.Ordinal);
    }
}
