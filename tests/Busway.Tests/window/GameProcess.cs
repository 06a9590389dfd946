using System.Diagnostics;

namespace Busway.Tests.Window;

/// <summary>Runs the built game executable (Busway.dll of the desktop host) as a child process.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    /// <summary>The desktop host's build output that matches this test build's configuration.</summary>
    public static string GameDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));   // tests/Busway.Tests/bin/<cfg>/<tfm>
        var tfm = testDir.Name;
        var cfg = testDir.Parent!.Name;
        var root = testDir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "src", "Busway.Desktop", "bin", cfg, tfm, "Busway.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("the desktop host is not built (it is a build dependency of the tests)", dll);
        return dll;
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public static Result Run(string fileName, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(fileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var done = p.WaitForExit(timeoutMs);
        if (!done)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        return new Result(done ? p.ExitCode : -1, stdout.Result, stderr.Result, !done);
    }

    /// <summary>
    /// The process id of the game started with <paramref name="dataDir"/> on its command line: the dotnet process
    /// itself, not the xvfb-run shell around it. Null while there is none.
    /// </summary>
    public static string? FindGame(string dataDir) =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName)
            .Where(n => int.TryParse(n, out _))
            .FirstOrDefault(n => ReadCmdline(n!) is { } c && c.Contains("Busway.dll", StringComparison.Ordinal) && c.Contains(dataDir, StringComparison.Ordinal)
                                 && Path.GetFileName(c.Split(' ')[0]) == "dotnet");

    /// <summary>Sends a signal (TERM, INT, ...) to a process.</summary>
    public static void Signal(string pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid]);
        kill.WaitForExit();
    }

    private static string? ReadCmdline(string pid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' ');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
