/*
 * Runs tweens on interface components, such as anchored position, size, alpha, colour and fill,
 * and checks the component properties they write. The tests attach components to new GameObjects
 * without building a canvas, since the tweens act on the properties and nothing needs drawing.
 * Setting the time scale to zero shows that these tweens use real time unless marked with
 * SetGameTime. Killing works through the GameObject, which reaches tweens on different components,
 * or through a single tween.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Tweening;

/// <summary>Tweens of interface widgets: anchored moves, fades, fills and shakes, and killing a whole element.</summary>
public class UiTweenTests
{
    private const float Frame = 1f / 16f;

    private static void Run(Engine e, float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) e.Tick(Frame);
    }

    [Fact]
    public void Pulsing_button_fades_and_scales_in_yoyo_and_killing_the_element_stops_both()
    {
        var e = new Engine();
        var button = new GameObject("seatBelt");
        var image = button.AddComponent<Image>();
        image.Color = Color.Red;
        button.Transform.TweenScale(1.2f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        image.TweenFade(0.5f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        // One cycle out and half a cycle back: scale falls from 1.2 to 1.1, and alpha rises from
        // 0.5 to 0.75.
        Run(e, 1.5f);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(0.75f, image.Alpha, 3);
        Assert.Equal(1f, image.Color.r);           // only the alpha moves

        // One tween belongs to the Transform and the other to the Image; the GameObject they share
        // catches both.
        Assert.Equal(2, Tweens.Kill(button));
        Run(e, 0.5f);
        Assert.Equal(1.1f, button.Transform.LocalScale.X, 3);
        Assert.Equal(0.75f, image.Alpha, 3);
    }

    [Fact]
    public void Buckle_halves_slide_to_their_anchored_positions_and_the_completion_runs_on_arrival()
    {
        var e = new Engine();
        var left = RectTransform.Of(new GameObject("half 1"));
        var right = RectTransform.Of(new GameObject("half 0"));
        left.AnchoredPosition = new Vector2(-150, 0);
        right.AnchoredPosition = new Vector2(150, 20);
        var arrived = 0;
        left.TweenAnchorPos(new Vector2(-250, 0), 1.5f);
        // Moves x alone, so the y of 20 must still be there on arrival.
        right.TweenAnchorPosX(250f, 1.5f).OnComplete(() => arrived++);
        right.TweenSizeDelta(new Vector2(300, 50), 1f).SetEase(Ease.Linear);
        e.Time.TimeScale = 0f;                     // the game is paused: interface tweens still run

        Run(e, 0.5f);
        // Halfway from a starting size of 100 by 100 to 300 by 50.
        Assert.Equal(new Vector2(200, 75), right.SizeDelta);
        Run(e, 1f);

        Assert.Equal(new Vector2(-250, 0), left.AnchoredPosition);
        Assert.Equal(new Vector2(250, 20), right.AnchoredPosition);
        Assert.Equal(1, arrived);
    }

    [Fact]
    public void Game_time_fill_stands_still_while_paused_and_labels_and_groups_fade()
    {
        var e = new Engine();
        var bar = new GameObject("filler").AddComponent<Image>();
        var label = new GameObject("label").AddComponent<Text>();
        var group = new GameObject("ui").AddComponent<CanvasGroup>();
        bar.FillAmount = 0f;
        label.Color = new Color(1, 1, 1, 0);
        bar.TweenFillAmount(1f, 1f).SetEase(Ease.Linear).SetGameTime();
        label.TweenColor(new Color(0, 1, 0, 1), 1f).SetEase(Ease.Linear);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);

        e.Time.TimeScale = 0f;
        Run(e, 0.5f);
        Assert.Equal(0f, bar.FillAmount);
        // The label is halfway between transparent white and opaque green: red and blue fall to
        // 0.5, alpha rises to 0.5, and green stays at 1.
        Assert.Equal(new Color(0.5f, 1, 0.5f, 0.5f), label.Color);
        Assert.Equal(0f, group.Alpha);

        e.Time.TimeScale = 1f;
        // The fill begins to move here, so 0.75 s of game time gives 0.75, whatever passed during
        // the pause.
        Run(e, 0.75f);
        Assert.Equal(0.75f, bar.FillAmount, 3);
    }

    [Fact]
    public void Endless_yoyo_shake_of_an_element_stays_in_reach_and_a_single_one_ends_on_its_start()
    {
        var e = new Engine();
        var panel = RectTransform.Of(new GameObject("panel"));
        var popup = RectTransform.Of(new GameObject("popup"));
        panel.AnchoredPosition = new Vector2(10, -40);
        popup.AnchoredPosition = new Vector2(0, 300);
        var endless = panel.TweenShakeAnchorPos(0.5f, 20f).SetLoops(-1, LoopType.Yoyo);
        popup.TweenShakeAnchorPos(0.5f, new Vector2(0, 30));
        var farthest = 0f;
        var sideways = 0f;
        // Samples each of 40 frames, 2.5 s or five cycles of the endless shake, because the
        // largest offset may fall in any of them.
        for (var i = 0; i < 40; i++)
        {
            e.Tick(Frame);
            farthest = MathF.Max(farthest, Vector2.Distance(panel.AnchoredPosition, new Vector2(10, -40)));
            sideways = MathF.Max(sideways, MathF.Abs(popup.AnchoredPosition.X));
        }

        Assert.True(endless.IsPlaying);
        // The strength bounds each axis, so the farthest point is the diagonal, 20 × √2 or about
        // 28.3. The lower bound of 1 proves that the panel moved at all.
        Assert.InRange(farthest, 1f, 20f * MathF.Sqrt(2f) + 1e-3f);
        Assert.Equal(0f, sideways);                // a strength of zero on x keeps it still on x
        Assert.Equal(new Vector2(0, 300), popup.AnchoredPosition);

        endless.Kill();
        Assert.False(Tweens.IsTweening(panel));
    }
}
