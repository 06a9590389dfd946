/*
 * Copies the repository's sounds file and voice recordings into a temporary folder, damages one
 * thing there and checks which error the loader or the content check raises, and at which line.
 * Fixture does the copying and LineOf works out the expected line from the damaged text, so the
 * tests hold no line numbers. Two tests use sound content as it stands: one compares a library
 * loaded in the background with the shared one, the other checks the summary of the repository's
 * own folder.
 */
using Busway.Content;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>A broken sounds file is refused with the file, the line and what is wrong, by the loader and by the content check.</summary>
public sealed class SoundContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives every
    /// case a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-sounds-" + Guid.NewGuid().ToString("N"));
    private static readonly string RepositoryYaml = File.ReadAllText(Path.Combine(ContentPaths.Find(), "sounds.yaml"));

    public SoundContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use is left behind, so that a failed clean-up does not fail
        // the test.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>A content folder holding the repository's sounds file with one text replaced, and its voice files.</summary>
    private string Fixture(string find, string replace)
    {
        // Replace does nothing when the text is absent, so without this check a reworded sounds
        // file would leave the fixture undamaged and the later failure would be misleading.
        Assert.Contains(find, RepositoryYaml);
        File.WriteAllText(Path.Combine(_dir, "sounds.yaml"), RepositoryYaml.Replace(find, replace, StringComparison.Ordinal));
        var voices = Path.Combine(_dir, "sounds", "voice");
        Directory.CreateDirectory(voices);
        // File.Copy refuses to overwrite, so a test can call Fixture just once, unless there are
        // no voice files.
        foreach (var f in Directory.GetFiles(Path.Combine(ContentPaths.Find(), "sounds", "voice")))
            File.Copy(f, Path.Combine(voices, Path.GetFileName(f)));
        return _dir;
    }

    private static int LineOf(string text, string find, bool last = false) =>
        text[..(last ? text.LastIndexOf(find, StringComparison.Ordinal) : text.IndexOf(find, StringComparison.Ordinal))].Count(c => c == '\n') + 1;

    /// <summary>
    /// Each row gives the text to find, its replacement, a part of the expected message, and
    /// whether the error names the changed line itself. A misspelt key is reported where it stands,
    /// while a track whose length does not divide is reported somewhere above the change.
    /// </summary>
    [Theory]
    [InlineData("length: 0.02, decay: 0.004", "length: 0.02, decai: 0.004", "unknown key (did you mean 'decay'?)", true)]
    [InlineData("notes: \"G5 C6 E6:4\"", "notes: \"G5 H6 E6:4\"", "note 2 'H6'", true)]
    [InlineData("notes: \"E6 G6 B6 E7 B6 E7:4\"", "notes: \"E6 G6 B6 x\"", "hits (x) are for drum voices", true)]
    [InlineData("{voice: kick, step: 1, volume: 0.6, notes: \"x x x x\"}", "{voice: kick, step: 1, volume: 0.6, notes: \"x x x\"}", "does not divide", false)]
    [InlineData("  - id: brakes\n    volume: 0.7", "  - id: brakes\n    volume: 1.7", "1.7 is outside 0.2..1", true)]
    [InlineData("{kind: noise, length: 0.025, low_pass: 3500", "{kind: noise, low_pass: 3500", "missing required key 'length'", true)]
    [InlineData("pitch: B5, wave: square", "pitch: B5, wave: kick", "'kick' is an instrument for music tracks", true)]
    [InlineData("  - id: menu\n    loop: true", "  - id: menu\n    loop: false", "plays on a looping channel", false)]
    [InlineData("  - id: horn-melody\n    group: horn", "  - id: horn-melody\n    group: effect", "4 horns per bus", false)]
    [InlineData("{kind: chirp, from: 160, to: 40", "{kind: chirp, from: 160, to: 4", "'4' is not a note", true)]
    [InlineData("name: City Beats", "name: Busway FM", "shown for two horns or stations", false)]
    [InlineData("{id: fuel-fill, kind: fuel", "{id: fuel-fill, kind: petrol", "'petrol' is not one of", true)]
    public void A_broken_recipe_is_refused_at_its_line(string find, string replace, string problem, bool onTheChangedLine)
    {
        var root = Fixture(find, replace);
        var text = File.ReadAllText(Path.Combine(root, "sounds.yaml"));
        var error = Assert.Throws<ContentError>(() => SoundContent.Load(root));
        Assert.Equal("sounds.yaml", error.File);
        Assert.Contains(problem, error.Problem);
        // a value's problem is on its (first) line; a whole sound's or list's problem at the sound or list, above it
        var changed = replace.Split('\n').Last();
        // For a replacement of several lines only the last one is looked up, as that holds the
        // changed value. A problem of a whole sound or list just has to be reported above the last
        // place where that text occurs, since a line such as "loop: false" may occur more than
        // once.
        if (onTheChangedLine) Assert.Equal(LineOf(text, changed), error.Line);
        else Assert.InRange(error.Line, 1, LineOf(text, changed, last: true) - 1);
    }

    [Fact]
    public void A_missing_sound_the_game_plays_is_named()
    {
        // The renamed entry is still well formed, so the error has to come from comparing the ids
        // with those the game plays. The line break in the search text keeps longer ids that begin
        // with "whoosh" out of the match.
        var root = Fixture("  - id: whoosh\n", "  - id: swoosh\n");
        var error = Assert.Throws<ContentError>(() => SoundContent.Load(root));
        Assert.Contains("the game plays a sound 'whoosh', which is missing", error.Message);
    }

    [Fact]
    public void A_caption_changed_without_speaking_the_line_again_fails_the_content_check()
    {
        // Only the caption in the YAML changes; the copied recording still carries the sentence it
        // was spoken from, and the two no longer agree.
        var root = Fixture("caption: \"Great driving!\"", "caption: \"Superb driving!\"");
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(root, [SoundContent.Kind]));
        Assert.Equal("sounds.yaml", error.File);
        Assert.Equal(LineOf(File.ReadAllText(Path.Combine(root, "sounds.yaml")), "{id: pickup-great"), error.Line);
        Assert.Contains("the file was spoken from \"Great driving!\"", error.Message);
        Assert.Contains(SoundContent.Kind, ContentSet.AllKinds);   // and so `--check-content` reads it
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a sound")]
    [InlineData("no caption")]
    public void A_missing_or_broken_voice_file_fails_the_content_check(string damage)
    {
        // Replacing a text with itself gives an undamaged copy, so the voice file altered below is
        // the only thing wrong.
        var root = Fixture("sounds:", "sounds:");
        var file = Path.Combine(root, "sounds", "voice", "fuel-need.wav");
        switch (damage)
        {
            case "missing": File.Delete(file); break;
            case "not a sound": File.WriteAllText(file, "hello"); break;
            case "no caption":
                var clip = Busway.Platform.WavFile.ReadFile(file);
                Busway.Platform.WavFile.WriteFile(clip, file);   // the same sound without its comment
                break;
        }
        // Limits the check to sounds, the one kind of content the fixture folder holds.
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(root, [SoundContent.Kind]));
        Assert.Contains("fuel-need", error.Message);
    }

    [Fact]
    public void A_library_started_early_is_the_one_the_first_scene_then_gets()
    {
        var root = Fixture("sounds:", "sounds:");
        // Must come before Load, which then has to hand out the library begun here; asking a
        // second time must return the same object.
        GameSounds.BeginLoad(root);
        var library = GameSounds.Load(root);     // waits for the worker if it is still busy
        Assert.Same(library, GameSounds.Load(root));
        // Compares the ids in order, then one clip sample by sample, so loading in the background
        // must give the same result as the shared library.
        Assert.Equal(SoundStage.Library.Sounds.Select(s => s.Id), library.Sounds.Select(s => s.Id));
        Assert.True(library.Clip(GameSounds.Ids.Menu).Samples.AsSpan().SequenceEqual(SoundStage.Library.Clip(GameSounds.Ids.Menu).Samples));
    }

    [Fact]
    public void The_repository_sounds_pass_the_check_and_are_summarised()
    {
        var set = ContentSet.Load(ContentPaths.Find(), [SoundContent.Kind]);
        var summary = Assert.Single(set.Summary());
        // The numbers of synthesised sounds and voice lines may grow freely, but a change to the 4
        // horns or 3 stations needs this pattern updated.
        Assert.Matches(@"^sounds: 1 \(\d+ synthesised, 4 horns, 3 stations, \d+ voice lines\)$", summary);
    }
}
