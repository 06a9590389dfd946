using System.Runtime.InteropServices;
using Busway.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Busway.Desktop.Audio;

/// <summary>
/// Plays the engine's audio on the sound device. Opens the device once; without one it says so once in
/// the log and does nothing more (the engine keeps its own timing, so the game behaves the same). Each
/// clip becomes a Raylib sound once (16-bit mono at the clip's rate); every voice is an alias of it, so a
/// source's own clip and its one-shots mix. After each frame the host hands over the engine's events
/// (play, one-shot, stop, pause, resume, volume); every frame the voices follow their source's gain
/// (master volume, mute, distance to the listener) and pan, looping voices restart when they end, and
/// finished ones go back to a pool.
/// </summary>
public sealed unsafe class AudioPlayer : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public required AudioClip Clip;
        public float Scale = 1f;
        public bool Loop;
        public float LastVolume = -1f;
        public float LastPan = float.NaN;
        public float LastPitch = -1f;
    }

    private sealed class SourceVoices
    {
        public Voice? Own;
        public readonly List<Voice> Shots = new();
        public bool Paused;
        public bool Empty => Own is null && Shots.Count == 0;
    }

    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, Stack<Voice>> _pool = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceVoices> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioEvent> _events = new(256);
    private readonly List<AudioSource> _idle = new();

    /// <summary>Per clip: voices out of the pool now, and when one was last taken (real seconds).</summary>
    private readonly Dictionary<AudioClip, (int InUse, double LastTaken)> _use = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _unused = new();
    private double _lastSweep;

    /// <summary>How often clips nobody plays are looked for, and how long one stays loaded after its last play.</summary>
    private const double SweepSeconds = 10, KeepSeconds = 30;

    public AudioPlayer()
    {
        InitAudioDevice();
        Ready = IsAudioDeviceReady();
        if (!Ready) Log.Info("audio: no sound device; the game runs silent");
    }

    public bool Ready { get; }

    public int VoiceCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sources.Values) n += (s.Own is null ? 0 : 1) + s.Shots.Count;
            return n;
        }
    }

    /// <summary>Takes the frame's events from the engine and brings every voice up to date.</summary>
    public void Update(AudioSystem? system)
    {
        if (system is null) return;
        _events.Clear();
        system.DrainEvents(_events);
        if (!Ready) return;
        foreach (var e in _events) Apply(e, system);
        _events.Clear();
        _idle.Clear();
        foreach (var (source, v) in _sources)
        {
            var gain = system.VoiceGain(source, out var pan);
            if (v.Own is { } own)
            {
                if (!v.Paused && !IsSoundPlaying(own.Sound))
                {
                    if (own.Loop) PlaySound(own.Sound);
                    else
                    {
                        Release(own);
                        v.Own = null;
                    }
                }
                if (v.Own is not null) Tune(own, gain, pan, source.Pitch);
            }
            for (var i = v.Shots.Count - 1; i >= 0; i--)
            {
                var shot = v.Shots[i];
                if (!v.Paused && !IsSoundPlaying(shot.Sound))
                {
                    Release(shot);
                    v.Shots.RemoveAt(i);
                    continue;
                }
                Tune(shot, gain * shot.Scale, pan, source.Pitch);
            }
            if (v.Empty) _idle.Add(source);
        }
        foreach (var s in _idle) _sources.Remove(s);
        Sweep();
    }

    /// <summary>
    /// Frees the sounds of clips no voice has played for a while. Scenes synthesise their own clips at each
    /// load, so without this every load of a level would keep the last one's sounds loaded for good.
    /// </summary>
    private void Sweep()
    {
        var now = GetTime();
        if (now - _lastSweep < SweepSeconds) return;
        _lastSweep = now;
        _unused.Clear();
        foreach (var clip in _sounds.Keys)
            if (!_use.TryGetValue(clip, out var use) || (use.InUse == 0 && now - use.LastTaken > KeepSeconds)) _unused.Add(clip);
        foreach (var clip in _unused)
        {
            if (_pool.Remove(clip, out var stack))
                foreach (var voice in stack) UnloadSoundAlias(voice.Sound);
            if (_sounds.Remove(clip, out var sound)) UnloadSound(sound);
            _use.Remove(clip);
        }
        _unused.Clear();
    }

    private void Apply(in AudioEvent e, AudioSystem system)
    {
        var source = e.Source;
        if (source is null) return;
        if (!_sources.TryGetValue(source, out var v))
        {
            if (e.Kind is not (AudioEventKind.Play or AudioEventKind.PlayOneShot)) return;
            _sources[source] = v = new SourceVoices();
        }
        switch (e.Kind)
        {
            case AudioEventKind.Play:
                if (v.Own is not null)
                {
                    StopSound(v.Own.Sound);
                    Release(v.Own);
                    v.Own = null;
                }
                if (e.Clip is null) return;
                v.Paused = false;
                v.Own = Take(e.Clip);
                v.Own.Loop = e.Loop;
                v.Own.Scale = 1f;
                Start(v.Own, system, source);
                break;
            case AudioEventKind.PlayOneShot:
                if (e.Clip is null) return;
                v.Paused = false;
                var shot = Take(e.Clip);
                var own = source.EffectiveVolume;
                shot.Scale = own > 1e-5f ? e.Volume / own : 1f;
                shot.Loop = false;
                v.Shots.Add(shot);
                Start(shot, system, source);
                break;
            case AudioEventKind.Stop:
                if (v.Own is not null)
                {
                    StopSound(v.Own.Sound);
                    Release(v.Own);
                    v.Own = null;
                }
                foreach (var s in v.Shots)
                {
                    StopSound(s.Sound);
                    Release(s);
                }
                v.Shots.Clear();
                v.Paused = false;
                break;
            case AudioEventKind.Pause:
                v.Paused = true;
                if (v.Own is not null) PauseSound(v.Own.Sound);
                foreach (var s in v.Shots) PauseSound(s.Sound);
                break;
            case AudioEventKind.Resume:
                v.Paused = false;
                if (v.Own is not null) ResumeSound(v.Own.Sound);
                foreach (var s in v.Shots) ResumeSound(s.Sound);
                break;
            case AudioEventKind.Volume:
                if (v.Own is not null) v.Own.Loop = e.Loop;
                break;
        }
    }

    /// <summary>
    /// Starts a voice at its source's gain, pan and pitch. A sound alias starts at full volume, and the device
    /// mixes on its own thread: tuned only after the start, a quiet sound (or one at master volume 0) could
    /// sound its first few milliseconds at full volume, a click.
    /// </summary>
    private static void Start(Voice voice, AudioSystem system, AudioSource source)
    {
        var gain = system.VoiceGain(source, out var pan);
        Tune(voice, gain * voice.Scale, pan, source.Pitch);
        PlaySound(voice.Sound);
    }

    private static void Tune(Voice voice, float volume, float pan, float pitch)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (MathF.Abs(volume - voice.LastVolume) > 1e-3f)
        {
            voice.LastVolume = volume;
            SetSoundVolume(voice.Sound, volume);
        }
        var rlPan = 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f); // Raylib: 0.5 centre, 1 full left
        if (!(MathF.Abs(rlPan - voice.LastPan) <= 1e-3f))
        {
            voice.LastPan = rlPan;
            SetSoundPan(voice.Sound, rlPan);
        }
        pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.05f, 4f);
        if (MathF.Abs(pitch - voice.LastPitch) > 1e-3f)
        {
            voice.LastPitch = pitch;
            SetSoundPitch(voice.Sound, pitch);
        }
    }

    private Voice Take(AudioClip clip)
    {
        _use[clip] = (_use.TryGetValue(clip, out var use) ? use.InUse + 1 : 1, GetTime());
        if (_pool.TryGetValue(clip, out var stack) && stack.Count > 0)
        {
            var reused = stack.Pop();
            reused.LastVolume = -1f;
            reused.LastPan = float.NaN;
            reused.LastPitch = -1f;
            return reused;
        }
        return new Voice { Clip = clip, Sound = LoadSoundAlias(SoundOf(clip)) };
    }

    private void Release(Voice voice)
    {
        if (_use.TryGetValue(voice.Clip, out var use)) _use[voice.Clip] = (Math.Max(0, use.InUse - 1), use.LastTaken);
        if (!_pool.TryGetValue(voice.Clip, out var stack)) _pool[voice.Clip] = stack = new Stack<Voice>();
        stack.Push(voice);
    }

    /// <summary>The clip as a Raylib sound: float samples to 16-bit in memory of our own, copied by Raylib.</summary>
    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        var samples = clip.Samples;
        var frames = samples.Length;
        var buf = (short*)NativeMemory.Alloc((nuint)(Math.Max(1, frames) * sizeof(short)));
        try
        {
            for (var i = 0; i < frames; i++)
            {
                var s = samples[i];
                if (!float.IsFinite(s)) s = 0f;
                buf[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
            }
            var wave = new Wave { SampleCount = (uint)frames, /* frames: mono, one sample each */ SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = buf };
            sound = LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(buf);
        }
        _sounds[clip] = sound;
        // the moment a clip first sounds, in the log's time: the sound test finds it in its recording by this line
        Log.Debug($"audio: playing {clip.Name} (loaded on the device)");
        return sound;
    }

    public void Dispose()
    {
        if (Ready)
        {
            foreach (var v in _sources.Values)
            {
                if (v.Own is not null) UnloadSoundAlias(v.Own.Sound);
                foreach (var s in v.Shots) UnloadSoundAlias(s.Sound);
            }
            foreach (var stack in _pool.Values)
                foreach (var voice in stack) UnloadSoundAlias(voice.Sound);
            foreach (var s in _sounds.Values) UnloadSound(s);
            CloseAudioDevice();
        }
        _sources.Clear();
        _pool.Clear();
        _sounds.Clear();
        _use.Clear();
    }
}
