/*
 * Checks when an AudioSource counts as busy and where its playhead stands while clips play, loop,
 * pause, run out or are cut off. Each test builds its Engine before the first game object: the
 * source is never handed an engine, yet that engine's ticks are what move it. RunFor steps whole
 * frames of 1/60 s, so ends are checked a few frames to either side rather than on the exact
 * frame. A tick passes real time, and TimeScale decides how much game time that makes.
 */
namespace Busway.Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// The clip is set but not started, so a test can still change Loop, Pitch or RealTime before
    /// it calls Play.
    /// </summary>
    private static AudioSource NewSource(float clipSeconds, string name = "channel")
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.Clip = ClipSynth.Tone(440f, clipSeconds, name: $"{name}-clip");
        return source;
    }

    [Fact]
    public void Playing_state_follows_the_clip_length_in_game_time()
    {
        var engine = new Engine();
        var source = NewSource(0.5f);

        source.Play();
        Assert.True(source.IsPlaying);            // busy from the call on, before any frame
        // 0.45 s is 27 frames, three short of the 30 the clip lasts. The 6 frames further down
        // take it to 0.55 s, where a finished clip has its playhead back at 0 instead of at its
        // end.
        engine.RunFor(0.45f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.44f, 0.46f);
        engine.RunFor(0.1f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Game_time_source_stands_still_while_paused_and_finishes_after_resuming()
    {
        var engine = new Engine();
        var source = NewSource(0.5f);
        source.Play();
        engine.RunFor(0.2f);

        engine.Time.TimeScale = 0f;
        // 300 frames tick here with no game time passing, so the playhead must still be at the 0.2
        // s reached before the pause.
        engine.RunFor(5f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0.19f, 0.21f);

        engine.Time.TimeScale = 1f;
        // The playhead goes on from 0.2 s to 0.45 s, still inside the 0.5 s clip, and then to 0.55
        // s. Had the pause counted, the clip would be long over.
        engine.RunFor(0.25f);
        Assert.True(source.IsPlaying);
        engine.RunFor(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Real_time_source_finishes_while_the_game_is_paused()
    {
        var engine = new Engine();
        var source = NewSource(0.5f);
        source.RealTime = true;
        // With game time stopped, only real time can end the 0.5 s clip and the 0.3 s one-shot,
        // and the 0.6 s run covers both.
        engine.Time.TimeScale = 0f;

        source.PlayOneShot(ClipSynth.Tone(880f, 0.3f));
        source.Play();
        engine.RunFor(0.6f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
    }

    [Fact]
    public void Looping_clip_keeps_playing_and_wraps_its_playhead()
    {
        var engine = new Engine();
        var source = NewSource(0.25f);
        source.Loop = true;
        source.Play();

        // Twenty steps of 0.1 s make 2 s, eight passes of the 0.25 s clip, so the playhead has to
        // wrap to stay in range.
        for (var i = 0; i < 20; i++)
        {
            engine.RunFor(0.1f);
            Assert.True(source.IsPlaying);
            Assert.InRange(source.Time, 0f, 0.25f);
        }

        source.Loop = false;                        // the current pass is the last
        // At most one pass of 0.25 s can be left wherever the playhead stands, so 0.3 s is enough
        // to end it.
        engine.RunFor(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_the_source_is_busy_until_the_last_one_ends()
    {
        var engine = new Engine();
        var source = new GameObject("bus").AddComponent<AudioSource>();
        var longHit = ClipSynth.Noise(0.6f);
        var shortHit = ClipSynth.Tone(300f, 0.2f);

        // No Clip is set on this source, so IsPlaying can come from the one-shots alone.
        source.PlayOneShot(longHit);
        engine.RunFor(0.1f);
        source.PlayOneShot(shortHit, 0.5f);
        Assert.Equal(2, source.OneShotCount);

        engine.RunFor(0.25f);                       // t = 0.35: the short one ended at 0.3
        Assert.Equal(1, source.OneShotCount);
        Assert.True(source.IsPlaying);

        engine.RunFor(0.3f);                        // t = 0.65: the long one ended at 0.6
        Assert.Equal(0, source.OneShotCount);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_busy_channel_drops_a_second_clip_asked_for_in_the_same_frame()
    {
        // the sound hub's "play only if silent" rule relies on the source being busy as soon as it is asked to play
        var engine = new Engine();
        var source = new GameObject("bus").AddComponent<AudioSource>();
        var played = 0;
        void BusSound(AudioClip clip)
        {
            if (source.IsPlaying) return;
            source.PlayOneShot(clip);
            played++;
        }

        // The first clip holds the channel until 0.4 s, so the requests at 0 s and 0.2 s are
        // dropped, not queued. The one at 0.5 s finds the source silent and plays, which makes
        // two.
        BusSound(ClipSynth.Tone(200f, 0.4f));
        BusSound(ClipSynth.Tone(250f, 0.4f));
        engine.RunFor(0.2f);
        BusSound(ClipSynth.Tone(300f, 0.4f));
        Assert.Equal(1, played);

        engine.RunFor(0.3f);
        BusSound(ClipSynth.Tone(350f, 0.4f));
        Assert.Equal(2, played);
    }

    [Theory]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 0.3f)]
    [InlineData(0.5f, 1.2f)]
    public void Pitch_scales_how_long_the_clip_sounds(float pitch, float expectedSeconds)
    {
        var engine = new Engine();
        var source = NewSource(0.6f);
        source.Pitch = pitch;
        source.Play();

        // The sounding time is the clip length divided by the pitch: 0.6 s at pitch 2 lasts 0.3 s,
        // so the source is busy at 0.25 s and silent at 0.35 s.
        engine.RunFor(expectedSeconds - 0.05f);
        Assert.True(source.IsPlaying);
        engine.RunFor(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Paused_source_is_not_playing_and_keeps_its_playhead_until_unpaused()
    {
        var engine = new Engine();
        var source = NewSource(0.5f);
        source.Play();
        engine.RunFor(0.3f);

        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // The wait is four times the clip length, so a playhead that crept on during the pause
        // would show.
        engine.RunFor(2f);
        Assert.InRange(source.Time, 0.29f, 0.31f);

        source.UnPause();
        Assert.True(source.IsPlaying);
        // From 0.3 s the clip has 0.2 s left: it still sounds at 0.45 s and is over at 0.55 s.
        engine.RunFor(0.15f);
        Assert.True(source.IsPlaying);
        engine.RunFor(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_the_own_clip_from_the_start()
    {
        var engine = new Engine();
        var source = NewSource(0.5f);
        source.Play();
        engine.RunFor(0.4f);
        source.Play();
        Assert.Equal(0f, source.Time);
        engine.RunFor(0.4f);
        Assert.True(source.IsPlaying);              // 0.8 s after the first start, 0.4 s into the restart
    }

    [Fact]
    public void Disabled_sources_are_silent_stop_when_disabled_and_never_play()
    {
        var engine = new Engine();
        var source = NewSource(1f);
        // A looping clip can't run out, so the silence checked below comes from the deactivation
        // alone.
        source.Loop = true;
        source.Play();
        engine.RunFor(0.1f);

        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
        // Both calls on an inactive source are lost, not saved up: after reactivation the source
        // is still silent, and the old loop doesn't resume either.
        source.Play();
        source.PlayOneShot(ClipSynth.Tone(500f, 0.5f));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);

        source.GameObject.SetActive(true);
        Assert.False(source.IsPlaying);             // play on awake is off by default
    }

    [Fact]
    public void Play_on_awake_plays_each_time_the_source_is_enabled()
    {
        var engine = new Engine();
        var go = new GameObject("ambience");
        // The object is switched off before the component is added, so Clip and PlayOnAwake are in
        // place by the time the source is first enabled.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = ClipSynth.Noise(0.5f);
        source.PlayOnAwake = true;

        go.SetActive(true);
        Assert.True(source.IsPlaying);
        engine.RunFor(0.6f);
        Assert.False(source.IsPlaying);
        // Switching the component off and on counts as enabling too, so the finished clip starts
        // again without a call to Play.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_playing_one_and_play_takes_the_new_length()
    {
        var engine = new Engine();
        var source = NewSource(2f);
        source.Play();
        engine.RunFor(0.1f);

        source.Clip = ClipSynth.Tone(660f, 0.2f);
        Assert.False(source.IsPlaying);
        source.Play();
        // 0.3 s outlasts the new 0.2 s clip but not the old 2 s one, so a length kept from the old
        // clip would leave the source playing.
        engine.RunFor(0.3f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_ends_own_clip_and_one_shots_and_play_without_a_clip_does_nothing()
    {
        var engine = new Engine();
        var source = NewSource(1f);
        source.Play();
        source.PlayOneShot(ClipSynth.Tone(500f, 1f));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);

        // A missing clip makes Play and PlayOneShot do nothing: they don't throw, and the source
        // doesn't turn busy, at once or some frames later.
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
        engine.RunFor(0.1f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_are_capped_and_the_oldest_makes_way()
    {
        var engine = new Engine();
        var source = new GameObject("coins").AddComponent<AudioSource>();
        var first = ClipSynth.Tone(400f, 0.2f);
        var later = ClipSynth.Tone(500f, 5f);

        source.PlayOneShot(first);
        // One frame passes so that the 0.2 s clip is clearly the oldest when the cap is reached.
        engine.RunFor(1f / 60f);
        // Five more than the cap are added on top of the first. Had the first been kept, it would
        // run out during the 0.5 s below and leave one fewer than the cap; the 5 s clips all
        // outlast the test.
        for (var i = 0; i < AudioSource.MaxOneShots + 5; i++) source.PlayOneShot(later);
        Assert.Equal(AudioSource.MaxOneShots, source.OneShotCount);

        engine.RunFor(0.5f);                        // the short first one was dropped, not kept
        Assert.Equal(AudioSource.MaxOneShots, source.OneShotCount);
    }
}
