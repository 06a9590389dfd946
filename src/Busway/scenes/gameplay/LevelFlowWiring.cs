using Busway.Gameplay;

namespace Busway.Scenes;

/// <summary>
/// Binds the buttons of the stops and of the level's end to the gameplay controller: the open-doors and
/// refreshment buttons (the skip button goes through the rescue offers, see <see cref="RulesWiring"/>), the
/// report's next, continue and double-coins buttons, restart, the gift, the mode-unlock pop-up and the
/// driving-licence cards. A button that is missing stops the build by name.
/// </summary>
internal static class LevelFlowWiring
{
    public static void Wire(GameplayController gc, SceneIndex ui)
    {
        ui.Button(KeyboardShortcuts.OpenDoorsButton).OnClick.AddListener(gc.OpenDoors);
        ui.Button("RefreshmentDriveButton").OnClick.AddListener(gc.StartDriveAfterRefreshment);

        ui.Button("NextButton").OnClick.AddListener(gc.Next);
        ui.Button("UpgradeNoThanksButton").OnClick.AddListener(gc.Next);
        ui.Button("ContinueButton").OnClick.AddListener(gc.Continue);
        ui.Button("DoubleCoinsButton").OnClick.AddListener(() => gc.WatchVideoToDoubleCash(true));
        ui.Button("FailRestartButton").OnClick.AddListener(gc.Restart);
        ui.Button("PauseRestartButton").OnClick.AddListener(gc.Restart);
        ui.Button("OpenGiftButton").OnClick.AddListener(gc.OpenGift);

        ui.Button("PlayUnlockedModeButton").OnClick.AddListener(gc.PlayUnlockedMode);
        ui.Button("UnlockPopupOkButton").OnClick.AddListener(gc.UnlockPopupOK);

        ui.Button("RenewLicenseButton").OnClick.AddListener(gc.RenewLicense);
        ui.Button("WatchVideoRenewLicenseButton").OnClick.AddListener(gc.WatchVideoForRenewingLicense);
        for (var g = 1; g <= 3; g++) ui.Button("LicenseCard" + g + "Button").OnClick.AddListener(gc.HideLicense);
        ui.Button("LicenseRewardButton").OnClick.AddListener(gc.LicenseReward);
        ui.Button("DoubleLicenseRewardButton").OnClick.AddListener(() => gc.WatchVideoToDoubleLicenseReward(true));
    }
}
