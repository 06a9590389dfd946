/*
 * Builds the drive's pop-up cards and banners ahead of play, fills them with starting texts and
 * leaves each one switched off. GameplayScene calls Build and BuildNotice while it assembles its
 * canvases, then indexes those canvases and wires the controller, so object names are the
 * contract: renaming a label or button here breaks whoever looks it up. Most cards follow one
 * path: Card makes the frame and message, extra pieces are placed above the card's foot, ButtonRow
 * or TextButton adds the buttons, and the root is hidden last. No state is kept between calls.
 */
using Busway.Gameplay;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The pop-ups of the drive, on the <c>Popups</c> canvas: the stage objective (typed out, its OK button
/// shown when done), the fine, toll and refuel pop-ups, the rule-check banners, the service-station pay
/// pop-up, the refreshment break, the rescue offer's advert notice and the repair dialog; and, on a canvas
/// above the level-end panels, the notice that no video could be shown. All start hidden. Only the objective's OK button and the notice's close button
/// are bound here; the other systems bind theirs by name.
/// </summary>
internal static class GameplayPopups
{
    /// <summary>
    /// Shared by Card and ButtonRow, which must get the same width because the row is laid out from
    /// the card's centre with 40 units free at each side. Two buttons come out at (980 - 80 - 28) /
    /// 2 = 436 wide, three at (980 - 80 - 56) / 3, about 281.
    /// </summary>
    private const float W = 980f;

    /// <summary>
    /// The controller is needed only for the objective's OK handler, so it must exist before this
    /// runs.
    /// </summary>
    public static Canvas Build(GameplayController gc)
    {
        var c = UiBuilder.Canvas("Popups", 3);
        Objective(c, gc);
        Fees(c);
        RuleBanners(c);
        Station(c);
        Refreshment(c);
        RescueOffer(c);
        RepairDialog(c);
        return c;
    }

    /// <summary>The notice that no video could be shown, on a canvas of its own above the level-end panels.</summary>
    public static Canvas BuildNotice()
    {
        // Kept apart from Build so that the scene can create it after the level-end panels; a
        // failed video can then be reported while those are open.
        var c = UiBuilder.Canvas("Notices", 8);
        FailedVideo(c);
        return c;
    }

    private static void Objective(Canvas c, GameplayController gc)
    {
        var (popup, text) = Card(c, "Objective", "OBJECTIVE", "", W, 560f, GameplayIcons.Driver, UiStyle.AccentColor, "ObjectiveText");
        text.Alignment = TextAlignment.MiddleCenter;
        // Card switches best fit on with a range of 30 to 40. Typed text would be resized as it
        // grows, so the size is fixed at 44 instead; in return, a long objective no longer shrinks
        // to fit.
        text.BestFit = false;
        text.FontSize = 44f;
        text.GameObject.AddComponent<TextAnimation>().isObjective = true;
        // The name comes from KeyboardShortcuts, so the button and the code that refers to it by
        // that constant stay in step.
        var ok = TextButton(popup.Panel, KeyboardShortcuts.ObjectiveOkButton, "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 340f, 110f),
            UiStyle.PositiveColor, GameplayIcons.Check, gc.OkButtonPressed);
        // Hidden separately from the card: activating the root alone does not bring the button up,
        // it has to be activated as well.
        ok.GameObject.SetActive(false);
        popup.Root.SetActive(false);
    }

    /// <summary>
    /// ButtonRow passes no click handler, so the buttons of these three cards do nothing until the
    /// wiring binds them by name.
    /// </summary>
    private static void Fees(Canvas c)
    {
        var (challan, _) = Card(c, "Challan", "TRAFFIC FINE",
            "You broke a traffic rule. Pay the fine to drive on, or watch a video to have it dropped.", W, 560f,
            GameplayIcons.Warning, UiStyle.NegativeColor, "ChallanText");
        // Two buttons of 436 centred at x = -232 and 232, since -490 + 40 + 218 = -232.
        ButtonRow(challan.Panel, W,
            ("PayChallanButton", "PAY FINE", UiStyle.AccentColor, GameplayIcons.Coin),
            ("WatchVideoChallanButton", "FREE", UiStyle.PositiveColor, GameplayIcons.Video));
        // Only the root is switched off; its children stay active and reappear with it.
        challan.Root.SetActive(false);

        var (toll, tollText) = Card(c, "Toll", "Toll Booth", "Pay the toll to open the gate.", W, 640f, GameplayIcons.Coin, Gold, "TollText");
        // Card takes a name for the message but not for the title, so the title is renamed
        // afterwards to be found by the wiring.
        toll.Title.GameObject.Name = "TollHeaderText";
        // Moving the label up by half of what its height loses keeps its top edge in place. Here
        // the bottom edge rises by 140, from 160 to 300 above the card's foot, to make room for
        // the amount and the coin count. Change both numbers together.
        tollText.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, 70f);
        tollText.RectTransform.SizeDelta += new System.Numerics.Vector2(0f, -140f);
        // A radius of half the height gives the panel fully round ends.
        var amount = UiBuilder.Panel(toll.Panel, "TollAmount", UiPlace.At(UiAnchor.Bottom, 0f, 230f, 340f, 100f), Dark, 50f);
        amount.RaycastTarget = false;
        UiBuilder.Image(amount, "TollAmountIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 20f, 0f, 64f, 64f), Gold);
        UiBuilder.Label(amount, "TollAmountText", "100", UiPlace.At(UiAnchor.Right, -24f, 0f, 220f, 90f), 56f, Gold, TextAlignment.MiddleCenter, bold: true);
        UiBuilder.Label(toll.Panel, "TollCurrentCoins", "Coins: 0", UiPlace.At(UiAnchor.Bottom, 0f, 160f, 600f, 56f), 34f, Muted);
        ButtonRow(toll.Panel, W,
            ("PayTollButton", "PAY", UiStyle.AccentColor, GameplayIcons.Coin),
            ("WatchVideoTollButton", "FREE", UiStyle.PositiveColor, GameplayIcons.Video));
        toll.Root.SetActive(false);

        // The price of 100 is written in this message and again on the RefuelButton label, so the
        // two must be changed together.
        var (fuel, _) = Card(c, "FuelPopUp", "OUT OF FUEL",
            "Your tank is running dry. Buy 20 units of fuel for 100 coins or watch a video for them.", W, 580f,
            GameplayIcons.Fuel, Orange, "FuelPopUpText");
        // With three buttons the centres fall at about x = -309, 0 and 309.
        ButtonRow(fuel.Panel, W,
            ("RefuelButton", "100", UiStyle.AccentColor, GameplayIcons.Coin),
            ("WatchVideoFuelButton", "FREE", UiStyle.PositiveColor, GameplayIcons.Video),
            ("CloseRefuelButton", "NO", UiStyle.NeutralColor, GameplayIcons.Close));
        fuel.Root.SetActive(false);
    }

    /// <summary>
    /// Both banners hang from the same point at the top of the canvas, so they overlap if shown
    /// together. Their texts start empty and must be filled before a banner is shown.
    /// </summary>
    private static void RuleBanners(Canvas c)
    {
        var positive = UiBuilder.Panel(c, "PositivePopup", UiPlace.At(UiAnchor.Top, 0f, -360f, 940f, 110f), new Color(0.06f, 0.1f, 0.09f, 0.94f), 55f);
        // The panel lets touches through, so a banner shown during the drive does not block what
        // lies under it.
        positive.RaycastTarget = false;
        positive.OutlineWidth = 5f;
        positive.OutlineColor = UiStyle.PositiveColor;
        UiBuilder.Image(positive, "PositivePopupIcon", GameplayIcons.Check, UiPlace.At(UiAnchor.Left, 24f, 0f, 70f, 70f), UiStyle.PositiveColor);
        var pText = UiBuilder.Label(positive, "PositivePopupText", "", UiPlace.At(UiAnchor.Right, -30f, 0f, 800f, 96f), 40f, UiStyle.PositiveColor, bold: true);
        // Keeps the text on one line and shrinks it from 40 down to 30 at the least; there is no
        // wrapping beyond that.
        FitOneLine(pText, 40f);
        positive.GameObject.SetActive(false);

        var negative = UiBuilder.Panel(c, "NegativePopup", UiPlace.At(UiAnchor.Top, 0f, -360f, 940f, 170f), new Color(0.1f, 0.06f, 0.07f, 0.94f), 40f);
        negative.RaycastTarget = false;
        negative.OutlineWidth = 5f;
        negative.OutlineColor = UiStyle.NegativeColor;
        var iconBack = UiBuilder.Panel(negative, "NegativePopupBadge", UiPlace.At(UiAnchor.Left, 24f, 0f, 124f, 124f), UiStyle.NegativeColor, 62f);
        iconBack.RaycastTarget = false;
        // The two icons share the centre of the badge and both start hidden. Whoever shows the
        // banner turns on the one that matches the violation and must turn the other off, or they
        // are drawn over each other.
        Hidden(UiBuilder.Image(iconBack, "SpeedIcon", GameplayIcons.Cruise, UiPlace.Center(0f, 0f, 84f, 84f)));
        Hidden(UiBuilder.Image(iconBack, "SeatBeltIcon", GameplayIcons.SeatBelt, UiPlace.Center(0f, 0f, 84f, 84f)));
        var name = UiBuilder.Label(negative, "ViolationName", "", UiPlace.At(UiAnchor.TopRight, -30f, -16f, 740f, 70f), 44f, UiStyle.NegativeColor,
            TextAlignment.MiddleLeft, bold: true);
        FitOneLine(name, 44f);
        var fine = UiBuilder.Label(negative, "CoinsDeducted", "", UiPlace.At(UiAnchor.BottomRight, -30f, 16f, 740f, 60f), 36f, UiStyle.NegativeColor,
            TextAlignment.MiddleLeft);
        FitOneLine(fine, 36f);
        // the measured speed beside the violation's name, in the player's unit
        var measured = UiBuilder.Label(negative, Bus.DriverStateCheckController.FineSpeedName, "", UiPlace.At(UiAnchor.TopRight, -30f, -16f, 400f, 70f), 34f,
            UiStyle.TextColor, TextAlignment.MiddleRight, bold: true);
        FitOneLine(measured, 34f);
        negative.GameObject.SetActive(false);
    }

    private static void Station(Canvas c)
    {
        var (pay, description) = Card(c, "StationPayPopUp", "SERVICE STATION", "Wash Bus", W, 620f, GameplayIcons.Wrench, UiStyle.AccentColor, "DescriptionText");
        // Same shift as on the toll card: the label's top edge stays and its bottom edge rises
        // from 160 to 280, just above the price panel, which ends at 170 + 100 = 270.
        description.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, 60f);
        description.RectTransform.SizeDelta += new System.Numerics.Vector2(0f, -120f);
        var price = UiBuilder.Panel(pay.Panel, "StationPrice", UiPlace.At(UiAnchor.Bottom, 0f, 170f, 340f, 100f), Dark, 50f);
        price.RaycastTarget = false;
        UiBuilder.Image(price, "StationPriceIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 20f, 0f, 64f, 64f), Gold);
        PriceCueBadge.Add(UiBuilder.Label(price, "PriceText", "0", UiPlace.At(UiAnchor.Right, -24f, 0f, 220f, 90f), 56f, UiStyle.TextColor, bold: true));
        ButtonRow(pay.Panel, W,
            ("StationPayButton", "PAY", UiStyle.AccentColor, GameplayIcons.Coin),
            ("StationWatchVideoButton", "FREE", UiStyle.PositiveColor, GameplayIcons.Video),
            ("StationCloseButton", "LATER", UiStyle.NeutralColor, GameplayIcons.Close));
        pay.Root.SetActive(false);
    }

    private static void Refreshment(Canvas c)
    {
        var (popup, _) = Card(c, "RefreshmentPopUp", "REFRESHMENT BREAK",
            "Your passengers are stretching their legs. Drive on when the break is over.", W, 560f, GameplayIcons.Clock, Gold, "RefreshmentText");
        // the drive button's label is its child 0: the break counts down on it
        UiBuilder.Button(popup.Panel, "RefreshmentDriveButton", "10", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 360f, 110f), null,
            UiStyle.PositiveColor, fontSize: 48f);
        // Reads together with the button below it as "DRIVE ON IN" and "10". That starting figure
        // matches the refreshmentdelay of 10 that GameplayScene gives the controller.
        UiBuilder.Label(popup.Panel, "RefreshmentDriveHint", "DRIVE ON IN", UiPlace.At(UiAnchor.Bottom, 0f, 150f, 500f, 50f), 32f, Muted, bold: true);
        popup.Root.SetActive(false);
    }

    /// <summary>
    /// The cancel button gets no handler here, and the counter's "3" is only its starting text.
    /// </summary>
    private static void RescueOffer(Canvas c)
    {
        var (popup, message) = Card(c, "RewardedAdPopup", "Gaining Coins", "Showing Ad to Get 50 Coins", W, 600f,
            GameplayIcons.Video, UiStyle.PositiveColor, "RewardedAdText");
        popup.Title.GameObject.Name = "RewardedAdHeaderText";
        message.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, 70f);
        message.RectTransform.SizeDelta += new System.Numerics.Vector2(0f, -140f);
        var disc = UiBuilder.Panel(popup.Panel, "RewardedAdCounter", UiPlace.At(UiAnchor.Bottom, 0f, 170f, 140f, 140f), UiStyle.AccentColor, 70f);
        disc.RaycastTarget = false;
        UiBuilder.Label(disc, "RewardedAdCounterText", "3", UiPlace.Fill(), 80f, UiStyle.TextColor, bold: true);
        TextButton(popup.Panel, "RewardedAdCancelButton", "CANCEL", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 340f, 110f), UiStyle.NeutralColor,
            GameplayIcons.Close, fontSize: 40f);
        popup.Root.SetActive(false);
    }

    private static void RepairDialog(Canvas c)
    {
        var (popup, _) = Card(c, "LowHealthPopUp", "ENGINE DAMAGED", "Critical Engine State, Repair Engine.", W, 640f,
            GameplayIcons.Engine, UiStyle.NegativeColor, "LowHealthText");
        var price = UiBuilder.Panel(popup.Panel, "RepairPrice", UiPlace.At(UiAnchor.Bottom, 0f, 170f, 340f, 100f), Dark, 50f);
        price.RaycastTarget = false;
        UiBuilder.Image(price, "RepairPriceIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 20f, 0f, 64f, 64f), Gold);
        UiBuilder.Label(price, "RepairCoinText", "0", UiPlace.At(UiAnchor.Right, -24f, 0f, 220f, 90f), 56f, UiStyle.TextColor, bold: true);
        // Looks the label up among the panel's direct children by the name given to Card above. If
        // the two names differ, the lookup finds nothing and the scene build fails here.
        var message = popup.Panel.Transform.Find("LowHealthText")!.GetComponent<Text>()!;
        message.RectTransform.AnchoredPosition += new System.Numerics.Vector2(0f, 60f);
        message.RectTransform.SizeDelta += new System.Numerics.Vector2(0f, -120f);
        ButtonRow(popup.Panel, W,
            ("PayRepairButton", "REPAIR", UiStyle.AccentColor, GameplayIcons.Coin),
            ("RepairVideoButton", "FREE", UiStyle.PositiveColor, GameplayIcons.Video),
            ("CloseRepairButton", "CLOSE", UiStyle.NeutralColor, GameplayIcons.Close));
        popup.Root.SetActive(false);
    }

    /// <summary>
    /// Uses its own width of 820 and a single button, so it needs neither W nor ButtonRow.
    /// </summary>
    private static void FailedVideo(Canvas c)
    {
        var (popup, _) = Card(c, "FailedRewardedAd", "NO VIDEO", "No video is available right now. Please try again in a little while.",
            820f, 520f, GameplayIcons.Video, UiStyle.NeutralColor, "FailedRewardedAdText");
        var root = popup.Root;
        // The button closes the card by itself, without the controller. The card is only hidden,
        // not destroyed, so the same object can be shown for the next failed video.
        TextButton(popup.Panel, "FailedAdOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 300f, 110f), UiStyle.AccentColor,
            onClick: () => root.SetActive(false));
        root.SetActive(false);
    }
}
