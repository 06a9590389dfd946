/*
 * Drives the engine by hand, one Tick per frame, and checks when behaviours and engine systems get
 * their callbacks. A test builds an Engine first, because new game objects join the current
 * engine, then attaches probe behaviours, ticks, and compares what the probes recorded. Covered
 * are start-up and shutdown order, deferred destruction, scaled and unscaled clocks, fixed steps,
 * throwing callbacks, and objects or systems created while a frame is running. Time moves by the
 * delta given to Tick, so no test waits on a real clock.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Core;

public class EngineFrameTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// AddComponent on an active object runs Awake and OnEnable before it returns, while Start
    /// waits for the first Tick. The second Tick adds just Update and LateUpdate, which shows that
    /// Start does not repeat.
    /// </summary>
    [Fact]
    public void Lifecycle_runs_awake_enable_then_start_once_before_the_first_update()
    {
        var engine = new Engine();
        var j = new GameObject("probe").AddComponent<Journal>();
        Assert.Equal(["j.Awake", "j.OnEnable"], j.Lines);

        engine.Tick(Frame);
        engine.Tick(Frame);
        Assert.Equal(["j.Awake", "j.OnEnable", "j.Start", "j.Update", "j.LateUpdate", "j.Update", "j.LateUpdate"], j.Lines);
    }

    [Fact]
    public void Disabled_behaviour_is_awoken_but_not_enabled_and_starts_only_when_enabled()
    {
        var engine = new Engine();
        var go = new GameObject("probe");
        // The object must be inactive before AddComponent; otherwise Awake and OnEnable would run
        // at once, before Enabled could be cleared.
        go.SetActive(false);
        var j = go.AddComponent<Journal>();
        Assert.Empty(j.Lines);               // inactive object: nothing yet

        j.Enabled = false;
        go.SetActive(true);
        Assert.Equal(["j.Awake"], j.Lines);  // awake even though disabled
        engine.Tick(Frame);
        Assert.Equal(["j.Awake"], j.Lines);  // no start, no update while disabled

        j.Enabled = true;
        engine.Tick(Frame);
        Assert.Equal(["j.Awake", "j.OnEnable", "j.Start", "j.Update", "j.LateUpdate"], j.Lines);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_tree_and_reactivating_does_not_restart()
    {
        var engine = new Engine();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var j = child.AddComponent<Journal>();
        // This tick uses up Start, so a j.Start found after the clear could come from nothing but
        // the reactivation.
        engine.Tick(Frame);
        j.Lines.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Ticking while the parent is inactive adds no line; the single Update and LateUpdate
        // expected below belong to the tick after reactivation.
        engine.Tick(Frame);
        parent.SetActive(true);
        engine.Tick(Frame);
        Assert.Equal(["j.OnDisable", "j.OnEnable", "j.Update", "j.LateUpdate"], j.Lines);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var engine = new Engine();
        var victim = new GameObject("victim");
        var j = victim.AddComponent<Journal>();
        var killer = new GameObject("killer").AddComponent<DestroyOnUpdate>();
        killer.Target = victim;
        engine.Tick(Frame);

        // The victim still ran its late update in the frame of the destroy call, then went down.
        Assert.Contains("j.LateUpdate", j.Lines);
        Assert.Equal(["j.OnDisable", "j.OnDestroy"], j.Lines[^2..]);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, engine.Scenes.ActiveScene.RootObjects);

        // A further tick must leave the journal at the same length: once destroyed, the object
        // gets no more callbacks.
        var count = j.Lines.Count;
        engine.Tick(Frame);
        Assert.Equal(count, j.Lines.Count);
    }

    [Fact]
    public void Delayed_destroy_waits_in_game_time()
    {
        var engine = new Engine();
        var go = new GameObject("later");
        // The delay counts scaled time. Sixty frames at scale 0 add nothing to it, then 40 frames
        // of 1/60 s give about 0.67 s, which passes the 0.5 s.
        EngineObject.Destroy(go, 0.5f);
        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) engine.Tick(Frame);
        Assert.False(go.IsDestroyed);
        engine.Time.TimeScale = 1f;
        for (var i = 0; i < 40; i++) engine.Tick(Frame);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_every_other_behaviour_still_runs()
    {
        var engine = new Engine();
        Log.Clear();
        // The counters are created on either side of the thrower, so an exception that cut the
        // update walk short would leave one of them behind, whichever way the walk goes. The
        // second tick shows that the thrower is still called after it has thrown.
        var before = new GameObject("before").AddComponent<Counter>();
        var thrower = new GameObject("bad apple").AddComponent<Thrower>();
        var after = new GameObject("after").AddComponent<Counter>();

        engine.Tick(Frame);
        engine.Tick(Frame);

        Assert.Equal(2, thrower.Calls);
        Assert.Equal(2, before.Updates);
        Assert.Equal(2, after.Updates);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad apple") && e.Message.Contains("boom"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        var engine = new Engine();
        var f = new GameObject("fixed").AddComponent<FixedCounter>();
        for (var i = 0; i < 50; i++) engine.Tick(0.02f);
        // Fifty frames of 0.02 s make one second and about 50 fixed steps; the range allows one
        // step either way for float rounding.
        Assert.InRange(f.Steps, 49, 51);

        engine.Time.TimeScale = 0f;
        var before = f.Steps;
        for (var i = 0; i < 50; i++) engine.Tick(0.02f);
        Assert.Equal(before, f.Steps);

        engine.Time.TimeScale = 1f;
        engine.Tick(1f); // clamped to 0.1 s: at most five steps
        Assert.Equal(before + 5, f.Steps);
    }

    [Fact]
    public void Time_scale_splits_game_and_real_clocks()
    {
        var engine = new Engine();
        engine.Time.TimeScale = 0.5f;
        // Ten frames of 0.1 s add 1.0 s to the unscaled clock and, at half speed, 0.5 s to the
        // scaled one. The 5 s frame below then adds just 0.1 s.
        for (var i = 0; i < 10; i++) engine.Tick(0.1f);
        Assert.Equal(1.0, engine.Time.UnscaledElapsed, 3);
        Assert.Equal(0.5, engine.Time.Elapsed, 3);
        engine.Tick(5f);
        Assert.Equal(1.1, engine.Time.UnscaledElapsed, 3); // clamped frame
    }

    [Fact]
    public void Behaviour_added_during_update_starts_next_frame_before_its_update()
    {
        var engine = new Engine();
        var spawner = new GameObject("spawner").AddComponent<SpawnOnFirstUpdate>();
        // The journal is created in the middle of this frame's updates. It wakes at once, but its
        // first Update is held back a frame so that Start can come before it.
        engine.Tick(Frame);
        var j = spawner.Spawned!;
        Assert.Equal(["j.Awake", "j.OnEnable"], j.Lines);
        engine.Tick(Frame);
        Assert.Equal(["j.Awake", "j.OnEnable", "j.Start", "j.Update", "j.LateUpdate"], j.Lines);
    }

    private sealed class DestroyOnUpdate : Behaviour
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            if (Target is not null) Destroy(Target);
            // Clearing the target makes the destroy request happen once, however many frames
            // follow.
            Target = null;
        }
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    private sealed class SpawnOnFirstUpdate : Behaviour
    {
        public Journal? Spawned;

        protected internal override void Update()
        {
            // The null check limits this to one spawn, so the test can follow the same journal
            // across both frames.
            Spawned ??= new GameObject("spawned").AddComponent<Journal>();
        }
    }
}

public class SystemJoiningTests
{
    private sealed class LateSystem : IEngineSystem
    {
        public int Frames;
        public void EndOfFrame(float realDelta, float gameDelta) => Frames++;
    }

    private sealed class AsksForASystem : Behaviour
    {
        public LateSystem? Got;
        private bool _asked;

        // asked for from a tween's callback, that is while the engine walks its systems
        protected internal override void Update()
        {
            // Without this guard each update would queue another delayed call.
            if (_asked) return;
            _asked = true;
            Tweens.DelayedCall(0f, () => Got = Engine.Current.GetSystem<LateSystem>());
        }
    }

    [Fact]
    public void A_system_first_asked_for_inside_a_frame_joins_without_breaking_the_frame()
    {
        var engine = new Engine();
        // These two systems are requested before the tick, so the engine already has systems to
        // walk when the callback asks for a new one.
        engine.GetSystem<RenderWorld>();
        var asker = new GameObject("asker").AddComponent<AsksForASystem>();
        engine.GetSystem<TweenSystem>();
        engine.Tick(1f / 60f);                // the delayed call runs inside the tween system's hook
        Assert.NotNull(asker.Got);
        // Asking again must return the instance made inside the frame, not a second one with its
        // own count.
        Assert.Same(asker.Got, engine.GetSystem<LateSystem>());
        Assert.Equal(0, asker.Got!.Frames);   // it joins the hooks from the next frame on
        engine.Tick(1f / 60f);
        Assert.Equal(1, asker.Got.Frames);
    }
}
