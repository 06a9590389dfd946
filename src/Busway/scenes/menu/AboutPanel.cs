/*
 * Builds two popups on the given canvas, the About panel and the reset confirmation, and returns
 * the AboutScreen component that drives both. The component is added to the About popup's root
 * before the buttons are made, because their clicks are bound straight to its methods. Layout runs
 * from the top down: fixed lines, one row per library, then a block whose position depends on the
 * number of rows, while the buttons hang from the bottom edge. Both roots are switched off before
 * Build returns, so the caller decides when to show the screen.
 */
using Busway.Menu;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The About screen of the main menu: the version, the libraries with their licences, the folder that keeps
/// the progress (as text), the line that says the services are simulated, and "Reset progress" behind a
/// confirmation that says what it erases and what it keeps. Hidden at first. Names: "AboutScreen",
/// "AboutResetButton", "AboutCloseButton", "ResetConfirm", "ResetKeepButton", "ResetYesButton".
/// </summary>
internal static class AboutPanel
{
    /// <summary>
    /// Shown word for word in the confirmation, so it has to change together with what a reset
    /// erases or keeps.
    /// </summary>
    public const string ResetText =
        "This erases your coins, buses, upgrades, paint and items, the modes and levels you unlocked, your stars, licence, " +
        "daily bonus and profile. Your settings stay as they are. The game then starts again from the beginning, as on its first day.";

    public static AboutScreen Build(Component canvas, IReadOnlyList<ShippedLibrary> libs)
    {
        // A null list stops here, before anything has been put on the canvas; an empty one is fine
        // and simply gives no rows.
        ArgumentNullException.ThrowIfNull(libs);
        const float w = 1500f, h = 900f;
        var popup = UiBuilder.Popup(canvas, "AboutScreen", "ABOUT BUSWAY", w, h);
        // a little below the middle, clear of the banner along the top
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -50f);
        var about = popup.Root.AddComponent<AboutScreen>();
        var panel = popup.Panel;

        MenuWidgets.Body(panel, "AboutVersion", "Version " + AboutInfo.Version, UiPlace.At(UiAnchor.Top, 0f, -100f, w - 120f, 44f), 32f);

        UiBuilder.Label(panel, "AboutLibrariesTitle", "MADE WITH", UiPlace.At(UiAnchor.TopLeft, 60f, -160f, 600f, 44f), 30f, MenuWidgets.Gold,
            TextAlignment.MiddleLeft, bold: true);
        for (var i = 0; i < libs.Count; i++)
        {
            var lib = libs[i];
            // Rows are 42 high at a pitch of 46, which leaves a gap of 4: row 0 sits at -208, row
            // 1 at -254, row 2 at -300.
            var y = -208f - i * 46f;
            var row = UiBuilder.Panel(panel, "AboutLibrary" + i, UiPlace.At(UiAnchor.Top, 0f, y, w - 100f, 42f), new Color(1f, 1f, 1f, i % 2 == 0 ? 0.05f : 0.02f), 10f);
            row.RaycastTarget = false;
            var name = UiBuilder.Label(row, "Name", lib.Name + " " + lib.Version, UiPlace.At(UiAnchor.Left, 20f, 0f, 480f, 42f), 28f, UiStyle.TextColor,
                TextAlignment.MiddleLeft, bold: true);
            name.WrapText = false;
            var licence = UiBuilder.Label(row, "Licence", lib.Licence, UiPlace.At(UiAnchor.Left, 520f, 0f, 260f, 42f), 28f, MenuWidgets.Gold,
                TextAlignment.MiddleLeft);
            licence.WrapText = false;
            var use = UiBuilder.Label(row, "Use", lib.Use, UiPlace.At(UiAnchor.Left, 800f, 0f, 580f, 42f), 26f, MenuWidgets.SoftText, TextAlignment.MiddleLeft);
            use.WrapText = false;
            // With wrapping off the text has to stay on one line, so a long description shrinks
            // from 26 down to 18 to fit its 580 wide column.
            use.BestFit = true;
            use.MinSize = 18f;
            use.MaxSize = 26f;
        }

        // The block below follows the list: with 5 libraries this is -208 - 230 - 20 = -458. The
        // buttons are anchored to the bottom and do not move, so a longer list eats the space
        // between and may need a larger h.
        var below = -208f - libs.Count * 46f - 20f;
        UiBuilder.Label(panel, "AboutFolderTitle", "YOUR PROGRESS IS KEPT IN", UiPlace.At(UiAnchor.TopLeft, 60f, below, 900f, 44f), 30f, MenuWidgets.Gold,
            TextAlignment.MiddleLeft, bold: true);
        var folder = MenuWidgets.Body(panel, "AboutFolderText", AboutInfo.ProgressFolder, UiPlace.At(UiAnchor.TopLeft, 60f, below - 46f, w - 120f, 76f), 28f,
            UiStyle.TextColor, TextAlignment.MiddleLeft);
        folder.BestFit = true;
        folder.MinSize = 16f;
        folder.MaxSize = 28f;
        about.folderText = folder;
        MenuWidgets.Body(panel, "AboutSimulatedText", AboutInfo.SimulatedLine, UiPlace.At(UiAnchor.TopLeft, 60f, below - 128f, w - 120f, 44f), 28f,
            MenuWidgets.SoftText, TextAlignment.MiddleLeft);

        UiBuilder.Button(panel, "AboutResetButton", "RESET PROGRESS", UiPlace.At(UiAnchor.Bottom, -300f, 36f, 500f, 96f), about.AskReset,
            UiStyle.NegativeColor, GameplayIcons.Restart, 36f);
        UiBuilder.Button(panel, "AboutCloseButton", "CLOSE", UiPlace.At(UiAnchor.Bottom, 300f, 36f, 500f, 96f), about.Close, UiStyle.PositiveColor,
            GameplayIcons.Check, 36f);

        // The confirmation is a popup of its own on the canvas, not a child of the About panel, so
        // it has its own root to show and hide through resetConfirm.
        var confirm = UiBuilder.Popup(canvas, "ResetConfirm", "RESET ALL PROGRESS?", 1150f, 640f);
        confirm.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -50f);
        MenuWidgets.Body(confirm.Panel, "ResetText", ResetText, UiPlace.Center(0f, 40f, 1010f, 300f), 34f, UiStyle.TextColor);
        UiBuilder.Button(confirm.Panel, "ResetKeepButton", "KEEP PROGRESS", UiPlace.At(UiAnchor.Bottom, -260f, 40f, 460f, 110f), about.KeepProgress,
            UiStyle.PositiveColor, GameplayIcons.Check, 38f);
        UiBuilder.Button(confirm.Panel, "ResetYesButton", "RESET", UiPlace.At(UiAnchor.Bottom, 260f, 40f, 460f, 110f), about.ConfirmReset,
            UiStyle.NegativeColor, GameplayIcons.Restart, 38f);
        confirm.Root.SetActive(false);
        about.resetConfirm = confirm.Root;
        popup.Root.SetActive(false);
        return about;
    }
}
