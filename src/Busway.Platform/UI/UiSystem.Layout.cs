using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The layout pass and hit-testing. A pass walks each root canvas's tree (active objects only) and stores on
/// every rect transform its window-pixel rectangle, the combined group state and the clip it lies in; the
/// pointer, the keyboard and the draw list all read that one pass.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> _selectables = new(64);   // live, laid out, in draw order
    private int _pass;

    private struct Inherited
    {
        public float Alpha;
        public bool Interactable;
        public bool Blocks;
        public bool Clipped;
        public UiRect Clip;
        public float Rotation;
    }

    private void Layout(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        SortCanvases();
        _pass++;
        _selectables.Clear();
        var start = new Inherited { Alpha = 1f, Interactable = true, Blocks = true };
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas) continue; // drawn as part of its root's tree
            var k = c.ScaleFactor(w, h);
            var full = new UiRect(Vector2.Zero, c.CanvasSize(w, h));
            LayoutNode(c.Transform, full, UiAffine.Identity, k, h, start, root: true);
        }
    }

    private void LayoutNode(Transform t, UiRect parentLayout, UiAffine parentMap, float k, int h, Inherited inh, bool root)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return;
        var rt = go.GetComponent<RectTransform>();
        var layout = parentLayout;
        var map = parentMap;
        if (rt is not null)
        {
            if (!root && rt.Canvas is { Enabled: false }) return;
            if (!root)
            {
                layout = RectTransform.LayoutIn(parentLayout, rt, out var pivot);
                map = parentMap.After(rt.LocalMap(layout, pivot));
                inh.Rotation += TurnOf(t);
            }
            if (rt.Group is { Enabled: true } g)
            {
                inh.Alpha *= g.Alpha;
                inh.Interactable &= g.Interactable;
                inh.Blocks &= g.BlocksRaycasts;
            }
            rt.Pass = _pass;
            rt.PixelRect = RectTransform.ToPixels(map.Apply(layout), k, h);
            rt.PixelScale = k * MathF.Abs(map.Scale.Y);
            rt.Rotation = inh.Rotation;
            rt.Alpha = inh.Alpha;
            rt.GroupInteractable = inh.Interactable;
            rt.BlocksRaycasts = inh.Blocks;
            rt.Clipped = inh.Clipped;
            rt.Clip = inh.Clip;
            if (rt.Selectable is { Live: true } s) _selectables.Add(s);
            if (rt.Mask is { Enabled: true })
            {
                inh.Clip = inh.Clipped ? inh.Clip.Intersect(rt.PixelRect) : rt.PixelRect;
                inh.Clipped = true;
            }
        }
        for (var i = 0; i < t.ChildCount; i++) LayoutNode(t.GetChild(i), layout, map, k, h, inh, root: false);
    }

    /// <summary>Degrees clockwise on screen that the object's own rotation about z turns it.</summary>
    private static float TurnOf(Transform t)
    {
        var q = t.LocalRotation;
        if (q == Quaternion.Identity) return 0f;
        return -EulerMath.Signed(EulerMath.ToEuler(q).Z);
    }

    // ----- hit-testing -----

    /// <summary>The topmost graphic at a window pixel that takes the pointer; false when the pointer meets nothing.</summary>
    private bool HitTest(Vector2 p, out Graphic? graphic)
    {
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.IsRootCanvas) continue;
            if (HitNode(c.Transform, p, out graphic)) return true;
        }
        graphic = null;
        return false;
    }

    private bool HitNode(Transform t, Vector2 p, out Graphic? hit)
    {
        hit = null;
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || go.IsDestroyed) return false;
        var rt = go.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (rt.Pass != _pass) return false;
            // the group state and the clip only narrow further down, so the whole subtree is out
            if (!rt.BlocksRaycasts || rt.Alpha <= 0f) return false;
            if (rt.Clipped && !rt.Clip.Contains(p)) return false;
        }
        for (var i = t.ChildCount - 1; i >= 0; i--)
            if (HitNode(t.GetChild(i), p, out hit)) return true;
        if (rt is null || !rt.PixelRect.Contains(p)) return false;
        if (rt.Label is { Enabled: true, RaycastTarget: true } label) { hit = label; return true; }
        if (rt.Image is { Enabled: true, RaycastTarget: true } image) { hit = image; return true; }
        return false;
    }

    /// <summary>The live button or field that a graphic belongs to: its own object's or the nearest above it.</summary>
    private static Selectable? OwnerOf(Graphic g)
    {
        for (var t = g.Transform; t is not null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (rt.Selectable is { Live: true } s) return s;
            if (rt.Canvas is { IsRootCanvas: true }) break;
        }
        return null;
    }

    /// <summary>The widget that a pointer at this pixel would work, or null (nothing there, or it cannot respond).</summary>
    private Selectable? PointerTarget(Vector2 p)
    {
        if (!HitTest(p, out var g) || g is null) return null;
        var s = OwnerOf(g);
        return s is not null && CanRespond(s) ? s : null;
    }

    /// <summary>Enabled, interactable, laid out in this pass, visible, and no group above it says otherwise.</summary>
    private bool CanRespond(Selectable s)
    {
        if (!s.Live || !s.Interactable) return false;
        var rt = s.GameObject.GetComponent<RectTransform>();
        return rt is not null && rt.Pass == _pass && rt.GroupInteractable && rt.BlocksRaycasts && rt.Alpha > 0f;
    }

    /// <summary>A point of the widget's rectangle where the pointer reaches it, if there is one.</summary>
    private bool Reachable(Selectable s, out Vector2 point)
    {
        var rt = s.GameObject.GetComponent<RectTransform>();
        point = default;
        if (rt is null || rt.Pass != _pass) return false;
        var r = rt.PixelRect;
        foreach (var uv in SamplePoints)
        {
            var p = r.PointAt(uv.X, uv.Y);
            if (HitTest(p, out var g) && g is not null && OwnerOf(g) == s)
            {
                point = p;
                return true;
            }
        }
        return false;
    }
}
