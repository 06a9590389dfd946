namespace Busway.Platform;

/// <summary>
/// The engine's scenes: the registered builders (by build index and name), the loaded scenes, the
/// active scene (where new objects go) and the persistent scene. Loads asked for during a frame take
/// effect at its end: a single load destroys every loaded scene but the persistent one and then builds
/// the new scene; an additive load builds beside the others. A scene is built with activation held back,
/// then Awake and OnEnable run over its objects, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _byIndex = new();
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<(int Index, LoadSceneMode Mode, AsyncOperation Op, bool Async)> _requests = new();
    private Scene? _active;
    private Scene? _building;
    private int _nextUnregisteredIndex = 1000;

    internal SceneRegistry(Engine engine)
    {
        _engine = engine;
        Persistent = new Scene("DontDestroyOnLoad", -1);
    }

    /// <summary>Holds the objects kept across loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Raised after a scene is built and its objects have run Awake and OnEnable.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene => _active ??= CreateLoose("Untitled");

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Adds a scene builder. Build indices and names are unique.</summary>
    public void Register(int buildIndex, string name, Action<Scene> build)
    {
        if (_byIndex.ContainsKey(buildIndex)) throw new InvalidOperationException($"build index {buildIndex} is registered twice");
        if (_indexByName.ContainsKey(name)) throw new InvalidOperationException($"scene '{name}' is registered twice");
        _byIndex[buildIndex] = (name, build);
        _indexByName[name] = buildIndex;
    }

    /// <summary>Adds a builder under a name only; it gets an index of its own above 1000.</summary>
    public void Register(string name, Action<Scene> build) => Register(_nextUnregisteredIndex++, name, build);

    public bool IsRegistered(string name) => _indexByName.ContainsKey(name);

    public int IndexOf(string name) =>
        _indexByName.TryGetValue(name, out var i) ? i : throw new ArgumentException($"no scene named '{name}' is registered");

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    public void SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        _active = scene;
    }

    /// <summary>Loads at the end of this frame.</summary>
    public void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(buildIndex, mode, false);
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(IndexOf(name), mode, false);

    /// <summary>Loads at the end of a later frame, so a loading panel gets drawn first.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Request(buildIndex, mode, true);
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Request(IndexOf(name), mode, true);

    /// <summary>Unloads a loaded scene (at once): its objects are destroyed.</summary>
    public void UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        if (s is not null) Unload(s);
    }

    private AsyncOperation Request(int buildIndex, LoadSceneMode mode, bool async)
    {
        if (!_byIndex.ContainsKey(buildIndex)) throw new ArgumentException($"no scene with build index {buildIndex} is registered");
        var op = new AsyncOperation(_engine.Time.FrameCount);
        _requests.Add((buildIndex, mode, op, async));
        return op;
    }

    /// <summary>End of frame: carries out the loads that are due.</summary>
    internal void ProcessLoads()
    {
        if (_requests.Count == 0) return;
        var frame = _engine.Time.FrameCount;
        for (var i = 0; i < _requests.Count; i++)
        {
            var (index, mode, op, async) = _requests[i];
            if (async && frame <= op.RequestFrame) { op.Progress = Math.Max(op.Progress, 0.5f); continue; }
            if (!op.AllowSceneActivation) { op.Progress = 0.9f; continue; }
            _requests.RemoveAt(i--);
            BuildNow(index, mode);
            op.Complete();
        }
    }

    /// <summary>Builds a scene at once (tests and the start of the host use it).</summary>
    public Scene BuildNow(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var (name, build) = _byIndex[buildIndex];
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
            _active = null;
        }
        var scene = new Scene(name, buildIndex);
        _loaded.Add(scene);
        if (mode == LoadSceneMode.Single || _active is null) _active = scene;
        var previous = _building;
        _building = scene;
        _engine.BuildDepth++;
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            Log.Error($"scene '{name}' failed to build: {ex}");
        }
        finally
        {
            _engine.BuildDepth--;
            _building = previous;
        }
        if (!_engine.IsBuilding)
            foreach (var root in scene.RootObjects.ToArray()) root.ActivateTree();
        Log.Info($"scene loaded: {name} ({mode})");
        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    public Scene BuildNow(string name, LoadSceneMode mode = LoadSceneMode.Single) => BuildNow(IndexOf(name), mode);

    private Scene CreateLoose(string name)
    {
        var s = new Scene(name, -2);
        _loaded.Add(s);
        return s;
    }

    private void Unload(Scene s)
    {
        foreach (var root in s.RootObjects.ToArray()) _engine.DestroyNow(root);
        s.IsLoaded = false;
        _loaded.Remove(s);
        if (_active == s) _active = null;
    }

    internal void MoveToPersistent(GameObject go)
    {
        if (go.Transform.Parent is not null)
        {
            Log.Warning($"DontDestroyOnLoad works on root objects only; '{go.Name}' has a parent");
            return;
        }
        go.Scene.RemoveRoot(go);
        Persistent.AddRoot(go);
    }

    private IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects) root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal GameObject? FindByName(string name) => FindObject(go => go.Name == name);

    internal GameObject? FindByTag(string tag) => FindObject(go => go.Tag == tag);

    private GameObject? FindObject(Func<GameObject, bool> match)
    {
        foreach (var s in AllScenes())
            foreach (var root in s.RootObjects)
            {
                var hit = Search(root, match);
                if (hit is not null) return hit;
            }
        return null;
    }

    private static GameObject? Search(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveInHierarchy) return null;
        if (match(go)) return go;
        for (var i = 0; i < go.Transform.ChildCount; i++)
        {
            var hit = Search(go.Transform.GetChild(i).GameObject, match);
            if (hit is not null) return hit;
        }
        return null;
    }
}

/// <summary>Static view of the current engine's scenes, for game code.</summary>
public static class SceneManager
{
    private static SceneRegistry R => Engine.Current.Scenes;

    public static Scene GetActiveScene() => R.ActiveScene;
    public static void SetActiveScene(Scene scene) => R.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => R.GetSceneByName(name);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(buildIndex, mode);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadScene(name, mode);
    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(buildIndex, mode);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.LoadSceneAsync(name, mode);
    public static void UnloadScene(string name) => R.UnloadScene(name);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }
}
