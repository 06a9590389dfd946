using System.Numerics;
using System.Runtime.InteropServices;

namespace Busway.Platform;

/// <summary>What happened to a source, for the desktop host to do on the sound device.</summary>
public enum AudioEventKind
{
    /// <summary>Start the source's own clip from the start (replacing its previous own voice).</summary>
    Play,

    /// <summary>Start an extra voice of <see cref="AudioEvent.Clip"/> that mixes with the source's other voices.</summary>
    PlayOneShot,

    /// <summary>End every voice of the source.</summary>
    Stop,

    /// <summary>Hold every voice of the source.</summary>
    Pause,

    /// <summary>Continue the held voices.</summary>
    Resume,

    /// <summary>The source's volume, mute, pitch or loop setting changed while it had voices.</summary>
    Volume,
}

/// <summary>
/// One change of a source. <see cref="Volume"/> is the source's effective volume (0 when muted; for a one-shot,
/// times its volume scale); the host multiplies it by <see cref="AudioSystem.OutputGain"/> and, for spatial
/// sources, by <see cref="AudioSystem.SpatialGain"/>.
/// </summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip, float Volume, bool Loop, float Pitch);

/// <summary>
/// The engine's audio bookkeeping (<c>Engine.Current.GetSystem&lt;AudioSystem&gt;()</c>). At the end of every frame
/// it moves each enabled source's voices on by that source's clock (game time unless the source counts real
/// time) and ends those that are over. Sources report what they do into an event queue that the desktop host
/// empties with <see cref="DrainEvents"/> after each frame; a host that never drains (headless runs) loses
/// only the oldest events once <see cref="EventCapacity"/> are waiting, counted in <see cref="DroppedEvents"/>.
/// Master volume and mute are read by the host, not applied to the events. A frame allocates nothing.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    /// <summary>Most events kept between two drains.</summary>
    public const int EventCapacity = 1024;

    private readonly List<AudioSource> _sources = new(64);
    private readonly List<AudioListener> _listeners = new(2);
    private readonly AudioEvent[] _events = new AudioEvent[EventCapacity];
    private int _head, _count;
    private float _master = 1f;
    private readonly float[] _groups = [1f, 1f, 1f];

    int IEngineSystem.Order => 20;

    /// <summary>Overall loudness in [0, 1].</summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _master;
    }

    /// <summary>The loudness of one kind of sound in [0, 1], on top of the master volume.</summary>
    public float GroupVolume(AudioGroup group) => (uint)group < (uint)_groups.Length ? _groups[(int)group] : 1f;

    /// <summary>Sets a kind of sound's loudness; values outside [0, 1] are clamped, a value that is not a number is ignored.</summary>
    public void SetGroupVolume(AudioGroup group, float value)
    {
        if ((uint)group >= (uint)_groups.Length || !float.IsFinite(value)) return;
        _groups[(int)group] = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences everything; sources keep their state and timing.</summary>
    public bool Muted { get; set; }

    /// <summary>What the host multiplies every voice by: 0 when muted, else the master volume.</summary>
    public float OutputGain => Muted ? 0f : _master;

    /// <summary>Enabled sources, in no particular order.</summary>
    public ReadOnlySpan<AudioSource> Sources => CollectionsMarshal.AsSpan(_sources);

    /// <summary>The listener enabled last, if any is enabled.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    public Vector3 ListenerPosition => Listener?.Transform.Position ?? Vector3.Zero;

    /// <summary>Events lost because the queue was full (nobody drained it).</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Events waiting for the host.</summary>
    public int PendingEvents => _count;

    /// <summary>Enabled sources that are playing now.</summary>
    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources) if (s.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Moves every waiting event, oldest first, into <paramref name="into"/> (which is not cleared) and empties the queue.</summary>
    public void DrainEvents(List<AudioEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < _count; i++)
        {
            var at = (_head + i) % EventCapacity;
            into.Add(_events[at]);
            _events[at] = default;    // drop the references to sources and clips
        }
        _head = 0;
        _count = 0;
    }

    /// <summary>
    /// How loud a source is heard where the listener stands, in [0, 1]: 1 for a non-spatial source; for a spatial
    /// one, 1 within its minimum distance, falling linearly to 0 at its maximum distance. <paramref name="pan"/>
    /// is −1 (left of the listener) to 1 (right), 0 for non-spatial sources.
    /// </summary>
    public float SpatialGain(AudioSource source, out float pan)
    {
        ArgumentNullException.ThrowIfNull(source);
        pan = 0f;
        if (!source.Spatial) return 1f;
        var listener = Listener;
        var from = listener?.Transform.Position ?? Vector3.Zero;
        var offset = source.Position - from;
        var distance = offset.Length();
        if (distance > 1e-4f)
        {
            var right = listener?.Transform.Right ?? Vector3.UnitX;
            pan = Math.Clamp(Vector3.Dot(offset / distance, right), -1f, 1f);
        }
        var near = MathF.Max(0f, source.MinDistance);
        var far = MathF.Max(near, source.MaxDistance);
        if (distance <= near) return 1f;
        if (distance >= far) return 0f;
        return 1f - (distance - near) / (far - near);
    }

    /// <summary>The gain the host gives a source's own voice: output gain × its group's volume × effective volume × spatial gain.</summary>
    public float VoiceGain(AudioSource source, out float pan) =>
        OutputGain * GroupVolume(source.Group) * source.EffectiveVolume * SpatialGain(source, out pan);

    void IEngineSystem.EndOfFrame(float realDelta, float gameDelta)
    {
        var frame = Engine.Current.Time.FrameCount;
        var sources = CollectionsMarshal.AsSpan(_sources);
        for (var i = 0; i < sources.Length; i++) sources[i].Advance(realDelta, gameDelta, frame);
    }

    internal void Register(AudioSource s)
    {
        if (s.Slot >= 0) return;
        s.Slot = _sources.Count;
        _sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (s.Slot < 0) return;
        var last = _sources[^1];
        _sources[s.Slot] = last;
        last.Slot = s.Slot;
        _sources.RemoveAt(_sources.Count - 1);
        s.Slot = -1;
    }

    internal void SetListener(AudioListener l, bool on)
    {
        _listeners.Remove(l);
        if (on) _listeners.Add(l);
    }

    internal void Enqueue(in AudioEvent e)
    {
        if (_count == EventCapacity)
        {
            _head = (_head + 1) % EventCapacity;
            _count--;
            DroppedEvents++;
        }
        _events[(_head + _count) % EventCapacity] = e;
        _count++;
    }
}
