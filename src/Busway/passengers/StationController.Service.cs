using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Passengers;

/// <summary>
/// The services: a wash or a repair runs 10 s of game time with the station's particles, sound and worker and the
/// round filler; a refuel fills the fuel bar over 6 s with the bus's fuel attendant beside it. Each ends with its
/// "… Completed" pop-up, hands the bus back and, when this station is the target of the level's current stage,
/// advances the level to its next stage.
/// </summary>
public partial class StationController
{
    /// <summary>Starts the service this station sells (paid or watched for).</summary>
    public void RepairAndWashAndRefuel()
    {
        if (State == Phase.Working) return;
        State = Phase.Working;
        var gc = Gc;
        worker?.SetBool(WorkParameter, true);
        StopBusDead();
        Vehicle?.KillEngine();
        Unwire();

        switch (stationType)
        {
            case StationType.wash:
                PlayParticles(true);
                ShowServicePicture(wash: true);
                WashBus();
                break;
            case StationType.repair:
                PlayParticles(true);
                ShowServicePicture(wash: false);
                RepairBus();
                break;
            default:
                RefuelBus();
                break;
        }

        if (stationType != StationType.fuelPump && gc?.stationFiller is { } filler)
        {
            gc.stationFillerGO?.SetActive(true);
            filler.FillAmount = 0f;
            filler.TweenFillAmount(1f, ServiceSeconds).SetEase(Ease.Linear).SetGameTime().SetTarget(this);
        }
        payPopUp?.SetActive(false);
    }

    private void ShowServicePicture(bool wash)
    {
        var gc = Gc;
        gc?.washSprite?.SetActive(wash);
        gc?.repairSprite?.SetActive(!wash);
    }

    private void PlayParticles(bool on)
    {
        foreach (var p in particles)
        {
            if (p is null) continue;
            if (on)
            {
                p.SetActive(true);
                foreach (var ps in p.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Play();
            }
            else
            {
                foreach (var ps in p.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Stop();
            }
        }
    }

    /// <summary>The wash: the station's sound plays and the wash ends 10 s of game time later.</summary>
    public void WashBus()
    {
        myAudioSource?.Play();
        Tweens.DelayedCall(ServiceSeconds, StopWash, realTime: false).SetTarget(this);
    }

    /// <summary>The repair: the engine is whole at once (the bar calms down, the fire goes out); the repair ends 10 s later.</summary>
    public void RepairBus()
    {
        myAudioSource?.Play();
        if (GameplayPorts.Bus is { } systems)
        {
            systems.engineCurrentHealth = systems.engineMaxHealth;
            systems.CalculateEngineHealthFiller(systems.engineMaxHealth, systems.engineCurrentHealth);
        }
        if (BusManager.instance?.engineHealthFiller?.Transform.Parent is { } bar) BusManager.CalmHealthBar(bar);
        BusComponent?.flameParticle?.SetActive(false);
        Tweens.DelayedCall(ServiceSeconds, StopRepair, realTime: false).SetTarget(this);
    }

    /// <summary>The refuel: the attendant stands at the filler cap and the fuel bar fills over 6 s of game time.</summary>
    public void RefuelBus()
    {
        var gc = Gc;
        myAudioSource?.Play();
        BusComponent?.fuelGuy?.SetActive(true);
        if (gc?.fuelFiller is { } filler)
        {
            filler.Transform.Parent?.GameObject.SetActive(true);
            filler.FillAmount = 0f;
            filler.TweenFillAmount(1f, RefuelSeconds).SetEase(Ease.Linear).SetGameTime().SetTarget(this).OnComplete(RefuelCompleted);
        }
        else Tweens.DelayedCall(RefuelSeconds, RefuelCompleted, realTime: false).SetTarget(this);
    }

    public void StopWash() => FinishWashOrRepair("Wash Completed", advance: LevelController.instance?.IsWashLevel == true);

    public void StopRepair() => FinishWashOrRepair("Repair Completed", advance: LevelController.instance?.IsRepairLevel == true);

    private void FinishWashOrRepair(string completed, bool advance)
    {
        if (State != Phase.Working) return;
        var gc = Gc;
        worker?.SetBool(WorkParameter, false);
        gc?.stationFillerGO?.SetActive(false);
        PlayParticles(false);
        myAudioSource?.Stop();
        ShowCompleted(completed, hideStationAfter: advance && IsTargetOfCurrentStage());

        gc?.busCanvas?.SetActive(true);
        Vehicle?.StartEngine();
        Unwire();
        Done(advance);
    }

    /// <summary>The tank is full: it holds 62 before anything starts the engine, so a bus that ran dry drives off at once.</summary>
    private void RefuelCompleted()
    {
        if (State != Phase.Working) return;
        var gc = Gc;
        // the tank is filled first: the stage advance may start the engine, and an engine started on an empty
        // tank stays stalled
        if (Vehicle is { } vehicle) vehicle.FuelTank = VehicleController.FullTank;
        gc?.fuelFiller?.Transform.Parent?.GameObject.SetActive(false);
        BusComponent?.fuelGuy?.SetActive(false);
        myAudioSource?.Stop();
        ShowCompleted("Refuel Completed", hideStationAfter: false);

        gc?.busCamera?.SetActive(true);
        gc?.busCanvas?.SetActive(true);
        Vehicle?.StartEngine();
        Unwire();
        Done(LevelController.instance?.lowFuel == true);
    }

    private void Done(bool objectiveLevel)
    {
        var advance = objectiveLevel && IsTargetOfCurrentStage();
        State = Phase.Idle;
        ServicesDone++;
        if (door is not null) door.isDoneWorking = true;
        if (advance) AdvanceStage();
    }

    /// <summary>
    /// True when the level's current stage sends the bus to this station. A service bought on the way to some
    /// other stage (a wash level's bus refuelled, or the wash visited again after its stage) advances nothing.
    /// </summary>
    private bool IsTargetOfCurrentStage()
    {
        var mode = Prefs.GetInt(GameConstants.currentMode, 0);
        if (mode is 2 or 5) return false;
        var level = LevelController.instance;
        if (level is null) return false;
        return level.innerLevelIndex == level.stationInnerLevelIndex && IsObjectiveOf(level);
    }

    private void ShowCompleted(string text, bool hideStationAfter)
    {
        var gc = Gc;
        if (gc?.positivePopupText is { } label)
        {
            label.text = text;
            label.Color = CompletedColor;
        }
        gc?.positivePopup?.SetActive(true);
        SoundManager.instance?.CoinChannel?.Play();
        // a delayed call, not a routine of the station: the station may be hidden before it runs
        var popup = gc?.positivePopup;
        Tweens.DelayedCall(CompletedPopupSeconds, () =>
        {
            popup?.SetActive(false);
            if (hideStationAfter && !IsDestroyed) GameObject.SetActive(false);
        }, realTime: false).SetTarget(this);
    }

    /// <summary>On to the level's next stage: its objective shows first (after the completion pop-up) unless it has none.</summary>
    private void AdvanceStage()
    {
        var level = LevelController.instance;
        var gc = Gc;
        if (level is null) return;
        level.innerLevelIndex++;
        // the next objective comes up once the "… Completed" pop-up has gone (the two would stand on each other)
        if (!string.IsNullOrEmpty(level.CurrentStage?.objectiveText))
            Tweens.DelayedCall(CompletedPopupSeconds, () => { if (Gc is { } g && !g.levelCompleted) g.ShowObjective(); }, realTime: false).SetTarget(this);
        else level.SetLevel(level.innerLevelIndex);
        level.waypoints?.SetActive(false);
        pointIndicator?.SetActive(false);
        SetCollider(false);
    }

    /// <summary>Stops every timed step of this station (its object is going away).</summary>
    private void StopTimers() => Tweens.Kill(this);
}
