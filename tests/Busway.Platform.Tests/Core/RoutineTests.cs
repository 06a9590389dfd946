/*
 * Checks how coroutines and timed invokes advance as the engine is ticked in steps of 0.05 s. Most
 * tests take an engine and a RoutineHost from Setup, start one of the host's routines, tick past
 * its wait and compare the marks it left. A routine runs to its first yield inside StartCoroutine,
 * so some marks exist before any tick.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Core;

public class RoutineTests
{
    private const float Frame = 0.05f;

    /// <summary>
    /// The engine has to exist before the host's game object is created, since the object joins the
    /// current engine.
    /// </summary>
    private static (Engine, RoutineHost) Setup()
    {
        var engine = new Engine();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        return (engine, host);
    }

    [Fact]
    public void Game_time_wait_stands_still_at_time_scale_zero_while_real_time_wait_goes_on()
    {
        var (engine, host) = Setup();
        host.StartCoroutine(host.GameWait(1f));
        host.StartCoroutine(host.RealWait(1f));
        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 30; i++) engine.Tick(Frame); // 1.5 s real

        Assert.Equal(["begin", "real"], host.Marks);

        engine.Time.TimeScale = 1f;
        // 21 frames give 1.05 s of game time, one frame more than the 1 s wait, so rounding cannot
        // leave it just short.
        for (var i = 0; i < 21; i++) engine.Tick(Frame);
        Assert.Equal(["begin", "real", "game"], host.Marks);
    }

    [Fact]
    public void Routine_runs_to_its_first_yield_at_once_and_resumes_once_per_frame()
    {
        var (engine, host) = Setup();
        engine.Tick(Frame); // frame 1
        // The frame count is still 1 between ticks, so the immediate first step marks f1; the two
        // ticks below mark f2 and f3.
        host.StartCoroutine(host.Frames(3));
        Assert.Equal(["f1"], host.Marks);
        engine.Tick(Frame);
        engine.Tick(Frame);
        Assert.Equal(["f1", "f2", "f3"], host.Marks);
    }

    [Fact]
    public void Nested_routine_runs_inside_its_parent()
    {
        var (engine, host) = Setup();
        host.StartCoroutine(host.Outer());
        Assert.Equal(["outer-1", "inner-1"], host.Marks);
        // 12 frames make 0.6 s, enough for the inner 0.5 s wait and the return to the outer
        // routine.
        for (var i = 0; i < 12; i++) engine.Tick(Frame);
        Assert.Equal(["outer-1", "inner-1", "inner-2", "outer-2"], host.Marks);
    }

    [Fact]
    public void Routines_of_a_deactivated_object_stop_and_do_not_come_back()
    {
        var (engine, host) = Setup();
        host.StartCoroutine(host.GameWait(0.2f));
        // Deactivating the object ends the wait for good. The 20 frames below cover 1 s, five
        // times the wait, and "game" still does not appear.
        host.GameObject.SetActive(false);
        host.GameObject.SetActive(true);
        for (var i = 0; i < 20; i++) engine.Tick(Frame);
        Assert.Equal(["begin"], host.Marks);
    }

    [Fact]
    public void Disabling_only_the_behaviour_keeps_its_routines()
    {
        var (engine, host) = Setup();
        host.StartCoroutine(host.GameWait(0.2f));
        // Unlike deactivating the game object, this leaves the wait running, so "game" is marked.
        host.Enabled = false;
        for (var i = 0; i < 20; i++) engine.Tick(Frame);
        Assert.Equal(["begin", "game"], host.Marks);
    }

    [Fact]
    public void A_routine_that_hides_its_own_object_and_ends_stops_cleanly()
    {
        var (engine, host) = Setup();
        host.StartCoroutine(HideAndEnd(host));
        for (var i = 0; i < 5; i++) engine.Tick(Frame);
        Assert.False(host.GameObject.ActiveSelf);
        Assert.Equal(["hidden"], host.Marks);
    }

    private static System.Collections.IEnumerator HideAndEnd(RoutineHost host)
    {
        // Yielding first moves the rest into a tick, so the object is deactivated while the engine
        // is advancing this very routine.
        yield return null;
        host.Marks.Add("hidden");
        host.GameObject.SetActive(false);
    }

    [Fact]
    public void StopCoroutine_stops_one_routine()
    {
        var (engine, host) = Setup();
        var a = host.StartCoroutine(host.GameWait(0.2f));
        host.StartCoroutine(host.RealWait(0.2f));
        // The stopped routine has already marked "begin" but never reaches "game". The second
        // routine shows that its neighbour on the same host is untouched, and a stopped routine
        // also counts as done.
        host.StopCoroutine(a);
        for (var i = 0; i < 20; i++) engine.Tick(Frame);
        Assert.Equal(["begin", "real"], host.Marks);
        Assert.True(a.IsDone);
    }

    [Fact]
    public void Invoke_repeats_at_its_rate_in_game_time_and_stops_when_cancelled()
    {
        var engine = new Engine();
        var c = new GameObject("c").AddComponent<Counter>();
        c.InvokeRepeating("Tick", 1f, 0.5f);
        for (var i = 0; i < 19; i++) engine.Tick(Frame); // 0.95 s
        Assert.Equal(0, c.Ticks);
        for (var i = 0; i < 21; i++) engine.Tick(Frame); // 2.0 s: at 1.0, 1.5, 2.0
        Assert.Equal(3, c.Ticks);
        Assert.True(c.IsInvoking("Tick"));

        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 40; i++) engine.Tick(Frame);
        Assert.Equal(3, c.Ticks);

        engine.Time.TimeScale = 1f;
        c.CancelInvoke("Tick");
        for (var i = 0; i < 40; i++) engine.Tick(Frame);
        Assert.Equal(3, c.Ticks);
        Assert.False(c.IsInvoking("Tick"));
    }

    [Fact]
    public void Invoke_of_a_missing_method_is_logged_not_thrown()
    {
        var engine = new Engine();
        Log.Clear();
        var c = new GameObject("c").AddComponent<Counter>();
        c.Invoke("NoSuchMethod", 0.1f);
        // One tick of 0.05 s is shorter than the 0.1 s delay, so the missing name must be logged
        // before the call would fall due.
        engine.Tick(Frame);
        Assert.True(Log.Contains("NoSuchMethod"));
    }
}
