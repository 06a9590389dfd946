using Busway.Garage;
using Busway.Gameplay;
using Busway.State;

namespace Busway.Tests.Garage;

/// <summary>Buying a bus for coins, borrowing one for a ride by video, and choosing the bus to drive.</summary>
public sealed class BuyBorrowChooseTests
{
    /// <summary>Opens the garage on bus 0 with a balance and browses to the City Liner (bus 2, 2500 coins).</summary>
    private static GarageFixture AtCityLiner(int balance, bool sound = false)
    {
        var g = new GarageFixture { WithSound = sound }.Seed(() => GameConstants.TotalCoins = balance).Open();
        // Two steps right lead from bus 0 to bus 2. The assertion below stops a test that would
        // otherwise run on the wrong bus.
        g.Selection.RightButtonFunction();
        g.Selection.RightButtonFunction();
        Assert.Equal(2, g.Selection.currentItemIndex);
        return g;
    }

    /// <summary>
    /// The cases sit on both sides of the price: 2499 is one coin short, 2500 leaves exactly 0, and
    /// 9000 leaves 6500.
    /// </summary>
    [Theory]
    [InlineData(2499, false, 2499)]
    [InlineData(2500, true, 0)]
    [InlineData(9000, true, 6500)]
    public void Buying_needs_a_balance_of_at_least_the_price(int balance, bool bought, int balanceAfter)
    {
        var g = AtCityLiner(balance, sound: true);
        var coinLabelRefreshes = 0;
        // Hooked after the garage is open, so the balance written while seeding is not counted.
        // The hook is static and outlives the fixture, so it is cleared at the end.
        GameConstants.coinUpdate = () => coinLabelRefreshes++;
        g.Upgrades.Refreshes.Clear();

        Assert.True(g.Click("BuyButton"));
        // with enough coins the garage asks first; with too few it says so at once
        Assert.Equal(bought, g.Visible(g.Widgets.BuyConfirm));
        if (bought) Assert.True(g.Click("BuyYesButton"));

        Assert.Equal(balanceAfter, GameConstants.TotalCoins);
        Assert.Equal(bought ? 1 : 0, GameData.GetBusStatus(2));
        Assert.Equal(!bought, g.Visible(g.Widgets.LessCoins));
        Assert.Equal(bought, g.Visible(g.Widgets.BoughtNotice));
        Assert.Equal(bought ? 1 : 0, coinLabelRefreshes);
        Assert.Equal(bought ? 1 : 0, g.PaySounds());
        // the state follows: an owned bus shows choose and customise, a bus still for sale its price
        Assert.Equal(bought, g.Visible(g.Widgets.Select.GameObject));
        Assert.Equal(!bought, g.Visible(g.Widgets.Buy.GameObject));
        Assert.Equal(bought, g.Widgets.Upgrade.Interactable);
        // The purchase redraws the upgrade panel once, for the bus just bought, because its
        // upgrades have become available.
        if (bought) Assert.Equal([2], g.Upgrades.Refreshes);
        GameConstants.coinUpdate = null;
    }

    [Fact]
    public void The_not_enough_coins_pop_up_closes_and_a_later_purchase_with_enough_coins_goes_through()
    {
        var g = AtCityLiner(100);
        g.Click("BuyButton");
        Assert.True(g.Visible(g.Widgets.LessCoins));
        Assert.True(g.Click("LessCoinsOkButton"));
        Assert.False(g.Visible(g.Widgets.LessCoins));

        // The balance is raised while the same garage stays open, so the next click must read it
        // afresh. 2600 - 2500 leaves 100.
        GameConstants.TotalCoins = 2600;
        Assert.True(g.Click("BuyButton"));
        Assert.True(g.Click("BuyYesButton"));
        Assert.Equal(100, GameConstants.TotalCoins);
        Assert.Equal(1, GameData.GetBusStatus(2));
    }

    [Fact]
    public void The_garage_asks_before_buying_and_no_changes_nothing()
    {
        var g = AtCityLiner(9000);

        Assert.True(g.Click("BuyButton"));

        Assert.True(g.Visible(g.Widgets.BuyConfirm));
        Assert.Equal("Buy City Liner for 2500 coins?", g.Widgets.BuyConfirmText.text);
        Assert.Equal(9000, GameConstants.TotalCoins); // asking takes nothing

        Assert.True(g.Click("BuyNoButton"));

        Assert.False(g.Visible(g.Widgets.BuyConfirm));
        Assert.False(g.Visible(g.Widgets.BoughtNotice));
        Assert.Equal(9000, GameConstants.TotalCoins);
        // Saying no must leave the bus unowned as well as the balance whole.
        Assert.Equal(0, GameData.GetBusStatus(2));
        Assert.True(g.Visible(g.Widgets.Buy.GameObject));
    }

    [Fact]
    public void Yes_buys_once_and_says_the_bus_is_the_players()
    {
        var g = AtCityLiner(9000);
        // Counts balance updates, so a second charge would show up here as well as in the balance.
        var writes = 0;
        GameConstants.coinUpdate = () => writes++;

        g.Click("BuyButton");
        Assert.True(g.Click("BuyYesButton"));
        // Called directly because the yes button is hidden once the question closes. A second sale
        // would leave 4000 coins and two updates.
        g.Selection.ConfirmBuy(); // a second yes (a double click) finds no question open

        Assert.Equal(6500, GameConstants.TotalCoins);
        Assert.Equal(1, writes);
        Assert.Equal(1, GameData.GetBusStatus(2));
        Assert.False(g.Visible(g.Widgets.BuyConfirm));
        Assert.True(g.Visible(g.Widgets.BoughtNotice));
        Assert.Equal("City Liner is yours!", g.Widgets.BoughtText.text);
        Assert.True(g.Click("BoughtOkButton"));
        Assert.False(g.Visible(g.Widgets.BoughtNotice));
        Assert.True(g.Visible(g.Widgets.Select.GameObject));
        GameConstants.coinUpdate = null;
    }

    /// <summary>
    /// The number named is the price less the balance: 2500 - 1000 = 1500 in the last case. The
    /// empty balance is missing the full price.
    /// </summary>
    [Theory]
    [InlineData(0, 2500)]
    [InlineData(2499, 1)]
    [InlineData(1000, 1500)]
    public void A_short_balance_says_how_many_coins_are_missing_and_buys_nothing(int balance, int missing)
    {
        var g = AtCityLiner(balance);

        Assert.True(g.Click("BuyButton"));

        Assert.False(g.Visible(g.Widgets.BuyConfirm));
        Assert.True(g.Visible(g.Widgets.LessCoins));
        // Compares the beginning alone, so the notice may go on with further advice.
        Assert.StartsWith($"Not enough coins: you need {missing} more.", g.Widgets.LessCoinsText.text);
        Assert.Equal(balance, GameConstants.TotalCoins);
        Assert.Equal(0, GameData.GetBusStatus(2));
    }

    [Fact]
    public void Coins_spent_while_the_question_is_open_make_yes_say_they_are_short()
    {
        var g = AtCityLiner(3000);
        g.Click("BuyButton");
        // The question opened with enough coins, so yes has to compare the balance again: 2500 -
        // 2000 = 500 missing.
        GameConstants.TotalCoins = 2000; // spent elsewhere meanwhile

        Assert.True(g.Click("BuyYesButton"));

        Assert.Equal(2000, GameConstants.TotalCoins);
        Assert.Equal(0, GameData.GetBusStatus(2));
        Assert.True(g.Visible(g.Widgets.LessCoins));
        Assert.StartsWith("Not enough coins: you need 500 more.", g.Widgets.LessCoinsText.text);
        Assert.False(g.Visible(g.Widgets.BoughtNotice));
    }

    [Fact]
    public void An_owned_bus_is_never_sold_twice()
    {
        var g = AtCityLiner(9000);
        // BuyItem called directly buys at once, without the question that the button opens. The
        // second call must find the bus owned and charge nothing, or 4000 would remain.
        g.Selection.BuyItem();
        g.Selection.BuyItem();
        Assert.Equal(6500, GameConstants.TotalCoins);
    }

    [Fact]
    public void A_borrowed_bus_can_be_chosen_but_not_upgraded()
    {
        // With no coins at all, whatever becomes available must come from the loan.
        var g = AtCityLiner(0);

        Assert.True(g.Click("TryButton"));

        Assert.Equal(["ItemSelectionTryNow"], g.Ads.Placements);
        Assert.Equal(1, GameData.GetBusTrialStatus(2));
        // A loan is stored apart from ownership. Choosing accepts either of the two, while
        // upgrading needs ownership.
        Assert.Equal(0, GameData.GetBusStatus(2));
        Assert.True(g.Visible(g.Widgets.Select.GameObject));
        Assert.True(g.Visible(g.Widgets.Customize.GameObject));
        Assert.False(g.Visible(g.Widgets.Buy.GameObject));
        Assert.False(g.Visible(g.Widgets.LockIcon));
        // The click itself must be refused, and the UI has to give a reason for it.
        Assert.False(g.Click("UpgradeButton"));
        Assert.NotNull(g.Ui.LastClickRefusal);

        Assert.True(g.Click("SelectButton"));
        Assert.Equal(2, GameData.GetCurrentBus());
        Assert.Equal(1, g.Menu.Entered);
        // The menu notes the current bus as gameplay is entered, so this proves the choice was
        // stored by then.
        Assert.Equal(2, g.Menu.BusWhenEntered);
    }

    [Fact]
    public void Borrowing_hides_the_not_enough_coins_pop_up()
    {
        var g = AtCityLiner(10);
        g.Click("BuyButton");
        Assert.True(g.Visible(g.Widgets.LessCoins));
        g.Selection.TryItem();
        Assert.False(g.Visible(g.Widgets.LessCoins));
    }

    [Theory]
    [InlineData(true)]  // the advert service says no video
    [InlineData(false)] // there is no advert service at all
    public void A_failed_video_grants_nothing_and_shows_the_failure_notice(bool serviceRefuses)
    {
        var g = AtCityLiner(0);
        // Both branches must end alike: a service that reports no video, and ports reset so that
        // there is no service to ask.
        if (serviceRefuses) g.Ads.Watch = false;
        else GameplayPorts.Reset();

        Assert.True(g.Click("TryButton"));

        Assert.Equal(0, GameData.GetBusTrialStatus(2));
        // The notice belongs to the menu, not to the bus panel, which must go on showing the bus
        // as locked.
        Assert.True(g.Visible(g.Menu.failedRewardedAD!));
        Assert.True(g.Visible(g.Widgets.Buy.GameObject));
        Assert.True(g.Visible(g.Widgets.LockIcon));
        Assert.False(g.Visible(g.Widgets.Select.GameObject));
        Assert.Equal(0, g.Menu.Entered);
    }

    [Fact]
    public void A_late_reward_lends_the_bus_the_video_was_asked_for()
    {
        var g = AtCityLiner(0);
        // Hold keeps the reward callback in Pending instead of running it, which leaves time to
        // browse before the video ends.
        g.Ads.Hold = true;
        g.Selection.TryItem();
        g.Selection.RightButtonFunction(); // now on bus 3

        // The reward must use the bus remembered when the video was asked for. Reading the index
        // now would lend bus 3.
        g.Ads.Pending!.Invoke();

        Assert.Equal(1, GameData.GetBusTrialStatus(2));
        Assert.Equal(0, GameData.GetBusTrialStatus(3));
        Assert.True(g.Visible(g.Widgets.Buy.GameObject)); // bus 3 still shows as for sale
    }

    [Fact]
    public void A_locked_bus_cannot_be_chosen()
    {
        var g = AtCityLiner(0);
        // Stores a known current bus, so a choice wrongly accepted would show as 2.
        GameData.SetCurrentBus(0);

        // Called directly, since the button is hidden for a locked bus and the rule must hold
        // without it.
        g.Selection.SelectItem();

        Assert.Equal(0, GameData.GetCurrentBus());
        Assert.Equal(0, g.Menu.Entered);
    }

    [Fact]
    public void Choosing_an_owned_bus_stores_it_before_gameplay_is_entered()
    {
        var g = new GarageFixture().Seed(() => GameData.SetBusStatus(3)).Open();
        Assert.True(g.Click("SelectButton"));
        // Reads the bus noted at the moment of entry. Storing the choice after entering would give
        // the earlier bus here.
        Assert.Equal(3, g.Menu.BusWhenEntered);
        Assert.Equal(1, g.Menu.Entered);
    }

    [Fact]
    public void A_loan_ends_when_the_garage_next_starts()
    {
        var g = AtCityLiner(0);
        g.Selection.TryItem();
        g.Selection.SelectItem();
        // Choosing the bus does not use up the loan; it has to last into the ride.
        Assert.Equal(1, GameData.GetBusTrialStatus(2));

        g.Reopen();

        Assert.Equal(0, GameData.GetBusTrialStatus(2));
        // Bus 2 was lent, not owned, so the reopened garage starts at bus 0 again and two steps
        // are needed.
        g.Selection.RightButtonFunction();
        g.Selection.RightButtonFunction();
        Assert.True(g.Visible(g.Widgets.LockIcon));
        Assert.True(g.Visible(g.Widgets.Buy.GameObject));
    }
}
