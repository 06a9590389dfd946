using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Where a walker's track runs over the carriageway: spans of distance along the track (from its first
/// waypoint) on which a walker stands on the road or within <see cref="KerbClearance"/> of it. Found once
/// when the track is built, by sampling it every <see cref="Step"/> metres; on a closed track a span may run
/// on past the end and round to the start. Shared by every walker of the track; read-only.
/// </summary>
public sealed class RoadSpans
{
    /// <summary>How far off the road's edge a walker must be to stand clear of the traffic, metres.</summary>
    public const float KerbClearance = 1f;

    /// <summary>The sampling step along a track, metres.</summary>
    public const float Step = 0.25f;

    /// <summary>No carriageway anywhere along the track (a crowd's line, kept off the roads).</summary>
    public static readonly RoadSpans None = new(0f, []);

    private readonly (float From, float To)[] _spans;

    public RoadSpans(float length, IReadOnlyList<(float From, float To)> spans)
    {
        ArgumentNullException.ThrowIfNull(spans);
        Length = length;
        _spans = [.. spans];
    }

    /// <summary>The track's length, metres: positions wrap round it.</summary>
    public float Length { get; }

    /// <summary>The spans, From below To (To may pass <see cref="Length"/> on a closed track).</summary>
    public IReadOnlyList<(float From, float To)> Spans => _spans;

    /// <summary>
    /// True when the distance <paramref name="s"/> along the track lies on the carriageway; then
    /// <paramref name="back"/> is how far back along the track the carriageway began and <paramref name="ahead"/>
    /// how far on it ends (the walker is clear once it has walked either).
    /// </summary>
    public bool Find(float s, out float back, out float ahead)
    {
        back = ahead = 0f;
        if (_spans.Length == 0) return false;
        if (Length > 0f)
        {
            s %= Length;
            if (s < 0f) s += Length;
        }
        foreach (var (from, to) in _spans)
        {
            // a span that runs round the end of a closed track holds both s and s + length
            var t = s >= from ? s : s + Length;
            if (t < from || t > to) continue;
            back = t - from;
            ahead = to - t;
            return true;
        }
        return false;
    }

    /// <summary>The carriageway spans of <paramref name="track"/>: where <paramref name="onCarriageway"/> holds for the track's points.</summary>
    public static RoadSpans Of(WaypointPath track, Func<Vector3, bool> onCarriageway)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(onCarriageway);
        var length = track.Length;
        var spans = new List<(float From, float To)>();
        if (length <= 0f) return new RoadSpans(length, spans);
        var n = Math.Max(1, (int)MathF.Ceiling(length / Step));
        var start = -1f;
        for (var i = 0; i <= n; i++)
        {
            var s = length * i / n;
            var on = onCarriageway(track.PointAtDistance(Math.Min(s, length - 1e-3f), out _));
            if (on && start < 0f) start = s;
            else if (!on && start >= 0f)
            {
                spans.Add((start, s));
                start = -1f;
            }
        }
        if (start >= 0f) spans.Add((start, length));
        // on a closed track the span that reaches the end goes on into the one that starts at 0
        if (track.Closed && spans.Count > 1 && spans[0].From <= 0f && spans[^1].To >= length)
        {
            spans[^1] = (spans[^1].From, length + spans[0].To);
            spans.RemoveAt(0);
        }
        return new RoadSpans(length, spans);
    }
}
