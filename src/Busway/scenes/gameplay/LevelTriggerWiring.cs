using Busway.Gameplay;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The level triggers' side of the screens: the checkpoint banner (on a canvas of its own, over the driving
/// screen, hidden until a checkpoint is passed), and the wiring of every level's checkpoints, finish lines,
/// crash zones and target arrows to the screens and cameras of the scene.
/// </summary>
internal static class LevelTriggerWiring
{
    public const string CheckpointPopupName = "CheckpointPopup";

    public static Canvas BuildBanners()
    {
        var c = UiBuilder.Canvas("LevelBanners", 2);
        var banner = UiBuilder.Panel(c, CheckpointPopupName, UiPlace.At(UiAnchor.Top, 0f, -372f, 640f, 104f), new Color(0.06f, 0.1f, 0.12f, 0.94f), 52f);
        banner.RaycastTarget = false;
        banner.OutlineWidth = 5f;
        banner.OutlineColor = new Color(0.2f, 0.9f, 1f, 1f);
        UiBuilder.Image(banner, "CheckpointPopupIcon", GameplayIcons.Check, UiPlace.At(UiAnchor.Left, 26f, 0f, 64f, 64f), new Color(0.2f, 0.9f, 1f, 1f));
        var text = UiBuilder.Label(banner, "CheckpointPopupText", "CHECKPOINT", UiPlace.At(UiAnchor.Right, -30f, 0f, 500f, 90f), 48f,
            new Color(0.2f, 0.9f, 1f, 1f), bold: true);
        FitOneLine(text, 48f);
        banner.GameObject.SetActive(false);
        return c;
    }

    /// <summary>The driving screen's controls and read-outs the target arrow keeps off (those the screen has).</summary>
    private static readonly string[] ArrowKeepsOff =
    [
        "SteeringArrows", "SteeringWheel", "ChangeControlsButton", "GasPedal", "BrakePedal", "SpeedDisplay", "SpeedLimitSign",
        KeyboardShortcuts.CruiseButton, KeyboardShortcuts.HornButton, "SeatBeltControl", "Radio", "CruisePanel",
        "MinimapFrame", "EngineHealth", "FuelGauge", "PassengerDisplay", "HitCounter", "ExpenseDisplay",
        "RacePosition", "TimeDisplay", "CoinCounterDisplay",
    ];

    /// <summary>Hands every level's triggers the widgets and cameras they use.</summary>
    public static void Wire(GameplayController gc, SceneIndex ui, IEnumerable<GameObject> modes)
    {
        var popup = ui.Go(CheckpointPopupName);
        var arrow = ui.Image("DestinationArrow");
        var distance = ui.Text("DistanceText");
        var avoid = new List<RectTransform>();
        foreach (var name in ArrowKeepsOff)
            if (ui.TryGo(name) is { } widget) avoid.Add(RectTransform.Of(widget));
        foreach (var mode in modes)
        {
            foreach (var c in mode.GetComponentsInChildren<Checkpoint>(includeInactive: true)) c.checkPointPopup = popup;
            foreach (var f in mode.GetComponentsInChildren<LevelFailScript>(includeInactive: true)) f.vehicleCamera = gc.busCamera;
            foreach (var d in mode.GetComponentsInChildren<DestinationIndicator>(includeInactive: true))
            {
                d.arrow = arrow;
                d.distanceTextInput = distance;
                d.avoid = avoid;
            }
        }
        // the arrow shows only while a target drives it
        arrow.GameObject.SetActive(false);
    }
}
