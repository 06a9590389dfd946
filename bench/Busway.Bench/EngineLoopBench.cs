/*
 * Measures what one engine tick costs, in time and in allocated bytes, with 5,000 objects that
 * each carry one behaviour overriding Update and one that does not. Run builds the scene, ticks it
 * unmeasured, then takes a timing and an allocation sample from each further tick. The medians go
 * to the report, with the spread as a note.
 */
using System.Diagnostics;
using System.Numerics;
using Busway.Platform;

namespace Busway.Bench;

/// <summary>Per-frame cost and allocation of the engine loop with 10,000 live components.</summary>
public static class EngineLoopBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void Update() => Angle += Time.deltaTime;
    }

    private sealed class Idle : Behaviour { }

    public static void Run(Report report)
    {
        var engine = new Engine();
        for (var i = 0; i < 5_000; i++)
        {
            var go = new GameObject("obj" + i);
            go.Transform.Position = new Vector3(i, 0, 0);
            go.AddComponent<Spinner>();
            go.AddComponent<Idle>();
        }
        for (var i = 0; i < 300; i++) engine.Tick(1f / 60f); // warm-up, starts, JIT

        const int frames = 2000;
        var samples = new List<double>(frames);
        var allocs = new List<double>(frames);
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            // Counts allocations of this thread only, and is read outside the stopwatch so that
            // the reading does not add to the frame time.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            engine.Tick(1f / 60f);
            sw.Stop();
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        report.AtMost("engine frame, 10,000 components", Report.Median(samples), 0.1, "ms",
            $"p99 {Report.Percentile(samples, 99):0.###} ms, {engine.LiveBehaviours} live behaviours");
        // With 2,000 samples the median is sorted element 1000, so a bound of 0 needs at least
        // 1,001 frames without allocation; rarer allocating frames show only in the max.
        report.AtMost("engine frame allocation", Report.Median(allocs), 0, "bytes", $"max {allocs.Max():0} bytes");
    }
}
