using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// The walkers of the running scenes that are shown and alive (each registers itself while enabled), so a
/// driver can look down its lane for people without a physics query: walkers' bodies are triggers, which the
/// obstacle rays pass through. A query walks the list (a few dozen near the bus: far ones are switched off)
/// and allocates nothing. Not thread-safe (the main thread only).
/// </summary>
public sealed class Walkers : IEngineSystem
{
    private readonly List<KillNpc> _live = new(128);

    public int Count => _live.Count;

    /// <summary>The live walkers (tests and traces).</summary>
    public IReadOnlyList<KillNpc> All => _live;

    internal void Add(KillNpc walker)
    {
        if (!_live.Contains(walker)) _live.Add(walker);
    }

    internal void Remove(KillNpc walker) => _live.Remove(walker);

    /// <summary>
    /// The distance along <paramref name="direction"/> (flat, unit length) from <paramref name="from"/> to the
    /// nearest live walker inside the corridor <paramref name="halfWidth"/> metres either side of that line and
    /// at most <paramref name="range"/> ahead, or MaxValue when the corridor is clear. Only people on the
    /// carriageway count: one on the pavement is in nobody's lane, and one standing aside for the bus (it
    /// stands only clear of the road) waits for the bus to pass.
    /// </summary>
    public float NearestAhead(Vector3 from, Vector3 direction, float range, float halfWidth)
    {
        var best = float.MaxValue;
        var right = new Vector3(direction.Z, 0f, -direction.X);
        foreach (var w in _live)
        {
            if (w.IsDead || !w.OnCarriageway) continue;
            var d = w.Transform.Position - from;
            d.Y = 0f;
            var along = Vector3.Dot(d, direction);
            if (along < 0f || along > range || along >= best) continue;
            if (MathF.Abs(Vector3.Dot(d, right)) <= halfWidth) best = along;
        }
        return best;
    }

    /// <summary>The walkers shown and alive in the current engine (tests and traces).</summary>
    public static Walkers Current => Engine.Current.GetSystem<Walkers>();
}
