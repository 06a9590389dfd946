using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Scenes;

/// <summary>
/// Pop-ups every screen of the game shares: the settings screen and the quit confirmation. Both start
/// hidden. The settings screen has two pages behind the tabs "SettingsGeneralTab" and "SettingsControlsTab":
/// the general one with the sound column (the volumes and the sound switch) and the screen column
/// (captions, their size, the interface scale, full screen, frame cap, speed unit), and the controls page
/// (see the partial file). Button names are stable ("Settings" + row + "Down"/"Up" by the row's place in
/// <see cref="GameSettings.Ranges"/>, "SettingsMuteButton", "SettingsCaptionsButton",
/// "SettingsFullscreenButton", "SettingsFrameCapButton", "SettingsSpeedUnitButton", "SettingsResetButton",
/// "SettingsDoneButton", "QuitYesButton", "QuitNoButton"), so tests and keyboard shortcuts reach them.
/// </summary>
public static partial class SettingsPanel
{
    public const string ScreenName = "SettingsScreen";
    public const string QuitName = "QuitConfirm";

    private const float Width = 1640f;
    private const float Height = 800f;
    private const float ColumnWidth = 770f;
    private const float RowStep = 80f;
    private const float RowHeight = 70f;
    private const float Top = -190f;

    public static SettingsScreen Build(Component canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var popup = UiBuilder.Popup(canvas, ScreenName, "SETTINGS", Width, Height);
        // a little below the middle, clear of the banner along the top even at the largest interface scale
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -35f);
        var screen = popup.Root.AddComponent<SettingsScreen>();
        screen.generalTab = UiBuilder.Button(popup.Panel, "SettingsGeneralTab", "GENERAL", UiPlace.At(UiAnchor.TopLeft, 30f, -30f, 320f, 80f), screen.ShowGeneral,
            UiStyle.AccentColor, null, 36f).GetComponent<Image>();
        screen.controlsTab = UiBuilder.Button(popup.Panel, "SettingsControlsTab", "CONTROLS", UiPlace.At(UiAnchor.TopRight, -30f, -30f, 320f, 80f), screen.ShowControls,
            UiStyle.NeutralColor, null, 36f).GetComponent<Image>();

        var general = UiBuilder.Node(popup.Panel, "SettingsGeneralPage", UiPlace.Fill());
        screen.generalPage = general.GameObject;
        var left = -(ColumnWidth / 2f + 20f);
        var right = ColumnWidth / 2f + 20f;
        Heading(general, "SettingsSoundHeading", "SOUND", left);
        Heading(general, "SettingsScreenHeading", "SCREEN AND TEXT", right);
        var ranges = GameSettings.Ranges;
        // the sound column: the four volumes, then the sound switch
        for (var i = 0; i < 4; i++) Stepper(general, screen, i, left, i);
        screen.muteLabel = Switch(general, "SettingsMuteButton", "Sound", left, 4, screen.ToggleMute);
        // the screen column
        screen.captionsLabel = Switch(general, "SettingsCaptionsButton", "Voice-over captions", right, 0, screen.ToggleCaptions);
        Stepper(general, screen, IndexOf(ranges, GameSettings.CaptionSize), right, 1);
        Stepper(general, screen, IndexOf(ranges, GameSettings.UiScale), right, 2);
        screen.fullscreenLabel = Switch(general, "SettingsFullscreenButton", "Full screen", right, 3, screen.ToggleFullscreen);
        screen.frameCapLabel = Switch(general, "SettingsFrameCapButton", "Frame cap", right, 4, screen.NextFrameCap);
        screen.speedUnitLabel = Switch(general, "SettingsSpeedUnitButton", "Speeds in", right, 5, screen.ToggleSpeedUnit);
        UiBuilder.Button(general, "SettingsResetButton", "RESET", UiPlace.At(UiAnchor.Bottom, -300f, 30f, 540f, 84f), screen.ResetAll,
            UiStyle.NeutralColor, GameplayIcons.Restart, 40f);
        UiBuilder.Button(general, "SettingsDoneButton", "DONE", UiPlace.At(UiAnchor.Bottom, 300f, 30f, 540f, 84f), screen.Close,
            UiStyle.PositiveColor, GameplayIcons.Check, 40f);

        var controls = UiBuilder.Node(popup.Panel, "SettingsControlsPage", UiPlace.Fill());
        screen.controlsPage = controls.GameObject;
        ControlsPage(controls, screen);
        controls.GameObject.SetActive(false);
        popup.Root.SetActive(false);
        return screen;
    }

    private static int IndexOf(IReadOnlyList<SettingRange> ranges, SettingRange s)
    {
        for (var i = 0; i < ranges.Count; i++)
            if (ReferenceEquals(ranges[i], s)) return i;
        throw new InvalidOperationException($"settings: {s.Key} is not one of the listed settings");
    }

    private static void Heading(Component parent, string name, string text, float x)
    {
        var h = UiBuilder.Label(parent, name, text, UiPlace.At(UiAnchor.Top, x, -136f, ColumnWidth, 46f), 30f, GameplayUi.Muted,
            TextAlignment.MiddleLeft, bold: true);
        h.WrapText = false;
    }

    /// <summary>A row's band with its label, at <paramref name="row"/> of the column centred at <paramref name="x"/>.</summary>
    private static Image Band(Component parent, string name, string label, float x, int row)
    {
        var band = UiBuilder.Panel(parent, name, UiPlace.At(UiAnchor.Top, x, Top - row * RowStep, ColumnWidth, RowHeight), new Color(1f, 1f, 1f, 0.05f), 16f);
        band.RaycastTarget = false;
        var text = UiBuilder.Label(band, "Label", label, UiPlace.At(UiAnchor.Left, 24f, 0f, 380f, RowHeight), 34f, UiStyle.TextColor, TextAlignment.MiddleLeft);
        GameplayUi.FitOneLine(text, 34f);
        return band;
    }

    /// <summary>A setting of <see cref="GameSettings.Ranges"/>: "-", the value, "+".</summary>
    private static void Stepper(Component parent, SettingsScreen screen, int index, float x, int row)
    {
        var band = Band(parent, "SettingRow" + index, GameSettings.Ranges[index].Label, x, row);
        UiBuilder.Button(band, "Settings" + index + "Down", "-", UiPlace.At(UiAnchor.Right, -270f, 0f, 96f, 60f), () => screen.Step(index, -1),
            UiStyle.NeutralColor, null, 50f);
        var value = UiBuilder.Label(band, "Value", "", UiPlace.At(UiAnchor.Right, -118f, 0f, 150f, 70f), 36f, UiStyle.TextColor,
            TextAlignment.MiddleCenter, bold: true);
        value.WrapText = false;
        while (screen.values.Count <= index) screen.values.Add(null!);
        screen.values[index] = value;
        UiBuilder.Button(band, "Settings" + index + "Up", "+", UiPlace.At(UiAnchor.Right, -12f, 0f, 96f, 60f), () => screen.Step(index, 1),
            UiStyle.NeutralColor, null, 50f);
    }

    /// <summary>A switch or a choice: the label and one button showing the value, each click the next value.</summary>
    private static Text Switch(Component parent, string name, string label, float x, int row, Action click)
    {
        var band = Band(parent, name + "Row", label, x, row);
        var button = UiBuilder.Button(band, name, "", UiPlace.At(UiAnchor.Right, -12f, 0f, 354f, 60f), click, UiStyle.AccentColor, null, 34f);
        var text = UiBuilder.Label(button, "Text", "", UiPlace.Fill(), 34f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        text.WrapText = false;
        return text;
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
