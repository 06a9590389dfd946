using Busway.Garage;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Menu;

/// <summary>
/// The main menu's offers and exits: rewarded videos (level unlock, free coins, try a mode), banners, the store
/// links, the driver's name and the start of the gameplay scene. Every video goes through the facade with its
/// placement; without a facade a video counts as failed.
/// </summary>
public sealed partial class MainMenuController
{
    /// <summary>Build index of the gameplay scene.</summary>
    public const int GameplayBuildIndex = 2;

    /// <summary>Real seconds between choosing a bus and the start of the gameplay scene's load.</summary>
    public const float EnterGameplayDelay = 1f;

    /// <summary>Coins of the three free-coin videos.</summary>
    public const int SmallCoinGift = 100, MediumCoinGift = 200, LargeCoinGift = 250;

    /// <summary>Minutes of the cool-down after the 250-coin video.</summary>
    public const int LargeGiftCoolDownMinutes = 1;

    private Tween? _entering;

    /// <summary>True from <see cref="EnterGameplay"/> until the menu goes away.</summary>
    public bool IsEnteringGameplay => _entering is not null;

    private static void RewardedVideo(string placement, Action completed, Action? failed)
    {
        if (Facade is { } facade) facade.showRewardedVideoAds(placement, completed, failed);
        else
        {
            Log.Info($"No advert facade: the video '{placement}' cannot be shown.");
            failed?.Invoke();
        }
    }

    private void ShowVideoFailed()
    {
        if (IsDestroyed) return;
        SetActive(mm.failedRewardedAD, true);
    }

    // ----- level unlock -----

    public void WatchLevelUnlock() => RewardedVideo("UnlockLevelRV", LevelUnlockWatched, ShowVideoFailed);

    /// <summary>
    /// The next level of the current mode opens (unless every level is open already), the mode thresholds are
    /// checked, each opening its chapter and card, and the markers show the new progress.
    /// </summary>
    public void LevelUnlockWatched()
    {
        if (IsDestroyed) return;
        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        var unlocked = UnlockedLevels(mode);
        if (unlocked < LevelCount(mode)) Prefs.SetInt(GameConstants.UnlockedLevelsKey(mode), unlocked + 1);
        var offroad = UnlockedLevels(0);
        var city = UnlockedLevels(4);
        if (offroad > 4) UnlockMode(1, mm.parkingModeCard);
        if (city > 4) UnlockMode(5, mm.cityTourModeCard);
        if (city > 5) UnlockMode(2, mm.freeModeCard);
        if (city > 7) UnlockMode(0, mm.offroadModeCard);
        RefreshLevelMarkers(mode);
    }

    private static void UnlockMode(int chapter, GameObject? card)
    {
        GameData.SetUnlockChapter(chapter);
        OpenCard(card);
    }

    // ----- try a mode for this visit -----

    public void WatchVideoToTryCityMode() => RewardedVideo("TryCityTourRV", TryCityTour, null);
    public void WatchVideoToTryParkingMode() => RewardedVideo("TryParkingRV", TryParking, null);
    public void WatchVideoToTryOffroadMode() => RewardedVideo("TryOffroadTourRV", TryOffroad, null);
    public void WatchVideoToTryFreeTODriveMode() => RewardedVideo("TryFreeTourRV", TryFreeToDrive, null);

    /// <summary>The card opens until the menu scene is unloaded; nothing is stored.</summary>
    public void TryCityTour() => OpenCard(mm.cityTourModeCard);
    public void TryParking() => OpenCard(mm.parkingModeCard);
    public void TryOffroad() => OpenCard(mm.offroadModeCard);
    public void TryFreeToDrive() => OpenCard(mm.freeModeCard);

    // ----- free coins -----

    /// <summary>The reason the menu's free-coin offers give the ledger.</summary>
    public const string FreeCoinsReason = "Free coins (video)";

    public void WatchVideoToGet100Coins() => RewardedVideo("100FreeCoinsRV", Get100Coins, ShowVideoFailed);

    public void WatchAddCoins() => RewardedVideo("200FreeCoinsRV", () => CoinLedger.Credit(MediumCoinGift, FreeCoinsReason), ShowVideoFailed);

    public void WatchGet250() => RewardedVideo("250FreeCoinsRV", Got250, ShowVideoFailed);

    public void Get100Coins()
    {
        CoinLedger.Credit(SmallCoinGift, FreeCoinsReason);
        SoundManager.instance?.CoinSound();
    }

    /// <summary>250 coins, then the offer's cool-down: a fresh one-minute wait under the lock, the offers hidden meanwhile.</summary>
    private void Got250()
    {
        CoinLedger.Credit(LargeCoinGift, FreeCoinsReason);
        if (IsDestroyed) return;
        var timer = mm.watch250Lock;
        if (timer is not null && IsAlive(timer))
        {
            if (timer.normalButton is { } guarded) guarded.Interactable = false;
            Prefs.DeleteKey(timer.timePrefString);
            Prefs.SetInt(timer.unlockPrefString, 0);
            timer.minutesToUnlock = LargeGiftCoolDownMinutes;
        }
        SetActive(mm.watch250LockGO, true);
        if (timer is not null && IsAlive(timer))
        {
            // a wait already shown would not start again on being shown
            if (timer.GameObject.ActiveSelf) timer.GameObject.SetActive(false);
            timer.GameObject.SetActive(true);
        }
        foreach (var offer in mm.coinRewardObjects) SetActive(offer, false);
    }

    /// <summary>The end of the 250-coin cool-down brings the free-coin offers back and makes the offer clickable again.</summary>
    private void OnCoolDownEnded()
    {
        if (IsDestroyed) return;
        foreach (var offer in mm.coinRewardObjects) SetActive(offer, true);
        if (mm.watch250Lock?.normalButton is { } guarded && IsAlive(guarded)) guarded.Interactable = true;
    }

    // ----- banners and interstitials -----

    public void ShowBigBannerWithLoading()
    {
        SetActive(mm.loading, true);
        ShowBigBanner();
    }

    public void HideBigBannerWithLoading() => SetActive(mm.loading, false);

    public void ShowBigBanner() => Facade?.showBigBanner("MainMenuBigBanner", 5, 8);

    public void ShowBanner()
    {
        if (Facade is not { } facade || facade.bannerBeingShown) return;
        facade.ShowBanner("MainMenuBanner", AdSize.Banner, 0, 1, true, false);
    }

    public void ShowInterstitials() => Facade?.ShowInterestitial("MainMenuInter", null);

    // ----- the driver's name -----

    public void UpdateDriverName()
    {
        if (mm.driverName is not null && mm.driverNameIF is not null) mm.driverName.text = mm.driverNameIF.Text;
    }

    /// <summary>Opens the profile screen with the field showing the name as it is.</summary>
    public void OpenProfile()
    {
        mm.driverNameIF?.SetTextWithoutNotify(mm.driverName?.text ?? "");
        SetActive(mm.profileScreen, true);
    }

    public void CloseProfile()
    {
        mm.driverNameIF?.DeactivateInputField();
        SetActive(mm.profileScreen, false);
        Prefs.SetString(PrefKeys.PlayerName, mm.driverName?.text ?? "");
    }

    // ----- sound and links -----

    public void ButtonClicked() => SoundManager.instance?.ButtonSound();

    public void MoreGames() => OpenLink(moreGamesLink, "more games");

    public void RateUs() => OpenLink(rateUsLink, "rate us");

    private static void OpenLink(string link, string what)
    {
        if (!Application.OpenURL(link)) Log.Warning($"main menu: the {what} link is not a web address; nothing opened");
    }

    // ----- entering gameplay -----

    /// <summary>
    /// Shows the loading panel and the big banner, then one second of real time later (whatever the time scale)
    /// clears the return flag, starts loading the gameplay scene in place of the menu and asks for an interstitial.
    /// The chosen mode, level and bus are stored already. A second call while one is pending does nothing.
    /// </summary>
    public void EnterGameplay()
    {
        if (_entering is not null) return;
        ShowBigBannerWithLoading();
        _entering = Tweens.DelayedCall(EnterGameplayDelay, LoadGameplay, realTime: true).SetTarget(GameObject);
    }

    private void LoadGameplay()
    {
        GameData.ReturningFromGamePlay = false;
        try
        {
            SceneManager.LoadSceneAsync(GameplayBuildIndex, LoadSceneMode.Single);
        }
        catch (ArgumentException ex)
        {
            Log.Error($"main menu: the gameplay scene cannot be loaded: {ex.Message}");
            _entering = null;
            HideBigBannerWithLoading();
            return;
        }
        ShowInterstitials();
    }
}
