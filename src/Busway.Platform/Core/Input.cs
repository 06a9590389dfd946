using System.Numerics;

namespace Busway.Platform;

/// <summary>Keys the game listens to (the host maps its own key codes onto these).</summary>
public enum Key
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Up, Down, Left, Right, Space, Enter, Escape, Tab, Backspace, Delete, Home, End, LeftShift, RightShift,
    LeftControl, RightControl, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftBracket, RightBracket, Comma, Period, Slash, Semicolon, Apostrophe, Minus, Equal, Backslash, Grave,
    Insert, PageUp, PageDown, LeftAlt, RightAlt,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9, KeypadEnter,
    Count,
}

/// <summary>Gamepad axes and buttons the game reads.</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

public enum PadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftStick, RightStick, Count }

/// <summary>
/// Input of the current frame, filled by the host before each <see cref="Engine.Tick"/> (or by a test).
/// "Down" is held, "Pressed" went down this frame, "Released" came up this frame. Pointer coordinates are
/// window pixels from the top-left corner. Text typed this frame is in <see cref="TypedText"/>.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly System.Text.StringBuilder _typed = new();

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>True when any key or pad button went down this frame.</summary>
    public bool AnyPressed { get; private set; }

    public string TypedText => _typed.ToString();
    public bool HasTypedText => _typed.Length > 0;

    public bool GetKey(Key k) => _down[(int)k];
    public bool GetKeyDown(Key k) => _pressed[(int)k];
    public bool GetKeyUp(Key k) => _released[(int)k];
    public float GetAxis(PadAxis a) => _axes[(int)a];
    public bool GetPadButton(PadButton b) => _padDown[(int)b];
    public bool GetPadButtonDown(PadButton b) => _padPressed[(int)b];

    /// <summary>Host: the key's state this frame.</summary>
    public void SetKey(Key k, bool down)
    {
        var i = (int)k;
        if (down && !_down[i]) _pressed[i] = AnyPressed = true;
        if (!down && _down[i]) _released[i] = true;
        _down[i] = down;
    }

    /// <summary>A key that went down and up between two frames still counts as pressed once.</summary>
    public void TapKey(Key k)
    {
        _pressed[(int)k] = AnyPressed = true;
        _released[(int)k] = true;
    }

    /// <summary>
    /// A click whose press and release both came between two frames: pressed and released this frame, at
    /// <paramref name="position"/>, and not held afterwards.
    /// </summary>
    public void TapPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerPressed = PointerReleased = true;
        PointerDown = false;
    }

    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        if (down && !PointerDown) PointerPressed = true;
        if (!down && PointerDown) PointerReleased = true;
        PointerDown = down;
    }

    public void SetAxis(PadAxis a, float value) => _axes[(int)a] = Math.Clamp(value, -1f, 1f);

    public void SetPadButton(PadButton b, bool down)
    {
        if (down && !_padDown[(int)b]) _padPressed[(int)b] = AnyPressed = true;
        _padDown[(int)b] = down;
    }

    public void AddText(char c) => _typed.Append(c);

    internal void EndFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_padPressed);
        AnyPressed = false;
        PointerPressed = false;
        PointerReleased = false;
        WheelDelta = 0;
        if (_typed.Length > 0) _typed.Clear();
    }
}

/// <summary>Static view of the current frame's input, for game code.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    public static float GetAxis(PadAxis a) => S.GetAxis(a);
}
