using System.Globalization;

namespace Busway.World;

/// <summary>One note (or chord, or drum hit) of a track: where it starts and how long it lasts, in steps.</summary>
public sealed record SoundNote(float Start, float Steps, float[] Frequencies, float Velocity);

/// <summary>One line of a tune: a voice playing notes written as text, <see cref="Step"/> beats per step.</summary>
public sealed record SoundTrack(SoundVoice Voice, float Step, float Volume, float Gate, IReadOnlyList<SoundNote> Notes, float TotalSteps)
{
    public float Beats => TotalSteps * Step;
}

/// <summary>
/// The note sequencer: tunes are data. A track's notes are one text of space-separated tokens:
/// <list type="bullet">
/// <item><c>C4</c>, <c>F#3</c>, <c>Bb2</c> — a note (A4 = 440 Hz, octaves 0–8); a bare number is a frequency in Hz;</item>
/// <item><c>C4+E4+G4</c> — a chord; <c>:n</c> after any token makes it last n steps (<c>G4:2</c>, <c>.:0.5</c>);</item>
/// <item><c>.</c> or <c>r</c> — a rest; <c>-</c> — holds the previous note one more step; <c>|</c> — a bar line, ignored;</item>
/// <item>for drum voices <c>x</c> is a hit and <c>X</c> an accented one (notes are refused there, and hits elsewhere).</item>
/// </list>
/// A tune's tracks play together at one tempo; a shorter track repeats, so its length must divide the longest one.
/// A looped sound folds the tails that ring past the tune's end onto its start, so the loop joins without a seam.
/// </summary>
public static class SoundSequencer
{
    public const int MaxTokens = 4096;

    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7];   // A B C D E F G from C

    /// <summary>Parses a track's notes; a bad token throws <see cref="FormatException"/> naming it and its place.</summary>
    public static (IReadOnlyList<SoundNote> Notes, float TotalSteps) Parse(string text, bool percussion)
    {
        var notes = new List<SoundNote>();
        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length > MaxTokens) throw new FormatException($"{tokens.Length} notes; at most {MaxTokens}");
        var at = 0f;
        for (var n = 0; n < tokens.Length; n++)
        {
            var token = tokens[n];
            if (token == "|") continue;
            var (body, steps) = SplitLength(token, n);
            if (body == "-")
            {
                if (notes.Count > 0 && MathF.Abs(notes[^1].Start + notes[^1].Steps - at) < 1e-4f)
                    notes[^1] = notes[^1] with { Steps = notes[^1].Steps + steps };
                at += steps;
                continue;
            }
            if (body is "." or "r")
            {
                at += steps;
                continue;
            }
            if (percussion)
            {
                if (body is not ("x" or "X"))
                    throw new FormatException($"note {n + 1} '{token}': a drum plays x (hit), X (accent), . (rest) or - (hold)");
                notes.Add(new SoundNote(at, steps, [], body == "X" ? 1f : 0.75f));
            }
            else
            {
                if (body is "x" or "X") throw new FormatException($"note {n + 1} '{token}': hits (x) are for drum voices; write a note such as C4");
                var parts = body.Split('+');
                var freqs = new float[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                    freqs[i] = Frequency(parts[i]) ?? throw new FormatException($"note {n + 1} '{token}': '{parts[i]}' is not a note (C4, F#3, Bb2) or a frequency in Hz");
                notes.Add(new SoundNote(at, steps, freqs, 1f));
            }
            at += steps;
        }
        if (at <= 0f) throw new FormatException("no notes or rests");
        return (notes, at);
    }

    /// <summary>The frequency of a note name ("A4" = 440 Hz) or of a number in Hz; null when it is neither or out of range.</summary>
    public static float? Frequency(string name)
    {
        if (name.Length == 0) return null;
        if (char.IsAsciiDigit(name[0]))
        {
            if (!float.TryParse(name, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz)) return null;
            return hz is >= 20f and <= SoundSynth.MaxFrequency ? hz : null;
        }
        var letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G') return null;
        var semitone = Semitones[letter - 'A'];
        var i = 1;
        if (i < name.Length && name[i] is '#' or 'b')
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (i != name.Length - 1 || !char.IsAsciiDigit(name[i])) return null;
        var octave = name[i] - '0';
        if (octave > 8) return null;
        var midi = 12 * (octave + 1) + semitone;
        var f = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return f is >= 20f and <= SoundSynth.MaxFrequency ? f : null;
    }

    private static (string Body, float Steps) SplitLength(string token, int n)
    {
        var colon = token.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0) return (token, 1f);
        var text = token[(colon + 1)..];
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var steps) || !float.IsFinite(steps) || steps <= 0f || steps > 256f)
            throw new FormatException($"note {n + 1} '{token}': the length after ':' must be a number of steps above 0 (at most 256)");
        return (token[..colon], steps);
    }

    /// <summary>The seconds a tune of these tracks lasts (its longest track) at <paramref name="tempo"/> beats a minute.</summary>
    public static float Length(IReadOnlyList<SoundTrack> tracks, float tempo)
    {
        var beats = 0f;
        foreach (var t in tracks) beats = MathF.Max(beats, t.Beats);
        return beats * 60f / tempo;
    }

    /// <summary>Seconds from the tune's start until its last note has died away.</summary>
    public static float Extent(IReadOnlyList<SoundTrack> tracks, float tempo) => Length(tracks, tempo) + Tail(tracks);

    private static float Tail(IReadOnlyList<SoundTrack> tracks)
    {
        var tail = 0f;
        foreach (var t in tracks)
            tail = MathF.Max(tail, t.Voice.Envelope.Release + (SoundSynth.IsPercussion(t.Voice.Wave) ? DrumHold : 0f));
        return tail;
    }

    /// <summary>The shortest time a drum hit rings, whatever its written length.</summary>
    private const float DrumHold = 0.35f;

    /// <summary>
    /// Adds the tune into <paramref name="dst"/> from <paramref name="start"/>; shorter tracks repeat to the tune's
    /// length and the last notes ring on past it (<see cref="Extent"/>). A looped sound folds that tail onto its start.
    /// </summary>
    public static void Render(float[] dst, int start, IReadOnlyList<SoundTrack> tracks, float tempo, int seed)
    {
        var songSeconds = Length(tracks, tempo);
        var secondsPerStep = 60f / tempo;
        var noteSeed = seed;
        foreach (var track in tracks)
        {
            var repeats = Math.Max(1, (int)MathF.Round(songSeconds / (track.Beats * secondsPerStep)));
            for (var r = 0; r < repeats; r++)
            {
                var offset = r * track.TotalSteps;
                foreach (var note in track.Notes)
                {
                    var noteStart = start + SoundSynth.Samples((offset + note.Start) * track.Step * secondsPerStep);
                    var hold = note.Steps * track.Step * secondsPerStep * track.Gate;
                    if (SoundSynth.IsPercussion(track.Voice.Wave)) hold = MathF.Max(hold, DrumHold);
                    SoundSynth.Voice(dst, noteStart, track.Voice, note.Frequencies, note.Frequencies, false, hold,
                        track.Volume * note.Velocity, noteSeed++, accent: note.Velocity >= 1f);
                }
            }
        }
    }
}
