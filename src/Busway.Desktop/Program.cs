using System.Reflection;

namespace Busway.Desktop;

/// <summary>
/// The executable's entry: reads the command line, answers --help and --check-content without a
/// window, refuses to start without a display (the window library would crash the process), then runs
/// the desktop host. Exit codes: 0 done, 1 failure while running, 2 bad command line, 3 no display.
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>The game's content checker, looked up by name so the host needs nothing from the game to build.</summary>
    public const string ContentCheckType = "Busway.ContentCheck, Busway.Game";

    public static int Main(string[] args)
    {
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

        if (!HasDisplay())
        {
            Console.Error.WriteLine("Busway needs a display: set DISPLAY (X11) or WAYLAND_DISPLAY, or run it under xvfb-run");
            return ExitNoDisplay;
        }

        try
        {
            using var host = new DesktopHost(options);
            return host.Run();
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

    /// <summary>
    /// Runs the game's content checker when the game provides one: a static class <c>Busway.ContentCheck</c>
    /// with <c>public static int Run(TextWriter output)</c> returning the exit code.
    /// </summary>
    private static int RunContentCheck()
    {
        var type = Type.GetType(ContentCheckType, throwOnError: false);
        var run = type?.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(TextWriter)]);
        if (run is null || run.ReturnType != typeof(int))
        {
            Console.WriteLine("content: nothing to check yet");
            return ExitOk;
        }
        try
        {
            return (int)run.Invoke(null, [Console.Out])!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Console.Error.WriteLine($"content: the checker failed: {ex.InnerException.GetType().Name}: {ex.InnerException.Message}");
            return ExitFailure;
        }
    }
}
