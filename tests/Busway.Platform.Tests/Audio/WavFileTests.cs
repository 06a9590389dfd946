/*
 * Checks that WavFile writes 16-bit files it can read back, reads other layouts and refuses broken
 * files with a message that names the file and the reason. Apart from the round trips, the input
 * is assembled byte by byte by Wav, so the reader is tested against headers that WavFile.Write had
 * no part in. The samples expected from 16-bit data are the stored integers divided by 32768.
 */
using System.Buffers.Binary;
using System.Text;

namespace Busway.Platform.Tests.Audio;

public class WavFileTests
{
    /// <summary>A WAV file built by hand: a format chunk, optional extra chunks before the data, then the data.</summary>
    private static byte[] Wav(int format, int channels, int rate, int bits, byte[] data, int? blockAlign = null,
        params (string Tag, byte[] Body)[] before)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size isn't known yet, so it is written as 0 and filled in at the end. It sits
        // at offset 4 and leaves out the first 8 bytes of the file.
        w.Write(0u);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16u);
        w.Write((ushort)format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        // The block size normally follows from the other fields. The override serves headers that
        // contradict themselves and cases where the formula gives 0, as 1 channel of 4 bits does
        // (4 / 8 in integers).
        w.Write((ushort)(blockAlign ?? channels * bits / 8));
        w.Write((ushort)bits);
        foreach (var (tag, body) in before)
        {
            w.Write(Encoding.ASCII.GetBytes(tag));
            w.Write((uint)body.Length);
            w.Write(body);
            // RIFF chunks start on even offsets: an odd body gets a padding byte that its size
            // field doesn't count.
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write((uint)data.Length);
        w.Write(data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    private static byte[] Shorts(params short[] values)
    {
        var b = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), values[i]);
        return b;
    }

    [Fact]
    public void A_clip_written_and_read_back_keeps_its_rate_length_and_samples()
    {
        var clip = ClipSynth.Chirp(300f, 900f, 0.4f, 0.9f, name: "engine-start");
        var bytes = WavFile.Write(clip);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The header is 44 bytes: 12 for RIFF/WAVE, 24 for the format chunk and 8 for the data
        // chunk's tag and size. Each sample then takes 2.
        Assert.Equal(44 + 2 * clip.SampleCount, bytes.Length);
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));

        var back = WavFile.Read(bytes, "engine-start");
        Assert.Equal("engine-start", back.Name);
        Assert.Equal(clip.SampleRate, back.SampleRate);
        Assert.Equal(clip.SampleCount, back.SampleCount);
        // A 16-bit step is 1/32768, so the tolerance of 1/16000 allows for about two steps of
        // rounding.
        for (var i = 0; i < clip.SampleCount; i++) Assert.Equal(clip.Samples[i], back.Samples[i], 1f / 16000f);
    }

    [Fact]
    public void Writing_clamps_samples_outside_the_range()
    {
        // Writing scales by 32767 and reading divides by 32768, so full scale comes back just
        // short of 1. The limits are symmetric: -3 gives -32767, not -32768. NaN becomes silence.
        var loud = new AudioClip("loud", [2f, -3f, float.NaN, 0.5f], 8000);
        var back = WavFile.Read(WavFile.Write(loud), "loud");
        Assert.Equal(32767f / 32768f, back.Samples[0], 5);
        Assert.Equal(-32767f / 32768f, back.Samples[1], 5);
        Assert.Equal(0f, back.Samples[2]);
        Assert.Equal(0.5f, back.Samples[3], 3);
    }

    [Fact]
    public void Stereo_is_mixed_down_and_unknown_chunks_are_skipped()
    {
        // Three left/right pairs, each averaged: (0.5 + 0) / 2 = 0.25, then -0.5, then (32767 -
        // 32768) / 2 steps, which is 0 to four places.
        var data = Shorts(16384, 0, -16384, -16384, 32767, -32768);
        // The 3-byte chunk is followed by a padding byte; a reader that forgot it would look for
        // the next tag one byte too early.
        var file = Wav(1, 2, 44100, 16, data, before: [("LIST", [1, 2, 3]), ("junk", new byte[10])]);

        var clip = WavFile.Read(file, "stereo");
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(3, clip.SampleCount);
        Assert.Equal(0.25f, clip.Samples[0], 4);
        Assert.Equal(-0.5f, clip.Samples[1], 4);
        Assert.Equal(0f, clip.Samples[2], 4);
    }

    [Fact]
    public void Eight_bit_and_float_files_are_read()
    {
        var eight = WavFile.Read(Wav(1, 1, 11025, 8, [128, 255, 0]), "eight");
        // 8-bit samples are unsigned with silence at 128: (255 - 128) / 128 = 127/128 and (0 -
        // 128) / 128 = -1.
        Assert.Equal([0f, 127f / 128f, -1f], eight.Samples);

        var f = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f, 0.75f);
        BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(4), float.NaN);
        var floats = WavFile.Read(Wav(3, 1, 22050, 32, f), "float");
        // A NaN in the file is read as 0, so it can't spread through later mixing.
        Assert.Equal([0.75f, 0f], floats.Samples);
    }

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        var good = Wav(1, 1, 22050, 16, Shorts(1, 2, 3, 4));
        // The data chunk still claims 8 bytes, but only 5 are left.
        var truncated = good[..^3];
        BinaryPrimitives.WriteUInt32LittleEndian(truncated.AsSpan(4), (uint)(good.Length - 8));   // claims the full size
        // A well-formed data chunk of 2 bytes directly after WAVE, so the missing format chunk is
        // the only thing wrong.
        var dataFirst = Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVEdata\u0002\0\0\0\u0001\u0002");
        BinaryPrimitives.WriteUInt32LittleEndian(dataFirst.AsSpan(4), (uint)(dataFirst.Length - 8));
        // 36 bytes are the RIFF header and the whole format chunk. The size is set to 36 - 8 = 28
        // so that it agrees with the shortened file.
        var noData = good[..36];
        BinaryPrimitives.WriteUInt32LittleEndian(noData.AsSpan(4), 28);
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "not a RIFF/WAVE" },
            { "text", Encoding.ASCII.GetBytes("this is not a sound at all"), "not a RIFF/WAVE" },
            { "truncated", truncated, "runs past the end" },
            { "24-bit", Wav(1, 1, 22050, 24, new byte[6]), "24-bit PCM" },
            { "compressed", Wav(2, 1, 22050, 4, new byte[4], blockAlign: 256), "format 2" },
            { "no channels", Wav(1, 0, 22050, 16, new byte[4], blockAlign: 2), "0 channels" },
            { "rate zero", Wav(1, 1, 0, 16, new byte[4]), "sample rate 0" },
            { "bad block", Wav(1, 2, 22050, 16, new byte[8], blockAlign: 3), "block size 3" },
            { "data first", dataFirst, "before the format chunk" },
            { "no data", noData, "no data chunk" },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Broken_files_are_refused_with_the_reason(string name, byte[] file, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, name));
        Assert.Contains(reason, ex.Message);
        // The name has to be in the message as well, so that a failure among many sounds can be
        // traced to its file.
        Assert.Contains(name, ex.Message);
    }

    [Fact]
    public void Files_on_disk_take_their_name_from_the_file()
    {
        // A fresh directory keeps runs from meeting each other's files, and the finally block
        // removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("busway-wav-");
        try
        {
            var path = Path.Combine(dir.FullName, "horn-2.wav");
            WavFile.WriteFile(ClipSynth.Tone(350f, 0.2f), path);
            var clip = WavFile.ReadFile(path);
            // The clip was written without a name of its own; the one read back is the file name
            // without folder and extension.
            Assert.Equal("horn-2", clip.Name);
            Assert.Equal(0.2f, clip.Length, 3);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
