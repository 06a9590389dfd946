using System.Diagnostics;
using System.Globalization;
using Busway.Content;
using Busway.Platform;
using Busway.Scenes;
using Scenes = Busway.Scenes;

namespace Busway.Bench;

/// <summary>
/// Gameplay figures: the level load, the headless speed of a whole level driven by the autopilot at a
/// fixed 1/60 s frame, and the per-frame allocation and gen-0 collections once the level runs (also on the
/// two free drives, which run all their map's traffic); and the playthrough command.
/// </summary>
public static class GameplayBench
{
    public static void Run(Report report, ContentSet content)
    {
        LevelLoad(report, content);
        LoadMemory(report, content);
        Speed(report, content, "offroad level 1", 0, 0, 300);
        Speed(report, content, "offroad level 15", 0, 14, 300);
        Speed(report, content, "city level 9", 4, 8, 100);
        Speed(report, content, "city level 7 (the busiest view)", 4, 6, 100);
        Speed(report, content, "city level 8 (a race with the rival)", 4, 7, 100);
        // the free drives run every route of their map at once: the most traffic there is
        Allocation(report, content, "city tour (all five city routes)", 5, 0);
        Allocation(report, content, "offroad tour (all three countryside routes)", 2, 0);
    }

    private static void LevelLoad(Report report, ContentSet content)
    {
        // warm the builders once, then time a fresh load of the gameplay scene with its environment
        var warm = Scenes.Playthrough.CreateHost(content, 4, 0);
        warm.Load(GameplayScene.BuildIndex);
        warm.RunFrames(3);
        var samples = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            var host = Scenes.Playthrough.CreateHost(content, i % 2 == 0 ? 4 : 0, 0);
            var sw = Stopwatch.StartNew();
            host.Load(GameplayScene.BuildIndex);
            host.RunFrames(3); // the environment loads beside it on a later frame
            sw.Stop();
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.AtMost("level load (scene, environment, first frames)", Report.Median(samples), 300, "ms",
            $"max {samples.Max():0} ms over 5 loads, city and offroad");
    }

    /// <summary>Managed memory after 10 and after 200 gameplay loads in a row, every mode in turn.</summary>
    private static void LoadMemory(Report report, ContentSet content)
    {
        var host = Scenes.Playthrough.CreateHost(content, 0, 0);
        var audio = host.Engine.GetSystem<AudioSystem>();
        var heard = new List<AudioEvent>();
        long afterTen = 0, afterAll = 0;
        for (var n = 1; n <= 200; n++)
        {
            Gameplay.GameplayController.instance = null;
            Gameplay.LevelController.instance = null;
            Prefs.SetInt(State.GameConstants.currentMode, (n == 200 ? 10 : n) % 6);
            Prefs.SetInt(State.GameConstants.currentLevel, 0);
            host.Load(GameplayScene.BuildIndex);
            for (var f = 0; f < 3; f++)
            {
                host.Step();
                audio.DrainEvents(heard);
                heard.Clear();
            }
            if (n == 10) afterTen = Collected();
        }
        afterAll = Collected();
        Console.WriteLine($"managed memory after 10 level loads {afterTen / 1048576.0:0.0} MB, after 200 {afterAll / 1048576.0:0.0} MB");
        report.AtMost("managed memory growth, 10 to 200 level loads", (afterAll - afterTen) * 100.0 / afterTen, 5, "%",
            $"{afterTen / 1048576.0:0.0} MB -> {afterAll / 1048576.0:0.0} MB");
    }

    private static long Collected()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(true);
    }

    private static void Speed(Report report, ContentSet content, string name, int mode, int level, double bound)
    {
        // two runs first, so the figure is the game's speed and not the JIT's (the second run still finds
        // methods being recompiled with full optimisation)
        for (var warm = 0; warm < 2; warm++) Scenes.Playthrough.Run(Scenes.Playthrough.CreateHost(content, mode, level), 900f);
        // the speed of the drive: from the end of the first game second (the level loaded, its world built beside
        // it; the level load has its own figure) to the end of the level; the whole run, load included, beside it
        var host = Scenes.Playthrough.CreateHost(content, mode, level);
        var sw = Stopwatch.StartNew();
        var loadedAt = -1.0;
        var loadedGame = 0.0;
        var result = Scenes.Playthrough.Run(host, 900f, (t, _) =>
        {
            if (loadedAt >= 0 || t < 1.0) return;
            loadedAt = sw.Elapsed.TotalSeconds;
            loadedGame = t;
        });
        sw.Stop();
        var whole = result.GameSeconds / Math.Max(sw.Elapsed.TotalSeconds, 1e-6);
        var drive = loadedAt < 0 ? whole : (result.GameSeconds - loadedGame) / Math.Max(sw.Elapsed.TotalSeconds - loadedAt, 1e-6);
        report.AtLeast($"headless speed, {name}", drive, bound, "× real time",
            string.Create(CultureInfo.InvariantCulture,
                $"{result.Outcome}, {result.GameSeconds:0} game s in {sw.Elapsed.TotalSeconds:0.00} s; {whole:0}× with the load and first second ({Math.Max(loadedAt, 0) * 1000:0} ms)"));

        Allocation(report, content, name, mode, level);
    }

    /// <summary>
    /// Allocation while driving: a fresh run of the level, after a warm-up, for a game minute at the host's frame
    /// step: the median frame's bytes (game and platform code on this thread) and the process's gen-0 collections.
    /// </summary>
    private static void Allocation(Report report, ContentSet content, string name, int mode, int level)
    {
        var again = Scenes.Playthrough.CreateHost(content, mode, level);
        again.Load(GameplayScene.BuildIndex);
        new GameObject("Autopilot").AddComponent<Busway.Gameplay.Autopilot>();
        again.RunFor(12f);
        var cars = EngineObject.FindObjectsOfType<World.TrafficCar>().Count;
        var walkers = World.Walkers.Current.Count;
        var allocs = new List<double>();
        var gen0 = GC.CollectionCount(0);
        var start = again.Engine.Time.Elapsed;
        var minute = (int)MathF.Round(60f / again.FrameStep);
        for (var i = 0; i < minute; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            again.Step();
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var collections = GC.CollectionCount(0) - gen0;
        var minutes = (again.Engine.Time.Elapsed - start) / 60.0;
        report.AtMost($"gameplay frame allocation, {name}", Report.Median(allocs), 0, "bytes",
            string.Create(CultureInfo.InvariantCulture, $"mean {allocs.Average():0} bytes; {cars} traffic cars, {walkers} walkers shown"));
        report.AtMost($"gen-0 collections a game minute, {name}", collections / Math.Max(minutes, 1e-6), 2, "",
            string.Create(CultureInfo.InvariantCulture, $"{collections} in {minutes * 60:0} game s, {allocs.Sum() / 1024.0:0} KB allocated"));
    }

    /// <summary>`playthrough MODE LEVEL`: plays one level and prints how it went.</summary>
    public static int PlayOne(ContentSet content, string modeText, string levelText, bool trace = false,
        Scenes.PlaythroughDriver driver = Scenes.PlaythroughDriver.Autopilot)
    {
        if (!int.TryParse(modeText, out var mode) || mode is < 0 or > 5 || !int.TryParse(levelText, out var level) || level < 0)
        {
            Console.Error.WriteLine("usage: playthrough MODE LEVEL   (MODE 0-5, LEVEL the zero-based level index)");
            return 2;
        }
        var host = Scenes.Playthrough.CreateHost(content, mode, level);
        var sw = Stopwatch.StartNew();
        var r = Scenes.Playthrough.Run(host, 1800f, trace ? Trace : null, driver);
        sw.Stop();
        Console.WriteLine($"mode {mode}, level index {level}, {(driver == Scenes.PlaythroughDriver.Keys ? "key driver" : "autopilot")}: {r.Outcome}, {r.Hits} hits");
        foreach (var line in r.ReportLines) Console.WriteLine("  " + line);
        Console.WriteLine($"coins before {r.CoinsBefore}, after {r.CoinsAfter}");
        foreach (var visit in r.Stations ?? [])
            Console.WriteLine($"  {visit.Station}: {visit.Services} service(s), {visit.CoinsPaid} coins paid");
        Console.WriteLine($"fines paid {r.FinesPaid} ({r.CoinsFined} coins), rescues used {r.RescuesUsed}");
        Console.WriteLine($"game seconds {r.GameSeconds:0.0}, wall seconds {sw.Elapsed.TotalSeconds:0.00}, frames {r.Frames}");
        return r.Completed ? 0 : 1;
    }

    /// <summary>One line a game second: where the bus is, which way it faces, how fast, and what the driver does.</summary>
    private static void Trace(double t, Gameplay.IPlaythroughDriver pilot)
    {
        var v = Gameplay.GameplayController.instance?.BusVehicle;
        if (v is null) return;
        var p = v.Transform.Position;
        var f = v.Transform.Forward;
        var heading = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        var fwd = System.Numerics.Vector3.Normalize(new System.Numerics.Vector3(f.X, 0f, f.Z));
        var ahead = "";
        if (Platform.Physics.Raycast(p + fwd * 3f + System.Numerics.Vector3.UnitY * 1.2f, fwd, out var hit, 15f) && hit.Collider is { } c && !c.Transform.IsChildOf(v.Transform))
            ahead = FormattableString.Invariant($"  [{c.GameObject.Name} {hit.Distance:0.0} m ahead]");
        // the people the bus has stopped, and whether they stand on the road or step off it
        var people = "";
        foreach (var w in World.Walkers.Current.All)
        {
            if (!w.IsHeld) continue;
            var wp = w.Transform.Position;
            var doing = w.cart is { Speed: not 0f } ? "steps off" : w.OnCarriageway ? "stands on the road" : "stands aside";
            people += FormattableString.Invariant($" [{w.Transform.Parent?.GameObject.Name} ({wp.X:0.0}, {wp.Z:0.0}) {doing}]");
        }
        var target = pilot.Target is { } tg ? $"{tg.GameObject.Name} ({tg.Position.X:0.0}, {tg.Position.Z:0.0})" : "none";
        Console.WriteLine(FormattableString.Invariant(
            $"{t,6:0} s  bus ({p.X,7:0.0}, {p.Z,7:0.0}) heading {heading,5:0}  {v.Speed,5:0.0} km/h  {pilot.Doing,-12} -> {target}, {pilot.Offset:0.0} m off route{ahead}{people}{(Gameplay.GameplayController.instance is { hitCount: > 0 } g ? $" [{g.hitCount} hits]" : "")}{(v.CanControl ? "" : " [no control]")}{(v.EngineRunning ? "" : " [engine off]")}{(Bus.BusManager.instance is { isSeatBeltOn: false } ? " [no belt]" : "")}"));
    }
}
