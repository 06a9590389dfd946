using System.Numerics;
using Busway.Content;
using Busway.Passengers;
using Busway.Platform;
using Busway.World;

namespace Busway.Scenes;

/// <summary>
/// Puts a map's decorative people into its built world, under one "Pedestrians" object: each crowd and each
/// walk becomes a group with an <see cref="NpcActivation"/> whose children are walkers (copies of the
/// travellers' and kids' figures on a track cart, each with a <see cref="KillNpc"/>), and the decorative stops
/// form one more group of <see cref="BusStop"/> shelters. Every group starts hidden and is shown near the bus
/// by its activation, so a far pedestrian costs no drawing, physics or animation.
/// <list type="bullet">
/// <item>A crowd's walkers pace up and down their own line across the crowd's rectangle (along its longer side),
/// kept off the roads; a walk's walkers are spread evenly along its path, which they follow round (a path that
/// ends where it began) or there and back. Each walker knows where its track crosses the carriageway
/// (<see cref="RoadSpans"/>), so the bus never makes it stand on the road.</item>
/// <item>Tracks follow the ground: where a path steps up onto a raised pavement the track steps with it, so
/// feet stand on the kerb, the pavement and the crossing alike.</item>
/// <item>Figures share their template's materials and the engine's shared meshes; shelters share one set of
/// materials.</item>
/// </list>
/// Deterministic: the same map builds the same people.
/// </summary>
public static partial class PedestrianBuilder
{
    /// <summary>Pedestrians within this many metres of the bus are shown.</summary>
    public const float ShowWithin = 110f;

    /// <summary>Half the side of a walker's stop volume, metres: the bus this close makes it stand still.</summary>
    public const float StopReach = 3f;

    /// <summary>Step of the height sampling along a track, metres.</summary>
    private const float HeightStep = 0.5f;

    internal static readonly Lazy<List<Prefab>> Figures = new(() => [.. PassengerTemplates.Tourists(), .. PassengerTemplates.Kids()]);

    /// <summary>Builds the map's pedestrians under <paramref name="parent"/>; returns how many walkers it made.</summary>
    public static int Build(MapData map, Transform parent, PavementMap pavements, RoadGraph roads)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(pavements);
        ArgumentNullException.ThrowIfNull(roads);
        if (map.Pedestrians.Count == 0) return 0;
        var root = new GameObject("Pedestrians", parent);
        var tracks = new GameObject("Tracks", root.Transform).Transform;
        var random = new GameRandom(Seed(map.Id));
        var figures = Figures.Value;
        var walkers = 0;
        Transform? stops = null;
        foreach (var area in map.Pedestrians)
        {
            switch (area.Kind)
            {
                case PedestrianKind.Crowd:
                {
                    var group = Group("Crowd " + area.Id, root.Transform);
                    for (var i = 0; i < area.Count; i++)
                    {
                        var line = CrowdLine(area, roads, random);
                        if (line is null) continue;
                        var track = Track($"{area.Id} {i}", tracks, [line.Value.A, line.Value.B], closed: true, pavements);
                        Walker($"{area.Id} {i}", group, track, random.Range(0f, track.Length), figures[random.Range(0, figures.Count)], RoadSpans.None);
                        walkers++;
                    }
                    break;
                }
                case PedestrianKind.Walk:
                {
                    var group = Group("Walk " + area.Id, root.Transform);
                    var points = area.Path.Select(p => new Vector3(p.X, 0f, p.Y)).ToList();
                    var loops = points.Count > 2 && Vector3.DistanceSquared(points[0], points[^1]) < 0.01f;
                    if (loops) points.RemoveAt(points.Count - 1);
                    else for (var i = points.Count - 2; i > 0; i--) points.Add(points[i]);   // there and back
                    var track = Track(area.Id, tracks, points, closed: true, pavements);
                    var road = RoadSpans.Of(track, p => roads.DistanceFromRoad(p) <= RoadSpans.KerbClearance);
                    var length = track.Length;
                    var start = random.Range(0f, length);
                    for (var i = 0; i < area.Count; i++)
                    {
                        Walker($"{area.Id} {i}", group, track, start + length * i / area.Count, figures[random.Range(0, figures.Count)], road);
                        walkers++;
                    }
                    break;
                }
                case PedestrianKind.Stop:
                    stops ??= Group("Stops", root.Transform);
                    Shelter(area, stops, pavements);
                    break;
            }
        }
        return walkers;
    }

    private static int Seed(string id)
    {
        var h = 17;
        foreach (var c in id) h = h * 31 + c;
        return h;
    }

    internal static Transform Group(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        var activation = go.AddComponent<NpcActivation>();
        activation.Npcs = go;
        activation.Range = ShowWithin * ShowWithin;
        return go.Transform;
    }

    /// <summary>A line along the crowd's longer side at a random place across it, both ends off the road; null after a few misses.</summary>
    private static (Vector3 A, Vector3 B)? CrowdLine(PedestrianArea area, RoadGraph roads, GameRandom random)
    {
        var alongX = area.Width >= area.Depth;
        var length = alongX ? area.Width : area.Depth;
        var across = alongX ? area.Depth : area.Width;
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var span = random.Range(0.4f, 0.9f) * length;
            var a = random.Range(-0.5f * length, 0.5f * length - span);
            var b = a + span;
            if (random.Value < 0.5f) (a, b) = (b, a);
            var c = random.Range(-0.45f, 0.45f) * across;
            var pa = alongX ? new Vector3(area.X + a, 0f, area.Z + c) : new Vector3(area.X + c, 0f, area.Z + a);
            var pb = alongX ? new Vector3(area.X + b, 0f, area.Z + c) : new Vector3(area.X + c, 0f, area.Z + b);
            if (!OffRoad(pa, pb, roads)) continue;
            return (pa, pb);
        }
        return null;
    }

    private static bool OffRoad(Vector3 a, Vector3 b, RoadGraph roads)
    {
        var n = Math.Max(1, (int)(Vector3.Distance(a, b) / 1f));
        for (var i = 0; i <= n; i++)
            if (roads.IsOnRoad(Vector3.Lerp(a, b, i / (float)n), 0.5f)) return false;
        return true;
    }

    /// <summary>A track through the points, its heights taken from the ground, with a step wherever the ground steps.</summary>
    internal static WaypointPath Track(string name, Transform parent, List<Vector3> points, bool closed, PavementMap pavements)
    {
        var path = new GameObject("Track " + name, parent).AddComponent<WaypointPath>();
        path.Closed = closed;
        var list = path.Points;
        var count = points.Count;
        var segments = closed ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % count];
            var h = pavements.HeightAt(a.X, a.Z);
            list.Add(a with { Y = h });
            var steps = (int)(Vector3.Distance(a, b) / HeightStep);
            for (var s = 1; s < steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                var ph = pavements.HeightAt(p.X, p.Z);
                if (ph == h) continue;
                // a half-step ramp up the kerb: the last sample still on the old ground, then the first on the new
                list.Add(Vector3.Lerp(a, b, (s - 1) / (float)steps) with { Y = h });
                list.Add(p with { Y = ph });
                h = ph;
            }
            if (!closed && i == segments - 1) list.Add(b with { Y = pavements.HeightAt(b.X, b.Z) });
        }
        return path;
    }

    /// <summary>One walker: a cart on the track carrying a figure with its body, its stop volume and its walker behaviour.</summary>
    internal static KillNpc Walker(string name, Transform group, WaypointPath track, float position, Prefab template, RoadSpans? road = null)
    {
        var cartObject = new GameObject("Walker " + name, group);
        var cart = cartObject.AddComponent<TrackCart>();
        cart.Track = track;
        cart.Loop = true;
        cart.Speed = KillNpc.ResumeSpeed;
        cart.Position = position;

        var figure = template.Instantiate(cartObject.Transform);
        figure.Tag = KillNpc.WalkerTag;
        figure.Layer = KillNpc.Layer;
        var scale = figure.Transform.LocalScale.X;
        var animator = figure.GetComponent<Animator>()!;
        // a stride of the walk cycle at the cart's pace, and standing still while the bus is near
        animator.Speed = KillNpc.ResumeSpeed / (scale < 0.8f ? PassengerFigure.KidSpeed : PassengerFigure.AdultSpeed);
        animator.AddTransition(PassengerTemplates.WalkTrigger, "idle").WhenBool(KillNpc.StopBool, true);
        animator.AddTransition("idle", PassengerTemplates.WalkTrigger).WhenBool(KillNpc.StopBool, false);

        var volumeObject = new GameObject("StopVolume", figure.Transform) { Layer = KillNpc.Layer };
        var volume = volumeObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(StopReach * 2f, 2f, StopReach * 2f) / scale;
        volume.Center = new Vector3(0f, 1f / scale, 0f);

        var walker = figure.AddComponent<KillNpc>();
        walker.cart = cart;
        walker.animator = animator;
        walker.body = figure.GetComponent<BoxCollider>();
        walker.stopVolume = volume;
        walker.road = road;
        volumeObject.AddComponent<WalkerStopVolume>().walker = walker;
        cartObject.SetActive(false);
        return walker;
    }
}
