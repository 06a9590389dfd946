using Busway.Gameplay;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The screen layers that stay up while the driving screen is hidden: the full-screen fade (its own canvas,
/// under everything else), and the heads-up canvas with the start-engine, open-doors and skip buttons, the
/// line that says what to press at a stop, the race position and countdown, the voice-over caption, the parking, refuel and service progress, the
/// passenger coins and the picture the stops give their minimap markers. Everything on it starts hidden.
/// </summary>
internal static class GameplayHud
{
    public static Canvas BuildFade()
    {
        var canvas = UiBuilder.Canvas("FadeCanvas", 1);
        var fade = UiBuilder.Panel(canvas, "FadeImage", UiPlace.Fill(), Color.Black, 0f);
        fade.RaycastTarget = false;
        fade.GameObject.SetActive(false);
        return canvas;
    }

    public static Canvas Build()
    {
        var c = UiBuilder.Canvas("GameplayHud", 2);

        Hidden(TextButton(c, KeyboardShortcuts.StartEngineButton, "START ENGINE", UiPlace.At(UiAnchor.Bottom, 0f, 70f, 500f, 130f),
            UiStyle.PositiveColor, GameplayIcons.Engine, fontSize: 48f));
        var doors = Hidden(TextButton(c, KeyboardShortcuts.OpenDoorsButton, StopPrompt.OpenLabel, UiPlace.At(UiAnchor.Bottom, -250f, 70f, 460f, 130f),
            UiStyle.AccentColor, GameplayIcons.Door, fontSize: 46f));
        var skip = Hidden(TextButton(c, "SkipButton", "SKIP", UiPlace.At(UiAnchor.Bottom, 250f, 70f, 460f, 130f),
            Purple, GameplayIcons.Skip, fontSize: 46f));
        StopHint(c, doors, skip);

        var race = UiBuilder.Panel(c, "RacePosition", UiPlace.At(UiAnchor.Top, 0f, -250f, 310f, 100f), Dark, 30f);
        race.RaycastTarget = false;
        UiBuilder.Label(race, "RacePositionTitle", "POS", UiPlace.At(UiAnchor.Left, 16f, 0f, 90f, 80f), 32f, Muted, bold: true);
        UiBuilder.Label(race, "RacePositionText", "1/2", UiPlace.At(UiAnchor.Right, -80f, 0f, 120f, 90f), 56f, UiStyle.TextColor, bold: true);
        // leading or behind reads from the arrow's direction as well as the figure's colour
        UiBuilder.Image(race, LevelFailScript.LeadCue, GameplayIcons.ArrowUp, UiPlace.At(UiAnchor.Right, -18f, 0f, 56f, 56f), UiStyle.PositiveColor)
            .RaycastTarget = false;
        Hidden(UiBuilder.Image(race, LevelFailScript.BehindCue, GameplayIcons.ArrowDown, UiPlace.At(UiAnchor.Right, -18f, 0f, 56f, 56f), UiStyle.NegativeColor))
            .RaycastTarget = false;
        race.GameObject.SetActive(false);

        var countdown = UiBuilder.Label(c, "RaceCountdownText", "READY", UiPlace.Center(0f, 120f, 900f, 260f), 200f, Gold, bold: true);
        countdown.OutlineWidth = 8f;
        countdown.OutlineColor = new Color(0f, 0f, 0f, 0.75f);
        countdown.WrapText = false;
        countdown.GameObject.SetActive(false);

        // the voice-over caption: a label with its own dark backing, shown and hidden as one
        var caption = UiBuilder.Label(c, "VoiceOverText", "", UiPlace.At(UiAnchor.Bottom, 0f, 290f, 1000f, 84f), 40f, UiStyle.TextColor, bold: true);
        var backing = caption.GameObject.AddComponent<Image>();
        backing.Color = GameplayUi.Dark;
        backing.CornerRadius = 42f;
        backing.RaycastTarget = false;
        caption.BestFit = true;
        caption.MaxSize = 40f;
        caption.MinSize = MinText;
        caption.GameObject.SetActive(false);

        Progress(c);

        UiBuilder.Node(c, "PassengerCoinParent", UiPlace.At(UiAnchor.TopLeft, 400f, -180f, 10f, 10f));
        Hidden(UiBuilder.Image(c, "ParkingIcon", GameplayIcons.Parking, UiPlace.Center(0f, 0f, 64f, 64f), UiStyle.AccentColor));
        return c;
    }

    /// <summary>The line above the stop's buttons that says what to press, kept by a <see cref="StopPrompt"/>.</summary>
    private static void StopHint(Canvas c, Button doors, Button skip)
    {
        var hint = UiBuilder.Label(c, "StopHintText", "", UiPlace.At(UiAnchor.Bottom, 0f, 214f, 1200f, 66f), 38f, UiStyle.TextColor, bold: true);
        var backing = hint.GameObject.AddComponent<Image>();
        backing.Color = GameplayUi.Dark;
        backing.CornerRadius = 33f;
        backing.RaycastTarget = false;
        FitOneLine(hint, 38f);
        hint.GameObject.SetActive(false);
        var prompt = c.GameObject.AddComponent<StopPrompt>();
        prompt.doorsButton = doors.GameObject;
        prompt.doorsLabel = doors.Transform.FindDeep("Text")?.GetComponent<Text>();
        prompt.skipButton = skip.GameObject;
        prompt.hint = hint;
    }

    private static void Progress(Canvas c)
    {
        // parking: a disc (tinted with the route colour) filling round the parking sign; the stops show and hide it
        var ring = UiBuilder.Panel(c, "ParkingFiller", UiPlace.Center(0f, 40f, 220f, 220f), UiStyle.AccentColor, 110f);
        ring.RaycastTarget = false;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        ring.FillAmount = 0f;
        var disc = UiBuilder.Panel(ring, "ParkingProgressDisc", UiPlace.Fill(18f), new Color(0.07f, 0.09f, 0.13f, 0.95f), 92f);
        disc.RaycastTarget = false;
        UiBuilder.Image(disc, "ParkingProgressIcon", GameplayIcons.Parking, UiPlace.Center(0f, 0f, 110f, 110f));
        ring.GameObject.SetActive(false);

        // refuelling: the bar's parent is shown while the tank fills
        var fuel = UiBuilder.FillBar(c, "FuelFillerBar", UiPlace.At(UiAnchor.Bottom, 0f, 300f, 640f, 56f), Orange, 0f);
        fuel.GameObject.Name = "FuelFiller";
        var fuelBar = fuel.Transform.Parent!;
        UiBuilder.Image(fuelBar, "FuelFillerIcon", GameplayIcons.Fuel, UiPlace.At(UiAnchor.Left, -80f, 0f, 64f, 64f), Orange);
        UiBuilder.Label(fuelBar, "FuelFillerText", "REFUELLING", UiPlace.At(UiAnchor.Top, 0f, 56f, 500f, 50f), 36f, UiStyle.TextColor, bold: true)
            .OutlineWidth = 3f;
        fuelBar.GameObject.SetActive(false);

        // wash and repair: a disc filling round the service's picture
        var service = UiBuilder.Panel(c, "StationFillerGO", UiPlace.At(UiAnchor.Bottom, 0f, 260f, 240f, 240f), new Color(0.07f, 0.09f, 0.13f, 0.6f), 120f);
        service.RaycastTarget = false;
        var fill = UiBuilder.Panel(service, "StationFiller", UiPlace.Fill(), UiStyle.PositiveColor, 120f);
        fill.RaycastTarget = false;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillOrigin = 2;
        fill.FillAmount = 0f;
        var inner = UiBuilder.Panel(service, "StationFillerDisc", UiPlace.Fill(18f), new Color(0.07f, 0.09f, 0.13f, 0.95f), 102f);
        inner.RaycastTarget = false;
        UiBuilder.Image(inner, "WashSprite", GameplayIcons.Wash, UiPlace.Center(0f, 0f, 120f, 120f), new Color(0.55f, 0.85f, 1f, 1f));
        Hidden(UiBuilder.Image(inner, "RepairSprite", GameplayIcons.Wrench, UiPlace.Center(0f, 0f, 120f, 120f), Gold));
        service.GameObject.SetActive(false);
    }

    /// <summary>The flying coin a paying passenger leaves: a coin and "+10" that rise and fade.</summary>
    public static Prefab PassengerCoin() => new("PassengerCoin", root =>
    {
        RectTransform.Of(root).Place(UiPlace.Center(0f, 0f, 200f, 90f));
        root.AddComponent<CanvasGroup>();
        UiBuilder.Image(root.Transform, "PassengerCoinIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 0f, 0f, 80f, 80f), Gold);
        var label = UiBuilder.Label(root.Transform, "PassengerCoinText", "+10", UiPlace.At(UiAnchor.Right, 0f, 0f, 110f, 80f), 48f, Gold,
            TextAlignment.MiddleLeft, bold: true);
        label.OutlineWidth = 3f;
        label.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        label.WrapText = false;
        root.AddComponent<FlyingCoin>();
    });
}
