using Busway.Gameplay;

namespace Busway.Scenes;

/// <summary>
/// Binds the buttons of the toll, fine and refuel pop-ups to the gameplay controller. A button that is
/// missing stops the build by name.
/// </summary>
internal static class FeesWiring
{
    public static void Wire(GameplayController gc, SceneIndex ui)
    {
        ui.Button("PayTollButton").OnClick.AddListener(gc.PayToll);
        ui.Button("WatchVideoTollButton").OnClick.AddListener(gc.WatchVideoToll);
        ui.Button("PayChallanButton").OnClick.AddListener(gc.PayChallan);
        ui.Button("WatchVideoChallanButton").OnClick.AddListener(gc.WatchVideoChallan);
        ui.Button("RefuelButton").OnClick.AddListener(gc.Refuel);
        ui.Button("WatchVideoFuelButton").OnClick.AddListener(gc.WatchVideoFuel);
        ui.Button("CloseRefuelButton").OnClick.AddListener(gc.CloseRefuelPopup);
    }
}
