namespace Busway.Platform;

/// <summary>How a looping tween begins its next cycle.</summary>
public enum LoopType
{
    /// <summary>Each cycle starts again from the start value.</summary>
    Restart,

    /// <summary>Cycles alternate forwards and backwards (the backward cycle plays the forward one in reverse).</summary>
    Yoyo,

    /// <summary>Each cycle continues from where the last one ended, moving by the same change again.</summary>
    Incremental,
}

/// <summary>
/// A running animation, returned by every tween factory so the caller can set it up with chained calls.
/// Contract:
/// <list type="bullet">
/// <item>Clock: real time by default (keeps running at time scale 0); <see cref="SetGameTime"/> or
/// <c>SetUpdate(false)</c> makes it count game time, so it stands still while the game is paused.</item>
/// <item>Timeline: first <see cref="Delay"/> seconds of waiting, then <see cref="Loops"/> cycles of
/// <see cref="Duration"/> seconds each (−1: forever). The start value is read when the delay ends, not when
/// the tween is made. Settings made after that point (delay, relative) no longer apply.</item>
/// <item>Callbacks: OnStart when playback begins (after the delay, again after <see cref="Restart"/>),
/// OnUpdate after every frame's value is written, OnStepComplete at the end of every cycle, OnComplete once
/// at the very end. Setting a callback replaces the previous one. A callback that throws is logged and the
/// other tweens go on; a value write that throws is logged and ends that tween.</item>
/// <item>End: by default a finished tween is killed (<see cref="IsActive"/> turns false); with
/// <c>SetAutoKill(false)</c> it stays, complete and stopped, and can be restarted.</item>
/// <item>Target: when <see cref="Target"/> is an engine object that was destroyed, the tween ends quietly,
/// without completion, before it writes again. Killing or completing tweens from inside any callback is safe.</item>
/// </list>
/// All operations on a killed tween do nothing. Everything runs on the main thread.
/// </summary>
public abstract class Tween
{
    private const int MaxCyclesPerFrame = 64;

    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onStepComplete;
    private Action? _onComplete;
    private float _delayLeft;
    private float _cycleTime;
    private float _elapsed;
    private int _completedLoops;
    private int _version;
    private bool _captured;
    private bool _startFired;
    private bool _paused;

    protected Tween(float duration)
    {
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Ease = Tweens.DefaultEase;
    }

    /// <summary>Seconds of one cycle (0 for an instant tween).</summary>
    public float Duration { get; }

    /// <summary>Cycles to play; −1 plays forever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }
    public Ease Ease { get; private set; }

    /// <summary>Seconds waited before the first cycle.</summary>
    public float Delay { get; private set; }

    /// <summary>True when the tween counts real time (the default), false for game time.</summary>
    public bool IsRealTime { get; private set; } = true;

    /// <summary>True when the end value is read as a change from the start value.</summary>
    public bool IsRelative { get; private set; }

    public bool AutoKill { get; private set; } = true;
    public object? Target { get; private set; }
    public object? Id { get; private set; }

    /// <summary>True from creation until the tween is killed (or ends with auto-kill).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when the tween is active, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !_paused && !IsComplete;

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay has passed and the start value was read.</summary>
    public bool HasStarted => _captured;

    /// <summary>Seconds played since the delay ended, over all cycles.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Seconds played in the current cycle.</summary>
    public float CycleElapsed => _cycleTime;

    public int CompletedLoops => _completedLoops;

    /// <summary>Delay plus all cycles; infinity for an endless loop.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    // ----- settings -----

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    /// <summary>Cycles to play (−1 or below: forever, 0 counts as 1) and how each next cycle begins.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        return this;
    }

    /// <summary>Seconds to wait before the first cycle; ignored once the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (_captured) return this;
        var d = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _delayLeft += d - Delay;
        if (_delayLeft < 0f) _delayLeft = 0f;
        Delay = d;
        return this;
    }

    /// <summary>True: real time, unaffected by the time scale (the default). False: game time.</summary>
    public Tween SetUpdate(bool independentOfTimeScale) { IsRealTime = independentOfTimeScale; return this; }

    /// <summary>Counts game time: stands still while the time scale is 0.</summary>
    public Tween SetGameTime() => SetUpdate(false);

    /// <summary>Counts real time (the default).</summary>
    public Tween SetRealTime() => SetUpdate(true);

    /// <summary>Reads the end value as a change from the start value; ignored once the tween has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!_captured) IsRelative = relative;
        return this;
    }

    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action? callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }

    // ----- control -----

    public Tween Pause() { _paused = true; return this; }
    public Tween Play() { _paused = false; return this; }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its final value and fires its
    /// completion callbacks (a tween whose target was destroyed ends quietly either way).
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        End();
    }

    /// <summary>
    /// Jumps to the final value (the end of the last cycle; for an endless loop, the end of the current one)
    /// and fires OnUpdate, OnStepComplete and OnComplete once. Skips a remaining delay.
    /// </summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        if (TargetIsDead()) { End(); return; }
        var version = _version;
        _delayLeft = 0f;
        if (!BeginPlayback() || version != _version) return;
        if (Loops >= 0) _completedLoops = Loops - 1;
        Finish(version);
    }

    /// <summary>
    /// Plays again from the beginning: the start value is written back, the loop count is reset and, with
    /// <paramref name="includeDelay"/>, the delay is waited again. A paused or completed tween plays again.
    /// </summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive) return;
        _version++;
        if (_captured && !TargetIsDead()) Write(0, 0f);
        _completedLoops = 0;
        _cycleTime = 0f;
        _elapsed = 0f;
        _startFired = false;
        IsComplete = false;
        _paused = false;
        _delayLeft = includeDelay ? Delay : 0f;
    }

    // ----- for the value kinds -----

    /// <summary>Reads the start value from the target (called once, when the delay ends).</summary>
    protected abstract void CaptureStart();

    /// <summary>
    /// Writes the value of cycle <paramref name="cycle"/> (0-based) at the eased fraction
    /// <paramref name="eased"/> of the way from that cycle's start to its end.
    /// </summary>
    protected abstract void Apply(int cycle, float eased);

    /// <summary>The eased fraction for a cycle played to <paramref name="fraction"/>, with yoyo cycles reversed.</summary>
    private float EasedFor(int cycle, float fraction)
    {
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) fraction = 1f - fraction;
        return EaseCurves.Evaluate(Ease, fraction);
    }

    /// <summary>The cycle index a value kind should offset by for incremental loops (0 otherwise).</summary>
    protected int IncrementFor(int cycle) => LoopType == LoopType.Incremental ? cycle : 0;

    // ----- frame -----

    internal bool TargetIsDead() => Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Advances by <paramref name="dt"/> seconds of this tween's clock.</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        var version = _version;
        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        if (!BeginPlayback() || version != _version || !IsPlaying) return;

        _elapsed += dt;
        _cycleTime += dt;
        var cycles = 0;
        while (_cycleTime >= Duration)
        {
            if (Loops >= 0 && _completedLoops + 1 >= Loops)
            {
                _cycleTime = Duration;
                Finish(version);
                return;
            }
            if (!Write(_completedLoops, 1f)) return;
            _completedLoops++;
            _cycleTime = Duration > 0f ? _cycleTime - Duration : 0f;
            Fire(_onStepComplete, nameof(OnStepComplete));
            if (version != _version || !IsPlaying) return;
            if (Duration <= 0f && Loops < 0) return;           // an instant endless loop: one cycle a frame
            if (++cycles >= MaxCyclesPerFrame)
            {
                if (Duration > 0f) _cycleTime %= Duration;
                break;
            }
        }
        if (!Write(_completedLoops, Duration > 0f ? _cycleTime / Duration : 1f)) return;
        Fire(_onUpdate, nameof(OnUpdate));
    }

    /// <summary>Reads the start value and fires OnStart, once per playback; false when the tween ended.</summary>
    private bool BeginPlayback()
    {
        if (!_captured)
        {
            try { CaptureStart(); }
            catch (Exception ex)
            {
                TweenSystem.Report(this, "start value", ex);
                End();
                return false;
            }
            _captured = true;
        }
        if (!_startFired)
        {
            _startFired = true;
            Fire(_onStart, nameof(OnStart));
        }
        return IsActive;
    }

    /// <summary>Writes the end of the last cycle, fires the end callbacks, then kills unless told not to.</summary>
    private void Finish(int version)
    {
        if (!Write(_completedLoops, 1f)) return;
        _completedLoops++;
        IsComplete = true;
        Fire(_onUpdate, nameof(OnUpdate));
        if (version != _version || !IsActive) return;
        Fire(_onStepComplete, nameof(OnStepComplete));
        if (version != _version || !IsActive) return;
        Fire(_onComplete, nameof(OnComplete));
        if (version != _version || !IsActive) return;
        if (AutoKill) End();
    }

    private bool Write(int cycle, float fraction)
    {
        try
        {
            Apply(cycle, EasedFor(cycle, fraction));
            return true;
        }
        catch (Exception ex)
        {
            TweenSystem.Report(this, "value", ex);
            End();
            return false;
        }
    }

    private void Fire(Action? callback, string what)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { TweenSystem.Report(this, what, ex); }
    }

    /// <summary>Marks the tween killed; the system drops it at its next pass.</summary>
    internal void End()
    {
        if (!IsActive) return;
        IsActive = false;
        _version++;
    }

    public override string ToString() =>
        $"{GetType().Name}(target {Target?.ToString() ?? "none"}, id {Id?.ToString() ?? "none"}, {Duration:0.###} s)";
}
