/*
 * Checks what AudioSystem passes on to whoever plays the sound: a bounded queue of events and the
 * gain and pan worked out for a source. Calls on a source queue their events at once, while
 * changes to a playing source's settings wait for the end of the frame and are merged. Drain
 * empties the queue, so each call sees only what came since the last one. The final test drives
 * the end-of-frame hook by itself to measure allocations.
 */
using System.Numerics;

namespace Busway.Platform.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// Gives the waiting events, oldest first, in a new list. It also serves to throw away events a
    /// test doesn't care about, since draining removes them.
    /// </summary>
    private static List<AudioEvent> Drain(Engine engine)
    {
        var into = new List<AudioEvent>();
        engine.GetSystem<AudioSystem>().DrainEvents(into);
        return into;
    }

    [Fact]
    public void Events_report_what_each_source_did_in_order()
    {
        var engine = new Engine();
        var source = new GameObject("bg").AddComponent<AudioSource>();
        var music = ClipSynth.Tone(220f, 2f, name: "menu");
        var click = ClipSynth.Tone(1000f, 0.05f, name: "click");
        // Setting up a silent source queues nothing: the five events below come from the five
        // calls alone, and Play carries these settings with it.
        source.Clip = music;
        source.Volume = 0.5f;
        source.Loop = true;

        source.Play();
        source.PlayOneShot(click, 0.5f);
        source.Pause();
        source.UnPause();
        source.Stop();

        var events = Drain(engine);
        Assert.Equal(
            [AudioEventKind.Play, AudioEventKind.PlayOneShot, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop],
            events.Select(e => e.Kind));
        Assert.All(events, e => Assert.Same(source, e.Source));
        Assert.Equal(new AudioEvent(AudioEventKind.Play, source, music, 0.5f, true, 1f), events[0]);
        Assert.Same(click, events[1].Clip);
        Assert.Equal(0.25f, events[1].Volume, 5);    // the source's volume times the one-shot's scale
        Assert.False(events[1].Loop);

        Assert.Empty(Drain(engine));                 // draining empties the queue
    }

    [Fact]
    public void A_source_that_ends_by_itself_sends_no_stop_but_stopping_or_disabling_it_does()
    {
        var engine = new Engine();
        var source = new GameObject("coin").AddComponent<AudioSource>();
        source.Clip = ClipSynth.Tone(900f, 0.1f);
        source.Play();
        // The clip ends at 0.1 s, well within this run, yet only its Play is queued: the length is
        // known from the clip, so a natural end isn't reported.
        engine.RunFor(0.3f);
        Assert.Equal([AudioEventKind.Play], Drain(engine).Select(e => e.Kind));

        source.Stop();                               // nothing playing: nothing to tell the host
        Assert.Empty(Drain(engine));

        source.Play();
        source.GameObject.SetActive(false);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], Drain(engine).Select(e => e.Kind));

        source.GameObject.SetActive(true);
        source.Play();
        EngineObject.Destroy(source.GameObject);
        // A frame is run after Destroy and before draining, so the Stop is expected by the end of
        // that frame and not necessarily straight after the call.
        engine.RunFor(1f / 60f);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], Drain(engine).Select(e => e.Kind));
    }

    [Fact]
    public void Setting_changes_while_playing_are_sent_once_at_the_end_of_the_frame()
    {
        var engine = new Engine();
        var source = new GameObject("bg").AddComponent<AudioSource>();
        source.Clip = ClipSynth.Tone(220f, 5f);
        source.Volume = 0.8f;                        // silent: the next Play carries it
        source.Play();
        // Discards the Play event, so that what follows can only come from the setting changes.
        Drain(engine);

        // Three changes in one frame become one event with the final result. Muting sends volume 0
        // but keeps the 0.3 underneath, which is what unmuting sends again.
        source.Volume = 0.2f;
        source.Volume = 0.3f;
        source.Mute = true;
        Assert.Empty(Drain(engine));                 // not before the frame ends
        engine.Tick(1f / 60f);
        var events = Drain(engine);
        var change = Assert.Single(events);
        Assert.Equal(AudioEventKind.Volume, change.Kind);
        Assert.Equal(0f, change.Volume);             // muted

        source.Mute = false;
        engine.Tick(1f / 60f);
        Assert.Equal(0.3f, Assert.Single(Drain(engine)).Volume, 5);

        // A frame without a change must send nothing, or the queue would fill while sounds just
        // play on.
        engine.Tick(1f / 60f);
        Assert.Empty(Drain(engine));
    }

    [Fact]
    public void An_undrained_queue_keeps_only_the_newest_events()
    {
        var engine = new Engine();
        var source = new GameObject("spam").AddComponent<AudioSource>();
        var clip = ClipSynth.Tone(500f, 0.01f);
        var system = engine.GetSystem<AudioSystem>();
        // 200 events more than fit, so exactly that many have to be dropped if each PlayOneShot
        // queues one event and the ticks add none.
        var total = AudioSystem.EventCapacity + 200;
        for (var i = 0; i < total; i++)
        {
            // The volume numbers the events: i / total tells afterwards which ones survived. The
            // oldest 200 (0 to 199) go, so the queue starts at 200 / total and ends at (total - 1)
            // / total.
            source.PlayOneShot(clip, i / (float)total);
            // The clip lasts 0.01 s, less than one frame, so a tick is long enough for the
            // one-shots started before it to run out.
            if (i % 8 == 0) engine.Tick(1f / 60f);
        }

        Assert.Equal(AudioSystem.EventCapacity, system.PendingEvents);
        Assert.Equal(200, system.DroppedEvents);
        var events = Drain(engine);
        Assert.Equal((total - 1) / (float)total, events[^1].Volume, 5);
        Assert.Equal(200 / (float)total, events[0].Volume, 5);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]          // inside the minimum distance
    [InlineData(11f, 0.5f)]       // half-way between 2 and 20
    [InlineData(20f, 0f)]
    [InlineData(100f, 0f)]
    public void Spatial_sources_fade_with_distance_from_the_listener(float distance, float expected)
    {
        var engine = new Engine();
        var listener = new GameObject("camera").AddComponent<AudioListener>();
        // The listener stands away from the origin, so a gain measured from the origin instead of
        // from the listener would come out wrong.
        listener.Transform.Position = new Vector3(5f, 0f, 5f);
        var source = new GameObject("horn").AddComponent<AudioSource>();
        source.Spatial = true;
        source.MinDistance = 2f;
        source.MaxDistance = 20f;
        source.Transform.Position = listener.Transform.Position + new Vector3(distance, 0f, 0f);

        var system = engine.GetSystem<AudioSystem>();
        // The gain falls in a straight line between the two distances: (20 - 11) / (20 - 2) = 0.5.
        // It is held at 1 nearer than 2 and at 0 beyond 20.
        Assert.Equal(expected, system.SpatialGain(source, out var pan), 4);
        // At distance 0 there is no direction to the source, so the pan is left unchecked.
        if (distance > 0f) Assert.Equal(1f, pan, 4);     // off to the listener's right

        source.Spatial = false;
        // With Spatial off the distance no longer counts: the gain is 1 even for the case at 100.
        Assert.Equal(1f, system.SpatialGain(source, out _));
    }

    [Fact]
    public void Voice_gain_combines_master_volume_mute_and_source_volume()
    {
        var engine = new Engine();
        var system = engine.GetSystem<AudioSystem>();
        var source = new GameObject("fx").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        system.MasterVolume = 0.8f;
        // 0.5 (source) times 0.8 (master) is 0.4.
        Assert.Equal(0.4f, system.VoiceGain(source, out _), 5);

        // The two mutes are tried one at a time, so each is shown to silence the voice without the
        // other.
        system.Muted = true;
        Assert.Equal(0f, system.VoiceGain(source, out _));
        system.Muted = false;
        source.Mute = true;
        Assert.Equal(0f, system.VoiceGain(source, out _));
        // A master volume out of range is clamped to 1, not refused.
        system.MasterVolume = 7f;
        Assert.Equal(1f, system.MasterVolume);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var engine = new Engine();
        var sources = new List<AudioSource>();
        for (var i = 0; i < 20; i++)
        {
            var s = new GameObject($"s{i}").AddComponent<AudioSource>();
            s.Clip = ClipSynth.Tone(300f + i, 0.3f);
            s.Loop = i % 2 == 0;
            sources.Add(s);
        }
        var system = engine.GetSystem<AudioSystem>();
        var hooks = (IEngineSystem)system;
        // The list gets its full capacity up front, and Clear keeps the storage, so draining into
        // it never has to grow it. The one-shot clip is made beforehand for the same reason.
        var drained = new List<AudioEvent>(AudioSystem.EventCapacity);
        var oneShot = ClipSynth.Tone(900f, 0.1f);

        void Frame(int f)
        {
            var s = sources[f % sources.Count];
            if (!s.IsPlaying) s.Play();
            s.PlayOneShot(oneShot);
            s.Volume = (f % 10) / 10f;
            // The hook is called directly instead of through Engine.Tick, so the measurement
            // covers the audio code and not the rest of the engine's frame.
            hooks.EndOfFrame(1f / 60f, 1f / 60f);
            drained.Clear();
            system.DrainEvents(drained);
        }

        // 200 frames visit each of the 20 sources ten times, so buffers that grow on first use do
        // so before the count starts.
        for (var f = 0; f < 200; f++) Frame(f);     // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 600; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
