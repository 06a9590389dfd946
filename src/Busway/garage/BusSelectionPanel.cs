using Busway.Platform;

namespace Busway.Garage;

/// <summary>The widgets <see cref="BusSelectionPanel.Build"/> made, already wired into the selection.</summary>
public sealed record BusSelectionWidgets(
    RectTransform Root,
    Text NameText,
    Button Left,
    Button Right,
    GameObject PriceGroup,
    Text PriceText,
    GameObject LockIcon,
    Button Buy,
    Button Try,
    Button Select,
    Button Customize,
    Button Upgrade,
    GameObject LessCoins,
    Text LessCoinsText,
    GameObject BuyConfirm,
    Text BuyConfirmText,
    GameObject BoughtNotice,
    Text BoughtText,
    BusStatsCard Stats);

/// <summary>
/// The bus selection's own widgets on a 1920×1080 canvas: the bus's name plate with a padlock under it, browse
/// arrows at both sides, and along the bottom either the price with try and buy (a locked bus) or customise and
/// drive (an owned or borrowed bus); the upgrade button sits at the bottom left; the figures card at the top
/// right; the buy question, the bought notice and the not-enough-coins pop-up cover everything when shown. The
/// panel itself lets the pointer through to the orbiting camera. Arrows, buy (which asks first), try, drive and
/// customise call the selection; the pop-ups' OK hides them; the upgrade button is left for the upgrade panel to
/// bind (by name "UpgradeButton"). Button names: "LeftButton", "RightButton", "BuyButton", "TryButton",
/// "SelectButton", "CustomizeButton", "UpgradeButton", "BuyYesButton", "BuyNoButton", "BoughtOkButton",
/// "LessCoinsOkButton".
/// </summary>
public static class BusSelectionPanel
{
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);
    private static readonly Color Plate = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static Texture2D? _coin, _padlock, _play;

    public static BusSelectionWidgets Build(Component parent, ItemSelectionManager selection)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(selection);
        var root = UiBuilder.Node(parent, "BusSelectionPanel", UiPlace.Fill());

        var plate = UiBuilder.Panel(root, "BusNamePlate", UiPlace.At(UiAnchor.Top, 0f, -36f, 700f, 124f), Plate, 40f);
        plate.RaycastTarget = false;
        var name = UiBuilder.Label(plate, "BusNameText", "", UiPlace.Fill(UiStyle.Padding), 62f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        name.WrapText = false;
        name.BestFit = true;
        name.MinSize = 30f;
        name.MaxSize = 62f;
        var lockIcon = UiBuilder.Image(root, "LockIcon", Padlock, UiPlace.At(UiAnchor.Top, 0f, -178f, 84f, 84f), Color.White).GameObject;

        var left = UiBuilder.Button(root, "LeftButton", "<", UiPlace.At(UiAnchor.Left, 48f, 0f, 130f, 150f), selection.LeftButtonFunction,
            UiStyle.NeutralColor, fontSize: 84f);
        var right = UiBuilder.Button(root, "RightButton", ">", UiPlace.At(UiAnchor.Right, -48f, 0f, 130f, 150f), selection.RightButtonFunction,
            UiStyle.NeutralColor, fontSize: 84f);

        var row = UiBuilder.Node(root, "Actions", UiPlace.At(UiAnchor.Bottom, 0f, 48f, 1400f, 132f));
        var price = UiBuilder.Panel(row, "ItemPrice", UiPlace.At(UiAnchor.Center, -470f, 0f, 400f, 120f), Plate, 60f);
        price.RaycastTarget = false;
        UiBuilder.Image(price, "CoinIcon", Coin, UiPlace.At(UiAnchor.Left, 28f, 0f, 76f, 76f), Color.White);
        var priceText = UiBuilder.Label(price, "ItemPriceText", "0", UiPlace.At(UiAnchor.Right, -24f, 0f, 260f, 100f), 58f, Gold,
            TextAlignment.MiddleCenter, bold: true);
        var tryButton = UiBuilder.Button(row, "TryButton", "TRY ONE RIDE", UiPlace.At(UiAnchor.Center, 0f, 0f, 440f, 120f), selection.TryItem,
            UiStyle.PositiveColor, Play, 40f);
        var buy = UiBuilder.Button(row, "BuyButton", "BUY", UiPlace.At(UiAnchor.Center, 470f, 0f, 400f, 120f), selection.AskToBuy,
            UiStyle.AccentColor, Coin);
        var customize = UiBuilder.Button(row, "CustomizeButton", "CUSTOMISE", UiPlace.At(UiAnchor.Center, -230f, 0f, 420f, 120f),
            selection.GotoCustomization, UiStyle.NeutralColor);
        var select = UiBuilder.Button(row, "SelectButton", "DRIVE", UiPlace.At(UiAnchor.Center, 230f, 0f, 420f, 120f), selection.SelectItem,
            UiStyle.PositiveColor, Play);
        var upgrade = UiBuilder.Button(root, "UpgradeButton", "UPGRADE", UiPlace.At(UiAnchor.BottomLeft, 48f, 210f, 340f, 110f), null,
            UiStyle.AccentColor, fontSize: 40f);

        var stats = BusStatsCard.Build(root, UiPlace.At(UiAnchor.TopRight, -40f, -150f, 540f, 266f));

        var ask = UiBuilder.Popup(root, "BuyConfirm", "BUY THIS BUS?", 960f, 520f);
        var askText = UiBuilder.Label(ask.Panel, "BuyConfirmText", "", UiPlace.Center(0f, 20f, 840f, 200f), 46f, UiStyle.TextColor);
        UiBuilder.Button(ask.Panel, "BuyNoButton", "CANCEL", UiPlace.At(UiAnchor.Bottom, -210f, 36f, 360f, 110f), selection.CancelBuy,
            UiStyle.NeutralColor);
        UiBuilder.Button(ask.Panel, "BuyYesButton", "BUY", UiPlace.At(UiAnchor.Bottom, 210f, 36f, 360f, 110f), selection.ConfirmBuy,
            UiStyle.PositiveColor, Coin);
        ask.Root.SetActive(false);

        var bought = UiBuilder.Popup(root, "BoughtNotice", "NEW BUS!", 960f, 480f);
        var boughtText = UiBuilder.Label(bought.Panel, "BoughtText", "", UiPlace.Center(0f, 20f, 840f, 160f), 52f, Gold,
            TextAlignment.MiddleCenter, bold: true);
        var boughtRoot = bought.Root;
        UiBuilder.Button(bought.Panel, "BoughtOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), () => boughtRoot.SetActive(false),
            UiStyle.AccentColor);
        boughtRoot.SetActive(false);

        var less = UiBuilder.Popup(root, "LessCoins", "NOT ENOUGH COINS", 960f, 520f);
        var lessText = UiBuilder.Label(less.Panel, "LessCoinsText", "",
            UiPlace.Center(0f, 20f, 840f, 200f), UiStyle.BodySize, UiStyle.TextColor);
        var lessRoot = less.Root;
        UiBuilder.Button(less.Panel, "LessCoinsOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), () => lessRoot.SetActive(false),
            UiStyle.AccentColor);
        lessRoot.SetActive(false);

        selection.itemNameText = name;
        selection.itemPriceText = priceText;
        selection.itemPrice = price.GameObject;
        selection.lockIcon = lockIcon;
        selection.leftBtn = left;
        selection.rightBtn = right;
        selection.buyBtn = buy;
        selection.tryBtn = tryButton;
        selection.selectBtn = select;
        selection.customizationBtn = customize;
        selection.upgradeBtn = upgrade;
        selection.lessCoins = lessRoot;
        selection.lessCoinsText = lessText;
        selection.buyConfirm = ask.Root;
        selection.buyConfirmText = askText;
        selection.boughtNotice = boughtRoot;
        selection.boughtText = boughtText;
        selection.busStats = stats;
        return new BusSelectionWidgets(root, name, left, right, price.GameObject, priceText, lockIcon, buy, tryButton, select, customize, upgrade,
            lessRoot, lessText, ask.Root, askText, boughtRoot, boughtText, stats);
    }

    // ----- icons, drawn once -----

    private static Texture2D Coin => _coin ??= Paint("garage coin", 64, (u, v) =>
    {
        var d = MathF.Sqrt(u * u + v * v);
        if (d > 1f) return Color.Clear;
        if (d > 0.82f) return new Color(0.85f, 0.58f, 0.1f);
        return MathF.Abs(u) < 0.12f && MathF.Abs(v) < 0.5f ? new Color(0.9f, 0.64f, 0.12f) : Gold;
    });

    private static Texture2D Padlock => _padlock ??= Paint("garage padlock", 64, (u, v) =>
    {
        var body = MathF.Abs(u) < 0.7f && v > -0.95f && v < 0.1f;
        var ring = MathF.Sqrt(u * u + (v - 0.1f) * (v - 0.1f));
        var shackle = v >= 0.1f && ring > 0.38f && ring < 0.58f;
        var keyhole = MathF.Abs(u) < 0.1f && v > -0.6f && v < -0.25f;
        if (keyhole) return new Color(0.2f, 0.22f, 0.26f);
        if (body) return Gold;
        return shackle ? new Color(0.82f, 0.84f, 0.88f) : Color.Clear;
    });

    private static Texture2D Play => _play ??= Paint("garage play", 64, (u, v) =>
        u > -0.6f && u < 0.8f && MathF.Abs(v) < (0.8f - u) * 0.72f ? Color.White : Color.Clear);

    /// <summary>A square icon painted from a function of the centred coordinates (−1..1, y up; row 0 is the bottom).</summary>
    private static Texture2D Paint(string name, int size, Func<float, float, Color> at)
    {
        var tex = new Texture2D(size, size, name) { Wrap = TextureWrap.Clamp };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
            tex.SetPixel(x, y, at((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f));
        tex.Apply();
        return tex;
    }
}
