using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// The UI: lays out every enabled root canvas for the window (<see cref="ApplicationState.ScreenWidth"/> ×
/// <see cref="ApplicationState.ScreenHeight"/>), takes the pointer and the keyboard before the frame's
/// updates, and hands the host a flat draw list. Rules the pointer follows:
/// <list type="bullet">
/// <item>it meets the topmost graphic that takes the pointer: later canvases (higher sort order) over earlier
/// ones, children over their parent, later siblings over earlier ones; labels let it through by default;</item>
/// <item>that graphic's nearest enclosing button or field (itself included) gets the pointer, if it can respond
/// (enabled, interactable, every canvas group above interactable); anything else it meets just blocks it;</item>
/// <item>groups that do not block raycasts, or whose combined alpha is 0, let it through; masks cut it off;</item>
/// <item>a click is a press and a release over the same widget; a press elsewhere ends a field's edit.</item>
/// </list>
/// Keyboard: Tab and Shift+Tab select the next or previous widget that the pointer could click (in draw
/// order); once one is selected the arrows move to the nearest one in their direction; Enter clicks the
/// selection exactly as the pointer would. Feedback fades run in real time. While the UI does not change,
/// a frame of input and a draw list allocate nothing.
/// </summary>
public sealed partial class UiSystem : IEngineSystem
{
    private static readonly Vector2[] SamplePoints =
    [
        new(0.5f, 0.5f), new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f),
    ];

    private readonly List<Canvas> _canvases = new();
    private Engine? _engine;
    private bool _orderDirty;
    private int _enableCounter;

    /// <summary>
    /// Measures text for the host's fonts: (text, pixel size, font id) → (width, height) in pixels. Unset
    /// (headless), text is taken as 0.55 × size wide per character and one size high per line.
    /// </summary>
    public Func<string, float, int, Vector2>? TextMeasurer { get; set; }

    /// <summary>Colour of the ring around the keyboard's selection and the field being edited.</summary>
    public Color SelectionColor { get; set; } = new(1f, 0.82f, 0.25f, 1f);

    /// <summary>Width of that ring in window pixels.</summary>
    public float SelectionRingWidth { get; set; } = 4f;

    /// <summary>Why the last <see cref="Click"/> that returned false did not click.</summary>
    public string? LastClickRefusal { get; private set; }

    /// <summary>The enabled canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    public void Attach(Engine engine) => _engine = engine;

    private Engine E => _engine ?? Engine.Current;

    private (int W, int H) Window => (Math.Max(1, E.Application.ScreenWidth), Math.Max(1, E.Application.ScreenHeight));

    // ----- canvases -----

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.EnableOrder = ++_enableCounter;
        _canvases.Add(c);
        _orderDirty = true;
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    internal void CanvasOrderChanged() => _orderDirty = true;

    private void SortCanvases()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        // insertion sort: stable, allocation-free, and the list is short and nearly sorted
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.EnableOrder < b.EnableOrder);

    // ----- test and game helpers -----

    /// <summary>
    /// Clicks the active button with that object name the way the pointer would: at a point of the button
    /// that the pointer reaches, with every rule applied. Among several buttons of that name the topmost
    /// reachable one is clicked. Returns whether the click ran the button; if not, <see cref="LastClickRefusal"/> says why.
    /// </summary>
    public bool Click(string buttonName)
    {
        LayoutForWindow();
        var button = FindNamed(buttonName, out var point, out var refusal);
        if (button is null || refusal is not null)
        {
            LastClickRefusal = refusal ?? $"no active button named '{buttonName}'";
            return false;
        }
        LastClickRefusal = null;
        return ClickResolved(point) == button;
    }

    /// <summary>True when <see cref="Click"/> would run the button of that name now (shown, interactable, reached by the pointer); nothing is clicked.</summary>
    public bool CanClick(string buttonName)
    {
        LayoutForWindow();
        return FindNamed(buttonName, out _, out var refusal) is not null && refusal is null;
    }

    /// <summary>The active button with that object name that <see cref="Click"/> would pick (the topmost), or null.</summary>
    public Button? FindButton(string buttonName)
    {
        LayoutForWindow();
        return FindNamed(buttonName, out _, out _);
    }

    /// <summary>The button or field that a click at this window pixel would work, without clicking; null when none would.</summary>
    public Selectable? TargetAt(Vector2 windowPixel)
    {
        LayoutForWindow();
        return PointerTarget(windowPixel);
    }

    /// <summary>Presses and releases the pointer at a window pixel; true when a button or field took the click.</summary>
    public bool ClickAt(Vector2 windowPixel)
    {
        LayoutForWindow();
        return ClickResolved(windowPixel) is not null;
    }

    /// <summary>True when a widget that takes the pointer lies at the window pixel (a press there is the interface's, not the world's).</summary>
    public bool IsPointerOverUi(Vector2 windowPixel)
    {
        LayoutForWindow();
        return HitTest(windowPixel, out _);
    }

    /// <summary>
    /// True when the object is active in the hierarchy, no canvas above it is disabled and the combined alpha
    /// of the canvas groups above it (its own included) is above 0.
    /// </summary>
    public bool IsVisible(GameObject? go)
    {
        if (go is null || go.IsDestroyed || !go.ActiveInHierarchy) return false;
        var alpha = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var o = t.GameObject;
            if (o.GetComponent<CanvasGroup>() is { Enabled: true } g) alpha *= g.Alpha;
            if (o.GetComponent<Canvas>() is { Enabled: false }) return false;
        }
        return alpha > 0f;
    }

    /// <summary>Size of a text in window pixels at a pixel size, through the host's fonts when it measures them.</summary>
    public Vector2 MeasureText(string? text, float pixelSize, int fontId = 0)
    {
        if (string.IsNullOrEmpty(text) || pixelSize <= 0f) return Vector2.Zero;
        if (TextMeasurer is { } m) return m(text, pixelSize, fontId);
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            if (++run > longest) longest = run;
        }
        return new Vector2(longest * 0.55f * pixelSize, lines * pixelSize);
    }

    private void LayoutForWindow()
    {
        var (w, h) = Window;
        Layout(w, h);
    }

    /// <summary>The topmost live button of that name: one the pointer can click if there is one, else the topmost.</summary>
    private Button? FindNamed(string name, out Vector2 point, out string? refusal)
    {
        point = default;
        refusal = null;
        Button? first = null;
        for (var i = _selectables.Count - 1; i >= 0; i--)
        {
            if (_selectables[i] is not Button b || b.GameObject.Name != name) continue;
            if (CanRespond(b) && Reachable(b, out point)) return b;
            first ??= b;
        }
        if (first is not null) refusal = WhyNot(first);
        return first;
    }

    private string WhyNot(Selectable s)
    {
        var rt = s.GameObject.GetComponent<RectTransform>();
        if (!s.Interactable) return $"'{s.Name}' is not interactable";
        if (rt is null || rt.Pass != _pass) return $"'{s.Name}' is not under an enabled canvas";
        if (rt.Alpha <= 0f) return $"'{s.Name}' is invisible (its canvas group alpha is 0)";
        if (!rt.GroupInteractable) return $"'{s.Name}' is in a canvas group that is not interactable";
        if (!rt.BlocksRaycasts) return $"'{s.Name}' is in a canvas group that lets the pointer through";
        var centre = rt.PixelRect.Center;
        if (rt.Clipped && !rt.Clip.Contains(centre)) return $"'{s.Name}' lies outside the mask that clips it";
        if (HitTest(centre, out var g) && g is not null) return $"'{s.Name}' is covered by '{g.Name}'";
        return $"'{s.Name}' has no graphic that takes the pointer";
    }

    /// <summary>A press and a release at one point, now; returns the widget that took it.</summary>
    private Selectable? ClickResolved(Vector2 p)
    {
        var over = PointerTarget(p);
        ClearKeyboardSelection();
        if (_editing is not null && over != _editing) EndEdit();
        if (over is null) return null;
        over.Submit(this);
        return over;
    }
}
