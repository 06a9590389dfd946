namespace Busway.Platform;

/// <summary>
/// A sound held in memory: mono float samples in [-1, 1] at <see cref="SampleRate"/> samples a second
/// (22,050 for clips the game synthesises, the file's own rate for loaded ones). The samples are kept as
/// one float array so the desktop host converts a clip once, when it first plays it, and caches the result
/// by clip instance: treat <see cref="Samples"/> as read-only once the clip has been played.
/// A clip never touches a sound device; with no device the game still knows every clip's length.
/// </summary>
public sealed class AudioClip
{
    /// <summary>The rate of every clip made by <see cref="ClipSynth"/>.</summary>
    public const int DefaultSampleRate = 22050;

    /// <summary>Lowest and highest rates accepted (files outside this range are refused as broken).</summary>
    public const int MinSampleRate = 1000, MaxSampleRate = 192000;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sample rates are {MinSampleRate}–{MaxSampleRate} Hz");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name (a horn's display name is its clip's name).</summary>
    public string Name { get; }

    /// <summary>Mono samples, nominally in [-1, 1].</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Always 1: clips are mono; stereo files are mixed down when read.</summary>
    public int Channels => 1;

    public int SampleCount => Samples.Length;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>The largest absolute sample value.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples)
        {
            var a = MathF.Abs(s);
            if (a > peak) peak = a;
        }
        return peak;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";
}
