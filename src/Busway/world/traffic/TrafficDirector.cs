using System.Numerics;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Keeps one level's traffic from running into itself and into the buses. Every frame (game time) it sets
/// each car's speed by a collision-free car-following rule: the car may go only as fast as lets it stop,
/// after a reaction time of <see cref="ReactionSeconds"/> and braking at <see cref="Braking"/>, short of
/// <see cref="MinGap"/> behind whatever is in its lane ahead (another car of any route, a wreck, a bus) or
/// short of a junction it may not enter; it speeds up at <see cref="Acceleration"/> up to its route's speed.
/// Because the rule assumes that the thing ahead could stop dead, a car that halts at once (for the bus,
/// after a crash) is never run into from behind. Into a junction a car drives only when its light is not
/// red (amber: only when too close to stop), no car making another movement is in it or let in first, no
/// bus is in it, and there is room for the car beyond it; otherwise it stops at the junction's edge. A car
/// let in that stands still outside the junction for <see cref="HoldSeconds"/> gives its place up again.
/// Also answers whether a car's start is clear for a restart. Allocates nothing per frame once its arrays
/// have grown; the work is one pass over the cars and what lies within the look-ahead of each.
/// </summary>
public sealed partial class TrafficDirector : Behaviour
{
    /// <summary>Metres between bumpers that a car keeps to anything ahead when it stops.</summary>
    public const float MinGap = 2.5f;

    /// <summary>Comfortable braking, metres per second squared.</summary>
    public const float Braking = 4.5f;

    public const float Acceleration = 2.2f;

    /// <summary>Seconds the rule allows between seeing and braking; at least the longest frame (0.1 s).</summary>
    public const float ReactionSeconds = 0.1f;

    /// <summary>Seconds a car let into a junction may stand still short of it before it gives its place up.</summary>
    public const float HoldSeconds = 2f;

    /// <summary>How far ahead a car looks down its lane, metres.</summary>
    public const float LookAhead = 60f;

    /// <summary>How much wider than a car a lane is looked down, metres (each side).</summary>
    private const float LaneMargin = 0.4f;

    /// <summary>How much wider than a car's lane a bus is looked out for, metres (each side).</summary>
    private const float BusMargin = 1.6f;

    /// <summary>How far from a car's start a bus must be before the car is put back there, metres (beyond touching).</summary>
    private const float BusStartClearance = 12f;

    /// <summary>A bus this close to a junction's edge keeps the traffic out of it, metres.</summary>
    private const float BusClearance = 3f;

    private readonly List<TrafficCar> _cars = new(32);
    private readonly Dictionary<TrafficLane, List<JunctionSpan>> _spans = new();
    private readonly List<Transform> _vehicles = new(4);
    private readonly List<Vector2> _vehicleSize = new(4);
    private float _sinceVehicleLookup = float.MaxValue;

    // the circles that stand for every car and bus this frame (a body is two to four circles along its length)
    private float[] _cx = new float[64];
    private float[] _cz = new float[64];
    private float[] _cr = new float[64];
    private int[] _owner = new int[64];
    private int _circles;
    private int _firstVehicleCircle;

    /// <summary>The level's junctions (empty by default: then cars only follow each other).</summary>
    public TrafficJunctions Junctions { get; set; } = new();

    /// <summary>Game seconds the director has run: the traffic lights' clock.</summary>
    public float Clock { get; set; }

    /// <summary>
    /// The buses the traffic looks out for; when left empty the director finds every vehicle of the scene
    /// (the player's bus, a rival) every few seconds.
    /// </summary>
    public List<Transform> Vehicles => _vehicles;

    /// <summary>When true the director looks the scene's vehicles up itself.</summary>
    public bool FindVehicles = true;

    public IReadOnlyList<TrafficCar> Cars => _cars;

    /// <summary>Adds a car to the traffic (its <see cref="TrafficCar.Lane"/> must be set).</summary>
    public void Register(TrafficCar car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.Lane is null) throw new ArgumentException("a traffic car needs its lane before it joins the traffic", nameof(car));
        if (_cars.Contains(car)) return;
        car.Director = this;
        _cars.Add(car);
        SpansOf(car.Lane);
    }

    /// <summary>The junctions on a lane in the order the lane comes to them.</summary>
    public IReadOnlyList<JunctionSpan> SpansOf(TrafficLane lane)
    {
        if (_spans.TryGetValue(lane, out var list)) return list;
        list = new List<JunctionSpan>();
        for (var i = 0; i < lane.Count; i++)
        {
            if (lane.Corner[i] < 0) continue;
            var j = Junctions.At(NearestCentre(lane, i));
            if (j is null) continue;
            // a turn-round is two points beside one road point: one span
            if (list.Count > 0 && list[^1].Junction == j && lane.Wrap(lane.Cum[i] - list[^1].Exit) < j.Radius * 2f) continue;
            var from = PrevCorner(lane, i);
            var to = NextCorner(lane, i);
            var into = lane.PointAt(lane.Cum[i] - 1f, out var dirIn);
            _ = into;
            list.Add(new JunctionSpan(j, lane.Wrap(lane.Cum[i] - j.Radius), lane.Wrap(lane.Cum[i] + j.Radius + (lane.TurnRound[i] ? lane.Cum[(i + 1) % lane.Count] - lane.Cum[i] : 0f)),
                from, to, MathF.Abs(dirIn.X) > MathF.Abs(dirIn.Z)));
        }
        _spans[lane] = list;
        return list;
    }

    /// <summary>The road point a lane point was made from: the junction centre that lies beside it.</summary>
    private Vector3 NearestCentre(TrafficLane lane, int i)
    {
        var p = lane.Points[i];
        Junction? best = null;
        var bestD = float.MaxValue;
        foreach (var j in Junctions.All)
        {
            var d = (j.Centre.X - p.X) * (j.Centre.X - p.X) + (j.Centre.Z - p.Z) * (j.Centre.Z - p.Z);
            if (d < bestD && d < j.Radius * j.Radius) { bestD = d; best = j; }
        }
        return best?.Centre ?? new Vector3(float.MaxValue, 0f, float.MaxValue);
    }

    private static int PrevCorner(TrafficLane lane, int i)
    {
        for (var k = 1; k < lane.Count; k++)
        {
            var c = lane.Corner[(i - k + lane.Count) % lane.Count];
            if (c >= 0 && c != lane.Corner[i]) return c;
        }
        return -1;
    }

    private static int NextCorner(TrafficLane lane, int i)
    {
        for (var k = 1; k < lane.Count; k++)
        {
            var c = lane.Corner[(i + k) % lane.Count];
            if (c >= 0 && c != lane.Corner[i]) return c;
        }
        return -1;
    }

    /// <summary>
    /// Game seconds between two passes of the rule. A speed set by a pass is safe for a reaction time of
    /// travel, so a pass every 0.05 s (with frames of at most 0.05 s in between, else every frame) keeps
    /// every car within what the rule allowed, at a third of the work of a pass every frame.
    /// </summary>
    public const float PassSeconds = 0.05f;

    private float _sincePass = float.MaxValue;

    protected override void Awake() => TrafficCars.SetUpLayers();

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        Clock += dt;
        _sincePass = _sincePass == float.MaxValue ? dt : _sincePass + dt;
        if (_sincePass < PassSeconds) return;
        Step(_sincePass);
        _sincePass = 0f;
    }

    /// <summary>One frame of the traffic: the speed of every car for the next <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        if (FindVehicles)
        {
            _sinceVehicleLookup += dt;
            if (_sinceVehicleLookup > 3f) LookUpVehicles();
        }
        Gather();
        for (var i = 0; i < _cars.Count; i++) Drive(i, dt);
    }

    private void LookUpVehicles()
    {
        _sinceVehicleLookup = 0f;
        _vehicles.Clear();
        _vehicleSize.Clear();
        foreach (var v in EngineObject.FindObjectsOfType<VehicleController>())
        {
            _vehicles.Add(v.Transform);
            _vehicleSize.Add(SizeOf(v.GameObject));
        }
    }

    /// <summary>Length and width of a vehicle, from its largest solid box.</summary>
    private static Vector2 SizeOf(GameObject go)
    {
        var best = new Vector2(12f, 2.6f);
        var area = 0f;
        foreach (var b in go.GetComponentsInChildren<BoxCollider>())
        {
            if (b.IsTrigger) continue;
            var s = b.Size * b.Transform.LossyScale;
            if (s.X * s.Z <= area) continue;
            area = s.X * s.Z;
            best = new Vector2(MathF.Abs(s.Z), MathF.Abs(s.X));
        }
        return best;
    }

    /// <summary>A body as circles: two to four along its length, as wide as it is.</summary>
    private void Gather()
    {
        _circles = 0;
        for (var i = 0; i < _cars.Count; i++)
        {
            var c = _cars[i];
            AddBody(c.Transform, c.HalfLength, c.HalfWidth, i);
        }
        _firstVehicleCircle = _circles;
        for (var i = 0; i < _vehicles.Count; i++)
        {
            var t = _vehicles[i];
            if (t is null || t.GameObject.IsDestroyed || !t.GameObject.ActiveInHierarchy) continue;
            var size = i < _vehicleSize.Count ? _vehicleSize[i] : new Vector2(12f, 2.6f);
            AddBody(t, size.X * 0.5f, size.Y * 0.5f, -1 - i);
        }
    }

    private void AddBody(Transform t, float halfLength, float halfWidth, int owner)
    {
        var n = Math.Clamp((int)MathF.Ceiling(halfLength / halfWidth), 2, 4);
        if (_circles + n > _cx.Length)
        {
            var size = _cx.Length * 2;
            Array.Resize(ref _cx, size);
            Array.Resize(ref _cz, size);
            Array.Resize(ref _cr, size);
            Array.Resize(ref _owner, size);
        }
        var p = t.Position;
        var f = t.Forward;
        var flat = MathF.Sqrt(f.X * f.X + f.Z * f.Z);
        var fx = flat > 1e-4f ? f.X / flat : 0f;
        var fz = flat > 1e-4f ? f.Z / flat : 1f;
        var reach = MathF.Max(0f, halfLength - halfWidth);
        for (var k = 0; k < n; k++)
        {
            var along = -reach + 2f * reach * k / (n - 1);
            _cx[_circles] = p.X + fx * along;
            _cz[_circles] = p.Z + fz * along;
            _cr[_circles] = halfWidth;
            _owner[_circles] = owner;
            _circles++;
        }
    }
}
