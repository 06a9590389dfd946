/*
 * Builds the repaint pop-up once, hidden, and returns the ColorPickerGameplay that runs it. The
 * picker is created first because the controls' click handlers call it and the swatch starts from
 * its colour; each control it must update later is then stored in one of its fields. The report's
 * button only shows the pop-up, and the painting itself is left to the picker. The message for too
 * few coins is nested inside the pop-up and has its own hidden state.
 */
using System.Globalization;
using Busway.Bus;
using Busway.Garage;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The paint shop of the level report: a "REPAINT" button on the report opens a pop-up "PaintShopPanel" with the
/// colour chart, the swatch, a row of quick colours (keyboard-reachable), body and decal switches, paint for
/// 2500 coins, paint by video, close, and its own not-enough-coins pop-up. Button names: "RepaintButton",
/// "PaintBodyButton", "PaintDecalButton", "ShopQuickColour1".. "ShopQuickColour8", "ShopPaintButton",
/// "ShopPaintVideoButton", "ShopCloseButton", "ShopLessCoinsOkButton".
/// </summary>
internal static class PaintShopPanel
{
    private static readonly Color Soft = new(0.8f, 0.85f, 0.92f);

    /// <summary>
    /// A null bus is accepted: the picker's bus is then null and the panel is still built in full.
    /// </summary>
    public static ColorPickerGameplay Build(Component canvas, RectTransform reportPanel, GameObject? bus)
    {
        var popup = UiBuilder.Popup(canvas, "PaintShopPanel", "PAINT YOUR BUS", 1100f, 820f);
        var panel = popup.Panel;
        RectTransform.Of(panel.GameObject).AnchoredPosition = new System.Numerics.Vector2(-300f, 0f); // beside the big banner, like the report
        var picker = popup.Root.AddComponent<ColorPickerGameplay>();
        picker.bus = bus?.GetComponent<BusLayout>();

        var part = UiBuilder.Label(panel, "PaintPartText", "", UiPlace.At(UiAnchor.Top, 0f, -104f, 1000f, 44f), 32f, Soft);
        picker.partText = part;
        picker.bodyButton = TextButton(panel, "PaintBodyButton", "BODY", UiPlace.At(UiAnchor.TopLeft, 50f, -160f, 240f, 72f), UiStyle.NeutralColor, null, () => picker.PaintDecal(false), 34f);
        picker.decalButton = TextButton(panel, "PaintDecalButton", "DECAL", UiPlace.At(UiAnchor.TopLeft, 50f, -244f, 240f, 72f), UiStyle.NeutralColor, null, () => picker.PaintDecal(true), 34f);
        // Takes the picker's colour as it stands at build time; later changes reach the swatch
        // through picker.colorPicker.
        var swatch = UiBuilder.Panel(panel, "ShopSwatch", UiPlace.At(UiAnchor.TopLeft, 50f, -336f, 240f, 150f), picker.newColor, 20f);
        swatch.RaycastTarget = false;
        swatch.OutlineWidth = 3f;
        swatch.OutlineColor = Color.White;
        picker.colorPicker = swatch;

        var chart = UiBuilder.Image(panel, "ShopChart", CatalogueArt.Chart, UiPlace.At(UiAnchor.TopLeft, 320f, -160f, 730f, 326f), Color.White);
        // Stretches the chart over its whole 730 by 326 rectangle, so a fraction of the rectangle
        // matches the same fraction of the picture.
        chart.PreserveAspect = false;
        picker.chart = chart;
        // A radius of 17 on a 34 unit square makes a circle, and the clear fill leaves just the
        // outline, so the chosen colour shows through. It ignores raycasts so that it doesn't
        // block presses on the chart beneath.
        var mark = UiBuilder.Panel(chart, "ShopPickerRect", UiPlace.Center(0f, 0f, 34f, 34f), new Color(0f, 0f, 0f, 0f), 17f);
        mark.RaycastTarget = false;
        mark.OutlineWidth = 4f;
        mark.OutlineColor = Color.White;
        mark.GameObject.SetActive(false);
        picker.pickerRect = mark.GameObject;

        // Buttons are 80 wide at steps of 92, leaving gaps of 12: the first starts at 320 and the
        // eighth at 964, ending at 1044, just inside the chart's right edge at 1050. A ninth would
        // end at 1136, past the 1100 wide panel.
        for (var q = 0; q < CustomizationPanel.QuickColours.Length; q++)
        {
            // Declared inside the loop so that each click handler keeps its own pair. The button's
            // tint is read from the same chart point that PickAt receives.
            var (u, v) = CustomizationPanel.QuickColours[q];
            var colour = ColorChart.Read(CatalogueArt.Chart, new System.Numerics.Vector2(u, v));
            UiBuilder.Button(panel, "ShopQuickColour" + (q + 1).ToString(CultureInfo.InvariantCulture), null,
                UiPlace.At(UiAnchor.TopLeft, 320f + q * 92f, -506f, 80f, 64f), () => picker.PickAt(u, v), colour);
        }

        var buttons = UiBuilder.Node(panel, "ShopButtons", UiPlace.BottomBar(110f, 36f));
        // The 2500 is only label text; no price is handed to the picker here, so a change of price
        // must be made in both places.
        var paint = TextButton(buttons, "ShopPaintButton", "PAINT 2500", UiPlace.At(UiAnchor.Left, 0f, 0f, 330f, 110f), UiStyle.AccentColor,
            GameplayIcons.Coin, picker.Paint, 36f);
        picker.paintButton = paint;
        picker.paintButtonText = paint.GetComponentInChildren<Text>();
        TextButton(buttons, "ShopPaintVideoButton", "PAINT BY VIDEO", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 330f, 110f), UiStyle.PositiveColor,
            GameplayIcons.Video, picker.WatchVideoToPaint, 32f);
        TextButton(buttons, "ShopCloseButton", "CLOSE", UiPlace.At(UiAnchor.Right, 0f, 0f, 330f, 110f), UiStyle.NeutralColor, GameplayIcons.Close,
            picker.Cancel, 36f);
        UiBuilder.Label(panel, "ShopNote", "A paint stays on this bus for every ride; a video paint lasts until you leave this level.",
            UiPlace.At(UiAnchor.Bottom, 0f, 160f, 1000f, 44f), 28f, Soft);

        // Parented to the pop-up's root, so closing the shop hides this message as well.
        var less = UiBuilder.Popup(popup.Root.GetComponent<RectTransform>()!, "ShopLessCoins", "NOT ENOUGH COINS", 900f, 460f);
        var lessText = UiBuilder.Label(less.Panel, "ShopLessCoinsText", "", UiPlace.Center(0f, 20f, 800f, 180f), UiStyle.BodySize, UiStyle.TextColor);
        var lessRoot = less.Root;
        TextButton(less.Panel, "ShopLessCoinsOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), UiStyle.AccentColor, null,
            () => lessRoot.SetActive(false));
        // Switched off on its own, before the shop is, so that opening the shop doesn't bring the
        // message up with it.
        lessRoot.SetActive(false);
        picker.notEnoughCoinsPopup = lessRoot;
        picker.notEnoughCoinsText = lessText;
        popup.Root.SetActive(false);

        var root = popup.Root;
        // Sits on the report rather than in the pop-up, so it can still be pressed while the
        // pop-up is inactive.
        TextButton(reportPanel, "RepaintButton", "REPAINT", UiPlace.At(UiAnchor.BottomLeft, 36f, 156f, 250f, 68f), new Color(0.52f, 0.33f, 0.82f),
            null, () => root.SetActive(true), 32f);
        return picker;
    }
}
