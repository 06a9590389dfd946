/*
 * Builds a hidden pop-up of five star buttons, a choice text and two action buttons, all wired to
 * one ReviewSheet component. That component goes on the pop-up's root before the buttons are made,
 * because their click handlers call it, and it is handed the stars, choice text and submit button
 * as they appear. The caller gets the root inactive and shows the sheet by activating it.
 */
using System.Globalization;
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// Builds the simulated review sheet on a service canvas that survives scene loads, hidden. Names:
/// "ReviewSheet", "ReviewStar1" … "ReviewStar5", "ReviewSubmitButton", "ReviewNotNowButton".
/// </summary>
public static class ReviewSheetPanel
{
    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("ReviewSheetCanvas", OverlayOrder.Dialog);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var popup = UiBuilder.Popup(canvas, "ReviewSheet", "RATE BUSWAY", 1100f, 640f);
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -40f);
        var sheet = popup.Root.AddComponent<ReviewSheet>();
        var notice = UiBuilder.Label(popup.Panel, "ReviewSimulatedText", ReviewSheet.SimulatedText, UiPlace.At(UiAnchor.Top, 0f, -110f, 960f, 80f), 30f,
            new Color(1f, 0.8f, 0.22f, 1f));
        notice.WrapText = true;
        for (var i = 1; i <= 5; i++)
        {
            // A for loop's variable is shared by its lambdas, so capturing i itself would make
            // each star call Choose(6) after the loop.
            var n = i;
            // Star 3 is the middle: (i - 3) * 150 puts star 1 at -300 and star 5 at 300.
            var star = UiBuilder.Button(popup.Panel, "ReviewStar" + i.ToString(CultureInfo.InvariantCulture), null,
                UiPlace.Center((i - 3) * 150f, 40f, 130f, 130f), () => sheet.Choose(n), new Color(1f, 1f, 1f, 0.06f));
            var picture = UiBuilder.Image(star, "Star", GameplayIcons.Star, UiPlace.Fill(12f), ReviewSheet.Unlit);
            picture.RaycastTarget = false;
            sheet.stars.Add(picture);
        }
        sheet.choiceText = UiBuilder.Label(popup.Panel, "ReviewChoiceText", "", UiPlace.Center(0f, -70f, 800f, 56f), 32f, UiStyle.TextColor);
        UiBuilder.Button(popup.Panel, "ReviewNotNowButton", "NOT NOW", UiPlace.At(UiAnchor.Bottom, -230f, 40f, 400f, 104f), sheet.Close,
            UiStyle.NeutralColor, null, 38f);
        sheet.submitButton = UiBuilder.Button(popup.Panel, "ReviewSubmitButton", "SUBMIT", UiPlace.At(UiAnchor.Bottom, 230f, 40f, 400f, 104f), sheet.Submit,
            UiStyle.PositiveColor, GameplayIcons.Check, 38f);
        popup.Root.SetActive(false);
        return popup.Root;
    }
}
