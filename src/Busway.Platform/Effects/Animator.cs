namespace Busway.Platform;

/// <summary>
/// A small state machine for procedural animation: named parameters (triggers, bools, floats, integers), states
/// defined by code (<see cref="AnimatorState"/>) and transitions between them (<see cref="AnimatorTransition"/>).
/// Contract:
/// <list type="bullet">
/// <item>Clock: game time × <see cref="Speed"/> × the state's speed (stands still at time scale 0), or real time when
/// <see cref="RealTime"/> is set. It runs in the animation pass of the frame, after Update and before LateUpdate.</item>
/// <item>Each frame, while enabled: at most one transition fires (transitions from any state first, then those of
/// the current state, each in the order added); then the current state's time advances and its driver is called
/// with the normalised time. A state entered this frame is driven this frame.</item>
/// <item>The first state added is the default, entered on the first frame (or set <see cref="DefaultState"/>).</item>
/// <item>Parameters may be set before the animator is enabled or has any state, and keep their values (and the
/// current state) while it is disabled; <see cref="Rebind"/> goes back to the default state with every
/// parameter cleared. Setting a parameter that does not exist creates it; setting one as another type is
/// refused with a warning.</item>
/// </list>
/// </summary>
public sealed class Animator : Behaviour, IAnimated
{
    private readonly List<AnimatorState> _states = new(4);
    private readonly List<AnimatorTransition> _transitions = new(4);
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<Parameter> _parameters = new(4);
    private AnimatorState? _current;
    private float _stateTime;
    private float _speed = 1f;

    int IAnimated.TickSlot { get; set; } = -1;

    /// <summary>Playback speed factor (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : _speed;
    }

    /// <summary>Counts real time instead of game time (animations on a paused screen).</summary>
    public bool RealTime;

    /// <summary>The state entered first and after <see cref="Rebind"/>; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorState> States => _states;

    public AnimatorState? CurrentState => _current;

    /// <summary>The current state's name, or "" before any state was entered.</summary>
    public string CurrentStateName => _current?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by the speeds).</summary>
    public float StateTime => _stateTime;

    /// <summary>Passes through the current state: 0 at entry, 1 at its end, above 1 for a looping state after a cycle.</summary>
    public float NormalizedTime => _current is null ? 0f : _current.Length > 0f ? _stateTime / _current.Length : 1f;

    public bool IsInState(string name) => _current is not null && _current.Name == name;

    // ----- definition -----

    public AnimatorState AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (FindState(state.Name) is not null) throw new ArgumentException($"'{Name}' already has a state '{state.Name}'", nameof(state));
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false, Action<float>? driver = null) =>
        AddState(new AnimatorState(name, length, loop, driver));

    /// <summary>A transition from state <paramref name="from"/> (null: from any state) to state <paramref name="to"/>.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var source = from is null ? null : FindState(from) ?? throw new ArgumentException($"'{Name}' has no state '{from}'", nameof(from));
        var target = FindState(to) ?? throw new ArgumentException($"'{Name}' has no state '{to}'", nameof(to));
        var t = new AnimatorTransition(this, source, target);
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    // ----- parameters -----

    public void SetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Write(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>True while the trigger is set and no transition has used it.</summary>
    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterType.Trigger) != 0;

    public void SetBool(string name, bool value) => Write(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public bool GetBool(string name) => Read(name, AnimatorParameterType.Bool) != 0;

    public void SetFloat(string name, float value) => Write(name, AnimatorParameterType.Float, float.IsFinite(value) ? value : 0f);

    public float GetFloat(string name) => (float)Read(name, AnimatorParameterType.Float);

    public void SetInteger(string name, int value) => Write(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => (int)Read(name, AnimatorParameterType.Int);

    public bool HasParameter(string name) => _parameterIndex.ContainsKey(name);

    // ----- playing -----

    /// <summary>Enters the named state at once, at <paramref name="normalizedTime"/>; false (with a warning) when there is none.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = FindState(stateName);
        if (s is null)
        {
            Log.Warning($"'{Name}': animator has no state '{stateName}'");
            return false;
        }
        Enter(s, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * s.Length : 0f);
        return true;
    }

    /// <summary>Back to the default state, every parameter cleared.</summary>
    public void Rebind()
    {
        for (var i = 0; i < _parameters.Count; i++) _parameters[i] = _parameters[i] with { Value = 0 };
        _current = null;
        _stateTime = 0f;
    }

    protected internal override void OnEnable() => Engine.Current.GetSystem<AnimationSystem>().Add(this);

    protected internal override void OnDisable() => Engine.Current.GetSystem<AnimationSystem>().Remove(this);

    void IAnimated.Tick(float realDelta, float gameDelta) => Step(RealTime ? realDelta : gameDelta);

    /// <summary>One frame of <paramref name="seconds"/> on the animator's clock.</summary>
    internal void Step(float seconds)
    {
        if (_current is null && DefaultState is not null) Enter(DefaultState, 0f);
        var fired = FindTransition();
        if (fired is not null)
        {
            foreach (var c in fired.Conditions)
                if (_parameters[c.Parameter].Type == AnimatorParameterType.Trigger) SetValue(c.Parameter, 0);
            Enter(fired.To, 0f);
        }
        var state = _current;
        if (state is null) return;
        _stateTime += seconds * _speed * state.Speed;
        if (state.Driver is null) return;
        var n = NormalizedTime;
        var value = state.Loop ? n - MathF.Floor(n) : Math.Min(n, 1f);
        AnimationSystem.Drive(this, "animator state", state.Name, state.Driver, value);
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in _transitions)
            if (t.From is null && (t.CanTransitionToSelf || t.To != _current) && Holds(t)) return t;
        if (_current is null) return null;
        foreach (var t in _transitions)
            if (t.From == _current && Holds(t)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        if (t.ExitTime is float exit && NormalizedTime < exit) return false;
        foreach (var c in t.Conditions)
        {
            var v = _parameters[c.Parameter].Value;
            var ok = c.Test switch
            {
                AnimatorTransition.Test.Set => v != 0f,
                AnimatorTransition.Test.Clear => v == 0f,
                AnimatorTransition.Test.Above => v > c.Value,
                AnimatorTransition.Test.Below => v < c.Value,
                _ => v == c.Value,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(AnimatorState s, float time)
    {
        _current = s;
        _stateTime = time;
    }

    internal int ParameterIndex(string name, AnimatorParameterType type, bool forCondition)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.TryGetValue(name, out var i))
        {
            if (_parameters[i].Type == type) return i;
            if (forCondition) throw new ArgumentException($"'{Name}': parameter '{name}' is a {_parameters[i].Type}, not a {type}", nameof(name));
            Log.Warning($"'{Name}': parameter '{name}' is a {_parameters[i].Type}, not a {type}");
            return -1;
        }
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new Parameter(type, 0));
        return _parameters.Count - 1;
    }

    private void Write(string name, AnimatorParameterType type, double value)
    {
        var i = ParameterIndex(name, type, forCondition: false);
        if (i >= 0) SetValue(i, value);
    }

    private double Read(string name, AnimatorParameterType type)
    {
        if (!_parameterIndex.TryGetValue(name, out var i) || _parameters[i].Type != type) return 0;
        return _parameters[i].Value;
    }

    private void SetValue(int i, double value) => _parameters[i] = _parameters[i] with { Value = value };

    private readonly record struct Parameter(AnimatorParameterType Type, double Value);
}
