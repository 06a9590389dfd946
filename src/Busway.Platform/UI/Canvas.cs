using System.Numerics;

namespace Busway.Platform;

/// <summary>How a canvas's reference resolution is fitted to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Scale by the smaller of width/reference-width and height/reference-height, so the whole reference area
    /// always fits; the canvas then grows along the other axis to cover the window. A 16:9 layout is exact on
    /// a 16:9 window; on other shapes what is laid out about the centre shows letterboxed, while widgets
    /// anchored to edges follow the window's edges and stretched backgrounds still cover it.
    /// </summary>
    Expand,

    /// <summary>Scale by window height / reference height; the canvas width follows the window.</summary>
    MatchHeight,

    /// <summary>Scale by window width / reference width; the canvas height follows the window.</summary>
    MatchWidth,
}

/// <summary>
/// The root of a widget tree drawn over the world. The canvas covers the whole window; its size in canvas
/// units comes from the reference resolution (1920×1080) and the scale mode. Canvases draw in ascending
/// <see cref="SortOrder"/> (equal orders in the order they were enabled), each one over the ones before, and
/// the pointer reaches the topmost first. A canvas inside another canvas's tree is laid out and drawn as an
/// ordinary part of that tree (its sort order is not used), and when disabled hides its part.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The resolution layouts are designed in.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(1920f, 1080f);

    private int _sortOrder;

    internal int EnableOrder;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            if (Live && Engine.HasCurrent) Engine.Current.FindSystem<UiSystem>()?.CanvasOrderChanged();
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>True when no object above this one carries a canvas.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Window pixels per canvas unit for a window of that size.</summary>
    public float ScaleFactor(int windowWidth, int windowHeight) =>
        Scale(ScaleMode, ReferenceResolution, Math.Max(1, windowWidth), Math.Max(1, windowHeight)) * UserScale();

    /// <summary>The player's interface scale of the running engine (1 without one).</summary>
    private static float UserScale() => Engine.HasCurrent ? Engine.Current.Application.UiScale : 1f;

    /// <summary>The canvas's size in canvas units: the window divided by the scale factor.</summary>
    public Vector2 CanvasSize(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        var k = ScaleFactor(w, h);
        return new Vector2(w / k, h / k);
    }

    internal static float DefaultScale(int w, int h) => Scale(CanvasScaleMode.Expand, DefaultReferenceResolution, w, h);

    private static float Scale(CanvasScaleMode mode, Vector2 reference, int w, int h)
    {
        var rx = reference.X > 0f ? reference.X : DefaultReferenceResolution.X;
        var ry = reference.Y > 0f ? reference.Y : DefaultReferenceResolution.Y;
        return mode switch
        {
            CanvasScaleMode.MatchHeight => h / ry,
            CanvasScaleMode.MatchWidth => w / rx,
            _ => MathF.Min(w / rx, h / ry),
        };
    }

    internal override void OnAttached() => RectTransform.Of(GameObject).Canvas ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Canvas == this) rt.Canvas = null;
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<UiSystem>().AddCanvas(this);

    protected internal override void OnDisable() => Engine.Current.FindSystem<UiSystem>()?.RemoveCanvas(this);
}

/// <summary>
/// Fades and gates a whole widget subtree: <see cref="Alpha"/> multiplies the colour alpha of everything
/// below (nested groups multiply); with <see cref="Interactable"/> off no button or field below responds;
/// with <see cref="BlocksRaycasts"/> off the pointer passes through the subtree to whatever lies beneath.
/// A subtree whose combined alpha is 0 is invisible and takes no pointer either. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>0–1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    internal override void OnAttached() => RectTransform.Of(GameObject).Group ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Group == this) rt.Group = null;
    }
}

/// <summary>
/// Clips the widgets below it to its own rectangle, both as drawn and for the pointer (a button scrolled out
/// of a masked list cannot be clicked). Nested masks intersect.
/// </summary>
public sealed class RectMask : Behaviour
{
    internal override void OnAttached() => RectTransform.Of(GameObject).Mask ??= this;

    internal override void OnDetached()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is not null && rt.Mask == this) rt.Mask = null;
    }
}
