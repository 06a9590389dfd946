using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The gameplay screens' shared pieces on top of <see cref="UiBuilder"/>: colours, round icon buttons,
/// icon-and-value pills, pop-up cards with a message and a row of buttons, and report rows. Every piece is
/// named so the wiring can find it; every label is at least <see cref="MinText"/> canvas units high.
/// </summary>
internal static class GameplayUi
{
    public const float MinText = 30f;
    public const float Small = 32f;
    public const float Body = 40f;
    public const float Big = 56f;

    public static Color Gold => new(1f, 0.78f, 0.18f, 1f);
    public static Color Dark => new(0.07f, 0.09f, 0.13f, 0.82f);
    public static Color Glass => new(0.07f, 0.09f, 0.13f, 0.6f);
    public static Color Orange => new(0.96f, 0.55f, 0.12f, 1f);
    public static Color Muted => new(0.75f, 0.8f, 0.88f, 1f);
    public static Color Purple => new(0.55f, 0.36f, 0.9f, 1f);

    /// <summary>A round button showing only an icon (a dark glass disc unless coloured).</summary>
    public static Button IconButton(Component parent, string name, Texture2D icon, UiPlace place, Color? color = null, Action? onClick = null)
    {
        var b = UiBuilder.Button(parent, name, null, place, onClick, color ?? Dark, icon);
        b.GetComponent<Image>()!.CornerRadius = MathF.Min(place.Size.X, place.Size.Y) / 2f;
        return b;
    }

    /// <summary>A button with an icon and a label, in the accent colour unless told.</summary>
    public static Button TextButton(Component parent, string name, string label, UiPlace place, Color? color = null,
        Texture2D? icon = null, Action? onClick = null, float fontSize = UiStyle.ButtonTextSize) =>
        UiBuilder.Button(parent, name, label, place, onClick, color, icon, fontSize);

    /// <summary>A rounded dark pill with an icon on the left and a value label (named <paramref name="valueName"/>).</summary>
    public static Text Pill(Component parent, string name, string valueName, Texture2D icon, Color iconColor, string value, UiPlace place,
        float fontSize = Body)
    {
        var pill = UiBuilder.Panel(parent, name, place, Dark, place.Size.Y / 2f);
        pill.RaycastTarget = false;
        var side = place.Size.Y * 0.66f;
        UiBuilder.Image(pill, name + "Icon", icon, UiPlace.At(UiAnchor.Left, place.Size.Y * 0.2f, 0f, side, side), iconColor);
        var label = UiBuilder.Label(pill, valueName, value,
            new UiPlace(UiAnchor.Fill, new System.Numerics.Vector2(side * 0.5f + 8f, 0f), new System.Numerics.Vector2(-(side + 40f), 0f)),
            fontSize, UiStyle.TextColor, TextAlignment.MiddleLeft, bold: true);
        label.WrapText = false;
        FitOneLine(label, fontSize);
        return label;
    }

    /// <summary>A label that shrinks to fit one line, never below <see cref="MinText"/>.</summary>
    public static void FitOneLine(Text label, float size)
    {
        label.WrapText = false;
        label.BestFit = true;
        label.MaxSize = size;
        label.MinSize = MathF.Min(size, MinText);
    }

    /// <summary>A centred pop-up card with a title, an icon badge over its top edge and a message label.</summary>
    public static (UiPopup Popup, Text Message) Card(Component parent, string name, string title, string message, float width, float height,
        Texture2D? badge = null, Color? badgeColor = null, string? messageName = null)
    {
        var popup = UiBuilder.Popup(parent, name, title, width, height);
        if (badge is not null)
        {
            var disc = UiBuilder.Panel(popup.Panel, name + "Badge", UiPlace.At(UiAnchor.Top, 0f, 60f, 120f, 120f), badgeColor ?? UiStyle.AccentColor, 60f);
            disc.RaycastTarget = false;
            disc.OutlineWidth = 6f;
            disc.OutlineColor = UiStyle.PanelColor;
            UiBuilder.Image(disc, name + "BadgeIcon", badge, UiPlace.Center(0f, 0f, 72f, 72f));
            popup.Title.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -UiStyle.Padding - 36f);
        }
        // between the title bar and the row of buttons along the bottom
        var top = UiStyle.Padding + UiStyle.TitleSize * 1.6f + (badge is not null ? 46f : 10f);
        const float bottom = 160f;
        var text = UiBuilder.Label(popup.Panel, messageName ?? name + "Message", message,
            new UiPlace(UiAnchor.Fill, new System.Numerics.Vector2(0f, (bottom - top) / 2f), new System.Numerics.Vector2(-80f, -(top + bottom))),
            Body, UiStyle.TextColor);
        text.BestFit = true;
        text.MaxSize = Body;
        text.MinSize = MinText;
        return (popup, text);
    }

    /// <summary>Buttons side by side along the bottom of a card, in the order given.</summary>
    public static List<Button> ButtonRow(Component card, float width, params (string Name, string Label, Color Color, Texture2D? Icon)[] buttons)
    {
        var list = new List<Button>();
        const float gap = 28f;
        const float h = 104f;
        var w = (width - 80f - gap * (buttons.Length - 1)) / buttons.Length;
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = -width / 2f + 40f + w / 2f + i * (w + gap);
            var (n, label, color, icon) = buttons[i];
            list.Add(UiBuilder.Button(card, n, label, UiPlace.At(UiAnchor.Bottom, x, 36f, w, h), null, color, icon, 40f));
        }
        return list;
    }

    /// <summary>One line of the level report: a label on the left and its figure (named) on the right.</summary>
    public static (Text Label, Text Figure) ReportRow(Component parent, string labelName, string figureName, string label, float y, float width,
        Texture2D? icon = null, Color? iconColor = null)
    {
        var row = UiBuilder.Panel(parent, labelName + "Row", UiPlace.At(UiAnchor.Top, 0f, y, width, 64f), new Color(1f, 1f, 1f, 0.05f), 16f);
        row.RaycastTarget = false;
        var inset = 24f;
        if (icon is not null)
        {
            UiBuilder.Image(row, labelName + "Icon", icon, UiPlace.At(UiAnchor.Left, 18f, 0f, 44f, 44f), iconColor ?? Muted);
            inset = 80f;
        }
        var l = UiBuilder.Label(row, labelName, label, UiPlace.At(UiAnchor.Left, inset, 0f, width * 0.62f - inset, 60f), 36f, Muted, TextAlignment.MiddleLeft);
        FitOneLine(l, 36f);
        var f = UiBuilder.Label(row, figureName, "0", UiPlace.At(UiAnchor.Right, -24f, 0f, width * 0.34f, 60f), 40f, UiStyle.TextColor, TextAlignment.MiddleRight, bold: true);
        FitOneLine(f, 40f);
        return (l, f);
    }

    /// <summary>Hides an object built for later (the game shows it when its moment comes).</summary>
    public static T Hidden<T>(T component) where T : Component
    {
        component.GameObject.SetActive(false);
        return component;
    }

    public static GameObject Hidden(GameObject go)
    {
        go.SetActive(false);
        return go;
    }
}
