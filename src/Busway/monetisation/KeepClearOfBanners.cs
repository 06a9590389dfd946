using System.Numerics;
using Busway.Platform;

namespace Busway.Monetisation;

/// <summary>
/// Keeps one widget (a dialog's card, a screen's heading or button) out of the areas that the banners the game
/// asked for take (<see cref="Trevalux.BannerAreas"/>), from the moment they are asked for, so that no advert
/// ever covers a control or a dialog. Each frame, after every update, the widget stands where it was designed
/// unless that overlaps a banner's area (grown by <see cref="Margin"/>); then it moves as little as it takes
/// into the part of its canvas the banners leave free, and shrinks about its centre only if it does not fit
/// there. When the banners go it returns to where it was designed. Its designed place is what it had when this
/// component first ran; the widget's parent is expected to cover its canvas without scaling (a pop-up's
/// backdrop, a full-window screen).
/// </summary>
public sealed class KeepClearOfBanners : Behaviour
{
    public const float Margin = 16f;

    private readonly List<UiRect> _areas = new(4);
    private bool _captured;
    private Vector2 _designedPosition;
    private Vector3 _designedScale;
    private Vector2 _appliedOffset;
    private float _appliedScale = 1f;

    /// <summary>Puts the component on each widget (once).</summary>
    public static void AddTo(IEnumerable<GameObject> widgets)
    {
        ArgumentNullException.ThrowIfNull(widgets);
        foreach (var w in widgets)
            if (w.GetComponent<KeepClearOfBanners>() is null) w.AddComponent<KeepClearOfBanners>();
    }

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Places the widget for the banners asked for now.</summary>
    public void Apply()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null || !Engine.HasCurrent) return;
        if (!_captured)
        {
            _captured = true;
            _designedPosition = rt.AnchoredPosition;
            _designedScale = Transform.LocalScale;
        }
        var app = Engine.Current.Application;
        var canvas = FindCanvas();
        var size = canvas?.CanvasSize(app.ScreenWidth, app.ScreenHeight) ?? Canvas.DefaultReferenceResolution;
        _areas.Clear();
        Trevalux.BannerAreas(size, _areas);

        var offset = Vector2.Zero;
        var scale = 1f;
        if (_areas.Count > 0)
        {
            // measure the widget where it was designed (put back below unless the place changes)
            var position = rt.AnchoredPosition;
            var localScale = Transform.LocalScale;
            Set(rt, _designedPosition, _designedScale);
            var designed = rt.GetCanvasRect(app.ScreenWidth, app.ScreenHeight);
            (offset, scale) = UiClearance.Fit(designed, new UiRect(Vector2.Zero, size), _areas, Margin);
            if (scale < 1f)
            {
                // shrinking happens about the pivot: bring the centre to where the fit wants it
                Transform.LocalScale = _designedScale * scale;
                var shrunk = rt.GetCanvasRect(app.ScreenWidth, app.ScreenHeight);
                offset += designed.Center - shrunk.Center;
            }
            Set(rt, position, localScale);
        }
        // unchanged: leave the widget alone (its own press feedback and the like keep working)
        if (offset == _appliedOffset && scale == _appliedScale) return;
        _appliedOffset = offset;
        _appliedScale = scale;
        Set(rt, _designedPosition + offset, _designedScale * scale);
    }

    private void Set(RectTransform rt, Vector2 position, Vector3 scale)
    {
        rt.AnchoredPosition = position;
        Transform.LocalScale = scale;
    }

    private Canvas? FindCanvas()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}
