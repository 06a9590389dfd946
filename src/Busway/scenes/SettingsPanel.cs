using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// Pop-ups every screen of the game shares: the settings screen (one row per setting, the sound and
/// full-screen switches, reset and done) and the quit confirmation. Both start hidden. Button names are
/// stable ("Settings" + row + "Down"/"Up", "SettingsMuteButton", "SettingsFullscreenButton",
/// "SettingsResetButton", "SettingsDoneButton", "QuitYesButton", "QuitNoButton"), so tests and keyboard
/// shortcuts reach them.
/// </summary>
public static class SettingsPanel
{
    public const string ScreenName = "SettingsScreen";
    public const string QuitName = "QuitConfirm";

    public static SettingsScreen Build(Component canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        const float width = 1300f;
        var ranges = GameSettings.Ranges;
        var popup = UiBuilder.Popup(canvas, ScreenName, "SETTINGS", width, 400f + ranges.Count * 96f);
        // a little below the middle, clear of the banner along the top
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -40f);
        var screen = popup.Root.AddComponent<SettingsScreen>();
        for (var i = 0; i < ranges.Count; i++)
        {
            var row = i;
            var y = -130f - i * 96f;
            var band = UiBuilder.Panel(popup.Panel, "SettingRow" + i, UiPlace.At(UiAnchor.Top, 0f, y, width - 100f, 84f), new Color(1f, 1f, 1f, 0.05f), 16f);
            band.RaycastTarget = false;
            UiBuilder.Label(band, "Label", ranges[i].Label, UiPlace.At(UiAnchor.Left, 30f, 0f, 560f, 80f), 40f, UiStyle.TextColor, TextAlignment.MiddleLeft);
            UiBuilder.Button(band, "Settings" + i + "Down", "-", UiPlace.At(UiAnchor.Right, -400f, 0f, 110f, 76f), () => screen.Step(row, -1),
                UiStyle.NeutralColor, null, 56f);
            var value = UiBuilder.Label(band, "Value", "", UiPlace.At(UiAnchor.Right, -160f, 0f, 220f, 80f), 42f, UiStyle.TextColor,
                TextAlignment.MiddleCenter, bold: true);
            value.WrapText = false;
            screen.values.Add(value);
            UiBuilder.Button(band, "Settings" + i + "Up", "+", UiPlace.At(UiAnchor.Right, -20f, 0f, 110f, 76f), () => screen.Step(row, 1),
                UiStyle.NeutralColor, null, 56f);
        }
        var mute = UiBuilder.Button(popup.Panel, "SettingsMuteButton", "SOUND: ON", UiPlace.At(UiAnchor.Bottom, -300f, 156f, 540f, 90f), screen.ToggleMute,
            UiStyle.AccentColor, null, 38f);
        screen.muteLabel = mute.GameObject.GetComponentInChildren<Text>();
        var full = UiBuilder.Button(popup.Panel, "SettingsFullscreenButton", "FULL SCREEN: OFF", UiPlace.At(UiAnchor.Bottom, 300f, 156f, 540f, 90f),
            screen.ToggleFullscreen, UiStyle.AccentColor, null, 38f);
        screen.fullscreenLabel = full.GameObject.GetComponentInChildren<Text>();
        UiBuilder.Button(popup.Panel, "SettingsResetButton", "RESET", UiPlace.At(UiAnchor.Bottom, -300f, 40f, 540f, 96f), screen.ResetAll,
            UiStyle.NeutralColor, GameplayIcons.Restart, 40f);
        UiBuilder.Button(popup.Panel, "SettingsDoneButton", "DONE", UiPlace.At(UiAnchor.Bottom, 300f, 40f, 540f, 96f), screen.Close,
            UiStyle.PositiveColor, GameplayIcons.Check, 40f);
        popup.Root.SetActive(false);
        return screen;
    }

    /// <summary>"Quit the game?" with Quit and Stay; everything is already saved, so quitting loses nothing.</summary>
    public static GameObject QuitConfirm(Component canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var popup = UiBuilder.Popup(canvas, QuitName, "QUIT THE GAME?", 1000f, 520f);
        var text = UiBuilder.Label(popup.Panel, "QuitText", "Your progress is saved. See you on the road!", UiPlace.Center(0f, 30f, 860f, 140f), 40f,
            UiStyle.TextColor);
        text.WrapText = true;
        var root = popup.Root;
        UiBuilder.Button(popup.Panel, "QuitNoButton", "STAY", UiPlace.At(UiAnchor.Bottom, -230f, 40f, 400f, 110f), () => root.SetActive(false),
            UiStyle.PositiveColor, GameplayIcons.Play, 42f);
        UiBuilder.Button(popup.Panel, "QuitYesButton", "QUIT", UiPlace.At(UiAnchor.Bottom, 230f, 40f, 400f, 110f), Application.Quit,
            UiStyle.NegativeColor, null, 42f);
        root.SetActive(false);
        return root;
    }
}
