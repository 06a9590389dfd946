using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A traffic car that waits for the bus and is knocked out by a crash. While the bus (tag "Player") is in
/// the trigger volume in front of it, it stands with its wheels still; when the bus leaves it drives on,
/// unless it has been hit. Any collision, with anything, wrecks it for good: its horn sounds, it stops, its
/// wheels stop and its body is handed to the physics (no longer kinematic), so it can be shoved aside.
/// </summary>
public sealed class TrafficVehicle : Behaviour
{
    private WaypointFollower? _follower;
    private bool destroyed;

    /// <summary>The wheel spinners switched off while the car stands.</summary>
    public List<WheelSpinner> wheels = new();

    /// <summary>The car has been hit and will not drive again.</summary>
    public bool Destroyed => destroyed;

    /// <summary>The bus is in the trigger volume in front of the car.</summary>
    public bool Waiting { get; private set; }

    protected override void Start() => _follower = GetComponent<WaypointFollower>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other.CompareTag(Bus.BusBuilder.PlayerTag)) return;
        Waiting = true;
        _follower ??= GetComponent<WaypointFollower>();
        _follower?.Pause();
        Spin(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other is null || !other.CompareTag(Bus.BusBuilder.PlayerTag)) return;
        Waiting = false;
        if (destroyed) return;
        _follower?.Resume();
        Spin(true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision is null) return;
        Wreck();
    }

    /// <summary>What any collision does: the car is out of the traffic for good.</summary>
    public void Wreck()
    {
        if (!destroyed)
        {
            var at = Transform.Position;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"traffic car '{Name}' wrecked at {at.X:0.#}, {at.Z:0.#}"));
        }
        GetComponent<AudioSource>()?.Play();
        _follower ??= GetComponent<WaypointFollower>();
        _follower?.Pause();
        Spin(false);
        if (GetComponent<Rigidbody>() is { } body) body.IsKinematic = false;
        GameObject.Layer = 0;   // a wreck can be shoved into the scenery, so it meets it again
        destroyed = true;
        if (GetComponent<TrafficCar>() is { } car)
        {
            car.Wrecked = true;
            car.Speed = 0f;
            car.Director?.ReleaseAll(car);
        }
        TrafficLook.ShowWreck(GameObject);
    }

    private void Spin(bool on)
    {
        foreach (var w in wheels)
            if (w is not null) w.Enabled = on;
    }
}
