/*
 * Builds the garage's customisation screen once, hidden, and leaves its behaviour to the
 * components it attaches. Build makes the frame, the shared not-enough-coins pop-up and the tabs,
 * then has CataloguePage make a page for each entry of Catalogues and PaintPage make the two paint
 * pages. Each page carries its own script (BusCustomizationScript or ColorPicker) that gets its
 * widgets, the selection and the pop-up by field assignment while the page is inactive.
 * CustomizationScreen ties them together: its tabs and pages lists are filled in the same order,
 * so one index names both a tab and its page.
 */
using System.Globalization;
using Busway.Garage;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The garage's customisation screen on a 1920×1080 canvas: a side panel at the left with tabs (textures, horns,
/// decals, tyres, rims, body paint, decal paint) over the page of the tab shown, the bus's name with browse
/// arrows above the bus, a back button, and the not-enough-coins pop-up. A catalogue page lists the bus's
/// items as tiles (two columns) with the price, buy, one-ride trial, wear and free-coins buttons; a paint page
/// has the colour chart, the swatch, a row of quick colours (reachable by keyboard), paint, paint by video and
/// cancel. Button names: "CustomizeBackButton", "CustomizeLeftButton", "CustomizeRightButton", "Tab" + page
/// name ("TabTextures" … "TabDecalPaint"), per catalogue page "Item1".. "Item10", "BuyItemButton",
/// "TryItemButton", "WearItemButton", "FreeCoinsButton" (each prefixed by the page: "Textures" + name), per
/// paint page "QuickColour1".. "QuickColour8", "PaintButton", "PaintVideoButton", "PaintCancelButton" (prefixed
/// "BodyPaint" / "DecalPaint"), and "CustomizeLessCoinsOkButton".
/// </summary>
internal static class CustomizationPanel
{
    /// <summary>
    /// In coins. The picker's price, the paint button's caption and the note under it all read this
    /// constant, so the price shown and the price handed to the picker change together.
    /// </summary>
    public const int GaragePaintPrice = 2000;

    /// <summary>The camera's X while the screen is open: the bus stands to the right of the side panel.</summary>
    public const float CameraX = -4f;

    private static readonly Color Plate = new(0.07f, 0.09f, 0.13f, 0.9f);
        private static readonly Color Soft = new(0.8f, 0.85f, 0.92f);

    /// <summary>
    /// The order here is the tab order and the page order: Textures is tab 0, Rims tab 4, and the
    /// paint pages follow as 5 and 6. Page is also the prefix of the button names, so renaming one
    /// renames its buttons. A further entry needs another rectangle in tabPlaces and moves the
    /// paint pages' indexes.
    /// </summary>
    private static readonly (string Page, string Tab, BusCustomizationScript.CustomizationType Kind)[] Catalogues =
    [
        ("Textures", "TEXTURES", BusCustomizationScript.CustomizationType.Texture),
        ("Horns", "HORNS", BusCustomizationScript.CustomizationType.Horn),
        ("Decals", "DECALS", BusCustomizationScript.CustomizationType.Decals),
        ("Tyres", "TYRES", BusCustomizationScript.CustomizationType.Tyres),
        ("Rims", "RIMS", BusCustomizationScript.CustomizationType.Rims),
    ];

    /// <summary>The quick colours: points of the chart (u, v).</summary>
    public static readonly (float U, float V)[] QuickColours =
    [
        (0.0f, 0.56f), (0.07f, 0.56f), (0.15f, 0.56f), (0.33f, 0.5f), (0.55f, 0.56f), (0.66f, 0.5f), (0.02f, 0.04f), (0.98f, 0.04f),
    ];

    /// <summary>
    /// Returns the screen closed; the caller shows it. The selection must already have its camera
    /// set, because every page copies selection.cam while it is being built.
    /// </summary>
    public static CustomizationScreen Build(Component canvas, ItemSelectionManager selection, BusWardrobe wardrobe, GameObject busSelection)
    {
        var root = UiBuilder.Node(canvas, "CustomizationPanel", UiPlace.Fill());
        var screen = root.GameObject.AddComponent<CustomizationScreen>();
        screen.selection = selection;
        screen.busSelection = busSelection;

        UiBuilder.Button(root, "CustomizeBackButton", "BACK", UiPlace.At(UiAnchor.TopLeft, 40f, -40f, 250f, 100f), screen.Close,
            UiStyle.NeutralColor, MenuIcons.Back, 40f);

        // the bus's name with arrows, above the bus (clear of the coin chip and the top banner)
        var plate = UiBuilder.Panel(root, "CustomizeBusPlate", UiPlace.At(UiAnchor.Top, 380f, -150f, 560f, 104f), Plate, 40f);
        plate.RaycastTarget = false;
        var name = UiBuilder.Label(plate, "CustomizeBusName", "", UiPlace.Fill(UiStyle.Padding), 52f, UiStyle.TextColor, TextAlignment.MiddleCenter, bold: true);
        // Names differ in length, so the label stays on one line and shrinks from 52 down to 26 to
        // fit the plate.
        name.WrapText = false;
        name.BestFit = true;
        name.MinSize = 26f;
        name.MaxSize = 52f;
        screen.busName = name;
        // The arrows sit 350 to either side of the plate's centre at 380. Half the plate (280) and
        // half an arrow (55) take 335 of that, which leaves a gap of 15; a wider plate needs a
        // larger offset.
        UiBuilder.Button(root, "CustomizeLeftButton", "<", UiPlace.At(UiAnchor.Top, 380f - 350f, -150f, 110f, 104f), () => screen.StepBus(-1),
            UiStyle.NeutralColor, fontSize: 64f);
        UiBuilder.Button(root, "CustomizeRightButton", ">", UiPlace.At(UiAnchor.Top, 380f + 350f, -150f, 110f, 104f), () => screen.StepBus(+1),
            UiStyle.NeutralColor, fontSize: 64f);

        var side = UiBuilder.Panel(root, "CatalogueSide", UiPlace.At(UiAnchor.TopLeft, 40f, -160f, 720f, 880f), Plate, 36f);
        UiBuilder.Label(side, "CustomizeHeading", "CUSTOMISE", UiPlace.At(UiAnchor.Top, 0f, -14f, 680f, 60f), 44f, MenuWidgets.Gold,
            TextAlignment.MiddleCenter, bold: true);
        // Starts 256 below the top of the side panel, 16 under the second tab row, and its 624
        // reach exactly to the panel's bottom at 880. The pages lay themselves out within that
        // height.
        var pages = UiBuilder.Node(side, "Pages", UiPlace.At(UiAnchor.TopLeft, 0f, -256f, 720f, 624f));

        // Made before the pages because every page is handed this one root and text. The pages
        // share the pop-up, so a page has to write its own message before showing it.
        var less = UiBuilder.Popup(root, "CustomizeLessCoins", "NOT ENOUGH COINS", 960f, 520f);
        var lessText = UiBuilder.Label(less.Panel, "CustomizeLessCoinsText", "", UiPlace.Center(0f, 20f, 840f, 200f), UiStyle.BodySize, UiStyle.TextColor);
        var lessRoot = less.Root;
        UiBuilder.Button(less.Panel, "CustomizeLessCoinsOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), () => lessRoot.SetActive(false),
            UiStyle.AccentColor);
        lessRoot.SetActive(false);
        screen.lessCoins = lessRoot;

        // Matched to tabNames by index, so there must be at least as many places as tabs. Four
        // tabs of 164 with gaps of 8 fill the first row from 20 to 700; the second row ends at 700
        // too, with two wider places for the longer paint captions.
        var tabPlaces = new[]
        {
            UiPlace.At(UiAnchor.TopLeft, 20f, -88f, 164f, 72f), UiPlace.At(UiAnchor.TopLeft, 192f, -88f, 164f, 72f),
            UiPlace.At(UiAnchor.TopLeft, 364f, -88f, 164f, 72f), UiPlace.At(UiAnchor.TopLeft, 536f, -88f, 164f, 72f),
            UiPlace.At(UiAnchor.TopLeft, 20f, -168f, 164f, 72f), UiPlace.At(UiAnchor.TopLeft, 192f, -168f, 250f, 72f),
            UiPlace.At(UiAnchor.TopLeft, 450f, -168f, 250f, 72f),
        };
        // Kind is dropped so that the two paint pages, which have no customisation type, can join
        // the same list behind the catalogues.
        var tabNames = Catalogues.Select(c => (Page: c.Page, Tab: c.Tab)).Concat([(Page: "BodyPaint", Tab: "BODY PAINT"), (Page: "DecalPaint", Tab: "DECAL PAINT")]).ToArray();
        for (var t = 0; t < tabNames.Length; t++)
        {
            // A for loop has a single variable that all its lambdas would share. Without this copy
            // every tab would call ShowTab(7), the value of t once the loop has ended.
            var tab = t;
            screen.tabs.Add(UiBuilder.Button(side, "Tab" + tabNames[t].Page, tabNames[t].Tab, tabPlaces[t], () => screen.ShowTab(tab),
                CustomizationScreen.TabColor, fontSize: 30f));
        }

        foreach (var (page, _, kind) in Catalogues)
            screen.pages.Add(CataloguePage(pages, page, kind, selection, wardrobe, lessRoot, lessText));
        // The last argument must be the index this page gets in screen.pages: the five catalogues
        // take 0 to 4, so body paint is 5 and decal paint 6. The picker's closed callback uses it
        // to show its own tab again.
        screen.pages.Add(PaintPage(pages, "BodyPaint", decal: false, selection, screen, lessRoot, lessText, 5));
        screen.pages.Add(PaintPage(pages, "DecalPaint", decal: true, selection, screen, lessRoot, lessText, 6));

        root.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Makes one catalogue page and connects it to its script. All catalogue pages share this
    /// layout; only the kind, the name prefix and the tile icon differ.
    /// </summary>
    private static GameObject CataloguePage(RectTransform pages, string page, BusCustomizationScript.CustomizationType kind, ItemSelectionManager selection,
        BusWardrobe wardrobe, GameObject lessCoins, Text lessText)
    {
        var node = UiBuilder.Node(pages, page + "Page", UiPlace.Fill());
        node.GameObject.SetActive(false); // wired before its first showing
        var script = node.GameObject.AddComponent<BusCustomizationScript>();
        script.customizationType = kind;
        script.wardrobe = wardrobe;
        script.selection = selection;
        script.cam = selection.cam;
        // Enter and exit hold the same X, the one for the whole screen, so going from one tab to
        // another gives the camera no new place to move to.
        script.enterPos = CameraX;
        script.exitPos = CameraX;
        script.notEnoughCoinsPopup = lessCoins;
        script.notEnoughCoinsText = lessText;

        for (var i = 0; i < CatalogueContent.MaxItems; i++)
        {
            var item = i;
            // Even items go left and odd ones right, with 12 between columns and 10 between rows.
            // Item index 3 lands at x 362, y -86. Ten tiles end at 420, just above the hint at
            // 428, so a sixth row would run into it.
            var place = UiPlace.At(UiAnchor.TopLeft, 20f + i % 2 * 342f, -(i / 2) * 86f, 330f, 76f);
            // Names count from 1 but ItemClicked gets the index from 0: "Item1" calls
            // ItemClicked(0). That index is also the tile's position in script.tiles.
            var face = UiBuilder.Button(node, page + "Item" + (i + 1).ToString(CultureInfo.InvariantCulture), null, place, () => script.ItemClicked(item), BusCustomizationScript.TileColor);
            var tile = new CatalogueTile { button = face };
            tile.icon = UiBuilder.Image(face, "Icon", IconOf(kind), UiPlace.At(UiAnchor.Left, 8f, 0f, 60f, 60f), Color.White);
            tile.icon.PreserveAspect = false;
            var label = UiBuilder.Label(face, "Name", "", UiPlace.At(UiAnchor.Left, 76f, 0f, 160f, 70f), 25f, UiStyle.TextColor, TextAlignment.MiddleLeft, bold: true);
            label.WrapText = true;
            tile.nameText = label;

            var owned = UiBuilder.Node(face, "Owned", UiPlace.At(UiAnchor.Right, -8f, 0f, 84f, 60f));
            UiBuilder.Image(owned, "Check", GameplayIcons.Check, UiPlace.At(UiAnchor.Top, 0f, 0f, 34f, 34f), UiStyle.PositiveColor);
            UiBuilder.Label(owned, "OwnedText", "OWNED", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 84f, 26f), 20f, UiStyle.PositiveColor, TextAlignment.MiddleCenter, bold: true);
            // Despite its name, selectBtn holds the owned mark, which is no button; clicks are
            // taken by the tile's face.
            tile.selectBtn = owned.GameObject;

            var tag = UiBuilder.Node(face, "PriceTag", UiPlace.At(UiAnchor.Right, -8f, 0f, 96f, 60f));
            UiBuilder.Image(tag, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Top, 0f, 0f, 30f, 30f), MenuWidgets.Gold);
            tile.priceText = UiBuilder.Label(tag, "Price", "", UiPlace.At(UiAnchor.Bottom, 0f, 0f, 96f, 28f), 24f, MenuWidgets.Gold, TextAlignment.MiddleCenter, bold: true);
            // Likewise the price tag and not a button. It shares the right edge of the tile with
            // the owned mark, so the two are kept as separate objects that can be shown one at a
            // time.
            tile.buyBtn = tag.GameObject;

            // Only the outline is visible, as the fill is fully transparent. The frame reaches 4
            // beyond the tile and its radius grows by the same 4 to keep the corners parallel.
            // Raycasts are off so that it doesn't take the tile's clicks.
            var worn = UiBuilder.Panel(face, "Worn", UiPlace.Fill(-4f), new Color(0f, 0f, 0f, 0f), UiStyle.ButtonRadius + 4f);
            worn.RaycastTarget = false;
            worn.OutlineWidth = 5f;
            worn.OutlineColor = MenuWidgets.Gold;
            var wornTag = UiBuilder.Panel(worn, "WornTag", UiPlace.At(UiAnchor.TopRight, -10f, 12f, 110f, 26f), MenuWidgets.Gold, 13f);
            wornTag.RaycastTarget = false;
            UiBuilder.Label(wornTag, "WornText", "WEARING", UiPlace.Fill(), 18f, UiStyle.DarkTextColor, TextAlignment.MiddleCenter, bold: true);
            tile.wornMark = worn.GameObject;
            script.tiles.Add(tile);
        }

        script.hintText = MenuWidgets.Body(node, "Hint", "", UiPlace.At(UiAnchor.TopLeft, 20f, -428f, 680f, 36f), 26f, Soft, TextAlignment.MiddleLeft);
        var price = UiBuilder.Panel(node, "PriceGroup", UiPlace.At(UiAnchor.TopLeft, 20f, -472f, 180f, 84f), new Color(0f, 0f, 0f, 0.35f), 42f);
        price.RaycastTarget = false;
        UiBuilder.Image(price, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 14f, 0f, 50f, 50f), MenuWidgets.Gold);
        script.priceText = UiBuilder.Label(price, "PriceText", "0", UiPlace.At(UiAnchor.Right, -12f, 0f, 104f, 70f), 40f, MenuWidgets.Gold,
            TextAlignment.MiddleCenter, bold: true);
        script.priceText.WrapText = false;
        script.priceText.BestFit = true;
        script.priceText.MinSize = 22f;
        script.priceText.MaxSize = 40f;
        PriceCueBadge.Add(script.priceText, 30f);
        script.priceGroup = price.GameObject;
        script.buyButton = UiBuilder.Button(node, page + "BuyItemButton", "BUY", UiPlace.At(UiAnchor.TopLeft, 210f, -472f, 170f, 84f), script.BuyButtonPressed,
            UiStyle.AccentColor, GameplayIcons.Coin, 36f);
        script.watchSelectButton = UiBuilder.Button(node, page + "TryItemButton", "TRY ONE RIDE", UiPlace.At(UiAnchor.TopLeft, 390f, -472f, 310f, 84f),
            script.WatchVideoToSelect, UiStyle.PositiveColor, GameplayIcons.Video, 32f);
        // Covers the same row as the price, buy and trial controls (20 to 700), so it must not be
        // shown together with them.
        script.selectButton = UiBuilder.Button(node, page + "WearItemButton", "WEAR IT", UiPlace.At(UiAnchor.TopLeft, 20f, -472f, 680f, 84f), script.SelectItem,
            UiStyle.PositiveColor, GameplayIcons.Check, 40f);
        // The amount is fixed caption text, not read from the script, so a change to the reward
        // has to be repeated here.
        UiBuilder.Button(node, page + "FreeCoinsButton", "+2500 COINS FOR A VIDEO", UiPlace.At(UiAnchor.TopLeft, 20f, -566f, 680f, 56f), script.WatchVideoToGetCoins,
            new Color(0.2f, 0.24f, 0.32f), GameplayIcons.Video, 28f);
        return node.GameObject;
    }

    /// <summary>
    /// Texture, tyres and rims all fall through to the disc; a new kind would get it too, without
    /// an error.
    /// </summary>
    private static Texture2D IconOf(BusCustomizationScript.CustomizationType kind) => kind switch
    {
        BusCustomizationScript.CustomizationType.Horn => GameplayIcons.Horn,
        BusCustomizationScript.CustomizationType.Decals => MenuIcons.Bus,
        _ => GameplayIcons.Disc,
    };

    /// <summary>
    /// Makes one paint page; decal decides whether its picker colours the decal or the body, and
    /// which prompt is shown.
    /// </summary>
    private static GameObject PaintPage(RectTransform pages, string page, bool decal, ItemSelectionManager selection, CustomizationScreen screen,
        GameObject lessCoins, Text lessText, int tab)
    {
        var node = UiBuilder.Node(pages, page + "Page", UiPlace.Fill());
        node.GameObject.SetActive(false); // wired before its first showing
        var picker = node.GameObject.AddComponent<ColorPicker>();
        picker.isDecal = decal;
        picker.selection = selection;
        picker.cam = selection.cam;
        picker.startPos = CameraX;
        picker.exitPos = CameraX;
        picker.paintPrice = GaragePaintPrice;
        picker.notEnoughCoinsPopup = lessCoins;
        picker.notEnoughCoinsText = lessText;
        picker.closed = () => screen.ShowTab(tab);

        var change = MenuWidgets.Body(node, "ChangeColorText", decal ? "Touch the chart to colour the decal." : "Touch the chart to colour the body.",
            UiPlace.At(UiAnchor.TopLeft, 20f, 0f, 680f, 40f), 28f, Soft, TextAlignment.MiddleLeft);
        picker.changeColorText = change.GameObject;
        var chart = UiBuilder.Image(node, page + "Chart", CatalogueArt.Chart, UiPlace.At(UiAnchor.TopLeft, 20f, -44f, 680f, 300f), Color.White);
        // Stretched to the whole rectangle, so a point on the chart stays a plain fraction of its
        // width and height, as in QuickColours.
        chart.PreserveAspect = false;
        chart.RaycastTarget = true;
        picker.chart = chart;
        // A child of the chart, so its position is relative to the chart's centre. It ignores
        // raycasts, or it would block touches on the spot it marks.
        var mark = UiBuilder.Panel(chart, "PickerRect", UiPlace.Center(0f, 0f, 34f, 34f), new Color(0f, 0f, 0f, 0f), 17f);
        mark.RaycastTarget = false;
        mark.OutlineWidth = 4f;
        mark.OutlineColor = Color.White;
        mark.GameObject.SetActive(false);
        picker.pickerRect = mark.GameObject;

        var swatch = UiBuilder.Panel(node, "Swatch", UiPlace.At(UiAnchor.TopLeft, 20f, -356f, 110f, 110f), picker.newColor, 18f);
        swatch.RaycastTarget = false;
        swatch.OutlineWidth = 3f;
        swatch.OutlineColor = Color.White;
        picker.colorPicker = swatch;
        for (var q = 0; q < QuickColours.Length; q++)
        {
            var (u, v) = QuickColours[q];
            // The face is sampled at the same u and v that the click passes to PickAt, so a button
            // shows the colour it picks. Both are declared inside the loop body, which gives each
            // lambda its own pair. The eighth button spans 633 to 693, within the page's right
            // margin at 700.
            var colour = ColorChart.Read(CatalogueArt.Chart, new System.Numerics.Vector2(u, v));
            var button = UiBuilder.Button(node, page + "QuickColour" + (q + 1).ToString(CultureInfo.InvariantCulture), null,
                UiPlace.At(UiAnchor.TopLeft, 150f + q * 69f, -356f, 60f, 60f), () => picker.PickAt(u, v), colour);
            if (button.TargetGraphic is Image face)
            {
                face.OutlineWidth = 2f;
                face.OutlineColor = new Color(1f, 1f, 1f, 0.5f);
            }
        }
        var shortText = MenuWidgets.Body(node, "NotEnoughCashText", "Not enough coins for the paint: paint it for this visit with a video.",
            UiPlace.At(UiAnchor.TopLeft, 150f, -420f, 550f, 50f), 24f, BusCustomizationScript.ShortColor, TextAlignment.MiddleLeft);
        picker.notEnoughCashText = shortText.GameObject;
        picker.paintButton = UiBuilder.Button(node, page + "PaintButton", "PAINT  " + GaragePaintPrice.ToString(CultureInfo.InvariantCulture),
            UiPlace.At(UiAnchor.TopLeft, 20f, -480f, 330f, 84f), picker.Paint, UiStyle.AccentColor, GameplayIcons.Coin, 36f);
        // Lies exactly over the paint button, so only one of the two should be active at a time;
        // the picker holds both references for that.
        picker.rewardedPaintButton = UiBuilder.Button(node, page + "PaintVideoButton", "PAINT BY VIDEO", UiPlace.At(UiAnchor.TopLeft, 20f, -480f, 330f, 84f),
            picker.WatchVideoToPaint, UiStyle.PositiveColor, GameplayIcons.Video, 32f);
        UiBuilder.Button(node, page + "PaintCancelButton", "CANCEL", UiPlace.At(UiAnchor.TopLeft, 370f, -480f, 330f, 84f), picker.Cancel,
            UiStyle.NeutralColor, GameplayIcons.Close, 36f);
        MenuWidgets.Body(node, "PaintNote",
            string.Create(CultureInfo.InvariantCulture, $"A paint ({GaragePaintPrice} coins) stays; a video paint lasts this visit."),
            UiPlace.At(UiAnchor.TopLeft, 20f, -576f, 680f, 44f), 24f, Soft, TextAlignment.MiddleLeft);
        return node.GameObject;
    }
}
