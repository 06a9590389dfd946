using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop;

/// <summary>
/// Copies the window's input into the engine's <see cref="InputState"/> once per frame, before the tick:
/// the keys the game knows, the mouse (a press seen this frame counts even when the button is already
/// up again, and a release without a seen press counts as a click), the wheel, typed text and the first
/// gamepad. Gamepad sticks read +1 for right and up; triggers read 0 (released) to 1 (pulled).
/// A press and release that both arrive between two frames leave no trace in the window library, which
/// keeps no queue of mouse buttons; <see cref="RawClickWatcher"/> sees them where the display allows, and
/// such a click counts when the window has the focus and the pointer is inside it.
/// </summary>
public sealed class InputMapper : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
    ];

    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly Dictionary<KeyboardKey, Key> _byRaylib = new();
    private readonly RawClickWatcher _rawClicks = RawClickWatcher.Open();
    private bool _firstFrame = true;

    public InputMapper()
    {
        foreach (var (k, r) in KeyMap) _byRaylib[r] = k;
    }

    /// <summary>Fills this frame's input; <paramref name="focused"/>: the window takes input now.</summary>
    public void Fill(InputState input, bool focused)
    {
        // Keys pressed since the last frame, even when they were let go again before it
        Array.Clear(_tapped);
        for (var code = GetKeyPressed(); code != 0; code = GetKeyPressed())
            if (_byRaylib.TryGetValue((KeyboardKey)code, out var k)) _tapped[(int)k] = true;
        foreach (var (k, r) in KeyMap)
        {
            var down = IsKeyDown(r);
            if (_tapped[(int)k] && !down && !input.GetKey(k)) input.TapKey(k);
            else input.SetKey(k, down);
        }

        var pos = GetMousePosition();
        var pressed = IsMouseButtonPressed(MouseButton.Left);
        var released = IsMouseButtonReleased(MouseButton.Left);
        var held = IsMouseButtonDown(MouseButton.Left);
        if (pressed || (released && !input.PointerDown)) input.SetPointer(pos, true);
        input.SetPointer(pos, held);
        var seen = pressed || released || held;
        var inside = pos.X >= 0 && pos.Y >= 0 && pos.X < GetScreenWidth() && pos.Y < GetScreenHeight();
        if (_rawClicks.Poll(seen) > 0 && !seen && focused && inside) input.TapPointer(pos);
        input.WheelDelta = _firstFrame ? 0f : GetMouseWheelMove();

        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            if (c < 32 || c == 127) continue;
            if (c <= 0xFFFF) input.AddText((char)c);
            else foreach (var ch in char.ConvertFromUtf32(c)) input.AddText(ch);
        }

        var pad = IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        if (pad)
        {
            input.SetAxis(PadAxis.LeftX, GetGamepadAxisMovement(0, GamepadAxis.LeftX));
            input.SetAxis(PadAxis.LeftY, -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.SetAxis(PadAxis.RightX, GetGamepadAxisMovement(0, GamepadAxis.RightX));
            input.SetAxis(PadAxis.RightY, -GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.SetAxis(PadAxis.LeftTrigger, (GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f);
            input.SetAxis(PadAxis.RightTrigger, (GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
            foreach (var (b, r) in PadMap) input.SetPadButton(b, IsGamepadButtonDown(0, r));
        }
        else
        {
            for (var a = 0; a < (int)PadAxis.Count; a++) input.SetAxis((PadAxis)a, 0f);
            foreach (var (b, _) in PadMap) input.SetPadButton(b, false);
        }
        _firstFrame = false;
    }

    public void Dispose() => _rawClicks.Dispose();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(
        [
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Delete, KeyboardKey.Delete), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal),
            (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave), (Key.Insert, KeyboardKey.Insert),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown), (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt), (Key.KeypadEnter, KeyboardKey.KpEnter),
        ]);
        for (var i = 0; i < 10; i++) map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        return map.ToArray();
    }
}
