using System.Numerics;

namespace Busway.Platform;

/// <summary>
/// A wheel's look: its object turns about +y with the vehicle's front-wheel angle (when
/// <see cref="Steers"/>) and its <see cref="Spin"/> child rolls about +x by the distance the vehicle has
/// rolled over the wheel's radius, so the wheel turns exactly as fast as the ground passes. Purely
/// visual; runs in LateUpdate and follows the controller, so it stands still whenever the vehicle does.
/// </summary>
public sealed class VehicleWheel : Behaviour
{
    public VehicleController? Vehicle;

    /// <summary>The part that rolls (the tyre and rim); the wheel's own object only steers.</summary>
    public Transform? Spin;

    public float Radius = 0.5f;

    public bool Steers;

    /// <summary>Degrees the wheel has rolled, for tests and effects.</summary>
    public float SpinDegrees { get; private set; }

    protected internal override void LateUpdate()
    {
        var v = Vehicle;
        if (v is null || v.IsDestroyed) return;
        if (Steers) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, v.CurrentSteerAngle * (MathF.PI / 180f));
        var radians = v.DistanceTravelled / MathF.Max(0.05f, Radius);
        SpinDegrees = radians * (180f / MathF.PI) % 360f;
        if (Spin is not null) Spin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians % (2f * MathF.PI));
    }
}
