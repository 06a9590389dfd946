using System.Diagnostics;
using System.Globalization;
using Busway.Desktop.Rendering;
using Busway.Platform;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// The frame bench (--bench-frames N): first the reference scene for N frames, then the game for N
/// frames, both uncapped in the same window, and their means, medians and 99th percentiles side by side
/// with the ratios, then the stages of the game's frames: as they run, and once more for N frames with
/// each drawing stage waited out. The machine's speed moves from minute to minute; the ratios are the
/// figures that count.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>Mean, median and 99th percentile of a run of frame times in milliseconds.</summary>
    public readonly record struct FrameFigures(double Mean, double Median, double P99)
    {
        public static FrameFigures Of(double[] times)
        {
            var sorted = (double[])times.Clone();
            Array.Sort(sorted);
            var n = sorted.Length;
            return new FrameFigures(sorted.Average(), sorted[n / 2], sorted[Math.Min(n - 1, (int)Math.Ceiling(n * 0.99) - 1)]);
        }
    }

    private int Bench()
    {
        var n = _options.BenchFrames;
        var culture = CultureInfo.InvariantCulture;
        var reference = BenchReference(n);
        if (reference is null) return Program.ExitOk;

        var times = new double[n];
        var allocs = new long[n];
        var draws = 0L;
        for (var i = 0; i < _options.BenchSkip && !_quit && !WindowShouldClose(); i++)
        {
            Step();
            Draw(false);
        }
        var gc0 = GC.CollectionCount(0);
        var sw = new Stopwatch();
        _marks = new long[7];
        var stages = new double[6][];
        for (var k = 0; k < stages.Length; k++) stages[k] = new double[n];
        var done = 0;
        for (var i = 0; i < n && !_quit && !WindowShouldClose(); i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Step();
            Draw(false);
            times[i] = sw.Elapsed.TotalMilliseconds;
            allocs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            draws += _world!.DrawCalls;
            for (var k = 0; k < stages.Length; k++) stages[k][i] = (_marks[k + 1] - _marks[k]) * 1000.0 / Stopwatch.Frequency;
            done++;
        }
        _marks = null;
        if (done < n)
        {
            Console.WriteLine($"bench: the game stopped after {done} of {n} frames; no figures");
            return Program.ExitOk;
        }
        var gcs = GC.CollectionCount(0) - gc0;
        Array.Sort(allocs);
        var game = FrameFigures.Of(times);
        var r = reference.Value;
        Console.WriteLine(string.Create(culture, $"bench: {n} frames each at {GetScreenWidth()}x{GetScreenHeight()}, uncapped, same window"));
        Console.WriteLine(string.Create(culture,
            $"bench: reference {ReferenceScene.CubeCount} cubes: mean {r.Mean:0.00} ms, median {r.Median:0.00} ms, p99 {r.P99:0.00} ms"));
        Console.WriteLine(string.Create(culture,
            $"bench: game {BenchPlace()}: mean {game.Mean:0.00} ms, median {game.Median:0.00} ms, p99 {game.P99:0.00} ms, " +
            $"mean draws {draws / (double)n:0}, static batches {_world!.StaticBatchCount}, median allocation {allocs[n / 2]} B/frame, gen-0 collections {gcs}"));
        var meanRatio = game.Mean / r.Mean;
        var tail = game.P99 / game.Mean;
        Console.WriteLine(string.Create(culture,
            $"bench: ratios game/reference: mean {meanRatio:0.00} (bound 0.90: {(meanRatio <= 0.9 ? "met" : "SHORT")}), " +
            $"median {game.Median / r.Median:0.00}, p99 {game.P99 / r.P99:0.00}; game p99/mean {tail:0.00} (bound 2.00: {(tail <= 2.0 ? "met" : "SHORT")})"));
        PrintStages(stages, n, "as they run");
        Console.WriteLine("bench:   (a stage's drawing may be finished by the driver during a later stage: the next figures wait it out)");
        var waited = WaitedOutStages(n);
        if (waited is not null) PrintStages(waited, n, "each waited out (slower in all: nothing overlaps)");
        return Program.ExitOk;
    }

    private static readonly string[] StageNames = ["input+tick", "target cameras", "main camera", "minimap screens", "ui+overlays", "present"];

    private static void PrintStages(double[][] stages, int n, string how)
    {
        var culture = CultureInfo.InvariantCulture;
        Console.WriteLine($"bench: stages of a game frame, {how}:");
        for (var k = 0; k < stages.Length; k++)
        {
            var sorted = (double[])stages[k].Clone();
            Array.Sort(sorted);
            Console.WriteLine(string.Create(culture, $"bench:   {StageNames[k],-15} median {sorted[n / 2]:0.00} ms, mean {sorted.Average():0.00} ms"));
        }
    }

    /// <summary>
    /// The same frames again with the driver made to finish its drawing at the end of each stage, so each
    /// stage's figure holds its own rasterising; null when the game stopped first.
    /// </summary>
    private double[][]? WaitedOutStages(int n)
    {
        var stages = new double[StageNames.Length][];
        for (var k = 0; k < stages.Length; k++) stages[k] = new double[n];
        _marks = new long[StageNames.Length + 1];
        _waitAtMarks = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                if (_quit || WindowShouldClose()) return null;
                Step();
                Draw(false);
                for (var k = 0; k < stages.Length; k++) stages[k][i] = (_marks[k + 1] - _marks[k]) * 1000.0 / Stopwatch.Frequency;
            }
        }
        finally
        {
            _marks = null;
            _waitAtMarks = false;
        }
        return stages;
    }

    /// <summary>The reference scene for <paramref name="n"/> timed frames after a warm-up; null when the window closed.</summary>
    private static FrameFigures? BenchReference(int n)
    {
        for (var i = 0; i < WarmUpFrames; i++)
        {
            if (WindowShouldClose()) return null;
            ReferenceScene.DrawFrame();
        }
        var times = new double[n];
        var sw = new Stopwatch();
        for (var i = 0; i < n; i++)
        {
            if (WindowShouldClose()) return null;
            sw.Restart();
            ReferenceScene.DrawFrame();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        return FrameFigures.Of(times);
    }

    /// <summary>The level benched and what lives in it: traffic cars, walkers and static renderers (buildings and props).</summary>
    private string BenchPlace()
    {
        if (_options.StartLevel is not { } l) return "start screen";
        var cars = EngineObject.FindObjectsOfType<Busway.World.TrafficCar>().Count;
        var walkers = _engine!.FindSystem<Busway.World.Walkers>()?.Count ?? 0;
        var statics = 0;
        var renderers = _engine.GetSystem<RenderWorld>().Renderers;
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i] is { IsStatic: true }) statics++;
        var left = (_options.NoMapLighting ? ", map light off" : "") + (_options.NoTraffic ? ", traffic and walkers left out" : "");
        return $"level {l.Mode}:{l.Level} ({cars} traffic cars, {walkers} walkers, {statics} static renderers{left})";
    }

    /// <summary>Bench only: the moments a frame passes its stages (input and tick, minimap, world, UI, present).</summary>
    private long[]? _marks;

    private bool _waitAtMarks;

    private void Mark(int stage)
    {
        // each drawing stage (target cameras to the UI) ends by waiting until the driver has drawn it
        if (_waitAtMarks && stage is > 1 and < 6) GlFinish.Wait();
        if (_marks is not null) _marks[stage] = Stopwatch.GetTimestamp();
    }
}
