using Busway.Platform;

namespace Busway.Bus;

/// <summary>
/// Where a built bus keeps the parts the game wires to its bus controller and stops: the door leaf and
/// its open position, the passengers' walking paths (child 1 of the bus: boarding path, then alighting
/// path, each with its sensor at the end), the seat anchors, the fuel attendant, the cameras (minimap,
/// door and chase), the destination display, the paintable materials and the wheels. Filled by
/// <see cref="BusBuilder"/>; a data holder with no behaviour.
/// </summary>
public sealed class BusLayout : Component
{
    /// <summary>The catalogue entry the bus was built from.</summary>
    public BusDefinition? definition;

    /// <summary>The bus's index in the catalogue.</summary>
    public int busIndex;

    /// <summary>The visual body (leans with the vehicle's roll and pitch).</summary>
    public Transform? body;

    /// <summary>The door leaf; closed at local (0, 0, 0) of its frame.</summary>
    public GameObject? door;

    /// <summary>Local x of the fully open door (outwards from the side).</summary>
    public float doorX;

    /// <summary>Local z of the fully open door (slid back along the side).</summary>
    public float doorZ;

    /// <summary>Child 1 of the bus: holds the boarding path (its child 0) and the alighting path (child 1).</summary>
    public GameObject? paths;

    /// <summary>From the pavement beside the door to just inside it.</summary>
    public WaypointPath? boardingPath;

    /// <summary>From just inside the door out to the pavement.</summary>
    public WaypointPath? alightingPath;

    /// <summary>Trigger volume at the end of the boarding path (the game puts its boarding sensor here).</summary>
    public GameObject? boardingSensor;

    /// <summary>Trigger volume at the end of the alighting path.</summary>
    public GameObject? alightingSensor;

    /// <summary>Seat anchors, front to back; a seated passenger becomes a child of one at local zero.</summary>
    public List<GameObject> touristsSeatPositions = new();

    /// <summary>The attendant shown beside the filler cap while fuel is pumped; hidden at first.</summary>
    public GameObject? fuelGuy;

    /// <summary>The top-down map camera, drawing into its own texture; switched off at first.</summary>
    public Camera? minimapCamera;

    /// <summary>The camera that watches the door while passengers walk; its object is hidden at first.</summary>
    public GameObject? animCam;

    /// <summary>The chase-camera rig: child 0 is a pivot, whose child 0 carries the camera.</summary>
    public FollowCamera? busCamera;

    /// <summary>The destination display and the index of its scrolled material.</summary>
    public MeshRenderer? destinationDisplay;
    public int destinationMaterialIndex;

    /// <summary>Paintable materials: both carry "_Color" (the paint) and "_Tint".</summary>
    public Material? bodyMaterial;
    public Material? decalMaterial;
    public Material? windowMaterial;
    public Material? tyreMaterial;
    public Material? rimMaterial;

    /// <summary>The "Decal" holder on the body: one child per decal design the bus offers, in catalogue order.</summary>
    public GameObject? decals;

    public List<VehicleWheel> wheels = new();

    /// <summary>Where engine smoke and flames belong.</summary>
    public Transform? enginePoint;

    /// <summary>Seat anchors count.</summary>
    public int busCapacity => touristsSeatPositions.Count;
}
