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
/// The player's desktop settings: volumes (master, music, effects, voice), mute, captions of the voice-overs
/// and their size, interface scale, full screen, the window's size, the frame cap and the unit speeds are
/// shown in. They live in the preference store under keys starting "Settings.", apart from the saved
/// progress (the keys and pad buttons too, see <see cref="KeyBindings"/>). A stored value outside its range,
/// or not one of its choices, reads as the default (and is logged once per read). <see cref="Apply"/> hands
/// the values to the running engine: the audio system's master, mute and group volumes, the interface scale,
/// and the full-screen and frame-cap wishes the host follows. Every setter applies at once. Main thread only.
/// </summary>
public static class GameSettings
{
    public const string Prefix = "Settings.";
    public const string MutedKey = Prefix + "Muted";
    public const string FullscreenKey = Prefix + "Fullscreen";
    public const string CaptionsKey = Prefix + "Captions";
    public const string FrameCapKey = Prefix + "FrameCap";
    public const string SpeedUnitKey = Prefix + "SpeedUnit";
    public const string WindowWidthKey = Prefix + "WindowWidth";
    public const string WindowHeightKey = Prefix + "WindowHeight";

    /// <summary>The frame caps the player can choose, frames a second; 0 is uncapped.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 0];

    public const int DefaultFrameCap = 60;

    /// <summary>The smallest window the game opens, and the largest size it remembers (beyond it the default is used).</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384;

    public static readonly SettingRange Master = new(Prefix + "MasterVolume", "Master volume", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Music = new(Prefix + "MusicVolume", "Music", 0.8f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Effects = new(Prefix + "EffectsVolume", "Effects", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange Voice = new(Prefix + "VoiceVolume", "Voice-overs", 1f, 0f, 1f, 0.1f, true);
    public static readonly SettingRange UiScale = new(Prefix + "UiScale", "Text and button size", 1f, ApplicationState.MinUiScale,
        ApplicationState.MaxUiScale, 0.05f, false);
    public static readonly SettingRange CaptionSize = new(Prefix + "CaptionSize", "Caption size", 1f, 0.75f, 1.5f, 0.25f, false);

    /// <summary>The adjustable settings in the order the settings screen numbers them.</summary>
    public static IReadOnlyList<SettingRange> Ranges { get; } = [Master, Music, Effects, Voice, UiScale, CaptionSize];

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

    /// <summary>Whether the voice-overs' lines are written on screen while spoken (on at first).</summary>
    public static bool Captions
    {
        get => Prefs.GetInt(CaptionsKey, 1) != 0;
        set => Prefs.SetInt(CaptionsKey, value ? 1 : 0);
    }

    /// <summary>The most frames a second the window draws, one of <see cref="FrameCaps"/> (0 uncapped).</summary>
    public static int FrameCap
    {
        get
        {
            if (!Prefs.HasKey(FrameCapKey)) return DefaultFrameCap;
            var v = Prefs.GetInt(FrameCapKey, DefaultFrameCap);
            if (FrameCaps.Contains(v)) return v;
            Log.Warning($"settings: {FrameCapKey} holds {v.ToString(CultureInfo.InvariantCulture)}, not one of 30, 60, 120 or 0; {DefaultFrameCap} is used");
            return DefaultFrameCap;
        }
        set
        {
            if (!FrameCaps.Contains(value)) return;
            Prefs.SetInt(FrameCapKey, value);
            Apply();
        }
    }

    /// <summary>"60 FPS", or "UNCAPPED" for 0.</summary>
    public static string FrameCapText(int cap) => cap == 0 ? "UNCAPPED" : cap.ToString(CultureInfo.InvariantCulture) + " FPS";

    /// <summary>Speeds shown in miles an hour instead of kilometres an hour.</summary>
    public static bool Mph
    {
        get => Prefs.GetInt(SpeedUnitKey, 0) == 1;
        set => Prefs.SetInt(SpeedUnitKey, value ? 1 : 0);
    }

    /// <summary>The window size the player last left the game at, or null when none (or a senseless one) is stored.</summary>
    public static (int Width, int Height)? WindowSize
    {
        get
        {
            if (!Prefs.HasKey(WindowWidthKey) || !Prefs.HasKey(WindowHeightKey)) return null;
            var w = Prefs.GetInt(WindowWidthKey, 0);
            var h = Prefs.GetInt(WindowHeightKey, 0);
            if (w >= MinWindowWidth && h >= MinWindowHeight && w <= MaxWindowSide && h <= MaxWindowSide) return (w, h);
            Log.Warning($"settings: the stored window size {w.ToString(CultureInfo.InvariantCulture)}x{h.ToString(CultureInfo.InvariantCulture)} is not usable; the default is used");
            return null;
        }
        set
        {
            if (value is not { } v || v.Width < MinWindowWidth || v.Height < MinWindowHeight || v.Width > MaxWindowSide || v.Height > MaxWindowSide) return;
            if (Prefs.HasKey(WindowWidthKey) && Prefs.GetInt(WindowWidthKey, 0) == v.Width && Prefs.GetInt(WindowHeightKey, 0) == v.Height) return;
            Prefs.Batch(() =>
            {
                Prefs.SetInt(WindowWidthKey, v.Width);
                Prefs.SetInt(WindowHeightKey, v.Height);
            });
        }
    }

    /// <summary>Every setting of the settings screen back to its default (the window's size and the keys stay).</summary>
    public static void ResetAll()
    {
        Prefs.Batch(() =>
        {
            foreach (var s in Ranges) Prefs.DeleteKey(s.Key);
            foreach (var key in new[] { MutedKey, FullscreenKey, CaptionsKey, FrameCapKey, SpeedUnitKey }) Prefs.DeleteKey(key);
        });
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
        engine.Application.FrameCap = FrameCap;
        KeyBindings.Reload();
    }
}
