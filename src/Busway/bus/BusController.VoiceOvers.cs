using Busway.Platform;
using Busway.State;
using Busway.World;

namespace Busway.Bus;

/// <summary>
/// The passengers' voice-over lines. A line is chosen at random from the list of its kind (0 collision,
/// 1 pick-up, 2 fine), spoken on the voice-over channel (dropped while another line still sounds) and shown
/// as the caption in the kind's font, in white; a collision or pick-up line also plays one of its particle
/// effects when none of them is running. The caption hides 3 game seconds after each call (each call its
/// own timer, so an earlier timer may hide a later caption). The player's settings decide whether the
/// caption shows at all and how large it is drawn (<see cref="GameSettings.Captions"/>, <see cref="GameSettings.CaptionSize"/>).
/// </summary>
public sealed partial class BusController
{
    public const float CaptionSeconds = 3f;

    /// <summary>The caption's text size and box at a caption size of 1 (reference canvas units).</summary>
    public const float CaptionFontSize = 40f, CaptionWidth = 1000f, CaptionHeight = 84f;

    public void PlayVoiceOver(int voiceType)
    {
        var gc = Gc;
        // captions switched off: the line is only heard
        var caption = GameSettings.Captions ? gc?.voiceOverText : null;
        if (caption is not null)
        {
            SizeCaption(caption, GameSettings.Get(GameSettings.CaptionSize));
            caption.GameObject.SetActive(false);
            caption.GameObject.SetActive(true);
        }
        GameRandom.Current = new GameRandom(unchecked((int)GameClock.Now.Ticks));
        var manager = BusManager.instance;
        switch (voiceType)
        {
            case 0:
                Speak(collisionsVoiceOvers, gc?.scaredFont, caption);
                PlayRandomEffect(manager?.hitEffects);
                break;
            case 1:
                Speak(pickupVoiceOvers, gc?.happyFont, caption);
                PlayRandomEffect(manager?.pickUPEffects);
                break;
            case 2:
                Speak(fineVoiceOvers, gc?.scaredFont, caption);
                break;
        }
        if (caption is not null)
            Tweens.DelayedCall(CaptionSeconds, () => caption.GameObject.SetActive(false), realTime: false).SetTarget(caption);
    }

    private static void Speak(List<VoiceOvers> lines, int? font, Text? caption)
    {
        if (lines.Count == 0) return;
        var line = lines[GameRandom.RangeInt(0, lines.Count)];
        SoundManager.instance?.VoiceOversSound(line.voiceOver);
        if (caption is null) return;
        if (font is { } f) caption.FontId = f;
        caption.text = line.voiceText;
        caption.Color = Color.White;
    }

    /// <summary>Draws the caption <paramref name="scale"/> times its usual size (its box grows with it, wider up to 1.6 times).</summary>
    public static void SizeCaption(Text caption, float scale)
    {
        ArgumentNullException.ThrowIfNull(caption);
        caption.MaxSize = caption.FontSize = CaptionFontSize * scale;
        caption.RectTransform.SizeDelta = new System.Numerics.Vector2(CaptionWidth * MathF.Min(scale, 1.6f), CaptionHeight * scale);
        if (caption.GameObject.GetComponent<Image>() is { } backing) backing.CornerRadius = CaptionHeight * scale / 2f;
    }

    /// <summary>Plays one effect of the list, chosen at random, unless one of them is still emitting.</summary>
    private void PlayRandomEffect(List<ParticleSystem>? effects)
    {
        if (effects is null || effects.Count == 0) return;
        hitEffectPlaying = false;
        foreach (var e in effects)
            if (IsAlive(e) && e.IsEmitting) hitEffectPlaying = true;
        if (hitEffectPlaying) return;
        var chosen = effects[GameRandom.RangeInt(0, effects.Count)];
        if (!IsAlive(chosen)) return;
        if (!chosen.GameObject.ActiveSelf) chosen.GameObject.SetActive(true);
        chosen.Play();
    }

    /// <summary>True while a line still sounds on the voice-over channel.</summary>
    private static bool VoiceOverBusy => SoundManager.instance?.voiceover is { IsPlaying: true };
}
