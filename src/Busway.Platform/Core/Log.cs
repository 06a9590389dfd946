namespace Busway.Platform;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The process log. Lines go to every attached sink (the desktop host attaches the console and a file);
/// the last lines are also kept in memory so tests and the on-screen notice can read them.
/// Safe to call from any thread: worker-thread services log too.
/// </summary>
public static class Log
{
    private const int Keep = 2000;
    private static readonly object Gate = new();
    private static readonly List<LogEntry> Recent = new();
    private static readonly List<Action<LogEntry>> Sinks = new();

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message);
        Action<LogEntry>[] sinks;
        lock (Gate)
        {
            if (Recent.Count >= Keep) Recent.RemoveRange(0, Keep / 4);
            Recent.Add(entry);
            sinks = Sinks.Count == 0 ? Array.Empty<Action<LogEntry>>() : Sinks.ToArray();
        }
        foreach (var sink in sinks) sink(entry);
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get { lock (Gate) return Recent.ToArray(); }
    }

    /// <summary>True when a kept line contains the text.</summary>
    public static bool Contains(string text)
    {
        lock (Gate)
        {
            foreach (var e in Recent) if (e.Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public static void Clear()
    {
        lock (Gate) Recent.Clear();
    }

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }
}
