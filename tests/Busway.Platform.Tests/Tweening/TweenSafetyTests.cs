/*
 * Checks how tweens end when something cuts them short: a kill by target, object or id, a
 * destroyed target, an exception from a callback or setter, or a kill issued from inside a
 * completion callback. A test builds an Engine first, starts tweens through the static Tweens
 * class or the extension methods, and then advances them frame by frame with Run. Captured locals
 * serve as the animated values and as counters, so a stray write or a second completion shows up
 * as a wrong number. The last test bypasses the engine and drives Tweens.System directly to
 * measure allocations. Log is static as well, so tests that read it clear it first.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Tweening;

/// <summary>Killing by target, destroyed targets, throwing callbacks and re-entrant kills.</summary>
public class TweenSafetyTests
{
    /// <summary>
    /// A power of two, so 0.25 s is exactly 4 frames and 0.5 s exactly 8, with no drift in the
    /// summed time.
    /// </summary>
    private const float Frame = 1f / 16f;

    private static void Run(Engine e, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) e.Tick(Frame);
    }

    [Fact]
    public void Kill_by_target_stops_all_its_tweens_where_they_are_and_leaves_other_targets_running()
    {
        var e = new Engine();
        var door = new GameObject("door").Transform;
        var other = new GameObject("other").Transform;
        var completes = 0;
        door.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        // Scale goes from 1 to 3, so halfway it stands at 2, the same number the move reaches on
        // its way from 0 to 4.
        door.TweenScale(3f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++);
        other.TweenLocalMove(new Vector3(0, 0, 8), 1f).SetEase(Ease.Linear);
        Run(e, 0.5f);

        Assert.True(Tweens.IsTweening(door));
        // Kill returns how many tweens it stopped. Without the complete flag the values stay as
        // they were after 8 of 16 frames, and OnComplete is not called.
        Assert.Equal(2, Tweens.Kill(door));
        Run(e, 1f);

        Assert.False(Tweens.IsTweening(door));
        Assert.Equal(2f, door.LocalPosition.X, 3);
        Assert.Equal(2f, door.LocalScale.X, 3);
        Assert.Equal(0, completes);
        // The neighbour had 24 frames in total, more than its 16, so it reached its end despite
        // the kill.
        Assert.Equal(8f, other.LocalPosition.Z, 3);
    }

    [Fact]
    public void Kill_by_target_with_completion_snaps_to_the_end_and_fires_completion_once()
    {
        var e = new Engine();
        var door = new GameObject("door").Transform;
        var completes = 0;
        // Two incremental cycles add up: 4 for the first and 4 more for the second. The completing
        // kill must therefore land on 8, although it comes a quarter of the way into the first
        // cycle.
        door.TweenLocalMove(new Vector3(4, 0, 0), 1f).SetLoops(2, LoopType.Incremental).OnComplete(() => completes++);
        Run(e, 0.25f);

        Tweens.Kill(door, complete: true);
        Run(e, 1f);

        Assert.Equal(8f, door.LocalPosition.X, 4);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_object_or_id_covers_component_tweens_and_tagged_tweens()
    {
        var e = new Engine();
        var go = new GameObject("button");
        var mat = new Material("m", Color.White);
        go.Transform.TweenScale(2f, 1f);
        // This tween has no target, so the id is the one handle by which Kill can find it.
        var tagged = Tweens.To(() => 0f, _ => { }, 1f, 1f).SetId("pulse");
        mat.TweenColor(Color.Red, 1f);

        // The scale tween was started on the Transform, yet killing by its GameObject finds it.
        Assert.Equal(1, Tweens.Kill(go));
        Assert.Equal(1, Tweens.Kill("pulse"));
        Assert.False(tagged.IsActive);
        Assert.True(Tweens.IsTweening(mat));
        Assert.Equal(1, Tweens.KillAll());
        e.Tick(Frame);
        // Read after one more frame, so the test does not demand that the count drops at the very
        // moment of the kill.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly_without_another_write()
    {
        var e = new Engine();
        Log.Clear();
        var go = new GameObject("bus");
        var t = go.Transform;
        var completes = 0;
        // OnUpdate acts as the probe here: an update that runs once the object is destroyed would
        // raise this counter.
        var writesAfterDestroy = 0;
        var move = t.TweenMove(new Vector3(10, 0, 0), 1f)
            .OnUpdate(() => { if (go.IsDestroyed) writesAfterDestroy++; })
            .OnComplete(() => completes++);
        // An endless loop cannot finish by itself, so its ending below can come from nothing but
        // the destroyed target.
        var shake = t.TweenShakeRotation(1f, 30f).SetLoops(-1);
        Run(e, 0.25f);

        EngineObject.Destroy(go);
        // Runs well past the move's 1 s, so a tween that had survived would have completed and
        // been counted.
        Run(e, 2f);

        Assert.False(move.IsActive);
        Assert.False(shake.IsActive);
        Assert.Equal(0, completes);
        Assert.Equal(0, writesAfterDestroy);
        Assert.False(Tweens.IsTweening(t));
        Assert.DoesNotContain(Log.Entries, l => l.Level >= LogLevel.Warning);
        Tweens.Kill(t, complete: true);           // killing a dead target's tweens afterwards is harmless
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_that_tween_and_the_others_go_on()
    {
        var e = new Engine();
        Log.Clear();
        var owner = new GameObject("seat belt").Transform;
        var bad = 0f;
        var good = 0f;
        // The callback throws on each update, yet the value still arrives at 1. SetTarget gives
        // the log entry an owner to name, which the last assertion looks for.
        var badTween = Tweens.To(() => bad, v => bad = v, 1f, 0.5f).SetTarget(owner)
            .OnUpdate(() => throw new InvalidOperationException("belt jammed"));
        Tweens.To(() => good, v => good = v, 1f, 0.5f);

        Run(e, 1f);

        Assert.Equal(1f, bad);
        Assert.Equal(1f, good);
        Assert.False(badTween.IsActive);
        Assert.Contains(Log.Entries, l => l.Level == LogLevel.Error && l.Message.Contains("seat belt") && l.Message.Contains("belt jammed"));
    }

    [Fact]
    public void A_throwing_value_write_ends_only_that_tween()
    {
        var e = new Engine();
        Log.Clear();
        var writes = 0;
        var good = 0f;
        // Unlike a throwing callback, a throwing setter ends the tween: after 24 frames the write
        // count is still 1.
        var broken = Tweens.To(() => 0f, _ => { writes++; throw new InvalidOperationException("no such widget"); }, 1f, 1f);
        Tweens.To(() => good, v => good = v, 1f, 1f);

        Run(e, 1.5f);

        Assert.Equal(1, writes);
        Assert.False(broken.IsActive);
        Assert.Equal(1f, good);
        Assert.True(Log.Contains("no such widget"));
    }

    [Fact]
    public void Killing_and_starting_tweens_inside_callbacks_is_safe()
    {
        var e = new Engine();
        var button = new GameObject("button").Transform;
        float alpha = 0.5f, later = 0f;
        var pulse = button.TweenScale(1.2f, 1f).SetLoops(-1, LoopType.Yoyo);
        var neighbour = Tweens.To(() => later, v => later = v, 1f, 2f).SetEase(Ease.Linear);
        Tween? settle = null;
        // The fade is given the button as its target, so the kill inside its own completion hits
        // the fade itself while it is being finished.
        var fade = Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetTarget(button).OnComplete(() =>
        {
            Tweens.Kill(button);                   // the pulse and this very fade
            neighbour.Kill();
            // Must come after the kill: started before it, this tween would share the button as
            // target and be stopped with the others.
            settle = button.TweenScale(1f, 1f);
        });

        Run(e, 0.5f);
        Assert.False(pulse.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(neighbour.IsActive);
        Assert.NotNull(settle);
        Assert.True(settle.IsActive);
        // Whether the neighbour was advanced before or after the fade in that frame is left open;
        // what counts is that its value stays put from here on.
        var frozen = later;

        Run(e, 1.5f);
        Assert.Equal(1f, button.LocalScale.X, 4);
        Assert.Equal(frozen, later);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        var e = new Engine();
        var go = new GameObject("prop").Transform;
        var mat = new Material("arrow", Color.White);
        var x = 0f;
        go.TweenLocalMove(new Vector3(1, 2, 3), 1f).SetLoops(-1, LoopType.Yoyo);
        go.TweenLocalRotate(new Vector3(0, 360, 0), 2f, RotateMode.Beyond360).SetLoops(-1, LoopType.Incremental);
        go.TweenShakeScale(1f, Vector3.One).SetLoops(-1, LoopType.Yoyo);
        mat.TweenTextureOffset(new Vector2(-1, 0), 1f).SetLoops(-1, LoopType.Incremental).SetGameTime();
        // The step callback changes nothing, but makes the measured frames include callback calls.
        // At 0.3 s a cycle lasts 4.8 frames, so wraps also fall inside a frame.
        Tweens.To(() => x, v => x = v, 1f, 0.3f).SetLoops(-1, LoopType.Restart).OnStepComplete(() => x += 0f);
        var system = Tweens.System;
        // Warm-up of 3.125 s, longer than the longest cycle of 2 s, so that starts and first loop
        // wraps are over before measuring begins.
        for (var i = 0; i < 50; i++) system.Advance(Frame, Frame);

        // The counter belongs to this thread, so tests running on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) system.Advance(Frame, Frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the five tweens were still at work; zero bytes from finished tweens would
        // say nothing.
        Assert.Equal(5, system.ActiveCount);
    }
}
