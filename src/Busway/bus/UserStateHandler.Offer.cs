using System.Collections;
using System.Globalization;
using Busway.Gameplay;
using Busway.Monetisation;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>One rescue offer, from the announcement to the reward or the way back without it.</summary>
public sealed partial class UserStateHandler
{
    public const string Placement = "AdDialogueRV";

    public const int Coins = 0;
    public const int Fuel = 1;
    public const int Engine = 2;
    public const int Skip = 3;

    /// <summary>Coins granted on a balance of exactly 0.</summary>
    public const int CoinsFromNothing = 50;

    /// <summary>
    /// Real seconds with no advert on screen and no answer from the facade after which the offer is over without
    /// a reward: a video closed before its end, or one the facade never showed (no network), answers nothing.
    /// </summary>
    public const float SilentVideoSeconds = 1f;

    private int currentType;
    private bool _open;
    private int _offer;

    /// <summary>True from <see cref="OpenAdDialogue"/> until the offer has ended.</summary>
    public bool OfferRunning => _open;

    /// <summary>The offer in progress (or the last one): 0 coins, 1 fuel, 2 engine, 3 skip.</summary>
    public int CurrentType => currentType;

    /// <summary>Rewards granted since the level started.</summary>
    public int RewardsGranted { get; private set; }

    /// <summary>Opens the offer of <paramref name="type"/> (see the class notes); ignored while another one runs.</summary>
    public void OpenAdDialogue(int type)
    {
        if (_open)
        {
            Log.Info($"rescue offer {type.ToString(CultureInfo.InvariantCulture)} ignored: offer {currentType.ToString(CultureInfo.InvariantCulture)} is still running");
            return;
        }
        if (type is < Coins or > Skip)
        {
            Log.Warning($"no rescue offer of type {type.ToString(CultureInfo.InvariantCulture)}");
            return;
        }
        var gc = GameplayController.instance;
        if (type == Skip && !(GameConstants.showAdOnSkip && (Trevalux.Instance?.isRewardedVideoAvailable() ?? false)))
        {
            Time.timeScale = 1f;
            gc?.SkipPassengerONandOFF();
            return;
        }

        Time.timeScale = 0f;
        currentType = type;
        _open = true;
        _offer++;
        var (header, message) = type switch
        {
            Coins => ("Gaining Coins", GameConstants.TotalCoins switch
            {
                < 0 => "Showing Ad to Get 110% more Coins",
                0 => "Showing Ad to Get 50 Coins",
                _ => "Showing Ad to Get 10% free Coins",
            }),
            Fuel => ("ReFuel", "Showing Ad to Refuel your Bus"),
            Engine => ("Engine Health", "Showing Ad to Repair your Bus"),
            _ => ("Skip Now!", "Showing Ad to Skip"),
        };
        if (rewardedIntersitialHeaderText is not null) rewardedIntersitialHeaderText.text = header;
        if (rewardedIntersitialText is not null) rewardedIntersitialText.text = message;
        rewardedIntersitialPopup?.SetActive(true);
        gc?.busCanvas?.SetActive(false);
        StartCoroutine(Countdown(_offer));
    }

    /// <summary>The countdown in real time (it runs while the game stands still), then the video.</summary>
    private IEnumerator Countdown(int offer)
    {
        var wait = new WaitForSecondsRealtime(1f);
        for (var n = rewardedIntersitialAdCounter; n > 0; n--)
        {
            if (rewardedIntersitialCounterText is not null) rewardedIntersitialCounterText.text = n.ToString(CultureInfo.InvariantCulture);
            yield return wait;
        }
        rewardedIntersitialPopup?.SetActive(false);
        // each answer counts only for the offer that asked: one arriving after that offer ended changes nothing
        Ads.showRewardedVideoAds(Placement,
            () => { if (_open && _offer == offer) RewardProviding(); },
            () => { if (_open && _offer == offer) RewardADFailed(); });
        if (_open && _offer == offer) StartCoroutine(WatchVideo(offer));
    }

    /// <summary>Ends the offer without a reward once no advert has been on screen for a while and nothing has answered.</summary>
    private IEnumerator WatchVideo(int offer)
    {
        var silent = 0f;
        while (_open && _offer == offer)
        {
            silent = AdvertOnScreen() ? 0f : silent + Time.unscaledDeltaTime;
            if (silent >= SilentVideoSeconds)
            {
                Ads.log("The rescue video ended without its reward; the offer is cancelled.");
                CancelAward();
                yield break;
            }
            yield return null;
        }
    }

    private static bool AdvertOnScreen()
    {
        var engine = Platform.Engine.Current;
        return engine.FindSystem<AdNetworkA>() is { IsShowingFullScreen: true } || engine.FindSystem<AdNetworkB>() is { IsShowingFullScreen: true };
    }

    /// <summary>The video was watched: the offer's reward, then the game runs again.</summary>
    public void RewardProviding()
    {
        if (!_open) return;
        StopAllCoroutines();
        Ads.log("RV Done with Type :" + currentType.ToString(CultureInfo.InvariantCulture));
        var sound = SoundManager.instance;
        switch (currentType)
        {
            case Coins:
                Log.Debug("COINS");
                sound?.CoinsSound();
                GrantCoins();
                break;
            case Fuel:
                Log.Debug("Fuel");
                sound?.FuelSound();
                if (BusManager.instance?.vehicleController is { } vehicle) vehicle.FuelTank = VehicleController.FullTank;
                break;
            case Engine:
                Log.Debug("EngineHealth");
                sound?.CoinSound();
                if (BusManager.instance is { } bus)
                {
                    bus.RepairEngine();
                    bus.CalculateEngineHealthFiller(bus.engineMaxHealth, bus.engineCurrentHealth);
                }
                break;
            default:
                Log.Debug("Skip");
                sound?.CoinSound();
                GameplayController.instance?.SkipPassengerONandOFF();
                break;
        }
        RewardsGranted++;
        End();
    }

    /// <summary>The video could not be shown: the notice says so and the offer ends as cancelled.</summary>
    public void RewardADFailed()
    {
        if (!_open) return;
        GameplayController.instance?.failedRewardedAD?.SetActive(true);
        CancelAward();
    }

    /// <summary>The cancel path: the countdown stops, nothing is granted and the game runs again.</summary>
    public void CancelAward()
    {
        if (!_open) return;
        StopAllCoroutines();
        Log.Debug("Is 3" + currentType.ToString(CultureInfo.InvariantCulture));
        End();
    }

    /// <summary>The balance after the coins reward on balance <paramref name="b"/>: 50 from 0, else |b| and a tenth of it more.</summary>
    public static int CoinsAfterReward(int b)
    {
        if (b == 0) return CoinsFromNothing;
        var from = b > 0 ? b : ClampToInt(-(long)b);
        return ClampToInt((long)from + Tenth(from));
    }

    /// <summary>A tenth of <paramref name="x"/>, computed in single precision and rounded half to even.</summary>
    public static int Tenth(int x) => (int)MathF.Round(x * 0.1f, MidpointRounding.ToEven);

    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    /// <summary>The reason the coins rescue gives the ledger.</summary>
    public const string RescueCoinsReason = "Rescue coins (video)";

    private static void GrantCoins()
    {
        using var _ = CoinLedger.Because(RescueCoinsReason);
        var b = GameConstants.TotalCoins;
        if (b < 0) GameConstants.TotalCoins = ClampToInt(-(long)b);   // first the debt turned round, then the tenth on top
        GameConstants.TotalCoins = CoinsAfterReward(b);
    }

    /// <summary>
    /// Every ending: the driving screen back (the skip offer leaves it to the stop; the automatic coins offer at the
    /// level's start leaves it hidden until the engine starts, and clears its flag), the pop-up hidden, the game running.
    /// </summary>
    private void End()
    {
        _open = false;
        var screen = GameplayController.instance?.busCanvas;
        switch (currentType)
        {
            case Coins when Prefs.GetInt(PrefKeys.LessMoney, 0) == 1:
                Prefs.SetInt(PrefKeys.LessMoney, 0);
                break;
            case Skip:
                break;
            default:
                screen?.SetActive(true);
                break;
        }
        rewardedIntersitialPopup?.SetActive(false);
        Time.timeScale = 1f;
    }
}
