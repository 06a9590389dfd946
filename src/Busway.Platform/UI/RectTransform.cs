using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Where a widget sits in its parent's rectangle, in canvas units (the 1920×1080 reference canvas, x right and
/// y up from the bottom-left). Anchors and the pivot are normalised 0–1 with (0,0) the parent's bottom-left
/// corner and (1,1) its top-right:
/// <list type="bullet">
/// <item>the anchor corners are AnchorMin and AnchorMax placed in the parent's rectangle;</item>
/// <item>size = (anchor corners apart) + <see cref="SizeDelta"/>, so with equal anchors the size is the size delta;</item>
/// <item>the pivot point = the point between the anchor corners at <see cref="Pivot"/>, moved by
/// <see cref="AnchoredPosition"/>; the rectangle is laid around it so the pivot sits at its normalised spot.</item>
/// </list>
/// The transform's local scale (x, y) scales the widget and everything below it about the pivot, and its
/// rotation about z turns the widget as it is drawn (the host turns each rectangle about its own centre;
/// hit-testing ignores turns). The transform's position is not used by the UI. A root canvas's rectangle is
/// the whole canvas, whatever its anchors say; an object below a canvas without a rect transform passes its
/// parent's rectangle on unchanged.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    // widgets of this object, set when they are added
    internal Image? Image;
    internal Text? Label;
    internal Selectable? Selectable;
    internal CanvasGroup? Group;
    internal Canvas? Canvas;
    internal RectMask? Mask;

    // results of the system's last layout pass
    internal int Pass;
    internal UiRect PixelRect;           // window pixels, top-left origin
    internal float PixelScale;           // window pixels per local unit (vertical)
    internal float Rotation;             // degrees clockwise on screen
    internal float Alpha;                // product of the groups' alphas down to here
    internal bool GroupInteractable;
    internal bool BlocksRaycasts;
    internal bool Clipped;
    internal UiRect Clip;                // window pixels, when Clipped

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    /// <summary>The pivot's offset from the anchor reference point, in canvas units (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The rect transform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Sets anchors and pivot from a preset; position and size stay.</summary>
    public void SetAnchors(UiAnchor anchor)
    {
        (_anchorMin, _anchorMax, _pivot) = anchor switch
        {
            UiAnchor.Center => (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
            UiAnchor.Top => (new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f)),
            UiAnchor.Bottom => (new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f)),
            UiAnchor.Left => (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f)),
            UiAnchor.Right => (new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f)),
            UiAnchor.TopLeft => (new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f)),
            UiAnchor.TopRight => (new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f)),
            UiAnchor.BottomLeft => (Vector2.Zero, Vector2.Zero, Vector2.Zero),
            UiAnchor.BottomRight => (new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f)),
            UiAnchor.Fill => (Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f)),
            UiAnchor.FillTop => (new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f)),
            UiAnchor.FillBottom => (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f)),
            UiAnchor.FillLeft => (new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f)),
            UiAnchor.FillRight => (new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f)),
            UiAnchor.FillWidth => (new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f)),
            UiAnchor.FillHeight => (new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f)),
            _ => throw new ArgumentOutOfRangeException(nameof(anchor), anchor, "unknown anchor preset"),
        };
    }

    /// <summary>Anchors, position and size in one go.</summary>
    public RectTransform Place(UiPlace place)
    {
        SetAnchors(place.Anchor);
        AnchoredPosition = place.Position;
        SizeDelta = place.Size;
        return this;
    }

    /// <summary>Covers the parent's rectangle, <paramref name="inset"/> units in from every edge.</summary>
    public void StretchToParent(float inset = 0f) => Place(UiPlace.Fill(inset));

    /// <summary>
    /// Makes the laid-out size (before scaling) equal to <paramref name="size"/> on both axes, whatever the
    /// anchors: along a stretched axis the size delta absorbs the parent's current size.
    /// </summary>
    public void SetSize(Vector2 size)
    {
        var spread = (_anchorMax - _anchorMin) * ParentLayoutSize();
        SizeDelta = size - spread;
    }

    public void SetSize(float width, float height) => SetSize(new Vector2(width, height));

    /// <summary>The laid-out size in canvas units, before any scaling, for the current window.</summary>
    public Vector2 Size
    {
        get
        {
            var app = Engine.Current.Application;
            Chain(Transform, app.ScreenWidth, app.ScreenHeight, out var layout, out _, out _);
            return layout.Size;
        }
    }

    /// <summary>The rectangle in canvas units (bottom-left origin, y up) with scales applied, for the current window.</summary>
    public UiRect GetCanvasRect()
    {
        var app = Engine.Current.Application;
        return GetCanvasRect(app.ScreenWidth, app.ScreenHeight);
    }

    public UiRect GetCanvasRect(int windowWidth, int windowHeight)
    {
        Chain(Transform, windowWidth, windowHeight, out var layout, out var map, out _);
        return map.Apply(layout);
    }

    /// <summary>The rectangle in window pixels (top-left origin, y down), for the current window.</summary>
    public UiRect GetPixelRect()
    {
        var app = Engine.Current.Application;
        return GetPixelRect(app.ScreenWidth, app.ScreenHeight);
    }

    public UiRect GetPixelRect(int windowWidth, int windowHeight)
    {
        Chain(Transform, windowWidth, windowHeight, out var layout, out var map, out var k);
        return ToPixels(map.Apply(layout), k, Math.Max(1, windowHeight));
    }

    internal override void OnDetached()
    {
        Image = null;
        Label = null;
        Selectable = null;
        Group = null;
        Canvas = null;
        Mask = null;
    }

    private Vector2 ParentLayoutSize()
    {
        var app = Engine.Current.Application;
        int w = Math.Max(1, app.ScreenWidth), h = Math.Max(1, app.ScreenHeight);
        if (Canvas is { IsRootCanvas: true }) return Vector2.Zero;
        var parent = Transform.Parent;
        if (parent is null)
        {
            var k = Platform.Canvas.DefaultScale(w, h);
            return new Vector2(w / k, h / k);
        }
        Chain(parent, w, h, out var layout, out _, out _);
        return layout.Size;
    }

    // ----- layout math shared with the system's pass -----

    /// <summary>The rectangle of a widget in its parent's layout space, and its pivot point there.</summary>
    internal static UiRect LayoutIn(UiRect parent, RectTransform rt, out Vector2 pivotPoint)
    {
        var min = parent.Min + rt._anchorMin * parent.Size;
        var max = parent.Min + rt._anchorMax * parent.Size;
        var size = max - min + rt.SizeDelta;
        pivotPoint = min + (max - min) * rt._pivot + rt.AnchoredPosition;
        return new UiRect(pivotPoint - size * rt._pivot, size);
    }

    /// <summary>The map that this widget's scales add: its local scale about the pivot, a button's press about the centre.</summary>
    internal UiAffine LocalMap(UiRect layout, Vector2 pivotPoint)
    {
        var s = Transform.LocalScale;
        var map = s.X == 1f && s.Y == 1f ? UiAffine.Identity : UiAffine.ScaleAbout(pivotPoint, new Vector2(s.X, s.Y));
        if (Selectable is { CurrentScale: var press } && press != 1f)
            map = map.After(UiAffine.ScaleAbout(layout.Center, new Vector2(press, press)));
        return map;
    }

    /// <summary>Canvas-unit rectangle (y up) to window pixels (y down), at k pixels per unit.</summary>
    internal static UiRect ToPixels(UiRect canvas, float k, int windowHeight) =>
        new(canvas.X * k, windowHeight - canvas.YMax * k, MathF.Max(0f, canvas.Width * k), MathF.Max(0f, canvas.Height * k));

    /// <summary>Layout of one object from its root canvas down: its layout rectangle, the map to canvas units and pixels per unit.</summary>
    internal static void Chain(Transform t, int w, int h, out UiRect layout, out UiAffine map, out float k)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt?.Canvas is { } canvas && canvas.IsRootCanvas)
        {
            k = canvas.ScaleFactor(w, h);
            layout = new UiRect(Vector2.Zero, canvas.CanvasSize(w, h));
            map = UiAffine.Identity;
            return;
        }
        UiRect parentLayout;
        if (t.Parent is null)
        {
            // not under a canvas: lay out against a reference canvas of the default kind
            k = Platform.Canvas.DefaultScale(w, h);
            parentLayout = new UiRect(0f, 0f, w / k, h / k);
            map = UiAffine.Identity;
        }
        else
        {
            Chain(t.Parent, w, h, out parentLayout, out map, out k);
        }
        if (rt is null)
        {
            layout = parentLayout;
            return;
        }
        layout = LayoutIn(parentLayout, rt, out var pivot);
        map = map.After(rt.LocalMap(layout, pivot));
    }
}
