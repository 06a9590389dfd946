using Busway.Platform;

namespace Busway.World;

/// <summary>
/// A breakable fence across the road: the first time the bus (tag "Player") hits it, its rigid body stops
/// being kinematic so that it is knocked over, and 3 s of game time later the fence is gone. Later hits do
/// nothing.
/// </summary>
#pragma warning disable IDE1006, CA1707 // the fence's class keeps the name the levels know it by
public sealed class fenceDrop : Behaviour
#pragma warning restore IDE1006, CA1707
{
    public const float RemoveSeconds = 3f;

    public bool once;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (once || collision is null || !collision.GameObject.CompareTag(Bus.BusBuilder.PlayerTag)) return;
        once = true;
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.IsKinematic = false;
            // knocked over the way the bus was going
            var push = -collision.RelativeVelocity;
            push.Y = 0f;
            body.AddForce(push * 0.5f + Up * 1.5f, ForceMode.VelocityChange);
            body.AddTorque(new System.Numerics.Vector3(0f, push.Length() * 0.15f, 0f), ForceMode.VelocityChange);
        }
        Destroy(GameObject, RemoveSeconds);
    }

    private static readonly System.Numerics.Vector3 Up = System.Numerics.Vector3.UnitY;
}
