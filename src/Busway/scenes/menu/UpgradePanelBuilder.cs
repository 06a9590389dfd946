/*
 * Builds the garage's upgrade widgets once and wires them to two components on one holder object:
 * the manager, whose methods the price buttons call, and the controller, which receives the
 * widgets through its fields and opens and closes the panel. Each stat row comes from one table
 * entry, and a switch on the stat's name then stores the row's bar, marks, price and button in the
 * matching controller fields. The balance label is shared three ways, between the panel, the
 * manager and the caller's coin list. Both pop-ups, the hint and the badge start inactive, so
 * building shows none of them.
 */
using Busway.Garage;
using Busway.Platform;

namespace Busway.Scenes;

/// <summary>
/// The garage's stat upgrades on the garage canvas: the manager and the widget controller (on an object of
/// their own that is always active, so the bus selection finds its upgrade port from the start), the upgrade
/// panel (bus name, balance, and for each stat a caption, a bar, the ladder's step marks and a price button),
/// the first-visit hint over the upgrade button, and a not-enough-coins pop-up above the panel. Button names:
/// "UpgradeButton" (the selection's, bound here), "UpgradeAccelerationButton", "UpgradeSpeedButton",
/// "UpgradeHandlingButton", "UpgradeDoneButton", "UpgradeLessCoinsOkButton".
/// </summary>
internal static class UpgradePanelBuilder
{
    private const int MarkCount = 5;
    /// <summary>
    /// Separate from MenuWidgets.Gold, which is a slightly different shade; changing one leaves the
    /// other as it was.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);

    /// <summary>
    /// Expects a filled selection and an existing upgrade button, and appends one label to
    /// coinTexts. Only the manager is returned; the controller stays reachable as a component of
    /// the same holder object.
    /// </summary>
    public static CarUpgradeManager Build(Canvas canvas, BusSelectionWidgets widgets, ItemSelectionManager selection, List<Text> coinTexts)
    {
        var holder = new GameObject("CarUpgradeManager");
        var manager = holder.AddComponent<CarUpgradeManager>();
        var ui = holder.AddComponent<CarUpgradeUIController>();
        // Adds the entries the selection holds at this moment, so the selection has to be filled
        // before this runs.
        manager.showroomCars.AddRange(selection.itemList);

        // the upgrade button: a price line under its label for one-click mode, and the hint above it
        var upgrade = widgets.Upgrade;
        upgrade.OnClick.AddListener(ui.OpenUpgradePanel);
        ui.upgradeBtn = upgrade;
        ui.nextBtn = widgets.Select.GameObject;
        var oneClick = UiBuilder.Label(upgrade, "OneClickCost", "", UiPlace.At(UiAnchor.Bottom, 0f, 4f, 300f, 34f), 28f, Color.White, bold: true);
        PriceCueBadge.Add(oneClick, 28f);
        oneClick.GameObject.SetActive(false);
        ui.oneClickUpgradeCost = oneClick;
        // The badge copies the button's offsets so that it takes the button's place. They are read
        // once and reused from the bottom left corner, so the button must be anchored there too,
        // and moving it later leaves the badge behind.
        var place = RectTransform.Of(upgrade.GameObject);
        var max = UiBuilder.Panel(widgets.Root, "MaxLevel", UiPlace.At(UiAnchor.BottomLeft, place.AnchoredPosition.X, place.AnchoredPosition.Y, 340f, 110f),
            new Color(0.08f, 0.1f, 0.14f, 0.82f), 40f);
        max.RaycastTarget = false;
        UiBuilder.Label(max, "MaxLevelText", "FULLY UPGRADED", UiPlace.Fill(8f), 34f, Gold, bold: true);
        max.GameObject.SetActive(false);
        ui.maxLevel = max.GameObject;

        var hint = UiBuilder.Panel(widgets.Root, "UpgradeTutorial", UiPlace.At(UiAnchor.BottomLeft, 48f, 372f, 460f, 84f), Gold, 30f);
        hint.RaycastTarget = false;
        var hintText = UiBuilder.Label(hint, "UpgradeTutorialText", CarUpgradeUIController.OpenHint, UiPlace.Fill(10f), 34f, UiStyle.DarkTextColor, bold: true);
        hintText.WrapText = false;
        hintText.BestFit = true;
        hintText.MinSize = 20f;
        hintText.MaxSize = 34f;
        hint.GameObject.SetActive(false);
        var arrow = UiBuilder.Image(widgets.Root, "UpgradeTutorialArrow", GameplayIcons.ArrowDown, UiPlace.At(UiAnchor.BottomLeft, 178f, 322f, 70f, 56f), Gold);
        arrow.GameObject.SetActive(false);
        ui.tutorialInfo = hint.GameObject;
        ui.tutorialText = hintText;
        ui.arrow = arrow.GameObject;

        // the panel
        var popup = UiBuilder.Popup(canvas, "UpgradePanel", "UPGRADE YOUR BUS", 1360f, 860f);
        var panel = popup.Panel;
        var name = UiBuilder.Label(panel, "UpgradeBusName", "", UiPlace.At(UiAnchor.Top, 0f, -118f, 900f, 56f), 40f, Gold, bold: true);
        name.WrapText = false;
        ui.busName = name;
        var coins = UiBuilder.Panel(panel, "UpgradeCoins", UiPlace.At(UiAnchor.TopRight, -40f, -30f, 260f, 76f), new Color(0f, 0f, 0f, 0.35f), 38f);
        coins.RaycastTarget = false;
        UiBuilder.Image(coins, "UpgradeCoinIcon", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 12f, 0f, 54f, 54f), Gold);
        var balance = UiBuilder.Label(coins, "UpgradeCoinsText", "0", UiPlace.At(UiAnchor.Right, -18f, 0f, 170f, 64f), 38f, UiStyle.TextColor,
            TextAlignment.MiddleRight, bold: true);
        manager.totalEarning = balance;
        // The same label is also the manager's totalEarning, so it is written through either
        // reference.
        coinTexts.Add(balance);

        (string Stat, string Caption, Color Tint, Action Buy)[] rows =
        [
            ("Acceleration", "ACCELERATION", new Color(0.96f, 0.8f, 0.22f), manager.UpgradeAcceleration),
            ("Speed", "SPEED", new Color(0.98f, 0.55f, 0.2f), manager.UpgradeSpeed),
            ("Handling", "HANDLING", new Color(0.3f, 0.8f, 0.5f), manager.UpgradeHandling),
        ];
        // Rows are 138 high and start 162 apart, at -200, -362 and -524, which leaves gaps of 24.
        // The last ends at 662 of the panel's 860, and a fourth would run into the done button.
        for (var i = 0; i < rows.Length; i++)
        {
            var (stat, caption, tint, buy) = rows[i];
            var line = UiBuilder.Panel(panel, stat + "Row", UiPlace.At(UiAnchor.FillTop, 0f, -200f - i * 162f, -80f, 138f), new Color(0f, 0f, 0f, 0.22f), 26f);
            line.RaycastTarget = false;
            UiBuilder.Label(line, stat + "Caption", caption, UiPlace.At(UiAnchor.TopLeft, 30f, -10f, 360f, 50f), 32f, tint, TextAlignment.MiddleLeft, bold: true)
                .WrapText = false;
            var bar = UiBuilder.FillBar(line, stat + "Filler", UiPlace.At(UiAnchor.BottomLeft, 30f, 22f, 560f, 30f), tint, 0f);
            bar.FillMethod = FillMethod.Horizontal;
            // A fresh list for each row, because the controller keeps the list itself; a shared
            // one would mix the marks of all three stats.
            var marks = new List<Image>();
            for (var k = 0; k < MarkCount; k++)
            {
                var mark = UiBuilder.Panel(line, stat + "Step" + k, UiPlace.At(UiAnchor.Left, 640f + k * 58f, 0f, 44f, 44f), Color.White, 10f);
                mark.RaycastTarget = false;
                marks.Add(mark);
            }
            // No caption is passed, since the coin picture and price label added below fill the
            // button's face. A click goes straight to the manager's method for this stat.
            var button = UiBuilder.Button(line, "Upgrade" + stat + "Button", null, UiPlace.At(UiAnchor.Right, -24f, 0f, 300f, 100f), buy,
                new Color(0.2f, 0.25f, 0.34f));
            button.GetComponent<Image>()!.OutlineWidth = 3f;
            button.GetComponent<Image>()!.OutlineColor = tint;
            UiBuilder.Image(button, "Coin", GameplayIcons.Coin, UiPlace.At(UiAnchor.Left, 18f, 0f, 58f, 58f), Gold);
            var cost = UiBuilder.Label(button, stat + "Cost", "0", UiPlace.At(UiAnchor.Right, -18f, 0f, 200f, 80f), 44f, Color.White, bold: true);
            PriceCueBadge.Add(cost, 32f);
            cost.WrapText = false;
            ui.upgradeButtons.Add(button.GetComponent<Image>()!);
            // The stat name is both the object name prefix and the key here. An unknown or
            // misspelt name lands in the default case and overwrites the handling fields.
            switch (stat)
            {
                case "Acceleration":
                    (ui.accelerationFiller, ui.accelerationTierList, ui.accelerationCost, ui.accelerationButton) = (bar, marks, cost, button);
                    break;
                case "Speed":
                    (ui.speedFiller, ui.speedTierList, ui.speedCost, ui.speedButton) = (bar, marks, cost, button);
                    break;
                default:
                    (ui.handlingFiller, ui.handlingTierList, ui.handlingCost, ui.handlingButton) = (bar, marks, cost, button);
                    break;
            }
        }
        // Shifted 170 left of centre to clear the done button: in the 1360 wide panel it spans 60
        // to 960, and the button starts at 1020.
        var note = UiBuilder.Label(panel, "UpgradeNote", "", UiPlace.At(UiAnchor.Bottom, -170f, 56f, 900f, 60f), 32f, new Color(0.8f, 0.85f, 0.92f),
            TextAlignment.MiddleLeft);
        ui.note = note;
        UiBuilder.Button(panel, "UpgradeDoneButton", "DONE", UiPlace.At(UiAnchor.BottomRight, -40f, 36f, 300f, 100f), ui.CloseUpgradePanel,
            UiStyle.AccentColor, GameplayIcons.Check);
        popup.Root.SetActive(false);
        ui.UpgradePanel = popup.Root;
        // Put in front after the loop, so the list runs opening button, acceleration, speed,
        // handling; the stat in row i sits at index i + 1.
        ui.upgradeButtons.Insert(0, upgrade.GetComponent<Image>()!);

        var less = UiBuilder.Popup(canvas, "UpgradeLessCoins", "NOT ENOUGH COINS", 960f, 500f);
        var lessText = UiBuilder.Label(less.Panel, "UpgradeLessCoinsText", "", UiPlace.Center(0f, 20f, 840f, 200f), UiStyle.BodySize, UiStyle.TextColor);
        var lessRoot = less.Root;
        // Hides only this pop-up's own root, so the upgrade panel beneath stays as it was.
        UiBuilder.Button(less.Panel, "UpgradeLessCoinsOkButton", "OK", UiPlace.At(UiAnchor.Bottom, 0f, 36f, 320f, 110f), () => lessRoot.SetActive(false),
            UiStyle.AccentColor);
        lessRoot.SetActive(false);
        manager.lessCoins = lessRoot;
        manager.lessCoinsText = lessText;
        return manager;
    }
}
