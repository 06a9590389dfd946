using System.Text;
using System.Text.Json;

namespace Busway.Platform;

/// <summary>One parameter of an analytics event: a string, an integer, a real number or a flag.</summary>
public readonly struct AnalyticsParameter
{
    private AnalyticsParameter(string name, object value)
    {
        Name = name;
        Value = value;
    }

    public string Name { get; }

    /// <summary>A string, long, double or bool.</summary>
    public object Value { get; }

    public static AnalyticsParameter Of(string name, string value) => new(name, value ?? "");
    public static AnalyticsParameter Of(string name, long value) => new(name, value);
    public static AnalyticsParameter Of(string name, double value) => new(name, value);
    public static AnalyticsParameter Of(string name, bool value) => new(name, value);
}

/// <summary>Where analytics lines go.</summary>
public interface IAnalyticsSink
{
    /// <summary>Appends one line (a JSON object, without the line break).</summary>
    void WriteLine(string line);
}

/// <summary>Keeps the lines in memory (tests, and the game before the host sets the data folder).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void WriteLine(string line)
    {
        lock (_lines) _lines.Add(line);
    }
}

/// <summary>Appends lines to a file, each one flushed as it is written, so a crash loses no line that was written.</summary>
public sealed class FileAnalyticsSink : IAnalyticsSink
{
    public FileAnalyticsSink(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
    }

    public string Path { get; }

    public void WriteLine(string line) => File.AppendAllText(Path, line + "\n", Encoding.UTF8);
}

/// <summary>
/// The simulated analytics service: every event becomes one JSON object on a line of its own,
/// <c>{"name":"...","parameters":{...},"time":"2026-06-01T09:00:00.000Z"}</c>, with the time read from
/// <see cref="GameClock.UtcNow"/>. In the game the lines go to <see cref="FileName"/> in the data folder.
/// Safe from any thread. A line that cannot be written is dropped with a warning (the first failure only): the
/// game never waits for or fails because of analytics. Non-finite numbers are written as null, as JSON has none.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "events.jsonl";

    private readonly object _gate = new();
    private readonly IAnalyticsSink _sink;
    private bool _warned;

    public AnalyticsLog(IAnalyticsSink sink) => _sink = sink ?? throw new ArgumentNullException(nameof(sink));

    /// <summary>An analytics log writing to <see cref="FileName"/> in <paramref name="dataFolder"/>.</summary>
    public static AnalyticsLog InFolder(string dataFolder) =>
        new(new FileAnalyticsSink(System.IO.Path.Combine(dataFolder, FileName)));

    public IAnalyticsSink Sink => _sink;

    /// <summary>Events written so far.</summary>
    public int Written { get; private set; }

    public void LogEvent(string name) => LogEvent(name, ReadOnlySpan<AnalyticsParameter>.Empty);

    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("analytics: an event without a name was dropped");
            return;
        }
        var line = Format(name, parameters, GameClock.UtcNow);
        lock (_gate)
        {
            try
            {
                _sink.WriteLine(line);
                Written++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_warned) return;
                _warned = true;
                Log.Warning($"analytics: events cannot be written ({ex.Message}); they are dropped");
            }
        }
    }

    /// <summary>The line written for an event.</summary>
    public static string Format(string name, ReadOnlySpan<AnalyticsParameter> parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            foreach (var p in parameters)
            {
                var key = p.Name ?? "";
                switch (p.Value)
                {
                    case string s: w.WriteString(key, s); break;
                    case long l: w.WriteNumber(key, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteNull(key); break;
                }
            }
            w.WriteEndObject();
            w.WriteString("time", DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
                System.Globalization.CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
