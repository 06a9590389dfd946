using System.Numerics;

namespace Busway.Platform;

/// <summary>Rounds the corners of a route polyline into arcs: for the drivers that follow a route, and for the route line drawn on the road.</summary>
public static class RouteCorners
{
    /// <summary>Radius the corners of a route are rounded to, metres (where its segments leave room).</summary>
    public const float Radius = 10f;

    /// <summary>
    /// Replaces each corner of the path that turns by more than 20° (and less than 150°) with a circular arc
    /// tangent to both its segments, of <paramref name="radius"/> or smaller where a segment is short, so a
    /// driver steering for a point ahead starts turning before the corner instead of running wide past it.
    /// <paramref name="scratch"/> is working space (its contents are lost).
    /// </summary>
    public static void Round(List<Vector3> path, List<Vector3> scratch, float radius = Radius)
    {
        if (path.Count < 3) return;
        scratch.Clear();
        scratch.Add(path[0]);
        var cornerFrom = path[0];   // where the previous corner's arc ended: the current segment starts there
        for (var i = 1; i + 1 < path.Count; i++)
        {
            var p = path[i];
            var inSeg = Flat(p) - Flat(cornerFrom);
            var outSeg = Flat(path[i + 1]) - Flat(p);
            var inLen = inSeg.Length();
            var outLen = outSeg.Length();
            if (inLen < 0.5f || outLen < 0.5f) { scratch.Add(p); cornerFrom = p; continue; }
            var u = inSeg / inLen;
            var v = outSeg / outLen;
            var theta = MathF.Acos(Math.Clamp(Vector3.Dot(u, v), -1f, 1f));
            if (theta < 20f * MathF.PI / 180f || theta > 150f * MathF.PI / 180f) { scratch.Add(p); cornerFrom = p; continue; }
            var half = MathF.Tan(theta * 0.5f);
            var c = MathF.Min(radius * half, MathF.Min(inLen, outLen * 0.5f));
            var r = c / half;
            var w = v - Vector3.Dot(v, u) * u;
            w = Vector3.Normalize(w);
            var a = p - u * c;
            var steps = Math.Max(2, (int)MathF.Ceiling(theta / (15f * MathF.PI / 180f)));
            for (var k = 0; k <= steps; k++)
            {
                var phi = theta * k / steps;
                scratch.Add(a + u * (r * MathF.Sin(phi)) + w * (r * (1f - MathF.Cos(phi))));
            }
            cornerFrom = p + v * c;
        }
        scratch.Add(path[^1]);
        path.Clear();
        for (var i = 0; i < scratch.Count; i++) path.Add(scratch[i]);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
