using System.Numerics;
using System.Globalization;
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;

namespace Busway.Scenes;

/// <summary>Who drives a playthrough: the autopilot, or the key driver that plays at the keyboard as a person does.</summary>
public enum PlaythroughDriver { Autopilot, Keys }

/// <summary>How a level played by the autopilot or the key driver ended.</summary>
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
    int Hits = 0,
    PlaythroughDriver Driver = PlaythroughDriver.Autopilot,
    int MostKeyChangesInASecond = 0,
    int SpentOnRoad = 0,
    IReadOnlyList<StationVisit>? Stations = null,
    int FinesPaid = 0,
    int CoinsFined = 0,
    int RescuesUsed = 0)
{
    /// <summary>Coins paid at service stations during the run.</summary>
    public int CoinsPaidAtStations => Stations?.Sum(s => s.CoinsPaid) ?? 0;

    public string Outcome => Completed ? "completed" : FailText is not null ? $"failed: {FailText}" : $"unfinished: {StoppedBecause}";
}

/// <summary>A service station as a run left it: how many services it did and the coins paid there.</summary>
public sealed record StationVisit(string Station, int Services, int CoinsPaid);

/// <summary>
/// Plays one level of the shipped content headless with the autopilot (or the key driver, which feeds the
/// engine's keyboard input before each frame as the window does) at a fixed frame step, from the
/// gameplay scene's start to its report (or its failure panel): the playthrough tests and the benchmark
/// use it. The host it runs on is created here unless one is given.
/// </summary>
public static class Playthrough
{
    /// <summary>The balance a run starts with unless told otherwise: a fresh install's welcome gift.</summary>
    public const int StartingCoins = Menu.ConsentScript.WelcomeGift;

    public static HeadlessHost CreateHost(ContentSet content, int mode, int level, IPreferenceStore? store = null, int seed = 1234, int coins = StartingCoins)
    {
        var host = new HeadlessHost(seed, 1f / 60f, store);
        if (store is null) GameConstants.TotalCoins = coins;
        Prefs.SetInt(GameConstants.currentMode, mode);
        Prefs.SetInt(GameConstants.currentLevel, level);
        GameplayPorts.Reset();
        GameplayController.instance = null;
        LevelController.instance = null;
        GameplayScene.Register(host.Engine.Scenes, content);
        return host;
    }

    /// <summary>
    /// Loads the gameplay scene, adds the driver and runs until the level ends or <paramref name="maxGameSeconds"/> pass.
    /// <paramref name="eachSecond"/>, when given, is called once a game second with the driver (to trace a run).
    /// </summary>
    public static PlaythroughResult Run(HeadlessHost host, float maxGameSeconds = 900f, Action<double, IPlaythroughDriver>? eachSecond = null,
        PlaythroughDriver driver = PlaythroughDriver.Autopilot)
    {
        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        var level = Prefs.GetInt(GameConstants.currentLevel, 0);
        var coinsBefore = GameConstants.TotalCoins;
        host.Load(GameplayScene.BuildIndex);
        var keys = driver == PlaythroughDriver.Keys ? new KeyDriver() : null;
        IPlaythroughDriver pilot = keys ?? (IPlaythroughDriver)new GameObject("Autopilot").AddComponent<Autopilot>();
        var start = host.Engine.Time.Elapsed;
        var nextTrace = 0.0;
        Passengers.Parking? lastStop = null;
        var arrivals = 0;
        var against = 0;
        var frames = 0;
        var hits = 0;
        var spent = 0;
        var coins = coinsBefore;
        string? stopped = null;
        while (true)
        {
            var gc = GameplayController.instance;
            if (gc is null) { stopped = "the gameplay controller is gone"; break; }
            if (IsFinished(gc)) break;
            if (host.Engine.Time.Elapsed - start > maxGameSeconds) { stopped = $"still playing after {maxGameSeconds:0} game seconds"; break; }
            if (gc.fail is { ActiveInHierarchy: true }) break;
            keys?.Feed(host.Engine.Input, host.FrameStep);
            host.Step();
            frames++;
            if (GameplayController.instance is { levelCompleted: false } during) hits = during.hitCount;   // (the report reuses the counter)
            // fees, fines and fuel paid on the way (before the level's report credits its pay)
            var now = GameConstants.TotalCoins;
            if (now < coins && GameplayController.instance is { levelCompleted: false }) spent += coins - now;
            coins = now;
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
            Hits: hits,
            Driver: driver,
            MostKeyChangesInASecond: keys?.MostChangesInASecond ?? 0,
            SpentOnRoad: spent,
            Stations: StationVisits(),
            FinesPaid: fines,
            CoinsFined: fined,
            RescuesUsed: Bus.UserStateHandler.instance?.RewardsGranted ?? 0);
    }

    /// <summary>Every station of the loaded scenes that served the bus, with what was paid there.</summary>
    private static List<StationVisit> StationVisits()
    {
        var visits = new List<StationVisit>();
        foreach (var s in EngineObject.FindObjectsOfType<Passengers.StationController>(includeInactive: true))
            if (s.ServicesDone > 0 || s.CoinsTaken > 0)
                visits.Add(new StationVisit(s.Transform.Parent?.GameObject.Name ?? s.Name, s.ServicesDone, s.CoinsTaken));
        return visits;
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
        Add((gc.roadCoinsHeaderText?.text ?? "on the road") + ":", gc.roadCoinsText);
        Add("total:", gc.totalCashEarnedText);
        return lines;
    }

    public static string Describe(PlaythroughResult r) => string.Create(CultureInfo.InvariantCulture,
        $"mode {r.Mode} level {r.Level} (index), {(r.Driver == PlaythroughDriver.Keys ? "key driver" : "autopilot")}: {r.Outcome}; {r.Hits} hits; coins {r.CoinsBefore} -> {r.CoinsAfter} ({r.SpentOnRoad} paid on the road); fines {r.FinesPaid} ({r.CoinsFined} coins), rescues {r.RescuesUsed}; {r.GameSeconds:0.0} game s in {r.Frames} frames");
}
