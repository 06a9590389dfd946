using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>The kinds of traffic car.</summary>
public enum CarKind { Hatchback, Saloon, Taxi, Van, PickUp, Lorry }

/// <summary>The measurements of a kind of car in metres: +z forward, the origin on the ground at its middle.</summary>
public readonly record struct CarSize(float Length, float Width, float Height, float WheelRadius, float FrontAxle, float RearAxle, float Mass);

/// <summary>
/// How the traffic looks: one merged, vertex-coloured body mesh per kind and paint (bodywork, glass, bumpers,
/// head and tail lights, a taxi's roof sign and chequers, a lorry's box), made once and shared by every car
/// of that kind and paint, one wheel mesh for all (tyre, rim and spokes, so a turning wheel shows it), and
/// two shared materials: the lit body and the darkened wreck. A car is five draws: its body (with a blob
/// shadow) and four wheels.
/// </summary>
public static class TrafficLook
{
    private static readonly Dictionary<(CarKind, int), Mesh> _bodies = new();
    private static readonly object _gate = new();
    private static Mesh? _wheel;

    /// <summary>The paints a car may wear (a taxi is always yellow).</summary>
    public static readonly Color[] Paints =
    [
        Color.FromBytes(178, 34, 34),
        Color.FromBytes(36, 84, 168),
        Color.FromBytes(236, 236, 232),
        Color.FromBytes(160, 166, 172),
        Color.FromBytes(40, 120, 72),
        Color.FromBytes(52, 54, 60),
        Color.FromBytes(220, 120, 30),
        Color.FromBytes(110, 40, 120),
    ];

    public static readonly Material Body = new("traffic car", Color.White);
    public static readonly Material Wreck = new("traffic wreck", new Color(0.42f, 0.4f, 0.38f));
    public static readonly Material Tyre = new("traffic wheel", Color.White);

    private static readonly Color Glass = Color.FromBytes(34, 46, 60);
    private static readonly Color Trim = Color.FromBytes(30, 30, 32);
    private static readonly Color HeadLamp = Color.FromBytes(255, 248, 220);
    private static readonly Color TailLamp = Color.FromBytes(220, 24, 18);
    private static readonly Color TaxiYellow = Color.FromBytes(246, 196, 30);
    private static readonly Color White = Color.FromBytes(240, 240, 236);

    public static CarSize Size(CarKind kind) => kind switch
    {
        CarKind.Hatchback => new CarSize(3.9f, 1.74f, 1.48f, 0.31f, 1.25f, -1.25f, 1100f),
        CarKind.Saloon or CarKind.Taxi => new CarSize(4.6f, 1.8f, 1.46f, 0.33f, 1.45f, -1.4f, 1400f),
        CarKind.Van => new CarSize(5.0f, 1.96f, 2.2f, 0.34f, 1.75f, -1.6f, 2200f),
        CarKind.PickUp => new CarSize(5.2f, 1.9f, 1.82f, 0.38f, 1.7f, -1.6f, 2000f),
        _ => new CarSize(7.6f, 2.4f, 3.3f, 0.5f, 2.75f, -2.5f, 7500f),
    };

    /// <summary>The shared body mesh of a kind in paint <paramref name="paint"/> (an index into <see cref="Paints"/>).</summary>
    public static Mesh BodyMesh(CarKind kind, int paint)
    {
        paint = ((paint % Paints.Length) + Paints.Length) % Paints.Length;
        if (kind == CarKind.Taxi) paint = 0;
        lock (_gate)
        {
            if (_bodies.TryGetValue((kind, paint), out var mesh)) return mesh;
            var b = new MeshBuilder(512);
            BuildBody(b, kind, kind == CarKind.Taxi ? TaxiYellow : Paints[paint]);
            mesh = b.ToMesh($"traffic {kind} {paint}");
            _bodies[(kind, paint)] = mesh;
            return mesh;
        }
    }

    /// <summary>A wheel of radius 1 and width 1 about the x axis: tyre, rim and two spokes across.</summary>
    public static Mesh WheelMesh
    {
        get
        {
            lock (_gate)
            {
                if (_wheel is not null) return _wheel;
                var b = new MeshBuilder(256);
                // built upright (axis y) and laid on its side: y becomes x
                var tyre = new MeshBuilder(128);
                tyre.AddCylinder(new Vector3(0f, -0.5f, 0f), 1f, 1f, 1f, 12, Trim);
                tyre.AddCylinder(new Vector3(0f, -0.52f, 0f), 0.62f, 0.62f, 1.04f, 10, Color.FromBytes(170, 172, 176));
                tyre.AddBox(Vector3.Zero, new Vector3(1.1f, 1.08f, 0.22f), 0f, Color.FromBytes(90, 92, 96));
                tyre.AddBox(Vector3.Zero, new Vector3(0.22f, 1.08f, 1.1f), 0f, Color.FromBytes(90, 92, 96));
                var m = tyre.ToMesh("traffic wheel upright");
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                for (var t = 0; t < m.Triangles.Length; t += 3)
                {
                    int i0 = m.Triangles[t], i1 = m.Triangles[t + 1], i2 = m.Triangles[t + 2];
                    var n = m.Normals is { } ns ? Vector3.Transform(ns[i0], turn) : Vector3.UnitX;
                    var c = m.Colors is { } cs ? cs[i0] : Trim;
                    b.AddTriangleFacing(Vector3.Transform(m.Vertices[i0], turn), Vector3.Transform(m.Vertices[i1], turn), Vector3.Transform(m.Vertices[i2], turn), n, c);
                }
                _wheel = b.ToMesh("traffic wheel");
                return _wheel;
            }
        }
    }

    /// <summary>Degrees a wreck's body slumps: to one side, and nose down onto a broken front.</summary>
    public const float WreckLean = 5f, WreckNoseDown = 2.5f;

    /// <summary>
    /// Makes a wrecked car read as one: its paint darkened, its body slumped to one side and onto its nose
    /// (the wheels and the collider stay as they were), and grey smoke rising from its bonnet.
    /// </summary>
    public static void ShowWreck(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>())
            if (r.Material == Body) r.Material = Wreck;
        if (car.Transform.Find("Smoke") is not null) return;
        if (car.Transform.Find("Body") is { } body)
        {
            body.LocalRotation = EulerMath.FromEuler(WreckNoseDown, 0f, WreckLean);
            body.LocalPosition = new Vector3(0f, -0.05f, 0f);
        }
        var smoke = new GameObject("Smoke", car.Transform);
        var half = car.GetComponent<TrafficCar>()?.HalfLength ?? 2f;
        smoke.Transform.LocalPosition = new Vector3(0f, 1.1f, half - 0.8f);
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.RateOverTime = 20f;
        ps.Shape = EmitterShape.Sphere;
        ps.Radius = 0.3f;
        ps.StartLifetime = new MinMaxFloat(1.2f, 2.2f);
        ps.StartSpeed = new MinMaxFloat(0.6f, 1.4f);
        ps.StartSize = new MinMaxFloat(0.25f, 0.45f);
        ps.StartColor = new Color(0.35f, 0.35f, 0.36f, 0.8f);
        ps.EndColor = new Color(0.6f, 0.6f, 0.62f, 0f);
        ps.EndSize = 1.6f;
        ps.GravityModifier = -0.15f;
        ps.MaxParticles = 56;
        ps.Play();
    }

    private static void BuildBody(MeshBuilder b, CarKind kind, Color paint)
    {
        var s = Size(kind);
        var hw = s.Width / 2f;
        var hl = s.Length / 2f;
        var lamp = kind == CarKind.Lorry ? 1.0f : 0.62f;
        void Box(float x0, float y0, float z0, float x1, float y1, float z1, Color c) =>
            b.AddBox(new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, y1 - y0, z1 - z0), 0f, c, bottom: true);
        var r = s.WheelRadius;
        var sill = r * 0.9f;
        switch (kind)
        {
            case CarKind.Hatchback:
            case CarKind.Saloon:
            case CarKind.Taxi:
            {
                var belt = 0.92f;
                Box(-hw, sill, -hl, hw, belt, hl, paint);                                   // lower body
                var back = kind == CarKind.Hatchback ? -hl + 0.15f : -hl + 0.95f;            // a saloon's boot
                var screen = kind == CarKind.Hatchback ? hl - 1.45f : hl - 1.55f;
                Box(-hw + 0.08f, belt, back, hw - 0.08f, s.Height - 0.06f, screen, Glass);    // cabin glass
                Box(-hw + 0.06f, s.Height - 0.07f, back + 0.05f, hw - 0.06f, s.Height, screen - 0.05f, paint);   // roof
                Box(-hw + 0.04f, belt, (back + screen) / 2f - 0.08f, hw - 0.04f, s.Height - 0.05f, (back + screen) / 2f + 0.08f, paint);   // pillars
                Box(-hw + 0.04f, belt, screen - 0.1f, hw - 0.04f, belt + 0.04f, screen, paint);
                if (kind == CarKind.Taxi)
                {
                    Box(-0.3f, s.Height, (back + screen) / 2f - 0.15f, 0.3f, s.Height + 0.22f, (back + screen) / 2f + 0.15f, White);
                    for (var i = 0; i < 10; i++)
                    {
                        var z0 = -hl + 0.5f + i * (s.Length - 1f) / 10f;
                        Box(-hw - 0.01f, belt - 0.2f, z0, hw + 0.01f, belt - 0.08f, z0 + (s.Length - 1f) / 20f, Trim);
                    }
                }
                break;
            }
            case CarKind.Van:
            {
                var noseZ = hl - 0.8f;
                Box(-hw, sill, -hl, hw, s.Height, noseZ, paint);
                Box(-hw + 0.05f, sill, noseZ - 0.01f, hw - 0.05f, 1.1f, hl, paint);            // bonnet
                Box(-hw + 0.1f, 1.18f, noseZ - 0.02f, hw - 0.1f, s.Height - 0.25f, noseZ + 0.04f, Glass);
                Box(-hw - 0.02f, 1.18f, noseZ - 1.2f, hw + 0.02f, s.Height - 0.3f, noseZ - 0.1f, Glass);   // cab side windows
                Box(-hw - 0.015f, 0.95f, -hl + 0.2f, hw + 0.015f, 1.05f, noseZ - 1.3f, White);             // a stripe on the panels
                break;
            }
            case CarKind.PickUp:
            {
                var cabBack = -0.1f;
                var cabFront = hl - 1.1f;
                Box(-hw, sill, -hl, hw, 1.0f, hl, paint);                                    // chassis and sides
                Box(-hw + 0.05f, 1.0f, cabBack, hw - 0.05f, s.Height, cabFront, paint);     // cab
                Box(-hw + 0.02f, 1.15f, cabBack + 0.15f, hw + 0.02f - 0.04f, s.Height - 0.12f, cabFront + 0.02f, Glass);
                Box(-hw + 0.12f, 0.82f, -hl + 0.1f, hw - 0.12f, 1.01f, cabBack - 0.05f, Trim);   // the empty bed
                Box(-hw, 1.0f, -hl, hw, 1.14f, -hl + 0.1f, paint);                           // tailgate lip
                break;
            }
            default:
            {
                var cabBack = hl - 1.7f;
                Box(-hw + 0.2f, 0.45f, -hl + 0.2f, hw - 0.2f, 0.95f, hl - 0.2f, Trim);       // chassis
                Box(-hw, 0.6f, cabBack, hw, 2.8f, hl, paint);                                // cab
                Box(-hw + 0.12f, 1.6f, hl - 0.02f, hw - 0.12f, 2.5f, hl + 0.03f, Glass);
                Box(-hw - 0.02f, 1.6f, hl - 1.1f, hw + 0.02f, 2.45f, hl - 0.2f, Glass);
                Box(-hw, 0.95f, -hl, hw, s.Height, cabBack - 0.15f, White);                  // the box
                Box(-hw - 0.015f, 2.1f, -hl + 0.3f, hw + 0.015f, 2.5f, cabBack - 0.45f, paint);   // a band in the cab's colour
                break;
            }
        }
        // bumpers and lamps, front and back
        var front = hl;
        Box(-hw - 0.02f, sill - 0.05f, front - 0.12f, hw + 0.02f, sill + 0.2f, front + 0.05f, Trim);
        Box(-hw - 0.02f, sill - 0.05f, -hl - 0.05f, hw + 0.02f, sill + 0.2f, -hl + 0.12f, Trim);
        foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var x0 = x * (hw - 0.42f);
            var x1 = x * (hw - 0.1f);
            Box(MathF.Min(x0, x1), lamp, front - 0.02f, MathF.Max(x0, x1), lamp + 0.14f, front + 0.04f, HeadLamp);
            Box(MathF.Min(x0, x1), lamp, -hl - 0.04f, MathF.Max(x0, x1), lamp + 0.16f, -hl + 0.02f, TailLamp);
        }
        // dark arches over the wheels
        foreach (var z in (ReadOnlySpan<float>)[s.FrontAxle, s.RearAxle])
            foreach (var x in (ReadOnlySpan<float>)[-1f, 1f])
                Box(x > 0 ? hw - 0.02f : -hw - 0.01f, sill - 0.02f, z - r - 0.1f, x > 0 ? hw + 0.01f : -hw + 0.02f, 2f * r + 0.08f, z + r + 0.1f, Trim);
    }
}
