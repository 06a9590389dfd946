using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Desktop;

/// <summary>
/// Puts the player's bus at a point of the map, facing a heading, the first time its engine runs (the level's
/// set-up has placed it at its spawn by then), standing on the ground there; then it is done. For pictures and
/// bug reports (--place).
/// </summary>
public sealed class BusPlacer : Behaviour
{
    /// <summary>The point (metres) and heading (degrees, 0 north, 90 east).</summary>
    public (float X, float Z, float Heading) At;

    private bool _done;

    protected override void Update()
    {
        if (_done || GameplayController.instance?.BusVehicle is not { EngineRunning: true } vehicle) return;
        _done = true;
        var ground = Engine.Current.FindSystem<PhysicsWorld>()?.GroundHeightAt?.Invoke(At.X, At.Z) ?? vehicle.Transform.Position.Y;
        var yaw = At.Heading * (MathF.PI / 180f);
        vehicle.ResetTo(new Vector3(At.X, ground + 0.05f, At.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        Log.Info($"bus placed at {At.X:0.#}, {At.Z:0.#} facing {At.Heading:0.#}°");
    }
}
