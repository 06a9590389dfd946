/*
 * Writes events through an analytics log and parses the resulting lines back as JSON, so the
 * checks rest on what a reader of the log would get, not on exact text. Most tests collect lines
 * in a memory sink; two go through a temporary folder, to cover appending and failure to write.
 * The last two tests check the settings' printed text and the consent service. The game clock and
 * the Log entries are shared beyond one test, so the tests here that rely on them set or clear
 * them first.
 */
using System.Text.Json;
using Busway.Platform;
using Busway.Platform.Tests.Store;

namespace Busway.Platform.Tests.Services;

public class AnalyticsLogTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_its_name_parameters_and_the_game_clock_time()
    {
        // The clock is static, so it is kept here and put back in the finally block; a failed
        // assert would otherwise leave later tests on the fixed 2026 time.
        var before = GameClock.Current;
        try
        {
            GameClock.Current = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7, 890, DateTimeKind.Utc));
            var sink = new MemoryAnalyticsSink();
            var log = new AnalyticsLog(sink);
            // One parameter of each kind, with two awkward ones: a string with quotes and a line
            // break that must be escaped, and NaN, which JSON cannot write as a number and which
            // is expected back as null.
            log.LogEvent("GPTollPaid", AnalyticsParameter.Of("PlaceHolder", "say \"hi\"\n"), AnalyticsParameter.Of("LevelNo", 3L),
                AnalyticsParameter.Of("value", 0.25), AnalyticsParameter.Of("ok", true), AnalyticsParameter.Of("bad", double.NaN));
            log.LogEvent("Bare");

            Assert.Equal(2, sink.Lines.Count);
            Assert.DoesNotContain('\n', sink.Lines[0]);
            using var first = JsonDocument.Parse(sink.Lines[0]);
            var root = first.RootElement;
            Assert.Equal("GPTollPaid", root.GetProperty("name").GetString());
            Assert.Equal("2026-03-04T05:06:07.890Z", root.GetProperty("time").GetString());
            var p = root.GetProperty("parameters");
            Assert.Equal("say \"hi\"\n", p.GetProperty("PlaceHolder").GetString());
            Assert.Equal(3, p.GetProperty("LevelNo").GetInt64());
            Assert.Equal(0.25, p.GetProperty("value").GetDouble());
            Assert.True(p.GetProperty("ok").GetBoolean());
            Assert.Equal(JsonValueKind.Null, p.GetProperty("bad").ValueKind);
            using var second = JsonDocument.Parse(sink.Lines[1]);
            Assert.Empty(second.RootElement.GetProperty("parameters").EnumerateObject());
        }
        finally
        {
            GameClock.Current = before;
        }
    }

    [Fact]
    public void The_file_log_appends_to_events_jsonl_in_the_data_folder_across_instances()
    {
        using var folder = new TempFolder();
        AnalyticsLog.InFolder(folder.Path).LogEvent("First");
        // A second log on the same folder must add to the first one's lines. Its Written counts
        // its own events only, hence 1 while the file holds two.
        var again = AnalyticsLog.InFolder(folder.Path);
        again.LogEvent("Second", AnalyticsParameter.Of("n", 2L));
        var lines = File.ReadAllLines(folder.File(AnalyticsLog.FileName));
        Assert.Equal(["First", "Second"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()));
        Assert.Equal(1, again.Written);
    }

    [Fact]
    public void An_unwritable_file_drops_events_with_one_warning_and_never_throws()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.File(AnalyticsLog.FileName)); // a folder where the file should be
        var log = AnalyticsLog.InFolder(folder.Path);
        // Cleared so that the single warning counted below comes from the two events, which shows
        // the second failure stays quiet.
        Log.Clear();
        log.LogEvent("A");
        log.LogEvent("B");
        Assert.Equal(0, log.Written);
        Assert.Single(Log.Entries, l => l.Level == LogLevel.Warning && l.Message.StartsWith("analytics:", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_from_many_threads_each_land_whole_on_a_line()
    {
        var sink = new MemoryAnalyticsSink();
        var log = new AnalyticsLog(sink);
        Parallel.For(0, 200, i => log.LogEvent("E" + i, AnalyticsParameter.Of("i", (long)i)));
        Assert.Equal(200, sink.Lines.Count);
        // A lost event or two lines run together would break the count or the parsing; 200
        // distinct numbers also rule out one event written twice.
        Assert.Equal(200, sink.Lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("parameters").GetProperty("i").GetInt64()).Distinct().Count());
    }

    [Fact]
    public void Settings_never_show_their_identifiers_keys_or_links()
    {
        var s = ServiceSettings.Simulated;
        // Joining to a string calls ToString on each object, the same path a careless log message
        // would take.
        var text = s + " " + s.NetworkAUnits + " " + new AdNotification(AdEventKind.Loaded, AdFormat.Banner, s.NetworkAUnits.Banner);
        Assert.DoesNotContain(s.NetworkAUnits.Banner, text);
        Assert.DoesNotContain(s.NetworkBSdkKey, text);
        Assert.DoesNotContain(s.StorePageLink, text);
    }

    [Fact]
    public void Consent_is_granted_without_a_form_or_answers_with_the_set_error()
    {
        var consent = new ConsentService();
        // Starts as a non-null text so that the null check proves the callback ran, and ran before
        // the request returned.
        string? answer = "unset";
        consent.RequestConsentInfoUpdate(true, e => answer = e);
        Assert.Null(answer);
        Assert.True(consent.CanRequestAds);
        Assert.False(consent.IsConsentFormRequired);
        Assert.True(consent.LastUnderAgeTag);
        consent.ErrorMessage = "offline";
        consent.RequestConsentInfoUpdate(false, e => answer = e);
        Assert.Equal("offline", answer);
    }
}
