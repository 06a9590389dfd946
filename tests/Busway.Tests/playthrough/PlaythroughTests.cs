using System.Globalization;
using Busway.Content;
using Busway.Platform;
using Busway.Scenes;
using Busway.State;

namespace Busway.Tests.Playthroughs;

/// <summary>
/// Plays shipped levels headless with the autopilot, from the gameplay scene's start to the report: a level
/// either reaches its report with the pay credited and the next level unlocked, or it is one of
/// <see cref="CannotCompleteYet"/>, and then it must still fail (so the list cannot go stale). Every level of
/// modes 0, 1, 3 and 4 is played (about a minute and a half in Debug); each is capped in game time.
/// </summary>
public sealed class PlaythroughTests
{
    /// <summary>Levels that cannot reach their report yet, each with what is missing. The one place they are listed.</summary>
    public static readonly IReadOnlyDictionary<(int Mode, int Level), string> CannotCompleteYet = new Dictionary<(int, int), string>
    {
        [(0, 5)] = "wash station: the station behaviour is not built (the scene has no station for the stage)",
        [(0, 6)] = "race finish: the finish line behaviour is not built (nothing ends the race when the bus crosses it)",
        [(0, 8)] = "fuel station: the station behaviour is not built",
        [(0, 12)] = "repair station: the station behaviour is not built",
        [(0, 13)] = "race finish: the finish line behaviour is not built (nothing ends the race when the bus crosses it)",
        [(0, 19)] = "fuel station: the station behaviour is not built",
        [(4, 6)] = "wash station: the station behaviour is not built",
        [(4, 7)] = "race finish: the finish line behaviour is not built (nothing ends the race when the bus crosses it)",
        [(4, 8)] = "repair station: the station behaviour is not built",
    };

    /// <summary>The modes whose levels are played here (the free modes have no end).</summary>
    private static readonly int[] PlayedModes = [0, 1, 3, 4];

    /// <summary>Game seconds a level may take before the run gives up.</summary>
    private const float GameSecondsCap = 480f;

    private static readonly Lazy<ContentSet> Content = new(() => ContentSet.Load(ContentPaths.Find()));

    public static TheoryData<int, int> Levels()
    {
        var data = new TheoryData<int, int>();
        foreach (var m in PlayedModes)
            for (var i = 0; i < LevelModes.LevelCounts[m]; i++) data.Add(m, i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_plays_the_level_to_its_report_or_it_is_listed(int mode, int level)
    {
        var host = global::Busway.Scenes.Playthrough.CreateHost(Content.Value, mode, level);
        var progressKey = GameConstants.UnlockedLevelsKey(mode == 3 ? 0 : mode);
        Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), level);   // the level is the next one to unlock
        if (mode == 3) Prefs.SetInt(progressKey, 3 * level);
        var progressBefore = Prefs.GetInt(progressKey, 0);

        var r = global::Busway.Scenes.Playthrough.Run(host, GameSecondsCap);
        var described = global::Busway.Scenes.Playthrough.Describe(r);

        // the driver keeps to the rules on every level: never fined at a check post, never into a traffic sign
        Assert.True(r.FinesPaid == 0, $"fined {r.FinesPaid} times. {described}");
        Assert.NotEqual(global::Busway.Bus.DriverStateCheckController.SignFail, r.FailText);

        if (CannotCompleteYet.TryGetValue((mode, level), out var missing))
        {
            Assert.False(r.Completed, $"listed as unable to complete ({missing}) but it completed: take it off the list. {described}");
            return;
        }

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
        Assert.True(r.CoinsAfter >= r.CoinsBefore + total, $"coins {r.CoinsBefore} -> {r.CoinsAfter} but the report's total is {total}. {described}");
        var advances = level < LevelModes.LevelCounts[mode] - 1;
        Assert.Equal(advances ? progressBefore + 1 : progressBefore, Prefs.GetInt(progressKey, 0));
    }

    [Fact]
    public void Every_listed_level_exists_and_says_what_is_missing()
    {
        foreach (var ((mode, level), why) in CannotCompleteYet)
        {
            Assert.Contains(mode, PlayedModes);
            Assert.InRange(level, 0, LevelModes.LevelCounts[mode] - 1);
            Assert.False(string.IsNullOrWhiteSpace(why));
        }
    }

    private static int ReportTotal(IReadOnlyList<string> lines)
    {
        var line = lines.Single(l => l.StartsWith("total:", StringComparison.Ordinal));
        return int.Parse(line["total:".Length..].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
}
