namespace Busway.Platform;

/// <summary>What an <see cref="AnimationClip"/> does when it reaches its end.</summary>
public enum WrapMode
{
    /// <summary>Samples its end pose once, then stops.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Holds its end pose and counts as playing until stopped.</summary>
    ClampForever,
}

/// <summary>
/// A named animation of a given length; <see cref="Sample"/> poses the object for a normalised time
/// (0 = start, 1 = end) and is called once a frame while the clip plays.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<float> sample, WrapMode wrapMode = WrapMode.Once)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        Length = float.IsFinite(length) ? Math.Max(0f, length) : 0f;
        Sample = sample;
        WrapMode = wrapMode;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1.</summary>
    public float Length { get; }

    public Action<float> Sample { get; }

    public WrapMode WrapMode { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// Plays named clips on an object, one at a time (the gate that opens when the bus enters and closes when it
/// leaves). Contract:
/// <list type="bullet">
/// <item>Clock: game time × <see cref="Speed"/> (stands still at time scale 0); real time when <see cref="RealTime"/>
/// is set. It runs in the animation pass of the frame, after Update.</item>
/// <item><see cref="Play(string)"/> starts the clip from its beginning and stops any other; the clip is sampled each
/// frame from then on. A clip that plays once is sampled at 1 in the frame it reaches its end and then stops,
/// so <see cref="IsPlaying(string)"/> is true for its length and false after.</item>
/// <item><see cref="Play()"/> plays the default <see cref="Clip"/> (the first clip added unless set);
/// <see cref="PlayAutomatically"/> does so each time the component is enabled. Disabling stops playback.</item>
/// <item>Unknown names are reported in the log and play nothing.</item>
/// </list>
/// </summary>
public sealed class Animation : Behaviour, IAnimated
{
    private readonly List<AnimationClip> _clips = new(2);
    private AnimationClip? _playing;
    private float _time;
    private float _speed = 1f;

    int IAnimated.TickSlot { get; set; } = -1;

    /// <summary>The clip <see cref="Play()"/> plays.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically;

    public bool RealTime;

    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? Math.Max(0f, value) : _speed;
    }

    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying => _playing is not null;

    /// <summary>The playing clip, if any.</summary>
    public AnimationClip? Current => _playing;

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => _time;

    public AnimationClip AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var existing = GetClip(clip.Name);
        if (existing is not null) _clips.Remove(existing);
        _clips.Add(clip);
        Clip ??= clip;
        return clip;
    }

    public AnimationClip AddClip(string name, float length, Action<float> sample, WrapMode wrapMode = WrapMode.Once) =>
        AddClip(new AnimationClip(name, length, sample, wrapMode));

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in _clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is not null && Begin(Clip);

    /// <summary>Plays the named clip from its start; false (with a warning) when there is none.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Log.Warning($"'{Name}': animation has no clip '{name}'");
            return false;
        }
        return Begin(clip);
    }

    public bool IsPlaying(string name) => _playing is not null && _playing.Name == name;

    /// <summary>Stops playback where it is (the pose stays as last sampled).</summary>
    public void Stop()
    {
        _playing = null;
        _time = 0f;
    }

    public void Stop(string name)
    {
        if (IsPlaying(name)) Stop();
    }

    /// <summary>Poses the object at a point of a clip without playing it.</summary>
    public void SampleAt(string name, float normalizedTime)
    {
        var clip = GetClip(name);
        if (clip is not null) AnimationSystem.Drive(this, "animation", clip.Name, clip.Sample, Math.Clamp(normalizedTime, 0f, 1f));
    }

    protected internal override void OnEnable()
    {
        Engine.Current.GetSystem<AnimationSystem>().Add(this);
        if (PlayAutomatically) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        Engine.Current.GetSystem<AnimationSystem>().Remove(this);
    }

    void IAnimated.Tick(float realDelta, float gameDelta) => Step(RealTime ? realDelta : gameDelta);

    internal void Step(float seconds)
    {
        var clip = _playing;
        if (clip is null) return;
        _time += seconds * _speed;
        float n;
        var ended = false;
        if (clip.Length <= 0f) { n = 1f; ended = clip.WrapMode == WrapMode.Once; }
        else if (_time < clip.Length) n = _time / clip.Length;
        else if (clip.WrapMode == WrapMode.Loop)
        {
            _time %= clip.Length;
            n = _time / clip.Length;
        }
        else
        {
            n = 1f;
            _time = clip.Length;
            ended = clip.WrapMode == WrapMode.Once;
        }
        AnimationSystem.Drive(this, "animation", clip.Name, clip.Sample, n);
        if (ended && _playing == clip) Stop();
    }

    private bool Begin(AnimationClip clip)
    {
        _playing = clip;
        _time = 0f;
        return true;
    }
}
