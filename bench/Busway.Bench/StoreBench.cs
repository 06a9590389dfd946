/*
 * Times single integer writes to a preference store in a temporary directory of its own, which is
 * removed at the end. Unmeasured writes come first, then each timed write adds one sample in
 * microseconds, and the median goes to the report.
 */
using System.Diagnostics;
using Busway.Platform;

namespace Busway.Bench;

/// <summary>Median time of one committed preference write on the real SQLite store.</summary>
public static class StoreBench
{
    public static void Run(Report report)
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            // Declared inside the try so that the store is disposed before the finally block
            // deletes its directory.
            using var store = new SqlitePreferenceStore(Path.Combine(dir, "prefs.db"));
            var keys = new string[100];
            for (var i = 0; i < keys.Length; i++) keys[i] = "BenchKey" + i;
            // Writes each of the 100 keys 20 times, so the timed writes below meet keys already
            // set.
            for (var i = 0; i < 2000; i++) store.SetInt(keys[i % keys.Length], i); // warm-up

            var samples = new List<double>(10_000);
            var sw = new Stopwatch();
            for (var i = 0; i < 10_000; i++)
            {
                sw.Restart();
                store.SetInt(keys[i % keys.Length], i);
                sw.Stop();
                samples.Add(sw.Elapsed.TotalMicroseconds);
            }
            report.AtMost("store write median", Report.Median(samples), 25, "µs",
                $"p99 {Report.Percentile(samples, 99):0.#} µs over 10,000 committed writes");
        }
        finally
        {
            // Pooled connections can hold the database file open after the store is disposed, so
            // they are closed before the delete; an IOException there leaves the directory behind
            // without failing the run.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
