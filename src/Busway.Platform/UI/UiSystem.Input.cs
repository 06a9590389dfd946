using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Pointer, keyboard and feedback. Runs once a frame after the starts and before the updates; feedback
/// fades count real time, so menus shown while the game is paused still respond.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<Selectable> _nav = new(32);
    private Selectable? _hovered;
    private bool _laidOut;
    private Vector2 _lastPointer;
    private (int W, int H) _lastWindow;
    private Selectable? _pressed;
    private Selectable? _selected;
    private bool _keyboardSelection;
    private InputField? _editing;
    private double _caretStart;
    private int _frame;

    /// <summary>The widget under the pointer that would take a click, as of the last frame.</summary>
    public Selectable? Hovered => _hovered;

    /// <summary>The widget the pointer went down on and has not been released over yet.</summary>
    public Selectable? Pressed => _pressed;

    /// <summary>The widget the keyboard has selected (Tab, arrows), or null.</summary>
    public Selectable? KeyboardSelection => _keyboardSelection ? _selected : null;

    /// <summary>The field being typed into, or null.</summary>
    public InputField? EditingField => _editing;

    /// <summary>
    /// True while a field takes the keyboard, or a key capture waits or took its key this frame: game
    /// controls should not read keys meanwhile.
    /// </summary>
    public bool IsEditingText => _editing is not null || _capture is not null || _captureEndedFrame == _frame;

    private Action<Key, PadButton?>? _capture;
    private int _captureEndedFrame = -1;

    /// <summary>True while <see cref="CaptureNextKey"/> waits for a key.</summary>
    public bool IsCapturingKey => _capture is not null;

    /// <summary>
    /// The next key or pad button pressed goes to <paramref name="taken"/> and nowhere else: no navigation,
    /// and <see cref="IsEditingText"/> holds until the frame after, so no game control sees it either. A
    /// press of the pointer, or <see cref="CancelKeyCapture"/>, ends the wait with (<see cref="Key.None"/>,
    /// null). A second capture replaces the first, which is told it was cancelled.
    /// </summary>
    public void CaptureNextKey(Action<Key, PadButton?> taken)
    {
        ArgumentNullException.ThrowIfNull(taken);
        CancelKeyCapture();
        if (_editing is not null) EndEdit();
        _capture = taken;
    }

    /// <summary>Ends a waiting capture, telling its listener (<see cref="Key.None"/>, null); nothing without one.</summary>
    public void CancelKeyCapture() => EndCapture(Key.None, null);

    private void EndCapture(Key key, PadButton? pad)
    {
        var taken = _capture;
        if (taken is null) return;
        _capture = null;
        _captureEndedFrame = _frame;
        try
        {
            taken(key, pad);
        }
        catch (Exception ex)
        {
            Log.Error($"ui: a key capture's listener failed: {ex}");
        }
    }

    /// <summary>The first key, then the first pad button, that went down this frame; false when none did.</summary>
    private static bool FirstPressed(InputState input, out Key key, out PadButton? pad)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            (key, pad) = (k, null);
            return true;
        }
        for (var b = (PadButton)0; b < PadButton.Count; b++)
        {
            if (!input.GetPadButtonDown(b)) continue;
            (key, pad) = (Key.None, b);
            return true;
        }
        (key, pad) = (Key.None, null);
        return false;
    }

    /// <summary>
    /// Whether the arrows and the pad's D-pad pick a widget when none is selected (on in menus). Off where
    /// they have other work until Tab or the pad's Select picks one (the arrows drive the bus).
    /// </summary>
    public bool DirectionsStartSelection { get; set; }

    /// <summary>
    /// True when this frame's keys or pad buttons moved or pressed the keyboard selection (Tab, arrows,
    /// D-pad, Select, Enter, the pad's A): game shortcuts on the same keys should leave this frame alone.
    /// </summary>
    public bool NavigationHandled { get; private set; }

    public void BeforeUpdate()
    {
        var e = E;
        var input = e.Input;
        // With the pointer resting and nothing pressed or typed, nothing here needs a fresh layout: what the
        // pointer is over is looked up again once it moves (clicks by name and drawing lay out for themselves).
        var quiet = _laidOut && input.PointerPosition == _lastPointer && !input.PointerDown && !input.PointerPressed
            && !input.PointerReleased && !input.AnyPressed && !input.HasTypedText && _editing is null && Window == _lastWindow;
        _lastPointer = input.PointerPosition;
        _lastWindow = Window;
        _frame++;
        if (!quiet)
        {
            LayoutForWindow();
            _laidOut = true;
        }
        DropStale();
        var over = quiet ? (_hovered is { Live: true } h && CanRespond(h) ? h : null) : PointerTarget(input.PointerPosition);
        _hovered = over;
        if (input.PointerPressed)
        {
            CancelKeyCapture();
            ClearKeyboardSelection();
            if (_editing is not null && over != _editing) EndEdit();
            _pressed = over;
        }
        if (input.PointerReleased)
        {
            // a press and a release between two frames arrive together and still make a click
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null && pressed == over) pressed.Submit(this);
        }
        Keyboard(input);
        Animate(e.Time.UnscaledDeltaTime);
    }

    // ----- editing -----

    internal void BeginEdit(InputField f)
    {
        if (_editing == f || !f.Live || !f.Interactable) return;
        if (_editing is not null) EndEdit();
        _editing = f;
        f.IsFocused = true;
        _caretStart = E.Time.UnscaledElapsed;
    }

    internal void EndEdit()
    {
        var f = _editing;
        if (f is null) return;
        _editing = null;
        f.IsFocused = false;
        f.OnEndEdit.Invoke(f.Text);
    }

    /// <summary>A widget going away: drop every reference to it (an edit in progress ends).</summary>
    internal void Forget(Selectable s)
    {
        if (_hovered == s) _hovered = null;
        if (_pressed == s) _pressed = null;
        if (_selected == s) ClearKeyboardSelection();
        if (_editing == s) EndEdit();
    }

    private void DropStale()
    {
        if (_pressed is { Live: false }) _pressed = null;
        if (_selected is not null && (!CanRespond(_selected) || !Reachable(_selected, out _))) ClearKeyboardSelection();
        if (_editing is not null && !CanRespond(_editing)) EndEdit();
    }

    // ----- keyboard -----

    private void Keyboard(InputState input)
    {
        NavigationHandled = false;
        if (_capture is not null)
        {
            if (input.AnyPressed && FirstPressed(input, out var key, out var pad)) EndCapture(key, pad);
            return;
        }
        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var step = back ? -1 : 1;
        if (_editing is { } f)
        {
            var backspace = input.GetKeyDown(Key.Backspace);
            if (backspace || input.HasTypedText) f.ApplyTyping(backspace, input.HasTypedText ? input.TypedText : null);
            if (_editing != f) return; // a listener ended the edit
            if (input.GetKeyDown(Key.Tab))
            {
                EndEdit();
                Navigate(f, step);
            }
            else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
            {
                EndEdit();
            }
            return;
        }
        if (input.GetKeyDown(Key.Tab) || input.GetPadButtonDown(PadButton.Select))
        {
            Navigate(KeyboardSelection, step);
            NavigationHandled = true;
            return;
        }
        var dir = Direction(input);
        if (KeyboardSelection is not { } selected)
        {
            // the arrows drive the bus until Tab picks a widget; in menus they pick one themselves
            var confirm = input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South);
            if ((dir != Vector2.Zero || confirm) && DirectionsStartSelection)
            {
                Navigate(null, 1);
                NavigationHandled = true;
            }
            return;
        }
        if (dir != Vector2.Zero)
        {
            Spatial(dir);
            NavigationHandled = true;
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetPadButtonDown(PadButton.South))
        {
            if (CanRespond(selected) && Reachable(selected, out _)) selected.Submit(this);
            NavigationHandled = true;
        }
    }

    /// <summary>The window direction (y down) an arrow or the D-pad asked for this frame, or zero.</summary>
    private static Vector2 Direction(InputState input)
    {
        if (input.GetKeyDown(Key.Up) || input.GetPadButtonDown(PadButton.DpadUp)) return new Vector2(0f, -1f);
        if (input.GetKeyDown(Key.Down) || input.GetPadButtonDown(PadButton.DpadDown)) return new Vector2(0f, 1f);
        if (input.GetKeyDown(Key.Left) || input.GetPadButtonDown(PadButton.DpadLeft)) return new Vector2(-1f, 0f);
        if (input.GetKeyDown(Key.Right) || input.GetPadButtonDown(PadButton.DpadRight)) return new Vector2(1f, 0f);
        return Vector2.Zero;
    }

    private void Select(Selectable? s)
    {
        _selected = s;
        _keyboardSelection = s is not null;
    }

    private void ClearKeyboardSelection()
    {
        _selected = null;
        _keyboardSelection = false;
    }

    /// <summary>The widgets the pointer could click now, in draw order.</summary>
    private void CollectNavigable()
    {
        _nav.Clear();
        foreach (var s in _selectables)
            if (CanRespond(s) && Reachable(s, out _)) _nav.Add(s);
    }

    private void Navigate(Selectable? from, int step)
    {
        CollectNavigable();
        if (_nav.Count == 0)
        {
            ClearKeyboardSelection();
            return;
        }
        var i = from is null ? -1 : _nav.IndexOf(from);
        var next = i < 0 ? (step > 0 ? 0 : _nav.Count - 1) : (i + step + _nav.Count) % _nav.Count;
        Select(_nav[next]);
    }

    /// <summary>Moves the selection to the nearest widget in a window direction (y down), favouring ones in line.</summary>
    private void Spatial(Vector2 dir)
    {
        if (_selected is null) return;
        CollectNavigable();
        var from = CentreOf(_selected);
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var c in _nav)
        {
            if (c == _selected) continue;
            var d = CentreOf(c) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var score = along + 2f * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) Select(best);
    }

    private static Vector2 CentreOf(Selectable s) =>
        s.GameObject.GetComponent<RectTransform>() is { } rt ? rt.PixelRect.Center : Vector2.Zero;

    // ----- feedback -----

    private SelectionState StateOf(Selectable s)
    {
        var rt = s.GameObject.GetComponent<RectTransform>();
        if (!s.Interactable || rt is null || !rt.GroupInteractable) return SelectionState.Disabled;
        if (s == _pressed && s == _hovered) return SelectionState.Pressed;
        if (s == _hovered && (_pressed is null || _pressed == s)) return SelectionState.Highlighted;
        if (s == _editing || (_keyboardSelection && s == _selected)) return SelectionState.Selected;
        return SelectionState.Normal;
    }

    private void Animate(float dt)
    {
        for (var i = 0; i < _selectables.Count; i++)
        {
            var s = _selectables[i];
            if (!s.Live) continue; // hidden by a listener this frame
            var state = StateOf(s);
            var tint = s.Colors.For(state);
            var scale = state == SelectionState.Pressed ? s.PressedScale : 1f;
            var fade = s.Colors.FadeDuration;
            if (s.SeenFrame != _frame - 1 || fade <= 0f)
            {
                // first frame on screen: show the state at once
                s.CurrentTint = tint;
                s.CurrentScale = scale;
                s.Progress = 1f;
            }
            else
            {
                if (state != s.State)
                {
                    s.FromTint = s.CurrentTint;
                    s.FromScale = s.CurrentScale;
                    s.Progress = 0f;
                }
                s.Progress = MathF.Min(1f, s.Progress + dt / fade);
                var done = s.Progress >= 1f;
                s.CurrentTint = done ? tint : Color.LerpUnclamped(s.FromTint, tint, s.Progress);
                s.CurrentScale = done ? scale : s.FromScale + (scale - s.FromScale) * s.Progress;
            }
            s.State = state;
            s.SeenFrame = _frame;
            if (s.TargetGraphic is { } g)
            {
                g.Tint = s.CurrentTint;
                g.Ring = s == _editing || (_keyboardSelection && s == _selected);
            }
        }
    }
}
