using Busway.Content;
using Busway.Platform;

namespace Busway.World;

/// <summary>What a sound is for: an effect or music, one of the garage's horns, or a radio station.</summary>
public enum SoundGroup { Effect, Horn, Radio }

/// <summary>The kinds of layer a sound is mixed from.</summary>
public enum LayerKind { Tone, Chirp, Noise, Chord, Music }

/// <summary>How a chirp's pitch moves: evenly in Hz, or evenly in musical steps.</summary>
public enum GlideCurve { Linear, Exponential }

/// <summary>When a voice-over line is spoken.</summary>
public enum VoiceKind { Collision, Pickup, Fine, OnBus, OffBus, Fuel, Chatter, Scream }

/// <summary>
/// One layer of a sound. Tones, chirps and chords are one voice held for <see cref="Length"/> seconds; noise is
/// filtered noise with optional drops (<see cref="Crackle"/>); music is a tune of tracks. A layer without a length
/// (only in a loop) spans the whole loop and is cross-faded into itself at the seam.
/// </summary>
public sealed class SoundLayer
{
    public required LayerKind Kind { get; init; }
    public required SourceMark Mark { get; init; }
    public float At { get; init; }
    public float? Length { get; init; }
    public float Volume { get; init; } = 0.5f;
    public int Repeat { get; init; } = 1;
    public float Every { get; init; }
    public required SoundVoice Voice { get; init; }
    public float[] From { get; init; } = [];
    public float[] To { get; init; } = [];
    public GlideCurve Curve { get; init; }
    public NoiseColor Color { get; init; }
    public float SweepTo { get; init; }
    public float Crackle { get; init; }
    /// <summary>The noise seed; 0 takes one derived from the sound's id.</summary>
    public int Seed { get; init; }
    public float Tempo { get; init; }
    public IReadOnlyList<SoundTrack> Tracks { get; init; } = [];

    /// <summary>Seconds one copy of the layer sounds (music: with its last notes' tails).</summary>
    public float Extent(float loopLength) => Kind == LayerKind.Music
        ? SoundSequencer.Extent(Tracks, Tempo)
        : Length ?? loopLength;
}

/// <summary>One synthesised sound: its id, clip name (a station's or horn's shown name), group, loop flag, peak level and layers.</summary>
public sealed record SoundRecipe(
    string Id, string Name, SoundGroup Group, bool Loop, float Volume, float? Length, float Crossfade,
    IReadOnlyList<SoundLayer> Layers, SourceMark Mark);

/// <summary>One spoken line: its id (the file sounds/voice/ID.wav), when it is spoken, its caption and how it was spoken.</summary>
public sealed record VoiceRecipe(string Id, VoiceKind Kind, string Caption, string Speaker, SourceMark Mark)
{
    /// <summary>The file, relative to the content folder.</summary>
    public string File => $"sounds/voice/{Id}.wav";
}

/// <summary>The whole of content/sounds.yaml.</summary>
public sealed record SoundLibraryData(IReadOnlyList<SoundRecipe> Sounds, IReadOnlyList<VoiceRecipe> Voices);

/// <summary>
/// Reads and checks content/sounds.yaml: <c>sounds</c> (recipes, synthesised at start) and <c>voices</c> (spoken
/// lines kept as small WAV files under sounds/voice/). Checked here: unknown keys, ranges, note texts, unique ids
/// and station names, the sounds the game plays by id (<see cref="GameSounds.Required"/>) and which of them loop,
/// at least <see cref="MinHorns"/> horns, a station, and a line of every <see cref="VoiceKind"/>. Linking then
/// synthesises the library and loads the voice files, so a silent recipe, a missing or broken file, or a file
/// spoken from another caption fails the content check too.
/// </summary>
public static class SoundContent
{
    public const int MaxSounds = 128, MaxVoices = 128, MaxLayers = 16, MaxTracks = 8, MaxCaption = 80;
    public const int MinHorns = 4;
    public const float MaxLength = 60f;

    public static readonly ContentKind<SoundLibraryData> Kind = new("sounds", "sounds.yaml", Read)
    {
        Link = (data, set) => GameSounds.Load(set.Root, data),
        Summary = d => $"{d.Sounds.Count} synthesised, {d.Sounds.Count(s => s.Group == SoundGroup.Horn)} horns, " +
                       $"{d.Sounds.Count(s => s.Group == SoundGroup.Radio)} stations, {d.Voices.Count} voice lines",
    };

    /// <summary>Reads the sounds file of a content folder on its own (no synthesis).</summary>
    public static SoundLibraryData Load(string contentRoot) =>
        Kind.ReadFile(new ContentFile(Kind.Location, Path.Combine(contentRoot, Kind.Location)));

    public static SoundLibraryData Read(ContentMap map)
    {
        var sounds = map.List("sounds", ReadSound, min: 1, max: MaxSounds);
        var voices = map.List("voices", ReadVoice, min: 0, max: MaxVoices);

        var ids = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sounds)
            if (!ids.TryAdd(s.Id, "sound")) throw new ContentError(s.Mark, $"sound id '{s.Id}' is used twice");
        foreach (var v in voices)
            if (!ids.TryAdd(v.Id, "voice")) throw new ContentError(v.Mark, $"voice id '{v.Id}' is already used by a {ids[v.Id]}");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sounds.Where(s => s.Group != SoundGroup.Effect))
            if (!names.Add(s.Name)) throw new ContentError(s.Mark, $"the name '{s.Name}' is shown for two horns or stations");

        foreach (var (id, loop) in GameSounds.Required)
        {
            var s = sounds.FirstOrDefault(x => x.Id == id)
                ?? throw map.Error("sounds", $"the game plays a sound '{id}', which is missing");
            if (s.Group != SoundGroup.Effect) throw new ContentError(s.Mark, $"'{id}' is played as an effect; remove its group");
            if (s.Loop != loop) throw new ContentError(s.Mark, loop ? $"'{id}' plays on a looping channel; give it loop: true" : $"'{id}' plays once; remove loop: true");
        }
        var horns = sounds.Count(s => s.Group == SoundGroup.Horn);
        if (horns < MinHorns) throw map.Error("sounds", $"the garage offers {MinHorns} horns per bus; {horns} sounds have group: horn");
        if (!sounds.Any(s => s.Group == SoundGroup.Radio)) throw map.Error("sounds", "the radio needs a station (a sound with group: radio)");
        foreach (var s in sounds.Where(s => s.Group == SoundGroup.Radio && !s.Loop))
            throw new ContentError(s.Mark, $"station '{s.Name}' plays on the music channel and must loop (loop: true)");
        foreach (var kind in Enum.GetValues<VoiceKind>())
            if (!voices.Any(v => v.Kind == kind)) throw map.Error("voices", $"no line of kind '{ContentMap.EnumName(kind)}'; the game picks one at random");
        return new SoundLibraryData(sounds, voices);
    }

    /// <summary>One entry of the sounds list (also read on its own by tests of the renderer).</summary>
    internal static SoundRecipe ReadSound(ContentMap m)
    {
        var id = m.Id();
        var group = m.Enum("group", SoundGroup.Effect);
        var name = m.String("name", id);
        if (name.Length > 40) throw m.Error("name", "at most 40 characters (it is shown on a label)");
        var loop = m.Bool("loop", false);
        var volume = m.Float("volume", 0.2f, 1f);
        // a one-shot lasts until its last layer has died away; only a loop has a length of its own
        float? length = loop && m.Has("length") ? m.Float("length", 0.02f, MaxLength) : null;
        var crossfade = loop ? m.Float("crossfade", 0.5f, 0f, 10f) : 0f;
        var layers = m.List("layers", l => ReadLayer(l, loop), min: 1, max: MaxLayers);
        if (loop && length is null)
        {
            var music = layers.FirstOrDefault(l => l.Kind == LayerKind.Music)
                ?? throw m.Error("a loop needs a length (or a music layer, whose tune sets it)");
            length = music.At + SoundSequencer.Length(music.Tracks, music.Tempo);
        }
        if (loop && crossfade > length!.Value / 2f) throw m.Error("crossfade", $"at most half the loop ({length.Value / 2f:0.###} s)");
        return new SoundRecipe(id, name, group, loop, volume, length, crossfade, layers, m.At);
    }

    private static SoundLayer ReadLayer(ContentMap m, bool loop)
    {
        var kind = m.Enum<LayerKind>("kind");
        var at = m.Float("at", 0f, 0f, MaxLength);
        var volume = m.Float("volume", 0.5f, 0f, 1f);
        var repeat = m.Int("repeat", 1, 1, 64);
        var every = repeat > 1 ? m.Float("every", 0.005f, MaxLength) : 0f;
        if (kind == LayerKind.Music)
        {
            var tempo = m.Float("tempo", 20f, 400f);
            var tracks = m.List("tracks", ReadTrack, min: 1, max: MaxTracks);
            var longest = tracks.Max(t => t.Beats);
            for (var i = 0; i < tracks.Count; i++)
            {
                var times = longest / tracks[i].Beats;
                if (MathF.Abs(times - MathF.Round(times)) > 1e-3f)
                    throw m.Error("tracks", $"track {i + 1} lasts {tracks[i].Beats:0.###} beats, which does not divide the longest track's {longest:0.###}; the tune would not repeat evenly");
            }
            return new SoundLayer
            {
                Kind = kind, Mark = m.At, At = at, Volume = volume, Repeat = repeat, Every = every, Tempo = tempo, Tracks = tracks,
                Voice = new SoundVoice(SoundWave.Sine, default, SoundWobble.None, SoundWobble.None, 0f, 0f, 0f),
                Seed = m.Int("seed", 0, 0, 1_000_000),
            };
        }

        float? length = loop && !m.Has("length") ? null : m.Float("length", 0.005f, MaxLength);
        var wave = kind == LayerKind.Noise ? SoundWave.Sine : m.Enum("wave", SoundWave.Sine);
        if (SoundSynth.IsPercussion(wave) || wave == SoundWave.Pluck)
            throw m.Error("wave", $"'{ContentMap.EnumName(wave)}' is an instrument for music tracks; a {ContentMap.EnumName(kind)} uses sine, square, saw, triangle, organ or bell");
        var voice = ReadVoiceShape(m, wave, 0.005f, 0.02f);
        float[] from = [], to = [];
        var curve = GlideCurve.Linear;
        switch (kind)
        {
            case LayerKind.Tone:
                from = to = [Pitch(m, "pitch")];
                break;
            case LayerKind.Chirp:
                from = [Pitch(m, "from")];
                to = [Pitch(m, "to")];
                curve = m.Enum("curve", GlideCurve.Linear);
                break;
            case LayerKind.Chord:
                from = to = Chord(m, "notes");
                break;
        }
        var sweep = 0f;
        var crackle = 0f;
        var color = NoiseColor.White;
        if (kind == LayerKind.Noise)
        {
            color = m.Enum("color", NoiseColor.White);
            sweep = Hz(m, "sweep_to");
            if (sweep > 0f && voice.LowPass <= 0f) throw m.Error("sweep_to", "sweeps the low-pass corner; give low_pass too");
            crackle = m.Float("crackle", 0f, 0f, 500f);
        }
        return new SoundLayer
        {
            Kind = kind, Mark = m.At, At = at, Length = length, Volume = volume, Repeat = repeat, Every = every,
            Voice = voice, From = from, To = to, Curve = curve, Color = color, SweepTo = sweep, Crackle = crackle,
            Seed = m.Int("seed", 0, 0, 1_000_000),
        };
    }

    private static SoundTrack ReadTrack(ContentMap m)
    {
        var wave = m.Enum<SoundWave>("voice");
        var percussion = SoundSynth.IsPercussion(wave);
        var voice = ReadVoiceShape(m, wave, percussion ? 0f : 0.01f, 0.08f);
        var step = m.Float("step", 0.5f, 1f / 64f, 16f);
        var volume = m.Float("volume", 0.5f, 0f, 1f);
        var gate = m.Float("gate", 0.9f, 0.05f, 1f);
        var text = m.String("notes");
        try
        {
            var (notes, steps) = SoundSequencer.Parse(text, percussion);
            return new SoundTrack(voice, step, volume, gate, notes, steps);
        }
        catch (FormatException ex)
        {
            throw m.Error("notes", ex.Message);
        }
    }

    private static SoundVoice ReadVoiceShape(ContentMap m, SoundWave wave, float attack, float release) => new(
        wave,
        new SoundEnvelope(m.Float("attack", attack, 0f, 10f), m.Float("decay", 0f, 0f, 30f), m.Float("release", release, 0f, 10f)),
        m.OptionalObject("tremolo", w => new Wobble(w.Float("rate", 0.01f, 40f), w.Float("depth", 0f, 1f)))?.Value ?? SoundWobble.None,
        m.OptionalObject("vibrato", w => new Wobble(w.Float("rate", 0.01f, 40f), w.Float("depth", 0f, 12f)))?.Value ?? SoundWobble.None,
        Hz(m, "low_pass"),
        Hz(m, "high_pass"),
        m.Float("detune", 0f, -100f, 100f));

    private sealed record Wobble(SoundWobble Value)
    {
        public Wobble(float rate, float depth) : this(new SoundWobble(rate, depth)) { }
    }

    /// <summary>An optional filter corner: 0 (off) or 20 Hz up to the synthesiser's limit.</summary>
    private static float Hz(ContentMap m, string key)
    {
        var hz = m.Float(key, 0f, 0f, SoundSynth.MaxFrequency);
        if (hz is > 0f and < 20f) throw m.Error(key, "a corner frequency is 20 Hz or more (0 switches it off)");
        return hz;
    }

    private static float Pitch(ContentMap m, string key)
    {
        var text = m.String(key);
        return SoundSequencer.Frequency(text)
            ?? throw m.Error(key, $"'{text}' is not a note (C4, F#3, Bb2) or a frequency of 20–{SoundSynth.MaxFrequency:0} Hz");
    }

    private static float[] Chord(ContentMap m, string key)
    {
        var parts = m.String(key).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length is 0 or > 8) throw m.Error(key, "a chord has 1 to 8 notes");
        var freqs = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            freqs[i] = SoundSequencer.Frequency(parts[i]) ?? throw m.Error(key, $"'{parts[i]}' is not a note (C4, F#3, Bb2) or a frequency in Hz");
        return freqs;
    }

    private static VoiceRecipe ReadVoice(ContentMap m)
    {
        var id = m.Id();
        var kind = m.Enum<VoiceKind>("kind");
        var caption = m.String("caption");
        if (caption.Length > MaxCaption) throw m.Error("caption", $"at most {MaxCaption} characters (it is shown on screen)");
        return new VoiceRecipe(id, kind, caption, m.String("speaker", ""), m.At);
    }
}
