/*
 * Checks that a particle effect emits, ages, moves and freezes as game time passes. A test creates
 * an Engine first, then an effect, sets its fields, starts it with Play, Emit or by showing its
 * object, and advances the engine by a stretch of seconds before it reads the count or the
 * particles. GameRandom.Current is shared static state, so tests that depend on random directions
 * or speeds put a seeded generator there before the effect runs. Expected counts follow from rate,
 * bursts and lifetime, and the ranges leave room for a frame's rounding.
 */
using System.Numerics;
using Busway.Platform.Tests.Audio;

namespace Busway.Platform.Tests.Effects;

public class ParticleSystemTests
{
    /// <summary>
    /// The object stays hidden while the component is added and set up, because showing it is what
    /// triggers PlayOnAwake. With the default arguments the effect comes back visible but idle, so
    /// a test decides when emission starts. The rate of 50 a second and life of 0.5 s are the
    /// numbers the counts below rest on.
    /// </summary>
    private static ParticleSystem NewEffect(string name = "spray", bool playOnAwake = false)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.RateOverTime = 50f;
        ps.StartLifetime = 0.5f;
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void Emits_at_its_rate_while_emitting_and_adds_nothing_once_stopped()
    {
        var engine = new Engine();
        GameRandom.Current = new GameRandom(7);
        var ps = NewEffect();
        engine.RunFor(0.3f);
        Assert.Equal(0, ps.ParticleCount);                    // not playing yet
        Assert.False(ps.IsEmitting);

        ps.Play();
        Assert.True(ps.IsEmitting);
        // The run is shorter than the lifetime, so nothing has died yet and the count is simply 50
        // × 0.4 = 20, give or take one.
        engine.RunFor(0.4f);                                  // 50 a second for 0.4 s, each living 0.5 s
        Assert.InRange(ps.ParticleCount, 19, 21);

        ps.Stop();
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);                            // the living ones finish
        var peak = ps.ParticleCount;
        // The loop has to outlast the 0.5 s lifetime. Lowering peak on each pass makes the check
        // stricter than "no more than at Stop": the count may not rise from one frame to the next.
        for (var i = 0; i < 40; i++)
        {
            engine.Tick(FrameRunner.Frame);
            Assert.True(ps.ParticleCount <= peak);
            peak = ps.ParticleCount;
        }
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void A_one_cycle_effect_stops_emitting_after_its_duration()
    {
        var engine = new Engine();
        var ps = NewEffect("hit");
        ps.Looping = false;
        ps.Duration = 0.5f;
        // With no steady rate, the counts come from the two bursts alone.
        ps.RateOverTime = 0f;
        ps.AddBurst(0f, 12);
        ps.AddBurst(0.25f, 5);

        ps.Play();
        Assert.Equal(12, ps.ParticleCount);                   // the burst at 0 comes with Play
        engine.RunFor(0.3f);
        Assert.True(ps.IsEmitting);
        Assert.Equal(17, ps.ParticleCount);                   // and the one at 0.25 s
        // Now at 0.55 s: past the 0.5 s duration, so emission is over. The 12 born at 0 are gone,
        // while the 5 born at 0.25 s live until 0.75 s.
        engine.RunFor(0.25f);
        Assert.False(ps.IsEmitting);
        Assert.Equal(5, ps.ParticleCount);                    // the first burst lived its 0.5 s

        ps.Play();                                            // a stopped effect plays a new cycle
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void A_looping_effect_repeats_its_bursts_every_cycle()
    {
        var engine = new Engine();
        var ps = NewEffect("fountain");
        ps.Duration = 0.5f;
        ps.RateOverTime = 0f;
        // A life longer than the run means no particle dies, so the count is the total emitted: 4
        // bursts × 3 = 12. The run ends at 2.05 s, just before the fifth burst would come at 2.1
        // s.
        ps.StartLifetime = 10f;
        ps.AddBurst(0.1f, 3);
        ps.Play();
        engine.RunFor(2.05f);                                 // bursts at 0.1, 0.6, 1.1, 1.6
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Particles_never_exceed_the_maximum()
    {
        var engine = new Engine();
        var ps = NewEffect("smoke");
        ps.MaxParticles = 30;
        // Uncapped, this would leave about 1000 living particles after one second, so the limit of
        // 30 is reached early and must hold for the rest of the run.
        ps.RateOverTime = 1000f;
        ps.StartLifetime = 5f;
        ps.Play();
        engine.RunFor(1f);
        Assert.Equal(30, ps.ParticleCount);
        Assert.Equal(30, ps.Particles.Length);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        // Each call starts from a new engine and a newly seeded generator; without the reseeding
        // the second run would carry on from wherever the first left the random sequence. The
        // positions are copied out so that the two runs can be compared after both have ended.
        Vector3[] Run()
        {
            var engine = new Engine();
            GameRandom.Current = new GameRandom(99);
            var ps = NewEffect();
            ps.StartSpeed = new MinMaxFloat(2f, 6f);
            ps.Play();
            engine.RunFor(0.3f);
            var positions = new Vector3[ps.ParticleCount];
            for (var i = 0; i < positions.Length; i++) positions[i] = ps.Particles[i].Position;
            return positions;
        }

        var first = Run();
        // Two empty arrays would also be equal, so the first run must have produced something.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Cone_particles_fly_within_the_cone_around_the_object_up_axis()
    {
        var engine = new Engine();
        GameRandom.Current = new GameRandom(3);
        var ps = NewEffect("jet");
        ps.Transform.Position = new Vector3(10f, 2f, -4f);
        ps.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);    // up axis turned to point along −x
        // A zero radius starts the particles at the object's own position, so the offset from it
        // is the direction of flight.
        ps.Radius = 0f;
        ps.ConeAngle = 20f;
        ps.StartLifetime = 5f;
        ps.Play();
        engine.RunFor(0.5f);

        var axis = Vector3.Transform(Vector3.UnitY, ps.Transform.Rotation);
        // The dot product of two unit vectors is the cosine of the angle between them, and it
        // grows as the angle shrinks; hence "at least" the cosine. The extra half degree absorbs
        // float error at the rim of the 20° cone.
        var limit = MathF.Cos(20.5f * MathF.PI / 180f);
        // Guards against a loop that checks nothing; about 25 are expected.
        Assert.True(ps.ParticleCount > 10);
        foreach (var p in ps.Particles)
        {
            var d = p.Position - ps.Transform.Position;
            // A particle still at the tip has no direction: normalizing a zero vector gives NaN,
            // and the comparison would then fail.
            if (d.LengthSquared() < 1e-6f) continue;
            Assert.True(Vector3.Dot(Vector3.Normalize(d), axis) >= limit, $"{d} leaves the cone");
        }
    }

    [Fact]
    public void Sphere_particles_go_every_way_and_gravity_pulls_them_down()
    {
        var engine = new Engine();
        GameRandom.Current = new GameRandom(5);
        var ps = NewEffect("sparks");
        ps.Shape = EmitterShape.Sphere;
        ps.Radius = 0f;
        ps.StartLifetime = 5f;
        ps.Play();
        engine.RunFor(0.2f);
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.Y < -0.1f);
        Assert.Contains(ps.Particles.ToArray(), p => p.Position.Y > 0.1f);

        var heavy = NewEffect("rocks");
        // Without a start speed only gravity moves the particle. Emit works here although the
        // effect was never played.
        heavy.StartSpeed = 0f;
        heavy.GravityModifier = 1f;
        heavy.StartLifetime = 5f;
        heavy.Emit(1);
        engine.RunFor(1f);                                    // about ½ g t² = 4.9 m
        Assert.InRange(heavy.Particles[0].Position.Y, -5.2f, -4.6f);
    }

    [Fact]
    public void Colour_and_size_move_towards_their_end_values_over_a_life()
    {
        var engine = new Engine();
        var ps = NewEffect("fade");
        ps.StartSpeed = 0f;
        ps.StartLifetime = 1f;
        ps.StartSize = 2f;
        ps.EndSize = 0f;
        ps.StartColor = Color.White;
        ps.EndColor = Color.Clear;
        ps.Emit(1);
        // Half of the 1 s life: size goes 2 → 0 and is at 1, alpha goes 1 → 0 and is at 0.5.
        // Comparing to one decimal tolerates being a frame early or late.
        engine.RunFor(0.5f);
        var p = ps.Particles[0];
        Assert.Equal(1f, p.Size, 1);
        Assert.Equal(0.5f, p.Color.a, 1);
    }

    [Fact]
    public void Play_and_stop_reach_child_effects_and_hiding_clears_the_particles()
    {
        var engine = new Engine();
        var parent = NewEffect("wash");
        var child = NewEffect("foam");
        // The child does not play on its own, so its emission can only come from the parent's
        // Play.
        child.Transform.SetParent(parent.Transform);

        parent.Play();
        Assert.True(child.IsEmitting);
        engine.RunFor(0.2f);
        Assert.True(child.ParticleCount > 0);

        parent.Stop(clear: true);
        Assert.False(child.IsEmitting);
        Assert.Equal(0, child.ParticleCount);

        parent.Play(withChildren: false);
        Assert.False(child.IsEmitting);
        // Gives the parent living particles again, so that the zero after hiding it shows they
        // were cleared.
        engine.RunFor(0.2f);
        parent.GameObject.SetActive(false);
        Assert.Equal(0, parent.ParticleCount);
        Assert.False(parent.IsEmitting);
    }

    [Fact]
    public void Showing_an_effect_plays_it_by_default_and_paused_effects_freeze()
    {
        var engine = new Engine();
        // Built by hand, not with NewEffect, because that helper overwrites PlayOnAwake and the
        // default is what is tested here.
        var go = new GameObject("fuel");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.StartLifetime = 2f;
        go.SetActive(true);
        Assert.True(ps.IsEmitting);

        engine.RunFor(0.5f);
        ps.Pause();
        var frozen = ps.Particles[0].Position;
        var count = ps.ParticleCount;
        engine.RunFor(0.5f);
        Assert.Equal(count, ps.ParticleCount);
        Assert.Equal(frozen, ps.Particles[0].Position);
        Assert.False(ps.IsPlaying);

        // Play lifts the pause, so from here on only the zero time scale holds the effect still.
        engine.Time.TimeScale = 0f;
        ps.Play();
        engine.RunFor(0.5f);
        Assert.Equal(count, ps.ParticleCount);                // game time: nothing moves while the game is paused
    }
}
