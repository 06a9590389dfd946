using System.Globalization;
using Busway.Platform;

namespace Busway.Desktop;

/// <summary>
/// Where the process log goes on the desktop: information to standard output, warnings and errors to
/// standard error, and every line with its local time to busway.log in the data folder. A log that grew
/// past <see cref="MaxBytes"/> is kept as busway.old.log and a fresh one is started. Lines may come from
/// worker threads; one lock keeps them whole. A failing file (disk full) is given up with one message.
/// </summary>
public sealed class LogSinks : IDisposable
{
    public const string FileName = "busway.log";
    public const string OldFileName = "busway.old.log";
    private const long MaxBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Action<LogEntry> _sink;
    private StreamWriter? _file;

    public LogSinks(string dataFolder, LogLevel consoleLevel = LogLevel.Info)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        ConsoleLevel = consoleLevel;
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > MaxBytes) File.Move(FilePath, Path.Combine(dataFolder, OldFileName), overwrite: true);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"log: cannot write {FilePath} ({ex.Message}); logging to the console only");
        }
        _sink = Write;
        Log.AddSink(_sink);
    }

    public string FilePath { get; }
    public LogLevel ConsoleLevel { get; set; }

    private void Write(LogEntry e)
    {
        var level = e.Level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        lock (_gate)
        {
            if (e.Level >= ConsoleLevel)
            {
                var console = e.Level >= LogLevel.Warning ? Console.Error : Console.Out;
                console.WriteLine(e.Level >= LogLevel.Warning ? $"{level}: {e.Message}" : e.Message);
            }
            if (_file is null) return;
            try
            {
                // one write per line, so a second copy of the game appending to the same file cannot split it
                _file.Write(string.Concat(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture), level, ": ", e.Message, "\n"));
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"log: writing {FilePath} failed ({ex.Message}); logging to the console only");
                _file.Dispose();
                _file = null;
            }
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}
