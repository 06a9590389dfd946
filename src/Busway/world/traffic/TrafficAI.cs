using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A traffic car that shrugs a crash off: when the bus (tag "Player") runs into it, it sounds its horn (the
/// audio source on its object, if any) and stops; 3 s of game time after the last hit it is put back at the
/// start of its path and drives on from there. Collisions with anything else are ignored.
/// <para>Two mends on the plain reading: hits that come while the car is still stopped do not stack restarts
/// (there is one pending restart, due 3 s after the latest hit), and the car goes back to its start only
/// once the start is clear (no car, no bus there and none coming up behind), so it never lands in the bus.</para>
/// </summary>
public sealed class TrafficAI : Behaviour
{
    public const float RestartSeconds = 3f;

    private WaypointFollower? _follower;
    private AudioSource? _audio;
    private TrafficCar? _car;
    private bool _pending;
    private float _restartAt;

    /// <summary>A restart is waiting (for its time, or for the start to be clear).</summary>
    public bool RestartPending => _pending;

    /// <summary>How many times the car was put back at its start.</summary>
    public int Restarts { get; private set; }

    protected override void OnEnable()
    {
        _follower = GetComponent<WaypointFollower>();
        _audio = GetComponent<AudioSource>();
        _car = GetComponent<TrafficCar>();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision is null || !collision.GameObject.CompareTag(Bus.BusBuilder.PlayerTag)) return;
        Hit();
    }

    /// <summary>What a crash with the bus does.</summary>
    public void Hit()
    {
        _audio?.Play();
        _follower?.Pause();
        _pending = true;
        _restartAt = Time.time + RestartSeconds;
        if (_car is { Director: { } d }) d.ReleaseAll(_car);
    }

    protected override void Update()
    {
        if (!_pending || Time.time < _restartAt) return;
        if (_car is { Director: { } d } car && !d.StartIsClear(car)) return;
        _pending = false;
        Restarts++;
        if (_follower is null) return;
        _follower.ResetToStart();
        _follower.StartMoving();
        if (_car is not null) _car.Speed = 0f;
    }
}
