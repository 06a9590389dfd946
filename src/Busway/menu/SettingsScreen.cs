using Busway.Platform;
using Busway.State;

namespace Busway.Menu;

/// <summary>
/// The settings screen, the same on the main menu and on the pause panel. Its general page has a row per
/// adjustable setting (a step down, the value, a step up) and a switch per choice: sound, captions, full
/// screen, frame cap, speed unit; its controls page binds the keys and pad buttons (see the partial file).
/// Every change is stored and applied at once (<see cref="GameSettings"/>, <see cref="KeyBindings"/>); the
/// labels show the stored values whenever the screen is shown or changed. It opens on the general page.
/// </summary>
public sealed partial class SettingsScreen : Behaviour
{
    /// <summary>The value label of each row, in the order of <see cref="GameSettings.Ranges"/>.</summary>
    public List<Text> values = new();
    public Text? muteLabel;
    public Text? fullscreenLabel;
    public Text? captionsLabel;
    public Text? frameCapLabel;
    public Text? speedUnitLabel;

    /// <summary>The two pages; one is shown at a time.</summary>
    public GameObject? generalPage;
    public GameObject? controlsPage;

    /// <summary>The tabs' faces: the shown page's tab is lit, the other one greyed.</summary>
    public Image? generalTab;
    public Image? controlsTab;

    /// <summary>Raised when the screen is closed.</summary>
    public event Action? Closed;

    public bool ShowingControls => controlsPage is { ActiveSelf: true };

    protected override void OnEnable()
    {
        ShowGeneral();
        Refresh();
    }

    protected override void OnDisable() => StopCapture();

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

    public void ToggleCaptions()
    {
        GameSettings.Captions = !GameSettings.Captions;
        Refresh();
    }

    /// <summary>The next frame cap of the list (30, 60, 120, uncapped, and round again).</summary>
    public void NextFrameCap()
    {
        var caps = GameSettings.FrameCaps;
        var at = Math.Max(0, IndexOf(caps, GameSettings.FrameCap));
        GameSettings.FrameCap = caps[(at + 1) % caps.Count];
        Refresh();
    }

    public void ToggleSpeedUnit()
    {
        GameSettings.Mph = !GameSettings.Mph;
        Refresh();
    }

    /// <summary>The general page's settings back to their defaults (the keys have their own reset).</summary>
    public void ResetAll()
    {
        GameSettings.ResetAll();
        Refresh();
    }

    public void Open() => GameObject.SetActive(true);

    /// <summary>Esc: from the controls page back to the general page, else the screen closes.</summary>
    public void Back()
    {
        if (ShowingControls) ShowGeneral();
        else Close();
    }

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

    public void ShowGeneral()
    {
        StopCapture();
        generalPage?.SetActive(true);
        controlsPage?.SetActive(false);
        LightTabs(true);
        Refresh();
    }

    public void ShowControls()
    {
        generalPage?.SetActive(false);
        controlsPage?.SetActive(true);
        LightTabs(false);
        Status(ControlsHelp);
        Refresh();
    }

    public void Refresh()
    {
        for (var i = 0; i < values.Count && i < GameSettings.Ranges.Count; i++)
        {
            var s = GameSettings.Ranges[i];
            if (IsAlive(values[i])) values[i].text = s.Show(GameSettings.Get(s));
        }
        Write(muteLabel, GameSettings.Muted ? "OFF" : "ON");
        Write(fullscreenLabel, GameSettings.Fullscreen ? "ON" : "OFF");
        Write(captionsLabel, GameSettings.Captions ? "ON" : "OFF");
        Write(frameCapLabel, GameSettings.FrameCapText(GameSettings.FrameCap));
        Write(speedUnitLabel, GameSettings.Mph ? "MPH" : "KM/H");
        RefreshBindings();
    }

    private void LightTabs(bool general)
    {
        if (generalTab is not null) generalTab.Color = general ? UiStyle.AccentColor : UiStyle.NeutralColor;
        if (controlsTab is not null) controlsTab.Color = general ? UiStyle.NeutralColor : UiStyle.AccentColor;
    }

    private static void Write(Text? label, string text)
    {
        if (label is not null) label.text = text;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }
}
