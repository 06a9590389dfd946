using System.Buffers.Binary;
using System.Text;
using Busway.Content;
using Busway.Platform;

namespace Busway.World;

/// <summary>
/// Reading the voice-over files. Each file under sounds/voice/ was spoken once from its caption by
/// content/sounds/make-voices.py, which writes the caption into the file's comment (a RIFF INFO "ICMT" entry);
/// loading checks that the comment still matches the caption in sounds.yaml, so a caption edited without
/// speaking the line again is caught by the content check rather than heard wrong in the game.
/// </summary>
public sealed partial class GameSounds
{
    /// <summary>The longest a spoken line may be, in seconds.</summary>
    public const float MaxVoiceSeconds = 4f;

    /// <summary>The largest voice file accepted, in bytes.</summary>
    public const int MaxVoiceBytes = 256 * 1024;

    private static AudioClip LoadVoice(VoiceRecipe voice, string contentRoot)
    {
        var path = Path.Combine(contentRoot, voice.File);
        var at = new SourceMark(voice.File, 0, 0);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ContentError(voice.Mark, $"voice '{voice.Id}': the file {voice.File} is missing (speak it with content/sounds/make-voices.py)");
            if (info.Length > MaxVoiceBytes) throw new ContentError(at, $"{info.Length} bytes; a voice file is at most {MaxVoiceBytes}");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentError(at, "cannot be read: " + ex.Message, ex);
        }

        AudioClip clip;
        try
        {
            clip = WavFile.Read(bytes, voice.Id);
        }
        catch (InvalidDataException ex)
        {
            throw new ContentError(at, ex.Message, ex);
        }
        if (clip.SampleCount == 0) throw new ContentError(at, "the file holds no sound");
        if (clip.Length > MaxVoiceSeconds) throw new ContentError(at, $"{clip.Length:0.##} s long; a line lasts at most {MaxVoiceSeconds:0} s");
        var spoken = SpokenCaption(bytes);
        if (spoken is null) throw new ContentError(at, "the file does not say which caption it was spoken from (speak it with content/sounds/make-voices.py)");
        if (!string.Equals(spoken, voice.Caption, StringComparison.Ordinal))
            throw new ContentError(voice.Mark, $"voice '{voice.Id}': the caption is \"{voice.Caption}\" but the file was spoken from \"{spoken}\"; speak it again or fix the caption");
        return clip;
    }

    /// <summary>The text of a WAV file's INFO comment ("ICMT"), or null when it has none.</summary>
    public static string? SpokenCaption(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file[8..12].SequenceEqual("WAVE"u8)) return null;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]), int.MaxValue);
            var body = at + 8;
            if (size > file.Length - body) return null;
            if (file.Slice(at, 4).SequenceEqual("LIST"u8) && size >= 4 && file.Slice(body, 4).SequenceEqual("INFO"u8))
            {
                var sub = body + 4;
                var end = body + size;
                while (sub + 8 <= end)
                {
                    var len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file[(sub + 4)..]), int.MaxValue);
                    if (len > end - sub - 8) return null;
                    if (file.Slice(sub, 4).SequenceEqual("ICMT"u8))
                        return Encoding.UTF8.GetString(file.Slice(sub + 8, len)).TrimEnd('\0');
                    sub += 8 + len + (len & 1);
                }
            }
            at = body + size + (size & 1);
        }
        return null;
    }
}
