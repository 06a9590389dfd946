using System.Globalization;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// The stop lets the bus go (after the doors have closed, the tank is full or the break is over). In the
/// free modes a pick-up draws the ride to its drop-off and a drop-off pays the ride; on ordinary levels
/// the final drop-off completes the level and any other stop starts the next stage. The bus is released
/// once per stop: a second call does nothing.
/// </summary>
public partial class Parking
{
    public void StopAnimation()
    {
        if (_released) return;
        _released = true;
        var gc = Gc;
        if (gc is not null)
        {
            if (gc.numberOfPassengerTxt is not null) gc.numberOfPassengerTxt.text = gc.numberOfPassengers.ToString(CultureInfo.InvariantCulture);
            gc.openDoorsBtn?.SetActive(false);
        }

        if (isFreeModeSpot)
        {
            if (isStart)
            {
                gc?.BeginRide(this);
                if (!isEnd) return;
            }
            if (isEnd) gc?.EndRide(this);
        }
        else if (isEnd || IsBothWays)
        {
            // the final stop (a stop that is both stays the final one whichever role it took)
            GameplayPorts.LevelEnd?.LevelComplete();
            return;
        }
        else
        {
            NextStage();
            if (isFuel && !BrakesFail) PlayRandomChild(gc?.fuelBusVoiceovers);
        }

        if (Vehicle is { } vehicle) vehicle.CanControl = true;
        GameObject.SetActive(false);
    }

    /// <summary>The level moves on to its next stage: its objective first when it has one, else straight to its set-up.</summary>
    private static void NextStage()
    {
        var level = Level;
        if (level is null) return;
        level.innerLevelIndex += 1;
        var stage = level.CurrentStage;
        if (stage is not null && !string.IsNullOrEmpty(stage.objectiveText)) Gc?.ShowObjective();
        else level.SetLevel(level.innerLevelIndex);
    }
}
