/*
 * Builds the upgrade pop-up and a separate not-enough-coins pop-up on a canvas, and connects both
 * to one UpgradeBus component. Build adds that component to the pop-up's root first, because the
 * buttons made afterwards take its methods as their click handlers. Widgets that change later are
 * stored in the component's fields as they are made. Box is called once for the decal and once for
 * the horn, and returns the references of one offer as an UpgradePanels. Both pop-ups and both
 * offer boxes are left hidden, so whoever shows the panel must switch them on.
 */
using Busway.Garage;
using Busway.Platform;
using static Busway.Scenes.GameplayUi;

namespace Busway.Scenes;

/// <summary>
/// The upgrade panel of the level report ("UpgradeBusPanel"): the earnings with the triple offer
/// ("UpgradeHeader", "UpgradeEarnedCoins", "UpgradeWatchVideoButton"), the balance, two offer boxes (the decal
/// on the left, the horn on the right, each with its picture, name, price, "UpgradeDecalTryButton" /
/// "UpgradeDecalBuyButton", "UpgradeHornTryButton" / "UpgradeHornBuyButton" and the horn's
/// "UpgradeHornPlayButton"), "Upgrade200CoinsButton" and "UpgradeNoThanksButton" (bound to the controller's
/// Next by the level-flow wiring), and the not-enough-coins pop-up ("UpgradeStore", "UpgradeStoreOkButton").
/// Every action but Next is bound here, once. The horns and decals on offer, their sounds, pictures, names and
/// prices come from the catalogue the level's buses wear (given when the scene is built), as in the garage.
/// </summary>
internal static class UpgradeBusPanel
{
    private const float Width = 1500f, Height = 940f;

    public static UpgradeBus Build(Canvas c)
    {
        // Card also makes a message text; this panel has its own layout, so the message is given
        // no words and is switched off on the next line.
        var (popup, message) = Card(c, "UpgradeBusPanel", "UPGRADE YOUR BUS", "", Width, Height, GameplayIcons.Wrench, Purple, "UpgradeBusText");
        message.GameObject.SetActive(false);
        var panel = popup.Panel;
        var bus = popup.Root.AddComponent<UpgradeBus>();
        bus.horn = popup.Root.AddComponent<AudioSource>();
        // Box makes its title and offer images without a picture, so the component is given these
        // icons to hold.
        bus.hornTitle = GameplayIcons.Horn;
        bus.hornIcon = GameplayIcons.Horn;
        bus.decalTitle = GameplayIcons.Star;

        // the balance, top right
        var balance = UiBuilder.Panel(panel, "UpgradeBalance", UiPlace.At(UiAnchor.TopRight, -36f, -30f, 280f, 80f), Dark, 40f);
        // A plain backdrop: it is taken out of pointer hits, as are the header, the offer boxes
        // and the equipped strip.
        balance.RaycastTarget = false;
        UiBuilder.Image(balance, "UpgradeBalanceIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 14f, 0f, 56f, 56f), Gold);
        // totalCoins is a list of labels, so this balance is added to it rather than assigned.
        bus.totalCoins.Add(UiBuilder.Label(balance, "UpgradeBalanceText", "0", UiPlace.At(UiAnchor.Right, -20f, 0f, 190f, 70f), 40f, UiStyle.TextColor,
            TextAlignment.MiddleRight, bold: true));

        // the earnings and the triple offer
        var header = UiBuilder.Panel(panel, "UpgradeHeader", UiPlace.At(UiAnchor.Top, 0f, -150f, 1000f, 110f), Dark, 55f);
        header.RaycastTarget = false;
        UiBuilder.Label(header, "UpgradeEarnedCaption", "EARNED", UiPlace.At(UiAnchor.Left, 30f, 0f, 160f, 90f), 32f, Muted, TextAlignment.MiddleLeft, bold: true);
        var coin = UiBuilder.Image(header, "UpgradeEarnedIcon", GameplayIcons.Coin, UiPlace.Center(-230f, 0f, 64f, 64f), Gold);
        // Coin, sum and arrow share the header's middle without touching: the coin ends at -198,
        // the sum runs from -190 to 70, and the arrow starts at 82.
        var earned = UiBuilder.Label(header, "UpgradeEarnedCoins", "0", UiPlace.Center(-60f, 0f, 260f, 90f), 56f, Gold, bold: true);
        earned.WrapText = false;
        var arrow = UiBuilder.Image(header, "UpgradeTripleArrow", GameplayIcons.ArrowRight, UiPlace.Center(110f, 0f, 56f, 56f), Gold);
        var triple = TextButton(header, "UpgradeWatchVideoButton", "3X COINS", UiPlace.At(UiAnchor.Right, -12f, 0f, 330f, 90f), UiStyle.PositiveColor,
            GameplayIcons.Video, bus.watchVideoto3xyourCoins, 38f);
        bus.header = header.GameObject;
        bus.earnedCoins = earned;
        bus.coinsImg = coin.GameObject;
        bus.arrow = arrow.GameObject;
        bus.watchVideo3xBtn = triple;

        // the two offers: decal left, horn right
        bus.upgradePanels.Clear();
        // The boxes are 640 wide with centres at -350 and 350, so they span -670 to -30 and 30 to
        // 670, inside the 1500 wide card. The decal passes null for play because it has no sound,
        // which leaves its picture without a button.
        bus.upgradePanels.Add(Box(panel, "Decal", -350f, "NEW DECAL", bus.watchVideotoUnlockBusDecal, bus.buyBusDecal, null));
        bus.upgradePanels.Add(Box(panel, "Horn", 350f, "NEW HORN", bus.watchVideotoUnlockBusHorn, bus.buyBusHorn, bus.playHorn));

        UiBuilder.Button(panel, "Upgrade200CoinsButton", "+200 COINS", UiPlace.At(UiAnchor.BottomLeft, 40f, 36f, 420f, 104f), bus.WatchVideoToGet200Coins,
            UiStyle.PositiveColor, GameplayIcons.Video, 40f);
        var next = UiBuilder.Button(panel, "UpgradeNoThanksButton", UpgradeBus.DeclineText, UiPlace.At(UiAnchor.BottomRight, -40f, 36f, 420f, 104f), null,
            UiStyle.NeutralColor, GameplayIcons.Play, 40f);
        // Finds the button's caption by the object name "Text"; if no such child exists the field
        // stays null, so users of nextLabel have to allow for that.
        bus.nextLabel = next.Transform.FindDeep("Text")?.GetComponent<Text>();

        // Made from the canvas, not from the panel, so it has its own root and is shown and hidden
        // apart from the upgrade panel.
        var store = UiBuilder.Popup(c, "UpgradeStore", "NOT ENOUGH COINS", 1000f, 520f);
        var storeText = UiBuilder.Label(store.Panel, "UpgradeStoreText", "", UiPlace.Center(0f, 20f, 880f, 220f), UiStyle.BodySize, UiStyle.TextColor);
        var storeRoot = store.Root;
        UiBuilder.Button(store.Panel, "UpgradeStoreOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), () => storeRoot.SetActive(false),
            UiStyle.AccentColor);
        storeRoot.SetActive(false);
        bus.store = storeRoot;
        bus.storeText = storeText;

        popup.Root.SetActive(false);
        return bus;
    }

    /// <summary>
    /// Builds one offer box. Its objects take their names from kind, and SceneIndex refuses a name
    /// that two objects carry, so two boxes on one canvas must not share a kind. The watch and buy
    /// handlers go straight to their buttons; play may be null.
    /// </summary>
    private static UpgradePanels Box(Component panel, string kind, float x, string title, Action watch, Action buy, Action? play)
    {
        var box = UiBuilder.Panel(panel, "Upgrade" + kind + "Box", UiPlace.At(UiAnchor.Center, x, -80f, 640f, 430f), new Color(0f, 0f, 0f, 0.25f), 30f);
        box.RaycastTarget = false;
        box.OutlineWidth = 3f;
        box.OutlineColor = new Color(1f, 1f, 1f, 0.12f);
        var titleImg = UiBuilder.Image(box, "Upgrade" + kind + "TitleIcon", null, UiPlace.At(UiAnchor.TopLeft, 26f, -22f, 52f, 52f), Gold);
        UiBuilder.Label(box, "Upgrade" + kind + "Title", title, UiPlace.At(UiAnchor.TopLeft, 90f, -22f, 400f, 52f), 34f, Gold, TextAlignment.MiddleLeft, bold: true);
        var face = UiBuilder.Panel(box, "Upgrade" + kind + "Picture", UiPlace.At(UiAnchor.Left, 30f, 28f, 200f, 200f), new Color(0.18f, 0.22f, 0.3f), 24f);
        Button? iconBtn = null;
        if (play is not null)
        {
            // The button sits on the picture's own panel, so the whole 200 by 200 field can be
            // tapped. The panel is renamed afterwards: "UpgradeHornPicture" becomes
            // "UpgradeHornPlayButton", and a lookup of the first name finds nothing.
            iconBtn = face.GameObject.AddComponent<Button>();
            iconBtn.OnClick.AddListener(play);
            face.GameObject.Name = "Upgrade" + kind + "PlayButton";
            UiBuilder.Label(face, "Upgrade" + kind + "PlayHint", "TAP TO HEAR", UiPlace.At(UiAnchor.Bottom, 0f, 8f, 200f, 34f), 22f, Muted, bold: true);
        }
        var icon = UiBuilder.Image(face, "Upgrade" + kind + "Icon", null, UiPlace.Center(0f, 12f, 140f, 140f), Color.White);
        var name = UiBuilder.Label(box, "Upgrade" + kind + "Name", "", UiPlace.At(UiAnchor.TopLeft, 266f, -100f, 350f, 60f), 38f, UiStyle.TextColor,
            TextAlignment.MiddleLeft, bold: true);
        // With wrapping off and best fit on, a long name stays on one line and shrinks from 38
        // down to 22 at the least.
        name.WrapText = false;
        name.BestFit = true;
        name.MinSize = 22f;
        name.MaxSize = 38f;
        UiBuilder.Image(box, "Upgrade" + kind + "PriceIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.TopLeft, 266f, -176f, 50f, 50f), Gold);
        var price = UiBuilder.Label(box, "Upgrade" + kind + "Price", "0", UiPlace.At(UiAnchor.TopLeft, 326f, -170f, 280f, 60f), 44f, Gold,
            TextAlignment.MiddleLeft, bold: true);
        var tryNow = UiBuilder.Button(box, "Upgrade" + kind + "TryButton", "WATCH", UiPlace.At(UiAnchor.BottomLeft, 26f, 26f, 284f, 96f), watch,
            UiStyle.PositiveColor, GameplayIcons.Video, 36f);
        var buyButton = UiBuilder.Button(box, "Upgrade" + kind + "BuyButton", "BUY", UiPlace.At(UiAnchor.BottomRight, -26f, 26f, 284f, 96f), buy,
            UiStyle.AccentColor, GameplayIcons.Coin, 36f);
        // Fills the strip of the two buttons: 640 less 26 on either side is 588. It starts hidden,
        // and whoever shows it should hide the buttons, or they overlap.
        var equipped = UiBuilder.Panel(box, "Upgrade" + kind + "Equipped", UiPlace.At(UiAnchor.Bottom, 0f, 26f, 588f, 96f), new Color(0.2f, 0.72f, 0.36f, 0.3f), 48f);
        equipped.RaycastTarget = false;
        UiBuilder.Image(equipped, "Upgrade" + kind + "EquippedIcon", GameplayIcons.Check, UiPlace.At(UiAnchor.Left, 150f, 0f, 60f, 60f), UiStyle.PositiveColor);
        var equippedText = UiBuilder.Label(equipped, "Upgrade" + kind + "EquippedText", UpgradeBus.EquippedText, UiPlace.Center(30f, 0f, 300f, 80f), 40f,
            UiStyle.TextColor, bold: true);
        equipped.GameObject.SetActive(false);
        box.GameObject.SetActive(false);
        // iconBG holds the offer's picture, not the panel behind it, and iconBtn is null for the
        // decal, so it needs a null check before use.
        return new UpgradePanels
        {
            upgradeBox = box.GameObject, titleImg = titleImg, nameText = name, priceText = price, tryNow = tryNow, buy = buyButton,
            iconBG = icon, iconBtn = iconBtn, EquippedImg = equipped.GameObject, equippedText = equippedText,
        };
    }
}
