using Busway.Bus;
using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// A station's forecourt: the trigger volume the bus drives through to reach the stopping point. While the bus is
/// in it the station camera <see cref="cam"/> shows instead of the chase camera and the stopping point's marker is
/// lit; leaving it brings the chase camera back, stops the bus dead and, once the level's objective service is
/// done here (<see cref="isDoneWorking"/>), closes the station.
/// </summary>
public sealed class StationDoorHandler : Behaviour
{
    public bool isDoneWorking;
    public GameObject? pointIndicator;
    public GameObject? cam;

    /// <summary>The station this forecourt leads to (the marker's parent).</summary>
    public StationController? Station => pointIndicator?.Transform.Parent?.GetComponent<StationController>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        Station?.BusEnteredForecourt(cam?.GetComponent<Camera>());
        if (Station is null)
        {
            cam?.SetActive(true);
            pointIndicator?.SetActive(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(BusBuilder.PlayerTag)) return;
        if (Station is { } station) station.BusLeftForecourt(other, cam?.GetComponent<Camera>(), isDoneWorking);
        else cam?.SetActive(false);
    }
}
