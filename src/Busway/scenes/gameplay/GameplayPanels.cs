/*
 * Builds the gameplay scene's full-screen panels ahead of time and leaves them hidden, for other
 * code to show and fill in. Build makes one canvas and passes it to a private method per panel or
 * group, while BuildCoinNotice and BuildLoading make canvases of their own; the orders 4, 7 and 10
 * stack them from back to front. Object names act as a contract: a button without a listener here
 * has to be found by its name, so renaming one breaks its user without a compile error. Report
 * also writes back to the controller, through gc.reportDetails, so Build has to run before that is
 * used.
 */
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The full-screen panels of the gameplay scene, all hidden at first: on the <c>Panels</c> canvas the pause
/// and failure panels, the winning banner, the gift, the level report, the in-level upgrade panel, the
/// mode-unlock pop-up and the driving-licence pop-ups and cards; the loading panel on its own canvas on top;
/// and the keyboard help overlay. The buttons whose operations exist are bound (resume, home, upgrade,
/// help); the level-end buttons are left for the level end to bind by name.
/// </summary>
internal static class GameplayPanels
{
    /// <summary>
    /// Assign the controller's bus before calling this: Report reads gc.bus while it builds the
    /// paint shop.
    /// </summary>
    public static Canvas Build(GameplayController gc)
    {
        var c = UiBuilder.Canvas("Panels", 4);
        PauseAndFail(c, gc);
        Win(c);
        Gift(c);
        Report(c, gc);
        Upgrade(c);
        Unlock(c);
        Licence(c);
        RateUs(c);
        return c;
    }

    /// <summary>
    /// Listeners are attached by position in the array ButtonRow returns, so the indexes must stay
    /// in step with the order of the button lists. The two RESTART buttons get no listener here and
    /// depend on being bound by name.
    /// </summary>
    private static void PauseAndFail(Canvas c, GameplayController gc)
    {
        var (pause, pauseText) = Card(c, "PausePanel", "PAUSED", "The bus waits for you.", 1000f, 660f, GameplayIcons.Pause, UiStyle.AccentColor, "PauseText");
        var buttons = ButtonRow(pause.Panel, 1000f,
            (KeyboardShortcuts.ResumeButton, "RESUME", UiStyle.PositiveColor, GameplayIcons.Play),
            ("PauseRestartButton", "RESTART", UiStyle.AccentColor, GameplayIcons.Restart),
            ("PauseHomeButton", "HOME", UiStyle.NeutralColor, GameplayIcons.Home));
        buttons[0].OnClick.AddListener(gc.Resume);
        buttons[2].OnClick.AddListener(gc.Home);
        // a second row above: the settings and quitting to the desktop
        var more = ButtonRow(pause.Panel, 1000f,
            ("PauseSettingsButton", "SETTINGS", UiStyle.NeutralColor, null),
            ("PauseQuitButton", "QUIT TO DESKTOP", UiStyle.NeutralColor, null));
        // ButtonRow gives this row the same height as the first one, so it is lifted to y 36 + 104
        // + 24 = 164. Only y changes; x stays as ButtonRow spread the buttons.
        foreach (var b in more) b.RectTransform.AnchoredPosition = new System.Numerics.Vector2(b.RectTransform.AnchoredPosition.X, 36f + 104f + 24f);
        // Despite its name, top holds the message's old height. The height loses 128 and the
        // position rises by 64, half of that, so with a centred pivot the upper edge stays put and
        // the lower edge moves up by 128, which makes room for the second row of buttons.
        var top = pauseText.RectTransform.SizeDelta.Y;
        pauseText.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, pauseText.RectTransform.AnchoredPosition.Y + 64f);
        pauseText.RectTransform.SizeDelta = new System.Numerics.Vector2(pauseText.RectTransform.SizeDelta.X, top - 128f);
        // the balance as it stands when the game pauses
        UiBuilder.Image(pause.Panel, "PauseCoinIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.TopLeft, 34f, -30f, 56f, 56f), Gold);
        var coins = UiBuilder.Label(pause.Panel, "PauseCoinsText", "0", UiPlace.At(UiAnchor.TopLeft, 100f, -28f, 240f, 60f), 40f, Gold,
            TextAlignment.MiddleLeft, bold: true);
        coins.WrapText = false;
        coins.GameObject.AddComponent<Menu.ShowCoins>();
        pause.Root.SetActive(false);
        // Both are built on the canvas itself rather than in the pause card, and just once; the
        // SETTINGS and QUIT buttons only reveal them.
        var settings = SettingsPanel.Build(c);
        var quit = SettingsPanel.QuitConfirm(c);
        more[0].OnClick.AddListener(settings.Open);
        more[1].OnClick.AddListener(() => quit.SetActive(true));

        // The message starts empty, so whoever shows this panel has to write the reason into
        // FailText.
        var (fail, failText) = Card(c, "FailPanel", "LEVEL FAILED", "", 1000f, 580f, GameplayIcons.Warning, UiStyle.NegativeColor, "FailText");
        // FontSize and MaxSize are raised together, so that the size and its upper limit agree.
        failText.FontSize = 52f;
        failText.MaxSize = 52f;
        failText.Bold = true;
        failText.Color = new Color(1f, 0.62f, 0.58f, 1f);
        var failButtons = ButtonRow(fail.Panel, 1000f,
            ("FailRestartButton", "RESTART", UiStyle.AccentColor, GameplayIcons.Restart),
            ("FailHomeButton", "HOME", UiStyle.NeutralColor, GameplayIcons.Home));
        failButtons[1].OnClick.AddListener(gc.Home);
        fail.Root.SetActive(false);
    }

    /// <summary>
    /// The rate-us dialog the facade offers at the review level's report, in a wide and a tall design (the one that
    /// fits the window shows): RATE records the review and asks for the store's (simulated) review sheet, LATER
    /// closes it.
    /// </summary>
    private static void RateUs(Canvas c)
    {
        // The backdrop is fully clear and serves as the common parent: activating or hiding root
        // governs both designs. Each design starts hidden as well, so root alone shows no card
        // until the orientation manager has picked one.
        var root = UiBuilder.Backdrop(c, "RateUsDialog", new Color(0f, 0f, 0f, 0f)).GameObject;
        var designs = root.AddComponent<Menu.RateUsOrientationManager>();
        designs.LandscapeDialog = RateUsDesign(root, "RateUsLandscape", 1000f, 560f);
        designs.PortraitDialog = RateUsDesign(root, "RateUsPortrait", 760f, 720f);
        root.SetActive(false);
        // Without a facade the dialog is still built, but nothing here hands it on or shows it.
        // With one, this scene's dialog replaces the reference an earlier scene left there.
        if (Monetisation.Trevalux.Instance is { } f)
        {
            f.RateUsDialog = root;
            var review = Monetisation.GooglePlayReviewManager.Instance;
            // A sheet factory that is already set stays, so building the scene again doesn't
            // replace it. loadData runs on each build, once the factory is in place.
            review.sheetFactory ??= ReviewSheetPanel.Build;
            review.loadData();
        }
    }

    /// <summary>
    /// Runs once per design, so RateUsLaterButton and RateUsNowButton each exist twice under the
    /// dialog, and a search by name has to start from one design. Both buttons close the whole
    /// dialog, not just the design they sit in.
    /// </summary>
    private static GameObject RateUsDesign(GameObject dialog, string name, float width, float height)
    {
        var (popup, _) = Card(RectTransform.Of(dialog), name, "ENJOYING BUSWAY?", "A rating helps other drivers find the game. It takes a few seconds.",
            width, height, GameplayIcons.Star, Gold, "RateUsText");
        var buttons = ButtonRow(popup.Panel, width,
            ("RateUsLaterButton", "LATER", UiStyle.NeutralColor, null),
            ("RateUsNowButton", "RATE", UiStyle.PositiveColor, GameplayIcons.Star));
        buttons[0].OnClick.AddListener(() => dialog.SetActive(false));
        buttons[1].OnClick.AddListener(() =>
        {
            // Closing comes first, so the dialog goes away even when there is no facade. The
            // facade is looked up at the click, not kept from when the panel was built, and the
            // review value is set before the review sheet is requested.
            dialog.SetActive(false);
            if (Monetisation.Trevalux.Instance is not { } facade) return;
            facade.setUserReviewValue(1);
            facade.openReviewDialogByGoogle();
        });
        popup.Root.SetActive(false);
        return popup.Root;
    }

    private static void Win(Canvas c)
    {
        var root = UiBuilder.Backdrop(c, "WinPanel", new Color(0f, 0f, 0f, 0.45f));
        // The stars stand at x -220, 0 and 220. The middle one is 220 wide and the outer ones 170,
        // which leaves 220 - 110 - 85 = 25 between neighbours.
        for (var i = 0; i < 3; i++)
        {
            var big = i == 1;
            UiBuilder.Image(root, "WinStar" + i, GameplayIcons.Star, UiPlace.Center((i - 1) * 220f, big ? 200f : 170f, big ? 220f : 170f, big ? 220f : 170f), Gold);
        }
        var title = UiBuilder.Label(root, "WinTitle", "WELL DONE!", UiPlace.Center(0f, -10f, 1400f, 170f), 130f, UiStyle.TextColor, bold: true);
        title.OutlineWidth = 6f;
        title.OutlineColor = new Color(0.05f, 0.2f, 0.4f, 1f);
        title.WrapText = false;
        // The line is chosen now, from the stored mode or 0 when none is stored, so currentMode
        // has to be written before the panels are built.
        UiBuilder.Label(root, "WinSubtitle", WinSubtitle(Prefs.GetInt(GameConstants.currentMode, 0)), UiPlace.Center(0f, -130f, 1200f, 70f), 44f, Muted);
        root.GameObject.SetActive(false);
    }

    /// <summary>The line under "WELL DONE!" for the mode being played (the scene is built afresh for each level).</summary>
    internal static string WinSubtitle(int mode) => mode switch
    {
        1 => "Parked right in the bay",
        3 => "A clean test drive",
        _ => "Your passengers arrived safely",
    };

    private static void Gift(Canvas c)
    {
        var (popup, _) = Card(c, "GiftPanel", "A GIFT FOR YOU!", "", 900f, 720f, null, null, "GiftText");
        var box = UiBuilder.Node(popup.Panel, "GiftBox", UiPlace.Center(0f, 40f, 320f, 320f));
        // Created before the body so that it lies behind it. The inset of -40 makes it 400 wide
        // around the 320 box, and alpha 0 keeps it unseen until the "open" state raises it.
        var glow = UiBuilder.Image(box, "GiftBoxGlow", GameplayIcons.Star, UiPlace.Fill(-40f), Gold.WithAlpha(0f));
        var body = UiBuilder.Image(box, "GiftBoxBody", GameplayIcons.Gift, UiPlace.Fill(), UiStyle.NegativeColor);
        var animator = box.GameObject.AddComponent<Animator>();
        var bodyT = body.Transform;
        // The curves take t as running from 0 to 1 through the state: both sines are back at 0
        // when t is 1, so the loop joins without a jump. In one loop the box swells and shrinks
        // once, between 0.96 and 1.04, and rocks twice, by up to 3 degrees each way.
        animator.AddState("closed", 1.2f, loop: true, t =>
        {
            var s = 1f + 0.04f * MathF.Sin(t * MathF.Tau);
            bodyT.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            bodyT.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, 3f * MathF.Sin(t * MathF.Tau * 2f));
        });
        // Plays once. The glow is full at t = 0.5, the scale reaches 1.5 at t = 2/3, and the box
        // fades from t = 0.4 until it is gone at t = 1; at t = 0.7 its alpha is 1 - 0.3 / 0.6 =
        // 0.5. The rotation is zeroed because the closed state can be left in mid-tilt.
        animator.AddState("open", 1.2f, loop: false, t =>
        {
            var s = 1f + 0.5f * MathF.Min(1f, t * 1.5f);
            bodyT.LocalScale = new System.Numerics.Vector3(s, s, 1f);
            bodyT.LocalEulerAngles = System.Numerics.Vector3.Zero;
            body.Alpha = 1f - Math.Clamp((t - 0.4f) / 0.6f, 0f, 1f);
            glow.Alpha = Math.Clamp(t * 2f, 0f, 1f);
        });
        // Setting the trigger "open" on this animator starts the opening; no transition back to
        // "closed" is defined here.
        animator.AddTransition("closed", "open").WhenTrigger("open");
        TextButton(popup.Panel, "OpenGiftButton", "OPEN", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 340f, 110f), UiStyle.PositiveColor, GameplayIcons.Gift);
        popup.Root.SetActive(false);
    }

    /// <summary>
    /// Leaves the report in its starting state: the row labels are on, while the figures and the
    /// 2X, NEXT and CONTINUE buttons are hidden one by one, so that each can be revealed
    /// separately.
    /// </summary>
    private static void Report(Canvas c, GameplayController gc)
    {
        const float w = 1180f;
        var popup = UiBuilder.Popup(c, "CompletePanel", "", w, 900f);
        // the level end shows the big banner bottom-right (600 × 500 canvas units): the report keeps left of it
        RectTransform.Of(popup.Panel.GameObject).AnchoredPosition = new System.Numerics.Vector2(-300f, 0f);
        // The popup's own title stays empty and gets a different name, because "CompleteTitle" is
        // the name of the heading picture made below.
        popup.Title.GameObject.Name = "CompleteHeading";
        // the heading is a picture: the level end shows "ROUTE COMPLETE" or, in the free modes, "LEVEL COMPLETE"
        var ribbon = UiBuilder.Panel(popup.Panel, "CompleteRibbon", UiPlace.At(UiAnchor.Top, 0f, 56f, 860f, 130f), Gold, 65f);
        ribbon.RaycastTarget = false;
        ribbon.OutlineWidth = 6f;
        ribbon.OutlineColor = UiStyle.PanelColor;
        UiBuilder.Image(ribbon, "CompleteStarLeft", GameplayIcons.Star, UiPlace.At(UiAnchor.Left, 24f, 0f, 80f, 80f), UiStyle.TextColor);
        UiBuilder.Image(ribbon, "CompleteStarRight", GameplayIcons.Star, UiPlace.At(UiAnchor.Right, -24f, 0f, 80f, 80f), UiStyle.TextColor);
        // The texture comes from the shared cache, so to change the heading give this image
        // another Title texture instead of repainting this one.
        UiBuilder.Image(ribbon, "CompleteTitle", GameplayIcons.Title("ROUTE COMPLETE"), UiPlace.Center(0f, 0f, 620f, 70f), UiStyle.DarkTextColor);

        const float rowW = 1000f;
        (string Label, string Figure, string Text, Texture2D Icon, Color Tint)[] rows =
        [
            ("CashEarnedLabel", "CashEarnedText", "Level pay", GameplayIcons.Coin, Gold),
            ("TotalExpenseLabel", "TotalExpenseReportText", "Fuel expense", GameplayIcons.Fuel, Orange),
            ("HitCountHeaderText", "HitCountReportText", "total hits(0):", GameplayIcons.Hit, Orange),
            ("SeatBeltViolationLabel", "SeatBeltViolationText", "Seat belt fine", GameplayIcons.SeatBelt, UiStyle.NegativeColor),
            ("TimeRewardLabel", "TimeRewardText", "Time bonus", GameplayIcons.Clock, UiStyle.AccentColor),
            ("SpeedStarCountLabel", "SpeedStarCountText", "Speed stars", GameplayIcons.Star, Gold),
            ("RoadCoinsHeaderText", "RoadCoinsText", "On the road", GameplayIcons.Passenger, UiStyle.PositiveColor),
            ("TotalCashEarnedLabel", "TotalCashEarnedText", "TOTAL", GameplayIcons.Coin, Gold),
        ];
        // Row i starts at -116 - i * 70, so the eighth starts at -606. A ninth, at -676, would run
        // into the earned-coins label, whose top edge is 160 + 56 = 216 above the bottom of the
        // 900-high panel, at -684.
        for (var i = 0; i < rows.Length; i++)
        {
            var r = rows[i];
            var (label, figure) = ReportRow(popup.Panel, r.Label, r.Figure, r.Text, -116f - i * 70f, rowW, r.Icon, r.Tint);
            // The last row is styled as the sum, so TOTAL has to stay at the end of the list.
            if (i == rows.Length - 1)
            {
                label.Color = UiStyle.TextColor;
                label.Bold = true;
                figure.Color = Gold;
            }
            figure.GameObject.SetActive(false);
        }
        var toDouble = UiBuilder.Label(popup.Panel, "CoinsToDoubleText", "earned coins: 0", UiPlace.At(UiAnchor.Bottom, 0f, 160f, 900f, 56f), 36f, Gold, bold: true);
        toDouble.WrapText = false;

        var buttons = UiBuilder.Node(popup.Panel, "ReportButtons", UiPlace.BottomBar(110f, 36f));
        Hidden(TextButton(buttons, "DoubleCoinsButton", "2X COINS", UiPlace.At(UiAnchor.Left, 0f, 0f, 340f, 110f), UiStyle.PositiveColor, GameplayIcons.Video, fontSize: 40f));
        TextButton(buttons, "UpgradeBusButton", "UPGRADE", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 320f, 110f), Purple, GameplayIcons.Wrench, gc.UpgradeBusPanelActive, 40f);
        // NEXT and CONTINUE take the same place on the right, so show no more than one of them at
        // a time.
        Hidden(TextButton(buttons, "NextButton", "NEXT", UiPlace.At(UiAnchor.Right, 0f, 0f, 340f, 110f), UiStyle.AccentColor, GameplayIcons.Play, fontSize: 40f));
        Hidden(TextButton(buttons, "ContinueButton", "CONTINUE", UiPlace.At(UiAnchor.Right, 0f, 0f, 340f, 110f), UiStyle.AccentColor, GameplayIcons.Play, fontSize: 40f));
        // The list hangs under the popup's root, beside the card instead of inside it: it
        // disappears with the report but doesn't follow the card's shift of 300 to the left.
        gc.reportDetails = ReportDetailsList(popup.Root);
        popup.Root.SetActive(false);
        // The paint shop is given the bus gc holds at this moment; one assigned later doesn't
        // reach it through this call.
        PaintShopPanel.Build(c, RectTransform.Of(popup.Panel.GameObject), gc.bus);
    }

    /// <summary>Rows of the report's details list.</summary>
    internal const int DetailLines = 7;

    /// <summary>
    /// The report's details list, to the right of the report and above the big banner's corner (bottom-right,
    /// 600 × 500 canvas units): one row per reason the balance changed on the road. Hidden until the report's
    /// road line shows.
    /// </summary>
    private static ReportDetails ReportDetailsList(GameObject reportRoot)
    {
        // The panel's height follows from the row count: 96 + 7 * (46 + 4) = 446. Rows start 74
        // down and step by 50, so the last one runs from 374 to 420 and leaves 26 below it.
        // Changing DetailLines changes the height and the number of rows together.
        const float w = 640f, rowH = 46f;
        var panel = UiBuilder.Panel(reportRoot.Transform.GetComponent<RectTransform>()!, "ReportDetails",
            UiPlace.At(UiAnchor.TopRight, -24f, -136f, w, 96f + DetailLines * (rowH + 4f)), UiStyle.PanelColor);
        panel.RaycastTarget = false;
        var details = panel.GameObject.AddComponent<ReportDetails>();
        var title = UiBuilder.Label(panel, "ReportDetailsTitle", "WHERE THE COINS WENT", UiPlace.At(UiAnchor.Top, 0f, -14f, w - 40f, 50f), 34f,
            Gold, bold: true);
        title.WrapText = false;
        for (var i = 0; i < DetailLines; i++)
        {
            // The invariant culture keeps the number in the object name the same whatever the
            // player's language settings are.
            var n = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var row = UiBuilder.Panel(panel, "ReportDetail" + n, UiPlace.At(UiAnchor.Top, 0f, -74f - i * (rowH + 4f), w - 36f, rowH),
                new Color(1f, 1f, 1f, i % 2 == 0 ? 0.06f : 0.02f), 12f);
            row.RaycastTarget = false;
            var reason = UiBuilder.Label(row, "Reason", "", UiPlace.At(UiAnchor.Left, 14f, 0f, w - 250f, rowH), 28f, UiStyle.TextColor,
                TextAlignment.MiddleLeft);
            FitOneLine(reason, 28f);
            var amount = UiBuilder.Label(row, "Amount", "", UiPlace.At(UiAnchor.Right, -12f, 0f, 200f, rowH), 28f, UiStyle.TextColor,
                TextAlignment.MiddleRight, bold: true);
            FitOneLine(amount, 28f);
            // Rows are added from top to bottom, so an index in details.lines is also the position
            // on screen. No further rows are made here, so whatever fills the list has to fit its
            // reasons into these.
            details.lines.Add(new ReportDetails.Line(row.GameObject, reason, amount));
            row.GameObject.SetActive(false);
        }
        // The note covers the place of the first rows, so it suits a list whose rows are all
        // hidden. Panel, rows and note are switched off separately: showing the panel alone brings
        // up just its title.
        details.emptyNote = UiBuilder.Label(panel, "ReportDetailsEmpty", ReportDetails.EmptyText, UiPlace.At(UiAnchor.Top, 0f, -90f, w - 60f, 90f), 30f,
            Muted);
        details.emptyNote.GameObject.SetActive(false);
        panel.GameObject.SetActive(false);
        return details;
    }

    private static void Upgrade(Canvas c) => UpgradeBusPanel.Build(c);

    private static void Unlock(Canvas c)
    {
        var (popup, _) = Card(c, "ModeUnlockPopup", "NEW MODE!", "Parking Mode Unlocked", 1000f, 580f, GameplayIcons.Star, Gold, "ModeUnlockText");
        // The returned buttons are dropped without a listener, so both do nothing until they are
        // bound by name.
        ButtonRow(popup.Panel, 1000f,
            ("PlayUnlockedModeButton", "PLAY NOW", UiStyle.PositiveColor, GameplayIcons.Play),
            ("UnlockPopupOkButton", "LATER", UiStyle.NeutralColor, GameplayIcons.Close));
        popup.Root.SetActive(false);
    }

    private static void Licence(Canvas c)
    {
        var (expired, _) = Card(c, "LicenseExpiredPopup", "LICENCE EXPIRED",
            "Your driving licence has run out. Take the licence test, or watch a video to renew it now.", 1040f, 600f,
            GameplayIcons.License, UiStyle.NegativeColor, "LicenseExpiredText");
        ButtonRow(expired.Panel, 1040f,
            ("RenewLicenseButton", "TAKE TEST", UiStyle.AccentColor, GameplayIcons.License),
            ("WatchVideoRenewLicenseButton", "RENEW", UiStyle.PositiveColor, GameplayIcons.Video));
        expired.Root.SetActive(false);

        // Entry g - 1 is the colour of grade g, used for the card's outline, band and grade badge.
        // Raising the loop's limit of 3 needs a colour added here first, or the index runs out of
        // range.
        Color[] grades = [new(0.8f, 0.52f, 0.28f, 1f), new(0.74f, 0.78f, 0.84f, 1f), Gold];
        // Each grade gets a complete card under a backdrop of its own, LicenseCard1 to
        // LicenseCard3, so showing a licence means activating the one with the right number.
        for (var g = 1; g <= 3; g++)
        {
            var root = UiBuilder.Backdrop(c, "LicenseCard" + g);
            var card = UiBuilder.Panel(root, "LicenseCard" + g + "Face", UiPlace.Center(0f, 40f, 980f, 600f), new Color(0.93f, 0.95f, 0.97f, 1f), 36f);
            card.OutlineWidth = 10f;
            card.OutlineColor = grades[g - 1];
            var band = UiBuilder.Panel(card, "LicenseCard" + g + "Band", UiPlace.TopBar(110f), grades[g - 1], 30f);
            band.RaycastTarget = false;
            UiBuilder.Label(band, "LicenseCard" + g + "Title", "DRIVING LICENCE", UiPlace.Fill(), 56f, UiStyle.DarkTextColor, bold: true);
            var photo = UiBuilder.Panel(card, "LicenseCard" + g + "Photo", UiPlace.At(UiAnchor.Left, 50f, -20f, 260f, 300f), new Color(0.78f, 0.82f, 0.88f, 1f), 20f);
            photo.RaycastTarget = false;
            UiBuilder.Image(photo, "LicenseCard" + g + "PhotoIcon", GameplayIcons.Driver, UiPlace.Fill(20f), UiStyle.NeutralColor);
            UiBuilder.Label(card, "LicenseCard" + g + "NameLabel", "NAME", UiPlace.At(UiAnchor.TopLeft, 350f, -150f, 560f, 40f), 30f, UiStyle.NeutralColor, TextAlignment.MiddleLeft, bold: true);
            // Empty at first, and separate on each card: the player's name has to be written to
            // the card that is about to be shown.
            var name = UiBuilder.Label(card, "LicenseCard" + g + "NameText", "", UiPlace.At(UiAnchor.TopLeft, 350f, -192f, 580f, 64f), 48f, UiStyle.DarkTextColor, TextAlignment.MiddleLeft, bold: true);
            FitOneLine(name, 48f);
            UiBuilder.Label(card, "LicenseCard" + g + "ClassText", "CLASS: BUS", UiPlace.At(UiAnchor.TopLeft, 350f, -280f, 560f, 50f), 36f, UiStyle.DarkTextColor, TextAlignment.MiddleLeft);
            var grade = UiBuilder.Panel(card, "LicenseCard" + g + "Grade", UiPlace.At(UiAnchor.TopLeft, 350f, -350f, 260f, 70f), grades[g - 1], 35f);
            grade.RaycastTarget = false;
            UiBuilder.Label(grade, "LicenseCard" + g + "GradeText", "GRADE " + g, UiPlace.Fill(), 40f, UiStyle.DarkTextColor, bold: true);
            TextButton(root, "LicenseCard" + g + "Button", "CONTINUE", UiPlace.Center(0f, -360f, 380f, 110f), UiStyle.PositiveColor, GameplayIcons.Play);
            root.GameObject.SetActive(false);
        }

        // The 2000 is only wording; no coins are paid here, so this text has to be changed along
        // with the amount that is.
        var (reward, _) = Card(c, "LicenseRewardPanel", "LICENCE REWARD", "You earned 2000 coins with your new licence!", 1000f, 580f,
            GameplayIcons.Coin, Gold, "LicenseRewardText");
        ButtonRow(reward.Panel, 1000f,
            ("LicenseRewardButton", "COLLECT", UiStyle.AccentColor, GameplayIcons.Coin),
            ("DoubleLicenseRewardButton", "2X", UiStyle.PositiveColor, GameplayIcons.Video));
        reward.Root.SetActive(false);
    }

    /// <summary>
    /// The cards of the pop-ups and panels on these canvases (each pop-up's "Panel"): they keep clear of the banners
    /// the game asks for.
    /// </summary>
    public static IEnumerable<GameObject> DialogCards(IEnumerable<GameObject> canvases)
    {
        // Looks exactly two levels down, at the children of each canvas's children, and matches on
        // the name "Panel". A card nested deeper or named otherwise, such as LicenseCard1Face, is
        // passed over, while hidden ones are returned, as nothing tests whether they are active.
        // The search runs while the caller enumerates, so it sees the panels that exist then.
        foreach (var canvas in canvases)
            for (var i = 0; i < canvas.Transform.ChildCount; i++)
            {
                var root = canvas.Transform.GetChild(i);
                for (var j = 0; j < root.ChildCount; j++)
                    if (root.GetChild(j).GameObject is { Name: "Panel" } card) yield return card;
            }
    }

    /// <summary>The notes that show each change of the coin balance with its reason, above the panels; the wiring tells it the driving screen.</summary>
    public static Canvas BuildCoinNotice()
    {
        // Order 7 lies between the panels at 4 and the loading canvas at 10, so the loading panel
        // covers the notes.
        var c = UiBuilder.Canvas("CoinNotices", 7);
        c.GameObject.AddComponent<CoinNotice>();
        return c;
    }

    /// <summary>The loading panel: opaque, over everything but the help.</summary>
    public static Canvas BuildLoading()
    {
        var c = UiBuilder.Canvas("LoadingCanvas", 10);
        var root = UiBuilder.Panel(c, "LoadingPanel", UiPlace.Fill(), new Color(0.06f, 0.08f, 0.12f, 1f), 0f);
        var title = UiBuilder.Label(root, "LoadingTitle", "BUSWAY", UiPlace.Center(0f, 180f, 1200f, 180f), 140f, Gold, bold: true);
        title.WrapText = false;
        // A radius of 75 on a 150 square makes a disc, and the radial fill of 0.7 leaves 252
        // degrees of it. With the hole on top it reads as an open ring, and that opening is what
        // makes the turning visible.
        var spinner = UiBuilder.Panel(root, "LoadingSpinner", UiPlace.Center(0f, -40f, 150f, 150f), UiStyle.AccentColor, 75f);
        spinner.RaycastTarget = false;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillAmount = 0.7f;
        spinner.GameObject.AddComponent<UiSpinner>();
        // The inset of 18 leaves 150 - 36 = 114, and the radius of 57 is half of that, so the hole
        // is round and the ring 18 thick. It is painted rather than cut, so its colour has to
        // match the loading panel's background.
        UiBuilder.Panel(spinner, "LoadingSpinnerHole", UiPlace.Fill(18f), new Color(0.06f, 0.08f, 0.12f, 1f), 57f).RaycastTarget = false;
        UiBuilder.Label(root, "LoadingText", "LOADING...", UiPlace.Center(0f, -170f, 600f, 70f), 44f, UiStyle.TextColor, bold: true);
        UiBuilder.Label(root, "LoadingTip", "Tip: fasten your seat belt before you set off - the check posts are watching.",
            UiPlace.At(UiAnchor.Bottom, 0f, 70f, 1500f, 60f), 34f, Muted);
        // The panel is hidden, not the canvas that is returned, so the loading screen is shown by
        // activating LoadingPanel.
        root.GameObject.SetActive(false);
        return c;
    }
}
