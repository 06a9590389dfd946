using System.Globalization;
using Busway.Platform;

namespace Busway.State;

/// <summary>One adjustable setting: its stored key, the words the settings screen shows, its range and step.</summary>
public sealed record SettingRange(string Key, string Label, float Default, float Min, float Max, float Step, bool Percent)
{
    /// <summary>"80%" or "1.10x".</summary>
    public string Show(float value) => Percent
        ? Math.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%"
        : value.ToString("0.00", CultureInfo.InvariantCulture) + "x";

    /// <summary>The value one step up (+1) or down (−1), kept in range and on the step grid.</summary>
    public float Stepped(float value, int direction)
    {
        var steps = MathF.Round((value - Min) / Step) + Math.Sign(direction);
        return Math.Clamp(Min + steps * Step, Min, Max);
    }
}

/// <summary>
/// The player's desktop settings: volumes (master, music, effects, voice), mute, interface scale and full
/// screen. They live in the preference store under keys starting "Settings.", apart from the saved progress.
/// A stored value outside its range, or not a number, reads as the default (and is logged once per read).
/// <see cref="Apply"/> hands the values to the running engine: the audio system's master, mute and group
/// volumes, the interface scale and the full-screen wish the host follows. Every setter applies at once.
/// Main thread only.
/// </summary>
public static class GameSettings
{
    public const string Prefix = "Settings.";
    public const string MutedKey = Prefix + "Muted";
    public const string FullscreenKey = Prefix + "Fullscreen";

    public static readonly SettingRange Master = new(Prefix + "MasterVolume", "Master volume", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Music = new(Prefix + "MusicVolume", "Music", 0.8f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Effects = new(Prefix + "EffectsVolume", "Effects", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Voice = new(Prefix + "VoiceVolume", "Voice-overs", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange UiScale = new(Prefix + "UiScale", "Text and button size", 1f, ApplicationState.MinUiScale,
        ApplicationState.MaxUiScale, 0.05f, false);

    /// <summary>The adjustable settings in the order the settings screen lists them.</summary>
    public static IReadOnlyList<SettingRange> Ranges { get; } = [Master, Music, Effects, Voice, UiScale];

    public static float Get(SettingRange s)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!Prefs.HasKey(s.Key)) return s.Default;
        var v = Prefs.GetFloat(s.Key, s.Default);
        if (float.IsFinite(v) && v >= s.Min - 1e-4f && v <= s.Max + 1e-4f) return Math.Clamp(v, s.Min, s.Max);
        Log.Warning($"settings: {s.Key} holds {v.ToString(CultureInfo.InvariantCulture)}, outside {s.Min.ToString(CultureInfo.InvariantCulture)} to {s.Max.ToString(CultureInfo.InvariantCulture)}; the default is used");
        return s.Default;
    }

    public static void Set(SettingRange s, float value)
    {
        ArgumentNullException.ThrowIfNull(s);
        if (!float.IsFinite(value)) return;
        Prefs.SetFloat(s.Key, Math.Clamp(value, s.Min, s.Max));
        Apply();
    }

    public static bool Muted
    {
        get => Prefs.GetInt(MutedKey, 0) == 1;
        set
        {
            Prefs.SetInt(MutedKey, value ? 1 : 0);
            Apply();
        }
    }

    public static bool Fullscreen
    {
        get => Prefs.GetInt(FullscreenKey, 0) == 1;
        set
        {
            Prefs.SetInt(FullscreenKey, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>Every setting back to its default.</summary>
    public static void ResetAll()
    {
        foreach (var s in Ranges) Prefs.DeleteKey(s.Key);
        Prefs.DeleteKey(MutedKey);
        Prefs.DeleteKey(FullscreenKey);
        Apply();
    }

    /// <summary>Hands the stored settings to the running engine (nothing without one).</summary>
    public static void Apply()
    {
        if (!Engine.HasCurrent) return;
        var engine = Engine.Current;
        var audio = engine.GetSystem<AudioSystem>();
        audio.MasterVolume = Get(Master);
        audio.Muted = Muted;
        audio.SetGroupVolume(AudioGroup.Music, Get(Music));
        audio.SetGroupVolume(AudioGroup.Effects, Get(Effects));
        audio.SetGroupVolume(AudioGroup.Voice, Get(Voice));
        engine.Application.UiScale = Get(UiScale);
        engine.Application.Fullscreen = Fullscreen;
    }
}
