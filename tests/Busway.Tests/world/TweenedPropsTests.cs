/*
 * Exercises tween-driven behaviours on a headless host: interface elements, a moving prop, a coin,
 * the garage camera and the engine health bar. Most tests set up an object, let the host run for a
 * given time and compare the result with the resting or end values. Several also read
 * Tweens.ActiveCount, which covers all live tweens at once, to show that nothing is left running
 * or started twice. Tweens begin when an object is shown, so fields have to be set while it is
 * inactive, or it has to be hidden and shown again. Time scale and the level controller instance
 * are static and are put back by the tests that change them.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Garage;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.TweenLibraries;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The small tweened behaviours: interface tweens, prop tweens, the road coins and the garage's drag.</summary>
public sealed class TweenedPropsTests
{
    /// <summary>An element on a canvas with a tween behaviour set up by <paramref name="setUp"/> before it is first shown.</summary>
    private static (HeadlessHost Host, GameObject Element, TweenManager Tm) Element(Action<TweenManager> setUp, params string[] stars)
    {
        var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("Screen");
        var image = UiBuilder.Panel(canvas, "Badge", UiPlace.Center(100f, 50f, 200f, 80f), Color.White);
        var element = image.GameObject;
        // The element stays hidden while its fields are set, because the tween reads them when it
        // is enabled.
        element.SetActive(false);
        var tm = element.AddComponent<TweenManager>();
        setUp(tm);
        // The stars begin inactive, so one found active later was shown by the tween behaviour.
        // The names fill the three star fields in order, and a field without a name is left as it
        // was.
        var objects = stars.Select(s =>
        {
            var star = new GameObject(s, canvas.Transform);
            star.SetActive(false);
            return star;
        }).ToArray();
        if (objects.Length > 0) tm.staroneparticle = objects[0];
        if (objects.Length > 1) tm.startwoparticle = objects[1];
        if (objects.Length > 2) tm.starthreeparticle = objects[2];
        element.SetActive(true);
        return (host, element, tm);
    }

    /// <summary>
    /// The base setup of two tests: a looping scale from 1.4 to 1 in 0.5 s, with a shake of 0.4 s
    /// that ends inside each scale cycle.
    /// </summary>
    private static void ScaleWithShake(TweenManager tm)
    {
        tm.isScale = tm.isScaleLoop = tm.isShake = true;
        tm.startScale = 1.4f;
        tm.endScale = 1f;
        tm.duration = 0.5f;
        tm.strength = 12f;
        tm.shakeDuration = 0.4f;
    }

    [Fact]
    public void A_looping_scale_with_shake_keeps_the_same_live_tweens_over_a_game_minute_and_shakes_about_its_rest()
    {
        var (host, element, tm) = Element(ScaleWithShake);
        // Read before the first frame, while the shake has not yet moved the element.
        var rest = RectTransform.Of(element).AnchoredPosition;
        host.RunFor(2f);
        var early = Tweens.ActiveCount;
        Assert.Equal(2, early);                                           // the scale and one shake
        var shake = tm.Shake;
        Assert.NotNull(shake);
        host.RunFor(60f);                                                 // some 120 cycles of the scale
        Assert.Equal(early, Tweens.ActiveCount);
        // The count alone would not notice a shake that is killed and replaced in each cycle, so
        // the instance is compared as well.
        Assert.Same(shake, tm.Shake);

        element.SetActive(false);
        Assert.Equal(0, Tweens.ActiveCount);                              // a hidden element leaves nothing running
        element.SetActive(true);
        Assert.Equal(rest, RectTransform.Of(element).AnchoredPosition);   // shown again, it shakes from its resting place
        // Showing the element again begins the scale from its start value, before any frame has
        // run.
        Assert.Equal(new Vector3(1.4f), element.Transform.LocalScale);
    }

    /// <summary>
    /// Stars two and three are both flagged but only two may appear, since the first flagged one
    /// wins. Star one is present without a flag, which shows that the flag decides and not the mere
    /// presence of an object.
    /// </summary>
    [Fact]
    public void A_scale_in_with_shake_shakes_when_shown_and_each_step_shows_the_first_flagged_star_only()
    {
        var (host, _, tm) = Element(t =>
        {
            ScaleWithShake(t);
            t.isScaleLoop = false;
            t.isStartwoparticle = t.isStarthreeparticle = true;
        }, "Star1", "Star2", "Star3");
        Assert.NotNull(tm.Shake);                                         // from the moment it is shown
        Assert.False(tm.staroneparticle!.ActiveSelf);                     // not flagged
        Assert.True(tm.startwoparticle!.ActiveSelf);                      // the first flagged one
        Assert.False(tm.starthreeparticle!.ActiveSelf);
        // One second is past the 0.5 s scale, so its completion step has run too.
        host.RunFor(1f);
        Assert.False(tm.starthreeparticle.ActiveSelf);                    // the scale's end shows the same star again
    }

    /// <summary>
    /// The rotation has an end angle of 90° but no axis flag, so the angle must stay at 20°. The
    /// slide flags X alone: X goes from -400 to 300 while Y keeps the 50 given by the element's
    /// place.
    /// </summary>
    [Fact]
    public void A_rotation_with_no_axis_flagged_keeps_the_element_s_angles_and_a_slide_moves_only_its_flagged_axis()
    {
        var (host, element, _) = Element(t =>
        {
            t.isRotation = true;
            t.endRZ = 90f;
            t.isPosition = t.isX = true;
            t.startX = -400f;
            t.endX = 300f;
            t.duration = 0.5f;
        });
        // The helper has already shown the element, so the angle is set now and the tweens are
        // started afresh by hiding and showing it.
        element.Transform.LocalEulerAngles = new Vector3(0f, 0f, 20f);
        element.SetActive(false);
        element.SetActive(true);
        // No frame has run since the element was shown, so the slide must place it at its start at
        // once and not on the first update.
        Assert.Equal(new Vector2(-400f, 50f), RectTransform.Of(element).AnchoredPosition);
        host.RunFor(1f);
        Assert.Equal(20f, element.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector2(300f, 50f), RectTransform.Of(element).AnchoredPosition);
    }

    [Fact]
    public void A_fill_runs_on_game_time_and_a_child_fade_reaches_images_and_labels_below()
    {
        var (host, element, _) = Element(t =>
        {
            t.isImageFilled = true;
            t.startFillValue = 0f;
            t.EndFillValue = 1f;
            t.isFade = t.isChild = true;
            t.startFadeVal = 1f;
            t.endFadeVal = 0.25f;
            t.duration = 1f;
        });
        var label = UiBuilder.Label(element.GetComponent<Image>()!, "Caption", "GO", UiPlace.Fill(), 30f, Color.White);
        // The label was added after the first showing; a second one starts a fade that finds it
        // among the children.
        element.SetActive(false);
        element.SetActive(true);
        Time.timeScale = 0f;
        // The time scale is static, so it is restored even when an assertion fails, or later tests
        // would run with time stopped.
        try
        {
            host.RunFor(2f);
            Assert.Equal(0f, element.GetComponent<Image>()!.FillAmount);  // the game is paused: no fill
            Assert.Equal(0.25f, element.GetComponent<Image>()!.Alpha, 3);  // fades run on real time
            Assert.Equal(0.25f, label.Alpha, 3);
        }
        finally
        {
            Time.timeScale = 1f;
        }
        // With time running again the fill needs its full 1 s, as none of it passed during the
        // pause.
        host.RunFor(1.1f);
        Assert.Equal(1f, element.GetComponent<Image>()!.FillAmount, 3);
    }

    [Fact]
    public void A_prop_tweener_restarts_from_its_start_each_time_it_is_shown_and_stop_leaves_other_tweens_playing()
    {
        var host = new HeadlessHost();
        var prop = new GameObject("Windmill");
        prop.SetActive(false);
        var tw = prop.AddComponent<TransformTweener>();
        tw.tweenType = TransformTweener.TweenType.Position;
        tw.startVector = new Vector3(0f, 1f, 0f);
        tw.endVector = new Vector3(0f, 5f, 0f);
        tw.duration = 2f;
        prop.SetActive(true);
        host.RunFor(1f);
        // Halfway through the 2 s the prop has left its start at 1 on the way to 5. The loose
        // bound of 2 leaves room for easing.
        Assert.True(prop.Transform.LocalPosition.Y > 2f);
        prop.SetActive(false);
        prop.SetActive(true);
        // An exact match with no frame in between: showing the prop puts it back at the start
        // instead of carrying on from where it was hidden.
        Assert.Equal(1f, prop.Transform.LocalPosition.Y);

        var other = new GameObject("Flag");
        // This tween lasts 5 s, so it is still under way after the 1 s run below, unless Stop
        // reaches beyond its own object.
        var otherTween = other.Transform.TweenLocalMoveX(10f, 5f);
        tw.Stop();
        host.RunFor(1f);
        Assert.True(otherTween.IsPlaying);
        Assert.True(other.Transform.LocalPosition.X > 0f);               // another object's tween runs on
        var stopped = prop.Transform.LocalPosition.Y;
        host.RunFor(1f);
        Assert.Equal(stopped, prop.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// Two boxes tagged as the player enter the coin's trigger together, as the front and rear of
    /// one bus would. The count must go from 4 to 5; 6 would mean that each body was counted.
    /// </summary>
    [Fact]
    public void A_coin_touched_twice_in_one_step_counts_once_shows_the_count_and_goes()
    {
        var host = new HeadlessHost();
        // Clears the static instance so that a controller left by another test is not the one the
        // coin finds.
        LevelController.instance = null;
        var level = new GameObject("Level").AddComponent<LevelController>();
        var canvas = UiBuilder.Canvas("Screen");
        level.coinText = UiBuilder.Label(canvas, "CoinCounterText", "0", UiPlace.Center(0f, 0f, 200f, 60f), 30f, Color.White);
        level.coinsCollected = 4;
        var coin = new GameObject("Coin");
        coin.Transform.Position = new Vector3(0f, 0f, 20f);
        var box = coin.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.4f, 2.4f, 1.4f);
        var addCoin = coin.AddComponent<AddCoin>();
        var bodies = new[] { Body("Front", 0f), Body("Rear", 0.3f) };
        // One step with the bodies 20 m away, so that the move below is seen as an entry into the
        // trigger.
        host.Step();
        // Both bodies move in the same frame. At x = 0 and 0.3 they both lie within the 1.4 m wide
        // trigger.
        foreach (var b in bodies) b.Transform.Position = new Vector3(b.Transform.Position.X, 0f, 20f);
        host.RunFrames(3);
        Assert.True(addCoin.Taken);
        Assert.Equal(5, level.coinsCollected);
        Assert.Equal("5", level.coinText.text);
        Assert.True(coin.IsDestroyed);
        LevelController.instance = null;

        // Kinematic, so the body stays where the test puts it and is not moved by gravity or by
        // contact with the other one.
        static GameObject Body(string name, float x)
        {
            var go = new GameObject(name) { Tag = BusBuilder.PlayerTag };
            go.Transform.Position = new Vector3(x, 0f, 0f);
            go.AddComponent<Rigidbody>().IsKinematic = true;
            go.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            return go;
        }
    }

    /// <summary>
    /// Follows one drag from press to release and counts live tweens on the way. A fade restarted
    /// in each frame would still be live at the end of the drag, so a count of zero there shows
    /// that it was started once and ran out.
    /// </summary>
    [Fact]
    public void Dragging_the_garage_view_turns_it_and_fades_the_interface_once_per_drag_not_per_frame()
    {
        var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("GarageCanvas");
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var camObject = new GameObject("Camera");
        camObject.AddComponent<Camera>();
        var orbit = camObject.AddComponent<OrbitCamera>();
        orbit.Target = new GameObject("Focus").Transform;
        orbit.Damping = 0f;
        var cam = SelectionCam.Attach(orbit, group);
        var input = host.Engine.Input;
        host.Step();
        var yaw = orbit.Yaw;

        input.SetPointer(new Vector2(400f, 300f), down: true);
        // The press gets a frame of its own without movement, so the moves that follow are
        // measured from (400, 300).
        host.Step();
        for (var i = 1; i <= 40; i++)
        {
            // Forty moves of 6 pixels carry the pointer from x = 400 to x = 640, the point where
            // it is released below.
            input.SetPointer(new Vector2(400f + i * 6f, 300f), down: true);
            host.Step();
        }
        Assert.True(cam.IsDragging);
        Assert.NotEqual(yaw, orbit.Yaw);
        Assert.Equal(0f, group.Alpha);                                    // faded out within 0.5 s
        Assert.Equal(0, Tweens.ActiveCount);                              // one fade, finished: nothing restarted it

        input.SetPointer(new Vector2(640f, 300f), down: false);
        host.Step();
        Assert.False(cam.IsDragging);
        // Letting go starts a single fade back, which must be finished after the 1.1 s run.
        Assert.Equal(1, Tweens.ActiveCount);
        host.RunFor(1.1f);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_click_without_moving_neither_turns_the_view_nor_fades_the_interface()
    {
        var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("GarageCanvas");
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        var orbit = new GameObject("Camera").AddComponent<OrbitCamera>();
        orbit.Target = new GameObject("Focus").Transform;
        SelectionCam.Attach(orbit, group);
        host.Step();
        var yaw = orbit.Yaw;
        host.Engine.Input.SetPointer(new Vector2(400f, 300f), down: true);
        host.RunFrames(10);
        // The small shift arrives together with the release, so the pointer never moves while it
        // is held down, and no drag begins.
        host.Engine.Input.SetPointer(new Vector2(402f, 301f), down: false);
        host.RunFrames(10);
        Assert.Equal(yaw, orbit.Yaw);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Takes the bar through four states: healthy, scratched, worn and repaired. The pulse is a
    /// TweenManager on the filler's parent that is switched on and off, so the test reads its
    /// Enabled flag together with the bar's scale.
    /// </summary>
    [Fact]
    public void The_health_bar_pulses_once_the_engine_is_worn_and_calms_after_a_repair()
    {
        var f = new Busway.Tests.Scenes.GameplaySceneFixture(mode: 4);
        f.RunToObjective();
        Assert.True(f.Ui.Click(f.Gc.objectiveOkButton!.Name));
        f.Host.RunFor(0.5f);
        var bm = BusManager.instance!;
        bm.StartEngine();                                                 // the driving screen is up
        f.Host.Step();
        var bar = bm.engineHealthFiller!.Transform.Parent!;
        var pulse = bar.GetComponent<TweenManager>()!;
        Assert.False(pulse.Enabled);
        bm.DamageBusEngine();
        f.Host.RunFor(0.3f);
        Assert.Equal(Vector3.One, bar.LocalScale);                        // a scratch does not pulse
        while (bm.engineCurrentHealth >= BusManager.RepairOfferShare * bm.engineMaxHealth) bm.DamageBusEngine();
        // The loop above stops at the first hit that leaves health strictly below the repair share
        // of the maximum, so the bar is only just in the worn range.
        f.Host.RunFor(0.3f);
        Assert.True(pulse.Enabled);
        Assert.True(bar.LocalScale.X > 1.01f, $"scale {bar.LocalScale.X}");
        // Asks about this one object, because other tweens may be live on the gameplay screen and
        // a global count would prove nothing.
        var live = Tweens.System.IsTweening(bar.GameObject);
        Assert.True(live);
        bm.DamageBusEngine();                                             // a further hit keeps the one pulse going
        f.Host.RunFor(0.3f);
        Assert.True(pulse.Enabled);

        bm.RepairEngine();
        f.Host.RunFor(0.6f);
        Assert.False(pulse.Enabled);
        // Switching the pulse off is not enough: the bar has to be back at its normal size, not
        // frozen partway through a beat.
        Assert.Equal(1f, bar.LocalScale.X, 3);
    }
}
