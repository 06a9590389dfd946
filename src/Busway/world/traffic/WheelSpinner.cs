using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Turns its wheel about the axle (its local x) every frame while it is switched on, as fast as the car it
/// belongs to rolls: <see cref="Car"/>'s speed over <see cref="Radius"/> (or <see cref="DegreesPerSecond"/>
/// when it has no car). Game time.
/// </summary>
public sealed class WheelSpinner : Behaviour
{
    public TrafficCar? Car;
    public float Radius = 0.32f;
    public float DegreesPerSecond = 360f;

    private float _angle;

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        var rate = Car is { } car ? car.Speed / MathF.Max(0.05f, Radius) * (180f / MathF.PI) : DegreesPerSecond;
        if (rate == 0f) return;
        _angle = (_angle + rate * dt) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _angle * (MathF.PI / 180f));
    }
}
