/*
 * Checks the clips that ClipSynth computes by measuring their samples: length, peak, envelope and
 * pitch. Pitch is estimated by counting sign changes, which needs no spectrum but suits only waves
 * that cross zero twice a period. Further tests check that clips are joined at the right sample
 * offsets and that impossible arguments are refused with an exception.
 */
namespace Busway.Platform.Tests.Audio;

public class ClipSynthTests
{
    /// <summary>Sign changes between neighbouring samples (a periodic wave of f Hz has 2f a second).</summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        // Zero counts as positive, so a wave that touches zero and goes back up adds nothing. An
        // empty or one-sample span gives 0.
        var n = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] >= 0f != s[i] >= 0f) n++;
        return n;
    }

    /// <summary>
    /// Two crossings make one period: 880 crossings in one second give 440 Hz. The span must not be
    /// empty, or the division gives NaN.
    /// </summary>
    private static float MeasuredHz(ReadOnlySpan<float> s, int rate) => ZeroCrossings(s) / 2f / ((float)s.Length / rate);

    [Theory]
    [InlineData(440f, 1f, 0.5f, Waveform.Sine)]
    [InlineData(1000f, 0.5f, 0.8f, Waveform.Square)]
    [InlineData(220f, 2f, 0.3f, Waveform.Triangle)]
    [InlineData(330f, 0.75f, 1f, Waveform.Saw)]
    [InlineData(3000f, 0.2f, 0.6f, Waveform.Sine)]
    public void Tone_has_the_asked_length_peak_and_frequency(float hz, float seconds, float volume, Waveform waveform)
    {
        var clip = ClipSynth.Tone(hz, seconds, volume, waveform);

        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.Equal((int)Math.Round(seconds * AudioClip.DefaultSampleRate), clip.SampleCount);
        Assert.Equal(seconds, clip.Length, 3);
        // The lower bound leaves 2 % because samples can fall beside the crest of a wave; the
        // upper bound allows for rounding only.
        Assert.InRange(clip.Peak(), volume * 0.98f, volume + 1e-6f);
        // The 1 % margin takes up crossings lost at the ends of the clip. For 3000 Hz over 0.2 s
        // it allows 12 of about 1200.
        Assert.InRange(MeasuredHz(clip.Samples, clip.SampleRate), hz * 0.99f, hz * 1.01f);
    }

    [Fact]
    public void Tone_envelope_starts_and_ends_in_silence()
    {
        // A square wave has constant strength, so the absolute value of a sample shows the
        // envelope directly. Full strength lasts from 0.05 s to 0.4 s, which is why it is checked
        // at 0.25 s.
        var clip = ClipSynth.Tone(440f, 0.5f, 1f, Waveform.Square, attack: 0.05f, release: 0.1f);
        var rate = clip.SampleRate;
        Assert.Equal(0f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
        // half-way through the attack the square wave is at half strength
        Assert.Equal(0.5f, MathF.Abs(clip.Samples[(int)(0.025f * rate)]), 2);
        Assert.Equal(1f, MathF.Abs(clip.Samples[(int)(0.25f * rate)]), 5);
        // an envelope longer than the clip is shrunk to fit instead of wrapping round
        var tiny = ClipSynth.Tone(440f, 0.01f, 1f, attack: 1f, release: 1f);
        Assert.All(tiny.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Fact]
    public void Chirp_sweeps_between_its_two_frequencies()
    {
        // The halves are measured separately because a steady 600 Hz tone has the same average
        // over the whole clip but would fail both ranges.
        var clip = ClipSynth.Chirp(200f, 1000f, 1f);
        var half = clip.SampleCount / 2;
        // a linear sweep averages (200 + 600) / 2 in its first half and (600 + 1000) / 2 in its second
        Assert.InRange(MeasuredHz(clip.Samples.AsSpan(0, half), clip.SampleRate), 390f, 410f);
        Assert.InRange(MeasuredHz(clip.Samples.AsSpan(half), clip.SampleRate), 790f, 810f);
    }

    [Fact]
    public void Noise_is_repeatable_peaks_at_its_volume_and_brown_noise_is_deeper()
    {
        // Attack and release are switched off so that the envelope can't lower the peak compared
        // below.
        var a = ClipSynth.Noise(0.5f, 0.7f, seed: 42, attack: 0f, release: 0f);
        var b = ClipSynth.Noise(0.5f, 0.7f, seed: 42, attack: 0f, release: 0f);
        var c = ClipSynth.Noise(0.5f, 0.7f, seed: 43, attack: 0f, release: 0f);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        Assert.Equal(0.7f, a.Peak(), 4);

        var brown = ClipSynth.Noise(0.5f, 0.7f, NoiseColor.Brown, seed: 42, attack: 0f, release: 0f);
        var soft = ClipSynth.Noise(0.5f, 0.7f, lowPassHz: 300f, seed: 42);
        Assert.Equal(0.7f, brown.Peak(), 4);
        // Fewer sign changes in the same time mean a deeper sound: brown noise must have under a
        // fifth of the white noise's, and the 300 Hz low-pass under half.
        Assert.True(ZeroCrossings(brown.Samples) * 5 < ZeroCrossings(a.Samples));
        Assert.True(ZeroCrossings(soft.Samples) * 2 < ZeroCrossings(a.Samples));
    }

    [Fact]
    public void Mix_concat_and_repeat_combine_clips()
    {
        var low = ClipSynth.Tone(200f, 0.2f, 0.6f, name: "low");
        var high = ClipSynth.Tone(800f, 0.1f, 0.6f, name: "high");

        var mix = ClipSynth.Mix("both", low, high);
        Assert.Equal(low.SampleCount, mix.SampleCount);
        // A third of the way into the short clip both clips sound. Their peaks of 0.6 could add up
        // to 1.2, so the expected sum is clamped as the mix is.
        var i = high.SampleCount / 3;
        Assert.Equal(Math.Clamp(low.Samples[i] + high.Samples[i], -1f, 1f), mix.Samples[i]);
        Assert.Equal(low.Samples[^10], mix.Samples[^10]);        // after the short clip only the long one sounds
        Assert.InRange(mix.Peak(), 0f, 1f);

        var seq = ClipSynth.Concat("seq", low, high);
        Assert.Equal(low.SampleCount + high.SampleCount, seq.SampleCount);
        Assert.Equal(high.Samples[5], seq.Samples[low.SampleCount + 5]);

        var horn = ClipSynth.Repeat(high, 3, gapSeconds: 0.05f);
        // 0.05 s isn't a whole number of samples at the default rate, so the gap is taken from
        // Silence instead of being worked out here with its own rounding.
        var gap = ClipSynth.Silence(0.05f).SampleCount;
        // Three copies have two gaps, none after the last, so the third copy starts after two
        // copies and two gaps.
        Assert.Equal(3 * high.SampleCount + 2 * gap, horn.SampleCount);
        Assert.Equal(high.Samples[7], horn.Samples[2 * (high.SampleCount + gap) + 7]);
        Assert.Equal(0f, horn.Samples[high.SampleCount + gap / 2]);
        Assert.Equal(0.3f, ClipSynth.Gain(low, 0.5f).Peak(), 3);
    }

    [Fact]
    public void Bad_arguments_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(0f, 1f));
        // NaN fails every ordered comparison, so a plain check for hz <= 0 would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(float.NaN, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(11025f, 1f));          // at the Nyquist limit
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(440f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Tone(440f, float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Noise(ClipSynth.MaxSeconds + 1f));
        // Seven copies of 100 s would make 700 s: the length limit has to hold for a combined
        // result too.
        Assert.Throws<ArgumentOutOfRangeException>(() => ClipSynth.Repeat(ClipSynth.Tone(440f, 100f), 7));
        var other = ClipSynth.Tone(440f, 0.1f, sampleRate: 44100);
        // Clips of different sample rates can't be added sample by sample. Assert.Throws wants the
        // exact type, so an ArgumentOutOfRangeException wouldn't pass here or on the next line.
        Assert.Throws<ArgumentException>(() => ClipSynth.Mix("x", ClipSynth.Tone(440f, 0.1f), other));
        Assert.Throws<ArgumentException>(() => ClipSynth.Concat("x"));
        // Zero length is allowed for silence and gives an empty clip.
        Assert.Equal(0, ClipSynth.Silence(0f).SampleCount);
    }
}
