using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>The boxes of one action on the controls page: its key slots and its pad button.</summary>
public sealed class BindingBoxes
{
    public BindingBoxes(GameAction action) => Action = action;

    public GameAction Action { get; }
    public Text?[] Keys { get; } = new Text?[KeyBindings.Slots];
    public Text? Pad { get; set; }
    public Button? PadButton { get; set; }
}

/// <summary>
/// The controls page: a row per action with its key boxes and its pad box. Clicking a box (or picking it
/// with Tab and Enter) waits for the next key or pad button, which the UI hands over before any game control
/// sees it; Esc or a click elsewhere cancels, Delete or Backspace empties the box. A key another action has
/// where both act is swapped (said on the status line, naming that action); the menus' own keys are
/// refused. "Reset keys" puts every default back.
/// </summary>
public sealed partial class SettingsScreen
{
    public const string ControlsHelp = "Click a box, then press the new key or pad button. Esc cancels, Delete empties the box.";
    public const string NothingChanged = "Nothing changed.";

    public static readonly Color KeyColour = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color PadColour = new(0.55f, 0.85f, 1f, 1f);
    public static readonly Color FixedColour = new(0.55f, 0.62f, 0.7f, 1f);
    public static readonly Color EmptyColour = new(1f, 1f, 1f, 0.3f);

    public List<BindingBoxes> bindings = new();
    public Text? statusText;

    private (GameAction Action, int Slot)? _capturing;

    /// <summary>The action and slot (−1 the pad box) waiting for a key, or null.</summary>
    public (GameAction Action, int Slot)? Capturing => _capturing;

    /// <summary>What the status line says now.</summary>
    public string StatusLine => statusText?.text ?? "";

    /// <summary>Waits for the key of <paramref name="slot"/> of the action (−1: its pad button).</summary>
    public void StartCapture(GameAction action, int slot)
    {
        if (Engine.Current.FindSystem<UiSystem>() is not { } ui) return;
        if (slot < 0 && KeyBindings.Info(action).PadFixed) return;
        StopCapture();
        _capturing = (action, slot);
        var label = KeyBindings.Info(action).Label;
        Status(slot < 0
            ? "Press a gamepad button for " + label + ". Esc cancels, Delete empties the box."
            : "Press a key for " + label + ". Esc cancels, Delete empties the box.");
        RefreshBindings();
        ui.CaptureNextKey(Captured);
    }

    /// <summary>Every key and pad button back to the defaults.</summary>
    public void ResetKeys()
    {
        StopCapture();
        KeyBindings.ResetAll();
        Status("Every key and button is back to its default.");
        Refresh();
    }

    private void StopCapture()
    {
        if (_capturing is null) return;
        if (Engine.HasCurrent && Engine.Current.FindSystem<UiSystem>() is { IsCapturingKey: true } ui) ui.CancelKeyCapture();
        _capturing = null;
    }

    private void Captured(Key key, PadButton? pad)
    {
        if (_capturing is not { } c) return;
        _capturing = null;
        var clear = key is Key.Delete or Key.Backspace;
        string message;
        if ((key == Key.None && pad is null) || key == Key.Escape) message = NothingChanged;
        else if (c.Slot >= 0)
        {
            if (pad is not null) message = "That was a gamepad button: click the GAMEPAD box to bind one.";
            else message = Said(clear ? KeyBindings.ClearKey(c.Action, c.Slot) : KeyBindings.BindKey(c.Action, c.Slot, key));
        }
        else if (clear) message = Said(KeyBindings.ClearPad(c.Action));
        else if (pad is { } p) message = Said(KeyBindings.BindPad(c.Action, p));
        else message = "That was a key: click a KEYS box to bind one.";
        Status(message);
        Refresh();
    }

    private static string Said(BindResult r) => r.Message.Length > 0 ? r.Message : NothingChanged;

    private void Status(string text)
    {
        if (statusText is not null) statusText.text = text;
    }

    private void RefreshBindings()
    {
        foreach (var row in bindings)
        {
            var keys = KeyBindings.KeysOf(row.Action);
            for (var slot = 0; slot < row.Keys.Length; slot++)
            {
                if (row.Keys[slot] is not { } label) continue;
                label.text = _capturing == (row.Action, slot) ? "..." : slot < keys.Count ? KeyBindings.KeyName(keys[slot]) : "+";
                label.Color = slot < keys.Count || _capturing == (row.Action, slot) ? KeyColour : EmptyColour;
            }
            if (row.Pad is null) continue;
            var info = KeyBindings.Info(row.Action);
            var bound = KeyBindings.PadOf(row.Action);
            row.Pad.text = _capturing == (row.Action, -1) ? "..."
                : info.FixedPad ?? (bound is { } p ? KeyBindings.PadName(p) : "+");
            row.Pad.Color = info.PadFixed ? FixedColour : bound is not null || _capturing == (row.Action, -1) ? PadColour : EmptyColour;
            if (row.PadButton is not null) row.PadButton.Interactable = !info.PadFixed;
        }
    }
}
