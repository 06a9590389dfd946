using System.Globalization;
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>
/// Engine start, health and repair. Health is an integer that every hit lowers by <see cref="DamagePerHit"/>;
/// against the full health M, below a quarter (computed in floating point) the engine is critical: each hit
/// then forces the repair dialog open, stops the bus dead and shows the engine fire, and at 0 or below the
/// dialog warns that the level is lost. Below half the driver may open the dialog by hand. The engine keeps
/// running through all of it; only opening the dialog by hand kills it. A repair (paid, by video, or by the
/// rescue offer) starts the engine, fills the health and puts the driving screen back; closing the dialog on a
/// destroyed engine fails the level, once.
/// </summary>
public sealed partial class BusManager
{
    public const int DamagePerHit = 5;
    public const string CriticalText = "Critical Engine State, Repair Engine.";
    public const string DestroyedWarningText = "Critical Engine State, Repair Engine. You will Lose if Engine is Not Repaired.";
    public const string EngineDestroyedFail = "Bus Engine got Destroyed";
    public const string RepairPlacement = "EngineRepairRV";

    /// <summary>Below this share of the full health the engine is critical.</summary>
    public const float CriticalShare = 0.25f;

    /// <summary>Below this share of the full health the driver may open the repair dialog.</summary>
    public const float RepairOfferShare = 0.5f;

    /// <summary>The start button: starts the engine and hands the bus to the driver.</summary>
    public void StartEngine()
    {
        Ads.hideBigBanner();
        Sound?.BusSound(Sound.engineStart);
        if (vehicleController is not null)
        {
            vehicleController.StartEngine();
            vehicleController.FuelInput = 1f;
        }
        if (BusBody is { } body) body.IsKinematic = false;
        startButton?.SetActive(false);
        GameplayController.instance?.busCanvas?.SetActive(true);
        if (LevelController.instance is { lowFuel: true, lowFuelAlarm: { } alarm }) alarm.Play();
    }

    /// <summary>One hit's damage (every collision of the bus while the engine-and-fuel system is on).</summary>
    public void DamageBusEngine()
    {
        engineCurrentHealth -= DamagePerHit;
        CalculateEngineHealthFiller(engineMaxHealth, engineCurrentHealth);
        if (engineCurrentHealth < RepairOfferShare * engineMaxHealth && engineHealthFiller?.Transform.Parent is { } worn) PulseHealthBar(worn);
        var critical = engineCurrentHealth < CriticalShare * engineMaxHealth;
        if (engineCurrentHealth <= 0) ForceRepairDialog(DestroyedWarningText);
        else if (critical) ForceRepairDialog(CriticalText);
        if (critical && Bus?.flameParticle is { } flame) flame.SetActive(true);
    }

    private void ForceRepairDialog(string message)
    {
        if (repairCoinTxt is not null) repairCoinTxt.text = repairCoinAmount.ToString(CultureInfo.InvariantCulture);
        if (lowHealthText is not null) lowHealthText.text = message;
        lowHealthPopUp?.SetActive(true);
        if (BusBody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Draws the health bar: its fill is current / max (empty for a bus without health).</summary>
    public void CalculateEngineHealthFiller(int maxHealth, int currentHealth)
    {
        if (engineHealthFiller is null) return;
        engineHealthFiller.FillAmount = maxHealth > 0 ? (float)currentHealth / maxHealth : 0f;
    }

    /// <summary>The repair button: opens the dialog once the engine is below half health, and stops the engine.</summary>
    public void OpenRepairEngineDialogue()
    {
        if (!(engineCurrentHealth < RepairOfferShare * engineMaxHealth)) return;
        lowHealthPopUp?.SetActive(true);
        vehicleController?.KillEngine();
        if (onCruise) CruiseButtonClicked();
    }

    /// <summary>Pays for the repair, only when the balance is strictly above the price; otherwise nothing happens.</summary>
    public void PayRepair()
    {
        if (!(GameConstants.TotalCoins > repairCoinAmount)) return;
        Sound?.PaySound();
        CoinLedger.Debit(repairCoinAmount, "Engine repair");
        RepairEngine();
    }

    /// <summary>Repairs for a rewarded video; without one the video-failure notice shows and the dialog stays.</summary>
    public void RewardedVideoRepairEngine() =>
        Ads.showRewardedVideoAds(RepairPlacement, RepairEngine, () => GameplayController.instance?.failedRewardedAD?.SetActive(true));

    /// <summary>Starts the engine, fills the health, calms the health bar and puts the driving screen back.</summary>
    public void RepairEngine()
    {
        vehicleController?.StartEngine();
        engineCurrentHealth = engineMaxHealth;
        CalculateEngineHealthFiller(engineMaxHealth, engineCurrentHealth);
        if (engineHealthFiller?.Transform.Parent is { } bar) CalmHealthBar(bar);
        lowHealthPopUp?.SetActive(false);
        GameplayController.instance?.busCanvas?.SetActive(true);
        Bus?.flameParticle?.SetActive(false);
    }

    /// <summary>
    /// Switches off the bar's pulse (the scene's <see cref="TweenManager"/> on the bar), stops
    /// its tweens and brings its scale back to 1 over 0.5 s.
    /// </summary>
    internal static void CalmHealthBar(Transform bar)
    {
        if (bar.GameObject.GetComponent<TweenManager>() is { } pulse) pulse.Enabled = false;
        Tweens.Kill(bar.GameObject);
        bar.TweenScale(1f, 0.5f);
    }

    /// <summary>Switches the bar's pulse on once the engine is worn enough to repair (it keeps pulsing until a repair).</summary>
    internal static void PulseHealthBar(Transform bar)
    {
        if (bar.GameObject.GetComponent<TweenManager>() is { Enabled: false } pulse) pulse.Enabled = true;
    }

    /// <summary>Closes the dialog and starts the engine; on a destroyed engine the level is lost.</summary>
    public void CloseRepairEnginePanel()
    {
        lowHealthPopUp?.SetActive(false);
        vehicleController?.StartEngine();
        if (engineCurrentHealth > 0) return;
        FailLevel(EngineDestroyedFail);
    }

    /// <summary>Writes the reason and fails the level, unless the level has already ended.</summary>
    internal static void FailLevel(string reason)
    {
        var gc = GameplayController.instance;
        if (gc is null || gc.levelCompleted) return;
        if (gc.failTxt is not null) gc.failTxt.text = reason;
        gc.LevelFail();
    }
}
