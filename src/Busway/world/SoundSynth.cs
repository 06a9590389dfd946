using Busway.Platform;

namespace Busway.World;

/// <summary>The sound of one oscillator or instrument, as written in content/sounds.yaml.</summary>
public enum SoundWave
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>A sine with three overtones: soft pads and horns.</summary>
    Organ,

    /// <summary>Inharmonic partials that die away, the high ones first: chimes and pings.</summary>
    Bell,

    /// <summary>A plucked string (a noise burst in a tuned delay line).</summary>
    Pluck,

    /// <summary>Percussion: a falling sine thump.</summary>
    Kick,

    /// <summary>Percussion: a noise crack over a short tone.</summary>
    Snare,

    /// <summary>Percussion: a short bright tick (accented: an open hat).</summary>
    Hat,
}

/// <summary>How loud a voice is over its life: a linear rise, an exponential fall and a linear release.</summary>
public readonly record struct SoundEnvelope(float Attack, float Decay, float Release);

/// <summary>A slow periodic wobble: of loudness (tremolo, depth 0–1) or of pitch (vibrato, depth in semitones).</summary>
public readonly record struct SoundWobble(float Rate, float Depth)
{
    public static readonly SoundWobble None = new(0f, 0f);

    public bool IsOn => Rate > 0f && Depth > 0f;
}

/// <summary>
/// A pitched or percussive voice: its wave, envelope, wobbles and filters. <see cref="SoundSynth.Voice"/> renders one
/// note of it. Frequencies glide from the first to the second list over the hold time (exponentially when asked).
/// </summary>
public sealed record SoundVoice(
    SoundWave Wave,
    SoundEnvelope Envelope,
    SoundWobble Tremolo,
    SoundWobble Vibrato,
    float LowPass,
    float HighPass,
    float Detune);

/// <summary>
/// The oscillators, filters and instruments the game's sounds are made of, all at <see cref="Rate"/>. Every render
/// adds into a destination buffer from a sample offset and stops at the buffer's end, so a caller can lay notes and
/// layers side by side. Noise draws come from a small seeded generator: the same recipe always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int Rate = AudioClip.DefaultSampleRate;

    /// <summary>Highest frequency a recipe may ask for (well below half the sample rate).</summary>
    public const float MaxFrequency = 10000f;

    public static bool IsPercussion(SoundWave wave) => wave is SoundWave.Kick or SoundWave.Snare or SoundWave.Hat;

    public static int Samples(float seconds) => (int)MathF.Round(MathF.Max(0f, seconds) * Rate);

    /// <summary>
    /// Adds one note of <paramref name="voice"/> into <paramref name="dst"/> at <paramref name="start"/>: the
    /// frequencies together (a chord), held <paramref name="hold"/> s then released (a drum voice plays one hit,
    /// <paramref name="accent"/> marking an accented one). Returns the samples it spans.
    /// </summary>
    public static int Voice(float[] dst, int start, SoundVoice voice, ReadOnlySpan<float> from, ReadOnlySpan<float> to,
        bool expGlide, float hold, float gain, int seed, bool accent = false)
    {
        var length = Samples(hold + voice.Envelope.Release);
        if (length == 0 || start >= dst.Length) return length;
        var size = Math.Min(length, dst.Length - Math.Max(0, start));
        var rented = System.Buffers.ArrayPool<float>.Shared.Rent(size);
        try
        {
            var scratch = rented.AsSpan(0, size);
            scratch.Clear();
            Note(scratch, voice, from, to, expGlide, hold, gain, seed, accent);
            Add(dst, start, scratch);
        }
        finally
        {
            System.Buffers.ArrayPool<float>.Shared.Return(rented);
        }
        return length;
    }

    private static void Note(Span<float> scratch, SoundVoice voice, ReadOnlySpan<float> from, ReadOnlySpan<float> to,
        bool expGlide, float hold, float gain, int seed, bool accent)
    {
        if (IsPercussion(voice.Wave)) Drum(scratch, voice.Wave, gain, accent, seed);
        else if (voice.Wave == SoundWave.Pluck)
            for (var i = 0; i < from.Length; i++) Pluck(scratch, from[i], gain / MathF.Sqrt(from.Length), seed + i);
        else if (voice.Wave == SoundWave.Bell)
        {
            Bell(scratch, voice, from, hold, gain / MathF.Sqrt(from.Length));
            ApplyEnvelope(scratch, voice with { Envelope = new SoundEnvelope(0f, 0f, voice.Envelope.Release) }, hold, continuous: false);
            ApplyFilters(scratch, voice, 0f);
            return;
        }
        else
        {
            var each = gain / MathF.Sqrt(from.Length * (voice.Detune != 0f ? 2 : 1));
            for (var i = 0; i < from.Length; i++)
            {
                Oscillate(scratch, voice.Wave, from[i], to[i], expGlide, hold, voice.Vibrato, each);
                if (voice.Detune != 0f)
                {
                    var k = MathF.Pow(2f, voice.Detune / 1200f);
                    Oscillate(scratch, voice.Wave, from[i] * k, to[i] * k, expGlide, hold, voice.Vibrato, each);
                }
            }
        }
        Shape(scratch, voice, hold);
    }

    /// <summary>The envelope, tremolo and filters of a voice over a rendered buffer.</summary>
    public static void Shape(Span<float> buffer, SoundVoice voice, float hold)
    {
        ApplyEnvelope(buffer, voice, hold, continuous: false);
        ApplyFilters(buffer, voice, 0f);
    }

    /// <summary>
    /// The voice's loudness over the buffer: its envelope (drums keep their own decay and only take the release),
    /// then its tremolo. A <paramref name="continuous"/> layer (one that spans a whole loop) takes the tremolo only.
    /// </summary>
    public static void ApplyEnvelope(Span<float> buffer, SoundVoice voice, float hold, bool continuous)
    {
        var env = voice.Envelope;
        var drum = IsPercussion(voice.Wave);
        var shaped = !continuous && !drum;
        var holdEnd = hold * Rate;
        var attack = env.Attack * Rate;
        var release = env.Release * Rate;
        var decayStep = shaped && env.Decay > 0f ? MathF.Exp(-1f / (env.Decay * Rate)) : 1f;
        var decay = 1f;
        var wobble = new Phasor(voice.Tremolo.Rate);
        var depth = voice.Tremolo.IsOn ? voice.Tremolo.Depth : 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var g = 1f;
            if (!continuous)
            {
                if (shaped)
                {
                    if (i < attack) g = i / attack;
                    g *= decay;
                    decay *= decayStep;
                }
                if (i > holdEnd) g *= release > 0f ? MathF.Max(0f, 1f - (i - holdEnd) / release) : 0f;
            }
            if (depth > 0f)
            {
                g *= 1f - depth * (0.5f - 0.5f * wobble.Cos);
                wobble.Step();
            }
            buffer[i] *= g;
        }
    }

    /// <summary>The voice's low-pass (swept to <paramref name="sweepTo"/> when that is above 0) and high-pass filters.</summary>
    public static void ApplyFilters(Span<float> buffer, SoundVoice voice, float sweepTo)
    {
        if (voice.LowPass > 0f) Filter(buffer, voice.LowPass, sweepTo > 0f ? sweepTo : voice.LowPass, FilterMode.LowPass);
        if (voice.HighPass > 0f) Filter(buffer, voice.HighPass, voice.HighPass, FilterMode.HighPass);
    }

    /// <summary>Partial frequency ratios, loudness and how much sooner each dies away than the fundamental.</summary>
    private static readonly (float Ratio, float Amp, float DecayScale)[] BellPartials =
        [(1f, 1f, 1f), (2f, 0.35f, 0.7f), (2.76f, 0.45f, 0.5f), (5.4f, 0.25f, 0.3f), (8.93f, 0.12f, 0.2f)];

    /// <summary>
    /// A struck bell: sine partials at inharmonic ratios, each with the voice's attack and its own exponential
    /// decay (the upper ones shorter; 1 s for the fundamental when the voice gives no decay). Partials above
    /// the synthesiser's limit are left out.
    /// </summary>
    private static void Bell(Span<float> dst, SoundVoice voice, ReadOnlySpan<float> freqs, float hold, float gain)
    {
        var env = voice.Envelope;
        var decay = env.Decay > 0f ? env.Decay : 1f;
        var rented = System.Buffers.ArrayPool<float>.Shared.Rent(dst.Length);
        var partial = rented.AsSpan(0, dst.Length);
        foreach (var f in freqs)
            foreach (var (ratio, amp, scale) in BellPartials)
            {
                if (f * ratio > MaxFrequency * 1.05f) continue;
                partial.Clear();
                Oscillate(partial, SoundWave.Sine, f * ratio, f * ratio, false, hold, voice.Vibrato, gain * amp / 1.6f);
                var shape = voice with { Envelope = new SoundEnvelope(env.Attack, decay * scale, 0f), Tremolo = SoundWobble.None };
                ApplyEnvelope(partial, shape, float.MaxValue, continuous: false);
                Add(dst, 0, partial);
            }
        System.Buffers.ArrayPool<float>.Shared.Return(rented);
    }

    /// <summary>Adds an oscillator whose frequency glides from <paramref name="f0"/> to <paramref name="f1"/> over <paramref name="glide"/> s.</summary>
    public static void Oscillate(Span<float> dst, SoundWave wave, float f0, float f1, bool exp, float glide, SoundWobble vibrato, float gain)
    {
        var phase = 0f;
        var glideSamples = Math.Max(1f, glide * Rate);
        var wobble = new Phasor(vibrato.Rate);
        var semis = vibrato.IsOn ? vibrato.Depth * MathF.Log(2f) / 12f : 0f;
        var ratio = f0 > 0f ? f1 / f0 : 1f;
        for (var i = 0; i < dst.Length; i++)
        {
            var f = f0;
            if (f0 != f1)
            {
                var u = Math.Min(1f, i / glideSamples);
                f = exp ? f0 * MathF.Pow(ratio, u) : f0 + (f1 - f0) * u;
            }
            if (semis != 0f)
            {
                f *= MathF.Exp(semis * wobble.Sin);
                wobble.Step();
            }
            var dt = f / Rate;
            dst[i] += gain * Wave(wave, phase, dt);
            phase += dt;
            if (phase >= 1f) phase -= 1f;   // dt is below 1/2: one wrap at most
        }
    }

    /// <summary>A sine and cosine turning at a fixed rate, one sample a step (cheaper than a sine per sample).</summary>
    private struct Phasor
    {
        private readonly float _c, _s;
        private int _n;

        public Phasor(float rateHz)
        {
            (_s, _c) = MathF.SinCos(2f * MathF.PI * rateHz / Rate);
            Sin = 0f;
            Cos = 1f;
            _n = 0;
        }

        public float Sin { get; private set; }
        public float Cos { get; private set; }

        public void Step()
        {
            var s = Sin * _c + Cos * _s;
            var c = Cos * _c - Sin * _s;
            if (++_n == 1024)
            {
                // keep the length at 1 against rounding drift
                _n = 0;
                var k = 1f / MathF.Sqrt(s * s + c * c);
                s *= k;
                c *= k;
            }
            Sin = s;
            Cos = c;
        }
    }

    /// <summary>One sample of a periodic wave at <paramref name="p"/> in [0, 1); saw and square are band-limited (PolyBLEP).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Wave(SoundWave wave, float p, float dt)
    {
        switch (wave)
        {
            case SoundWave.Square:
            {
                var v = p < 0.5f ? 1f : -1f;
                v += Blep(p, dt);
                var q = p + 0.5f;
                if (q >= 1f) q -= 1f;
                return 0.7f * (v - Blep(q, dt));
            }
            case SoundWave.Saw:
            {
                var q = p + 0.5f;   // starts at zero
                if (q >= 1f) q -= 1f;
                return 0.8f * (2f * q - 1f - Blep(q, dt));
            }
            case SoundWave.Triangle:
                return p < 0.25f ? 4f * p : p < 0.75f ? 2f - 4f * p : 4f * p - 4f;
            case SoundWave.Organ:
                return Table.Look(Table.Organ, p);
            default:
                return Table.Look(Table.Sine, p);
        }
    }

    /// <summary>One period of the smooth waves, sampled finely enough that linear interpolation is inaudible.</summary>
    private static class Table
    {
        private const int Size = 4096;
        public static readonly float[] Sine = Make(a => MathF.Sin(a));
        public static readonly float[] Organ = Make(a => (MathF.Sin(a) + 0.5f * MathF.Sin(2f * a) + 0.25f * MathF.Sin(3f * a) + 0.12f * MathF.Sin(4f * a)) / 1.6f);

        private static float[] Make(Func<float, float> shape)
        {
            var t = new float[Size + 1];
            for (var i = 0; i <= Size; i++) t[i] = shape(2f * MathF.PI * i / Size);
            return t;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public static float Look(float[] table, float p)
        {
            var x = p * Size;
            var i = (int)x;
            if ((uint)i >= Size) i = i < 0 ? 0 : Size - 1;
            var f = x - i;
            return table[i] + f * (table[i + 1] - table[i]);
        }
    }

    /// <summary>The PolyBLEP correction that takes the alias out of a step at phase 0.</summary>
    private static float Blep(float p, float dt)
    {
        if (dt <= 0f) return 0f;
        if (p < dt)
        {
            var x = p / dt;
            return x + x - x * x - 1f;
        }
        if (p > 1f - dt)
        {
            var x = (p - 1f) / dt;
            return x * x + x + x + 1f;
        }
        return 0f;
    }

    /// <summary>A plucked string: a filtered noise burst circulating in a delay line tuned to <paramref name="frequency"/>.</summary>
    public static void Pluck(Span<float> dst, float frequency, float gain, int seed)
    {
        var period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        var rng = new SoundNoise(seed);
        var prev = 0f;
        for (var i = 0; i < period; i++)
        {
            var w = rng.Next();
            prev = 0.6f * prev + 0.4f * w;   // a softer pluck than raw white noise
            line[i] = prev;
        }
        var damping = 0.996f;
        var at = 0;
        for (var i = 0; i < dst.Length; i++)
        {
            var next = at + 1 == period ? 0 : at + 1;
            var v = line[at];
            line[at] = damping * 0.5f * (v + line[next]);
            dst[i] += gain * 1.6f * v;
            at = next;
        }
    }

    /// <summary>One drum hit at <paramref name="gain"/>; an accented hat rings open.</summary>
    public static void Drum(Span<float> dst, SoundWave wave, float gain, bool accent, int seed)
    {
        var rng = new SoundNoise(seed);
        switch (wave)
        {
            case SoundWave.Kick:
            {
                double phase = 0;
                for (var i = 0; i < dst.Length; i++)
                {
                    var t = (float)i / Rate;
                    var f = 45f + 110f * MathF.Exp(-t / 0.04f);
                    phase += f / Rate;
                    var click = i < 40 ? 0.3f * rng.Next() * (1f - i / 40f) : 0f;
                    dst[i] += gain * (MathF.Sin(2f * MathF.PI * (float)phase) * MathF.Exp(-t / 0.22f) + click);
                }
                break;
            }
            case SoundWave.Snare:
            {
                Span<float> noise = new float[dst.Length];
                for (var i = 0; i < noise.Length; i++) noise[i] = rng.Next() * MathF.Exp(-(float)i / Rate / 0.11f);
                Filter(noise, 1800f, 1800f, FilterMode.HighPass);
                for (var i = 0; i < dst.Length; i++)
                {
                    var t = (float)i / Rate;
                    dst[i] += gain * (0.8f * noise[i] + 0.5f * MathF.Sin(2f * MathF.PI * 185f * t) * MathF.Exp(-t / 0.05f));
                }
                break;
            }
            default:
            {
                var tail = accent ? 0.12f : 0.03f;
                Span<float> noise = new float[dst.Length];
                for (var i = 0; i < noise.Length; i++) noise[i] = rng.Next() * MathF.Exp(-(float)i / Rate / tail);
                Filter(noise, 7000f, 7000f, FilterMode.HighPass);
                for (var i = 0; i < dst.Length; i++) dst[i] += 0.6f * gain * noise[i];
                break;
            }
        }
    }

    public enum FilterMode { LowPass, HighPass, BandPass }

    /// <summary>
    /// A two-pole state-variable filter run over the buffer in place, its corner moving exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> across the buffer (equal values: a fixed corner).
    /// </summary>
    public static void Filter(Span<float> buffer, float fromHz, float toHz, FilterMode mode, float q = 0.707f)
    {
        float ic1 = 0f, ic2 = 0f;
        var k = 1f / q;
        float a1 = 0f, a2 = 0f, a3 = 0f;
        // the output as a mix of the filter's three taps, so the loop has no branch on the mode
        var (low, band, high) = mode switch
        {
            FilterMode.LowPass => (1f, 0f, 0f),
            FilterMode.HighPass => (0f, 0f, 1f),
            _ => (0f, 1f, 0f),
        };
        var sweep = fromHz != toHz;
        for (var i = 0; i < buffer.Length; i++)
        {
            if ((i & 31) == 0 && (i == 0 || sweep))
            {
                var u = buffer.Length > 1 ? (float)i / (buffer.Length - 1) : 0f;
                var fc = sweep ? fromHz * MathF.Pow(toHz / fromHz, u) : fromHz;
                var g = MathF.Tan(MathF.PI * Math.Clamp(fc, 10f, Rate * 0.45f) / Rate);
                a1 = 1f / (1f + g * (g + k));
                a2 = g * a1;
                a3 = g * a2;
            }
            var x = buffer[i];
            var v3 = x - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2f * v1 - ic1;
            ic2 = 2f * v2 - ic2;
            buffer[i] = low * v2 + band * v1 + high * (x - k * v1 - v2);
        }
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from <paramref name="start"/>, cut at the end of <paramref name="dst"/>.</summary>
    public static void Add(Span<float> dst, int start, ReadOnlySpan<float> src, float gain = 1f)
    {
        var from = Math.Max(0, -start);
        var end = Math.Min(src.Length, dst.Length - start);
        for (var i = from; i < end; i++) dst[start + i] += gain * src[i];
    }

    /// <summary>The largest absolute sample, or NaN when any sample is not a number.</summary>
    public static float Peak(float[] buffer)
    {
        var peak = 0f;
        foreach (var s in buffer)
        {
            if (!float.IsFinite(s)) return float.NaN;
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }
}

/// <summary>A tiny repeatable noise source (xorshift), uniform in [-1, 1).</summary>
public struct SoundNoise
{
    private uint _state;

    public SoundNoise(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => 0.5f * (Next() + 1f);
}
