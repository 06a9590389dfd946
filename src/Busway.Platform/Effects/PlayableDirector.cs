namespace Busway.Platform;

/// <summary>Where a <see cref="PlayableDirector"/> is.</summary>
public enum DirectorState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>What a timeline does at its end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stops (raising <see cref="PlayableDirector.Stopped"/>) and rewinds.</summary>
    None,

    /// <summary>Holds the last frame and keeps playing until stopped.</summary>
    Hold,

    /// <summary>Starts again from the beginning.</summary>
    Loop,
}

/// <summary>What an activation track leaves its object as when the timeline stops.</summary>
public enum PostPlayback
{
    /// <summary>Active or inactive as it was when the timeline started.</summary>
    Revert,
    LeaveAsIs,
    Active,
    Inactive,
}

/// <summary>
/// A cut-scene timeline: a length, a playhead and timed tracks. Contract:
/// <list type="bullet">
/// <item>Clock: game time (stands still at time scale 0), or real time when <see cref="RealTime"/> is set; it advances in
/// the animation pass of the frame, after Update.</item>
/// <item>Tracks: drivers called with the timeline's time in seconds every frame it plays; clips called with their own
/// normalised time (0–1) while the playhead is inside them, once more with exactly 1 when the playhead passes their
/// end, and with 0 when it is before their start; activation tracks keep an object active while start ≤ time &lt; end
/// and inactive outside. Every track is applied at <see cref="Play"/> and each frame after.</item>
/// <item><see cref="Duration"/> is the set length, or, when none is set, the end of the latest clip or activation.</item>
/// <item>At its end a timeline that does not wrap applies its tracks at the duration, rewinds, turns
/// <see cref="DirectorState.Stopped"/> and raises <see cref="Stopped"/> once. <see cref="Stop"/> does the same at once
/// from wherever it is. Stopping an already stopped timeline raises nothing.</item>
/// <item><see cref="PlayOnAwake"/> (off by default) plays each time the component is enabled; disabling stops it.</item>
/// </list>
/// </summary>
public sealed class PlayableDirector : Behaviour, IAnimated
{
    private readonly List<Track> _tracks = new(4);
    private float _duration;
    private float _time;
    private int _epoch;    // grows on every Play from stopped and every Stop, so a pass can tell it was interrupted

    int IAnimated.TickSlot { get; set; } = -1;

    public bool PlayOnAwake;

    public bool RealTime;

    public DirectorWrapMode WrapMode = DirectorWrapMode.None;

    /// <summary>Raised when the timeline reaches its end or is stopped (the handler gets this director).</summary>
    public event Action<PlayableDirector>? Stopped;

    public DirectorState State { get; private set; }

    /// <summary>Seconds of the timeline: the set value, or the end of its latest timed track when none is set.</summary>
    public float Duration
    {
        get
        {
            if (_duration > 0f) return _duration;
            var end = 0f;
            foreach (var t in _tracks) if (t.Timed) end = Math.Max(end, t.End);
            return end;
        }
        set => _duration = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    /// <summary>The playhead in seconds; setting it moves the playhead (tracks follow on the next evaluation).</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsFinite(value) ? Math.Clamp(value, 0f, Duration) : 0f;
    }

    public int TrackCount => _tracks.Count;

    // ----- tracks -----

    /// <summary>A driver called with the timeline's time in seconds.</summary>
    public void AddDriver(Action<float> atTime)
    {
        ArgumentNullException.ThrowIfNull(atTime);
        _tracks.Add(new Track(TrackKind.Driver, 0f, 0f, atTime, null, PostPlayback.LeaveAsIs));
    }

    /// <summary>A clip from <paramref name="start"/> to <paramref name="end"/> seconds, driven with its normalised time.</summary>
    public void AddClip(float start, float end, Action<float> normalized)
    {
        ArgumentNullException.ThrowIfNull(normalized);
        CheckSpan(start, end);
        _tracks.Add(new Track(TrackKind.Clip, start, end, normalized, null, PostPlayback.LeaveAsIs));
    }

    /// <summary>Keeps <paramref name="target"/> active between <paramref name="start"/> and <paramref name="end"/> seconds.</summary>
    public void AddActivation(GameObject target, float start, float end, PostPlayback after = PostPlayback.Revert)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckSpan(start, end);
        _tracks.Add(new Track(TrackKind.Activation, start, end, null, target, after));
    }

    public void ClearTracks() => _tracks.Clear();

    // ----- control -----

    /// <summary>Plays from the start when stopped, resumes when paused, does nothing while playing.</summary>
    public void Play()
    {
        if (State == DirectorState.Playing) return;
        if (State == DirectorState.Stopped)
        {
            _epoch++;
            _time = 0f;
            for (var i = 0; i < _tracks.Count; i++)
            {
                var t = _tracks[i];
                var wasActive = t.Kind == TrackKind.Activation && !t.Target!.IsDestroyed ? t.Target.ActiveSelf : t.WasActive;
                _tracks[i] = t with { WasActive = wasActive, LastPhase = int.MinValue };
            }
        }
        State = DirectorState.Playing;
        Evaluate();
    }

    /// <summary>Holds the playhead; the tracks keep their last state.</summary>
    public void Pause()
    {
        if (State == DirectorState.Playing) State = DirectorState.Paused;
    }

    public void Resume()
    {
        if (State == DirectorState.Paused) State = DirectorState.Playing;
    }

    /// <summary>Stops where it is, leaving activation targets as their tracks say, rewinds and raises <see cref="Stopped"/>.</summary>
    public void Stop()
    {
        if (State == DirectorState.Stopped) return;
        State = DirectorState.Stopped;
        _epoch++;
        _time = 0f;
        foreach (var t in _tracks)
        {
            if (t.Kind != TrackKind.Activation || t.Target!.IsDestroyed) continue;
            switch (t.After)
            {
                case PostPlayback.Revert: t.Target.SetActive(t.WasActive); break;
                case PostPlayback.Active: t.Target.SetActive(true); break;
                case PostPlayback.Inactive: t.Target.SetActive(false); break;
            }
        }
        var handlers = Stopped;
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<PlayableDirector>)d)(this); }
            catch (Exception ex) { Engine.ReportFault(this, "Stopped", ex); }
        }
    }

    /// <summary>Applies every track at the current time without moving the playhead.</summary>
    public void Evaluate()
    {
        var time = _time;
        var epoch = _epoch;
        for (var i = 0; i < _tracks.Count; i++)
        {
            var t = _tracks[i];
            switch (t.Kind)
            {
                case TrackKind.Driver:
                    AnimationSystem.Drive(this, "timeline", "driver", t.Drive!, time);
                    break;
                case TrackKind.Clip:
                    var n = time < t.Start ? 0f : t.End > t.Start ? Math.Min(1f, (time - t.Start) / (t.End - t.Start)) : 1f;
                    var phase = time < t.Start ? -1 : time < t.End ? 0 : 1;
                    // inside: every frame; outside: once on each change of side
                    if (phase == 0 || phase != t.LastPhase) AnimationSystem.Drive(this, "timeline", "clip", t.Drive!, n);
                    _tracks[i] = t with { LastPhase = phase };
                    break;
                case TrackKind.Activation:
                    var on = time >= t.Start && time < t.End;
                    if (!t.Target!.IsDestroyed && t.Target.ActiveSelf != on) t.Target.SetActive(on);
                    break;
            }
            if (_epoch != epoch) return;   // a track stopped or restarted the timeline
        }
    }

    protected internal override void OnEnable()
    {
        Engine.Current.GetSystem<AnimationSystem>().Add(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Engine.Current.GetSystem<AnimationSystem>().Remove(this);
        Stop();
    }

    void IAnimated.Tick(float realDelta, float gameDelta) => Step(RealTime ? realDelta : gameDelta);

    internal void Step(float dt)
    {
        if (State != DirectorState.Playing) return;
        var duration = Duration;
        _time += dt;
        if (_time < duration)
        {
            Evaluate();
            return;
        }
        switch (WrapMode)
        {
            case DirectorWrapMode.Hold:
                _time = duration;
                Evaluate();
                break;
            case DirectorWrapMode.Loop when duration > 0f:
                var over = _time - duration;
                var epoch = _epoch;
                _time = duration;
                Evaluate();                    // finish the pass before wrapping
                if (_epoch != epoch || State != DirectorState.Playing) break;
                _time = over % duration;
                Evaluate();
                break;
            default:
                var before = _epoch;
                _time = duration;
                Evaluate();
                if (_epoch == before && State == DirectorState.Playing) Stop();
                break;
        }
    }

    private static void CheckSpan(float start, float end)
    {
        if (!float.IsFinite(start) || !float.IsFinite(end) || start < 0f || end < start)
            throw new ArgumentOutOfRangeException(nameof(end), $"a track spans 0 ≤ start ≤ end seconds (got {start}–{end})");
    }

    private enum TrackKind { Driver, Clip, Activation }

    private readonly record struct Track(TrackKind Kind, float Start, float End, Action<float>? Drive, GameObject? Target, PostPlayback After)
    {
        public bool Timed => Kind != TrackKind.Driver;
        public bool WasActive { get; init; }
        public int LastPhase { get; init; } = int.MinValue;
    }
}
