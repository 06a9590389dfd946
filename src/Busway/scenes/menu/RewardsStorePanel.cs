using System.Globalization;
using Busway.Monetisation;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The rewards store of the main menu: a simulated offer wall standing in for the outside store's web view.
/// It says plainly that it is simulated and that nothing leaves the computer; each offer reports its coins to
/// the store service as the store's text payload, which the menu's <see cref="RewardStoreInit"/> pays.
/// Names: "RewardsStorePanel", "RewardsOffer" + n + "Button", "RewardsStoreCloseButton".
/// </summary>
internal static class RewardsStorePanel
{
    private static readonly (string Title, int Coins)[] Offers =
    [
        ("Try a partner game", 150),
        ("Answer a short survey", 300),
        ("Watch a game trailer", 75),
    ];

    public static GameObject Build(List<Text> coinLabels, out Action open)
    {
        var canvas = UiBuilder.Canvas("RewardsStoreCanvas", 16);
        var bridge = canvas.GameObject.AddComponent<RewardStoreInit>();
        bridge.gameCurrency.AddRange(coinLabels);
        var popup = UiBuilder.Popup(canvas, "RewardsStorePanel", "REWARDS STORE", 1300f, 760f);
        popup.Panel.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0f, -40f);
        MenuWidgets.Body(popup.Panel, "RewardsStoreNotice", "Simulated store: the offers are pretend, and nothing leaves this computer.",
            UiPlace.At(UiAnchor.Top, 0f, -120f, 1160f, 56f), 32f, MenuWidgets.Gold);
        for (var i = 0; i < Offers.Length; i++)
        {
            var (title, coins) = Offers[i];
            var n = (i + 1).ToString(CultureInfo.InvariantCulture);
            var row = UiBuilder.Panel(popup.Panel, "RewardsOffer" + n, UiPlace.At(UiAnchor.Top, 0f, -200f - i * 130f, 1160f, 112f), new Color(1f, 1f, 1f, 0.05f), 18f);
            row.RaycastTarget = false;
            UiBuilder.Label(row, "Title", title, UiPlace.At(UiAnchor.Left, 30f, 0f, 620f, 90f), 40f, UiStyle.TextColor, TextAlignment.MiddleLeft);
            UiBuilder.Image(row, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Right, -430f, 0f, 60f, 60f), MenuWidgets.Gold);
            UiBuilder.Label(row, "Amount", "+" + coins.ToString(CultureInfo.InvariantCulture), UiPlace.At(UiAnchor.Right, -290f, 0f, 130f, 80f), 42f,
                MenuWidgets.Gold, TextAlignment.MiddleLeft, bold: true);
            var payload = "{\"offer\":\"" + n + "\",\"currencyEarned\": " + coins.ToString(CultureInfo.InvariantCulture) + "}";
            UiBuilder.Button(row, "RewardsOffer" + n + "Button", "EARN", UiPlace.At(UiAnchor.Right, -20f, 0f, 240f, 86f),
                () => OutsideServices.RewardsStore.Earn(payload), UiStyle.PositiveColor, null, 38f);
        }
        var root = popup.Root;
        UiBuilder.Button(popup.Panel, "RewardsStoreCloseButton", "CLOSE", UiPlace.At(UiAnchor.Bottom, 0f, 40f, 360f, 100f), () =>
        {
            root.SetActive(false);
            OutsideServices.RewardsStore.Exit();
        }, UiStyle.NeutralColor, null, 40f);
        root.SetActive(false);
        open = () =>
        {
            bridge.ShowHideBanner();
            root.SetActive(true);
            OutsideServices.RewardsStore.Open();
        };
        return root;
    }
}
