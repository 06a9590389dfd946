/*
 * Drives the garage's stat upgrades through an opened garage and checks what is stored, what is
 * paid and what the player sees. Except for the bar arithmetic, the tests call Open first, which
 * seeds the coins and opens the garage on the Ladders catalogue; they then click buttons by name
 * or call the upgrade manager. Results are read back from CarData, GameConstants.TotalCoins,
 * CoinLedger and the texts of the one CarUpgradeUIController. These are static and shared, so Ui
 * has no meaning before Open has run.
 */
using Busway.Bus;
using Busway.Garage;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>The garage's stat upgrades: seeding, buying a step, prices and "MAX", who may upgrade, and the bars.</summary>
public sealed class StatUpgradeTests
{
    /// <summary>
    /// The number of step pairs is the number of tiers a stat can climb: Speed with three pairs
    /// goes from tier 0 to 3.
    /// </summary>
    private static BusStat Stat(float value, int min, int max, params (int Increase, int Coins)[] steps) =>
        new(value, min, max, steps.Select(s => new BusUpgradeStep(s.Increase, s.Coins)).ToList());

    /// <summary>Two buses: ladders of one, three and two steps on bus 0; bus 1 (for sale at 1000) like the fixture's.</summary>
    private static readonly BusCatalog Ladders = new(
    [
        GarageFixture.Catalog[0] with
        {
            Acceleration = Stat(1500f, 0, 3000, (400, 500)),
            Speed = Stat(80f, 0, 120, (10, 300), (10, 700), (10, 1500)),
            Handling = Stat(10f, 0, 20, (2, 200), (2, 600)),
        },
        GarageFixture.Catalog[1],
    ]);

    /// <summary>
    /// The seed runs after the balance is set and before the garage opens, so it can plant stored
    /// values that the garage then finds on its first showing.
    /// </summary>
    private static GarageFixture Open(int balance, bool oneClick = false, Action? seed = null)
    {
        var g = new GarageFixture { WithUpgradePanel = true, Buses = Ladders }.Seed(() =>
        {
            GameConstants.TotalCoins = balance;
            seed?.Invoke();
        });
        g.Open();
        // The mode is switched once the garage is open, so the costs have to be drawn again to
        // match it.
        g.UpgradeManager!.isOneClickUpgrade = oneClick;
        g.UpgradeManager.UpdateUpgradeCost();
        return g;
    }

    /// <summary>
    /// Read afresh on each use, so it follows the garage opened last.
    /// </summary>
    private static CarUpgradeUIController Ui => CarUpgradeUIController.instance!;

    [Fact]
    public void A_bus_stores_its_designer_values_when_first_shown_and_keeps_them()
    {
        var g = Open(0);
        // bus 0 is shown at once; bus 1 has not been shown yet
        Assert.Equal(80f, CarData.GetSpeed(0));
        Assert.Equal(1500f, CarData.GetAcceleration(0));
        Assert.False(CarData.HasSpeed(1));
        // Moving right shows bus 1, and the showing is what stores its designer values.
        g.Selection.RightButtonFunction();
        Assert.True(CarData.HasSpeed(1));
        Assert.Equal(80f, CarData.GetSpeed(1));
        // Storing the designer values is not a purchase, so the tier stays at 0.
        Assert.Equal(0, CarData.GetTier(CarData.Speed, 1));
    }

    [Fact]
    public void A_step_is_paid_and_stored_together_and_a_value_past_the_top_is_kept_at_the_top()
    {
        // a value stored near the top (a ladder changed since): the next step would carry it past 120
        var g = Open(1000, seed: () => CarData.SetSpeed(0, 115f));
        // Taken after the garage has opened, so the ledger entries read later come from the click
        // alone.
        var mark = CoinLedger.Mark;

        Assert.True(g.Click("UpgradeButton"));
        Assert.True(g.Visible(Ui.UpgradePanel!));
        Assert.Equal("300", Ui.speedCost!.text);
        Assert.True(g.Click("UpgradeSpeedButton"));

        // 115 + 10 would be 125; the stored value stops at the range's top of 120, while the tier
        // still goes up by one and the full 300 is paid.
        Assert.Equal(120f, CarData.GetSpeed(0));
        Assert.Equal(1, CarData.GetTier(CarData.Speed, 0));
        Assert.Equal(700, GameConstants.TotalCoins);
        Assert.Equal([new CoinChange(mark, -300, "Speed upgrade", 700)], CoinLedger.Since(mark));
        // The price follows the tier, not the value: speed is already at 120, but tier 1 of 3
        // still has the 700 step ahead.
        Assert.Equal("700", Ui.speedCost.text);
        // The manager's own record must agree with the stored value, or the garage would go on
        // showing the old one.
        Assert.Equal(120f, g.UpgradeManager!.Record(0)!.speed.value);
    }

    [Fact]
    public void Per_stat_prices_show_max_at_the_top_and_turn_red_then_white_with_the_balance()
    {
        // Enough for the 500 of acceleration, leaving 200, which is less than the 300 for speed.
        var g = Open(700);
        Assert.True(g.Click("UpgradeButton"));
        Assert.True(g.Click("UpgradeAccelerationButton"));   // its only step
        Assert.Equal(CarUpgradeUIController.MaxText, Ui.accelerationCost!.text);
        Assert.False(Ui.accelerationButton!.Interactable);
        // At the top the button refuses the click, so the balance stays at 700 - 500 = 200.
        Assert.False(g.Click("UpgradeAccelerationButton"));
        Assert.Equal(200, GameConstants.TotalCoins);

        // 300 for speed is more than the 200 left: red; coins from elsewhere turn it white again
        Assert.Equal(CarUpgradeUIController.ShortColor, Ui.speedCost!.Color);
        Assert.True(PriceCue.Shown(Ui.speedCost), "the short price shows no badge besides its colour");
        // A price that is too high does not disable the button: the click is accepted and opens
        // the pop-up about missing coins, and no step is bought.
        Assert.True(g.Click("UpgradeSpeedButton"));
        Assert.True(g.Visible(g.UpgradeManager!.lessCoins!));
        Assert.Equal(0, CarData.GetTier(CarData.Speed, 0));
        GameConstants.TotalCoins = 5000;
        g.UpgradeManager.UpdateUpgradeCost();
        Assert.Equal(CarUpgradeUIController.PriceColor, Ui.speedCost.Color);
        Assert.False(PriceCue.Shown(Ui.speedCost));
    }

    [Fact]
    public void One_click_prices_every_stat_not_at_its_top_and_says_max_when_all_are()
    {
        var g = Open(100_000, oneClick: true);
        var ui = Ui;
        Assert.Equal("1000", ui.oneClickUpgradeCost!.text);          // 500 + 300 + 200
        Assert.True(g.Click("UpgradeButton"));
        Assert.False(g.Visible(ui.UpgradePanel!));                     // one click buys, no panel
        Assert.Equal("1300", ui.oneClickUpgradeCost.text);            // acceleration is at its top: 700 + 600
        Assert.True(g.Click("UpgradeButton"));
        Assert.Equal("1500", ui.oneClickUpgradeCost.text);            // only speed's last step is left
        Assert.True(g.Click("UpgradeButton"));
        Assert.Equal(CarUpgradeUIController.MaxText, ui.oneClickUpgradeCost.text);
        Assert.True(g.Visible(ui.maxLevel!));
        Assert.False(g.Visible(ui.upgradeBtn!.GameObject));
        // The three clicks took the tiers from (0, 0, 0) to (1, 1, 1), (1, 2, 2) and (1, 3, 2),
        // each paying the sum shown before it.
        Assert.Equal(100_000 - 1000 - 1300 - 1500, GameConstants.TotalCoins);
        Assert.Equal((1, 3, 2), (CarData.GetTier(CarData.Acceleration, 0), CarData.GetTier(CarData.Speed, 0), CarData.GetTier(CarData.Handling, 0)));
        // 80 + 3 × 10 = 110, still under the range's 120: "MAX" means that no step is left, not
        // that the value has reached its top.
        Assert.Equal(110f, CarData.GetSpeed(0));
    }

    [Theory]
    [InlineData(false, false)]   // for sale
    [InlineData(false, true)]    // borrowed for a ride
    public void A_bus_that_is_not_the_players_own_shows_its_prices_but_cannot_be_upgraded(bool oneClick, bool borrowed)
    {
        // The large balance rules out missing coins as the cause of a refusal.
        var g = Open(50_000, oneClick, seed: () => { if (borrowed) GameData.SetBusTrialStatus(1, 1); });
        g.Selection.RightButtonFunction();
        Assert.Equal(1, g.UpgradeManager!.activeCarIndex);

        // These calls go past the disabled buttons, so the manager itself has to refuse a bus that
        // is not owned.
        Assert.False(g.UpgradeManager.Buy(CarData.Speed));
        g.UpgradeManager.UpgradeAcceleration();
        g.UpgradeManager.UpgradeAll();
        Assert.Equal("500", Ui.speedCost!.text);
        Assert.False(Ui.speedButton!.Interactable);
        Assert.False(Ui.upgradeBtn!.Interactable);
        Assert.Equal(50_000, GameConstants.TotalCoins);
        Assert.Equal(0, CarData.GetTier(CarData.Speed, 1));
        Assert.Equal(0, CarData.GetTier(CarData.Acceleration, 1));
    }

    [Fact]
    public void In_one_click_mode_a_bus_for_sale_shows_its_price_on_an_unclickable_button()
    {
        var g = Open(50_000, oneClick: true);
        g.Selection.RightButtonFunction();
        // The sum of bus 1's next steps, its speed step of 500 among them.
        Assert.Equal("1500", Ui.oneClickUpgradeCost!.text);
        Assert.True(g.Visible(Ui.upgradeBtn!.GameObject));
        Assert.False(Ui.upgradeBtn.Interactable);
        Assert.False(g.Click("UpgradeButton"));
        Assert.Equal(50_000, GameConstants.TotalCoins);
    }

    /// <summary>
    /// The share is the distance from the minimum over the width of the range: 80 in 40 to 120
    /// gives 40 / 80 = 0.5, where 80 / 120 would be wrong.
    /// </summary>
    [Theory]
    [InlineData(80f, 40, 120, 0.5f)]    // a range that does not start at 0 fills from empty
    [InlineData(40f, 40, 120, 0f)]
    [InlineData(130f, 0, 120, 1f)]      // past the top: full, never more
    [InlineData(-5f, 0, 120, 0f)]
    [InlineData(10f, 10, 10, 0f)]       // an empty range shows an empty bar instead of dividing by zero
    public void A_bar_is_the_value_s_place_in_its_range(float value, int min, int max, float share) =>
        Assert.Equal(share, CarUpgradeUIController.Share(value, min, max), 3);

    [Fact]
    public void The_hint_shows_on_a_fresh_first_bus_and_goes_once_a_step_is_bought_without_locking_the_player_in()
    {
        var g = Open(1000);
        Assert.True(g.Visible(Ui.tutorialInfo!));
        // The way to the other buses and the select button stay on screen beside the hint, so the
        // player may ignore it.
        Assert.True(g.Visible(g.Widgets.Left.GameObject));
        Assert.True(g.Visible(g.Widgets.Select.GameObject));
        g.Click("UpgradeButton");
        Assert.Equal(CarUpgradeUIController.PanelHint, Ui.tutorialText!.text);
        // Handling's first step costs 200 of the 1000 coins, and owning it is what ends the hint.
        g.Click("UpgradeHandlingButton");
        g.Click("UpgradeDoneButton");
        Assert.False(g.Visible(Ui.tutorialInfo!));
        Assert.False(g.Visible(Ui.UpgradePanel!));
    }
}
