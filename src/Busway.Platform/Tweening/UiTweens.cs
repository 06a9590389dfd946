using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Tweens of interface widgets: a rect transform's anchored position and size, a graphic's (image or
/// label) colour and alpha, an image's fill amount and a group's alpha. Each tween's target is the widget
/// component it writes, so <c>Tweens.Kill(widget)</c> stops it and <c>Tweens.Kill(widget.GameObject)</c>
/// stops every tween of the element (its scale and turn tweens on the transform included). Like every
/// tween they count real time unless set to game time. Scale and turn an element with the
/// <see cref="TransformTweens"/> on its transform.
/// </summary>
public static class UiTweens
{
    // ----- rect transform -----

    /// <summary>Moves the anchored position (canvas units, y up) to <paramref name="end"/>.</summary>
    public static Tween TweenAnchorPos(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration).SetTarget(rt);

    public static Tween TweenAnchorPosX(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.X, v => rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y), end, duration).SetTarget(rt);

    public static Tween TweenAnchorPosY(this RectTransform rt, float end, float duration) =>
        Tweens.To(() => rt.AnchoredPosition.Y, v => rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v), end, duration).SetTarget(rt);

    /// <summary>Tweens the size delta (the size itself when the anchors meet) to <paramref name="end"/>.</summary>
    public static Tween TweenSizeDelta(this RectTransform rt, Vector2 end, float duration) =>
        Tweens.To(() => rt.SizeDelta, v => rt.SizeDelta = v, end, duration).SetTarget(rt);

    /// <summary>
    /// Shakes the anchored position about its start by up to <paramref name="strength"/> (x and y) and ends
    /// exactly on the start; the path stays in the canvas plane (see <see cref="OffsetPaths.Shake"/>).
    /// </summary>
    public static Tween TweenShakeAnchorPos(this RectTransform rt, float duration, Vector2 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        var start = Vector2.Zero;
        var path = OffsetPaths.Shake(duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut, planar: true);
        return Tweens.System.Add(new OffsetTween(path,
                () => start = rt.AnchoredPosition,
                o =>
                {
                    var p = start + new Vector2(o.X, o.Y);
                    rt.AnchoredPosition = snapping ? new Vector2(MathF.Round(p.X), MathF.Round(p.Y)) : p;
                },
                duration))
            .SetEase(Ease.Linear).SetTarget(rt);
    }

    public static Tween TweenShakeAnchorPos(this RectTransform rt, float duration, float strength = 100f, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        rt.TweenShakeAnchorPos(duration, new Vector2(strength), vibrato, randomness, snapping, fadeOut);

    /// <summary>Swings the anchored position towards start + <paramref name="punch"/> and settles back on the start.</summary>
    public static Tween TweenPunchAnchorPos(this RectTransform rt, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var start = Vector2.Zero;
        return Tweens.System.Add(new OffsetTween(OffsetPaths.Punch(new Vector3(punch, 0f), vibrato, elasticity),
                () => start = rt.AnchoredPosition,
                o => rt.AnchoredPosition = start + new Vector2(o.X, o.Y),
                duration))
            .SetEase(Ease.Linear).SetTarget(rt);
    }

    // ----- graphics (images and labels) -----

    /// <summary>Tweens the colour (alpha included) of an image or a label to <paramref name="end"/>.</summary>
    public static Tween TweenColor(this Graphic g, Color end, float duration) =>
        Tweens.To(() => g.Color, v => g.Color = v, end, duration).SetTarget(g);

    /// <summary>Tweens only the alpha of an image or a label, keeping its colour.</summary>
    public static Tween TweenFade(this Graphic g, float endAlpha, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, endAlpha, duration).SetTarget(g);

    /// <summary>Tweens an image's fill amount (0–1; the image clamps what it is given) to <paramref name="end"/>.</summary>
    public static Tween TweenFillAmount(this Image image, float end, float duration) =>
        Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    // ----- groups -----

    /// <summary>Tweens a group's alpha (0–1), fading the whole subtree.</summary>
    public static Tween TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Tweens.To(() => group.Alpha, v => group.Alpha = v, endAlpha, duration).SetTarget(group);
}
