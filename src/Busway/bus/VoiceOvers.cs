using Busway.Platform;

namespace Busway.Bus;

/// <summary>One spoken line of a passenger: the caption shown on screen and the clip played with it.</summary>
public sealed class VoiceOvers
{
    public string voiceText = "";
    public AudioClip? voiceOver;

    public VoiceOvers() { }

    public VoiceOvers(string text, AudioClip? clip)
    {
        voiceText = text;
        voiceOver = clip;
    }
}
