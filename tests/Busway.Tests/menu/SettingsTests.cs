using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

public sealed class SettingsTests
{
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
        var store = new MemoryPreferenceStore();
        var f = new MenuFixture(store: store);
        f.Click("SettingsButton");
        Assert.True(f.Shown(f.Mm.settingsScreen!.GameObject));
        for (var i = 0; i < 10; i++) f.Click("Settings1Down"); // music
        f.Click("SettingsMuteButton");
        f.Click("SettingsMuteButton");
        f.Click("SettingsDoneButton");
        Assert.False(f.Shown(f.Mm.settingsScreen.GameObject));
        Assert.Equal(0f, store.GetFloat(GameSettings.Music.Key, -1f));
        Assert.All(store.Keys.Where(k => k.Contains("Volume", StringComparison.Ordinal)), k => Assert.StartsWith(GameSettings.Prefix, k));

        // a new launch on the same store
        var again = new MenuFixture(store: store);
        var audio = again.Host.Engine.GetSystem<AudioSystem>();
        var sources = audio.Sources.ToArray();
        var music = Assert.Single(sources, s => s.Name == "bg");
        var button = Assert.Single(sources, s => s.Name == "button");
        Assert.Equal(0f, audio.VoiceGain(music, out _));
        Assert.True(audio.VoiceGain(button, out _) > 0f);
        Assert.False(audio.Muted);
    }

    [Fact]
    public void The_interface_scale_changes_the_drawn_size_and_the_hit_testing_together()
    {
        var f = new MenuFixture();
        var app = f.Host.Engine.Application;
        var quit = f.Ui.FindButton("QuitButton")!;
        var before = quit.RectTransform.GetPixelRect(app.ScreenWidth, app.ScreenHeight);

        f.Click("SettingsButton");
        for (var i = 0; i < 4; i++) f.Click("Settings4Up"); // interface scale, 1.00 to 1.15 (the top)
        f.Click("SettingsDoneButton");
        Assert.Equal(1.15f, app.UiScale, 3);

        var after = quit.RectTransform.GetPixelRect(app.ScreenWidth, app.ScreenHeight);
        Assert.Equal(before.Width * 1.15f, after.Width, 1);
        Assert.Same(quit, f.Ui.TargetAt(new System.Numerics.Vector2(after.X + after.Width / 2f, after.Y + after.Height / 2f)));
        var drawn = new List<UiDrawCommand>();
        f.Ui.BuildDrawList(app.ScreenWidth, app.ScreenHeight, drawn);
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
        Assert.False(f.Host.QuitRequested);
        f.Click("QuitButton");
        f.Click("QuitYesButton");
        Assert.True(f.Host.QuitRequested);
    }
}
