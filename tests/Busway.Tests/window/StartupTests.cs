/*
 * Starts the built game under xvfb-run and judges its start-up from outside, by exit code, output,
 * log and screenshot. One test checks the order of the probe's phases, one the bare window, and
 * one a start on damaged content. The first two read the timings through Phases; the third works
 * on a private copy made by CopyTree and reads its picture with PngReader. Tests that need files
 * get their own folder from TempDir and delete it at the end.
 */
using System.Globalization;

namespace Busway.Tests.Window;

/// <summary>
/// The start-up in a real window: the content is read while the window opens, so the menu must still come and
/// answer a key, and a broken content file must still end the start with its own code and message. Skipped,
/// saying why, where xvfb-run is missing.
/// </summary>
public class StartupTests
{
    private static readonly string? XvfbRun = GameProcess.Which("xvfb-run");

    [SkippableFact]
    public void The_probe_sees_the_phases_in_order_and_the_menu_answering_a_key()
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = TempDir();
        try
        {
            // The settings come from a local file, handed over with --remote-config, so the run
            // has a known configuration.
            var config = Path.Combine(dir, "remote.yaml");
            File.WriteAllText(config, "SDKEnableOpenAds: false\n");
            var r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(),
                "--data-dir", Path.Combine(dir, "data"), "--remote-config", config, "--startup-probe"]);
            Assert.False(r.TimedOut, "the probe did not end");
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
            var phases = Phases(r.Stdout);
            // These names must match the probe's output letter for letter, and their order here is
            // the order demanded below.
            string[] expected = ["runtime", "window", "store", "first frame", "content", "scene MainMenu", "menu answers"];
            foreach (var phase in expected) Assert.True(phases.ContainsKey(phase), $"no '{phase}' phase in\n{r.Stdout}");
            // Comparing neighbours is enough to prove the whole order. Equal times pass, so two
            // phases reported at the same millisecond value do not fail the test.
            for (var i = 1; i < expected.Length; i++)
                Assert.True(phases[expected[i - 1]] <= phases[expected[i]], $"'{expected[i - 1]}' came after '{expected[i]}'\n{r.Stdout}");
            var log = File.ReadAllText(Path.Combine(dir, "data", "busway.log"));
            Assert.Contains("start-up: runtime", log, StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [SkippableFact]
    public void The_bare_window_presents_one_frame_and_exits()
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(), "--bare-window"]);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
        var phases = Phases(r.Stdout);
        // The key check comes first so that a missing first frame fails with the output as message
        // instead of a KeyNotFoundException.
        Assert.True(phases.ContainsKey("first frame") && phases["window"] <= phases["first frame"], r.Stdout);
        // The bare window has to end without loading a scene; a "scene loaded" line would mean
        // that the normal start had run.
        Assert.DoesNotContain("scene loaded", r.Stdout, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_broken_content_file_read_while_the_window_opens_still_stops_the_start_with_its_message()
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        var dir = TempDir();
        try
        {
            // a copy of the built game whose content has one broken file
            var program = Path.Combine(dir, "game");
            // The whole output folder is copied because the next step damages a file in it; doing
            // that in place would break the build that the other tests start.
            CopyTree(Path.GetDirectoryName(GameProcess.GameDll())!, program);
            // The opening bracket is never closed, which makes the YAML malformed as a whole, not
            // merely wrong in one value.
            File.AppendAllText(Path.Combine(program, "content", "buses.yaml"), "\n  - this: [is not closed\n");
            var shot = Path.Combine(dir, "shot.png");
            var r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", Path.Combine(program, "Busway.dll"),
                "--data-dir", Path.Combine(dir, "data"), "--screenshot", shot, "--frames", "10"]);
            Assert.False(r.TimedOut, "the game did not exit");
            // xvfb-run ends with the status of the command it ran, so the code seen here is the
            // game's own.
            Assert.True(r.ExitCode == 7, $"exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}");
            Assert.Contains("buses.yaml", r.Stdout + r.Stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("scene loaded: MainMenu", r.Stdout, StringComparison.Ordinal);
            var pic = PngReader.Read(shot);
            // The virtual screen is 1280 wide and WindowTests expects game pictures of that width,
            // so a narrower one is taken as the message window. The colour count rules out an
            // empty one.
            Assert.True(pic.Width < 1280 && PngReader.DistinctColours(pic) > 20, "no message window was drawn");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>"startup: PHASE MS" lines of the probe's output, by phase.</summary>
    private static Dictionary<string, double> Phases(string stdout)
    {
        var phases = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in stdout.Split('\n'))
        {
            var t = line.Trim();
            if (!t.StartsWith("startup: ", StringComparison.Ordinal)) continue;
            // Phase names may hold spaces, so the split is at the last one: "startup: first frame
            // 412.5" gives "first frame" and 412.5.
            var space = t.LastIndexOf(' ');
            // Lines that do not end in a number are passed over, and TryAdd keeps the first time
            // when a phase is reported twice. The invariant culture makes the decimal point
            // independent of the machine's locale.
            if (double.TryParse(t[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                phases.TryAdd(t["startup: ".Length..space], ms);
        }
        return phases;
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy without the overwrite flag throws if the target exists, so the destination
        // must be a fresh folder.
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.EnumerateDirectories(from)) CopyTree(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
