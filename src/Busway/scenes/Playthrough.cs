using System.Numerics;
using System.Globalization;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;

namespace Busway.Scenes;

/// <summary>How a level played by the autopilot ended.</summary>
public sealed record PlaythroughResult(
    int Mode,
    int Level,
    bool Completed,
    string? FailText,
    IReadOnlyList<string> ReportLines,
    int CoinsBefore,
    int CoinsAfter,
    double GameSeconds,
    int Frames,
    string? StoppedBecause,
    int StopArrivals = 0,
    int ArrivalsAgainstStop = 0,
    int FinesPaid = 0,
    int CoinsFined = 0,
    int RescuesUsed = 0)
{
    public string Outcome => Completed ? "completed" : FailText is not null ? $"failed: {FailText}" : $"unfinished: {StoppedBecause}";
}

/// <summary>
/// Plays one level of the shipped content headless with the autopilot at a fixed frame step, from the
/// gameplay scene's start to its report (or its failure panel): the playthrough tests and the benchmark
/// use it. The host it runs on is created here unless one is given.
/// </summary>
public static class Playthrough
{
    public static HeadlessHost CreateHost(ContentSet content, int mode, int level, IPreferenceStore? store = null, int seed = 1234)
    {
        var host = new HeadlessHost(seed, 1f / 60f, store);
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, level);
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        GameplayScene.Register(host.Engine.Scenes, content);
        return host;
    }

    /// <summary>
    /// Loads the gameplay scene, adds the autopilot and runs until the level ends or <paramref name="maxGameSeconds"/> pass.
    /// <paramref name="eachSecond"/>, when given, is called once a game second with the autopilot (to trace a run).
    /// </summary>
    public static PlaythroughResult Run(HeadlessHost host, float maxGameSeconds = 900f, Action<double, Autopilot>? eachSecond = null)
    {
        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        var level = Prefs.GetInt(GameConstants.currentLevel, 0);
        var coinsBefore = GameConstants.TotalCoins;
        host.Load(GameplayScene.BuildIndex);
        var pilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        var start = host.Engine.Time.Elapsed;
        var nextTrace = 0.0;
        Passengers.Parking? lastStop = null;
        var arrivals = 0;
        var against = 0;
        var frames = 0;
        string? stopped = null;
        while (true)
        {
            var gc = GameplayController.instance;
            if (gc is null) { stopped = "the gameplay controller is gone"; break; }
            if (IsFinished(gc)) break;
            if (host.Engine.Time.Elapsed - start > maxGameSeconds) { stopped = $"still playing after {maxGameSeconds:0} game seconds"; break; }
            if (gc.fail is { ActiveInHierarchy: true }) break;
            host.Step();
            frames++;
            // each stop the bus comes into: does it arrive moving the stop's own way (or glide round into it)?
            if (GameplayController.instance is { currentParkingSpot: { isParking: false } stop, bus: { } bus } && stop != lastStop)
            {
                lastStop = stop;
                arrivals++;
                if (Vector3.Dot(bus.Transform.Forward with { Y = 0f }, stop.Transform.Forward with { Y = 0f }) < 0f) against++;
            }
            if (eachSecond is not null && host.Engine.Time.Elapsed - start >= nextTrace)
            {
                eachSecond(host.Engine.Time.Elapsed - start, pilot);
                nextTrace += 1.0;
            }
            if (host.Engine.Time.TimeScale == 0f && gc.fail is not { ActiveInHierarchy: true } && frames % 600 == 0)
                Log.Warning("playthrough: the game is paused");
        }
        var g = GameplayController.instance;
        var failed = g?.fail is { ActiveInHierarchy: true };
        var (fines, fined) = (0, 0);
        foreach (var post in EngineObject.FindObjectsOfType<Bus.DriverStateCheckController>(includeInactive: true))
        {
            fines += post.FinesTaken;
            fined += post.CoinsFined;
        }
        return new PlaythroughResult(mode, level,
            Completed: g is not null && !failed && IsFinished(g),
            FailText: failed ? g!.failTxt?.text : null,
            ReportLines: g is null ? [] : ReportLines(g),
            CoinsBefore: coinsBefore,
            CoinsAfter: GameConstants.TotalCoins,
            GameSeconds: host.Engine.Time.Elapsed - start,
            Frames: frames,
            StoppedBecause: stopped,
            StopArrivals: arrivals,
            ArrivalsAgainstStop: against,
            FinesPaid: fines,
            CoinsFined: fined,
            RescuesUsed: Bus.UserStateHandler.instance?.RewardsGranted ?? 0);
    }

    /// <summary>The level reached its way on: the report's next or continue button, or a licence card.</summary>
    private static bool IsFinished(GameplayController gc)
    {
        if (gc.nextButton is { GameObject.ActiveInHierarchy: true } || gc.continueButton is { GameObject.ActiveInHierarchy: true }) return true;
        foreach (var card in gc.license) if (card.ActiveInHierarchy) return true;
        return false;
    }

    private static List<string> ReportLines(GameplayController gc)
    {
        var lines = new List<string>();
        void Add(string label, Text? value)
        {
            if (value is not null) lines.Add(label + " " + value.text);
        }
        Add("cash earned:", gc.cashEarnedText);
        Add("fuel expense:", gc.totalExpenseText);
        Add(gc.hitCountHeaderText?.text ?? "hits:", gc.hitCountText);
        Add("seat belt:", gc.seatBeltViolationText);
        Add("time reward:", gc.timeRewardText);
        Add("speed stars:", gc.speedStarCountText);
        Add("total:", gc.totalCashEarnedText);
        return lines;
    }

    public static string Describe(PlaythroughResult r) => string.Create(CultureInfo.InvariantCulture,
        $"mode {r.Mode} level {r.Level} (index): {r.Outcome}; coins {r.CoinsBefore} -> {r.CoinsAfter}; fines {r.FinesPaid} ({r.CoinsFined} coins), rescues {r.RescuesUsed}; {r.GameSeconds:0.0} game s in {r.Frames} frames");
}
