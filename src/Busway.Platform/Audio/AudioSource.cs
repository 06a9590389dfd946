namespace Busway.Platform;

/// <summary>
/// One sound channel on an object. Contract:
/// <list type="bullet">
/// <item>The playing state is bookkeeping kept by <see cref="AudioSystem"/>, never a query of a sound device,
/// so it is the same with or without one. The desktop host mirrors it from the system's event queue.</item>
/// <item>Clock: game time by default. A voice's playhead advances by the frame's game delta × <see cref="Pitch"/>
/// at the end of every frame, so it stands still while the time scale is 0 (a line that is sounding when the
/// game pauses still counts as sounding after it resumes). <see cref="RealTime"/> makes the source count real
/// time instead (interface sounds heard on a paused screen). The host never pauses device playback because
/// of the time scale: a jingle played on the paused failure screen is heard.</item>
/// <item>A voice started during a frame starts counting from the next frame (the device starts it after the frame).</item>
/// <item><see cref="Play"/> restarts the source's own clip from the start; <see cref="PlayOneShot"/> adds a voice of
/// any clip that mixes with what the source already plays (at most <see cref="MaxOneShots"/>; the oldest makes
/// way). <see cref="IsPlaying"/> is true while any voice sounds or the looping clip runs, false while paused.</item>
/// <item><see cref="Stop"/> ends every voice and rewinds. Setting a different <see cref="Clip"/> while it plays
/// stops the source first. Disabling or destroying the source stops it. A disabled source plays nothing.</item>
/// <item><see cref="PlayOnAwake"/> (off by default, so a scene's channels stay quiet until asked) plays the clip each
/// time the source becomes enabled.</item>
/// </list>
/// </summary>
/// <summary>The kinds of sound the player sets a volume for.</summary>
public enum AudioGroup { Effects = 0, Music = 1, Voice = 2 }

public sealed class AudioSource : Behaviour
{
    /// <summary>Which volume setting the source answers to (effects unless set otherwise).</summary>
    public AudioGroup Group = AudioGroup.Effects;

    /// <summary>Most one-shot voices a source keeps at once.</summary>
    public const int MaxOneShots = 16;

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _playing;
    private bool _paused;
    private bool _dirty;
    private float _time;
    private int _startFrame = -1;
    private readonly float[] _shotLeft = new float[MaxOneShots];
    private readonly int[] _shotFrame = new int[MaxOneShots];
    private int _shots;
    private AudioSystem? _system;

    /// <summary>Index in the system's source list while enabled, else -1.</summary>
    internal int Slot = -1;

    /// <summary>The source's own clip (played by <see cref="Play"/>).</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness in [0, 1].</summary>
    public float Volume
    {
        get => _volume;
        set => Set(ref _volume, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume);
    }

    /// <summary>Playback speed and pitch in [0, 3]; 2 plays twice as fast and ends in half the time.</summary>
    public float Pitch
    {
        get => _pitch;
        set => Set(ref _pitch, float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : _pitch);
    }

    /// <summary>The own clip starts again when it ends (one-shots never loop).</summary>
    public bool Loop
    {
        get => _loop;
        set { if (_loop != value) { _loop = value; _dirty = true; } }
    }

    /// <summary>Silences the source while it keeps playing (its state and timing go on).</summary>
    public bool Mute
    {
        get => _mute;
        set { if (_mute != value) { _mute = value; _dirty = true; } }
    }

    public bool PlayOnAwake;

    /// <summary>Counts real time instead of game time (keeps sounding and finishing while the game is paused).</summary>
    public bool RealTime;

    /// <summary>Heard louder near the listener (see <see cref="AudioSystem.SpatialGain"/>); otherwise heard everywhere alike.</summary>
    public bool Spatial;

    /// <summary>Spatial sources are at full loudness within this many metres of the listener.</summary>
    public float MinDistance = 1f;

    /// <summary>Spatial sources fade linearly to silence at this distance.</summary>
    public float MaxDistance = 50f;

    /// <summary>Where the sound comes from: the object's position.</summary>
    public System.Numerics.Vector3 Position => Transform.Position;

    /// <summary>Volume as the device should play it: 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume;

    public bool IsPlaying => !_paused && (_playing || _shots > 0);

    public bool IsPaused => _paused;

    /// <summary>Playhead of the own clip in clip seconds (0 when stopped).</summary>
    public float Time => _time;

    /// <summary>One-shot voices still sounding.</summary>
    public int OneShotCount => _shots;

    private bool HasVoices => _playing || _shots > 0;

    /// <summary>Plays the own clip from the start (resuming paused one-shots). Without a clip, or disabled, nothing plays.</summary>
    public void Play()
    {
        if (!CanSound("play")) return;
        if (_clip is null || _clip.SampleCount == 0) return;
        if (_paused) UnPause();
        _playing = true;
        _time = 0f;
        _startFrame = Frame;
        _system!.Enqueue(new AudioEvent(AudioEventKind.Play, this, _clip, EffectiveVolume, _loop, _pitch));
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || clip.SampleCount == 0 || !CanSound("play a one-shot")) return;
        if (_paused) UnPause();
        if (_shots == MaxOneShots) RemoveShot(Oldest());
        _shotLeft[_shots] = clip.Length;
        _shotFrame[_shots] = Frame;
        _shots++;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        _system!.Enqueue(new AudioEvent(AudioEventKind.PlayOneShot, this, clip, EffectiveVolume * scale, false, _pitch));
    }

    /// <summary>Ends every voice and rewinds the playhead.</summary>
    public void Stop()
    {
        var had = HasVoices || _paused;
        _playing = false;
        _paused = false;
        _time = 0f;
        _shots = 0;
        if (had) _system?.Enqueue(new AudioEvent(AudioEventKind.Stop, this, _clip, EffectiveVolume, _loop, _pitch));
    }

    /// <summary>Holds every voice where it is; <see cref="IsPlaying"/> turns false until <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        if (_paused || !HasVoices) return;
        _paused = true;
        _system?.Enqueue(new AudioEvent(AudioEventKind.Pause, this, _clip, EffectiveVolume, _loop, _pitch));
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _system?.Enqueue(new AudioEvent(AudioEventKind.Resume, this, _clip, EffectiveVolume, _loop, _pitch));
    }

    protected internal override void OnEnable()
    {
        _system = Engine.Current.GetSystem<AudioSystem>();
        _system.Register(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        _system?.Unregister(this);
    }

    /// <summary>The end-of-frame step: moves every voice on by its clock and reports changed settings.</summary>
    internal void Advance(float realDelta, float gameDelta, int frame)
    {
        if (_dirty)
        {
            _dirty = false;
            if (HasVoices) _system!.Enqueue(new AudioEvent(AudioEventKind.Volume, this, _clip, EffectiveVolume, _loop, _pitch));
        }
        if (_paused || !HasVoices) return;
        var dt = (RealTime ? realDelta : gameDelta) * _pitch;
        if (dt <= 0f) return;
        if (_playing && _startFrame != frame)
        {
            _time += dt;
            var length = _clip!.Length;
            if (_time >= length)
            {
                if (_loop) _time %= length;
                else
                {
                    _playing = false;
                    _time = 0f;
                }
            }
        }
        for (var i = _shots - 1; i >= 0; i--)
        {
            if (_shotFrame[i] == frame) continue;
            _shotLeft[i] -= dt;
            if (_shotLeft[i] <= 0f) RemoveShot(i);
        }
    }

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _dirty = true;
    }

    private bool CanSound(string what)
    {
        if (Live && _system is not null) return true;
        Log.Debug($"'{Name}': cannot {what} on a disabled audio source");
        return false;
    }

    private static int Frame => Engine.Current.Time.FrameCount;

    private int Oldest()
    {
        var oldest = 0;
        for (var i = 1; i < _shots; i++) if (_shotFrame[i] < _shotFrame[oldest]) oldest = i;
        return oldest;
    }

    private void RemoveShot(int i)
    {
        _shots--;
        _shotLeft[i] = _shotLeft[_shots];
        _shotFrame[i] = _shotFrame[_shots];
    }
}

/// <summary>Where the world is heard from: the enabled listener that was enabled last. Without one, the world origin.</summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => Engine.Current.GetSystem<AudioSystem>().SetListener(this, true);

    protected internal override void OnDisable() => Engine.Current.GetSystem<AudioSystem>().SetListener(this, false);
}
