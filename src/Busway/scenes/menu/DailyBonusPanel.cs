/*
 * Builds the daily bonus's calendar and reward dialog from a DailyBonusCalendar and wires them to
 * one DailyBonus component, which is returned. The grid and the pop-up are sized from the number
 * of days, then each day gets a card whose parts are created in a fixed order, because they are
 * addressed by child index. Each card's day is copied into bonus.dailyBonuses at the same index
 * that its click passes to GiveBonus. Both dialogs start hidden, and the component is given their
 * roots to show them later.
 */
using System.Globalization;
using Busway.Menu;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The daily bonus's canvas: the calendar (a card per day: its number, coin and amount, a highlight, the
/// claimed mark at child 4 and the video offer at child 5; the days left; a close button) and the reward
/// dialog. The <see cref="DailyBonus"/> lives on the canvas, which stays shown, so its check runs while
/// the calendar is hidden. Names: "DailyBonusDay" + day number, "DailyBonusVideo" + day number,
/// "DailyBonusCloseButton", "DailyRewardOkButton".
/// </summary>
internal static class DailyBonusPanel
{
    /// <summary>
    /// Card is the background of every day; Green marks both the claimed badge and the video offer.
    /// </summary>
    private static readonly Color Card = new(0.16f, 0.22f, 0.34f);
    private static readonly Color Green = new(0.2f, 0.7f, 0.36f);

    public static DailyBonus Build(DailyBonusCalendar calendar)
    {
        // Order 15 places this canvas between the main menu's canvas at 0 and the pop-up canvas at
        // 20.
        var canvas = UiBuilder.Canvas("DailyBonusCanvas", 15);
        var bonus = canvas.GameObject.AddComponent<DailyBonus>();
        var days = calendar.Days;
        const int columns = 7;
        const float cellW = 206f, cellH = 330f, gap = 22f;
        // Division rounded up: 7 days give 13 / 7 = 1 row, 8 days give 14 / 7 = 2. The width drops
        // the gap after the last column, so 7 days take 7 * 228 - 22 = 1574.
        var rows = (days.Count + columns - 1) / columns;
        var width = Math.Min(columns, days.Count) * (cellW + gap) - gap;
        var popup = UiBuilder.Popup(canvas, "DailyBonusPanel", "DAILY BONUS", width + 120f, 400f + rows * (cellH + gap));
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -40f);
        MenuWidgets.Body(popup.Panel, "DailyBonusHint", "Claim one day every day. Miss two days and the calendar starts again.",
            UiPlace.At(UiAnchor.Top, 0f, -124f, width, 50f), 32f);
        var grid = UiBuilder.Node(popup.Panel, "Days", UiPlace.At(UiAnchor.Top, 0f, -196f, width, rows * (cellH + gap) - gap));
        for (var i = 0; i < days.Count; i++)
        {
            var day = days[i];
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            // Fills row by row: the ninth day (i = 8) is in column 1 of row 1, at x 228, y -352.
            var place = UiPlace.At(UiAnchor.TopLeft, i % columns * (cellW + gap), -(i / columns) * (cellH + gap), cellW, cellH);
            var face = UiBuilder.Panel(grid, "DailyBonusDay" + n, place, Card, UiStyle.ButtonRadius);
            // Added to the card itself and not as a child object, so the card's child numbering
            // still starts with the day label.
            var button = face.GameObject.AddComponent<Button>();
            // Copied for the lambda, which would otherwise see the loop variable's final value. It
            // counts from 0, so the card "DailyBonusDay1" calls GiveBonus(0).
            var id = i;
            button.OnClick.AddListener(() => bonus.GiveBonus(id));
            // 0 day, 1 coin, 2 amount, 3 highlight, 4 claimed mark, 5 video offer
            UiBuilder.Label(face, "DayLabel", "DAY " + n, UiPlace.At(UiAnchor.Top, 0f, -14f, cellW, 50f), 36f, MenuWidgets.SoftText, bold: true);
            UiBuilder.Image(face, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Top, 0f, -74f, 96f, 96f), MenuWidgets.Gold);
            UiBuilder.Label(face, "Amount", "+" + day.integer.ToString(CultureInfo.InvariantCulture), UiPlace.At(UiAnchor.Top, 0f, -178f, cellW, 60f), 48f,
                MenuWidgets.Gold, bold: true).WrapText = false;
            var glow = UiBuilder.Panel(face, "Highlight", UiPlace.Fill(-6f), new Color(0f, 0f, 0f, 0f), UiStyle.ButtonRadius + 6f);
            glow.RaycastTarget = false;
            glow.OutlineWidth = 6f;
            glow.OutlineColor = MenuWidgets.Gold;
            UiBuilder.Label(glow, "ClaimText", "CLAIM", UiPlace.At(UiAnchor.Bottom, 0f, 24f, cellW, 46f), 34f, MenuWidgets.Gold, bold: true);
            glow.GameObject.SetActive(false);
            // Must remain the fifth direct child, and the video button the sixth. Anything new on
            // the card belongs after them or inside an existing child, as ClaimText is inside the
            // highlight.
            var claimed = UiBuilder.Panel(face, "Claimed", UiPlace.Fill(), new Color(0.03f, 0.05f, 0.08f, 0.7f), UiStyle.ButtonRadius);
            claimed.RaycastTarget = false;
            UiBuilder.Image(claimed, "Badge", GameplayIcons.Disc, UiPlace.At(UiAnchor.Center, 0f, 20f, 110f, 110f), Green);
            UiBuilder.Image(claimed, "Check", GameplayIcons.Check, UiPlace.At(UiAnchor.Center, 0f, 20f, 76f, 76f), Color.White);
            UiBuilder.Label(claimed, "ClaimedText", "CLAIMED", UiPlace.At(UiAnchor.Bottom, 0f, 84f, cellW, 40f), 30f, UiStyle.TextColor, bold: true);
            claimed.GameObject.SetActive(false);
            // Unlike the card's click, this handler is passed no day, so every card's video button
            // makes the same call and DailyBonus has to know which day is meant.
            var video = UiBuilder.Button(face, "DailyBonusVideo" + n, "AGAIN", UiPlace.At(UiAnchor.Bottom, 0f, 12f, cellW - 20f, 66f),
                bonus.RewardVideoGiveBonus, Green, GameplayIcons.Video, 28f);
            video.GameObject.SetActive(false);
            // The record is copied so that setting bonusButton changes only this list's entry and
            // the calendar's own data stays free of scene objects.
            bonus.dailyBonuses.Add(day with { });
            bonus.dailyBonuses[^1].bonusButton = button;
            // Every card starts locked and can't be clicked until its button is made interactable
            // again.
            button.Interactable = false;
        }
        var left = UiBuilder.Label(popup.Panel, "DailyBonusRemaining", "", UiPlace.At(UiAnchor.BottomLeft, 60f, 50f, 900f, 80f), 36f, MenuWidgets.Gold,
            TextAlignment.MiddleLeft, bold: true);
        left.WrapText = false;
        bonus.remainingDaysText.Add(left);
        UiBuilder.Button(popup.Panel, "DailyBonusCloseButton", "CLOSE", UiPlace.At(UiAnchor.BottomRight, -60f, 40f, 320f, 100f), bonus.DailyRewardCross,
            UiStyle.NeutralColor, null, 40f);
        popup.Root.SetActive(false);
        bonus.dailyBonusUIObject = popup.Root;

        // A sibling of the calendar with its own root, so either can be shown or closed without
        // the other.
        var reward = UiBuilder.Popup(canvas, "DailyRewardDialog", "WELL DONE!", 1000f, 540f);
        UiBuilder.Image(reward.Panel, "RewardCoin", GameplayIcons.Coin, UiPlace.Center(0f, 90f, 120f, 120f), MenuWidgets.Gold);
        var text = MenuWidgets.Body(reward.Panel, "DailyRewardText", "", UiPlace.Center(0f, -40f, 860f, 120f), 40f, UiStyle.TextColor);
        bonus.rewardText = text;
        UiBuilder.Button(reward.Panel, "DailyRewardOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 40f, 320f, 110f), bonus.CloseRewardDialog,
            UiStyle.PositiveColor, GameplayIcons.Check, 42f);
        reward.Root.SetActive(false);
        bonus.RewardDialog = reward.Root;
        return bonus;
    }
}
