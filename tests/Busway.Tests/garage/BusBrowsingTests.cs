/*
 * Opens the garage on differently seeded stores and checks which bus is shown, which widgets are
 * visible for it and how the arrows move between the four buses. A test seeds ownership, calls
 * Open, then browses through button clicks or the selection's own methods. The selection index,
 * the buses visible in the showroom, the name label and the upgrade panel's index must agree after
 * each move. The last test builds the scene by hand to reach the moment before the garage's first
 * frame.
 */
using Busway.Garage;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>Which bus the garage opens on, what each bus's state shows, and browsing with wrap-around.</summary>
public sealed class BusBrowsingTests
{
    [Fact]
    public void A_fresh_install_opens_on_bus_0_owned_and_every_other_bus_is_for_sale()
    {
        var g = new GarageFixture().Open();
        var w = g.Widgets;

        Assert.Equal(0, g.Selection.currentItemIndex);
        Assert.Equal([0], g.ShownBuses());
        Assert.Equal("School Coach", w.NameText.text);
        Assert.True(g.Visible(w.Select.GameObject));
        Assert.True(g.Visible(w.Customize.GameObject));
        Assert.False(g.Visible(w.PriceGroup));
        Assert.False(g.Visible(w.Buy.GameObject));
        Assert.False(g.Visible(w.Try.GameObject));
        Assert.False(g.Visible(w.LockIcon));
        // bus 0 counts as lent until the garage first starts; the start ends that, so its upgrades are open
        Assert.Equal(0, GameData.GetBusTrialStatus(0));
        Assert.True(w.Upgrade.Interactable);

        string[] names = ["Shuttle Minibus", "City Liner", "Grand Tourer"];
        string[] prices = ["1000", "2500", "4000"];
        // One click per pass walks from bus 0 to buses 1, 2 and 3. The arrays hold the buses for
        // sale, hence the index bus - 1.
        for (var bus = 1; bus <= 3; bus++)
        {
            Assert.True(g.Click("RightButton"));
            Assert.Equal([bus], g.ShownBuses());
            Assert.Equal(names[bus - 1], w.NameText.text);
            Assert.Equal(prices[bus - 1], w.PriceText.text);
            Assert.True(g.Visible(w.PriceGroup));
            Assert.True(g.Visible(w.Buy.GameObject));
            Assert.True(g.Visible(w.Try.GameObject));
            Assert.True(g.Visible(w.LockIcon));
            Assert.False(g.Visible(w.Select.GameObject));
            Assert.False(g.Visible(w.Customize.GameObject));
        }
    }

    [Theory]
    [InlineData(new[] { 0, 2 }, 2, 2)]    // the last bought bus, which is also the last driven
    [InlineData(new[] { 0, 1, 3 }, 1, 3)] // the highest owned bus, whichever was driven last
    [InlineData(new int[0], 0, 0)]        // nothing owned at all (bus 0 written off): bus 0
    public void The_garage_opens_on_the_highest_owned_bus(int[] owned, int currentBus, int opensOn)
    {
        var g = new GarageFixture().Seed(() =>
        {
            // Bus 0 is written off first because a fresh install owns it. The loop gives it back
            // where the case lists it, so owned is the exact set of buses held.
            Prefs.SetInt("BusID_0", 0);
            foreach (var b in owned) GameData.SetBusStatus(b);
            GameData.SetCurrentBus(currentBus);
        }).Open();

        Assert.Equal(opensOn, g.Selection.currentItemIndex);
        Assert.Equal([opensOn], g.ShownBuses());
        Assert.Equal(GarageFixture.Catalog[opensOn].Name, g.Widgets.NameText.text);
        // the upgrade panel prices the bus shown, not bus 0
        Assert.Equal(opensOn, g.Upgrades.activeCarIndex);
    }

    [Theory]
    [InlineData(0, "LeftButton", 3)]
    [InlineData(3, "RightButton", 0)]
    [InlineData(1, "LeftButton", 0)]
    [InlineData(2, "RightButton", 3)]
    public void Browsing_wraps_round_both_ways_and_moves_the_upgrade_panel_along(int from, string button, int to)
    {
        // Owning the starting bus makes it the highest owned one, so the garage opens there
        // without any browsing.
        var g = new GarageFixture().Seed(() => GameData.SetBusStatus(from)).Open();
        Assert.Equal(from, g.Selection.currentItemIndex);
        // Opening may refresh the panel too. Clearing the record here lets the last assertion
        // prove that one click causes exactly one refresh, for the new bus.
        g.Upgrades.Refreshes.Clear();

        Assert.True(g.Click(button));

        Assert.Equal(to, g.Selection.currentItemIndex);
        Assert.Equal([to], g.ShownBuses());
        Assert.Equal(GarageFixture.Catalog[to].Name, g.Widgets.NameText.text);
        Assert.Equal(to, g.Upgrades.activeCarIndex);
        Assert.Equal([to], g.Upgrades.Refreshes);
    }

    [Fact]
    public void A_full_lap_either_way_comes_back_to_the_same_bus()
    {
        var g = new GarageFixture().Open();
        var seen = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            g.Selection.LeftButtonFunction();
            seen.Add(g.Selection.currentItemIndex);
        }
        Assert.Equal([3, 2, 1, 0], seen);
        // Five steps right from bus 0 pass 1, 2, 3 and 0 and end on 1, one step beyond a full lap.
        for (var i = 0; i < 5; i++) g.Selection.RightButtonFunction();
        Assert.Equal(1, g.Selection.currentItemIndex);
    }

    [Fact]
    public void The_menu_showing_the_garage_before_its_first_frame_still_gets_the_started_garage()
    {
        // the menu may show the garage (SpawnItem) in the very frame the garage is built, before its Start
        var g = new GarageFixture();
        // The scene is registered by hand because the test must act between loading and the first
        // step. The showroom comes first, since the panel is built on its selection.
        g.Host.Engine.Scenes.Register(2, "MenuFirst", _ =>
        {
            var canvas = UiBuilder.Canvas("Garage UI");
            g.Showroom = GarageShowroom.Build(null, GarageFixture.Catalog);
            g.Widgets = BusSelectionPanel.Build(canvas, g.Showroom.Selection);
        });
        g.Host.Load(2);

        // The host is not stepped between the load and this call, so the garage has to do its
        // start work from within SpawnItem.
        ItemSelectionManager.Instance!.SpawnItem(ItemSelectionManager.Instance.currentItemIndex);

        Assert.True(g.Selection.GarageStarted);
        // Without that start bus 0 would still count as lent, and its upgrades would stay closed.
        Assert.Equal(0, GameData.GetBusTrialStatus(0));
        Assert.True(g.Widgets.Upgrade.Interactable);
        Assert.True(g.Visible(g.Widgets.Select.GameObject));
    }
}
