using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Small widget pieces the menu's screens share, in the common UI style: the coin chip (its label joins the
/// menu's coin labels), screen headings, back buttons and a screen's dimmed full-window panel.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Color Gold = new(1f, 0.8f, 0.22f);
    public static readonly Color Chip = new(0.07f, 0.09f, 0.13f, 0.86f);
    public static readonly Color Screen = new(0.04f, 0.06f, 0.1f, 0.74f);
    public static readonly Color SoftText = new(0.8f, 0.85f, 0.92f);

    /// <summary>A rounded chip with the coin picture and the balance; the label is added to <paramref name="coinTexts"/>.</summary>
    public static Image CoinChip(Component parent, string name, UiPlace place, List<Text> coinTexts)
    {
        var chip = UiBuilder.Panel(parent, name, place, Chip, place.Size.Y / 2f);
        chip.RaycastTarget = false;
        var side = place.Size.Y * 0.7f;
        UiBuilder.Image(chip, "CoinIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 14f, 0f, side, side), Gold);
        var label = UiBuilder.Label(chip, "CoinText", "0", UiPlace.At(UiAnchor.Right, -24f, 0f, place.Size.X - side - 52f, place.Size.Y - 10f),
            place.Size.Y * 0.52f, Gold, TextAlignment.MiddleRight, bold: true);
        label.WrapText = false;
        label.BestFit = true;
        label.MinSize = 20f;
        label.MaxSize = place.Size.Y * 0.52f;
        coinTexts.Add(label);
        return chip;
    }

    /// <summary>A screen's heading along the top.</summary>
    public static Text Heading(Component parent, string text, float y = -120f) =>
        UiBuilder.Label(parent, "Heading", text, UiPlace.At(UiAnchor.Top, 0f, y, 1100f, 110f), 76f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);

    /// <summary>A back button at the top left.</summary>
    public static Button BackButton(Component parent, string name, Action onClick) =>
        UiBuilder.Button(parent, name, "BACK", UiPlace.At(UiAnchor.TopLeft, 40f, -40f, 250f, 100f), onClick, UiStyle.NeutralColor, MenuIcons.Back, 40f);

    /// <summary>A full-window panel dimming the showroom behind a screen; it catches the pointer.</summary>
    public static Image ScreenPanel(Component parent, string name) => UiBuilder.Panel(parent, name, UiPlace.Fill(), Screen, 0f);

    /// <summary>A plain label that wraps, left to the caller to place.</summary>
    public static Text Body(Component parent, string name, string text, UiPlace place, float size = 32f, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var label = UiBuilder.Label(parent, name, text, place, size, color ?? SoftText, alignment);
        label.WrapText = true;
        return label;
    }
}
