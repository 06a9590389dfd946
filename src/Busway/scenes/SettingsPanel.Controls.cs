/*
 * Lays out the page where keys and pad buttons are rebound, one row per entry of
 * KeyBindings.Actions, split over two columns. Each row's boxes start a capture on the
 * SettingsScreen when clicked, and their texts are collected in a BindingBoxes added to
 * screen.bindings in the order of the actions. The boxes and their texts are created empty here,
 * so this code only places and wires them. Positions are measured from the page's top middle.
 */
using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// The settings screen's controls page: two columns of actions, each row the action's words, its key boxes
/// ("Bind" + action + slot, e.g. "BindHorn0") and its pad box ("Bind" + action + "Pad"); the status line; "RESET
/// KEYS" ("SettingsResetKeysButton") and "BACK" ("SettingsControlsBackButton"), which returns to the general page.
/// </summary>
public static partial class SettingsPanel
{
    public const string ControlsBackName = "SettingsControlsBackButton";

    /// <summary>
    /// With the 20 margin on each side of the middle, the columns span -800 to -20 and 20 to 800.
    /// </summary>
    private const float BindColumn = 780f;
    private const float BindTop = -190f;
    /// <summary>
    /// Leaves a gap of 5 between rows 44 high; row 3, for example, is placed at -190 - 3 * 49 =
    /// -337.
    /// </summary>
    private const float BindStep = 49f;
    private const float BindHeight = 44f;
    private const float LabelWidth = 258f;
    private const float KeyBox = 118f;
    private const float PadBox = 134f;

    private static void ControlsPage(Component page, SettingsScreen screen)
    {
        var actions = KeyBindings.Actions;
        // Rounds up so an odd count puts the extra row on the left: 13 actions give 7 and 6.
        var perColumn = (actions.Count + 1) / 2;
        for (var col = 0; col < 2; col++)
        {
            var x0 = col == 0 ? -(BindColumn + 20f) : 20f;
            ColumnHeading(page, "BindActionHeading" + col, "ACTION", x0, LabelWidth);
            ColumnHeading(page, "BindKeysHeading" + col, "KEYS", x0 + LabelWidth + 6f, KeyBindings.Slots * (KeyBox + 8f));
            ColumnHeading(page, "BindPadHeading" + col, "GAMEPAD", x0 + BindColumn - PadBox, PadBox);
        }
        for (var i = 0; i < actions.Count; i++)
        {
            var info = actions[i];
            var col = i < perColumn ? 0 : 1;
            var row = col == 0 ? i : i - perColumn;
            var x0 = col == 0 ? -(BindColumn + 20f) : 20f;
            var y = BindTop - row * BindStep;
            var label = UiBuilder.Label(page, "BindLabel" + info.Action, info.Label, Place(x0, y, LabelWidth), 28f, UiStyle.TextColor, TextAlignment.MiddleLeft);
            GameplayUi.FitOneLine(label, 28f);
            var boxes = new BindingBoxes(info.Action);
            for (var slot = 0; slot < KeyBindings.Slots; slot++)
            {
                // Each click handler needs its own copy, since slot is shared by the whole loop
                // and would equal KeyBindings.Slots by the time of a click.
                var s = slot;
                // Within a column, three key boxes end at 634 and the pad box starts at 646, so a
                // fourth slot would overlap it unless the widths change.
                var x = x0 + LabelWidth + 6f + slot * (KeyBox + 8f);
                var (_, text) = Box(page, "Bind" + info.Action + slot, Place(x, y, KeyBox), () => screen.StartCapture(info.Action, s), GameplayUi.Gold);
                boxes.Keys[slot] = text;
            }
            // Slot -1 marks the pad box, as key slots count from 0. It is aligned to the column's
            // right edge, whatever the number of key slots.
            var (pad, padText) = Box(page, "Bind" + info.Action + "Pad", Place(x0 + BindColumn - PadBox, y, PadBox), () => screen.StartCapture(info.Action, -1),
                new Color(0.55f, 0.85f, 1f, 1f));
            boxes.Pad = padText;
            boxes.PadButton = pad;
            screen.bindings.Add(boxes);
        }
        var status = UiBuilder.Label(page, "SettingsControlsStatus", SettingsScreen.ControlsHelp, UiPlace.At(UiAnchor.Bottom, 0f, 124f, 1560f, 40f), 28f,
            UiStyle.TextColor);
        GameplayUi.FitOneLine(status, 28f);
        screen.statusText = status;
        UiBuilder.Button(page, "SettingsResetKeysButton", "RESET KEYS", UiPlace.At(UiAnchor.Bottom, -300f, 30f, 540f, 84f), screen.ResetKeys,
            UiStyle.NeutralColor, GameplayIcons.Restart, 40f);
        UiBuilder.Button(page, ControlsBackName, "BACK", UiPlace.At(UiAnchor.Bottom, 300f, 30f, 540f, 84f), screen.ShowGeneral,
            UiStyle.PositiveColor, GameplayIcons.Check, 40f);
    }

    /// <summary>A place <paramref name="width"/> wide whose left edge is <paramref name="x"/> from the page's middle, its centre <paramref name="y"/> below the top.</summary>
    private static UiPlace Place(float x, float y, float width) => UiPlace.At(UiAnchor.Top, x + width / 2f, y, width, BindHeight);

    /// <summary>
    /// Takes a left edge like Place does and adds half the width, so a heading lines up with the
    /// boxes under it.
    /// </summary>
    private static void ColumnHeading(Component page, string name, string text, float x, float width)
    {
        var h = UiBuilder.Label(page, name, text, UiPlace.At(UiAnchor.Top, x + width / 2f, -140f, width, 40f), 26f, GameplayUi.Muted,
            TextAlignment.MiddleLeft, bold: true);
        h.WrapText = false;
    }

    /// <summary>A key box: a dark button with its key in the given colour.</summary>
    private static (Button Button, Text Text) Box(Component page, string name, UiPlace place, Action click, Color color)
    {
        // The button gets no caption of its own; a separate label carries the text so its colour
        // can differ between keys and pad, and it is returned for later rewriting.
        var button = UiBuilder.Button(page, name, "", place, click, GameplayUi.Dark, null, 26f);
        var text = UiBuilder.Label(button, "Text", "", UiPlace.Fill(4f), 26f, color, TextAlignment.MiddleCenter, bold: true);
        GameplayUi.FitOneLine(text, 26f);
        return (button, text);
    }
}
