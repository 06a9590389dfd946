namespace Busway.Platform;

/// <summary>The shape of one period of a synthesised tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
}

/// <summary>The colour of synthesised noise.</summary>
public enum NoiseColor
{
    /// <summary>Every frequency equally loud (hiss, rain).</summary>
    White,

    /// <summary>Integrated white noise: deep rumble (wind, engines).</summary>
    Brown,
}

/// <summary>
/// Makes the game's sounds from code, at <see cref="AudioClip.DefaultSampleRate"/>. Every result is a new clip;
/// inputs are never changed. Contract:
/// <list type="bullet">
/// <item>a clip of s seconds holds round(s × rate) samples; lengths are 0–<see cref="MaxSeconds"/> s, and a
/// frequency must lie between 0 and half the sample rate (exclusive), else the call throws;</item>
/// <item>volumes are clamped to [0, 1] and are the peak of the result (before the envelope);</item>
/// <item>the envelope rises linearly over <c>attack</c> seconds and falls over <c>release</c> seconds at the end;
/// when the two do not fit in the clip they are shrunk in proportion;</item>
/// <item>noise is repeatable: the same seed gives the same samples;</item>
/// <item>clips that are combined must share a sample rate; mixes are clamped to [-1, 1].</item>
/// </list>
/// </summary>
public static class ClipSynth
{
    /// <summary>The longest clip the synthesiser makes (ten minutes), so a bad number cannot exhaust memory.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>A tone of one frequency.</summary>
    public static AudioClip Tone(float frequency, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.005f, float release = 0.02f, string? name = null, int sampleRate = AudioClip.DefaultSampleRate)
    {
        CheckFrequency(frequency, sampleRate, nameof(frequency));
        var data = new float[SampleCount(seconds, sampleRate)];
        var gain = Math.Clamp(volume, 0f, 1f);
        var step = (double)frequency / sampleRate;
        for (var i = 0; i < data.Length; i++)
        {
            var cycles = step * i;
            data[i] = gain * Shape(waveform, (float)(cycles - Math.Floor(cycles)));
        }
        ApplyEnvelope(data, sampleRate, attack, release);
        return new AudioClip(name ?? $"tone-{frequency:0}", data, sampleRate);
    }

    /// <summary>A tone whose frequency slides linearly from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AudioClip Chirp(float from, float to, float seconds, float volume = 0.5f, Waveform waveform = Waveform.Sine,
        float attack = 0.005f, float release = 0.02f, string? name = null, int sampleRate = AudioClip.DefaultSampleRate)
    {
        CheckFrequency(from, sampleRate, nameof(from));
        CheckFrequency(to, sampleRate, nameof(to));
        var data = new float[SampleCount(seconds, sampleRate)];
        var gain = Math.Clamp(volume, 0f, 1f);
        var total = (double)data.Length / sampleRate;
        for (var i = 0; i < data.Length; i++)
        {
            var t = (double)i / sampleRate;
            // phase is the integral of the instantaneous frequency f(t) = from + (to - from) t / total
            var cycles = from * t + (total > 0 ? (to - from) * t * t / (2 * total) : 0);
            data[i] = gain * Shape(waveform, (float)(cycles - Math.Floor(cycles)));
        }
        ApplyEnvelope(data, sampleRate, attack, release);
        return new AudioClip(name ?? $"chirp-{from:0}-{to:0}", data, sampleRate);
    }

    /// <summary>
    /// Noise with its peak at <paramref name="volume"/>. A <paramref name="lowPassHz"/> above 0 softens it with a
    /// one-pole low-pass filter at that corner frequency (applied after the colour).
    /// </summary>
    public static AudioClip Noise(float seconds, float volume = 0.5f, NoiseColor color = NoiseColor.White, float lowPassHz = 0f,
        int seed = 1, float attack = 0.005f, float release = 0.02f, string? name = null, int sampleRate = AudioClip.DefaultSampleRate)
    {
        if (lowPassHz != 0f) CheckFrequency(lowPassHz, sampleRate, nameof(lowPassHz));
        var data = new float[SampleCount(seconds, sampleRate)];
        var random = new Random(seed);
        var brown = 0f;
        for (var i = 0; i < data.Length; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            if (color == NoiseColor.Brown)
            {
                brown = 0.995f * brown + 0.05f * white;   // leaky integrator: no drift away from zero
                data[i] = brown;
            }
            else data[i] = white;
        }
        if (lowPassHz > 0f)
        {
            var k = 1f - MathF.Exp(-2f * MathF.PI * lowPassHz / sampleRate);
            var y = 0f;
            for (var i = 0; i < data.Length; i++)
            {
                y += k * (data[i] - y);
                data[i] = y;
            }
        }
        Normalise(data, Math.Clamp(volume, 0f, 1f));
        ApplyEnvelope(data, sampleRate, attack, release);
        return new AudioClip(name ?? $"noise-{color.ToString().ToLowerInvariant()}", data, sampleRate);
    }

    /// <summary>Silence of that length.</summary>
    public static AudioClip Silence(float seconds, string? name = null, int sampleRate = AudioClip.DefaultSampleRate) =>
        new(name ?? "silence", new float[SampleCount(seconds, sampleRate)], sampleRate);

    /// <summary>The clips played together from their starts, as long as the longest, clamped to [-1, 1].</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        var rate = CommonRate(clips);
        var length = 0;
        foreach (var c in clips) length = Math.Max(length, c.SampleCount);
        var data = new float[length];
        foreach (var c in clips)
        {
            var s = c.Samples;
            for (var i = 0; i < s.Length; i++) data[i] += s[i];
        }
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(data[i], -1f, 1f);
        return new AudioClip(name, data, rate);
    }

    /// <summary>The clips one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        var rate = CommonRate(clips);
        long length = 0;
        foreach (var c in clips) length += c.SampleCount;
        CheckTotal(length, rate);
        var data = new float[length];
        var at = 0;
        foreach (var c in clips)
        {
            Array.Copy(c.Samples, 0, data, at, c.SampleCount);
            at += c.SampleCount;
        }
        return new AudioClip(name, data, rate);
    }

    /// <summary>The clip <paramref name="times"/> times over, with <paramref name="gapSeconds"/> of silence between copies.</summary>
    public static AudioClip Repeat(AudioClip clip, int times, float gapSeconds = 0f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfLessThan(times, 1);
        var gap = SampleCount(gapSeconds, clip.SampleRate);
        var length = (long)clip.SampleCount * times + (long)gap * (times - 1);
        CheckTotal(length, clip.SampleRate);
        var data = new float[length];
        for (var k = 0; k < times; k++)
            Array.Copy(clip.Samples, 0, data, (long)k * (clip.SampleCount + gap), clip.SampleCount);
        return new AudioClip(name ?? clip.Name, data, clip.SampleRate);
    }

    /// <summary>The clip with every sample multiplied by <paramref name="factor"/>, clamped to [-1, 1].</summary>
    public static AudioClip Gain(AudioClip clip, float factor, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(factor)) throw new ArgumentOutOfRangeException(nameof(factor), factor, "the factor must be finite");
        var data = new float[clip.SampleCount];
        for (var i = 0; i < data.Length; i++) data[i] = Math.Clamp(clip.Samples[i] * factor, -1f, 1f);
        return new AudioClip(name ?? clip.Name, data, clip.SampleRate);
    }

    // ----- helpers -----

    /// <summary>One period's value at <paramref name="phase"/> in [0, 1); every shape starts at or crosses zero at phase 0.</summary>
    private static float Shape(Waveform waveform, float phase) => waveform switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => phase < 0.5f ? 2f * phase : 2f * phase - 2f,
        Waveform.Triangle => 1f - 4f * MathF.Abs((phase + 0.25f) % 1f - 0.5f),
        _ => MathF.Sin(2f * MathF.PI * phase),
    };

    private static void ApplyEnvelope(float[] data, int rate, float attack, float release)
    {
        if (data.Length == 0) return;
        var a = float.IsFinite(attack) ? Math.Max(0f, attack) * rate : 0f;
        var r = float.IsFinite(release) ? Math.Max(0f, release) * rate : 0f;
        if (a + r > data.Length)
        {
            var k = data.Length / (a + r);
            a *= k;
            r *= k;
        }
        if (a >= 1f)
            for (var i = 0; i < (int)a && i < data.Length; i++) data[i] *= i / a;
        if (r >= 1f)
        {
            var last = data.Length - 1;
            for (var j = 0; j < (int)r && j <= last; j++) data[last - j] *= j / r;
        }
    }

    private static void Normalise(float[] data, float peak)
    {
        var max = 0f;
        foreach (var s in data) max = Math.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }

    private static int SampleCount(float seconds, int rate)
    {
        if (!float.IsFinite(seconds) || seconds < 0f || seconds > MaxSeconds)
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"clip lengths are 0–{MaxSeconds} s");
        if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "unsupported sample rate");
        return (int)Math.Round((double)seconds * rate);
    }

    private static void CheckTotal(long samples, int rate)
    {
        if (samples > (long)(MaxSeconds * rate))
            throw new ArgumentOutOfRangeException(nameof(samples), samples, $"the result would be longer than {MaxSeconds} s");
    }

    private static void CheckFrequency(float hz, int rate, string param)
    {
        if (!float.IsFinite(hz) || hz <= 0f || hz >= rate / 2f)
            throw new ArgumentOutOfRangeException(param, hz, $"frequencies must lie between 0 and {rate / 2} Hz");
    }

    private static int CommonRate(AudioClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        if (clips.Length == 0) throw new ArgumentException("at least one clip is needed", nameof(clips));
        var rate = clips[0].SampleRate;
        foreach (var c in clips)
        {
            ArgumentNullException.ThrowIfNull(c, nameof(clips));
            if (c.SampleRate != rate)
                throw new ArgumentException($"'{c.Name}' is at {c.SampleRate} Hz, not {rate} Hz like the others", nameof(clips));
        }
        return rate;
    }
}
