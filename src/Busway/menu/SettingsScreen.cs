using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The settings screen, the same on the main menu and on the pause panel: a row per adjustable setting with
/// a step down, the value and a step up, the mute and full-screen switches, a reset and a close. Every change
/// is stored and applied at once (<see cref="GameSettings"/>); the labels show the stored values whenever the
/// screen is shown or changed.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The value label of each row, in the order of <see cref="GameSettings.Ranges"/>.</summary>
    public List<Text> values = new();
    public Text? muteLabel;
    public Text? fullscreenLabel;

    /// <summary>Raised when the screen is closed.</summary>
    public event Action? Closed;

    protected override void OnEnable() => Refresh();

    public void Step(int row, int direction)
    {
        if (row < 0 || row >= GameSettings.Ranges.Count) return;
        var s = GameSettings.Ranges[row];
        GameSettings.Set(s, s.Stepped(GameSettings.Get(s), direction));
        Refresh();
    }

    public void ToggleMute()
    {
        GameSettings.Muted = !GameSettings.Muted;
        Refresh();
    }

    public void ToggleFullscreen()
    {
        GameSettings.Fullscreen = !GameSettings.Fullscreen;
        Refresh();
    }

    public void ResetAll()
    {
        GameSettings.ResetAll();
        Refresh();
    }

    public void Open() => GameObject.SetActive(true);

    public void Close()
    {
        GameObject.SetActive(false);
        var closed = Closed;
        if (closed is null) return;
        try
        {
            closed();
        }
        catch (Exception ex)
        {
            Log.Error($"settings: a listener of the close failed: {ex}");
        }
    }

    public void Refresh()
    {
        for (var i = 0; i < values.Count && i < GameSettings.Ranges.Count; i++)
        {
            var s = GameSettings.Ranges[i];
            if (IsAlive(values[i])) values[i].text = s.Show(GameSettings.Get(s));
        }
        if (muteLabel is not null) muteLabel.text = GameSettings.Muted ? "SOUND: OFF" : "SOUND: ON";
        if (fullscreenLabel is not null) fullscreenLabel.text = GameSettings.Fullscreen ? "FULL SCREEN: ON" : "FULL SCREEN: OFF";
    }
}
