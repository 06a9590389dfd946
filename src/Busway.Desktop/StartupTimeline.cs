using System.Diagnostics;
using System.Globalization;
using System.Text;
using Busway.Platform;

namespace Busway.Desktop;

/// <summary>
/// The moments the start-up passes its phases (runtime up, store open, content read, window, fonts, sound, first
/// frame, menu answering), in milliseconds since the process started. The whole line goes to the log once the
/// first frame is up; with <see cref="Echo"/> (the bench's start-up probe) each phase is also printed on stdout
/// as it passes, "startup: PHASE MS", so a watching process can time its arrival itself.
/// </summary>
public static class StartupTimeline
{
    private static readonly List<(string Phase, double Ms)> Phases = new();
    private static long _mainTicks;
    private static double _runtimeMs;
    private static bool _logged;

    /// <summary>Print every phase on stdout as it passes (those already passed are printed when it is switched on).</summary>
    public static bool Echo
    {
        get => _echo;
        set
        {
            if (value && !_echo)
                foreach (var (phase, ms) in Phases) Print(phase, ms);
            _echo = value;
        }
    }

    private static bool _echo;

    private static void Print(string phase, double ms) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: {phase} {ms:0.0}"));

    /// <summary>The phases marked so far, in order.</summary>
    public static IReadOnlyList<(string Phase, double Ms)> Marks => Phases;

    /// <summary>Called first thing in Main: the time the runtime took to reach it is the first phase.</summary>
    public static void Begin()
    {
        _mainTicks = Stopwatch.GetTimestamp();
        try
        {
            using var self = Process.GetCurrentProcess();
            _runtimeMs = Math.Max(0, (DateTime.Now - self.StartTime).TotalMilliseconds);
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _runtimeMs = 0;
        }
        Phases.Clear();
        _logged = false;
        Mark("runtime");
    }

    /// <summary>Milliseconds since the process started (as near as the system tells it).</summary>
    public static double Now => _runtimeMs + Stopwatch.GetElapsedTime(_mainTicks).TotalMilliseconds;

    public static void Mark(string phase)
    {
        if (_mainTicks == 0) return;
        var ms = Now;
        Phases.Add((phase, ms));
        if (_echo) Print(phase, ms);
    }

    /// <summary>Writes the phases so far to the log once, each with the time it took since the one before.</summary>
    public static void LogOnce()
    {
        if (_logged || Phases.Count == 0) return;
        _logged = true;
        Log.Info(Describe());
    }

    /// <summary>"start-up: runtime 80 ms (+80), store 95 ms (+15), …".</summary>
    public static string Describe()
    {
        var text = new StringBuilder("start-up:");
        var before = 0.0;
        for (var i = 0; i < Phases.Count; i++)
        {
            var (phase, ms) = Phases[i];
            text.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? " " : ", ")}{phase} {ms:0} ms (+{ms - before:0})");
            before = ms;
        }
        return text.ToString();
    }
}
