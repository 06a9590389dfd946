using System.Numerics;
using Busway.Platform;
using Busway.Scenes;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// The autopilot minds people: a walker on the carriageway ahead (walkers are triggers, which the obstacle rays
/// pass through) slows the bus and stops it short of the walker's stop volume, so the walker walks on out of the
/// lane and the bus carries on. A walker the bus comes close to anyway (turning across a crossing) steps off the
/// road and stands on the kerb; from there it is off the carriageway and no longer holds the bus.
/// </summary>
public sealed partial class Autopilot
{
    /// <summary>Half the width of the lane watched for people: the bus's half-width and a step to spare, metres.</summary>
    private const float WalkerLaneHalfWidth = 2.2f;

    /// <summary>Metres kept between the bus's front and a walker's stop volume.</summary>
    private const float WalkerMargin = 1.5f;

    /// <summary>The speed (km/h) at most that lets the bus stop short of the nearest walker ahead, or <paramref name="want"/> when there is none.</summary>
    private static float MindWalkers(Transform bus, Vector3 aim, float speed, float want)
    {
        var walkers = Engine.Current.FindSystem<Walkers>();
        if (walkers is null || walkers.Count == 0) return want;
        var ahead = Flat(bus.Forward);
        if (ahead.LengthSquared() < 1e-4f) return want;
        ahead = Vector3.Normalize(ahead);
        var toAim = Flat(aim - bus.Position);
        var fwd = toAim.LengthSquared() > 1e-4f && Vector3.Dot(toAim, ahead) > 0f ? Vector3.Normalize(ahead + Vector3.Normalize(toAim)) : ahead;
        var front = bus.GameObject.GetComponent<BoxCollider>() is { } box ? box.Size.Z * 0.5f : 6f;
        var keep = front + PedestrianBuilder.StopReach + WalkerMargin;
        var nearest = walkers.NearestAhead(Flat(bus.Position), fwd, keep + 12f + speed * 0.8f, WalkerLaneHalfWidth);
        if (nearest == float.MaxValue) return want;
        return MathF.Min(want, MathF.Max(0f, (nearest - keep) * 1.6f));
    }
}
