using System.Numerics;

namespace Busway.Platform;

/// <summary>Plans a route between two world points along the roads.</summary>
public interface IRoutePlanner
{
    /// <summary>Fills <paramref name="into"/> with a polyline from near <paramref name="from"/> to near <paramref name="to"/>; false when there is no way.</summary>
    bool TryPlan(Vector3 from, Vector3 to, List<Vector3> into);

    /// <summary>
    /// As the points overload, between two objects: a planner may use which way the start faces and which
    /// way the destination wants to be reached. By default only their positions count.
    /// </summary>
    bool TryPlan(Transform from, Transform to, List<Vector3> into) => TryPlan(from.Position, to.Position, into);
}

/// <summary>Layers the minimap uses: markers sit on a layer only the minimap camera draws.</summary>
public static class MinimapLayers
{
    /// <summary>Markers and the map's route line: drawn by the minimap camera only.</summary>
    public const int Markers = 29;

    /// <summary>Culling mask of an ordinary camera (everything but the minimap markers).</summary>
    public const int WorldMask = ~(1 << Markers);
}

/// <summary>Marks the camera a bus carries for its minimap (top-down, orthographic).</summary>
public sealed class MinimapCameraTag : Behaviour { }

/// <summary>
/// Something shown on the minimap (a stop, a station, the rival bus): a flat marker on the marker
/// layer above the object. A highlighted item draws bigger and pulses (game time).
/// </summary>
public sealed class MinimapItem : Behaviour
{
    public Color MarkerColor = new(1f, 0.8f, 0.1f);
    public float MarkerSize = 14f;
    public bool Highlighted { get; private set; }

    private MeshRenderer? _marker;
    private Material? _material;

    protected internal override void Awake()
    {
        var go = new GameObject("minimap marker", Transform) { Layer = MinimapLayers.Markers };
        go.Transform.LocalPosition = new Vector3(0, 40f, 0);
        _material = new Material("minimap marker", MarkerColor, ShadingMode.Unlit);
        _marker = go.AddComponent<MeshRenderer>();
        _marker.Mesh = Mesh.Cylinder;
        _marker.Material = _material;
        SetSize(MarkerSize);
    }

    public void SetHighlighted(bool on)
    {
        Highlighted = on;
        if (!on) SetSize(MarkerSize);
    }

    protected internal override void Update()
    {
        if (!Highlighted) return;
        var pulse = 1.25f + 0.25f * MathF.Sin(Time.time * 6f);
        SetSize(MarkerSize * pulse);
    }

    private void SetSize(float size)
    {
        if (_marker is not null) _marker.Transform.LocalScale = new Vector3(size, 0.2f, size);
    }
}

/// <summary>
/// The minimap of the driving screen: shows what a bus's minimap camera sees (the host draws the
/// camera's render texture into this object's screen rectangle) and keeps one highlighted item.
/// With <see cref="Follow"/> set, the camera is put <see cref="Height"/> above the followed object
/// every frame, looking straight down with north (+z) at the top whichever way the object (often the
/// camera's own parent) turns, and <see cref="Heading"/> (the bus arrow on the map) turns to the
/// object's heading.
/// </summary>
public sealed class MinimapRenderer : Behaviour
{
    /// <summary>Looking straight down, +z at the top of the picture and +x to the right.</summary>
    public static readonly Quaternion NorthUp = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public Camera? SourceCamera { get; private set; }
    public MinimapItem? HighlightedItem { get; private set; }

    /// <summary>Where to follow: the camera keeps above this object, north up.</summary>
    public Transform? Follow;

    /// <summary>Metres above <see cref="Follow"/> the camera keeps.</summary>
    public float Height = 120f;

    /// <summary>Turned clockwise on screen by the followed object's heading (0 = facing north), or null.</summary>
    public Transform? Heading;

    /// <summary>Shows this camera's picture; the camera is enabled and given a render texture if it has none.</summary>
    public void Show(Camera? camera)
    {
        if (SourceCamera is not null && SourceCamera != camera) SourceCamera.Enabled = false;
        SourceCamera = camera;
        if (camera is null) return;
        camera.TargetTexture ??= new RenderTexture(320, 320, "minimap");
        camera.Orthographic = true;
        camera.GameObject.SetActive(true);
        camera.Enabled = true;
        Track();
    }

    protected internal override void LateUpdate() => Track();

    private void Track()
    {
        if (Follow is null || Follow.IsDestroyed) return;
        if (SourceCamera is { IsDestroyed: false } cam)
            cam.Transform.SetPositionAndRotation(Follow.Position + new Vector3(0f, Height, 0f), NorthUp);
        if (Heading is null || Heading.IsDestroyed) return;
        var f = Follow.Forward;
        var yaw = f.X * f.X + f.Z * f.Z < 1e-8f ? 0f : MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
        Heading.LocalEulerAngles = new Vector3(0f, 0f, -yaw);
    }

    public void Highlight(MinimapItem item)
    {
        if (HighlightedItem is not null && HighlightedItem != item) HighlightedItem.SetHighlighted(false);
        HighlightedItem = item;
        item.SetHighlighted(true);
    }
}

/// <summary>
/// A route from <see cref="StartingPoint"/> to <see cref="Destination"/> along the roads, drawn into
/// every line of <see cref="Lines"/> (the minimap's line and the arrow line on the road). While shown it
/// is re-planned from the moving start every <see cref="ReplanSeconds"/> seconds of game time. The line
/// keeps the way it shows while the start stays near it, unless a fresh plan is at least
/// <see cref="SwitchMetres"/> shorter than the rest of it: two ways of about the same length do not take
/// turns on the screen as the bus drives along.
/// </summary>
public sealed class MinimapRoute : Behaviour
{
    public Transform? StartingPoint;
    public Transform? Destination;
    public IRoutePlanner? Planner;
    public List<LineRenderer> Lines = new();
    public float ReplanSeconds = 0.5f;

    /// <summary>Height above the ground at which the lines are drawn.</summary>
    public float LineHeight = 0.08f;

    /// <summary>How much shorter a fresh plan must be than the rest of the shown route to replace it, metres.</summary>
    public float SwitchMetres = 40f;

    /// <summary>How far from the shown route the start may stray before the route is planned afresh, metres.</summary>
    public float StrayMetres = 10f;

    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _fresh = new();
    private Transform? _plannedFor;
    private Vector3[] _line = [];
    private bool _showing;
    private float _sinceReplan;

    public IReadOnlyList<Vector3> Points => _points;
    public bool IsShowing => _showing;

    /// <summary>Plans now and keeps the route up to date.</summary>
    public void CalculateAndShow()
    {
        _showing = true;
        Replan();
    }

    public void Hide()
    {
        _showing = false;
        foreach (var l in Lines) l.SetPoints([]);
    }

    protected internal override void Update()
    {
        if (!_showing) return;
        _sinceReplan += Time.deltaTime;
        if (_sinceReplan >= ReplanSeconds) Replan();
    }

    private void Replan()
    {
        _sinceReplan = 0f;
        if (StartingPoint is null || Destination is null)
        {
            _points.Clear();
            _plannedFor = null;
            return;
        }
        var from = StartingPoint.Position;
        var to = Destination.Position;
        _fresh.Clear();
        if (Planner is null || !Planner.TryPlan(StartingPoint, Destination, _fresh))
        {
            _fresh.Clear();
            _fresh.Add(from);
            _fresh.Add(to);
        }
        if (!(_plannedFor == Destination && KeepShown(from, RoadGraph.PathLength(_fresh))))
        {
            _points.Clear();
            _points.AddRange(_fresh);
        }
        _plannedFor = Destination;
        // re-planned twice a second: keep the line's array while the route keeps its number of points
        if (_line.Length != _points.Count) _line = new Vector3[_points.Count];
        for (var i = 0; i < _line.Length; i++) _line[i] = _points[i] with { Y = LineHeight };
        foreach (var l in Lines) l.SetPoints(_line);
    }

    /// <summary>
    /// True when the shown route still serves a start at <paramref name="from"/> (it is near it, and not much
    /// longer than a fresh plan of <paramref name="freshLength"/> metres): the route is then cut to begin
    /// where the start is along it.
    /// </summary>
    private bool KeepShown(Vector3 from, float freshLength)
    {
        if (_points.Count < 2) return false;
        var best = -1;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < _points.Count; i++)
        {
            var a = Flat(_points[i]);
            var ab = Flat(_points[i + 1]) - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(Flat(from) - a, ab) / len2, 0f, 1f);
            var d = Vector3.DistanceSquared(a + ab * t, Flat(from));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        if (bestD > StrayMetres * StrayMetres) return false;
        var at = Vector3.Lerp(_points[best], _points[best + 1], bestT);
        var rest = Vector3.Distance(Flat(at), Flat(_points[best + 1]));
        for (var i = best + 1; i + 1 < _points.Count; i++) rest += Vector3.Distance(Flat(_points[i]), Flat(_points[i + 1]));
        if (freshLength + SwitchMetres <= rest) return false;
        _points.RemoveRange(0, best);
        _points[0] = at;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
