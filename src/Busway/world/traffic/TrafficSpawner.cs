using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// On a traffic route's object: the first time the level is shown, builds the route's lane (right-hand
/// side, following the ground's height) and its cars, spread evenly along it at the route's speed, none in
/// a junction, on the bus's start or on top of another route's car. Every other car waits for the bus
/// (<see cref="TrafficVehicle"/>), the rest shrug crashes off (<see cref="TrafficAI"/>).
/// </summary>
public sealed class TrafficSpawner : Behaviour
{
    /// <summary>How far right of the road's centre line the cars drive, metres (at most a quarter of the road's width).</summary>
    public const float LaneOffset = 2.5f;

    public string routeId = "";
    public Vector3[] points = [];
    public bool loop;
    public int cars;
    public float speed = 8f;

    /// <summary>Half the width of the narrowest road on the route, metres.</summary>
    public float halfRoad = 6f;

    /// <summary>The city's traffic (taxis among it) or the countryside's (pick-ups and lorries).</summary>
    public bool city;

    public TrafficDirector? director;

    /// <summary>Where the bus starts: no car is put within reach of it.</summary>
    public Vector3? keepClear;

    private bool _built;

    public TrafficLane? Lane { get; private set; }

    public List<TrafficCar> Built { get; } = new();

    protected override void Start() => Build();

    public void Build()
    {
        if (_built || director is null || points.Length < 2) return;
        _built = true;
        var height = Engine.Current.FindSystem<PhysicsWorld>()?.GroundHeightAt;
        Lane = TrafficLane.Build(points, loop, MathF.Min(LaneOffset, halfRoad * 0.5f), height);
        var spans = director.SpansOf(Lane);
        var seed = Hash(routeId);
        var n = Math.Max(0, cars);
        for (var i = 0; i < n; i++)
        {
            var kind = Kind(seed, i);
            var size = TrafficLook.Size(kind);
            var arc = Lane.Length * (i + 0.37f) / n;
            if (!FindRoom(Lane, spans, size.Length * 0.5f, ref arc)) continue;
            var car = TrafficCars.Build(kind, (int)((seed >> 3) + (uint)i * 3u), waitsForBus: i % 2 == 0, Transform, $"{routeId} car {i + 1}");
            var traffic = car.GetComponent<TrafficCar>()!;
            traffic.MaxSpeed = speed;
            var path = traffic.MakePath(Lane, arc, Transform);
            var follower = car.GetComponent<WaypointFollower>()!;
            follower.Path = path;
            follower.Mode = FollowMode.Loop;
            follower.Speed = 0f;
            var at = Lane.PointAt(arc, out var dir);
            car.Transform.SetPositionAndRotation(at, Transform.LookRotation(dir, Vector3.UnitY));
            director.Register(traffic);
            Built.Add(traffic);
        }
    }

    /// <summary>Moves <paramref name="arc"/> forward until a car there is clear of junctions, the bus's start and other cars; false when there is no room.</summary>
    private bool FindRoom(TrafficLane lane, IReadOnlyList<JunctionSpan> spans, float half, ref float arc)
    {
        for (var tries = 0; tries < 40; tries++)
        {
            var moved = false;
            foreach (var sp in spans)
            {
                var len = lane.Wrap(sp.Exit - sp.Enter) + 2f * half + 6f;
                var into = lane.Wrap(arc + half + 3f - sp.Enter);
                if (into < len)
                {
                    arc = lane.Wrap(sp.Exit + half + 3.5f);
                    moved = true;
                }
            }
            var p = lane.PointAt(arc, out _);
            if (keepClear is { } bus && Vector2.Distance(new(p.X, p.Z), new(bus.X, bus.Z)) < 22f)
            {
                arc = lane.Wrap(arc + 12f);
                continue;
            }
            foreach (var other in director!.Cars)
            {
                var q = other.Transform.Position;
                if (Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)) < half + other.HalfLength + TrafficDirector.MinGap + 4f)
                {
                    arc = lane.Wrap(arc + 8f);
                    moved = true;
                    break;
                }
            }
            if (!moved) return true;
        }
        return false;
    }

    private CarKind Kind(uint seed, int i)
    {
        ReadOnlySpan<CarKind> town = [CarKind.Saloon, CarKind.Taxi, CarKind.Hatchback, CarKind.Van, CarKind.Saloon, CarKind.Lorry, CarKind.Hatchback, CarKind.PickUp, CarKind.Taxi];
        ReadOnlySpan<CarKind> country = [CarKind.PickUp, CarKind.Hatchback, CarKind.Lorry, CarKind.Saloon, CarKind.Van, CarKind.PickUp, CarKind.Hatchback];
        var list = city ? town : country;
        return list[(int)((seed + (uint)i) % (uint)list.Length)];
    }

    private static uint Hash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return h;
    }
}
