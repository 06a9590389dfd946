using System.Collections;
using System.Globalization;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// What the driver pays on the road: the fee a toll or fee gate asks (the bus is held until it is paid or a
/// video is watched, then the gate's arm lifts), the traffic fine's pay-or-watch pop-up, and the refuel pop-up
/// (100 coins or a video for 20 units of fuel; declining it loses the level). A payment leaves the balance at
/// once, through <see cref="GameConstants.TotalCoins"/>; only the coin label counts down to the new balance,
/// one coin a frame of game time, so a pause holds the count and leaving mid-count loses nothing.
/// A gate whose fee the driver cannot afford, and for which no video comes, lets the fee be paid on credit
/// (the balance goes below zero, as a fine's does), so the bus is never held for good.
/// </summary>
public partial class GameplayController
{
    public const string TollPlacement = "GPTollRV";
    public const string ChallanPlacement = "GPChallanRV";
    public const string FuelPlacement = "GPFuelRefillRV";
    public const int RefuelPrice = 100;
    public const int RefuelUnits = 20;
    public const string NoFuelFail = "No Fuel";

    public const string ChallanReason = "Traffic fine";
    public const string RefuelReason = "Fuel top-up on the road";

    /// <summary>The pay button's label when the fee can only be paid on credit.</summary>
    public const string PayOnCreditLabel = "PAY ON CREDIT";

    /// <summary>The coin label shows this many coins more than the balance while it counts down.</summary>
    private int _labelOwed;

    private Coroutine? _labelCount;
    private string? _payLabel;

    // ----- the fee gate -----

    /// <summary>Header and text of the fee pop-up by level index; null keeps the designed texts.</summary>
    public static (string Header, string Text)? FeeTextsFor(int level) => level switch
    {
        0 or 5 => ("Parking", "Pay Parking Fee!"),
        2 => ("Booth Service", "Pay Booth Service Fee!"),
        7 => ("Terminal Entry Fee", "Pay Terminal Entry Fee!"),
        1 or 4 or 6 => ("Terminal Entry", "Pay Terminal Entry Fee!"),
        _ => null,
    };

    /// <summary>
    /// A gate asks its fee: the bus is held (engine off, cruise off, body kinematic), the driving screen hides
    /// and the pop-up shows a fee of 100, 110, … or 190 coins, each equally likely.
    /// </summary>
    public void AskToll(GameObject gate)
    {
        checkpost = gate;
        busCanvas?.SetActive(false);
        BusVehicle?.KillEngine();
        if (GameplayPorts.Bus is { onCruise: true } b) b.CruiseButtonClicked();
        if (bus?.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
        if (FeeTextsFor(currentLevel) is { } texts)
        {
            SetLabel(tollHeaderText, texts.Header);
            SetLabel(tollText, texts.Text);
        }
        tollAmount = 100 + 10 * GameRandom.Current.Range(0, 10);
        SetLabel(tollAmountText, Num(tollAmount));
        RefreshTollPay(onCredit: false);
        Toll?.SetActive(true);
    }

    /// <summary>The pay button: clickable with enough coins, or on credit once no video could be had.</summary>
    private void RefreshTollPay(bool onCredit)
    {
        var coins = GameConstants.TotalCoins;
        var label = PayTollBtn?.GetComponentInChildren<Text>();
        if (label is not null) _payLabel ??= label.text;
        var shortOfCoins = coins < tollAmount;
        if (PayTollBtn is not null) PayTollBtn.Interactable = !shortOfCoins || onCredit;
        if (label is not null && _payLabel is not null) label.text = shortOfCoins && onCredit ? PayOnCreditLabel : _payLabel;
        SetLabel(tollCurrentCoins, shortOfCoins && onCredit
            ? "Coins: " + Num(coins) + " (you will owe " + Num(tollAmount - coins) + ")"
            : "Coins: " + Num(coins));
    }

    public void PayToll()
    {
        if (Toll is not { ActiveSelf: true }) return;
        allSounds?.SetActive(true);
        SoundManager.instance?.PaySound();
        negativePopup?.SetActive(false);
        Toll.SetActive(false);
        busCanvas?.SetActive(true);
        DeductCoins(tollAmount, TollReason());
        ReleaseBusAtGate();
    }

    public void WatchVideoToll()
    {
        ButtonClicked();
        GameplayPorts.Ads.showRewardedVideoAds(TollPlacement, VideoWatchedToll, () =>
        {
            failedRewardedAD?.SetActive(true);
            if (Toll is { ActiveSelf: true }) RefreshTollPay(onCredit: true);
        });
    }

    public void VideoWatchedToll()
    {
        // a reward that arrives after the pop-up closed or the level ended opens nothing
        if (Toll is not { ActiveSelf: true } || _levelEnded) return;
        Toll.SetActive(false);
        negativePopup?.SetActive(false);
        busCanvas?.SetActive(true);
        ReleaseBusAtGate();
    }

    /// <summary>Hands the bus back after a gate and lifts the gate's arm.</summary>
    private void ReleaseBusAtGate()
    {
        if (bus?.GetComponent<Rigidbody>() is { IsKinematic: true } rb)
        {
            BusVehicle?.StartEngine();
            rb.IsKinematic = false;
        }
        if (checkpost is not null && checkpost.GetComponent<TriggerHandler>() is { } gate) gate.Open();
    }

    // ----- the fine -----

    public void PayChallan()
    {
        if (Challan is not { ActiveSelf: true }) return;
        ButtonClicked();
        SoundManager.instance?.PaySound();
        Challan.SetActive(false);
        HandBackAfterFine();
        DeductCoins(challanAmount, ChallanReason);
    }

    public void WatchVideoChallan()
    {
        ButtonClicked();
        GameplayPorts.Ads.showRewardedVideoAds(ChallanPlacement, VideoWatchedChallan, () => failedRewardedAD?.SetActive(true));
    }

    public void VideoWatchedChallan()
    {
        if (Challan is not { ActiveSelf: true } || _levelEnded) return;
        Challan.SetActive(false);
        HandBackAfterFine();
    }

    private void HandBackAfterFine()
    {
        BusVehicle?.StartEngine();
        if (bus?.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        busCanvas?.SetActive(true);
    }

    // ----- fuel -----

    public void Refuel()
    {
        if (fuelPopUp is not { ActiveSelf: true }) return;
        if (GameConstants.TotalCoins < RefuelPrice) return;
        SoundManager.instance?.PaySound();
        CoinLedger.Debit(RefuelPrice, RefuelReason);
        AddFuelToTank();
    }

    public void WatchVideoFuel()
    {
        ButtonClicked();
        GameplayPorts.Ads.showRewardedVideoAds(FuelPlacement, () =>
        {
            if (fuelPopUp is { ActiveSelf: true } && !_levelEnded) AddFuelToTank();
        }, () => failedRewardedAD?.SetActive(true));
    }

    /// <summary>20 more units in the tank; an engine that died of an empty tank can be started again at once.</summary>
    public void AddFuelToTank()
    {
        if (BusVehicle is { } v)
        {
            v.FuelTank += RefuelUnits;
            OfferRestart(v);
        }
        fuelPopUp?.SetActive(false);
    }

    /// <summary>
    /// After fuel comes into an empty tank: a stalled engine runs again, and where it does not (something
    /// else stopped it) the start button is offered, so the bus is never left dead with fuel aboard.
    /// </summary>
    public void OfferRestart(VehicleController v)
    {
        if (_levelEnded || v.EngineRunning) return;
        if (v.Body is { IsKinematic: true }) return;   // held at a gate or a stop: that hands it back
        GameplayPorts.Bus?.startButton?.SetActive(true);
    }

    public void CloseRefuelPopup()
    {
        if (fuelPopUp is not { ActiveSelf: true }) return;
        fuelPopUp.SetActive(false);
        if (_levelEnded) return;
        SetLabel(failTxt, NoFuelFail);
        LevelFail();
    }

    // ----- paying -----

    /// <summary>
    /// Why the gate being paid took its fee, as the report lists it: the pop-up's heading and the gate's name
    /// ("Toll Booth: Quarry Gate", "Parking: Farm Parking"), the heading alone where the gate has no name.
    /// </summary>
    public string TollReason()
    {
        var what = tollHeaderText?.text is { Length: > 0 } h ? h.Trim() : "Toll";
        var place = checkpost is not null && checkpost.GetComponent<TriggerHandler>() is { placeName.Length: > 0 } gate ? gate.placeName.Trim() : "";
        return place.Length == 0 || string.Equals(place, what, StringComparison.OrdinalIgnoreCase) ? what : what + ": " + place;
    }

    /// <summary>
    /// Takes <paramref name="amt"/> coins from the balance at once for <paramref name="reason"/> (nothing for 0 or
    /// less) and lets the coin label count down to the new balance one coin a frame (faster for large sums), in game time.
    /// </summary>
    public void DeductCoins(int amt, string reason = CoinLedger.UnnamedReason)
    {
        if (amt <= 0) return;
        CoinLedger.Debit(amt, reason);
        _labelOwed += amt;
        if (_labelCount is not { IsDone: false }) _labelCount = StartCoroutine(CountLabelDown());
        ShowCoinLabel();
    }

    /// <summary>Coins the label still shows above the balance (0 once it has caught up).</summary>
    public int CoinLabelOwed => _labelOwed;

    private IEnumerator CountLabelDown()
    {
        while (_labelOwed > 0)
        {
            yield return null;
            if (Time.deltaTime <= 0f) continue;    // paused: the count holds
            _labelOwed -= Math.Max(1, _labelOwed / 90);
            if (_labelOwed < 0) _labelOwed = 0;
            ShowCoinLabel();
        }
    }

    private void ShowCoinLabel()
    {
        if (cashText is not null) cashText.text = (GameConstants.TotalCoins + _labelOwed).ToString(CultureInfo.InvariantCulture);
    }
}
