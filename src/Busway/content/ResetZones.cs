using System.Globalization;
using System.Numerics;
using Busway.Platform;

namespace Busway.Content;

/// <summary>
/// The checks of a level's reset zones (volumes off the road that put the bus back at its last checkpoint or
/// the spawn point). A zone must not reach onto the road, or every bus driving by would be reset; and every
/// checkpoint and the spawn point must keep <see cref="BusClearance"/> metres from every zone, or a bus put back
/// there would stand in the zone and be reset again and again. Distances are in the ground plane, to the zone's
/// rectangle (width across the site's heading, depth along it).
/// </summary>
internal static class ResetZones
{
    /// <summary>Metres kept clear round a place the bus is put back at: half the longest bus and a margin.</summary>
    public const float BusClearance = 8f;

    public static void OffRoad(RoadGraph roads, MapSite site, PlacedObject zone)
    {
        var centre = LevelPlacement.At(site, zone);
        var reach = 0.5f * MathF.Sqrt(zone.Width * zone.Width + zone.Depth * zone.Depth);
        var off = roads.DistanceFromRoad(centre);
        if (off < reach)
            throw new ContentError(zone.At, Invariant($"a reset zone of {zone.Width:0.#} × {zone.Depth:0.#} m at {off:0.0} m from the road would reach onto it and put back every bus driving by; move it off the road (side) or make it smaller"));
    }

    public static void KeepClear(LevelData level, MapData map, MapSite spawn)
    {
        foreach (var zone in level.Objects)
        {
            if (zone.Kind != LevelObjectKind.ResetZone) continue;
            var site = map.ResolveSite(zone.Site);
            var centre = LevelPlacement.At(site, zone);
            var right = LevelPlacement.Right(site);
            var spawnGap = Distance(spawn.Position, centre, right, site.Forward, zone.Width, zone.Depth);
            if (spawnGap < BusClearance)
                throw new ContentError(zone.At, Invariant($"this reset zone lies {spawnGap:0.0} m from the spawn point '{spawn.Id}'; a bus put back there would be reset again and again: keep it at least {BusClearance:0} m away"));
            foreach (var cp in level.Objects)
            {
                if (cp.Kind != LevelObjectKind.Checkpoint) continue;
                var at = LevelPlacement.At(map.ResolveSite(cp.Site), cp);
                var gap = Distance(at, centre, right, site.Forward, zone.Width, zone.Depth);
                if (gap < BusClearance)
                    throw new ContentError(cp.At, Invariant($"this checkpoint lies {gap:0.0} m from the reset zone of line {zone.At.Line}; a bus put back there would be reset again and again: keep it at least {BusClearance:0} m away"));
            }
        }
    }

    /// <summary>Ground distance from <paramref name="p"/> to a rectangle (0 inside it).</summary>
    public static float Distance(Vector3 p, Vector3 centre, Vector3 right, Vector3 forward, float width, float depth)
    {
        var d = p - centre;
        var x = MathF.Abs(d.X * right.X + d.Z * right.Z) - width * 0.5f;
        var z = MathF.Abs(d.X * forward.X + d.Z * forward.Z) - depth * 0.5f;
        x = MathF.Max(0f, x);
        z = MathF.Max(0f, z);
        return MathF.Sqrt(x * x + z * z);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
