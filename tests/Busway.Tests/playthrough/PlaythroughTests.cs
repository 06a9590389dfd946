using System.Globalization;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Playthroughs;

/// <summary>
/// Plays shipped levels headless with the autopilot, from the gameplay scene's start to the report: every
/// level of modes 0, 1, 3 and 4 reaches its report with the pay credited and the next level unlocked (about a
/// minute and a half in Debug); each is capped in game time.
/// </summary>
public sealed class PlaythroughTests
{
    /// <summary>The modes whose levels are played here (the free modes have no end).</summary>
    private static readonly int[] PlayedModes = [0, 1, 3, 4];

    /// <summary>Game seconds a level may take before the run gives up.</summary>
    private const float GameSecondsCap = 480f;

    private static readonly Lazy<ContentSet> Content = new(() => ContentSet.Load(ContentPaths.Find()));

    /// <summary>Every level, once with rewarded videos that never come and once with every video playing to its end.</summary>
    public static TheoryData<int, int, bool> Levels()
    {
        var data = new TheoryData<int, int, bool>();
        foreach (var videos in new[] { false, true })
            foreach (var m in PlayedModes)
                for (var i = 0; i < LevelModes.LevelCounts[m]; i++) data.Add(m, i, videos);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_report_from_the_welcome_balance(int mode, int level, bool videosPlay)
    {
        // a fresh install's 500 coins; the driver pays its way in coins, and by video where one plays
        var host = global::Busway.Scenes.Playthrough.CreateHost(Content.Value, mode, level);
        if (videosPlay) GameplayPorts.Ads = new VideoThatPlays();
        var progressKey = GameConstants.UnlockedLevelsKey(mode == 3 ? 0 : mode);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), level);   // the level is the next one to unlock
        if (mode == 3) Prefs.SetInt(progressKey, 3 * level);
        var progressBefore = Prefs.GetInt(progressKey, 0);

        var r = global::Busway.Scenes.Playthrough.Run(host, GameSecondsCap);
        var described = global::Busway.Scenes.Playthrough.Describe(r);

        // the driver keeps to the rules on every level: never fined at a check post, never into a traffic sign
        Assert.True(r.FinesPaid == 0, $"fined {r.FinesPaid} times. {described}");
        Assert.NotEqual(global::Busway.Bus.DriverStateCheckController.SignFail, r.FailText);

        Assert.True(r.Completed, described);
        Assert.Null(r.FailText);
        // the bus pulls in at every passenger stop moving the stop's way, not gliding round into it
        Assert.True(r.ArrivalsAgainstStop == 0, $"{r.ArrivalsAgainstStop} of {r.StopArrivals} stops reached against their direction. {described}");
        Assert.True(r.GameSeconds <= GameSecondsCap, described);
        if (mode == 3)
        {
            // a licence test ends on its licence card: the grade is earned and transport's next level opens
            Assert.Equal(level + 1, Prefs.GetInt(PrefKeys.LicenseStatus, 0));
            Assert.Equal(progressBefore + 1, Prefs.GetInt(progressKey, 0));
            Assert.True(r.CoinsAfter >= r.CoinsBefore, described);
            return;
        }

        foreach (var label in new[] { "cash earned:", "fuel expense:", "hits(", "seat belt:", "time reward:", "total:" })
            Assert.Contains(r.ReportLines, l => l.Contains(label, StringComparison.Ordinal));
        var total = ReportTotal(r.ReportLines);
        // the report accounts for every coin of the drive: its total is what the balance gained
        Assert.True(r.CoinsAfter == r.CoinsBefore + total, $"coins {r.CoinsBefore} -> {r.CoinsAfter} but the report's total is {total}. {described}");
        // a station level's bus is served at its station, paying its price (the run starts with enough coins)
        if (Content.Value.LevelsOf(mode).Levels[level].StationKind is not null)
            Assert.Contains(r.Stations ?? [], s => s.Services > 0 && s.CoinsPaid > 0);
        // transport and city mode unlock on up to level index 18, the arena up to 8 (so city mode's last level still counts)
        var advances = mode switch { 0 or 4 => level <= 18, 1 => level <= 8, _ => false };
        Assert.Equal(advances ? progressBefore + 1 : progressBefore, Prefs.GetInt(progressKey, 0));
    }

    [Theory]
    [InlineData(4, 0)]   // city level 1: straight along the avenue
    [InlineData(4, 1)]   // city level 2: a left turn off the avenue, a right turn to the museum
    [InlineData(4, 2)]   // city level 3: along Market Street and round two corners
    [InlineData(0, 0)]   // offroad level 1
    public void A_person_at_the_keyboard_finishes_the_first_levels_nearly_as_fast_as_the_autopilot_with_at_most_one_hit(int mode, int level)
    {
        var pilot = global::Busway.Scenes.Playthrough.Run(global::Busway.Scenes.Playthrough.CreateHost(Content.Value, mode, level), GameSecondsCap);
        Assert.True(pilot.Completed, global::Busway.Scenes.Playthrough.Describe(pilot));

        var host = global::Busway.Scenes.Playthrough.CreateHost(Content.Value, mode, level);
        var keys = global::Busway.Scenes.Playthrough.Run(host, GameSecondsCap, driver: PlaythroughDriver.Keys);
        var described = global::Busway.Scenes.Playthrough.Describe(keys) + $"; the autopilot took {pilot.GameSeconds:0.0} s";

        Assert.True(keys.Completed, described);
        Assert.InRange(keys.Hits, 0, 1);
        Assert.True(keys.GameSeconds <= 1.5 * pilot.GameSeconds, described);
        Assert.InRange(keys.MostKeyChangesInASecond, 1, 10);   // it did press keys, never more than ten changes a second
        Assert.Equal(0, keys.ArrivalsAgainstStop);
    }

    [Fact]
    public void Taking_double_coins_on_the_first_city_report_doubles_the_total_and_the_balance_gains_exactly_what_the_report_says()
    {
        var host = global::Busway.Scenes.Playthrough.CreateHost(Content.Value, 4, 0);
        Prefs.SetInt(GameConstants.totalCoins, 500);
        var videos = new VideoThatPlays();
        GameplayPorts.Ads = videos;
        var mark = CoinLedger.Mark;

        var r = global::Busway.Scenes.Playthrough.Run(host, GameSecondsCap);
        Assert.True(r.Completed, global::Busway.Scenes.Playthrough.Describe(r));
        var gc = GameplayController.instance!;
        var report = ReportTotal(r.ReportLines);
        Assert.Equal(r.CoinsBefore + report, r.CoinsAfter);
        Assert.Equal("earned coins: " + Num(report), gc.coinsToDbl!.text);

        Assert.True(host.Engine.GetSystem<UiSystem>().Click("DoubleCoinsButton"), host.Engine.GetSystem<UiSystem>().LastClickRefusal);
        Assert.Equal(["2XCashGP_RV"], videos.Placements);
        var doubled = int.Parse(gc.totalCashEarnedText!.text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Assert.Equal(2 * report, doubled);
        Assert.Equal("earned coins: " + Num(doubled) + " (+" + Num(report) + " Double coins)", gc.coinsToDbl.text);
        Assert.Equal(r.CoinsBefore + doubled, GameConstants.TotalCoins);
        Assert.False(gc.doubleCoinsButton!.GameObject.ActiveSelf);
        // every coin of the level was shown with its reason, and the shown changes add up to the report
        var changes = CoinLedger.Since(mark);
        Assert.All(changes, c => Assert.NotEqual(CoinLedger.UnnamedReason, c.Reason));
        Assert.Equal(doubled, changes.Sum(c => c.Amount));
        Assert.Contains(changes, c => c.Reason == GameplayController.DoubleCoinsReason && c.Amount == report);
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Adverts stay quiet, and every rewarded video plays to its end.</summary>
    private sealed class VideoThatPlays : IAdsAndEvents
    {
        public readonly List<string> Placements = new();
        public bool DoubleBannerAds => false;
        public int UserReviewLevelNo => -1;
        public void logSimpleEvent(string eventName) { }
        public void logParameterizedEvent(string eventName, string parameterName, string value) { }
        public void showBigBanner(string placement, int admobPosition, int maxPosition) { }
        public void hideBigBanner() { }
        public bool ShowInterestitial(string placement, Action? closed) => false;
        public void showRewardedVideoAds(string placement, Action? completed, Action? failed)
        {
            Placements.Add(placement);
            completed?.Invoke();
        }
        public void ShowStandardBanner(string placement, int admobPosition, int maxPosition, bool collapsible, bool adaptive) { }
        public void hideBanner() { }
        public void log(string message) { }
        public int getUserReviewValue() => 0;
        public void ShowRateUsDialog(int levelNo) { }
    }

    private static int ReportTotal(IReadOnlyList<string> lines)
    {
        var line = lines.Single(l => l.StartsWith("total:", StringComparison.Ordinal));
        return int.Parse(line["total:".Length..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
