using System.Diagnostics;
using System.Globalization;

namespace Busway.Bench;

/// <summary>
/// The display for the window figures: $DISPLAY when it is set, else a private Xvfb (1280×720×24) on the first free
/// display number from :140, stopped again on dispose. <see cref="Name"/> is null when there is none, and
/// <see cref="Problem"/> says why.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _server;

    public string? Name { get; private set; }
    public string? Problem { get; private set; }

    public static VirtualDisplay Start()
    {
        var d = new VirtualDisplay();
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(given))
        {
            d.Name = given;
            return d;
        }
        for (var n = 140; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { name, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            try
            {
                d._server = Process.Start(psi);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                d.Problem = "no DISPLAY and no Xvfb to start (Debian package xvfb)";
                return d;
            }
            d._server?.BeginErrorReadLine();
            d._server?.BeginOutputReadLine();
            for (var wait = 0; wait < 100 && d._server is { HasExited: false }; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    d.Name = name;
                    return d;
                }
                Thread.Sleep(50);
            }
            d.Dispose();
        }
        d.Problem = "no DISPLAY and no virtual X server could be started";
        return d;
    }

    public void Dispose()
    {
        if (_server is { HasExited: false } s)
        {
            // asked to stop, the server removes its lock file and socket; killed outright it would leave them
            // behind and the display number would look taken from then on
            _ = Terminate(s.Id, 15);
            if (!s.WaitForExit(5000))
            {
                s.Kill();
                s.WaitForExit(5000);
            }
        }
        _server?.Dispose();
        _server = null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);
}
