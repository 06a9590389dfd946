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
    /// <summary>Metres above its object the marker floats: over the roofs and over the route's map line.</summary>
    public const float MarkerHeight = 110f;

    public Color MarkerColor = new(1f, 0.8f, 0.1f);
    public float MarkerSize = 14f;
    public bool Highlighted { get; private set; }

    private MeshRenderer? _marker;
    private Material? _material;

    protected internal override void Awake()
    {
        var go = new GameObject("minimap marker", Transform) { Layer = MinimapLayers.Markers };
        go.Transform.LocalPosition = new Vector3(0, MarkerHeight, 0);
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

    /// <summary>Metres above <see cref="Follow"/> the camera keeps (above the markers over the tallest roofs).</summary>
    public float Height = 250f;

    /// <summary>Turned clockwise on screen by the followed object's heading (0 = facing north), or null.</summary>
    public Transform? Heading;

    /// <summary>The routes whose shown one the map zooms by (the one showing counts; none: the near view).</summary>
    public readonly List<MinimapRoute> Routes = new();

    /// <summary>Half the height of the view in metres: close in (at a turn, standing still) and zoomed out (a long straight at speed).</summary>
    public float NearSize = 60f, FarSize = 150f;

    /// <summary>From this many metres of straight road ahead the map starts zooming out; at this many more it is out all the way.</summary>
    public float StraightFrom = 50f, StraightSpan = 170f;

    /// <summary>Speed (km/h) at which the straight ahead counts in full; standing still it counts for <see cref="StillShare"/>.</summary>
    public float FullZoomKmh = 40f, StillShare = 0.35f;

    /// <summary>How fast the view eases to its zoom, per second of game time.</summary>
    public float ZoomRate = 1.2f;


    /// <summary>The view's half height now, metres.</summary>
    public float ViewSize { get; private set; }

    private Vector3 _lastFollow;
    private bool _haveLast;
    private float _kmh;
    private float _linesAtSize;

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

    protected internal override void LateUpdate()
    {
        Track();
        Zoom(Time.deltaTime);
    }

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

    /// <summary>
    /// Eases the view between <see cref="NearSize"/> and <see cref="FarSize"/>: out with the straight road the
    /// shown route runs ahead before its next turn, more so the faster the followed object goes; back in as a
    /// turn comes near. The route's map lines (those on the marker layer, designed for <see cref="NearSize"/>)
    /// keep their width on screen.
    /// </summary>
    private void Zoom(float dt)
    {
        if (ViewSize <= 0f) ViewSize = SourceCamera is { } c0 && c0.OrthographicSize > 0f ? c0.OrthographicSize : NearSize;
        if (dt <= 0f || Follow is null || Follow.IsDestroyed) return;
        var at = Follow.Position;
        if (_haveLast)
        {
            var moved = new Vector2(at.X - _lastFollow.X, at.Z - _lastFollow.Z).Length() / dt * 3.6f;
            _kmh += (moved - _kmh) * (1f - MathF.Exp(-4f * dt));
        }
        _lastFollow = at;
        _haveLast = true;

        MinimapRoute? shown = null;
        foreach (var r in Routes)
            if (r is { IsShowing: true } && r.GameObject.ActiveInHierarchy) { shown = r; break; }
        var target = NearSize;
        if (shown is not null)
        {
            var straight = StraightAhead(shown.Points, at);
            var out01 = Math.Clamp((straight - StraightFrom) / StraightSpan, 0f, 1f);
            var pace = StillShare + (1f - StillShare) * Math.Clamp(_kmh / FullZoomKmh, 0f, 1f);
            target = NearSize + (FarSize - NearSize) * out01 * pace;
        }
        ViewSize += (target - ViewSize) * (1f - MathF.Exp(-ZoomRate * dt));
        if (SourceCamera is { IsDestroyed: false } cam) cam.OrthographicSize = ViewSize;
        // the route's map lines keep their width on screen: rescaled in steps of a few per cent (a new width rebuilds the ribbon)
        if (_linesAtSize <= 0f) _linesAtSize = NearSize;
        if (shown is null || MathF.Abs(ViewSize - _linesAtSize) < _linesAtSize * 0.04f) return;
        foreach (var line in shown.Lines)
            if (line.GameObject.Layer == MinimapLayers.Markers) line.Width *= ViewSize / _linesAtSize;
        _linesAtSize = ViewSize;
    }

    /// <summary>Metres of route from the point nearest <paramref name="from"/> to the route's next turn of more than 30° (or its end).</summary>
    public static float StraightAhead(IReadOnlyList<Vector3> points, Vector3 from)
    {
        if (points.Count < 2) return 0f;
        var best = 0;
        var bestT = 0f;
        var bestD = float.MaxValue;
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var a = new Vector2(points[i].X, points[i].Z);
            var ab = new Vector2(points[i + 1].X, points[i + 1].Z) - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(new Vector2(from.X, from.Z) - a, ab) / len2, 0f, 1f);
            var d = Vector2.DistanceSquared(a + ab * t, new Vector2(from.X, from.Z));
            if (d < bestD) { bestD = d; best = i; bestT = t; }
        }
        var dir = Vector2.Zero;
        var run = 0f;
        for (var i = best; i + 1 < points.Count; i++)
        {
            var seg = new Vector2(points[i + 1].X - points[i].X, points[i + 1].Z - points[i].Z);
            var len = seg.Length();
            if (len < 1e-3f) continue;
            seg /= len;
            if (dir != Vector2.Zero && Vector2.Dot(dir, seg) < MathF.Cos(30f * MathF.PI / 180f)) break;
            dir = seg;
            run += i == best ? len * (1f - bestT) : len;
        }
        return run;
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

    /// <summary>Height above the road at which the lines are drawn (over the junction patches and the markings).</summary>
    public float LineHeight = 0.12f;

    /// <summary>How much shorter a fresh plan must be than the rest of the shown route to replace it, metres.</summary>
    public float SwitchMetres = 40f;

    /// <summary>How far from the shown route the start may stray before the route is planned afresh, metres.</summary>
    public float StrayMetres = 10f;

    /// <summary>Radius the drawn line takes its corners round, metres (the ribbon keeps its width through a turn).</summary>
    public float DrawnCornerRadius = 5f;

    private readonly List<Vector3> _points = new();
    private readonly List<Vector3> _fresh = new();
    private readonly List<Vector3> _drawn = new();
    private readonly List<Vector3> _scratch = new();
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
        _drawn.Clear();
        _drawn.AddRange(_points);
        RouteCorners.Round(_drawn, _scratch, DrawnCornerRadius);
        // re-planned twice a second: keep the line's array while the route keeps its number of points
        if (_line.Length != _drawn.Count) _line = new Vector3[_drawn.Count];
        for (var i = 0; i < _line.Length; i++) _line[i] = _drawn[i] with { Y = _drawn[i].Y + LineHeight };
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
