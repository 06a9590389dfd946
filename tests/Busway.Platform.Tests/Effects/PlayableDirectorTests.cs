/*
 * Checks how a timeline moves its playhead, drives its tracks and reports its end. NewDirector
 * makes a director whose Stopped event writes the engine's elapsed time into a list, so a test can
 * see both how often and when it was raised. Tests add drivers, clips or activations, call Play,
 * advance the engine and then read the state, the playhead and what the tracks received. Play
 * evaluates the tracks at once at time 0, before any frame has run, and several expectations
 * depend on that first pass.
 */
using Busway.Platform.Tests.Audio;

namespace Busway.Platform.Tests.Effects;

public class PlayableDirectorTests
{
    /// <summary>
    /// The list handed out is the one the handler keeps adding to, so a test may hold it from the
    /// start and see later stops appear. This recorder is subscribed before any handler a test adds
    /// itself.
    /// </summary>
    private static PlayableDirector NewDirector(float duration, out List<float> stoppedAt, Engine engine)
    {
        var director = new GameObject("failCutscene").AddComponent<PlayableDirector>();
        director.Duration = duration;
        var stops = new List<float>();
        director.Stopped += d => stops.Add((float)engine.Time.Elapsed);
        stoppedAt = stops;
        return director;
    }

    [Fact]
    public void Stopped_is_raised_once_when_the_timeline_reaches_its_end()
    {
        var engine = new Engine();
        var director = NewDirector(2f, out var stoppedAt, engine);
        var seen = new List<float>();
        director.AddDriver(seen.Add);

        director.Play();
        Assert.Equal(DirectorState.Playing, director.State);
        engine.RunFor(1.9f);
        Assert.Empty(stoppedAt);
        Assert.InRange(director.Time, 1.89f, 1.91f);

        // Runs to 2.1 s. The stop may come up to two frames after the 2 s mark, since the end is
        // only noticed when a frame is processed.
        engine.RunFor(0.2f);
        var at = Assert.Single(stoppedAt);
        Assert.InRange(at, 2f, 2f + 2 * FrameRunner.Frame);
        Assert.Equal(DirectorState.Stopped, director.State);
        // Stopping rewinds the playhead, so the end position can only be read from what the driver
        // saw.
        Assert.Equal(0f, director.Time);
        Assert.Equal(2f, seen[^1]);                           // the last evaluation is exactly at the end
        Assert.Equal(0f, seen[0]);                            // and the first at the start, when Play was called

        // Neither more frames nor a Stop on a stopped director may raise the event again.
        engine.RunFor(3f);
        director.Stop();                                      // already stopped: nothing more
        Assert.Single(stoppedAt);
    }

    [Fact]
    public void Stop_raises_stopped_at_once_and_pause_holds_the_playhead()
    {
        var engine = new Engine();
        var director = NewDirector(5f, out var stoppedAt, engine);
        director.Play();
        engine.RunFor(1f);
        director.Pause();
        // Three seconds have passed in the engine but the playhead stays at 1, and a pause does
        // not count as a stop.
        engine.RunFor(2f);
        Assert.InRange(director.Time, 0.99f, 1.01f);
        Assert.Empty(stoppedAt);

        director.Play();                                      // resumes where it was
        engine.RunFor(0.5f);
        Assert.InRange(director.Time, 1.49f, 1.51f);

        director.Stop();
        // The second call finds the director stopped already and must not add another entry.
        director.Stop();
        Assert.Single(stoppedAt);
        Assert.Equal(DirectorState.Stopped, director.State);
    }

    [Fact]
    public void Activation_tracks_show_their_object_inside_their_span_and_revert_after()
    {
        var engine = new Engine();
        var director = NewDirector(3f, out _, engine);
        var rival = new GameObject("busAI");
        var crowd = new GameObject("crowd");
        crowd.SetActive(false);
        // Both objects start opposite to what their track does later: rival is visible and gets
        // hidden once its span of 0 to 1 s is over, crowd is hidden and gets shown from 1 to 2 s.
        // No post-playback choice is given for rival, so it takes the default, which reverts.
        director.AddActivation(rival, 0f, 1f);
        director.AddActivation(crowd, 1f, 2f, PostPlayback.LeaveAsIs);

        director.Play();
        Assert.True(rival.ActiveSelf);
        Assert.False(crowd.ActiveSelf);
        engine.RunFor(1.5f);
        Assert.False(rival.ActiveSelf);
        Assert.True(crowd.ActiveSelf);
        // At 2.5 s the timeline is still running but the crowd's span is over, so the track hides
        // it without waiting for the end.
        engine.RunFor(1f);
        Assert.False(crowd.ActiveSelf);

        engine.RunFor(1f);                                    // ended
        Assert.True(rival.ActiveSelf);                        // reverted to how it was before
        Assert.False(crowd.ActiveSelf);                       // left as the timeline had it
    }

    [Fact]
    public void Clip_tracks_run_from_zero_to_exactly_one_inside_their_span()
    {
        var engine = new Engine();
        var director = NewDirector(0f, out var stoppedAt, engine);
        var values = new List<float>();
        director.AddClip(0.5f, 1.5f, values.Add);
        Assert.Equal(1.5f, director.Duration);                // no length set: the end of the latest track

        director.Play();
        Assert.Equal([0f], values);                           // before its start: posed once at 0
        // Still at 0.4 s, before the clip's start, so the track must not be called again.
        engine.RunFor(0.4f);
        Assert.Single(values);
        // The clip receives its progress within its own span: (1.0 − 0.5) / (1.5 − 0.5) = 0.5.
        engine.RunFor(0.6f);                                  // t = 1.0: half-way
        Assert.InRange(values[^1], 0.45f, 0.55f);
        // Goes past the end at 1.5 s. The last value must be exactly 1, even though no frame need
        // fall on that moment.
        engine.RunFor(1f);
        Assert.Equal(1f, values[^1]);
        Assert.Single(stoppedAt);
        // Values never step back, which also rules out a final call with 0 when the director
        // rewinds.
        for (var i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
    }

    [Fact]
    public void Timelines_count_game_time_unless_told_to_count_real_time()
    {
        var engine = new Engine();
        var game = NewDirector(1f, out var gameStops, engine);
        var real = NewDirector(1f, out var realStops, engine);
        real.RealTime = true;
        // With game time halted, only the director on real time can reach its 1 s end within the
        // 1.2 s run.
        engine.Time.TimeScale = 0f;
        game.Play();
        real.Play();
        engine.RunFor(1.2f);
        Assert.Empty(gameStops);
        Assert.Equal(0f, game.Time);
        Assert.Single(realStops);
    }

    [Theory]
    [InlineData(DirectorWrapMode.Hold)]
    [InlineData(DirectorWrapMode.Loop)]
    public void Holding_and_looping_timelines_keep_playing_past_their_end(DirectorWrapMode mode)
    {
        var engine = new Engine();
        var director = NewDirector(1f, out var stoppedAt, engine);
        director.WrapMode = mode;
        director.Play();
        engine.RunFor(2.5f);
        Assert.Equal(DirectorState.Playing, director.State);
        Assert.Empty(stoppedAt);
        // After 2.5 s on a 1 s timeline, Hold pins the playhead to the end, while Loop has wrapped
        // twice and stands half-way through the third round.
        if (mode == DirectorWrapMode.Hold) Assert.Equal(1f, director.Time);
        else Assert.InRange(director.Time, 0.45f, 0.55f);
    }

    [Fact]
    public void Hiding_the_timeline_stops_it_and_showing_it_again_replays_when_set_to()
    {
        var engine = new Engine();
        var director = NewDirector(2f, out var stoppedAt, engine);
        director.PlayOnAwake = true;
        // The component was added to a visible object before PlayOnAwake was set, so the object is
        // hidden and shown once to make the setting take effect. Hiding it while nothing plays
        // must not raise Stopped, or the single entry expected below would be two.
        director.GameObject.SetActive(false);
        director.GameObject.SetActive(true);
        Assert.Equal(DirectorState.Playing, director.State);
        engine.RunFor(1f);

        director.GameObject.SetActive(false);
        Assert.Single(stoppedAt);
        director.GameObject.SetActive(true);
        // Showing it again starts from 0 and does not resume at the 1 s it had reached.
        Assert.Equal(0f, director.Time);
        Assert.Equal(DirectorState.Playing, director.State);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_a_track_that_stops_the_timeline_ends_the_pass()
    {
        var engine = new Engine();
        // Log entries are shared, so earlier ones are dropped before looking for this handler's
        // message.
        Log.Clear();
        var director = NewDirector(1f, out var stoppedAt, engine);
        // The exception must end up in the log and not escape through RunFor, which would fail the
        // test.
        director.Stopped += _ => throw new InvalidOperationException("handler failed");
        var later = 0;
        // Drivers run in the order they were added, so this one stops the timeline before the
        // counter's turn in the same pass.
        director.AddDriver(t => { if (t > 0.5f) director.Stop(); });
        director.AddDriver(_ => later++);

        director.Play();
        engine.RunFor(1f);
        Assert.Single(stoppedAt);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("handler failed"));
        // One call comes from Play at 0, then one per frame up to 0.5 s: at 60 frames a second 1 +
        // 30 = 31, with one either way for rounding around 0.5.
        Assert.InRange(later, 30, 32);                        // not called in the pass that stopped the timeline
        Assert.Equal(DirectorState.Stopped, director.State);
    }
}
