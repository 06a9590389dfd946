namespace Busway.Platform;

/// <summary>
/// The engine: owns the clocks, scenes, live behaviours, routines, invokes, physics, tweens, UI, audio and
/// input, and runs one frame per <see cref="Tick"/>:
/// <list type="number">
/// <item>time: the real delta is clamped to 0.1 s; game delta = real delta × time scale;</item>
/// <item>fixed steps: game time accumulates; per 0.02 s, FixedUpdate and one physics step (at most 5 a frame),
/// then trigger and collision callbacks; nothing steps at time scale 0;</item>
/// <item>Start for behaviours enabled since the last frame, UI input, then Update;</item>
/// <item>timed routines and invokes resume;</item>
/// <item>tweens advance, then LateUpdate;</item>
/// <item>end of frame: audio bookkeeping, destroys that are due, scene loads.</item>
/// </list>
/// Game code reaches the engine through <see cref="Current"/>: one engine runs at a time in a process.
/// </summary>
public sealed class Engine
{
    private static Engine? _current;
    private readonly List<(EngineObject Target, double At)> _delayedDestroys = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroyBatch = new();

    /// <summary>Transforms that carry settled static colliders and moved since physics last looked (it drains the list).</summary>
    internal readonly List<Transform> MovedWatchedTransforms = new();
    private float _fixedAccumulator;

    public Engine()
    {
        _current = this;
        Time = new TimeState();
        Scenes = new SceneRegistry(this);
        Behaviours = new BehaviourRegistry();
        Routines = new RoutineScheduler();
        Invokes = new InvokeScheduler();
        Input = new InputState();
        Application = new ApplicationState();
        Systems = new List<IEngineSystem>();
    }

    /// <summary>The running engine. Creating an engine makes it current.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("no engine has been created");

    public static bool HasCurrent => _current is not null;

    /// <summary>Makes this engine the current one again (tests that keep two engines).</summary>
    public void MakeCurrent() => _current = this;

    public TimeState Time { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    public ApplicationState Application { get; }
    internal BehaviourRegistry Behaviours { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Subsystems (physics, tweens, UI, audio) that hook into the frame.</summary>
    public List<IEngineSystem> Systems { get; }

    /// <summary>Number of live (enabled, active) behaviours.</summary>
    public int LiveBehaviours => Behaviours.LiveCount;

    /// <summary>Number of physics steps run in the last frame.</summary>
    public int StepsLastFrame { get; private set; }

    internal int BuildDepth;
    internal bool IsBuilding => BuildDepth > 0;

    /// <summary>Returns the system of that type, creating and registering it on first use.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        foreach (var s in Systems) if (s is T t) return t;
        foreach (var s in _joining) if (s is T t) return t;
        var created = new T();
        // a system asked for in the middle of a frame joins the frame's hooks at its end, so the lists
        // being walked never change under the walk
        if (_ticking) _joining.Add(created);
        else AddSystem(created);
        created.Attach(this);
        return created;
    }

    public T? FindSystem<T>() where T : class, IEngineSystem
    {
        foreach (var s in Systems) if (s is T t) return t;
        foreach (var s in _joining) if (s is T t) return t;
        return null;
    }

    private readonly List<IEngineSystem> _joining = new();
    private bool _ticking;

    private void AddSystem(IEngineSystem system)
    {
        Systems.Add(system);
        Systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>Runs one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Tick(float realSeconds)
    {
        _current = this;
        _ticking = true;
        try
        {
            Frame(realSeconds);
        }
        finally
        {
            _ticking = false;
            if (_joining.Count > 0)
            {
                foreach (var s in _joining) AddSystem(s);
                _joining.Clear();
            }
        }
    }

    private void Frame(float realSeconds)
    {
        var real = float.IsFinite(realSeconds) ? Math.Clamp(realSeconds, 0f, TimeState.MaxFrame) : 0f;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = real;
        t.UnscaledElapsed += real;
        var game = real * t.TimeScale;
        t.DeltaTime = game;
        t.Elapsed += game;

        // fixed steps
        StepsLastFrame = 0;
        if (t.TimeScale > 0f)
        {
            _fixedAccumulator += game;
            while (_fixedAccumulator >= TimeState.FixedStep - 1e-6f && StepsLastFrame < 5)
            {
                _fixedAccumulator -= TimeState.FixedStep;
                StepsLastFrame++;
                t.InFixedStep = true;
                Behaviours.RunFixedUpdate(this);
                foreach (var s in Systems) s.FixedStep(TimeState.FixedStep);
                t.InFixedStep = false;
                foreach (var s in Systems) s.AfterFixedStep();
            }
            if (_fixedAccumulator > TimeState.FixedStep) _fixedAccumulator = TimeState.FixedStep; // drop a backlog
            if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;
        }

        Behaviours.RunStarts(this);
        foreach (var s in Systems) s.BeforeUpdate();
        Behaviours.RunUpdate(this);
        Routines.Resume(this);
        Invokes.Run(this);
        foreach (var s in Systems) s.AfterRoutines(real, game);
        Behaviours.RunLateUpdate(this);
        foreach (var s in Systems) s.EndOfFrame(real, game);
        RunDestroys();
        Scenes.ProcessLoads();
        Behaviours.Compact();
        Input.EndFrame();
    }

    // ----- destroying -----

    internal void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) _delayedDestroys.Add((obj, Time.Elapsed + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            for (var i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (_delayedDestroys[i].At <= Time.Elapsed)
                {
                    _destroyQueue.Add(_delayedDestroys[i].Target);
                    _delayedDestroys.RemoveAt(i);
                }
        }
        if (_destroyQueue.Count == 0) return;
        _destroyBatch.Clear();
        _destroyBatch.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var o in _destroyBatch) DestroyNow(o);
        _destroyBatch.Clear();
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyTree(go);
                if (go.Transform.Parent is null) go.Scene.RemoveRoot(go);
                else go.Transform.DetachFromParentForDestroy();
                break;
            case Transform tr:
                DestroyNow(tr.GameObject);
                break;
            case Component c:
                DestroyComponent(c);
                c.GameObject.RemoveComponent(c);
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        // children first, as they go down with the parent
        for (var i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyTree(go.Transform.GetChild(i).GameObject);
        var comps = go.Components;
        for (var i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.MarkDestroyed();
    }

    private static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) b.DestroyCallbacks();
        c.OnDetached();
        c.IsDestroyed = true;
    }

    // ----- guarded callbacks -----

    internal void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception ex) { ReportFault(b, what, ex); }
    }

    /// <summary>Logs a fault of one behaviour's callback; the frame goes on.</summary>
    public static void ReportFault(EngineObject where, string callback, Exception ex)
    {
        var obj = where is Component c && !c.IsDestroyed ? c.Name : where.Name;
        Log.Error($"{obj} ({where.GetType().Name}.{callback}): {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}

/// <summary>A subsystem that hooks into the engine's frame. Hooks run in <see cref="Order"/>.</summary>
public interface IEngineSystem
{
    int Order => 0;
    void Attach(Engine engine) { }

    /// <summary>One physics step of <paramref name="dt"/> game seconds, right after FixedUpdate.</summary>
    void FixedStep(float dt) { }

    /// <summary>After each physics step: deliver contact callbacks.</summary>
    void AfterFixedStep() { }

    /// <summary>After Start, before Update: UI input.</summary>
    void BeforeUpdate() { }

    /// <summary>After routines and invokes, before LateUpdate: tweens.</summary>
    void AfterRoutines(float realDelta, float gameDelta) { }

    /// <summary>After LateUpdate, before destroys: audio bookkeeping.</summary>
    void EndOfFrame(float realDelta, float gameDelta) { }
}
