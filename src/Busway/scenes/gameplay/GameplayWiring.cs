/*
 * Fills the gameplay controller's public fields with objects, texts, images and buttons found by
 * name in a SceneIndex, and gathers the smaller set that the levels share. The screens must be
 * built and indexed before either method runs, because nothing is created here except two title
 * pictures. Wire writes straight into the controller, while LevelWidgets returns a new bundle for
 * its caller to pass on. The two overlap on the fuel bar, so both consumers draw to one image.
 * Click handlers are attached elsewhere, by LevelFlowWiring among others, which looks up several
 * of the same names.
 */
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Wires the gameplay controller's screen references and each level's shared widgets to the built
/// screens, by object name. Every name here is one the screen builders give; a missing or doubled name
/// stops the build with a message naming it (see <see cref="SceneIndex"/>).
/// </summary>
internal static class GameplayWiring
{
    /// <summary>
    /// Each assignment is a lookup of its own, so their order doesn't matter, but all of them must
    /// succeed: one absent widget stops the wiring partway, with the earlier fields already set. A
    /// renamed widget has to be renamed in its screen builder too.
    /// </summary>
    public static void Wire(GameplayController gc, SceneIndex ui)
    {
        // driving screen
        gc.busCanvas = ui.Go("BusCanvas");
        gc.numberOfPassengerTxt = ui.Text("PassengerCountText");
        gc.cashText = ui.Text("CashText");
        gc.levelName = ui.Text("LevelNameText");
        // Index 0 is the name on the driving screen and 1 to 3 are the licence cards, so card 2 is
        // playerNameTexts[2] here but license[1] in the array further down.
        gc.playerNameTexts = [ui.Text("DriverNameText"), ui.Text("LicenseCard1NameText"), ui.Text("LicenseCard2NameText"), ui.Text("LicenseCard3NameText")];
        gc.hitCountObject = ui.Go("HitCounter");
        gc.totalExpenseObject = ui.Go("ExpenseDisplay");
        gc.seatBeltObject = ui.Go("SeatBeltControl");
        gc.Break = ui.Go("BrakePedal");
        gc.Gas = ui.Button("GasPedal");
        gc.CruiseOn = ui.Go("CruiseOnIndicator");
        gc.CruiseOff = ui.Go("CruiseOffIndicator");
        gc.damagePopUp = ui.Go("DamagePopUp");
        gc.minimapObject = ui.Go("Minimap");
        // LevelTriggerWiring.Wire gives this same image to the levels' destination indicators and
        // then hides it, so the controller shares it with them.
        gc.destinationImage = ui.Image("DestinationArrow");
        gc.parkingFiller = ui.Image("ParkingFiller");
        gc.fadeImage = ui.Image("FadeImage");

        // heads-up layer
        gc.openDoorsBtn = ui.Go(KeyboardShortcuts.OpenDoorsButton);
        gc.skipBtn = ui.Go("SkipButton");
        gc.racePosition = ui.Go("RacePosition");
        gc.racePositionText = ui.Text("RacePositionText");
        gc.raceCountdown = ui.Text("RaceCountdownText");
        gc.voiceOverText = ui.Text("VoiceOverText");
        gc.passengerCoinParent = ui.Go("PassengerCoinParent").Transform;
        gc.parkingIcon = ui.Go("ParkingIcon");
        gc.stationFiller = ui.Image("StationFiller");
        // StationFillerGO is a separate object from the StationFiller image above, since a name
        // may occur only once in the index; both have to exist.
        gc.stationFillerGO = ui.Go("StationFillerGO");
        gc.washSprite = ui.Go("WashSprite");
        gc.repairSprite = ui.Go("RepairSprite");
        // The same image goes into LevelWidgets.FuelFiller, so a fill amount written through
        // either reference shows on the one bar.
        gc.fuelFiller = ui.Image("FuelFiller");

        // objective and pop-ups
        gc.objective = ui.Go("Objective");
        gc.objectiveText = ui.Text("ObjectiveText");
        // The name comes from a KeyboardShortcuts constant rather than a literal, which keeps this
        // lookup in step with other code that uses the constant.
        gc.objectiveOkButton = ui.Go(KeyboardShortcuts.ObjectiveOkButton);
        gc.Challan = ui.Go("Challan");
        gc.Toll = ui.Go("Toll");
        gc.PayTollBtn = ui.Button("PayTollButton");
        gc.tollHeaderText = ui.Text("TollHeaderText");
        gc.tollText = ui.Text("TollText");
        gc.tollAmountText = ui.Text("TollAmountText");
        gc.tollCurrentCoins = ui.Text("TollCurrentCoins");
        gc.fuelPopUp = ui.Go("FuelPopUp");
        gc.positivePopup = ui.Go("PositivePopup");
        gc.positivePopupText = ui.Text("PositivePopupText");
        gc.negativePopup = ui.Go("NegativePopup");
        gc.speedIcon = ui.Go("SpeedIcon");
        gc.seatBeltIcon = ui.Go("SeatBeltIcon");
        gc.violationName = ui.Text("ViolationName");
        gc.coinsDeducted = ui.Text("CoinsDeducted");
        gc.payPopUp = ui.Go("StationPayPopUp");
        gc.payBtn = ui.Button("StationPayButton");
        gc.stationWatchVideoBtn = ui.Button("StationWatchVideoButton");
        gc.stationcloseBtn = ui.Button("StationCloseButton");
        gc.descriptionTxt = ui.Text("DescriptionText");
        gc.priceTxt = ui.Text("PriceText");
        gc.refreshmentPopUp = ui.Go("RefreshmentPopUp");
        gc.refreshmentDriveBtn = ui.Button("RefreshmentDriveButton");
        gc.failedRewardedAD = ui.Go("FailedRewardedAd");

        // panels
        gc.loading = ui.Go("LoadingPanel");
        gc.pause_ = ui.Go("PausePanel");
        gc.fail = ui.Go("FailPanel");
        gc.failTxt = ui.Text("FailText");
        gc.win = ui.Go("WinPanel");
        gc.winSubtitle = ui.Text("WinSubtitle");
        gc.gift = ui.Go("GiftPanel");
        // Asks for the Animator on the gift box, not just the object, so the box must be built
        // with that component.
        gc.giftBox = ui.Get<Animator>("GiftBox");
        gc.complete = ui.Go("CompletePanel");
        gc.completeTextTitle = ui.Image("CompleteTitle");
        // The report's title is an Image, so its wording is a picture: both versions are made
        // here, ready to be put into completeTextTitle.
        gc.routeCompleteSprite = GameplayIcons.Title("ROUTE COMPLETE");
        gc.levelCompleteSprite = GameplayIcons.Title("LEVEL COMPLETE");
        gc.cashEarnedText = ui.Text("CashEarnedText");
        gc.totalExpenseText = ui.Text("TotalExpenseReportText");
        gc.hitCountHeaderText = ui.Text("HitCountHeaderText");
        gc.hitCountText = ui.Text("HitCountReportText");
        gc.seatBeltViolationText = ui.Text("SeatBeltViolationText");
        gc.timeRewardText = ui.Text("TimeRewardText");
        gc.speedStarCountText = ui.Text("SpeedStarCountText");
        gc.roadCoinsHeaderText = ui.Text("RoadCoinsHeaderText");
        gc.roadCoinsText = ui.Text("RoadCoinsText");
        gc.totalCashEarnedText = ui.Text("TotalCashEarnedText");
        // The one assignment that doesn't go to the controller: the coin notices get the same
        // driving screen object that busCanvas holds.
        ui.Get<CoinNotice>("CoinNotices").drivingScreen = ui.Go("BusCanvas");
        gc.coinsToDbl = ui.Text("CoinsToDoubleText");
        // Only the references are stored for this button and the next two; LevelFlowWiring.Wire
        // finds them again by the same names to attach their clicks.
        gc.doubleCoinsButton = ui.Button("DoubleCoinsButton");
        gc.nextButton = ui.Button("NextButton");
        gc.continueButton = ui.Button("ContinueButton");
        gc.upgradeBus = ui.Go("UpgradeBusPanel");
        gc.modeUnlockPopup = ui.Go("ModeUnlockPopup");
        gc.modeUnlockText = ui.Text("ModeUnlockText");
        gc.licenseExpired = ui.Go("LicenseExpiredPopup");
        // Zero-based, so card 1 is license[0]; LevelFlowWiring gives each card's own button the
        // HideLicense click.
        gc.license = [ui.Go("LicenseCard1"), ui.Go("LicenseCard2"), ui.Go("LicenseCard3")];
        gc.licenseReward = ui.Go("LicenseRewardPanel");
    }

    /// <summary>
    /// The shared widgets every level refers to: the clock, the coin counter, the speed-limit sign, the refuel
    /// bar and the low-fuel alarm, and the objectives' voice-overs by name.
    /// </summary>
    public static LevelWidgets LevelWidgets(SceneIndex ui, AudioSource lowFuelAlarm, Func<string, AudioClip?> objectiveSound) => new()
    {
        TimeText = ui.Text("TimeText"),
        CoinText = ui.Text("CoinCounterText"),
        SpeedLimitIcon = ui.Go("SpeedLimitSign"),
        FuelFiller = ui.Image("FuelFiller"),
        LowFuelAlarm = lowFuelAlarm,
        ObjectiveSound = objectiveSound,
    };
}
