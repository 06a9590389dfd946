using System.Numerics;
using Busway.Platform;
using Busway.Scenes;
using Busway.World;

namespace Busway.Gameplay;

/// <summary>
/// How a driver minds people: a walker on the carriageway ahead (walkers are triggers, which obstacle rays pass
/// through) caps the bus's speed so that it stops short of the walker's stop volume; the walker walks on out
/// of the lane and the bus carries on. A walker the bus comes close to anyway (turning across a crossing)
/// steps off the road and stands on the kerb; from there it is off the carriageway and no longer holds the
/// bus. Both the autopilot and the key driver look out this way; it allocates nothing.
/// </summary>
public static class WalkerWatch
{
    /// <summary>Half the width of the lane watched for people: the bus's half-width and a step to spare, metres.</summary>
    public const float LaneHalfWidth = 2.2f;

    /// <summary>Metres kept between the bus's front and a walker's stop volume.</summary>
    public const float Margin = 1.5f;

    /// <summary>Km/h of speed allowed per metre of room left before the stopping point.</summary>
    public const float KmhPerMetre = 1.6f;

    /// <summary>
    /// The speed (km/h) at most that lets the bus stop short of the nearest walker ahead (looking halfway between
    /// where the bus points and <paramref name="aim"/>, where it steers), or <paramref name="want"/> when there is none.
    /// <paramref name="speed"/> (km/h) widens how far ahead it looks; <paramref name="kmhPerMetre"/> is how hard the
    /// driver is ready to brake (a driver who reacts late brakes earlier with a smaller figure).
    /// </summary>
    public static float SpeedCap(Transform bus, Vector3 aim, float speed, float want, float kmhPerMetre = KmhPerMetre)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var walkers = Engine.Current.FindSystem<Walkers>();
        if (walkers is null || walkers.Count == 0) return want;
        var ahead = Flat(bus.Forward);
        if (ahead.LengthSquared() < 1e-4f) return want;
        ahead = Vector3.Normalize(ahead);
        var toAim = Flat(aim - bus.Position);
        var fwd = toAim.LengthSquared() > 1e-4f && Vector3.Dot(toAim, ahead) > 0f ? Vector3.Normalize(ahead + Vector3.Normalize(toAim)) : ahead;
        var front = bus.GameObject.GetComponent<BoxCollider>() is { } box ? box.Size.Z * 0.5f : 6f;
        var keep = front + PedestrianBuilder.StopReach + Margin;
        var nearest = walkers.NearestAhead(Flat(bus.Position), fwd, keep + 12f + speed * 0.8f, LaneHalfWidth);
        if (nearest == float.MaxValue) return want;
        return MathF.Min(want, MathF.Max(0f, (nearest - keep) * kmhPerMetre));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
