using System.Globalization;

namespace Busway.Desktop;

/// <summary>
/// The command line of the game, parsed without side effects. Options take their value either as the
/// next argument or after '=' ("--width 1600" or "--width=1600"). <see cref="Parse"/> never throws: a bad
/// command line comes back with <see cref="Error"/> set, and the caller prints it and exits with code 2.
/// </summary>
public sealed class HostOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int DefaultScreenshotFrames = 60;
    private const int MinSize = 320;
    private const int MaxSize = 16384;

    public string? DataDir { get; private set; }
    public string? RemoteConfig { get; private set; }
    public bool CheckContent { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;

    /// <summary>True when the command line named the window's size (--width or --height): it wins over the remembered size.</summary>
    public bool SizeGiven { get; private set; }
    public bool Fullscreen { get; private set; }

    /// <summary>Where to save the picture after <see cref="Frames"/> frames; null for none.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>Frames to draw before exiting; 0 runs until the player quits.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames to time, uncapped, of the reference scene and then of the game; the figures are printed at exit. 0 for none.</summary>
    public int BenchFrames { get; private set; }

    /// <summary>Frames the frame bench runs untimed before it times the game (warm-up, or driving on to the place to measure).</summary>
    public int BenchSkip { get; private set; } = DefaultBenchSkip;
    public const int DefaultBenchSkip = 30;

    public bool Autoplay { get; private set; }

    /// <summary>Prints each start-up phase on stdout as it passes and exits once the main menu has answered a key.</summary>
    public bool StartupProbe { get; private set; }

    /// <summary>Opens a bare window, presents one empty frame and exits: the yardstick for the game's own first frame.</summary>
    public bool BareWindow { get; private set; }

    /// <summary>The map's own light and fog are never switched on; the level keeps the default light (a bench comparison).</summary>
    public bool NoMapLighting { get; private set; }

    /// <summary>No traffic cars and no walking people; the passengers at the stops stay (a bench comparison).</summary>
    public bool NoTraffic { get; private set; }

    /// <summary>With --level MODE:LEVEL the game starts straight in that level (zero-based index); null starts at the splash.</summary>
    public (int Mode, int Level)? StartLevel { get; private set; }
    public bool ResetProgress { get; private set; }
    public bool Help { get; private set; }

    /// <summary>With --place X,Z,HEADING the bus is put at that point of the map (metres; heading in degrees, 0 north, 90 east) once its engine first runs; null for none.</summary>
    public (float X, float Z, float Heading)? Place { get; private set; }

    /// <summary>What is wrong with the command line, or null when it is sound.</summary>
    public string? Error { get; private set; }

    private string? Placement(string? value)
    {
        var parts = (value ?? "").Split(',');
        var n = new float[3];
        if (parts.Length == 3 && Enumerable.Range(0, 3).All(i => float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) && float.IsFinite(n[i]) && MathF.Abs(n[i]) <= 100_000f))
        {
            Place = (n[0], n[1], n[2]);
            return null;
        }
        return $"--place needs X,Z,HEADING as three numbers, e.g. --place -20,-5.5,90 (got '{value}')";
    }

    private string? LevelChoice(string? value)
    {
        var parts = (value ?? "").Split(':');
        if (parts.Length == 2 && int.TryParse(parts[0], out var mode) && mode is >= 0 and <= 5
            && int.TryParse(parts[1], out var level) && level is >= 0 and < 100)
        {
            StartLevel = (mode, level);
            return null;
        }
        return $"--level needs MODE:LEVEL with MODE 0-5 and a zero-based LEVEL, e.g. --level 4:0 (got '{value}')";
    }

    public static string Usage => """
        Usage: Busway [options]

          --data-dir DIR          keep progress, the log and analytics events in DIR
                                  (default: $BUSWAY_DATA_DIR, $XDG_DATA_HOME/busway or ~/.local/share/busway)
          --remote-config FILE    read remote settings from FILE instead of remote-config.yaml in the data folder
          --check-content         load and check every content file, then exit
          --width N, --height N   window size in pixels (default 1280x720)
          --fullscreen            start in full screen
          --screenshot FILE       save a PNG picture of the window to FILE after --frames frames, then exit
          --frames N              draw N frames, then exit (default 60 with --screenshot)
          --bench-frames N        time N frames of a 2,000-cube reference scene, then N of the game, uncapped;
                                  print both means, medians, 99th percentiles and the ratios, exit
          --bench-skip N          frames the game runs untimed before the bench times it (default 30)
          --autoplay              the bus drives the route by itself
          --startup-probe         print each start-up phase on stdout ("startup: PHASE MS") and exit as soon as
                                  the main menu answers a key
          --bare-window           open an empty window, present one frame, print its time and exit (the
                                  yardstick the start-up bench compares the game's first frame with)
          --no-map-lighting       never switch on the map's own light and fog (the level keeps the default light)
          --no-traffic            leave the traffic cars and the walking people out (passengers at stops stay)
          --level MODE:LEVEL      start straight in a level (MODE 0-5, LEVEL the zero-based index)
          --reset-progress        erase the saved progress before starting
          --place X,Z,HEADING     put the bus at that map point (metres) facing HEADING (degrees, 0 north,
                                  90 east) once its engine first runs: for pictures and bug reports
          --help                  show this text

        Keys in the game: F1 shows the controls, F11 or Alt+Enter toggles full screen.
        Exit codes: 0 done, 1 failure while running, 2 bad command line, 3 no display.
        """;

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        o.Error = o.ParseAll(args);
        if (o.Error is null && o.Screenshot is not null && o.Frames == 0) o.Frames = DefaultScreenshotFrames;
        return o;
    }

    private string? ParseAll(IReadOnlyList<string> args)
    {
        var i = 0;
        while (i < args.Count)
        {
            var arg = args[i++];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            string? Value()
            {
                if (inline is not null) return inline;
                if (i < args.Count && !args[i].StartsWith("--", StringComparison.Ordinal)) return args[i++];
                return null;
            }

            string? error = null;
            switch (name)
            {
                case "--data-dir": error = Text(name, Value(), v => DataDir = v); break;
                case "--remote-config": error = Text(name, Value(), v => RemoteConfig = v); break;
                case "--screenshot": error = ScreenshotPath(Value()); break;
                case "--width": error = Number(name, Value(), MinSize, MaxSize, v => (Width, SizeGiven) = (v, true)); break;
                case "--height": error = Number(name, Value(), MinSize, MaxSize, v => (Height, SizeGiven) = (v, true)); break;
                case "--frames": error = Number(name, Value(), 1, 1_000_000, v => Frames = v); break;
                case "--bench-frames": error = Number(name, Value(), 10, 1_000_000, v => BenchFrames = v); break;
                case "--bench-skip": error = Number(name, Value(), 0, 1_000_000, v => BenchSkip = v); break;
                case "--check-content": error = Flag(name, inline, () => CheckContent = true); break;
                case "--fullscreen": error = Flag(name, inline, () => Fullscreen = true); break;
                case "--autoplay": error = Flag(name, inline, () => Autoplay = true); break;
                case "--startup-probe": error = Flag(name, inline, () => StartupProbe = true); break;
                case "--bare-window": error = Flag(name, inline, () => BareWindow = true); break;
                case "--no-map-lighting": error = Flag(name, inline, () => NoMapLighting = true); break;
                case "--no-traffic": error = Flag(name, inline, () => NoTraffic = true); break;
                case "--level": error = LevelChoice(Value()); break;
                case "--reset-progress": error = Flag(name, inline, () => ResetProgress = true); break;
                case "--place": error = Placement(Value()); break;
                case "--help" or "-h" or "-?": error = Flag(name, inline, () => Help = true); break;
                default:
                    error = arg.StartsWith('-')
                        ? $"unknown option '{arg}'"
                        : $"unexpected argument '{arg}' (options start with --)";
                    break;
            }
            if (error is not null) return error;
        }
        return null;
    }

    private static string? Flag(string name, string? inline, Action set)
    {
        if (inline is not null) return $"{name} takes no value";
        set();
        return null;
    }

    private static string? Text(string name, string? value, Action<string> set)
    {
        if (string.IsNullOrWhiteSpace(value)) return $"{name} needs a value";
        set(value);
        return null;
    }

    private static string? Number(string name, string? value, int min, int max, Action<int> set)
    {
        if (value is null) return $"{name} needs a number";
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            return $"{name} needs a whole number from {min} to {max}, not '{value}'";
        set(n);
        return null;
    }

    private string? ScreenshotPath(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return "--screenshot needs a file name";
        if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return $"--screenshot saves PNG pictures: the file name must end in .png, not '{value}'";
        Screenshot = value;
        return null;
    }
}
