using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A breakable fence across the road: the first time the bus (tag "Player") hits it, its rigid body stops
/// being kinematic so that the bus knocks it along (the bus breaks through, keeping most of its speed), it
/// topples over away from the bus in a little under a second, and 3 s of game time after the hit the fence is
/// gone. Later hits do nothing.
/// </summary>
#pragma warning disable IDE1006 // the fence's class keeps the name the levels know it by
public sealed class fenceDrop : Behaviour
#pragma warning restore IDE1006
{
    public const float RemoveSeconds = 3f;

    /// <summary>Share of its speed the bus keeps as it breaks through the fence.</summary>
    public const float KeepSpeed = 0.85f;

    /// <summary>Seconds the fence takes to fall flat.</summary>
    public const float FallSeconds = 0.7f;

    public bool once;

    private float _falling = -1f;
    private float _side;
    private Quaternion _standing;

    /// <summary>How far over the fence lies now, degrees (0 standing, 88 flat).</summary>
    public float Tilt { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (once || collision is null || !collision.GameObject.CompareTag(Bus.BusBuilder.PlayerTag)) return;
        once = true;
        // it falls the way the bus was going (the bus's velocity relative to the standing fence)
        var push = collision.RelativeVelocity;
        push.Y = 0f;
        _side = Vector3.Dot(push, Transform.Forward) >= 0f ? 1f : -1f;
        _standing = Transform.Rotation;
        _falling = 0f;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            body.AddForce(push * 0.4f, ForceMode.VelocityChange);
        }
        // until this contact the fence was kinematic, a wall of unbounded mass that stopped the bus dead; a
        // fence is light: the bus breaks through it and loses only a little of its speed
        if (collision.Rigidbody is { IsKinematic: false } bus)
            bus.Velocity = new Vector3(push.X * KeepSpeed, bus.Velocity.Y, push.Z * KeepSpeed);
        Destroy(GameObject, RemoveSeconds);
    }

    protected override void Update()
    {
        if (_falling < 0f || Tilt >= 88f) return;
        _falling += Time.deltaTime;
        var k = Math.Clamp(_falling / FallSeconds, 0f, 1f);
        Tilt = 88f * k * k;   // slow at first, then down it goes
        var yaw = Transform.Rotation;
        yaw.X = 0f;
        yaw.Z = 0f;
        yaw = yaw.LengthSquared() > 1e-8f ? Quaternion.Normalize(yaw) : _standing;
        Transform.Rotation = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _side * Tilt * (MathF.PI / 180f));
    }
}
