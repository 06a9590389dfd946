/*
 * Checks the state machine that picks one current state per animator and passes that state's
 * progress to its driver. A test adds states and transitions, sets parameters such as triggers,
 * bools and numbers, and then ticks the engine, since parameters take effect in the next tick.
 * With no transition taken, the first state added is the one that runs. Passenger is the graph
 * shared by several tests; others build a small graph of their own.
 */
using Busway.Platform.Tests.Audio;

namespace Busway.Platform.Tests.Effects;

public class AnimatorTests
{
    /// <summary>A passenger: idle until "walk", walks until "sit", sits; every state records what its driver saw.</summary>
    private sealed class Passenger
    {
        public readonly Animator Animator;
        public readonly List<(string State, float T)> Seen = new();

        public Passenger()
        {
            Animator = new GameObject("passenger").AddComponent<Animator>();
            Animator.AddState("idle", 1f, loop: true, t => Seen.Add(("idle", t)));
            Animator.AddState("walk", 0.8f, loop: true, t => Seen.Add(("walk", t)));
            Animator.AddState("sit", 0.5f, loop: false, t => Seen.Add(("sit", t)));
            Animator.AddTransition("idle", "walk").WhenTrigger("walk");
            // A null source means any state, so "sit" can be reached from idle as well as from
            // walk.
            Animator.AddTransition(null, "sit").WhenTrigger("sit");
        }

        /// <summary>
        /// Needs at least one driver call before it is read; on an empty list the index throws.
        /// </summary>
        public (string State, float T) Last => Seen[^1];
    }

    [Fact]
    public void Triggers_move_between_states_and_the_new_state_drives_at_once()
    {
        var engine = new Engine();
        var p = new Passenger();
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("idle", p.Animator.CurrentStateName);
        Assert.Equal("idle", p.Last.State);

        p.Animator.SetTrigger("walk");
        // One tick takes the transition and drives the new state, so no frame is left showing the
        // old pose.
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("walk", p.Animator.CurrentStateName);
        Assert.Equal("walk", p.Last.State);
        Assert.False(p.Animator.IsTriggerSet("walk"));       // used up by the transition

        p.Animator.SetTrigger("sit");                        // any state → sit
        engine.RunFor(1f);
        Assert.Equal("sit", p.Animator.CurrentStateName);
        Assert.Equal(("sit", 1f), p.Last);                   // a state that does not loop holds its end pose
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_it_can_fire_or_is_reset()
    {
        var engine = new Engine();
        var p = new Passenger();
        p.Animator.SetTrigger("sit");
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("sit", p.Animator.CurrentStateName);

        p.Animator.SetTrigger("walk");                       // no transition from sit uses it
        engine.RunFor(0.5f);
        Assert.Equal("sit", p.Animator.CurrentStateName);
        Assert.True(p.Animator.IsTriggerSet("walk"));

        // Play puts the animator back in idle without clearing parameters, so the "walk" trigger
        // set during sit is still there and fires in the next tick.
        p.Animator.Play("idle");
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("walk", p.Animator.CurrentStateName);   // the old trigger fires as soon as it can

        p.Animator.Play("idle");
        p.Animator.SetTrigger("walk");
        // The trigger was used up by the transition above, then set afresh and reset before a tick
        // could see it, so idle stays.
        p.Animator.ResetTrigger("walk");
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("idle", p.Animator.CurrentStateName);
    }

    [Fact]
    public void Bool_transitions_go_both_ways_and_drive_the_pose()
    {
        var engine = new Engine();
        var worker = new GameObject("worker");
        var arm = 0f;
        var animator = worker.AddComponent<Animator>();
        animator.AddState("rest", 1f, loop: true, _ => arm = 0f);
        animator.AddState("work", 0.5f, loop: true, t => arm = t);
        animator.AddTransition("rest", "work").WhenBool("work", true);
        animator.AddTransition("work", "rest").WhenBool("work", false);

        engine.RunFor(0.2f);
        Assert.Equal("rest", animator.CurrentStateName);

        animator.SetBool("work", true);
        engine.RunFor(0.25f);                                // half a cycle of the work loop
        Assert.Equal("work", animator.CurrentStateName);
        Assert.InRange(arm, 0.45f, 0.55f);
        engine.RunFor(0.5f);                                 // a whole cycle more: back to the same phase
        Assert.InRange(arm, 0.45f, 0.55f);
        // NormalizedTime keeps counting rounds: 0.75 s in a 0.5 s loop is 1.5. The driver gets
        // just the fraction, which is why arm reads about 0.5 both times.
        Assert.InRange(animator.NormalizedTime, 1.45f, 1.55f);

        animator.SetBool("work", false);
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("rest", animator.CurrentStateName);
        Assert.Equal(0f, arm);
        Assert.False(animator.GetBool("work"));
    }

    [Fact]
    public void Exit_time_transitions_wait_for_the_state_to_finish()
    {
        // a door: "opening" plays for 0.5 s, then rests "open"; closing is asked for by a bool
        var engine = new Engine();
        var door = new GameObject("door");
        var slide = 0f;
        var animator = door.AddComponent<Animator>();
        animator.AddState("closed", 1f, driver: _ => slide = 0f);
        animator.AddState("opening", 0.5f, driver: t => slide = t);
        animator.AddState("open", 1f, driver: _ => slide = 1f);
        animator.AddTransition("closed", "opening").WhenBool("open", true);
        // Has no parameter to wait for; it fires when "opening" has played its 0.5 s.
        animator.AddTransition("opening", "open").AtExitTime();
        animator.AddTransition("open", "closed").WhenBool("open", false);

        animator.SetBool("open", true);
        engine.RunFor(0.3f);
        Assert.Equal("opening", animator.CurrentStateName);
        // 0.3 s of 0.5 s is 0.6 of the way. Another 0.3 s passes the end, so the door then rests
        // in "open", whose own transition waits for the bool to be cleared.
        Assert.InRange(slide, 0.5f, 0.7f);
        engine.RunFor(0.3f);
        Assert.Equal("open", animator.CurrentStateName);
        Assert.Equal(1f, slide);
    }

    [Fact]
    public void The_animator_runs_in_game_time_unless_told_to_count_real_time()
    {
        var engine = new Engine();
        var game = new Passenger();
        var real = new Passenger();
        real.Animator.RealTime = true;
        // Lets both animators settle in idle before game time is stopped.
        engine.Tick(FrameRunner.Frame);
        engine.Time.TimeScale = 0f;

        game.Animator.SetTrigger("sit");
        real.Animator.SetTrigger("sit");
        // Transitions are still evaluated at scale 0, so both passengers enter "sit". The
        // real-time one moves on by 0.25 s of 0.5 s, to about 0.5, while the other stays at 0.
        engine.RunFor(0.25f);
        Assert.Equal(("sit", 0f), game.Last);                 // entered, driven, but not moving on
        Assert.InRange(real.Last.T, 0.45f, 0.55f);

        engine.Time.TimeScale = 1f;
        game.Animator.Speed = 2f;
        // Speed multiplies the animator's time: 0.125 s at speed 2 counts as 0.25 s, half of the
        // 0.5 s state.
        engine.RunFor(0.125f);
        Assert.InRange(game.Last.T, 0.45f, 0.55f);
    }

    [Fact]
    public void Parameters_set_while_disabled_are_kept_and_rebind_clears_them()
    {
        var engine = new Engine();
        var p = new Passenger();
        engine.Tick(FrameRunner.Frame);
        p.Animator.GameObject.SetActive(false);
        p.Animator.SetTrigger("walk");
        // The animator does not advance while its object is inactive, so the trigger waits and is
        // taken in the first tick after reactivation.
        engine.RunFor(0.2f);
        Assert.Equal("idle", p.Animator.CurrentStateName);

        p.Animator.GameObject.SetActive(true);
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("walk", p.Animator.CurrentStateName);

        p.Animator.SetFloat("speed", 3.5f);
        p.Animator.SetInteger("seat", 7);
        // Returns numbers to zero and the machine to its first state. The "walk" trigger is no
        // longer set either, so the next tick stays in idle.
        p.Animator.Rebind();
        Assert.Equal(0f, p.Animator.GetFloat("speed"));
        Assert.Equal(0, p.Animator.GetInteger("seat"));
        engine.Tick(FrameRunner.Frame);
        Assert.Equal("idle", p.Animator.CurrentStateName);
    }

    /// <summary>
    /// Conditions chained on one transition must all hold. With pace 2.5 the "fast" transition has
    /// its "moving" condition met but not its pace limit, so "slow" is taken. With "moving" at 0
    /// neither fires and the first state stays.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true, "fast")]
    [InlineData(2.5f, true, "slow")]
    [InlineData(1.5f, false, "still")]
    public void Float_and_integer_conditions_choose_the_state(float speed, bool moving, string expected)
    {
        var engine = new Engine();
        var animator = new GameObject("walker").AddComponent<Animator>();
        animator.AddState("still");
        animator.AddState("slow");
        animator.AddState("fast");
        animator.AddTransition(null, "fast").WhenInt("moving", 1).WhenFloatBelow("pace", 1f);
        animator.AddTransition(null, "slow").WhenInt("moving", 1).WhenFloatAbove("pace", 2f);

        animator.SetInteger("moving", moving ? 1 : 0);
        animator.SetFloat("pace", speed);
        engine.Tick(FrameRunner.Frame);
        Assert.Equal(expected, animator.CurrentStateName);
    }

    [Fact]
    public void Mistakes_are_reported_and_a_throwing_driver_does_not_stop_the_others()
    {
        var engine = new Engine();
        Log.Clear();
        // Created before the good passenger, so an exception escaping from its driver would keep
        // the passenger from being driven.
        var bad = new GameObject("cursed").AddComponent<Animator>();
        bad.AddState("boom", 1f, loop: true, _ => throw new InvalidOperationException("driver failed"));
        var good = new Passenger();

        Assert.False(bad.Play("missing"));
        bad.SetBool("flag", true);
        // "flag" became a Bool through the line above; the refused call logs a warning and leaves
        // its value true.
        bad.SetTrigger("flag");                               // wrong type: refused
        Assert.True(bad.GetBool("flag"));
        // Mistakes in building the graph, such as an unknown target or a repeated state name,
        // throw at once, whereas a wrong name or type at play time is logged and play goes on.
        Assert.Throws<ArgumentException>(() => bad.AddTransition("boom", "nowhere"));
        Assert.Throws<ArgumentException>(() => bad.AddState("boom"));

        engine.RunFor(0.1f);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("cursed") && e.Message.Contains("driver failed"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("missing"));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'flag' is a Bool"));
        // One driver call per frame over 0.1 s, even though the other animator's driver throws.
        Assert.Equal(6, good.Seen.Count);
    }
}
