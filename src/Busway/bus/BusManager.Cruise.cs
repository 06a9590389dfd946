using Busway.Gameplay;
using Busway.Platform;
using Busway.State;

namespace Busway.Bus;

/// <summary>
/// Cruise control. Engaging it makes the dial's speed the bus's top speed, locks the gas pedal button and
/// holds the throttle down (see <see cref="Update"/>); the dial moves in steps of 5 between 5 and 120 and
/// writes the top speed each time, engaged or not. Switching off gives the bus its own top speed back (its speed
/// stat, or 120 for a bus without stats) and a dial of 50, frees the pedal and raises <see cref="oncruise"/>. Every part of the game that takes the bus away from the
/// driver switches cruise off first through <see cref="CruiseButtonClicked"/>.
/// </summary>
public sealed partial class BusManager
{
    public const float DefaultCruiseSpeed = 50f;
    public const float CruiseStep = 5f;
    public const float CruiseMinSpeed = 5f;
    public const float CruiseTopSpeed = 120f;

    /// <summary>The top speed left when cruise control is switched off on a bus that carries no stats of its own.</summary>
    public const float SpeedAfterCruise = 120f;

    public void StartCruise()
    {
        vehicleController?.SetMaxSpeed(cruiseMaxSpeed);
        var gc = GameplayController.instance;
        if (gc?.Gas is { } gas) gas.Interactable = false;
        gc?.CruiseOn?.SetActive(true);
        gc?.CruiseOff?.SetActive(false);
        onCruise = true;
        VehicleInputs.Current.Gas.Pressed = true;
    }

    public void IncreaseSpeed()
    {
        if (cruiseMaxSpeed < CruiseTopSpeed) cruiseMaxSpeed += CruiseStep;
        ShowCruiseSpeed();
    }

    public void DecreaseSpeed()
    {
        if (cruiseMaxSpeed > CruiseMinSpeed) cruiseMaxSpeed -= CruiseStep;
        ShowCruiseSpeed();
    }

    private void ShowCruiseSpeed()
    {
        vehicleController?.SetMaxSpeed(cruiseMaxSpeed);
        if (cruiseText is not null) cruiseText.text = SpeedLabel(cruiseMaxSpeed);
    }

    /// <summary>Switches cruise control off.</summary>
    public void CruiseButtonClicked()
    {
        // the bus's own top speed, not a fixed 120: a bought speed step must outlast a spell of cruising
        vehicleController?.SetMaxSpeed(CarUpgrade.TopSpeedOf(vehicleController) ?? SpeedAfterCruise);
        var wasHolding = onCruise;
        onCruise = false;
        if (wasHolding) VehicleInputs.Current.Gas.Pressed = false;
        var gc = GameplayController.instance;
        if (gc?.Gas is { } gas) gas.Interactable = true;
        gc?.CruiseOn?.SetActive(false);
        gc?.CruiseOff?.SetActive(true);
        oncruise?.Invoke();
        EndCruise();
    }

    private void EndCruise()
    {
        cruiseScreen?.SetActive(false);
        cruiseMaxSpeed = DefaultCruiseSpeed;
        if (cruiseText is not null) cruiseText.text = SpeedLabel(cruiseMaxSpeed);
    }

    /// <summary>
    /// The driving screen's cruise button (and the C key): engages cruise control and opens the dial, or, while
    /// engaged, switches it off (which closes the dial).
    /// </summary>
    public void ToggleCruise()
    {
        if (onCruise)
        {
            CruiseButtonClicked();
            return;
        }
        cruiseScreen?.SetActive(true);
        if (cruiseText is not null) cruiseText.text = SpeedLabel(cruiseMaxSpeed);
        StartCruise();
    }

    /// <summary>A dial speed (km/h) as the player reads it: "50", "55", "120", or in mph "31", "34", "75".</summary>
    public static string SpeedLabel(float speed) => SpeedUnits.Number(speed);
}
