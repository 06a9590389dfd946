/*
 * Checks the repository's own sound content, as loaded from disk, against the library built from
 * it. The per-sound theories take their ids from SoundContent and look each one up in Library, so
 * a newly listed sound is tested without an edit here. The radio, horn and voice tests compare the
 * content's entries with the library's lists, in the same order. Voice files are also read as raw
 * bytes, which ties each recording to its format and caption.
 */
using System.Buffers.Binary;
using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The repository's sound library: every clip the game plays exists and is usable, stations and horns are named, voice files match their captions.</summary>
public sealed class SoundLibraryTests
{
    private static GameSounds Library => SoundStage.Library;

    private static string Root => ContentPaths.Find();

    /// <summary>
    /// Hands xUnit only the id, so each sound becomes its own case named by that id. The content
    /// must load before the theories can run, because the cases come from it.
    /// </summary>
    public static TheoryData<string> SoundIds()
    {
        var data = new TheoryData<string>();
        foreach (var s in SoundContent.Load(ContentPaths.Find()).Sounds) data.Add(s.Id);
        return data;
    }

    [Fact]
    public void Every_sound_the_game_plays_by_id_is_in_the_library_and_loops_where_its_channel_loops()
    {
        foreach (var (id, loop) in GameSounds.Required)
        {
            // Single throws when the id is missing and also when it is listed twice, so this
            // lookup checks uniqueness too.
            var sound = Library.Sounds.Single(s => s.Id == id);
            Assert.Equal(loop, sound.Loop);
            Assert.Same(sound.Clip, Library.Clip(id));
        }
        Assert.Throws<KeyNotFoundException>(() => Library.Clip("no-such-sound"));
    }

    [Theory]
    [MemberData(nameof(SoundIds))]
    public void A_clip_has_a_sensible_length_and_level_and_only_numbers(string id)
    {
        var sound = Library.Sounds.Single(s => s.Id == id);
        var clip = sound.Clip;
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Peak(), 0.2f, 1.0f);
        // Loops may run from 2 to 60 s, while a one-shot has to end within 4 s.
        if (sound.Loop) Assert.InRange(clip.Length, 2f, 60f);
        else Assert.InRange(clip.Length, 0.01f, 4f);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
    }

    [Theory]
    [MemberData(nameof(SoundIds))]
    public void A_loop_joins_its_end_to_its_start_without_a_click(string id)
    {
        var sound = Library.Sounds.Single(s => s.Id == id);
        // The theory runs over all ids, so a one-shot passes here without any check.
        if (!sound.Loop) return;
        var x = sound.Clip.Samples;
        // the step across the seam is no bigger than the steps that 99 % of the clip is made of
        var steps = new float[x.Length - 1];
        for (var i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
        Array.Sort(steps);
        // With 100,000 samples there are 99,999 sorted steps and this picks index 98,999; about
        // one step in a hundred may be larger. The extra 0.01 below leaves room for clips whose
        // steps are tiny.
        var typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(x[0] - x[^1]) <= typical + 0.01f, $"{id}: seam step {MathF.Abs(x[0] - x[^1]):0.000}, typical {typical:0.000}");
        // and the first and last hundredth of a second are as loud as the clip around them (no fade to silence at the seam)
        var edge = AudioClip.DefaultSampleRate / 100;
        // The two edge levels are added, hence the factor 2 in the limit: a clip with an RMS of
        // 0.1 needs a sum above 0.04. One quiet edge can be made up for by the other.
        var seam = Rms(x.AsSpan(x.Length - edge)) + Rms(x.AsSpan(0, edge));
        Assert.True(seam > 0.2f * 2f * Rms(x), $"{id}: the loop fades out at its seam");
    }

    private static float Rms(ReadOnlySpan<float> x)
    {
        // An empty span gives 0/0, which is NaN, and a comparison with NaN is false, so the seam
        // assertion would fail.
        var sum = 0.0;
        foreach (var s in x) sum += s * s;
        return (float)Math.Sqrt(sum / x.Length);
    }

    [Fact]
    public void The_radio_stations_are_clips_named_as_the_radio_shows_them()
    {
        var stations = SoundContent.Load(Root).Sounds.Where(s => s.Group == SoundGroup.Radio).ToList();
        Assert.True(Library.Radio.Count >= 3);
        // The order counts as well as the names, and the next check relies on it by taking the
        // first three.
        Assert.Equal(stations.Select(s => s.Name), Library.Radio.Select(c => c.Name));
        Assert.Equal(["Busway FM", "Country Roads 88.5", "City Beats"], Library.Radio.Take(3).Select(c => c.Name));
        Assert.All(Library.Radio, c => Assert.True(c.Length >= 10f, $"{c.Name} is a tune, not a jingle"));
    }

    [Fact]
    public void The_four_horns_are_named_and_sound_different()
    {
        var horns = SoundContent.Load(Root).Sounds.Where(s => s.Group == SoundGroup.Horn).ToList();
        Assert.Equal(4, Library.Horns.Count);
        Assert.Equal(horns.Select(h => h.Name), Library.Horns.Select(h => h.Name));   // the garage shows the clip's name
        Assert.Equal(4, Library.Horns.Select(h => h.Name).Distinct().Count());
        Assert.All(horns, h => Assert.NotEqual(h.Id, h.Name));
        // Starting j at i + 1 compares each pair once, six in all for four horns.
        for (var i = 0; i < 4; i++)
            for (var j = i + 1; j < 4; j++)
                Assert.False(Library.Horns[i].Samples.AsSpan().SequenceEqual(Library.Horns[j].Samples), $"horns {i} and {j} are the same sound");
    }

    [Fact]
    public void Making_the_library_twice_gives_the_same_samples_and_loading_it_again_the_same_clips()
    {
        // Build makes a second library to compare sample by sample, so rendering has to be
        // deterministic. Load, by contrast, must hand back the very same object.
        var again = GameSounds.Build(SoundContent.Load(Root), Root);
        foreach (var s in Library.Sounds)
            Assert.True(s.Clip.Samples.AsSpan().SequenceEqual(again.Clip(s.Id).Samples), s.Id);
        Assert.Same(Library, GameSounds.Load(Root));
    }

    [Fact]
    public void Every_voice_line_loads_from_its_file_and_was_spoken_from_its_caption()
    {
        var lines = SoundContent.Load(Root).Voices;
        Assert.Equal(lines.Select(v => (v.Id, v.Kind, v.Caption)), Library.Voices.Select(v => (v.Id, v.Kind, v.Caption)));
        // A VoiceKind value added without at least one line for it fails here.
        foreach (var kind in Enum.GetValues<VoiceKind>()) Assert.NotEmpty(Library.VoicesOf(kind));
        foreach (var line in Library.Voices)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Root, "sounds", "voice", line.Id + ".wav"));
            Assert.Equal(line.Caption, GameSounds.SpokenCaption(bytes));
            // These fixed offsets (22, 24, 34) fit a WAV file whose fmt chunk directly follows the
            // 12-byte RIFF header.
            Assert.Equal(16000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));   // 16 kHz
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));       // mono
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));      // 16-bit
            Assert.True(bytes.Length <= 60 * 1024, $"{line.Id}: {bytes.Length} bytes");
            Assert.InRange(line.Clip.Peak(), 0.2f, 1.0f);
            // spoken, not a stub: the length follows the words (about 0.1–0.7 s a word)
            var words = line.Caption.Split(' ').Length;
            // A five-word caption must last between 0.7 and 4.1 s. Words are counted by single
            // spaces, so a doubled space counts as one more.
            Assert.InRange(line.Clip.Length, 0.1f * words + 0.2f, 0.7f * words + 0.6f);
        }
    }

    [Fact]
    public void The_voice_folder_holds_exactly_the_listed_lines_within_the_size_budget()
    {
        var folder = Path.Combine(Root, "sounds", "voice");
        var files = Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // Both sides are sorted ordinally and compared whole, so a stray file fails just as a
        // missing one does.
        Assert.Equal(Library.Voices.Select(v => v.Id + ".wav").Order(StringComparer.Ordinal), files);
        Assert.True(Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length) <= 1_500_000);
    }
}
