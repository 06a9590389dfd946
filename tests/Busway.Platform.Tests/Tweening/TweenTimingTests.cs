/*
 * Pins down when tweens move, loop, wait, finish and restart, measured in whole frames of a fresh
 * Engine. Tests animate captured locals through getter and setter lambdas, advance time with Run
 * or Tick, and compare the value with what the elapsed time calls for. Setting e.Time.TimeScale
 * separates the two clocks: real time, the default, ignores it, while tweens marked with
 * SetGameTime follow it. Linear ease is set wherever a value partway through is checked against an
 * exact number.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Tweening;

/// <summary>Clocks, delays, loops and callbacks of tweens, driven through whole engine frames.</summary>
public class TweenTimingTests
{
    // 1/16 s is exact in binary, so frame sums land on the times the cases name
    private const float Frame = 1f / 16f;

    /// <summary>
    /// Rounds to the nearest whole frame; the times used are multiples of 1/16 s, for example
    /// 0.4375 s is 7 frames.
    /// </summary>
    private static void Run(Engine e, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) e.Tick(Frame);
    }

    [Fact]
    public void Default_tween_runs_on_real_time_while_a_game_time_tween_stands_still_when_paused()
    {
        var e = new Engine();
        float real = 0f, game = 0f;
        var realTween = Tweens.To(() => real, v => real = v, 10f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => game, v => game = v, 10f, 1f).SetEase(Ease.Linear).SetGameTime();
        Assert.True(realTween.IsRealTime);

        e.Time.TimeScale = 0f;
        // Eight frames carry the real-time tween halfway, to 5, while the game clock gains
        // nothing.
        Run(e, 0.5f);
        Assert.Equal(5f, real, 3);
        Assert.Equal(0f, game);

        e.Time.TimeScale = 0.5f;                // game time now runs at half speed
        // The real-time tween gets its second half. The game-time one gets 0.5 s at half speed, so
        // 0.25 s of its 1 s, which is 2.5.
        Run(e, 0.5f);
        Assert.Equal(10f, real, 3);
        Assert.Equal(2.5f, game, 3);
        Assert.False(realTween.IsActive);       // finished and killed
    }

    /// <summary>
    /// A cycle takes 1 s and covers 10. At 2.75 s Restart is 0.75 into its third cycle, giving 7.5;
    /// Yoyo at 1.25 s has come back by 2.5 from 10, giving 7.5; Incremental at 2.25 s has two full
    /// cycles behind it, 20, plus 2.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 5f)]
    [InlineData(LoopType.Restart, 1.5f, 5f)]
    [InlineData(LoopType.Restart, 2.75f, 7.5f)]
    [InlineData(LoopType.Restart, 3.5f, 10f)]       // after the last cycle: the end value
    [InlineData(LoopType.Yoyo, 0.25f, 2.5f)]
    [InlineData(LoopType.Yoyo, 1f, 10f)]
    [InlineData(LoopType.Yoyo, 1.25f, 7.5f)]        // coming back
    [InlineData(LoopType.Yoyo, 2.5f, 5f)]           // third cycle goes out again
    [InlineData(LoopType.Yoyo, 3.5f, 10f)]          // three cycles end at the far end
    [InlineData(LoopType.Incremental, 0.5f, 5f)]
    [InlineData(LoopType.Incremental, 1.5f, 15f)]
    [InlineData(LoopType.Incremental, 2.25f, 22.5f)]
    [InlineData(LoopType.Incremental, 3.5f, 30f)]
    public void Three_loops_reach_the_value_of_their_loop_type_at_each_time(LoopType type, float time, float expected)
    {
        var e = new Engine();
        var x = 0f;
        var steps = 0;
        Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetLoops(3, type).OnStepComplete(() => steps++);

        Run(e, time);

        Assert.Equal(expected, x, 3);
        // One step per finished cycle, capped at three: 1 s gives 1, 2.75 s gives 2, and 3.5 s
        // gives 3, so the last cycle counts as a step too.
        Assert.Equal(Math.Min(3, (int)time), steps);
    }

    [Fact]
    public void Endless_yoyo_keeps_swinging_and_a_game_time_endless_loop_pauses_with_the_game()
    {
        var e = new Engine();
        var scale = 1f;
        var pulse = Tweens.To(() => scale, v => scale = v, 1.2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetGameTime();

        // Ten full cycles end back at 1, so the eleventh swings outward and stands halfway to 1.2
        // at 1.1.
        Run(e, 10.5f);
        Assert.Equal(1.1f, scale, 3);
        Assert.True(pulse.IsPlaying);
        Assert.Equal(10, pulse.CompletedLoops);

        e.Time.TimeScale = 0f;
        Run(e, 0.25f);
        Assert.Equal(1.1f, scale, 3);
    }

    [Fact]
    public void Delay_reads_the_start_when_it_ends_and_OnComplete_fires_exactly_once()
    {
        var e = new Engine();
        var x = 0f;
        var starts = 0;
        var completes = 0;
        // Counts updates that arrive before OnStart has run; it must stay 0 through the delay.
        var updatesBeforeStart = 0;
        var t = Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => starts++)
            .OnUpdate(() => { if (starts == 0) updatesBeforeStart++; })
            .OnComplete(() => completes++);

        Run(e, 0.25f);
        x = 4f;                                  // moved during the delay: the tween starts from here
        Assert.False(t.HasStarted);
        Run(e, 0.25f);
        // The frame that uses up the delay already counts as started, though the value has not
        // moved from 4 yet.
        Assert.True(t.HasStarted);
        Assert.Equal(4f, x, 3);
        Assert.Equal(1, starts);

        // Halfway from the start of 4 to 10 is 4 + 6 × 0.5 = 7. Had the start been read on
        // creation, it would be 5.
        Run(e, 0.5f);
        Assert.Equal(7f, x, 3);
        Assert.Equal(0, completes);

        Run(e, 0.5f);
        // Extra time after the end, so a repeated completion would be noticed.
        Run(e, 2f);
        Assert.Equal(10f, x);
        Assert.Equal(1, starts);
        Assert.Equal(1, completes);
        Assert.Equal(0, updatesBeforeStart);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Delayed_call_in_real_time_fires_while_paused_and_a_game_time_one_waits_for_the_game()
    {
        var e = new Engine();
        var marks = new List<string>();
        Tweens.DelayedCall(0.5f, () => marks.Add("real"));
        Tweens.DelayedCall(0.5f, () => marks.Add("game"), realTime: false);
        e.Time.TimeScale = 0f;

        // Seven frames, one short of the eight that make 0.5 s; the next single frame fires the
        // real-time call.
        Run(e, 0.4375f);
        Assert.Empty(marks);
        Run(e, 0.0625f);
        Assert.Equal(["real"], marks);
        Run(e, 2f);
        Assert.Equal(["real"], marks);

        // The paused 2.5 s counted for nothing, so the game-time call still has its full half
        // second to wait.
        e.Time.TimeScale = 1f;
        Run(e, 0.5f);
        Assert.Equal(["real", "game"], marks);
        Run(e, 1f);
        Assert.Equal(["real", "game"], marks);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Delayed_call_with_a_behaviour_as_target_is_dropped_when_the_behaviour_goes()
    {
        var e = new Engine();
        var owner = new GameObject("owner").AddComponent<Idle>();
        var fired = false;
        // SetTarget ties the call to the component; without a target, nothing would link it to the
        // destroyed object.
        var call = Tweens.DelayedCall(1f, () => fired = true).SetTarget(owner);

        Run(e, 0.5f);
        // Destroys the GameObject rather than the component, halfway through the wait. The
        // following second takes the clock past the time at which the call was due.
        EngineObject.Destroy(owner.GameObject);
        Run(e, 1f);

        Assert.False(fired);
        Assert.False(call.IsActive);
    }

    [Fact]
    public void Pause_holds_the_value_and_Restart_writes_the_start_back_and_waits_the_delay_again()
    {
        var e = new Engine();
        var x = 0f;
        var starts = 0;
        var t = Tweens.To(() => x, v => x = v, 8f, 1f).SetEase(Ease.Linear).SetDelay(0.25f).OnStart(() => starts++);

        // After the 0.25 s delay, half a second of the linear run to 8 gives 4.
        Run(e, 0.75f);
        Assert.Equal(4f, x, 3);
        t.Pause();
        Run(e, 1f);
        Assert.Equal(4f, x, 3);
        Assert.False(t.IsPlaying);

        // Restart also lifts the pause, and writes the start value at once without waiting for a
        // frame. OnStart runs again for the new run, hence two starts at the end.
        t.Restart();
        Assert.Equal(0f, x);
        Run(e, 0.25f);
        Assert.Equal(0f, x, 3);                  // the delay again
        Run(e, 0.5f);
        Assert.Equal(4f, x, 3);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void Restart_all_then_pause_all_puts_every_tween_back_at_its_start_and_holds_it()
    {
        var e = new Engine();
        float a = 0f, b = 100f;
        Tweens.To(() => a, v => a = v, 1f, 1f).SetLoops(-1, LoopType.Yoyo);
        Tweens.To(() => b, v => b = v, 50f, 2f).SetDelay(0.5f);
        Run(e, 1.5f);
        Assert.NotEqual(0f, a);
        Assert.NotEqual(100f, b);

        Assert.Equal(2, Tweens.RestartAll());
        // The order matters: a restart sets a paused tween going again, so pausing first would
        // leave them running.
        Tweens.PauseAll();
        Run(e, 1f);

        Assert.Equal(0f, a);
        Assert.Equal(100f, b);
        Tweens.PlayAll();
        // Half a second is exactly the second tween's delay, so it stands at its start while the
        // first one has moved.
        Run(e, 0.5f);
        Assert.NotEqual(0f, a);
        Assert.Equal(100f, b);                   // its delay is waited again
    }

    [Fact]
    public void Kept_tween_stays_after_completion_and_can_be_played_again()
    {
        var e = new Engine();
        var x = 0f;
        var completes = 0;
        // With auto-kill off the tween outlives its end: it stays active and complete but not
        // playing, and can be restarted until it is killed explicitly.
        var t = Tweens.To(() => x, v => x = v, 1f, 0.5f).SetAutoKill(false).OnComplete(() => completes++);

        Run(e, 1f);
        Assert.True(t.IsActive);
        Assert.True(t.IsComplete);
        Assert.False(t.IsPlaying);
        Assert.Equal(1f, x);

        t.Restart();
        Assert.Equal(0f, x);
        Run(e, 1f);
        Assert.Equal(1f, x);
        Assert.Equal(2, completes);
        t.Kill();
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// With zero duration, four loops are finished within the first frames as 4 steps adding up to
    /// 12. An endless loop has no last cycle to run to, so it takes one step per frame: two ticks
    /// give 2 steps and 6.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(-1)]
    public void Instant_tween_finishes_at_once_and_an_endless_instant_loop_steps_once_a_frame(int loops)
    {
        var e = new Engine();
        var x = 0f;
        var steps = 0;
        var t = Tweens.To(() => x, v => x = v, 3f, 0f).SetLoops(loops, LoopType.Incremental).OnStepComplete(() => steps++);

        e.Tick(Frame);
        e.Tick(Frame);

        if (loops < 0)
        {
            Assert.True(t.IsActive);
            Assert.Equal(2, steps);
            Assert.Equal(6f, x);
        }
        else
        {
            Assert.False(t.IsActive);
            Assert.Equal(loops, steps);
            Assert.Equal(3f * loops, x);
        }
    }

    [Fact]
    public void Complete_jumps_to_the_end_of_the_last_cycle_and_skips_the_delay()
    {
        var e = new Engine();
        float yoyo = 0f, incremental = 0f;
        var completes = 0;
        var a = Tweens.To(() => yoyo, v => yoyo = v, 10f, 1f).SetLoops(2, LoopType.Yoyo).SetDelay(5f).OnComplete(() => completes++);
        var b = Tweens.To(() => incremental, v => incremental = v, 10f, 1f).SetLoops(3, LoopType.Incremental);
        // One frame of the 5 s delay has passed, so the first tween has not started when it is
        // completed.
        e.Tick(Frame);

        a.Complete();
        b.Complete();
        // A repeated call on the finished tween must not fire OnComplete again.
        a.Complete();

        Assert.Equal(0f, yoyo);                 // out and back
        Assert.Equal(30f, incremental);
        Assert.Equal(1, completes);
        Assert.False(a.IsActive);
    }
}

/// <summary>
/// Adds nothing to Behaviour; it exists so that a test can use a component as a tween's target.
/// </summary>
internal sealed class Idle : Behaviour
{
}
