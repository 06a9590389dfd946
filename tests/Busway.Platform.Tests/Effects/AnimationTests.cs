/*
 * Checks the clip player, which moves one clip at a time through game time and hands its driver a
 * position from 0 to 1. The tests add clips whose drivers write to a plain variable, run the
 * engine for some seconds, and then read that variable together with the playing state. Most use
 * Gate, which must be built after the Engine because it creates a game object.
 */
using Busway.Platform.Tests.Audio;

namespace Busway.Platform.Tests.Effects;

public class AnimationTests
{
    /// <summary>A toll gate whose arm angle follows the clip that plays.</summary>
    private sealed class Gate
    {
        public readonly Animation Animation;
        public float Arm;

        public Gate()
        {
            Animation = new GameObject("gate").AddComponent<Animation>();
            Animation.AddClip("open", 1f, t => Arm = 90f * t);
            // Runs the arm the other way: position 0 gives 90 degrees, position 1 gives 0.
            Animation.AddClip("close", 0.5f, t => Arm = 90f * (1f - t));
            Animation.AddClip("blink", 0.2f, _ => { }, WrapMode.Loop);
        }
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_ends_on_its_last_pose()
    {
        var engine = new Engine();
        var gate = new Gate();
        Assert.True(gate.Animation.Play("open"));
        Assert.True(gate.Animation.IsPlaying("open"));

        engine.RunFor(0.5f);
        Assert.True(gate.Animation.IsPlaying("open"));
        // Halfway through the 1 s clip the arm should be near 45; the range allows for a frame or
        // so of difference.
        Assert.InRange(gate.Arm, 40f, 50f);
        engine.RunFor(0.45f);
        Assert.True(gate.Animation.IsPlaying("open"));

        engine.RunFor(0.1f);
        Assert.False(gate.Animation.IsPlaying("open"));
        Assert.False(gate.Animation.isPlaying);
        // Exact equality holds because the driver gets a final call at position 1, although the
        // 1.05 s run overshoots the clip's end.
        Assert.Equal(90f, gate.Arm);
    }

    [Fact]
    public void Playing_another_clip_replaces_the_current_one()
    {
        var engine = new Engine();
        var gate = new Gate();
        gate.Animation.Play("open");
        engine.RunFor(0.5f);

        gate.Animation.Play("close");
        Assert.False(gate.Animation.IsPlaying("open"));
        // 0.6 s outlasts the 0.5 s clip, so the arm ends exactly on the last pose of "close".
        engine.RunFor(0.6f);
        Assert.Equal(0f, gate.Arm);
        Assert.False(gate.Animation.isPlaying);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var engine = new Engine();
        var gate = new Gate();
        gate.Animation.Play("blink");
        engine.RunFor(3f);
        Assert.True(gate.Animation.IsPlaying("blink"));
        // After 3 s, or 15 rounds of 0.2 s, Time is still within one round: it wraps instead of
        // adding up.
        Assert.InRange(gate.Animation.Time, 0f, 0.2f);

        gate.Animation.Stop("open");                          // not the playing clip: no effect
        Assert.True(gate.Animation.isPlaying);
        gate.Animation.Stop();
        Assert.False(gate.Animation.isPlaying);
    }

    [Fact]
    public void Clips_count_game_time_and_stop_when_the_object_is_hidden()
    {
        var engine = new Engine();
        var gate = new Gate();
        gate.Animation.Play("open");
        engine.Time.TimeScale = 0f;
        engine.RunFor(5f);
        Assert.True(gate.Animation.IsPlaying("open"));
        // The clip counts as playing but has not moved: 5 s at scale 0 add no game time.
        Assert.Equal(0f, gate.Arm);

        engine.Time.TimeScale = 1f;
        engine.RunFor(0.2f);
        gate.Animation.GameObject.SetActive(false);
        Assert.False(gate.Animation.isPlaying);
    }

    [Fact]
    public void The_default_clip_plays_automatically_and_unknown_names_play_nothing()
    {
        var engine = new Engine();
        Log.Clear();
        var go = new GameObject("checkpost");
        // Kept inactive until the clip and the flag are set, because automatic play begins when
        // the object becomes active.
        go.SetActive(false);
        var animation = go.AddComponent<Animation>();
        var lifted = 0f;
        animation.AddClip("lift", 0.5f, t => lifted = t);
        animation.PlayAutomatically = true;

        go.SetActive(true);
        Assert.True(animation.IsPlaying("lift"));
        engine.RunFor(0.6f);
        Assert.Equal(1f, lifted);

        Assert.False(animation.Play("lower"));
        Assert.False(animation.isPlaying);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("lower"));
        // Without a name the default clip plays, here "lift", the one clip that was added; the
        // failed request above does not get in its way.
        Assert.True(animation.Play());
    }
}
