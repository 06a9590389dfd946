using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.State;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The random voice-over trigger: the player's bus crossing it says one line at most once per cool-down.</summary>
public sealed class SoundRandomVoiceoverTests
{
    /// <summary>Holds its rigidbody at a plane velocity that flips every <see cref="Flip"/> seconds (back and forth through the zone).</summary>
    private sealed class Shuttle : Behaviour
    {
        public float Speed = 20f;
        public float Flip = 1f;
        private float _t;

        protected override void FixedUpdate()
        {
            _t += Time.fixedDeltaTime;
            var rb = GetComponent<Rigidbody>()!;
            var sign = (int)(_t / Flip) % 2 == 0 ? 1f : -1f;
            rb.Velocity = new Vector3(0f, rb.Velocity.Y, sign * Speed);
        }
    }

    private sealed record Stage(HeadlessHost Host, GameplayController Gc, List<AudioSource> Lines, Rigidbody Bus)
    {
        /// <summary>How many times each line started since the last call.</summary>
        public int[] Starts()
        {
            var events = new List<AudioEvent>();
            Host.Engine.GetSystem<AudioSystem>().DrainEvents(events);
            return Lines.Select(l => events.Count(e => e.Kind == AudioEventKind.Play && e.Source == l)).ToArray();
        }
    }

    private static Stage Build(string tag = "Player", bool brakesFail = false, int lines = 3)
    {
        GameplayController.instance = null;
        LevelController.instance = null;
        var host = new HeadlessHost(seed: 77);
        Prefs.SetInt(GameConstants.currentMode, 1);   // the parking arena: no environment scene to load

        var gc = new GameObject("GameplayController").AddComponent<GameplayController>();
        gc.randomVoiceoverDelay = 30f;
        var parent = new GameObject("RandomVoiceovers");
        var sources = new List<AudioSource>();
        for (var i = 0; i < lines; i++)
        {
            var line = new GameObject("line " + i, parent.Transform).AddComponent<AudioSource>();
            line.Clip = ClipSynth.Tone(300f + 100f * i, 1f, name: "line " + i);
            sources.Add(line);
        }
        gc.randomVoiceovers = parent;
        if (brakesFail) new GameObject("Level").AddComponent<LevelController>().brakesFail = true;

        var zone = new GameObject("voice zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 2f, 4f);
        box.IsTrigger = true;
        zone.AddComponent<RandomVoiceover>();

        var bus = new GameObject("bus") { Tag = tag };
        bus.Transform.Position = new Vector3(0f, 0f, -10f);
        bus.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        var rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 1000f;
        return new Stage(host, gc, sources, rb);
    }

    [Fact]
    public void Crossing_twice_within_the_cool_down_says_one_line_and_after_it_another()
    {
        var stage = Build();
        stage.Bus.GameObject.AddComponent<Shuttle>();     // through the zone at 0.3 s, back through it at 1.7 s
        stage.Gc.randomVoiceoverTimer = 30f;              // the cool-down has passed
        stage.Host.RunFor(0.9f);
        Assert.Equal(1, stage.Starts().Sum());
        Assert.Equal(0f, stage.Gc.randomVoiceoverTimer);

        stage.Host.RunFor(1.1f);                          // crossed again, 1.4 s later: quiet
        Assert.Equal(0, stage.Starts().Sum());

        stage.Gc.randomVoiceoverTimer = 30f;
        stage.Host.RunFor(2f);                            // the third crossing, cool-down over: a line
        Assert.Equal(1, stage.Starts().Sum());
    }

    [Theory]
    [InlineData("Player", true, 0)]      // a brake-failure level has no chatter
    [InlineData("Passenger", false, 0)]  // only the player's bus sets it off
    [InlineData("Player", false, 1)]
    public void Only_the_players_bus_on_a_normal_level_sets_it_off(string tag, bool brakesFail, int expected)
    {
        var stage = Build(tag, brakesFail);
        stage.Bus.GameObject.AddComponent<Shuttle>();
        stage.Gc.randomVoiceoverTimer = 30f;
        stage.Host.RunFor(0.9f);
        Assert.Equal(expected, stage.Starts().Sum());
        if (expected == 1) Assert.Equal(0f, stage.Gc.randomVoiceoverTimer);
        else Assert.True(stage.Gc.randomVoiceoverTimer >= 30f);   // not used up
    }

    [Fact]
    public void Every_line_gets_its_turn()
    {
        var stage = Build(lines: 3);
        stage.Bus.GameObject.AddComponent<Shuttle>().Flip = 0.8f;
        var counts = new int[3];
        for (var crossing = 0; crossing < 30; crossing++)
        {
            stage.Gc.randomVoiceoverTimer = 30f;
            stage.Host.RunFor(0.8f);
            var starts = stage.Starts();
            Assert.Equal(1, starts.Sum());
            for (var i = 0; i < 3; i++) counts[i] += starts[i];
        }
        Assert.All(counts, c => Assert.InRange(c, 4, 20));   // 10 each expected; the last line is not left out
    }
}
