using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// Rides its object along a <see cref="WaypointPath"/> track by a position value: <see cref="Position"/>
/// is the distance from the track's first waypoint, in world units. Each frame the position grows by
/// <see cref="Speed"/> × game delta (so a cart stands still while the time scale is 0 and a speed of 0
/// holds it), and the object is placed on the track there, facing along it. Past the end the position
/// wraps when <see cref="Loop"/> is set (or the track is closed) and is held at the end otherwise.
/// Cut-scenes set <see cref="Position"/> directly; the object moves at once. Walkers ride one too.
/// </summary>
public sealed class TrackCart : Behaviour
{
    private float _position;

    public WaypointPath? Track;

    /// <summary>Units per second of game time; negative rides backwards.</summary>
    public float Speed = 1f;

    /// <summary>Wrap round at the ends instead of stopping there.</summary>
    public bool Loop;

    /// <summary>Turn the object to face along the track (about +y only).</summary>
    public bool OrientToTrack = true;

    /// <summary>Distance along the track from its first waypoint; setting it places the object.</summary>
    public float Position
    {
        get => _position;
        set
        {
            _position = float.IsFinite(value) ? value : 0f;
            Place();
        }
    }

    /// <summary>The cart stands at an end of an open track and is not looping.</summary>
    public bool AtEnd { get; private set; }

    protected internal override void Start() => Place();

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f || Speed == 0f || Track is null) return;
        _position += Speed * dt;
        Place();
    }

    private void Place()
    {
        AtEnd = false;
        if (Track is null || Track.Count == 0) return;
        var length = Track.Length;
        if (length > 0f)
        {
            if (Loop || Track.Closed)
            {
                _position %= length;
                if (_position < 0f) _position += length;
            }
            else if (_position >= length || _position <= 0f)
            {
                _position = Math.Clamp(_position, 0f, length);
                AtEnd = Speed > 0f ? _position >= length : _position <= 0f;
            }
        }
        var point = Track.PointAtDistance(_position, out var direction);
        Transform.Position = point;
        if (!OrientToTrack) return;
        if (Speed < 0f) direction = -direction;
        direction.Y = 0f;
        if (direction.LengthSquared() > 1e-8f) Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
    }
}
