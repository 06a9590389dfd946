/*
 * Runs the built game as a separate process and checks what a player or a shell would notice: the
 * picture, the error text, the exit code and the reaction to a stop signal. Most tests go through
 * GameProcess.Run, which returns once the run is over, and then read the screenshot with
 * PngReader. The signal test starts the process itself, because it has to act while the game is
 * still running. Tests that store data use a folder with a unique name, so that runs do not meet
 * each other's progress.
 */
namespace Busway.Tests.Window;

/// <summary>
/// Runs the real game in a window under a virtual X server, draws some frames, saves the picture and
/// checks that the process exits cleanly and that the picture is not blank. Skipped, saying why, where
/// xvfb-run is missing.
/// </summary>
public class WindowTests
{
    /// <summary>
    /// Looked up once for the class; null means not found, and the tests that need it then skip
    /// before touching the disk.
    /// </summary>
    private static readonly string? XvfbRun = GameProcess.Which("xvfb-run");

    /// <summary>
    /// A plain Fact, since this run starts dotnet directly and needs no xvfb-run.
    /// </summary>
    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_an_error()
    {
        // Both variables are given as null so that a desktop session on the developer's machine
        // does not supply a display.
        var r = GameProcess.Run("dotnet", [GameProcess.GameDll(), "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, 60_000);
        Assert.False(r.TimedOut);
        Assert.NotEqual(0, r.ExitCode);
        Assert.NotEqual(139, r.ExitCode); // not a crash inside the window library
        Assert.Contains("display", r.Stderr, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Splash and menu differ only in the number of frames: the same start is pictured after 30
    /// frames and after 240. The level rows go straight to a level through --level.
    /// </summary>
    [SkippableTheory]
    [InlineData("splash", 30, null)]
    [InlineData("menu", 240, null)]
    [InlineData("city level", 150, "4:0")]
    [InlineData("offroad level", 150, "0:0")]
    public void The_window_draws_a_picture_and_exits_cleanly(string what, int frames, string? level)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            // Everything before "dotnet" is for xvfb-run: -a picks a free display number and -s
            // passes the screen size to the X server. The rest is the game's command line.
            List<string> args = ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(),
                "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture)];
            if (level is not null) args.AddRange(["--level", level]);
            var r = GameProcess.Run(XvfbRun!, args);
            Assert.False(r.TimedOut, "the game did not exit after its frames");
            Assert.True(r.ExitCode == 0, $"{what}: exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            var pic = PngReader.Read(shot);
            // The size equals that of the virtual screen set above, so the two must be changed
            // together.
            Assert.Equal(1280, pic.Width);
            Assert.Equal(720, pic.Height);
            Assert.True(PngReader.DistinctColours(pic) > 50, $"{what}: the picture is (nearly) blank");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableTheory]
    [InlineData("data folder is a file", 4, "data folder")]
    [InlineData("second copy", 5, "already running")]
    public void A_start_that_fails_says_why_in_a_window_and_exits_with_its_own_code(string what, int code, string said)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // Declared outside the try so that the finally block can release it whatever happens in
        // between.
        Busway.Platform.SqlitePreferenceStore? other = null;
        try
        {
            // The two cases prepare opposite obstacles: either a plain file takes the place of the
            // data folder, or this test opens the store itself and keeps it open during the run,
            // playing the part of the first copy.
            if (what == "data folder is a file")
            {
                Directory.Delete(data);
                File.WriteAllText(data, "not a folder");
            }
            else other = Busway.Platform.SqlitePreferenceStore.OpenInFolder(data); // the first copy holds the progress
            var shot = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(),
                "--data-dir", data, "--screenshot", shot, "--frames", "10"]);
            Assert.False(r.TimedOut, "the error window did not close after its frames");
            Assert.True(r.ExitCode == code, $"{what}: exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
            Assert.Contains(said, r.Stderr, StringComparison.OrdinalIgnoreCase);
            var pic = PngReader.Read(shot);
            // A message window is told from the game's by its width, below the 1280 of the screen,
            // and from an empty one by its colours.
            Assert.True(pic.Width < 1280 && PngReader.DistinctColours(pic) > 20, $"{what}: no message window was drawn");
        }
        finally
        {
            // The store is closed before its folder is deleted, as it holds files in there.
            other?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void A_level_past_the_last_is_refused_as_a_bad_command_line_and_nothing_is_stored()
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // --reset-progress is given as well, so the refusal is tested on a command line that
            // also asks for a change to the stored progress.
            var r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(),
                "--data-dir", dir, "--level", "1:99", "--reset-progress", "--frames", "5"]);
            Assert.True(r.ExitCode == 2, $"exit code {r.ExitCode}\nstderr:\n{r.Stderr}");
            Assert.Contains("--level 1:99", r.Stderr, StringComparison.Ordinal);
            // Opened only after the game has ended, since a store still in use is refused, as the
            // "second copy" case shows.
            using var store = Busway.Platform.SqlitePreferenceStore.OpenInFolder(dir);
            Assert.False(store.HasKey(Busway.State.GameConstants.currentLevel));
        }
        finally
        {
            // Disposing a pooled SQLite connection can leave the file open in the pool; clearing
            // the pools lets go of it before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_during_a_level_ends_the_game_cleanly(string signal)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = Path.Combine(Path.GetTempPath(), "busway-window-" + Guid.NewGuid().ToString("N"));
        var psi = new System.Diagnostics.ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --frames here, so the game has no set end and the signal has to be what stops it.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(), "--data-dir", dir, "--level", "4:0" })
            psi.ArgumentList.Add(a);
        using var xvfb = System.Diagnostics.Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var inLevel = new ManualResetEventSlim();
        // The handler runs on another thread, hence the lock around the StringBuilder. A null Data
        // marks the end of the stream and carries no line.
        xvfb.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data.Contains("scene loaded: Gameplay", StringComparison.Ordinal)) inLevel.Set();
        };
        xvfb.BeginOutputReadLine();
        // Both streams are drained while the game runs; a pipe left unread could fill up and block
        // the process.
        var stderr = xvfb.StandardError.ReadToEndAsync();
        try
        {
            // The signal must arrive during a level, so the test waits for the log line of the
            // Gameplay scene rather than for a fixed time.
            Assert.True(inLevel.Wait(TimeSpan.FromSeconds(90)), "the level did not load");
            // The process started above is xvfb-run, not the game, so the game is looked up by its
            // data folder and signalled directly.
            var game = GameProcess.FindGame(dir);
            Assert.NotNull(game);
            GameProcess.Signal(game!, signal);

            Assert.True(xvfb.WaitForExit(30_000), "the game did not stop after the signal");
            // The overload with a timeout can return before the last output lines have been
            // handled; this one also waits for the end of the redirected output, so "Busway
            // stopped" is not missed.
            xvfb.WaitForExit();
            string output;
            lock (stdout) output = stdout.ToString();
            // The wait is bounded so that a stderr pipe still held open cannot hang the test; the
            // text only serves the failure message.
            var errors = stderr.Wait(10_000) ? stderr.Result : "";
            Assert.True(xvfb.ExitCode == 0, $"exit code {xvfb.ExitCode}\nstdout:\n{output}\nstderr:\n{errors}");
            Assert.Contains("Busway stopped", output, StringComparison.Ordinal);
        }
        finally
        {
            // Reached with a live process when an assertion failed early. The whole tree is killed
            // because the X server and the game run beneath xvfb-run.
            if (!xvfb.HasExited) xvfb.Kill(entireProcessTree: true);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
