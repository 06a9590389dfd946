using System.Numerics;
using Busway.Platform;

namespace Busway.Garage;

/// <summary>
/// Turns its object slowly about the vertical axis: <see cref="degreesPerSecond"/> of real time (the menu's
/// showroom keeps turning at any time scale), starting from the angle it was built at. <see cref="paused"/>
/// holds it still. Its children (the showroom buses) turn with it.
/// </summary>
public sealed class Turntable : Behaviour
{
    private float _angle;
    private bool _placed;
    private Quaternion _start = Quaternion.Identity;

    public float degreesPerSecond = 7f;
    public bool paused;

    /// <summary>Degrees turned so far, in [0, 360).</summary>
    public float Angle => _angle;

    protected override void Update()
    {
        if (!_placed)
        {
            _start = Transform.LocalRotation;
            _placed = true;
        }
        if (paused) return;
        _angle = (_angle + degreesPerSecond * Time.unscaledDeltaTime) % 360f;
        if (_angle < 0f) _angle += 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * (MathF.PI / 180f)) * _start;
    }
}
