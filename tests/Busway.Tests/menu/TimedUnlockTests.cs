/*
 * Runs a TimedUnlock against a controlled clock and checks the label, the stored end, the status
 * flag and the WaitEnded event. Rig builds the lock hidden, each test then writes whatever the
 * preferences should hold, and Show activates the lock, which reads them at that moment. The order
 * matters: a stored end or status set after Show would come too late for the first display. Time
 * moves only when the host is stepped or run.
 */
using System.Globalization;
using Busway.Menu;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Menu;

public class TimedUnlockTests
{
    /// <summary>
    /// The same two keys are given to the lock and used by the tests, so both sides read and write
    /// the same preferences.
    /// </summary>
    private const string TimeKey = "TIMED_UNLOCK_test";
    private const string StatusKey = "UNLOCK_STATUS_test";

    /// <summary>A lock with its label in a scene of its own, hidden until the test shows it.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Statics are cleared before the host exists, so preferences left by an earlier test
        /// cannot decide this one. The fixed UTC start makes the stored ends repeatable.
        /// </summary>
        public Rig()
        {
            MenuFixture.ClearStatics();
            Host = new HeadlessHost(startUtc: new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
            Host.Engine.Scenes.Register(0, "Lock", _ =>
            {
                var canvas = UiBuilder.Canvas("Canvas");
                Label = UiBuilder.Label(canvas, "TimerText", "", UiPlace.Fill());
                var go = UiBuilder.Node(canvas, "Lock", UiPlace.Fill()).GameObject;
                Lock = go.AddComponent<TimedUnlock>();
                Lock.timePrefString = TimeKey;
                Lock.unlockPrefString = StatusKey;
                Lock.timerTextComponent = Label;
                Lock.unlockText = "Ready in";
                Lock.minutesToUnlock = 10;
                // Counted rather than flagged, so a test can tell one ending from two.
                Lock.WaitEnded += () => Ended++;
                go.SetActive(false);
            });
            Host.Load(0);
        }

        public HeadlessHost Host { get; }
        public TimedUnlock Lock { get; private set; } = null!;
        public Text Label { get; private set; } = null!;
        public int Ended;
        public DateTime Now => Host.Clock.UtcNow;

        public void Show() => Lock.GameObject.SetActive(true);

        /// <summary>
        /// Writes through StoredInstant, the form in which StoredEnd reads back what the lock
        /// itself has stored.
        /// </summary>
        public void StoreEnd(DateTime utc) => Prefs.SetString(TimeKey, StoredInstant.Format(utc));

        /// <summary>
        /// Fails the test when the preference is missing or unreadable, instead of handing back a
        /// default date.
        /// </summary>
        public DateTime StoredEnd()
        {
            Assert.True(StoredInstant.TryParse(Prefs.GetString(TimeKey), out var end));
            return end;
        }
    }

    [Fact]
    public void The_first_display_stores_the_end_and_counts_down_from_the_full_wait()
    {
        var rig = new Rig();
        var start = rig.Now;
        rig.Show();

        Assert.Equal(start.AddMinutes(10), rig.StoredEnd());
        Assert.Equal("Ready in\n00:10:00", rig.Label.text);
        // The extra 0.05 s carries the run safely past the one-second tick, so the label has
        // changed once and is not caught on the boundary.
        rig.Host.RunFor(1.05f);
        Assert.Equal("Ready in\n00:09:59", rig.Label.text);
        rig.Host.RunFor(60f);
        Assert.Equal("Ready in\n00:08:59", rig.Label.text);
        Assert.True(rig.Lock.GameObject.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt(StatusKey));
    }

    [Theory]
    [InlineData(-300)]   // five minutes ago
    [InlineData(-3600)]  // exactly an hour ago: no minutes or seconds left over, still over
    [InlineData(-2 * 86400)]
    public void An_end_that_passed_while_the_game_was_closed_ends_at_once_without_a_time(int secondsAgo)
    {
        var rig = new Rig();
        rig.StoreEnd(rig.Now.AddSeconds(secondsAgo));
        // The old text is put there so that the empty label below proves the lock clears it.
        rig.Label.text = "old";
        rig.Show();

        Assert.False(rig.Lock.GameObject.ActiveSelf);
        Assert.Equal("", rig.Label.text);
        Assert.Equal(1, Prefs.GetInt(StatusKey));
        Assert.Equal(1, rig.Ended);
    }

    [Fact]
    public void Crossing_zero_shows_00_00_00_for_under_a_second_then_ends()
    {
        var rig = new Rig();
        rig.StoreEnd(rig.Now.AddSeconds(3));
        rig.Show();
        var seen = new List<string>();
        double? zeroAt = null;
        double? endAt = null;
        // The frame limit ends the loop if the lock never finishes, and the null checks below then
        // report it.
        for (var frame = 0; frame < 400 && endAt is null; frame++)
        {
            rig.Host.Step();
            if (rig.Lock.GameObject.ActiveSelf)
            {
                // Keeps a text only when it differs from the previous one, so many frames of the
                // same second give one entry.
                if (seen.Count == 0 || seen[^1] != rig.Label.text) seen.Add(rig.Label.text);
                if (rig.Label.text.EndsWith("00:00:00", StringComparison.Ordinal)) zeroAt ??= rig.Host.RealSeconds;
            }
            else endAt = rig.Host.RealSeconds;
        }

        Assert.Equal(["Ready in\n00:00:03", "Ready in\n00:00:02", "Ready in\n00:00:01", "Ready in\n00:00:00"], seen);
        Assert.NotNull(zeroAt);
        Assert.NotNull(endAt);
        // The end comes about one tick after the label reaches zero, not in the same frame.
        Assert.InRange(endAt!.Value - zeroAt!.Value, 0.9, 1.05);
        Assert.Equal(1, Prefs.GetInt(StatusKey));
    }

    [Fact]
    public void A_wait_longer_than_a_day_shows_the_hours_within_the_day()
    {
        var rig = new Rig();
        // One day, 2 h, 3 min and 4 s is 26:03:04 in all, but the label drops the whole day and
        // shows 02:03:04.
        rig.StoreEnd(rig.Now + new TimeSpan(1, 2, 3, 4));
        rig.Show();
        Assert.Equal("Ready in\n02:03:04", rig.Label.text);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("9223372036854775807")] // ticks past the calendar
    [InlineData("12.5")]
    public void An_unreadable_end_counts_as_none_and_is_logged(string stored)
    {
        var rig = new Rig();
        Prefs.SetString(TimeKey, stored);
        rig.Show();

        // The unreadable text is overwritten with a fresh full wait, just as on a first display,
        // and the warning names the key.
        Assert.Equal(rig.Now.AddMinutes(10), rig.StoredEnd());
        Assert.Equal("Ready in\n00:10:00", rig.Label.text);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(TimeKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_stops_the_countdown_and_showing_again_resumes_from_the_stored_end()
    {
        var rig = new Rig();
        rig.Show();
        rig.Host.RunFor(2.05f);
        rig.Lock.GameObject.SetActive(false);
        rig.Host.RunFor(30f);
        Assert.Equal("Ready in\n00:09:58", rig.Label.text); // frozen while hidden

        rig.Show();
        // Counted from the stored end: 600 - 2.05 - 30 leaves about 567.95 s, shown as 00:09:27
        // with the fraction dropped. Resuming from the frozen label would have given 00:09:58.
        Assert.Equal("Ready in\n00:09:27", rig.Label.text);
    }

    [Fact]
    public void A_finished_wait_ends_again_at_once_when_shown()
    {
        var rig = new Rig();
        Prefs.SetInt(StatusKey, 1);
        // The stored end is still five minutes ahead, so only the status flag can end the wait
        // here.
        rig.StoreEnd(rig.Now.AddMinutes(5));
        rig.Show();
        Assert.False(rig.Lock.GameObject.ActiveSelf);
        Assert.Equal(1, rig.Ended);
    }

    [Fact]
    public void The_countdown_runs_in_real_time_while_the_game_is_paused()
    {
        var rig = new Rig();
        rig.StoreEnd(rig.Now.AddSeconds(2));
        Time.timeScale = 0f;
        rig.Show();
        // Two seconds of countdown and about one more at zero fit within the 4 s limit.
        Assert.True(rig.Host.RunUntil(() => !rig.Lock.GameObject.ActiveSelf, 4f));
        // The time scale is static, so it is put back to normal after use.
        Time.timeScale = 1f;
    }

    [Fact]
    public void The_stored_form_is_the_binary_date_of_the_local_time()
    {
        // The odd ticks add a fraction of a second, which the round trip must keep exactly.
        var utc = new DateTime(2026, 6, 1, 9, 30, 15, DateTimeKind.Utc).AddTicks(1234567);
        var text = StoredInstant.Format(utc);

        Assert.Equal(utc.ToLocalTime().ToBinary().ToString(CultureInfo.InvariantCulture), text);
        Assert.True(long.Parse(text, CultureInfo.InvariantCulture) < 0, "the local-time flag is the top bit");
        Assert.True(StoredInstant.TryParse(text, out var back));
        Assert.Equal(utc, back);
        // A value saved with the UTC kind is read as well, and gives the same instant as the local
        // form.
        Assert.True(StoredInstant.TryParse(utc.ToBinary().ToString(CultureInfo.InvariantCulture), out var fromUtcKind));
        Assert.Equal(utc, fromUtcKind);
    }
}
