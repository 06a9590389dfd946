/*
 * Tests how note text becomes timed notes and how a sound recipe becomes a clip. The first half
 * calls SoundSequencer directly and checks pitches, step positions and error texts. The second
 * half passes small YAML recipes through the content reader and GameSounds.Render, then measures
 * peaks in chosen windows of the samples. Those windows are worked out from tempo, gate and
 * release, so changing a recipe's numbers means working out its windows again.
 */
using Busway.Content;
using Busway.Platform;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>The note sequencer and the recipe renderer: notes as text, tunes that repeat evenly, loops that fold their tails onto their start.</summary>
public sealed class SoundSequencerTests
{
    /// <summary>
    /// An hz of 0 marks a refused name, for which Frequency must return null. F#3 and Gb3 are the
    /// same pitch, "350" is read as plain hertz, and "A#" lacks its octave.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A5", 880f)]
    [InlineData("C4", 261.626f)]
    [InlineData("F#3", 184.997f)]
    [InlineData("Gb3", 184.997f)]
    [InlineData("Bb2", 116.541f)]
    [InlineData("C0", 0f)]             // 16 Hz, below 20 Hz: refused
    [InlineData("350", 350f)]
    [InlineData("H4", 0f)]
    [InlineData("C9", 0f)]
    [InlineData("A#", 0f)]
    [InlineData("12000", 0f)]          // above the synthesiser's limit
    public void Note_names_and_frequencies(string name, float hz)
    {
        var f = SoundSequencer.Frequency(name);
        if (hz == 0f) Assert.Null(f);
        else Assert.Equal(hz, f!.Value, 0.01f);
    }

    [Fact]
    public void Notes_chords_rests_holds_and_lengths_lay_out_in_steps()
    {
        var (notes, steps) = SoundSequencer.Parse("C4 E4+G4:2 . - | A4 - -  r:0.5 B4:1.5", percussion: false);
        // C4 1 + chord 2 + rest 1 + a hold after a rest (still a rest) 1 + A4 held 3 + rest 0.5 + B4 1.5
        Assert.Equal(10f, steps);
        // Bar lines take no time and rests make no note, so the starts jump: the chord fills steps
        // 1 to 3, the rest and its hold run to 5, A4 to 8, and the half-step rest puts B4 at 8.5.
        Assert.Equal([0f, 1f, 5f, 8.5f], notes.Select(n => n.Start));
        Assert.Equal([1f, 2f, 3f, 1.5f], notes.Select(n => n.Steps));
        // A chord is one note with several frequencies, not several notes with the same start.
        Assert.Equal(2, notes[1].Frequencies.Length);
        Assert.Equal(440f, notes[2].Frequencies[0], 0.01f);
    }

    /// <summary>
    /// The percussion flag decides which tokens are legal: x only for drums, pitches only for the
    /// rest. Places are counted from 1, so H4 in "C4 H4" is note 2.
    /// </summary>
    [Theory]
    [InlineData("C4 H4", false, "note 2 'H4'")]
    [InlineData("C4 x", false, "hits (x) are for drum voices")]
    [InlineData("x C4", true, "a drum plays x")]
    [InlineData("C4:0", false, "above 0")]
    [InlineData("C4:abc", false, "after ':'")]
    [InlineData("| |", false, "no notes")]
    public void A_bad_token_is_named_with_its_place(string text, bool percussion, string problem)
    {
        var ex = Assert.Throws<FormatException>(() => SoundSequencer.Parse(text, percussion));
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Drum_hits_and_accents()
    {
        var (notes, steps) = SoundSequencer.Parse("x . X x:2", percussion: true);
        // The steps are 1 + 1 + 1 + 2. The rest adds time but no entry, which leaves three notes,
        // and the capital X is the accented one.
        Assert.Equal(5f, steps);
        Assert.Equal([0.75f, 1f, 0.75f], notes.Select(n => n.Velocity));
        Assert.All(notes, n => Assert.Empty(n.Frequencies));
    }

    private static SoundRecipe Recipe(string yaml)
    {
        // The reader works on files, so the text goes through a folder of its own. The GUID keeps
        // tests running side by side apart, and the finally removes the folder even when reading
        // throws.
        var dir = Path.Combine(Path.GetTempPath(), "busway-seq-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "one.yaml");
            File.WriteAllText(path, yaml);
            var kind = new ContentKind<SoundRecipe>("sound", "one.yaml", m => m.List("sounds", ReadOne, 1, 1)[0]);
            return kind.ReadFile(new ContentFile("one.yaml", path));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static SoundRecipe ReadOne(ContentMap m) => SoundContent.ReadSound(m);

    [Fact]
    public void A_looped_tune_lasts_exactly_its_beats_and_its_last_note_rings_on_into_its_start()
    {
        // one bar at 120 bpm = 2 s; the last note is released at the bar's end and rings 0.4 s past it
        var loop = GameSounds.Render(Recipe("""
            sounds:
              - id: t
                loop: true
                volume: 0.8
                layers:
                  - kind: music
                    tempo: 120
                    tracks:
                      - {voice: sine, step: 1, gate: 1, release: 0.4, volume: 0.5, notes: ". . . A4"}
            """));
        Assert.Equal(2f, loop.Length, 0.001f);
        var x = loop.Samples;
        // A4 starts at 1.5 s, is released at 2 s and rings to 2.4 s, so its tail folds onto 0 to
        // 0.4 s. The quiet window takes a start and a length: it covers 0.5 to 1.4 s, between the
        // tail and the note.
        var head = x.AsSpan(0, SoundSynth.Samples(0.3f));       // the folded tail
        var quiet = x.AsSpan(SoundSynth.Samples(0.5f), SoundSynth.Samples(0.9f));
        Assert.True(Peak(head) > 0.2f, "the ringing tail is heard at the loop's start");
        Assert.True(Peak(quiet) < 1e-4f, "nothing sounds where the tune rests");
        // The recipe's volume is the peak of the finished clip, whatever the track's own volume of
        // 0.5 adds up to.
        Assert.Equal(0.8f, loop.Peak(), 0.001f);

        // the same tune as a one-shot rings on past the bar instead
        var once = GameSounds.Render(Recipe("""
            sounds:
              - id: t
                volume: 0.8
                layers:
                  - kind: music
                    tempo: 120
                    tracks:
                      - {voice: sine, step: 1, gate: 1, release: 0.4, volume: 0.5, notes: ". . . A4"}
            """));
        // Unfolded, the clip should last about 2.4 s, and its start is silent because no tail
        // lands there.
        Assert.True(once.Length > 2.35f);
        Assert.True(Peak(once.Samples.AsSpan(0, SoundSynth.Samples(0.3f))) < 1e-4f);
    }

    [Fact]
    public void A_shorter_track_repeats_to_the_longest_one()
    {
        // The four rests make no sound but set the length at 4 s, one second a beat. With a gate
        // of 0.5 the A4 sounds for the first half of each beat, so the window from 0.1 to 0.3 s
        // lies inside it.
        var clip = GameSounds.Render(Recipe("""
            sounds:
              - id: t
                volume: 0.8
                layers:
                  - kind: music
                    tempo: 60
                    tracks:
                      - {voice: sine, step: 1, release: 0.01, volume: 0.5, notes: ". . . ."}
                      - {voice: sine, step: 1, gate: 0.5, release: 0.01, volume: 0.5, notes: "A4"}
            """));
        // the one-beat track plays in every one of the four beats
        for (var beat = 0; beat < 4; beat++)
            Assert.True(Peak(clip.Samples.AsSpan(SoundSynth.Samples(beat + 0.1f), SoundSynth.Samples(0.2f))) > 0.3f, $"beat {beat}");
    }

    [Fact]
    public void A_whole_length_noise_loop_is_cross_faded_into_itself()
    {
        var clip = GameSounds.Render(Recipe("""
            sounds:
              - id: t
                loop: true
                length: 3
                crossfade: 0.5
                volume: 0.6
                layers:
                  - {kind: noise, color: brown, low_pass: 600, volume: 0.6}
            """));
        // The 0.5 s cross-fade must not shorten the loop: it still has the full length asked for.
        Assert.Equal(3f, clip.Length, 0.001f);
        var x = clip.Samples;
        // the seam step is like any other step of this smooth noise
        var largest = 0f;
        for (var i = 1; i < x.Length; i++) largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
        Assert.True(MathF.Abs(x[0] - x[^1]) <= largest);
        // The fixed limit is needed as well, since one big step elsewhere in the clip would loosen
        // the comparison above.
        Assert.True(MathF.Abs(x[0] - x[^1]) < 0.02f);
    }

    private static float Peak(ReadOnlySpan<float> x)
    {
        // An empty span gives 0, so a check for quiet would pass on it; the windows must not be
        // empty.
        var p = 0f;
        foreach (var s in x) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }
}
