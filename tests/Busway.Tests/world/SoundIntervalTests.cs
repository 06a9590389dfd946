using Busway.Platform;
using Busway.Platform.Testing;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>A repeating sound plays 2 s after its object is enabled and then every 10 s of game time, and starts over when re-enabled.</summary>
public sealed class SoundIntervalTests
{
    private const float Tolerance = 0.05f;

    private static (HeadlessHost Host, GameObject Speaker, List<float> Plays) Speaker()
    {
        var host = new HeadlessHost();
        var speaker = new GameObject("bell tower");
        speaker.AddComponent<AudioSource>().Clip = ClipSynth.Tone(880f, 0.5f, name: "bell");
        speaker.AddComponent<SoundInterval>();
        return (host, speaker, new List<float>());
    }

    /// <summary>Runs frames for that long, noting the game time of every start of the speaker's clip.</summary>
    private static void Run(HeadlessHost host, float seconds, List<float> plays)
    {
        var events = new List<AudioEvent>();
        var audio = host.Engine.GetSystem<AudioSystem>();
        var end = host.RealSeconds + seconds - 1e-4;
        while (host.RealSeconds < end)
        {
            host.Step();
            events.Clear();
            audio.DrainEvents(events);
            foreach (var e in events)
                if (e.Kind == AudioEventKind.Play) plays.Add((float)host.Engine.Time.Elapsed);
        }
    }

    private static void AssertTimes(IReadOnlyList<float> expected, IReadOnlyList<float> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.InRange(actual[i], expected[i] - Tolerance, expected[i] + Tolerance);
    }

    [Fact]
    public void It_plays_two_seconds_after_the_enable_then_every_ten_seconds()
    {
        var (host, _, plays) = Speaker();
        Run(host, 33f, plays);
        AssertTimes([2f, 12f, 22f, 32f], plays);
    }

    [Fact]
    public void Disabled_after_five_seconds_and_enabled_again_it_waits_two_seconds_afresh()
    {
        var (host, speaker, plays) = Speaker();
        Run(host, 5f, plays);
        speaker.SetActive(false);
        Run(host, 3f, plays);          // nothing while disabled, and the old 12-s play is cancelled
        speaker.SetActive(true);       // at 8 s
        Run(host, 23f, plays);
        AssertTimes([2f, 10f, 20f, 30f], plays);
    }

    [Fact]
    public void The_repetition_counts_game_time_and_stands_still_while_paused()
    {
        var (host, _, plays) = Speaker();
        Run(host, 1f, plays);
        Time.timeScale = 0f;
        Run(host, 20f, plays);         // paused: no play
        Time.timeScale = 1f;
        Assert.Empty(plays);
        Run(host, 1.5f, plays);
        AssertTimes([2f], plays);      // in game time, 2 s after the enable
    }
}
