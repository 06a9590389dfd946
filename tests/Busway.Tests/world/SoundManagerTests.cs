/*
 * Tests the sound hub on a headless engine, by its channels' state and by the audio events the
 * engine records. SoundStage supplies the shared pieces: the library, a fresh host with a hub, and
 * a drain that empties the event queue. A typical test builds the pair, drains what is already
 * queued, calls an operation, runs the host for some seconds and then looks at the channels or
 * drains again. The hub and GameplayPorts are reached through statics, so a test has to clear them
 * before it builds a hub of its own.
 */
using Busway.Content;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>Helpers shared by the sound tests: the repository's library and the audio events of a run.</summary>
internal static class SoundStage
{
    public static GameSounds Library => GameSounds.Load(ContentPaths.Find());

    /// <summary>
    /// The order matters: the statics are cleared first, so nothing left by an earlier test is
    /// taken for the current hub, and the host is made before the hub so that the hub's objects
    /// belong to its engine.
    /// </summary>
    public static (HeadlessHost Host, SoundManager Hub) HostWithHub()
    {
        SoundManager.instance = null;
        GameplayPorts.Reset();
        var host = new HeadlessHost();
        var hub = SoundManagerBuilder.Build(Library);
        return (host, hub);
    }

    /// <summary>
    /// Draining removes the events from the queue, so a second call returns only what happened
    /// since the first.
    /// </summary>
    public static List<AudioEvent> Drain(HeadlessHost host)
    {
        var events = new List<AudioEvent>();
        host.Engine.GetSystem<AudioSystem>().DrainEvents(events);
        return events;
    }

    /// <summary>
    /// A channel can start a clip in two ways, as its own clip or as a one-shot on top, and both
    /// count as a start. Other event kinds are left out.
    /// </summary>
    public static bool IsStart(AudioEvent e) => e.Kind is AudioEventKind.Play or AudioEventKind.PlayOneShot;
}

/// <summary>The sound hub: its operations reach the right channel, busy channels drop clips, and one hub serves the whole game.</summary>
public sealed class SoundManagerTests
{
    /// <summary>
    /// The timing tests below count on these lengths: 1 s for the first clip and 0.3 s for the
    /// second.
    /// </summary>
    private static readonly AudioClip OneSecond = ClipSynth.Tone(440f, 1f, name: "one-second");
    private static readonly AudioClip Other = ClipSynth.Tone(660f, 0.3f, name: "other");

    /// <summary>
    /// The columns are the operation, the channel it must use, the name of the clip heard and
    /// whether it starts as a one-shot. PaySound is the row where channel and clip differ among the
    /// built-in sounds: it plays "pay" on the button channel.
    /// </summary>
    [Theory]
    [InlineData("CoinSound", "coin", "coin", false)]
    [InlineData("FuelSound", "fuel", "fuel", false)]
    [InlineData("CoinsSound", "coins", "coins", false)]
    [InlineData("ButtonSound", "button", "button", false)]
    [InlineData("WhooshSound", "whoosh", "whoosh", false)]
    [InlineData("PaySound", "button", "pay", true)]
    [InlineData("NpcScream", "npcScream", "one-second", false)]
    [InlineData("CongratsSound", "confettiSound", "one-second", false)]
    [InlineData("ObjectiveSound", "objective", "one-second", true)]
    [InlineData("LevelStatusSound", "levelStatus", "one-second", true)]
    [InlineData("BusSound", "bus", "one-second", true)]
    [InlineData("VoiceOversSound", "voiceover", "one-second", true)]
    [InlineData("playBG", "bg", "one-second", false)]
    [InlineData("playWeather", "weather", "one-second", false)]
    public void Each_operation_sounds_its_own_channel_and_no_other(string operation, string channel, string clip, bool oneShot)
    {
        var (host, hub) = SoundStage.HostWithHub();
        // Discards whatever building the hub may have queued, so that the later drain holds only
        // the operation's own events.
        SoundStage.Drain(host);
        // There is no default case: a row with an unknown operation starts nothing and then fails
        // at the Single below.
        switch (operation)
        {
            case "CoinSound": hub.CoinSound(); break;
            case "FuelSound": hub.FuelSound(); break;
            case "CoinsSound": hub.CoinsSound(); break;
            case "ButtonSound": hub.ButtonSound(); break;
            case "WhooshSound": hub.WhooshSound(); break;
            case "PaySound": hub.PaySound(); break;
            case "NpcScream": hub.NpcScream(OneSecond); break;
            case "CongratsSound": hub.CongratsSound(OneSecond); break;
            case "ObjectiveSound": hub.ObjectiveSound(OneSecond); break;
            case "LevelStatusSound": hub.LevelStatusSound(OneSecond); break;
            case "BusSound": hub.BusSound(OneSecond); break;
            case "VoiceOversSound": hub.VoiceOversSound(OneSecond); break;
            case "playBG": hub.playBG(OneSecond, 0.4f); break;
            case "playWeather": hub.playWeather(OneSecond); break;
        }

        var started = SoundStage.Drain(host).Where(SoundStage.IsStart).ToList();
        // Single fails on no start and on a second one, which covers the "no other" in the test's
        // name.
        var e = Assert.Single(started);
        Assert.Same(hub.GetChannel(channel), e.Source);
        Assert.Equal(channel, e.Source.GameObject.Name);
        Assert.Equal(clip, e.Clip!.Name);
        Assert.Equal(oneShot ? AudioEventKind.PlayOneShot : AudioEventKind.Play, e.Kind);
        // Read before any frame runs, so the clip cannot have ended yet. IsPlaying must be true
        // for a one-shot as well as for a channel's own clip.
        foreach (var name in SoundManager.ChannelNames)
            Assert.Equal(name == channel, hub.GetChannel(name)!.IsPlaying);
    }

    [Fact]
    public void Music_plays_at_the_asked_volume_from_the_start_and_both_looping_channels_stop_on_request()
    {
        var (host, hub) = SoundStage.HostWithHub();
        var bg = hub.GetChannel("bg")!;
        var weather = hub.GetChannel("weather")!;
        hub.playBG(hub.menu, 0.5f);
        hub.playWeather(hub.rain);
        host.RunFor(3f);
        Assert.True(bg.Time > 2.5f);
        hub.playBG(SoundStage.Library.Radio[1], 0.4f);   // a station replaces the music, from its start
        Assert.Equal(0.4f, bg.Volume);
        Assert.Same(SoundStage.Library.Radio[1], bg.Clip);
        // No frame has run since the switch, so the position must be exactly 0 and not carried on
        // from the roughly 3 s the menu music had played.
        Assert.Equal(0f, bg.Time);
        host.RunFor(30f);   // longer than the station: it loops
        Assert.True(bg.IsPlaying && weather.IsPlaying);
        hub.stopBG();
        hub.stopWeather();
        Assert.False(bg.IsPlaying);
        Assert.False(weather.IsPlaying);
    }

    [Theory]
    [InlineData("bus")]
    [InlineData("voiceover")]
    public void A_busy_channel_drops_a_second_clip_and_takes_one_after_the_first_has_ended(string channel)
    {
        var (host, hub) = SoundStage.HostWithHub();
        Action<AudioClip> play = channel == "bus" ? hub.BusSound : hub.VoiceOversSound;
        var source = hub.GetChannel(channel)!;
        SoundStage.Drain(host);

        // The first clip lasts from 0 to 1 s. The second is offered at 0.5 s and again at 0.9 s,
        // both times while the channel is busy.
        play(OneSecond);
        host.RunFor(0.5f);
        play(Other);                 // within the first clip: dropped, not queued
        host.RunFor(0.4f);
        play(Other);                 // still within it
        Assert.Equal(1, source.OneShotCount);
        var early = SoundStage.Drain(host).Where(SoundStage.IsStart).Select(e => e.Clip!.Name).ToList();
        Assert.Equal(["one-second"], early);

        // This brings the clock to 1.15 s. A 0.3 s clip accepted at 0.9 s would still sound until
        // 1.2 s, so a silent channel also shows that the second offer was dropped.
        host.RunFor(0.25f);          // the first clip has ended
        Assert.False(source.IsPlaying);
        play(Other);
        Assert.True(source.IsPlaying);
        var late = SoundStage.Drain(host).Where(SoundStage.IsStart).Select(e => e.Clip!.Name).ToList();
        Assert.Equal(["other"], late);
    }

    [Fact]
    public void A_busy_bus_channel_drops_a_horn_even_while_the_game_is_paused()
    {
        var (host, hub) = SoundStage.HostWithHub();
        hub.BusSound(hub.engineStart);
        host.RunFor(0.5f);
        Time.timeScale = 0f;
        // The host runs for 10 real seconds, but the channel follows game time and stays 0.5 s
        // into the engine start, so it must still count as busy.
        host.RunFor(10f);            // game time stands still: the engine start still sounds
        hub.BusSound(hub.horn[0]);
        Time.timeScale = 1f;
        Assert.Equal(1, hub.GetChannel("bus")!.OneShotCount);
        // Another full clip length after the 0.5 s already played is enough to end the engine
        // start, and the dropped horn must not follow it.
        host.RunFor(hub.engineStart!.Length);
        Assert.False(hub.GetChannel("bus")!.IsPlaying);
    }

    [Fact]
    public void The_first_hub_survives_scene_loads_and_a_later_scenes_hub_removes_itself()
    {
        SoundManager.instance = null;
        GameplayPorts.Reset();
        var host = new HeadlessHost();
        var library = SoundStage.Library;
        SoundManager? builtSecond = null;
        // Each scene's setup builds a hub as it loads, so loading the second scene creates a rival
        // while the first hub is still alive.
        host.Engine.Scenes.Register(0, "first", _ => SoundManagerBuilder.Build(library));
        host.Engine.Scenes.Register(1, "second", _ =>
        {
            GameplayPorts.Reset();   // a gameplay scene starting afresh
            builtSecond = SoundManagerBuilder.Build(library);
        });

        host.Load(0);
        var first = SoundManager.instance;
        Assert.NotNull(first);
        Assert.Same(first, GameplayPorts.Sound);
        first.playBG(first.menu, 0.5f);
        first.playWeather(first.wind);
        host.RunFor(1f);

        host.Engine.Scenes.LoadScene(1);
        host.RunFrames(2);           // the load happens at a frame's end, the self-destruction at the next
        Assert.NotNull(builtSecond);
        Assert.NotSame(first, builtSecond);
        Assert.True(builtSecond.IsDestroyed);
        Assert.Same(first, SoundManager.instance);
        // The second scene's setup cleared the ports, so this holds only if the surviving hub is
        // registered there again after the load.
        Assert.Same(first, GameplayPorts.Sound);
        Assert.False(first.IsDestroyed);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);
        Assert.Single(EngineObject.FindObjectsOfType<SoundManager>());

        // the first hub's clips keep playing across the load and it keeps serving
        var bg = first.GetChannel("bg")!;
        Assert.True(bg.IsPlaying);
        Assert.Same(first.menu, bg.Clip);
        // The music had played for 1 s before the load and a few frames since. A restart at the
        // load would leave the position near 0.
        Assert.True(bg.Time > 1f);
        Assert.True(first.GetChannel("weather")!.IsPlaying);
        host.RunFor(40f);
        Assert.True(bg.IsPlaying);
        first.BusSound(first.hit);
        Assert.True(first.GetChannel("bus")!.IsPlaying);
    }

    [Fact]
    public void A_hub_left_behind_by_an_earlier_engine_does_not_keep_a_new_game_silent()
    {
        // Unlike in HostWithHub, nothing is cleared between the two engines, so the static still
        // points at the old hub when the new one is built. Here the newcomer must take over,
        // whereas within one engine it would give way.
        SoundManager.instance = null;
        _ = new HeadlessHost();
        var stale = SoundManagerBuilder.Build(SoundStage.Library);
        Assert.Same(stale, SoundManager.instance);

        var host = new HeadlessHost();   // a new engine: the old hub's scenes are gone with it
        var hub = SoundManagerBuilder.Build(SoundStage.Library);
        // One frame gives a hub that wants to remove itself the time to do so, which makes the
        // next check meaningful.
        host.RunFrames(1);
        Assert.False(hub.IsDestroyed);
        Assert.Same(hub, SoundManager.instance);
        Assert.Same(hub, GameplayPorts.Sound);
    }

    [Fact]
    public void The_builder_gives_every_channel_a_named_child_in_order_and_every_clip_from_the_library()
    {
        var (_, hub) = SoundStage.HostWithHub();
        var library = SoundStage.Library;
        var children = Enumerable.Range(0, hub.Transform.ChildCount).Select(i => hub.Transform.GetChild(i).GameObject).ToList();
        // The children must follow the order of ChannelNames, because the two sequences are
        // compared element by element.
        Assert.Equal(SoundManager.ChannelNames, children.Select(c => c.Name));
        foreach (var child in children) Assert.Same(child.GetComponent<AudioSource>(), hub.GetChannel(child.Name));
        Assert.Same(hub.voiceover, hub.GetChannel("voiceover"));
        Assert.True(hub.GetChannel("bg")!.Loop && hub.GetChannel("weather")!.Loop);
        Assert.True(hub.GetChannel("levelStatus")!.RealTime);   // the end-of-level jingle finishes on the paused panel

        // Pairs each library id with the hub field that should hold its clip. The comparison is by
        // reference, so two swapped fields fail even if both hold a clip.
        var clips = new Dictionary<string, AudioClip?>
        {
            [GameSounds.Ids.Fail] = hub.fail, [GameSounds.Ids.Complete] = hub.complete, [GameSounds.Ids.Menu] = hub.menu,
            [GameSounds.Ids.Panic] = hub.panic, [GameSounds.Ids.Pay] = hub.pay, [GameSounds.Ids.EngineStart] = hub.engineStart,
            [GameSounds.Ids.Brakes] = hub.brakes, [GameSounds.Ids.Reverse] = hub.reverse, [GameSounds.Ids.Hit] = hub.hit,
            [GameSounds.Ids.Wind] = hub.wind, [GameSounds.Ids.Rain] = hub.rain,
        };
        foreach (var (id, clip) in clips) Assert.Same(library.Clip(id), clip);
        Assert.Equal(library.Horns, hub.horn);
        Assert.True(hub.horn.Count >= 4);
        // These channels carry their clip from the build on. CoinSound takes no clip argument and
        // still has to sound "coin".
        Assert.Same(library.Clip(GameSounds.Ids.Coin), hub.CoinChannel!.Clip);
        Assert.Same(library.Clip(GameSounds.Ids.Objective), hub.ObjectiveChannel!.Clip);
    }
}
