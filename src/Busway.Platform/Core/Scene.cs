namespace Busway.Platform;

/// <summary>Scene lighting: sky gradient, ambient light, the sun and distance fog.</summary>
public sealed class SceneLighting
{
    public Color SkyTop = Color.FromBytes(92, 148, 214);
    public Color SkyHorizon = Color.FromBytes(196, 222, 240);
    public Color Ambient = new(0.45f, 0.47f, 0.52f);
    public Color SunColor = new(1f, 0.96f, 0.88f);

    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public System.Numerics.Vector3 SunDirection = System.Numerics.Vector3.Normalize(new(-0.4f, -1f, 0.3f));

    public Color FogColor = Color.FromBytes(196, 222, 240);
    public float FogStart = 120f;
    public float FogEnd = 420f;
}

/// <summary>
/// A loaded scene: its name, build index, root objects in creation order and its lighting. The
/// persistent scene (index -1, "DontDestroyOnLoad") holds the objects kept across single loads.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public SceneLighting Lighting { get; set; } = new();
    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
        go.SetSceneOfRoot(this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    public override string ToString() => $"{Name} ({BuildIndex})";
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load in progress. It finishes at the end of a later frame, never the frame it was asked in.</summary>
public sealed class AsyncOperation
{
    internal AsyncOperation(int requestFrame) => RequestFrame = requestFrame;

    internal int RequestFrame { get; }
    public bool IsDone { get; internal set; }

    /// <summary>0 when asked, 0.9 while waiting for activation, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, the load waits at 0.9 and the scene is not built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised once, when the load is done.</summary>
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        Completed?.Invoke(this);
    }
}
