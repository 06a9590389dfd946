using System.Collections;

namespace Busway.Platform;

/// <summary>
/// Base of every game behaviour. The engine calls, in this order and with these guarantees:
/// <list type="bullet">
/// <item><c>Awake</c> once, the first time the object is active in the hierarchy (even if the behaviour is disabled);</item>
/// <item><c>OnEnable</c> each time the behaviour becomes enabled on an active object, <c>OnDisable</c> each time that stops;</item>
/// <item><c>Start</c> once, in the frame's start step, before the first <c>Update</c>;</item>
/// <item><c>FixedUpdate</c> before each 0.02 s physics step, <c>Update</c> and <c>LateUpdate</c> once a frame;</item>
/// <item><c>OnTriggerEnter</c>/<c>OnTriggerExit</c>/<c>OnCollisionEnter</c> after the physics step, to enabled behaviours of both objects,
/// never before the behaviour's <c>Start</c>: a message that comes earlier waits and is delivered, in order, right after it;</item>
/// <item><c>OnDestroy</c> at the end of the frame the object (or this component) is destroyed, if Awake had run.</item>
/// </list>
/// Timed routines (<see cref="StartCoroutine"/>) stop when the object is deactivated or destroyed; disabling the
/// behaviour alone does not stop them. Invokes by name run in game time and stop only when cancelled or destroyed.
/// An exception in any callback is logged with the object's name and never reaches other behaviours.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable ran and OnDisable has not
    internal bool PendingStart;
    internal int UpdateSlot = -1, FixedSlot = -1, LateSlot = -1;
    internal List<Coroutine>? Routines;
    internal readonly BehaviourCallbacks Callbacks;

    protected Behaviour() => Callbacks = BehaviourCallbacks.For(GetType());

    /// <summary>Enabled behaviours receive updates; setting it runs OnEnable/OnDisable when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !GameObject.ActiveInHierarchy || Engine.Current.IsBuilding) return;
            if (value) Activate();
            else if (Live) GoDormant(stopRoutines: false);
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal bool IsActiveAndEnabledForMessages => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    // ----- lifecycle plumbing -----

    internal void Activate()
    {
        if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        var engine = Engine.Current;
        if (!Awoken)
        {
            Awoken = true;
            engine.Guard(this, "Awake", static b => b.Awake());
            if (IsDestroyed || !GameObject.ActiveInHierarchy) return;
        }
        if (!_enabled || Live) return;
        Live = true;
        engine.Guard(this, "OnEnable", static b => b.OnEnable());
        if (!Live) return;
        engine.Behaviours.Register(this);
    }

    internal void Deactivate()
    {
        StopAllCoroutines();
        if (Live) GoDormant(stopRoutines: true);
    }

    private void GoDormant(bool stopRoutines)
    {
        Live = false;
        _deferred = null;
        var engine = Engine.Current;
        engine.Behaviours.Unregister(this);
        engine.Guard(this, "OnDisable", static b => b.OnDisable());
        if (stopRoutines) StopAllCoroutines();
    }

    internal void DestroyCallbacks()
    {
        _deferred = null;
        StopAllCoroutines();
        var engine = Engine.Current;
        engine.Invokes.CancelAll(this);
        if (Live)
        {
            Live = false;
            engine.Behaviours.Unregister(this);
            engine.Guard(this, "OnDisable", static b => b.OnDisable());
        }
        if (Awoken) engine.Guard(this, "OnDestroy", static b => b.OnDestroy());
    }

    internal enum PhysicsMessageKind : byte { TriggerEnter, TriggerExit, CollisionEnter }

    internal readonly record struct PhysicsMessage(PhysicsMessageKind Kind, Collider Other, Collision? Collision);

    private List<PhysicsMessage>? _deferred;

    internal void Defer(PhysicsMessage message) => (_deferred ??= new List<PhysicsMessage>(2)).Add(message);

    /// <summary>After Start: the physics messages that came before it, in order, while this stays enabled and the other collider exists.</summary>
    internal void DeliverDeferred()
    {
        if (_deferred is null) return;
        var messages = _deferred;
        _deferred = null;
        foreach (var m in messages)
        {
            if (!IsActiveAndEnabledForMessages) return;
            if (m.Other.IsDestroyed) continue;
            switch (m.Kind)
            {
                case PhysicsMessageKind.TriggerEnter: SafeTriggerEnter(m.Other); break;
                case PhysicsMessageKind.TriggerExit: SafeTriggerExit(m.Other); break;
                default: SafeCollisionEnter(m.Collision!); break;
            }
        }
    }

    internal void SafeTriggerEnter(Collider other)
    {
        try { OnTriggerEnter(other); }
        catch (Exception ex) { Engine.ReportFault(this, "OnTriggerEnter", ex); }
    }

    internal void SafeTriggerExit(Collider other)
    {
        try { OnTriggerExit(other); }
        catch (Exception ex) { Engine.ReportFault(this, "OnTriggerExit", ex); }
    }

    internal void SafeCollisionEnter(Collision collision)
    {
        try { OnCollisionEnter(collision); }
        catch (Exception ex) { Engine.ReportFault(this, "OnCollisionEnter", ex); }
    }

    // ----- timed routines (game-time waits unless the routine yields a real-time wait) -----

    /// <summary>Starts a routine; it runs at once up to its first yield, then resumes after the frame's updates.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        if (IsDestroyed || !GameObject.ActiveInHierarchy)
        {
            Log.Warning($"routine not started: '{Name}' is inactive");
            co.Finish();
            return co;
        }
        (Routines ??= new List<Coroutine>()).Add(co);
        Engine.Current.Routines.Add(co);
        co.Step(Engine.Current);
        return co;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Finish();
        Routines?.Remove(routine);
    }

    public void StopAllCoroutines()
    {
        if (Routines is null || Routines.Count == 0) return;
        foreach (var r in Routines) r.Finish();
        Routines.Clear();
    }

    internal void RoutineEnded(Coroutine co) => Routines?.Remove(co);

    // ----- invokes by name (game time) -----

    /// <summary>Calls the parameterless method with that name after <paramref name="time"/> seconds of game time.</summary>
    public void Invoke(string methodName, float time) => Engine.Current.Invokes.Add(this, methodName, time, -1f);

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) =>
        Engine.Current.Invokes.Add(this, methodName, time, MathF.Max(repeatRate, 0.0001f));

    public void CancelInvoke() => Engine.Current.Invokes.CancelAll(this);

    public void CancelInvoke(string methodName) => Engine.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Current.Invokes.IsInvoking(this, methodName);

    public bool IsInvoking() => Engine.Current.Invokes.IsInvoking(this, null);
}

/// <summary>Which per-frame callbacks a behaviour type overrides, so the engine calls only those.</summary>
internal sealed class BehaviourCallbacks
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static BehaviourCallbacks For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var c)) return c;
            c = new BehaviourCallbacks
            {
                Update = Overrides(t, nameof(Behaviour.Update)),
                FixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate)),
                LateUpdate = Overrides(t, nameof(Behaviour.LateUpdate)),
            };
            Cache[t] = c;
            return c;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                  System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
