
namespace Busway.Desktop;

/// <summary>
/// The executable's entry: reads the command line, answers --help and --check-content without a
/// window, refuses to start without a display (the window library would crash the process), then runs
/// the desktop host. A start that fails is said on stderr and in the log and, when there is a display,
/// in a small window with an OK. Exit codes: 0 done, 1 failure while running (or a broken content file
/// for --check-content), 2 bad command line, 3 no display, 4 data folder unusable, 5 the game is already
/// running, 6 saved progress cannot be opened, 7 content cannot be loaded.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitDataFolder = 4;
    public const int ExitAlreadyRunning = 5;
    public const int ExitStore = 6;
    public const int ExitContent = 7;

    /// <summary>The game's content checker, looked up by name so the host needs nothing from the game to build.</summary>

    public static int Main(string[] args)
    {
        StartupTimeline.Begin();
        var options = HostOptions.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine($"Busway: {options.Error}");
            Console.Error.WriteLine("Run 'Busway --help' to see the options.");
            return ExitBadArguments;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return ExitOk;
        }
        if (options.CheckContent) return RunContentCheck();
        StartupTimeline.Echo = options.StartupProbe || options.BareWindow;

        if (!HasDisplay())
        {
            Console.Error.WriteLine("Busway needs a display: set DISPLAY (X11) or WAYLAND_DISPLAY, or run it under xvfb-run");
            return ExitNoDisplay;
        }

        if (options.BareWindow) return BareWindow.Run(options.Width, options.Height);
        return RunGame(options);
    }

    /// <summary>The game itself, in a method of its own so the bare window's start loads none of the game's code.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int RunGame(HostOptions options)
    {
        try
        {
            int code;
            (string Title, string Message)? failure;
            // the host is done with (its drawing resources freed) before the message window takes over
            using (var host = new DesktopHost(options))
            {
                code = host.Run();
                failure = host.StartFailure;
            }
            if (failure is { } f) Ui.StartupErrorWindow.Show(f.Title, f.Message, options.Frames, options.Screenshot);
            return code;
        }
#pragma warning disable CA1031 // the last line of defence: report any fault and exit with a code
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"Busway stopped on an error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(ex.StackTrace);
            return ExitFailure;
        }
    }

    public static bool HasDisplay() =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Loads and checks every content file; prints what was checked; 0 when all is sound.</summary>
    private static int RunContentCheck()
    {
        try
        {
            return Busway.Content.ContentCheck.Run(Console.Out);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"content: cannot read the content folder: {ex.Message}");
            return ExitFailure;
        }
    }
}
