using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Builds one traffic car: its object with the traffic marker, a <see cref="TrafficCar"/>, a path follower,
/// a kinematic body of the kind's mass with a solid box, a horn, and the behaviour of its sort (a
/// <see cref="TrafficVehicle"/> with the trigger volume in front of it, or a <see cref="TrafficAI"/>); under
/// it the shared body mesh (with a blob shadow) and four wheels that turn with the car's speed.
/// </summary>
public static class TrafficCars
{
    private static AudioClip? _horn;

    /// <summary>The short double toot of a car's horn, made once.</summary>
    public static AudioClip Horn => _horn ??= ClipSynth.Mix("car horn",
        ClipSynth.Tone(415f, 0.35f, 0.35f, Waveform.Square, name: "car horn low"),
        ClipSynth.Tone(523f, 0.35f, 0.25f, Waveform.Square, name: "car horn high"));

    /// <summary>The physics layer of a driving car's body: it meets buses, wrecks and walkers, not the static scenery it never touches.</summary>
    public const int TrafficLayer = 12;

    /// <summary>The layer of the trigger volume in front of a waiting car: it meets only the bus.</summary>
    public const int SensorLayer = 14;

    /// <summary>Tells the physics which layers the traffic's bodies and sensors meet (idempotent).</summary>
    public static void SetUpLayers()
    {
        const int scenery = 9;
        const int walkers = 13;
        Physics.IgnoreLayerCollision(TrafficLayer, scenery);
        Physics.IgnoreLayerCollision(TrafficLayer, TrafficLayer);
        foreach (var other in (ReadOnlySpan<int>)[scenery, walkers, TrafficLayer, SensorLayer])
            Physics.IgnoreLayerCollision(SensorLayer, other);
    }

    public static GameObject Build(CarKind kind, int paint, bool waitsForBus, Transform? parent, string name)
    {
        var s = TrafficLook.Size(kind);
        var go = new GameObject(name, parent) { Layer = TrafficLayer };
        go.AddComponent<TrafficData>();
        var car = go.AddComponent<TrafficCar>();
        car.HalfLength = s.Length * 0.5f;
        car.HalfWidth = s.Width * 0.5f;
        var follower = go.AddComponent<WaypointFollower>();
        follower.StartOnEnable = true;
        follower.TurnSpeed = 360f;
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = s.Mass;
        body.Drag = 1.2f;
        body.AngularDrag = 2f;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(s.Width, MathF.Min(s.Height, 2f), s.Length);
        box.Center = new Vector3(0f, box.Size.Y * 0.5f, 0f);
        var horn = go.AddComponent<AudioSource>();
        horn.Clip = Horn;
        horn.Spatial = true;
        horn.MaxDistance = 60f;

        var look = new GameObject("Body", go.Transform);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = TrafficLook.BodyMesh(kind, paint);
        r.Material = TrafficLook.Body;
        r.BlobShadow = true;

        var spinners = new List<WheelSpinner>(4);
        var half = s.Width * 0.5f - 0.14f;
        var width = kind == CarKind.Lorry ? 0.36f : 0.24f;
        foreach (var z in (ReadOnlySpan<float>)[s.FrontAxle, s.RearAxle])
            foreach (var x in (ReadOnlySpan<float>)[-half, half])
            {
                var pivot = new GameObject("Wheel", go.Transform);
                pivot.Transform.LocalPosition = new Vector3(x, s.WheelRadius, z);
                var spin = pivot.AddComponent<WheelSpinner>();
                spin.Car = car;
                spin.Radius = s.WheelRadius;
                spinners.Add(spin);
                var tyre = new GameObject("Tyre", pivot.Transform);
                tyre.Transform.LocalScale = new Vector3(width, s.WheelRadius, s.WheelRadius);
                var tr = tyre.AddComponent<MeshRenderer>();
                tr.Mesh = TrafficLook.WheelMesh;
                tr.Material = TrafficLook.Tyre;
            }

        if (waitsForBus)
        {
            var vehicle = go.AddComponent<TrafficVehicle>();
            vehicle.wheels.AddRange(spinners);
            var front = new GameObject("Front", go.Transform) { Layer = SensorLayer };
            var trigger = front.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(s.Width + 0.6f, 2f, 6f);
            trigger.Center = new Vector3(0f, 1f, s.Length * 0.5f + 3.2f);
        }
        else go.AddComponent<TrafficAI>();
        return go;
    }
}
