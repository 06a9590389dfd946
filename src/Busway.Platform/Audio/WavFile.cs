using System.Buffers.Binary;

namespace Busway.Platform;

/// <summary>
/// Reads and writes RIFF/WAVE sound files, so the game can ship small clips it made itself.
/// Reading accepts uncompressed PCM of 8 or 16 bits and 32-bit float, with 1–8 channels (mixed down to mono
/// by averaging), at 1–192 kHz; anything else, or a file whose chunks do not add up, is refused with an
/// <see cref="InvalidDataException"/> that says what is wrong. Unknown chunks are skipped.
/// Writing produces 16-bit PCM mono at the clip's rate; samples outside [-1, 1] are clamped.
/// </summary>
public static class WavFile
{
    private const int FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8;

    /// <summary>Reads a clip from the bytes of a WAV file.</summary>
    public static AudioClip Read(ReadOnlySpan<byte> file, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (file.Length < 12 || !Tag(file, 0, "RIFF") || !Tag(file, 8, "WAVE"))
            throw Broken(name, "not a RIFF/WAVE file");

        var riffEnd = (long)BinaryPrimitives.ReadUInt32LittleEndian(file[4..]) + 8;
        var end = (int)Math.Min(riffEnd, file.Length);
        var at = 12;
        int format = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        while (at + 8 <= end)
        {
            var size = (long)BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            var body = at + 8;
            if (body + size > end) throw Broken(name, $"chunk '{TagText(file, at)}' runs past the end of the file");
            var chunk = file.Slice(body, (int)size);
            if (Tag(file, at, "fmt "))
            {
                if (size < 16) throw Broken(name, "the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 26) throw Broken(name, "the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
                CheckFormat(name, format, channels, rate, bits, blockAlign);
            }
            else if (Tag(file, at, "data"))
            {
                if (format < 0) throw Broken(name, "the data chunk comes before the format chunk");
                return Decode(chunk, name, format, channels, rate, bits, blockAlign);
            }
            at = (int)(body + size + (size & 1));   // chunks are padded to an even length
        }
        throw Broken(name, format < 0 ? "no format chunk" : "no data chunk");
    }

    /// <summary>Reads a clip from a file on disk; the clip takes the file's name without its extension.</summary>
    public static AudioClip ReadFile(string path) => Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The clip as the bytes of a 16-bit PCM mono WAV file.</summary>
    public static byte[] Write(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataBytes = clip.SampleCount * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length; i++)
        {
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    public static void WriteFile(AudioClip clip, string path) => File.WriteAllBytes(path, Write(clip));

    private static void CheckFormat(string name, int format, int channels, int rate, int bits, int blockAlign)
    {
        if (format != FormatPcm && format != FormatFloat) throw Broken(name, $"format {format} is not uncompressed PCM or float");
        if (format == FormatPcm && bits != 8 && bits != 16) throw Broken(name, $"{bits}-bit PCM is not supported (8 or 16)");
        if (format == FormatFloat && bits != 32) throw Broken(name, $"{bits}-bit float is not supported (32)");
        if (channels is < 1 or > MaxChannels) throw Broken(name, $"{channels} channels (1–{MaxChannels} supported)");
        if (rate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw Broken(name, $"sample rate {rate} Hz is out of range");
        if (blockAlign != channels * bits / 8) throw Broken(name, $"block size {blockAlign} does not match {channels} × {bits} bits");
    }

    private static AudioClip Decode(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, int blockAlign)
    {
        var frames = data.Length / blockAlign;   // a partial frame at the end is dropped
        if (frames > (long)(ClipSynth.MaxSeconds * rate)) throw Broken(name, $"longer than {ClipSynth.MaxSeconds} s");
        var samples = new float[frames];
        var bytesPer = bits / 8;
        for (var f = 0; f < frames; f++)
        {
            var frame = data.Slice(f * blockAlign, blockAlign);
            var sum = 0f;
            for (var c = 0; c < channels; c++)
            {
                var b = frame[(c * bytesPer)..];
                sum += format == FormatFloat
                    ? Sanitise(BinaryPrimitives.ReadSingleLittleEndian(b))
                    : bits == 8 ? (b[0] - 128) / 128f : BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f;
            }
            samples[f] = sum / channels;
        }
        return new AudioClip(name, samples, rate);
    }

    private static float Sanitise(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    private static bool Tag(ReadOnlySpan<byte> file, int at, string tag)
    {
        for (var i = 0; i < 4; i++) if (file[at + i] != tag[i]) return false;
        return true;
    }

    private static string TagText(ReadOnlySpan<byte> file, int at)
    {
        Span<char> c = stackalloc char[4];
        for (var i = 0; i < 4; i++) c[i] = file[at + i] is >= 32 and < 127 ? (char)file[at + i] : '?';
        return new string(c);
    }

    private static InvalidDataException Broken(string name, string why) => new($"sound '{name}': {why}");
}
