using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>
/// A bare engine with a traffic director, lanes made from plain points and cars of the real builder, for
/// the traffic's own tests; a stand-in bus (a dynamic box tagged "Player") where a test needs one.
/// </summary>
internal sealed class TrafficRig
{
    public readonly HeadlessHost Host;
    public readonly TrafficDirector Director;
    public readonly GameObject Root;

    public TrafficRig(float frameStep = 1f / 60f)
    {
        Host = new HeadlessHost(frameStep: frameStep);
        Log.Clear();
        Root = new GameObject("Level");
        Director = new GameObject("Traffic", Root.Transform).AddComponent<TrafficDirector>();
        Director.FindVehicles = false;
    }

    /// <summary>A rectangle of roads, corners at (±w/2, ±d/2), driven anticlockwise seen from above.</summary>
    public static Vector3[] Block(float w, float d, float x = 0f, float z = 0f) =>
        [new(x - w / 2, 0, z - d / 2), new(x + w / 2, 0, z - d / 2), new(x + w / 2, 0, z + d / 2), new(x - w / 2, 0, z + d / 2)];

    public TrafficLane Lane(Vector3[] points, bool loop = true) => TrafficLane.Build(points, loop, 2.5f);

    /// <summary>A car on <paramref name="lane"/> with its path starting <paramref name="arc"/> metres along it.</summary>
    public TrafficCar Car(TrafficLane lane, float arc, bool waitsForBus, float speed = 10f, CarKind kind = CarKind.Saloon)
    {
        var go = TrafficCars.Build(kind, 1, waitsForBus, Root.Transform, $"car {Director.Cars.Count + 1}");
        var car = go.GetComponent<TrafficCar>()!;
        car.MaxSpeed = speed;
        var f = go.GetComponent<WaypointFollower>()!;
        f.Path = car.MakePath(lane, arc, Root.Transform);
        f.Mode = FollowMode.Loop;
        f.Speed = 0f;
        var at = lane.PointAt(arc, out var dir);
        go.Transform.SetPositionAndRotation(at, Transform.LookRotation(dir, Vector3.UnitY));
        Director.Register(car);
        return car;
    }

    /// <summary>A stand-in bus: a 12 × 2.5 m dynamic box of 11 t tagged "Player", facing +z.</summary>
    public Rigidbody Bus(Vector3 at, float yaw = 0f)
    {
        var go = new GameObject("Bus") { Tag = BusBuilder.PlayerTag };
        go.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 11000f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.5f, 3f, 12f);
        box.Center = new Vector3(0f, 1.5f, 0f);
        Director.Vehicles.Add(go.Transform);
        return body;
    }

    /// <summary>Bumper-to-bumper metres from <paramref name="back"/> to <paramref name="front"/> along their lane.</summary>
    public static float Gap(TrafficCar back, TrafficCar front) =>
        back.Lane!.Wrap(front.Arc - back.Arc) - back.HalfLength - front.HalfLength;

    public float Time => Platform.Time.time;
}
