using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The controls overlay of a scene: a pop-up (the root is named "HelpOverlay", hidden at first) with a
/// heading per column and, for every line, the keys in a dark key cap, the pad buttons in a second cap
/// and what they do; a close button in the corner. Each scene has exactly one, and F1 in that scene shows
/// and hides it. The overlay reads its lines again each time it is shown, so keys the player rebinds show
/// at once (the number of lines stays as built).
/// </summary>
internal static class HelpPanel
{
    public const string OverlayName = "HelpOverlay";
    public const string CloseName = "HelpCloseButton";

    private const float RowHeight = 50f;
    private const float ColumnWidth = 880f;
    private const float KeyWidth = 280f;
    private const float PadWidth = 250f;
    private const float FontSize = 30f;

    /// <summary>Builds the overlay on a canvas of its own; returns the canvas and the root to show.</summary>
    public static (Canvas Canvas, GameObject Root) Build(string canvasName, string title, IReadOnlyList<HelpLine> lines, Action close,
        int sortOrder = 9) => Build(canvasName, title, () => lines, close, sortOrder);

    /// <summary>Builds the overlay from lines read again whenever it is shown.</summary>
    public static (Canvas Canvas, GameObject Root) Build(string canvasName, string title, Func<IReadOnlyList<HelpLine>> source, Action close,
        int sortOrder = 9)
    {
        var lines = source();
        var c = UiBuilder.Canvas(canvasName, sortOrder);
        var columns = lines.Any(l => l.Column == 1) ? 2 : 1;
        var rows = Math.Max(lines.Count(l => l.Column == 0), lines.Count(l => l.Column == 1));
        var width = columns * ColumnWidth + (columns + 1) * 30f;
        var popup = UiBuilder.Popup(c, OverlayName, title, width, 230f + rows * RowHeight);
        GameplayUi.IconButton(popup.Panel, CloseName, GameplayIcons.Close, UiPlace.At(UiAnchor.TopRight, -24f, -24f, 90f, 90f), UiStyle.NeutralColor, close);
        var refresh = popup.Root.AddComponent<HelpLinesView>();
        refresh.source = source;
        var row = new int[2];
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var col = Math.Clamp(line.Column, 0, columns - 1);
            var x = 30f + col * (ColumnWidth + 30f);
            if (row[col] == 0)
            {
                Heading(popup.Panel, "HelpKeysHeading" + col, "KEYS", x, KeyWidth);
                Heading(popup.Panel, "HelpPadHeading" + col, "GAMEPAD", x + KeyWidth + 10f, PadWidth);
            }
            var y = -180f - row[col]++ * RowHeight;
            refresh.keys.Add(Cap(popup.Panel, "HelpKey" + i, line.Keys, x, y, KeyWidth, GameplayUi.Gold));
            var pad = Cap(popup.Panel, "HelpPad" + i, line.Pad, x + KeyWidth + 10f, y, PadWidth, new Color(0.55f, 0.85f, 1f, 1f));
            refresh.pads.Add(pad);
            pad.Transform.Parent!.GameObject.SetActive(line.Pad.Length > 0);
            var action = UiBuilder.Label(popup.Panel, "HelpAction" + i, line.Action,
                UiPlace.At(UiAnchor.TopLeft, x + KeyWidth + PadWidth + 30f, y, ColumnWidth - KeyWidth - PadWidth - 30f, RowHeight - 6f),
                FontSize, UiStyle.TextColor, TextAlignment.MiddleLeft);
            GameplayUi.FitOneLine(action, FontSize);
        }
        popup.Root.SetActive(false);
        return (c, popup.Root);
    }

    private static void Heading(Component parent, string name, string text, float x, float width)
    {
        var h = UiBuilder.Label(parent, name, text, UiPlace.At(UiAnchor.TopLeft, x, -128f, width, 40f), GameplayUi.MinText, GameplayUi.Muted, bold: true);
        h.WrapText = false;
    }

    private static Text Cap(Component parent, string name, string text, float x, float y, float width, Color color)
    {
        var cap = UiBuilder.Panel(parent, name, UiPlace.At(UiAnchor.TopLeft, x, y, width, RowHeight - 6f), GameplayUi.Dark, 14f);
        cap.RaycastTarget = false;
        var label = UiBuilder.Label(cap, name + "Text", text, UiPlace.Fill(), FontSize, color, bold: true);
        GameplayUi.FitOneLine(label, FontSize);
        return label;
    }
}

/// <summary>Writes the help's key and pad caps again from its lines each time the overlay is shown.</summary>
internal sealed class HelpLinesView : Behaviour
{
    public Func<IReadOnlyList<HelpLine>>? source;
    public readonly List<Text> keys = new();
    public readonly List<Text> pads = new();

    protected override void OnEnable()
    {
        if (source is null) return;
        var lines = source();
        for (var i = 0; i < lines.Count && i < keys.Count && i < pads.Count; i++)
        {
            keys[i].text = lines[i].Keys;
            pads[i].text = lines[i].Pad;
            pads[i].Transform.Parent!.GameObject.SetActive(lines[i].Pad.Length > 0);
        }
    }
}
