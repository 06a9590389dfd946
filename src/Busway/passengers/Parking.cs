using Busway.Platform;

namespace Busway.Passengers;

/// <summary>
/// A stop on the route: a trigger volume that takes the bus over when it drives in. Its flags say what
/// it is: a parking target that ends the level, a pick-up or drop-off stop, a refreshment or fuel stop.
/// Child 0 is its ground marker, child 1 holds the passengers' anchors, child 2 the sprite that turns
/// green when the stop completes a level.
/// </summary>
public partial class Parking : Behaviour
{
    public bool isFreeModeSpot;
    public GameObject? endingPoint;
    public bool isStart;
    public bool isEnd;
    public bool isService;
    public bool isParking;
    public bool isFuel;
    public bool isRefreshment;
    public int passengersAtStation;
    public int passengersWereInBus;
    public int passengersWereAtStation;
    public AudioClip? busStopSound;
    public List<GameObject> touristsSpawnPositions = new();
    public List<GameObject> tourists = new();
}
