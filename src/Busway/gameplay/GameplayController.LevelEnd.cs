using System.Collections;
using System.Globalization;
using Busway.Platform;
using Busway.State;

namespace Busway.Gameplay;

/// <summary>
/// The end of a level: failure behind the fail panel; success through the winning panel, the itemised
/// report that credits the earnings, level progress, mode unlocks and the way on; and the driving-licence
/// cards of mode 0. The report builds up line by line in game time.
/// Every coin the level end pays or takes goes through <see cref="CoinLedger"/> with its reason, and the
/// report accounts for the whole drive: besides the level's own figures it carries a line for the coins paid
/// and taken on the road since the drive began (fares, tolls, fines, repairs: each already credited as it
/// happened), so its total is what the balance gained over the level. 2X COINS pays the total once more and
/// the total then reads twice as much.
/// </summary>
public partial class GameplayController : ILevelEnd
{
    public Text? seatBeltViolationText;

    /// <summary>The report line of the coins paid and taken on the road: its reasons and its figure.</summary>
    public Text? roadCoinsHeaderText;
    public Text? roadCoinsText;

    /// <summary>The report's list of every reason the balance changed on the road (shown with the road line).</summary>
    public ReportDetails? reportDetails;

    /// <summary>The net of the coins paid and taken on the road in the last report (already in the balance).</summary>
    public int roadCoins;

    public const string LevelRewardReason = "Level reward";
    public const string LevelCostsReason = "Level costs";
    public const string DoubleCoinsReason = "Double coins";
    public const string LicenceRewardReason = "Licence reward";

    // where the drive that the next report accounts for began in the coin ledger: the scene's start, or the
    // last Continue of a free ride
    private long _driveStart = CoinLedger.Mark;
    private bool _reportDoubled;

    /// <summary>Completion, failure and restart events by mode; null where a mode logs nothing.</summary>
    private static readonly (string? Complete, string? Fail, string? Restart, bool WithLevel)[] Events =
    [
        ("PassengerTransportCompleted", "PassengerTransportFailed", "PassengerTransportRestart", true),
        ("ParkingArenaCompleted", "ParkingArenaFailed", "ParkingArenaRestart", true),
        (null, null, "FreeToDriveRestart", false),
        (null, null, null, true),
        ("CityModeCompleted", "CityModeFailed", "CityModeRestart", true),
        (null, null, "CityTourRestart", false),
    ];

    private string LevelNo => (currentLevel + 1).ToString(CultureInfo.InvariantCulture);

    private void LogModeEvent(Func<(string? Complete, string? Fail, string? Restart, bool WithLevel), string?> pick)
    {
        if (currentMode < 0 || currentMode >= Events.Length) return;
        var row = Events[currentMode];
        var name = pick(row);
        if (name is null) return;
        if (row.WithLevel) GameplayPorts.Ads.logParameterizedEvent(name, "LevelNo", LevelNo);
        else GameplayPorts.Ads.logSimpleEvent(name);
    }

    private void ReleaseControls() => LevelController.ReleaseControls(BusVehicle);

    private static void ShowLabel(Text? label) => label?.GameObject.SetActive(true);

    private static void SetLabel(Text? label, string text)
    {
        if (label is not null) label.text = text;
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    // ----- failure -----

    /// <summary>
    /// The level has been decided (won or lost): the first of <see cref="LevelComplete"/> and <see cref="LevelFail"/>
    /// wins and the other, or a second call of either, does nothing; late rewards and triggers check it too.
    /// </summary>
    public bool LevelEnded => _levelEnded;

    private bool _levelEnded;

    /// <summary>Marks the level decided; false when it already was (the caller then does nothing).</summary>
    private bool EndLevelOnce()
    {
        if (_levelEnded) return false;
        _levelEnded = true;
        return true;
    }

    public void LevelFail()
    {
        if (!EndLevelOnce()) return;
        levelCompleted = true;
        ReleaseControls();
        LogModeEvent(static r => r.Fail);
        GameplayPorts.Sound.stopBG();
        HideAll();
        GameplayPorts.Sound.LevelStatusSound(GameplayPorts.Sound.fail);
        allSounds?.SetActive(false);
        Time.timeScale = 0f;
        fail?.SetActive(true);
        GameplayPorts.Ads.ShowInterestitial("LevelFail", null);
        ShowBigBanner();
    }

    // ----- success -----

    public void LevelComplete()
    {
        if (!EndLevelOnce()) return;
        levelCompleted = true;
        var gift = Prefs.GetInt(PrefKeys.GiftIndex, 0) + 1;
        Prefs.SetInt(PrefKeys.GiftIndex, gift);
        Log.Debug("GiftIndex:" + Num(gift));
        LogModeEvent(static r => r.Complete);
        if (currentMode == 3 && currentLevel is >= 0 and <= 2)
        {
            Prefs.SetInt(PrefKeys.LicenseStatus, currentLevel + 1);
            var key = GameConstants.UnlockedLevelsKey(0);
            Prefs.SetInt(key, Prefs.GetInt(key, 0) + 1);
        }
        GameplayPorts.Sound.stopBG();
        HideAll();
        allSounds?.SetActive(false);
        if (currentMode == 3)
        {
            Path?.SetActive(false);
            busCanvas?.SetActive(false);
            liveEnv?.SetActive(false);
            ShowLicense();
        }
        else StartCoroutine(Win());
    }

    /// <summary>The line under "WELL DONE!" after a won race (a race carries no passengers).</summary>
    public const string RaceWonSubtitle = "You won the race!";

    /// <summary>The winning panel for 5 s of game time, then the report.</summary>
    public IEnumerator Win()
    {
        if (LevelController.instance is { isRace: true } && winSubtitle is { } subtitle)
            subtitle.text = RaceWonSubtitle;
        win?.SetActive(true);
        yield return new WaitForSeconds(5f);
        win?.SetActive(false);
        Comp();
    }

    public void OpenGift() => StartCoroutine(GiftRoutine());

    private IEnumerator GiftRoutine()
    {
        giftBox?.SetTrigger("open");
        yield return new WaitForSeconds(5f);
        gift?.SetActive(false);
        Comp();
    }

    public void Comp()
    {
        GameplayPorts.Sound.LevelStatusSound(GameplayPorts.Sound.complete);
        // rated before the report turns the hit count into its penalty; the free modes have no level to rate
        if (currentMode is not (2 or 5)) LevelStars.Record(currentMode, currentLevel, LevelStars.Rate(hitCount, seatBeltViolation < 0));
        MakeReport();
        if (completeTextTitle is not null)
            completeTextTitle.Sprite = currentMode is 2 or 5 ? levelCompleteSprite : routeCompleteSprite;
        complete?.SetActive(true);

        var key = GameConstants.UnlockedLevelsKey(currentMode);
        var u = Prefs.GetInt(key, 0);
        if (currentLevel == u && ((currentMode is 0 or 4 && currentLevel <= 18) || (currentMode == 1 && currentLevel <= 8)))
            Prefs.SetInt(key, u + 1);
        StartCoroutine(ShowReport());
    }

    /// <summary>Works out the report's figures, fills its labels and credits the total.</summary>
    public void MakeReport()
    {
        var ps = seatBeltViolation < 0 ? -100 : 0;
        SetLabel(seatBeltViolationText, Num(ps));

        var level = LevelController.instance;
        cashEarned = level?.cashEarned ?? 0;
        SetLabel(cashEarnedText, Num(cashEarned));

        var e = FuelBill.Coins(BusVehicle);
        totalExpense = e;
        SetLabel(totalExpenseText, e != 0 ? "-" + Num(e) : "0");

        var h = Math.Min(hitCount, 5);
        SetLabel(hitCountHeaderText, "total hits(" + Num(h) + "):");
        var ph = 20 * h;
        hitCount = ph;
        SetLabel(hitCountText, ph != 0 ? "-" + Num(ph) : "0");

        var t = (int)MathF.Truncate(level?.totalTime ?? 0f);
        if (t >= 1)
        {
            timeReward = t / 4;
            SetLabel(timeRewardText, Num(timeReward));
        }

        speedStarCount *= 50;
        SetLabel(speedStarCountText, Num(speedStarCount));

        // what the drive already paid or took (each change was shown as it happened)
        var road = CoinLedger.Since(_driveStart);
        roadCoins = CoinLedger.SumSince(_driveStart);
        // one kind of change names itself ("Passenger fare (7)"); a mix is summed as one line, and the details list beside
        // the report names each part (a sum under the fare's name read as a negative fare)
        SetLabel(roadCoinsHeaderText, CoinLedger.OneReason(road) ?? "On the road");
        SetLabel(roadCoinsText, CoinLedger.Signed(roadCoins));
        reportDetails?.Fill(road);

        var earned = cashEarned + speedStarCount + timeReward
                     + (GameConstants.EnableViolation ? ps : 0)
                     - (GameConstants.FuelEngineSystem ? e : 0)
                     - (GameConstants.EnableViolation ? ph : 0);
        var total = earned + roadCoins;
        totalCashEarned = total;
        _reportDoubled = false;
        SetLabel(totalCashEarnedText, Num(total));
        SetLabel(coinsToDbl, "earned coins: " + Num(total));
        // the road's share is in the balance already: credit the rest
        CoinLedger.Change(earned, earned >= 0 ? LevelRewardReason : LevelCostsReason);
    }

    /// <summary>Shows the report line by line (game time), then the mode unlock or a banner, then the way on.</summary>
    public IEnumerator ShowReport()
    {
        yield return new WaitForSeconds(2f);
        ShowLabel(cashEarnedText);
        yield return new WaitForSeconds(0.5f);
        if (GameConstants.FuelEngineSystem)
        {
            ShowLabel(totalExpenseText);
            yield return new WaitForSeconds(0.5f);
        }
        if (GameConstants.EnableViolation)
        {
            ShowLabel(hitCountText);
            yield return new WaitForSeconds(0.5f);
            ShowLabel(seatBeltViolationText);
            yield return new WaitForSeconds(0.5f);
        }
        ShowLabel(timeRewardText);
        yield return new WaitForSeconds(0.5f);
        ShowLabel(speedStarCountText);
        yield return new WaitForSeconds(0.5f);
        ShowLabel(roadCoinsText);
        reportDetails?.GameObject.SetActive(true);
        ShowLabel(totalCashEarnedText);
        yield return new WaitForSeconds(0.5f);
        // doubling a total of nothing, or of a loss, would give nothing or take coins: no offer then
        if (totalCashEarned > 0) doubleCoinsButton?.GameObject.SetActive(true);
        yield return new WaitForSeconds(1f);

        Log.Debug("Current Level : " + Num(currentLevel));
        if (!TryUnlockMode())
        {
            var ads = GameplayPorts.Ads;
            if (currentLevel == ads.UserReviewLevelNo && ads.getUserReviewValue() != 1) ads.ShowRateUsDialog(currentLevel);
            else ShowBigBanner();
        }
        yield return new WaitForSeconds(0.5f);
        GameplayPorts.Ads.log("GamePlay: " + Num(currentMode) + " " + Num(currentMode));
        yield return new WaitForSeconds(0.5f);
        if (currentMode is 2 or 5)
        {
            continueButton?.GameObject.SetActive(true);
            GameplayPorts.Ads.log("GamePlay: Inside");
        }
        else
        {
            nextButton?.GameObject.SetActive(true);
            GameplayPorts.Ads.log("GamePlay: else");
        }
    }

    /// <summary>The first mode-unlock rule that holds, if any: stores it and shows the pop-up.</summary>
    private bool TryUnlockMode()
    {
        var u0 = Prefs.GetInt(GameConstants.UnlockedLevelsKey(0), 0);
        var u4 = Prefs.GetInt(GameConstants.UnlockedLevelsKey(4), 0);
        static bool Locked(int chapter) => GameData.GetUnlockChapter(chapter) != 1;
        int chapter;
        string text;
        if (Locked(1) && u0 == 5) { Prefs.SetInt(PrefKeys.UnlockedModeTemp, 1); text = "Parking Mode Unlocked"; chapter = 1; }
        else if (Locked(5) && u4 == 5) { Prefs.SetInt(PrefKeys.UnlockedModeTemp, 2); text = "City Tour Mode Unlocked"; chapter = 5; }
        else if (Locked(0) && u4 == 8) { text = "Offroad Mode Unlocked"; chapter = 0; }
        else if (Locked(2) && u4 == 6) { text = "Free To Drive Mode Unlocked"; chapter = 2; }
        else return false;
        GameplayPorts.Sound.CongratsSound(confettiSound);
        GameData.SetUnlockChapter(chapter);
        SetLabel(modeUnlockText, text);
        modeUnlockPopup?.SetActive(true);
        return true;
    }

    // ----- the mode unlock pop-up -----

    public void PlayUnlockedMode()
    {
        ButtonClicked();
        ReleaseControls();
        var which = Prefs.GetInt(PrefKeys.UnlockedModeTemp, 0);
        if (which == 1)
        {
            Prefs.SetInt(GameConstants.currentMode, 1);
            Prefs.SetInt(GameConstants.currentLevel, 1);
        }
        else if (which == 2) Prefs.SetInt(GameConstants.currentMode, 5);
        loading?.SetActive(true);
        SceneManager.LoadSceneAsync(2);
    }

    public void UnlockPopupOK()
    {
        modeUnlockPopup?.SetActive(false);
        ShowBigBanner();
    }

    // ----- double earnings -----

    public void WatchVideoToDoubleCash(bool watch)
    {
        ButtonClicked();
        if (!watch)
        {
            doubleCoinsButton?.GameObject.SetActive(false);
            return;
        }
        GameplayPorts.Ads.showRewardedVideoAds("2XCashGP_RV", VideoWatchedToDoubleCash, () => failedRewardedAD?.SetActive(true));
    }

    /// <summary>
    /// Pays the report's total once more, so the player has twice the total; the total and "earned coins" then
    /// read the doubled figure (the field keeps the report's total). Once per report; a total of 0 or less is not doubled.
    /// </summary>
    public void VideoWatchedToDoubleCash()
    {
        doubleCoinsButton?.GameObject.SetActive(false);
        if (_reportDoubled || totalCashEarned <= 0) return;
        _reportDoubled = true;
        CoinLedger.Credit(totalCashEarned, DoubleCoinsReason);
        var doubled = 2 * totalCashEarned;
        SetLabel(totalCashEarnedText, Num(doubled));
        // the doubling says itself on the report: the note of the change may have run out behind the advert
        SetLabel(coinsToDbl, "earned coins: " + Num(doubled) + " (" + CoinLedger.Signed(totalCashEarned) + " " + DoubleCoinsReason + ")");
        if (totalCashEarnedText is not null)
        {
            totalCashEarnedText.GameObject.SetActive(false);
            totalCashEarnedText.GameObject.SetActive(true);
        }
        doubleCoinsButton?.GameObject.SetActive(false);
        GameConstants.isdoubleCoinsVideoWatched = true;
        GameConstants.isUpgradeVideoWatched = true;
    }

    // ----- the ways on -----

    public void Continue()
    {
        complete?.SetActive(false);
        reportDetails?.GameObject.SetActive(false);
        _driveStart = CoinLedger.Mark;
        seatBeltViolation = 0;
        if (LevelController.instance is { } level) level.cashEarned = 0;
        hitCount = 0;
        if (BusVehicle is { } vehicle) vehicle.FuelUsed = 0f;   // the next ride's fuel bill starts afresh
        busCanvas?.SetActive(true);
        GameplayPorts.Ads.hideBigBanner();
    }

    public void Next()
    {
        ButtonClicked();
        if (!GameConstants.isUpgradeVideoWatched) GameplayPorts.Ads.ShowInterestitial("NoThanksPressed", null);
        upgradeBus?.SetActive(false);
        GameplayPorts.Ads.ShowStandardBanner("GPNoThanksClicked", 0, 1, true, false);
        ReleaseControls();
        if ((currentMode == 0 && currentLevel <= 18) || (currentMode == 1 && currentLevel <= 8) || (currentMode == 4 && currentLevel <= 7))
            Prefs.SetInt(GameConstants.currentLevel, currentLevel + 1);

        if (currentMode == 0)
        {
            var grade = Prefs.GetInt(PrefKeys.LicenseStatus, 0);
            if ((currentLevel == 2 && grade < 1) || (currentLevel == 5 && grade < 2) || (currentLevel == 8 && grade < 3))
            {
                GameplayPorts.Ads.hideBigBanner();
                licenseExpired?.SetActive(true);
                GameData.ReturningFromGamePlay = true;
                return;
            }
        }
        loading?.SetActive(true);
        SceneManager.LoadSceneAsync(1);
        GameData.ReturningFromGamePlay = true;
    }

    public void Restart()
    {
        ButtonClicked();
        ReleaseControls();
        LogModeEvent(static r => r.Restart);
        loading?.SetActive(true);
        SceneManager.LoadSceneAsync(2);
        GameplayPorts.Ads.hideBigBanner();
    }

    // ----- driving licence -----

    public void ShowLicense()
    {
        var grade = Prefs.GetInt(PrefKeys.LicenseStatus, 0);
        if (grade is >= 1 and <= 3 && grade - 1 < license.Count) license[grade - 1].SetActive(true);
    }

    public void RenewLicense()
    {
        ButtonClicked();
        var grade = Prefs.GetInt(PrefKeys.LicenseStatus, 0);
        if (grade is < 0 or > 2) return;
        Prefs.SetInt(GameConstants.currentMode, 3);
        Prefs.SetInt(GameConstants.currentLevel, grade);
        loading?.SetActive(true);
        SceneManager.LoadSceneAsync(2);
    }

    public void WatchVideoForRenewingLicense()
    {
        ButtonClicked();
        GameplayPorts.Ads.showRewardedVideoAds("LicenseUpgradeRV", VideoWatchedChallanForRenewingLicense, () => failedRewardedAD?.SetActive(true));
    }

    public void VideoWatchedChallanForRenewingLicense()
    {
        if (currentMode == 0)
        {
            if (currentLevel == 8) Prefs.SetInt(PrefKeys.LicenseStatus, 3);
            else if (currentLevel == 5) Prefs.SetInt(PrefKeys.LicenseStatus, 2);
            else if (currentLevel == 2) Prefs.SetInt(PrefKeys.LicenseStatus, 1);
        }
        licenseExpired?.SetActive(false);
        ShowLicense();
    }

    public void HideLicense()
    {
        ButtonClicked();
        licenseReward?.SetActive(true);
    }

    public void LicenseReward() => GrantLicenseReward(2000);

    public void WatchVideoToDoubleLicenseReward(bool watch)
    {
        ButtonClicked();
        GameplayPorts.Ads.showRewardedVideoAds("2xLincesRewardsRV", DoubleLicenseReward, () => failedRewardedAD?.SetActive(true));
    }

    public void DoubleLicenseReward() => GrantLicenseReward(4000);

    private void GrantLicenseReward(int coins)
    {
        CoinLedger.Credit(coins, LicenceRewardReason);
        var grade = Prefs.GetInt(PrefKeys.LicenseStatus, 0);
        if (grade is < 1 or > 3) return;
        Prefs.SetInt(GameConstants.currentMode, 0);
        Prefs.SetInt(GameConstants.currentLevel, grade * 3);
        loading?.SetActive(true);
        SceneManager.LoadSceneAsync(2);
    }
}
