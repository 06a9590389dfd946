using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Window;

/// <summary>
/// Hears the real game: it runs in a window under a virtual X server and plays into a null sound sink (see
/// <see cref="NullSink"/>), which the test records. The game logs the moment a clip first sounds ("audio:
/// playing menu"); the test finds that moment in the recording and listens to the seconds after it. The menu
/// music and, in a city level under the autopilot, the engine starting are heard; nothing reaches full scale;
/// with the master volume at 0 in the settings the same clips play and nothing is heard. Skipped, saying why,
/// where xvfb-run, pulseaudio or parec is missing.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SoundTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string? XvfbRun = GameProcess.Which("xvfb-run");

    /// <summary>Seconds of sound after the clip's first play that are listened to, and before it for the level's background.</summary>
    private const double Listen = 2.5, Before = 2.0;

    [SkippableTheory]
    [InlineData("the menu's music", "menu", null, false)]
    [InlineData("the engine starting in a city level", "engine-start", "4:0", false)]
    [InlineData("the menu's music at master volume 0", "menu", null, true)]
    [InlineData("the engine starting at master volume 0", "engine-start", "4:0", true)]
    public void The_game_is_heard_without_clipping_and_a_master_volume_of_0_is_silent(string what, string clip, string? level, bool masterOff)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the sound test runs the game in a window");
        var missing = NullSink.Missing;
        Skip.If(missing is not null, missing);

        var dir = Path.Combine(Path.GetTempPath(), "busway-sound-game-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        try
        {
            using (var store = SqlitePreferenceStore.OpenInFolder(data))
            {
                if (masterOff) store.SetFloat(GameSettings.Master.Key, 0f);
                // in the level the radio's music stays off, so what is heard after the engine starts is the bus
                else if (level is not null) store.SetFloat(GameSettings.Music.Key, 0f);
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

            using var sink = new NullSink();
            using var recording = sink.Record();
            var (mark, stdout) = PlayUntilHeard(sink, data, clip, level);
            var samples = recording.Stop();
            var at = recording.FrameAt(mark);
            var peak = Peak(samples, 0, samples.Length / NullSink.Channels);
            var after = Rms(samples, at - NullSink.Rate / 10, at + (long)(Listen * NullSink.Rate));
            var before = Rms(samples, at - (long)((Before + 0.5) * NullSink.Rate), at - NullSink.Rate / 2);
            var figures = $"{what}: {samples.Length / NullSink.Channels / (double)NullSink.Rate:0.0} s recorded, peak {peak:0.000}, " +
                          $"RMS {after:0.0000} in the {Listen} s from the first play of '{clip}' and {before:0.0000} in the {Before} s before it";
            output.WriteLine(figures);
            var heard = figures + "\n" + stdout;

            Assert.True(peak < 0.999, $"the sound reaches full scale (clipping). {heard}");
            if (masterOff)
            {
                Assert.True(peak < 1e-3, $"sound is heard at master volume 0. {heard}");
                return;
            }
            Assert.True(after > 0.01, $"nothing is heard. {heard}");
            if (level is not null) Assert.True(after > 3 * before, $"the engine is not heard above the level's background. {heard}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Starts the game, waits for the log line of the clip's first play, lets it sound for a while and stops
    /// the game with SIGTERM (a clean stop). Returns the local time of that line and the game's output.
    /// </summary>
    private static (DateTime Mark, string Output) PlayUntilHeard(NullSink sink, string data, string clip, string? level)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true };
        List<string> args = ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(), "--data-dir", data];
        if (level is not null) args.AddRange(["--level", level, "--autoplay"]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in sink.Environment) psi.Environment[k] = v;
        using var game = System.Diagnostics.Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        string Output() => $"stdout:\n{(stdout.IsCompleted ? stdout.Result : "(running)")}\nstderr:\n{(stderr.IsCompleted ? stderr.Result : "(running)")}";
        try
        {
            var log = Path.Combine(data, "busway.log");
            var line = $"debug: audio: playing {clip} ";
            DateTime? mark = null;
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (mark is null && waited.Elapsed < TimeSpan.FromSeconds(120) && !game.HasExited)
            {
                Thread.Sleep(100);
                mark = FindMark(log, line);
            }
            Assert.True(mark is not null, $"the game never played '{clip}'\n{Output()}");
            // the seconds to listen to, as the game plays them in real time
            Thread.Sleep(TimeSpan.FromSeconds(Listen + 0.5));
            Assert.Contains("with sound", File.ReadAllText(log), StringComparison.Ordinal);
            var pid = GameProcess.FindGame(data);
            Assert.NotNull(pid);
            GameProcess.Signal(pid!, "TERM");
            Assert.True(game.WaitForExit(30_000), "the game did not stop on SIGTERM");
            game.WaitForExit();
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{Output()}");
            return (mark.Value, Output());
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    private static DateTime? FindMark(string log, string line)
    {
        if (!File.Exists(log)) return null;
        using var file = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(file);
        while (reader.ReadLine() is { } l)
        {
            if (l.Length < 24 || !l.AsSpan(24).StartsWith(line, StringComparison.Ordinal)) continue;
            return DateTime.ParseExact(l[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
        }
        return null;
    }

    private static double Peak(float[] samples, long fromFrame, long toFrame)
    {
        double peak = 0;
        for (var i = Math.Max(0, fromFrame * NullSink.Channels); i < Math.Min(samples.Length, toFrame * NullSink.Channels); i++)
            peak = Math.Max(peak, Math.Abs(samples[i]));
        return peak;
    }

    private static double Rms(float[] samples, long fromFrame, long toFrame)
    {
        double sum = 0;
        long n = 0;
        for (var i = Math.Max(0, fromFrame * NullSink.Channels); i < Math.Min(samples.Length, toFrame * NullSink.Channels); i++)
        {
            sum += (double)samples[i] * samples[i];
            n++;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
