using System.Numerics;

namespace Busway.World;

/// <summary>
/// The lane a traffic route's cars drive in: the route's road points moved <c>offset</c> metres to the right
/// of the direction of travel (traffic keeps right), mitred at the corners, cut into pieces no longer than a
/// few metres so that the cars follow the ground's height, and closed into a loop. A route that does not
/// loop is driven there and back: out in the right-hand lane, round at the far end, back in the other lane.
/// Arc positions (<c>s</c>) are metres along the loop from point 0 and wrap at <see cref="Length"/>. Each
/// point remembers the road point it was made from (<see cref="Corner"/>, -1 for the cut pieces), so the
/// junctions on the way can be found. Built once per route; its queries allocate nothing.
/// </summary>
public sealed class TrafficLane
{
    private TrafficLane(Vector3[] points, int[] corner, bool[] turnRound)
    {
        Points = points;
        Corner = corner;
        TurnRound = turnRound;
        Cum = new float[points.Length + 1];
        for (var i = 0; i < points.Length; i++) Cum[i + 1] = Cum[i] + Flat(points[i], points[(i + 1) % points.Length]);
        Length = Cum[points.Length];
    }

    /// <summary>The lane's points, in world space; the last leads back to the first.</summary>
    public Vector3[] Points { get; }

    /// <summary>Metres along the lane to point i; the last entry is the whole loop.</summary>
    public float[] Cum { get; }

    /// <summary>For each point, the index of the road point it stands beside, or -1 for a cut piece.</summary>
    public int[] Corner { get; }

    /// <summary>For each point, true where the lane turns round at the end of a route driven there and back.</summary>
    public bool[] TurnRound { get; }

    public float Length { get; }

    public int Count => Points.Length;

    /// <summary>
    /// The lane of a route through <paramref name="centre"/> (road points, in order). <paramref name="height"/>
    /// gives the ground's height at (x, z) when there is one; <paramref name="piece"/> is the longest straight
    /// piece in metres.
    /// </summary>
    public static TrafficLane Build(IReadOnlyList<Vector3> centre, bool loop, float offset, Func<float, float, float>? height = null, float piece = 8f)
    {
        if (centre.Count < 2) throw new ArgumentException("a traffic route needs at least two points", nameof(centre));
        // the order the road points are passed in: a loop as it is, a there-and-back route out and home again
        var order = new List<int>();
        for (var i = 0; i < centre.Count; i++) order.Add(i);
        if (!loop)
            for (var i = centre.Count - 2; i >= 1; i--) order.Add(i);
        var n = order.Count;
        var corners = new List<(Vector3 P, int Corner, bool Round)>();
        for (var k = 0; k < n; k++)
        {
            var c = centre[order[k]];
            var prev = centre[order[(k - 1 + n) % n]];
            var next = centre[order[(k + 1) % n]];
            var din = Dir(prev, c);
            var dout = Dir(c, next);
            if (Vector3.Dot(din, dout) < -0.95f)
            {
                // the far end of a there-and-back route: across from one lane to the other
                corners.Add((c + Right(din) * offset + din * offset * 0.5f, order[k], true));
                corners.Add((c + Right(dout) * offset + din * offset * 0.5f, order[k], true));
                continue;
            }
            var miter = Right(din) + Right(dout);
            miter = miter.LengthSquared() > 1e-6f ? Vector3.Normalize(miter) : Right(dout);
            var scale = MathF.Max(0.5f, Vector3.Dot(miter, Right(din)));
            corners.Add((c + miter * (offset / scale), order[k], false));
        }
        var points = new List<Vector3>();
        var corner = new List<int>();
        var round = new List<bool>();
        for (var k = 0; k < corners.Count; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % corners.Count];
            points.Add(a.P);
            corner.Add(a.Corner);
            round.Add(a.Round);
            var len = Flat(a.P, b.P);
            var cuts = (int)MathF.Ceiling(len / MathF.Max(1f, piece));
            for (var j = 1; j < cuts; j++)
            {
                points.Add(Vector3.Lerp(a.P, b.P, j / (float)cuts));
                corner.Add(-1);
                round.Add(false);
            }
        }
        if (height is not null)
            for (var i = 0; i < points.Count; i++) points[i] = points[i] with { Y = height(points[i].X, points[i].Z) };
        return new TrafficLane(points.ToArray(), corner.ToArray(), round.ToArray());
    }

    /// <summary><paramref name="s"/> brought into [0, Length).</summary>
    public float Wrap(float s)
    {
        if (Length <= 0f) return 0f;
        s %= Length;
        return s < 0f ? s + Length : s;
    }

    /// <summary>The index of the piece that holds arc position <paramref name="s"/> (from point i to point i + 1).</summary>
    public int PieceAt(float s)
    {
        s = Wrap(s);
        int lo = 0, hi = Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) >> 1;
            if (Cum[mid] <= s) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>The lane's point at arc position <paramref name="s"/> and the direction of travel there.</summary>
    public Vector3 PointAt(float s, out Vector3 direction)
    {
        s = Wrap(s);
        var i = PieceAt(s);
        var a = Points[i];
        var b = Points[(i + 1) % Count];
        var len = Cum[i + 1] - Cum[i];
        direction = Dir(a, b);
        return len > 0f ? Vector3.Lerp(a, b, (s - Cum[i]) / len) : a;
    }

    /// <summary>
    /// Where a world point lies beside the lane within the arcs [from, from + range]: its arc position and
    /// its distance sideways; false when it lies beside none of those pieces.
    /// </summary>
    public bool Project(Vector3 p, float from, float range, out float arc, out float side)
    {
        arc = 0f;
        side = float.MaxValue;
        var found = false;
        var i = PieceAt(from);
        var walked = Cum[i] - Wrap(from);   // arc of point i relative to `from` (<= 0)
        for (var guard = 0; guard < Count && walked <= range; guard++)
        {
            var a = Points[i];
            var b = Points[(i + 1) % Count];
            var len = Cum[i + 1] - Cum[i];
            if (len > 1e-4f)
            {
                var dx = (b.X - a.X) / len;
                var dz = (b.Z - a.Z) / len;
                var px = p.X - a.X;
                var pz = p.Z - a.Z;
                var t = px * dx + pz * dz;
                if (t >= -0.5f && t <= len + 0.5f)
                {
                    var lateral = MathF.Abs(px * dz - pz * dx);
                    var rel = walked + t;
                    if (lateral < side && rel >= -0.5f && rel <= range)
                    {
                        side = lateral;
                        arc = from + rel;
                        found = true;
                    }
                }
            }
            walked += len;
            i = (i + 1) % Count;
        }
        return found;
    }

    private static Vector3 Dir(Vector3 a, Vector3 b)
    {
        var d = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The right-hand side of a direction of travel on the ground (+z forward, +x right).</summary>
    public static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
