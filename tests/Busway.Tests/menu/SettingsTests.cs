/*
 * Covers the settings and the quit question, from volume steps, mute and frame cap to captions,
 * window size and interface scale. Rules about single values are tested on GameSettings directly,
 * over a fresh MemoryPreferenceStore where something is stored. The other tests click the buttons
 * of a running menu and then look at the mixer, the application or the screen. A restart is played
 * by building a second MenuFixture on the same store, which brings up a new host and menu from the
 * saved values.
 */
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

public sealed class SettingsTests
{
    /// <summary>
    /// The top is a limit like the floor: 0.95 stepped up ends at 1, not 1.05, and 1 stays 1.
    /// Results are compared to three decimals because the tenths are floats.
    /// </summary>
    [Theory]
    [InlineData(0.8f, -1, 0.7f)]
    [InlineData(0.05f, -1, 0f)] // off the grid: onto it, then down, never below the floor
    [InlineData(0f, -1, 0f)]
    [InlineData(1f, 1, 1f)]
    [InlineData(0.95f, 1, 1f)]
    public void A_volume_steps_by_a_tenth_and_stays_in_range(float from, int direction, float expected) =>
        Assert.Equal(expected, GameSettings.Master.Stepped(from, direction), 3);

    [Fact]
    public void Settings_persist_across_a_restart_and_a_volume_of_zero_silences_its_channel_only()
    {
        // Both launches share this store, so the second one can read what the first one saved.
        var store = new MemoryPreferenceStore();
        var f = new MenuFixture(store: store);
        f.Click("SettingsButton");
        Assert.True(f.Shown(f.Mm.settingsScreen!.GameObject));
        // Ten steps of a tenth cover the whole range, so the music ends at 0 from whatever volume
        // it started at.
        for (var i = 0; i < 10; i++) f.Click("Settings1Down"); // music
        // Two clicks cancel out: the mute goes on and off again, which is why the second launch
        // must not be muted.
        f.Click("SettingsMuteButton");
        f.Click("SettingsMuteButton");
        f.Click("SettingsDoneButton");
        Assert.False(f.Shown(f.Mm.settingsScreen.GameObject));
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0f, store.GetFloat(GameSettings.Music.Key, -1f));
        Assert.All(store.Keys.Where(k => k.Contains("Volume", StringComparison.Ordinal)), k => Assert.StartsWith(GameSettings.Prefix, k));

        // a new launch on the same store
        var again = new MenuFixture(store: store);
        var audio = again.Host.Engine.GetSystem<AudioSystem>();
        var sources = audio.Sources.ToArray();
        var music = Assert.Single(sources, s => s.Name == "bg");
        var button = Assert.Single(sources, s => s.Name == "button");
        Assert.Equal(0f, audio.VoiceGain(music, out _));
        // The button sound belongs to another channel, so it must still be heard while the music's
        // gain is 0.
        Assert.True(audio.VoiceGain(button, out _) > 0f);
        Assert.False(audio.Muted);
    }

    [Theory]
    [InlineData(0, AudioGroup.Effects)] // master: every channel
    [InlineData(1, AudioGroup.Music)]
    [InlineData(2, AudioGroup.Effects)]
    [InlineData(3, AudioGroup.Voice)]
    public void A_volume_stepped_to_zero_on_the_screen_silences_its_channel_at_the_mixer_and_leaves_the_others(int row, AudioGroup silenced)
    {
        var f = new MenuFixture();
        var audio = f.Host.Engine.GetSystem<AudioSystem>();
        var sources = new Dictionary<AudioGroup, AudioSource>();
        // One probe source per group, so a new AudioGroup value is covered without changing the
        // loop.
        foreach (var g in Enum.GetValues<AudioGroup>())
        {
            var source = new GameObject("Probe" + g).AddComponent<AudioSource>();
            source.Group = g;
            sources[g] = source;
        }
        f.Host.Step();
        // Every probe must be audible first; otherwise a gain of 0 later would prove nothing about
        // the clicks.
        Assert.All(sources.Values, s => Assert.True(audio.VoiceGain(s, out _) > 0f));

        f.Click("SettingsButton");
        // The row number is part of the button's name: row 1 clicks Settings1Down ten times,
        // enough to go from full volume to 0.
        for (var i = 0; i < 10; i++) f.Click("Settings" + row + "Down");
        foreach (var (group, source) in sources)
        {
            var gain = audio.VoiceGain(source, out _);
            // For row 0 the first condition already holds, so all groups must be silent and the
            // group given in the test data is not looked at. For row 1 only Music must be 0 and
            // the rest stay above it.
            if (row == 0 || group == silenced) Assert.Equal(0f, gain);
            else Assert.True(gain > 0f, $"{group} went quiet with row {row}");
        }
    }

    [Fact]
    public void The_choices_of_the_general_page_are_stored_applied_at_once_and_read_back_by_the_next_launch()
    {
        var store = new MemoryPreferenceStore();
        var f = new MenuFixture(store: store);
        var app = f.Host.Engine.Application;
        Assert.Equal(60, app.FrameCap);
        f.Click("SettingsButton");
        f.Click("SettingsFrameCapButton");                  // 60 -> 120
        Assert.Equal(120, app.FrameCap);
        f.Click("SettingsFrameCapButton");                  // -> uncapped
        // A cap of 0 stands for uncapped; the button shows the word instead of the number.
        Assert.Equal(0, app.FrameCap);
        Assert.Equal("UNCAPPED", f.Named("SettingsFrameCapButton").GetComponentInChildren<Text>()!.text);
        // One click flips each switch from its default: the speed unit to mph and the captions to
        // off.
        f.Click("SettingsSpeedUnitButton");
        f.Click("SettingsCaptionsButton");
        f.Click("Settings5Up");                             // captions 1.25x
        f.Click("SettingsDoneButton");

        var again = new MenuFixture(store: store);
        Assert.Equal(0, again.Host.Engine.Application.FrameCap);
        Assert.True(GameSettings.Mph);
        Assert.False(GameSettings.Captions);
        Assert.Equal(1.25f, GameSettings.Get(GameSettings.CaptionSize), 3);
        again.Click("SettingsButton");
        Assert.Equal("MPH", again.Named("SettingsSpeedUnitButton").GetComponentInChildren<Text>()!.text);
        Assert.Equal("OFF", again.Named("SettingsCaptionsButton").GetComponentInChildren<Text>()!.text);

        // The reset has to reach the running application too, not just the stored values: the cap
        // goes from 0 back to 60 at once.
        again.Click("SettingsResetButton");
        Assert.Equal(60, again.Host.Engine.Application.FrameCap);
        Assert.False(GameSettings.Mph);
        Assert.True(GameSettings.Captions);
    }

    [Theory]
    [InlineData(1600, 900, true)]
    [InlineData(639, 900, false)]    // below the smallest window
    [InlineData(1600, 20000, false)] // no screen is that tall
    public void Only_a_usable_window_size_is_remembered(int width, int height, bool kept)
    {
        Prefs.Store = new MemoryPreferenceStore();
        GameSettings.WindowSize = (width, height);
        // A refused size reads back as null, as if none had been stored: 639 x 900 gives null,
        // 1600 x 900 comes back unchanged.
        Assert.Equal(kept ? (width, height) : null, GameSettings.WindowSize);
    }

    [Theory]
    [InlineData(45)]
    [InlineData(-1)]
    public void A_stored_frame_cap_that_is_not_a_choice_reads_as_60_and_is_logged(int stored)
    {
        Prefs.Store = new MemoryPreferenceStore();
        // Cleared so that the warning found below was logged during this test.
        Log.Clear();
        Prefs.SetInt(GameSettings.FrameCapKey, stored);
        Assert.Equal(60, GameSettings.FrameCap);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(GameSettings.FrameCapKey, StringComparison.Ordinal));
    }

    [Fact]
    public void The_interface_scale_changes_the_drawn_size_and_the_hit_testing_together()
    {
        var f = new MenuFixture();
        var app = f.Host.Engine.Application;
        var quit = f.Ui.FindButton("QuitButton")!;
        // Measured at scale 1.00, before the settings open, as the base for the comparison.
        var before = quit.RectTransform.GetPixelRect(app.ScreenWidth, app.ScreenHeight);

        f.Click("SettingsButton");
        for (var i = 0; i < 4; i++) f.Click("Settings4Up"); // interface scale, 1.00 to 1.15 (the top)
        f.Click("SettingsDoneButton");
        Assert.Equal(1.15f, app.UiScale, 3);

        var after = quit.RectTransform.GetPixelRect(app.ScreenWidth, app.ScreenHeight);
        Assert.Equal(before.Width * 1.15f, after.Width, 1);
        // The hit test is asked at the centre of the enlarged rectangle and must find the same
        // button there.
        Assert.Same(quit, f.Ui.TargetAt(new System.Numerics.Vector2(after.X + after.Width / 2f, after.Y + after.Height / 2f)));
        var drawn = new List<UiDrawCommand>();
        f.Ui.BuildDrawList(app.ScreenWidth, app.ScreenHeight, drawn);
        // The draw list must hold a command matching the enlarged rectangle to within half a pixel
        // in width and position, so drawing and clicking agree on where the button is.
        Assert.Contains(drawn, d => Math.Abs(d.Width - after.Width) < 0.5f && Math.Abs(d.X - after.X) < 0.5f && Math.Abs(d.Y - after.Y) < 0.5f);
    }

    [Fact]
    public void The_quit_button_asks_first_and_quits_only_when_confirmed()
    {
        var f = new MenuFixture();
        f.Click("QuitButton");
        Assert.True(f.Shown(f.Mm.quitConfirm));
        f.Click("QuitNoButton");
        Assert.False(f.Shown(f.Mm.quitConfirm));
        // Answering No only closes the question; the host must not have been asked to quit by
        // either click so far.
        Assert.False(f.Host.QuitRequested);
        f.Click("QuitButton");
        f.Click("QuitYesButton");
        Assert.True(f.Host.QuitRequested);
    }
}
