using System.Numerics;

namespace Busway.World;

/// <summary>
/// Where traffic routes meet: junction areas that one movement at a time may use (a car going the same way
/// as the cars already in it may follow them in; anyone else gives way until they have left), some with
/// traffic lights. Lights change in game time: the east–west approaches have green, then amber, then all
/// red, then the north–south approaches the same, each junction from its own point in the cycle.
/// Plain data with a clock; the <see cref="TrafficDirector"/> hands the junctions out.
/// </summary>
public sealed class TrafficJunctions
{
    public const float GreenSeconds = 14f;
    public const float AmberSeconds = 3f;
    public const float AllRedSeconds = 2f;
    public const float CycleSeconds = 2f * (GreenSeconds + AmberSeconds + AllRedSeconds);

    private readonly List<Junction> _all = new();

    public IReadOnlyList<Junction> All => _all;

    /// <summary>Adds a junction area round <paramref name="centre"/>; with <paramref name="signalled"/> it has lights, starting <paramref name="phase"/> seconds into the cycle.</summary>
    public Junction Add(Vector3 centre, float radius, bool signalled = false, float phase = 0f)
    {
        var j = new Junction(_all.Count, new Vector3(centre.X, 0f, centre.Z), radius, signalled, phase);
        _all.Add(j);
        return j;
    }

    /// <summary>The junction whose centre is within a metre of <paramref name="p"/> on the ground, or null.</summary>
    public Junction? At(Vector3 p)
    {
        foreach (var j in _all)
        {
            var dx = j.Centre.X - p.X;
            var dz = j.Centre.Z - p.Z;
            if (dx * dx + dz * dz < 1f) return j;
        }
        return null;
    }
}

public enum SignalLight { Green, Amber, Red }

/// <summary>One junction area, its lights and the cars allowed into it now.</summary>
public sealed class Junction
{
    internal Junction(int id, Vector3 centre, float radius, bool signalled, float phase)
    {
        Id = id;
        Centre = centre;
        Radius = radius;
        Signalled = signalled;
        Phase = phase;
    }

    public int Id { get; }
    public Vector3 Centre { get; }
    public float Radius { get; }
    public bool Signalled { get; }
    public float Phase { get; set; }

    /// <summary>The cars that may be in the junction now (they all make the same movement).</summary>
    internal readonly List<TrafficCar> Holders = new(4);

    /// <summary>The light an approach along the x axis (east–west) or the z axis (north–south) shows at game time <paramref name="time"/>.</summary>
    public SignalLight Light(bool alongX, float time)
    {
        if (!Signalled) return SignalLight.Green;
        var t = (time + Phase) % TrafficJunctions.CycleSeconds;
        if (t < 0f) t += TrafficJunctions.CycleSeconds;
        const float half = TrafficJunctions.CycleSeconds / 2f;
        var mine = alongX ? t < half : t >= half;
        if (!mine) return SignalLight.Red;
        var into = alongX ? t : t - half;
        if (into < TrafficJunctions.GreenSeconds) return SignalLight.Green;
        return into < TrafficJunctions.GreenSeconds + TrafficJunctions.AmberSeconds ? SignalLight.Amber : SignalLight.Red;
    }
}

/// <summary>A junction on a lane: the arcs where a car's front enters and its back leaves, and the movement it makes there.</summary>
public readonly record struct JunctionSpan(Junction Junction, float Enter, float Exit, int From, int To, bool AlongX);
