using System.Diagnostics;
using System.Globalization;

namespace Busway.Bench;

/// <summary>
/// Start-up figures of the real game in a window: the time from starting the process to its first presented
/// frame, against a bare window's first frame (the game's --bare-window: same runtime, window library and
/// display) in the same run, and the time until the main menu answers a key (--startup-probe, adverts off). Each
/// is the median of several launches, taken in turn so that a machine that speeds up or slows down meets both
/// alike; the times are taken here, from before the process starts to the moment its line arrives. The Release
/// build of the game is built first; without a display a private virtual X server is started for the runs.
/// </summary>
public static class StartupBench
{
    private const int Runs = 7;
    private const int TimeoutMs = 90_000;

    public static void Run(Report report)
    {
        var root = RepositoryRoot();
        if (root is null)
        {
            report.Missing("start-up", "the repository (Busway.slnx) was not found above the bench program");
            return;
        }
        var game = BuildGame(root);
        if (game is null)
        {
            report.Missing("start-up", "the game's Release build failed");
            return;
        }
        using var display = VirtualDisplay.Start();
        if (display.Name is null)
        {
            report.Missing("start-up", display.Problem ?? "no display");
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "busway-startup-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        try
        {
            var config = Path.Combine(dir, "remote-config.yaml");
            File.WriteAllText(config, "SDKEnableOpenAds: false   # the start-up figures are taken with adverts off\n");
            string[] gameArgs = ["--startup-probe", "--data-dir", Path.Combine(dir, "data"), "--remote-config", config];
            string[] bareArgs = ["--bare-window"];

            // one launch of each first: the store is made, the files are in the disk cache
            Launch(game, bareArgs, display.Name);
            Launch(game, gameArgs, display.Name);

            var bare = new List<double>();
            var first = new List<double>();
            var menu = new List<double>();
            var phases = new List<(double FirstFrame, string Line)>();
            for (var i = 0; i < Runs; i++)
            {
                var b = Launch(game, bareArgs, display.Name);
                var g = Launch(game, gameArgs, display.Name);
                if (b.Arrivals.TryGetValue("first frame", out var bf)) bare.Add(bf);
                if (g.Arrivals.TryGetValue("first frame", out var gf))
                {
                    first.Add(gf);
                    if (g.PhaseLine is not null) phases.Add((gf, g.PhaseLine));
                }
                if (g.Arrivals.TryGetValue("menu answers", out var m)) menu.Add(m);
                if (!g.Arrivals.ContainsKey("menu answers"))
                    Console.WriteLine($"start-up: a launch ended without the menu answering (exit {g.ExitCode}): {g.Tail}");
            }
            if (bare.Count == 0 || first.Count == 0)
            {
                report.Missing("start-up", "no launch presented a frame");
                return;
            }
            var bareMedian = Report.Median(bare);
            var firstMedian = Report.Median(first);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up: first frame over {Runs} launches each, taken in turn: bare window {bareMedian:0} ms (range {bare.Min():0}-{bare.Max():0}), game {firstMedian:0} ms (range {first.Min():0}-{first.Max():0})"));
            report.AtMost("start-up: game's first frame / bare window's first frame", firstMedian / bareMedian, 2, "×",
                string.Create(CultureInfo.InvariantCulture, $"{firstMedian:0} ms against {bareMedian:0} ms, medians"));
            if (menu.Count == 0) report.Missing("start-up: main menu answers a key", "the menu never answered");
            else
                report.AtMost("start-up: main menu answers a key", Report.Median(menu), 2000, "ms",
                    string.Create(CultureInfo.InvariantCulture, $"median of {menu.Count}, range {menu.Min():0}-{menu.Max():0} ms, adverts off"));
            // the phases of the launch whose first frame was the median one, as the game logs them
            phases.Sort((x, y) => x.FirstFrame.CompareTo(y.FirstFrame));
            if (phases.Count > 0) Console.WriteLine("start-up: phases of the median launch (ms since the process started): " + phases[phases.Count / 2].Line);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed record Launched(int ExitCode, Dictionary<string, double> Arrivals, string? PhaseLine, string Tail);

    /// <summary>Starts the game with <paramref name="args"/> and notes when each "startup: PHASE" line arrives, in ms from just before the start.</summary>
    private static Launched Launch(string game, string[] args, string display)
    {
        var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var arrivals = new Dictionary<string, double>(StringComparer.Ordinal);
        string? phaseLine = null;
        var tail = new Queue<string>();
        var gate = new object();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            var at = clock.Elapsed.TotalMilliseconds;
            lock (gate)
            {
                tail.Enqueue(line);
                if (tail.Count > 5) tail.Dequeue();
                if (line.StartsWith("startup: ", StringComparison.Ordinal))
                {
                    var space = line.LastIndexOf(' ');
                    if (space > "startup: ".Length) arrivals.TryAdd(line["startup: ".Length..space], at);
                }
                else if (line.StartsWith("start-up: ", StringComparison.Ordinal)) phaseLine = line["start-up: ".Length..];
            }
        };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        p.WaitForExit();
        lock (gate) return new Launched(p.HasExited ? p.ExitCode : -1, arrivals, phaseLine, string.Join(" | ", tail));
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Builds the game in Release (as players run it) and gives its executable; null when the build fails.</summary>
    private static string? BuildGame(string root)
    {
        var project = Path.Combine(root, "src", "Busway.Desktop");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", "Release", "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.WriteLine(output.Result + errors.Result);
            return null;
        }
        var exe = Path.Combine(project, "bin", "Release", "net10.0", "Busway");
        return File.Exists(exe) ? exe : null;
    }
}
