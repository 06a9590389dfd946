namespace Busway.Platform;

/// <summary>
/// Draws a mesh with a material at its object's transform while enabled on an active object.
/// Static renderers (scenery that never moves) may be merged by the host into a few batches per chunk.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh = Mesh.Box;
    public Material? Material;

    /// <summary>Draw a soft round shadow on the ground below (vehicles, people).</summary>
    public bool BlobShadow;

    /// <summary>Never moves after the scene is built: the host may merge it with its neighbours.</summary>
    public bool IsStatic;

    /// <summary>Index in the render list while registered, else -1.</summary>
    internal int Slot = -1;

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderWorld>().Add(this);

    protected internal override void OnDisable() => Engine.Current.GetSystem<RenderWorld>().Remove(this);
}

/// <summary>A line strip through points in world space (routes, arrow lines), drawn as a flat ribbon.</summary>
public sealed class LineRenderer : Behaviour
{
    public System.Numerics.Vector3[] Points = [];
    public float Width = 1f;
    public Material? Material;

    /// <summary>Texture repeats once per this many metres along the line.</summary>
    public float TextureTile = 4f;

    /// <summary>
    /// Metres above its points the line is drawn (the minimap's route line floats above the roofs, so the
    /// top-down map camera always sees it).
    /// </summary>
    public float Height;

    /// <summary>Grows when the points change, so the host rebuilds the ribbon.</summary>
    public int Version { get; private set; }

    public void SetPoints(System.Numerics.Vector3[] points)
    {
        Points = points;
        Version++;
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<RenderWorld>().AddLine(this);

    protected internal override void OnDisable() => Engine.Current.GetSystem<RenderWorld>().RemoveLine(this);
}

/// <summary>Everything the host draws in 3D: the live renderers, lines and cameras.</summary>
public sealed class RenderWorld : IEngineSystem
{
    private readonly List<MeshRenderer?> _renderers = new(1024);
    private readonly List<LineRenderer> _lines = new();
    private readonly List<Camera> _cameras = new();
    private int _holes;

    /// <summary>Registered renderers; entries can be null (holes left by removals until the next compaction).</summary>
    public IReadOnlyList<MeshRenderer?> Renderers => _renderers;
    public IReadOnlyList<LineRenderer> Lines => _lines;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Grows when renderers join or leave (the host rebuilds merged batches).</summary>
    public int Version { get; private set; }

    internal void Add(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        r.Slot = _renderers.Count;
        _renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.Slot < 0) return;
        _renderers[r.Slot] = null;
        r.Slot = -1;
        _holes++;
        Version++;
    }

    internal void AddLine(LineRenderer l) => _lines.Add(l);
    internal void RemoveLine(LineRenderer l) => _lines.Remove(l);

    internal void AddCamera(Camera c)
    {
        if (!_cameras.Contains(c)) _cameras.Add(c);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The camera that draws the main view: the deepest enabled one without a target texture.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (c.TargetTexture is null && (best is null || c.Depth >= best.Depth)) best = c;
            return best;
        }
    }

    public void EndOfFrame(float realDelta, float gameDelta)
    {
        if (_holes < 64) return;
        _holes = 0;
        var w = 0;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r is null) continue;
            r.Slot = w;
            _renderers[w++] = r;
        }
        _renderers.RemoveRange(w, _renderers.Count - w);
    }
}
