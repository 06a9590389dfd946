/*
 * Runs the customisation pages through buying, wearing, one-ride trials and free coins, mostly
 * once for each kind of item. A test seeds the store, opens the garage, calls Page to reach a
 * kind's tab and then clicks that page's buttons. Owned items, the worn choice and trials are
 * stored per bus and per kind, so results are read back through Wardrobe and the coin balance.
 * Trials also depend on order: a ride must start before the next garage visit takes the item off.
 * The store at the end makes chosen writes throw, for the purchase that fails halfway.
 */
using Busway.Garage;
using Busway.Platform;
using Busway.State;
using Kind = Busway.Garage.BusCustomizationScript.CustomizationType;

namespace Busway.Tests.Garage;

/// <summary>The catalogue screens: the free default, buying, wearing, one-ride trials and videos, for every kind.</summary>
public sealed class CatalogueTests
{
    [Theory]
    [MemberData(nameof(CatalogueFixture.Kinds), MemberType = typeof(CatalogueFixture))]
    public void Item_0_is_owned_on_every_bus_and_never_offered_for_sale(Kind kind)
    {
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = 100_000).Open();
        // bus 3 was never shown in a catalogue: its default reads as owned all the same
        Assert.True(Wardrobe.Owns(3, kind, 0));
        // Page opens the screen and the tab by clicks and returns the page's script, which the
        // direct calls below need.
        var page = f.Page(kind);
        Assert.True(f.G.Visible(page.tiles[0].selectBtn));
        Assert.False(f.G.Visible(page.tiles[0].buyBtn));
        // Sends item 0 down the path of a locked item, which its tile does not offer. Ownership
        // must still decide which button appears.
        page.LockedItemClicked(0);
        Assert.False(f.G.Visible(page.buyButton!.GameObject));
        Assert.True(f.G.Visible(page.selectButton!.GameObject));
        // Pressing buy without the button must not charge for an owned item; the ample balance
        // rules out a refusal for lack of coins.
        page.BuyButtonPressed();
        Assert.Equal(100_000, GameConstants.TotalCoins);
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Kinds), MemberType = typeof(CatalogueFixture))]
    public void Every_kind_is_sold_and_worn_with_its_reason_in_one_batch(Kind kind)
    {
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = 10_000).Open();
        var page = f.Page(kind);
        var price = page.Items[2].Price;
        // Taken before the purchase, so Since returns what the purchase adds and leaves out the
        // seeded balance.
        var mark = CoinLedger.Mark;

        // Button numbers start at 1 and item indexes at 0, so Item3 is index 2.
        Assert.True(f.Click(kind, "Item3"));
        Assert.True(f.Click(kind, "BuyItemButton"));
        Assert.Equal(10_000 - price, GameConstants.TotalCoins);
        Assert.True(Wardrobe.Owns(0, kind, 2));
        // Assert.Single also proves that one sale makes one ledger entry, under the reason built
        // from the kind and the item's name.
        Assert.Equal(BusCustomizationScript.BoughtReason(kind, page.Items[2].Name), Assert.Single(CoinLedger.Since(mark)).Reason);
        Assert.Equal(0, CatalogueFixture.Worn0(kind)); // buying does not wear it
        Assert.True(f.Click(kind, "WearItemButton"));
        Assert.Equal(2, CatalogueFixture.Worn0(kind));
    }

    [Fact]
    public void Without_the_coins_the_pop_up_shows_and_nothing_changes_and_the_red_price_turns_back()
    {
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = 500).Open();
        var page = f.Page(Kind.Texture);
        Assert.True(f.Click(Kind.Texture, "Item2")); // 1200 coins
        f.G.Host.Step();
        // 500 coins do not cover 1200, so the price turns to the short colour after a step, and
        // the cue beside it appears as well.
        Assert.Equal(BusCustomizationScript.ShortColor, page.priceText!.Color);
        Assert.True(PriceCue.Shown(page.priceText));
        Assert.True(f.Click(Kind.Texture, "BuyItemButton"));
        Assert.True(f.G.Visible(f.Screen.lessCoins));
        Assert.Equal(500, GameConstants.TotalCoins);
        Assert.False(Wardrobe.Owns(0, Kind.Texture, 1));

        Assert.True(f.G.Click("CustomizeLessCoinsOkButton"));
        // 500 + 1000 = 1500 covers the price. No item is clicked again, so the open page has to
        // notice the new balance by itself in the next step.
        CoinLedger.Credit(1000, "Level reward");
        f.G.Host.Step();
        Assert.Equal(BusCustomizationScript.PriceColor, page.priceText.Color);
        Assert.False(PriceCue.Shown(page.priceText));
    }

    [Fact]
    public void After_reopening_a_screen_wear_keeps_the_stored_choice_and_an_item_not_owned_is_never_worn()
    {
        var f = new CatalogueFixture().Seed(() =>
        {
            GameConstants.TotalCoins = 0;
            // Decal 1 is stored as both owned and worn, a choice that differs from the default 0,
            // so falling back to the default would be noticed.
            Prefs.SetInt(Wardrobe.OwnedKey(0, Kind.Decals, 1), 1);
            Prefs.SetInt(Wardrobe.SelectedKey(0, Kind.Decals), 1);
        }).Open();
        var page = f.Page(Kind.Decals);
        Assert.True(f.Click(Kind.Decals, "Item4")); // for sale: previewed only
        // Item4 is in hand but not owned. Wearing it must be ignored and the stored choice 1 kept.
        page.SelectItem();                           // what a stray wear would do
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Decals));

        Assert.True(f.Click(Kind.Decals, "Item4"));
        Assert.True(f.G.Click("TabHorns"));
        Assert.True(f.G.Click("TabDecals"));         // the page is shown again: the item in hand is the stored one
        // Leaving the tab dropped the preview of index 3. If it were still in hand, the wear
        // button would not act on the stored item.
        Assert.Equal(1, page.itemSelectionIndex);
        Assert.True(f.Click(Kind.Decals, "WearItemButton"));
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Decals));
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Kinds), MemberType = typeof(CatalogueFixture))]
    public void Two_trials_in_one_visit_still_end_on_the_players_own_choice_at_the_next_garage(Kind kind)
    {
        var f = new CatalogueFixture().Seed(() =>
        {
            // The player's own choice is item 1, so returning to it can be told apart from
            // returning to the default.
            Prefs.SetInt(Wardrobe.OwnedKey(0, kind, 1), 1);
            Prefs.SetInt(Wardrobe.SelectedKey(0, kind), 1);
        }).Open();
        f.Page(kind);
        Assert.True(f.Click(kind, "Item3"));
        Assert.True(f.Click(kind, "TryItemButton"));
        Assert.Equal(2, CatalogueFixture.Worn0(kind));
        Assert.True(f.Click(kind, "Item4"));
        // The second trial starts while the first is worn. It must keep 1 as the item to go back
        // to, not the tried item 2.
        Assert.True(f.Click(kind, "TryItemButton"));
        Assert.Equal(3, CatalogueFixture.Worn0(kind));
        Assert.Equal([BusCustomizationScript.TrialPlacement, BusCustomizationScript.TrialPlacement], f.G.Ads.Placements);
        Assert.False(Wardrobe.Owns(0, kind, 3)); // a trial never owns

        f.G.Reopen(); // back in the garage before any ride: the trial waits for its ride
        Assert.Equal(3, CatalogueFixture.Worn0(kind));
        // Starting the ride marks the trial as used, and the next garage start then restores the
        // player's item.
        Wardrobe.RideStarts(0); // the level's bus 0 starts its ride
        f.G.Reopen(); // back from the ride
        Assert.Equal(1, CatalogueFixture.Worn0(kind));
        Assert.False(Wardrobe.TrialOn(0, kind));
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Kinds), MemberType = typeof(CatalogueFixture))]
    public void A_failed_video_grants_no_trial_and_no_coins(Kind kind)
    {
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = 300).Open();
        f.G.Ads.Watch = false;
        f.Page(kind);
        Assert.True(f.Click(kind, "Item2"));
        Assert.True(f.Click(kind, "TryItemButton"));
        Assert.True(f.G.Visible(f.G.Menu.failedRewardedAD));
        // Hidden by hand, so the second failure has to bring the notice up itself.
        f.G.Menu.failedRewardedAD!.SetActive(false);
        Assert.True(f.Click(kind, "FreeCoinsButton"));
        Assert.True(f.G.Visible(f.G.Menu.failedRewardedAD));

        Assert.Equal(0, CatalogueFixture.Worn0(kind));
        Assert.False(Wardrobe.TrialOn(0, kind));
        Assert.Equal(300, GameConstants.TotalCoins);
    }

    [Theory]
    [MemberData(nameof(CatalogueFixture.Kinds), MemberType = typeof(CatalogueFixture))]
    public void A_video_closed_before_its_end_grants_nothing_until_a_completion_comes(Kind kind)
    {
        // a video closed early runs neither callback: only the completion grants
        var f = new CatalogueFixture().Seed(() => GameConstants.TotalCoins = 0).Open();
        // With Hold set, each request leaves its completion in Pending and runs nothing.
        f.G.Ads.Hold = true;
        f.Page(kind);
        Assert.True(f.Click(kind, "Item2"));
        Assert.True(f.Click(kind, "TryItemButton"));
        // Kept in a variable because the next request puts its own callback into Pending.
        var trial = f.G.Ads.Pending!;
        Assert.True(f.Click(kind, "FreeCoinsButton"));
        var coins = f.G.Ads.Pending!;
        Assert.Equal(0, CatalogueFixture.Worn0(kind));
        Assert.False(Wardrobe.TrialOn(0, kind));
        Assert.Equal(0, GameConstants.TotalCoins);

        // Running the two completions by hand grants the trial of index 1 and the free coins, each
        // from its own callback.
        trial();
        coins();
        Assert.Equal(1, CatalogueFixture.Worn0(kind));
        Assert.True(Wardrobe.TrialOn(0, kind));
        Assert.Equal(BusCustomizationScript.FreeCoins, GameConstants.TotalCoins);
    }

    [Fact]
    public void The_arrows_wrap_over_the_buses_the_player_may_drive_and_write_no_key_outside_them()
    {
        var f = new CatalogueFixture().Seed(() => GameData.SetBusStatus(2)).Open();
        // The garage opens on bus 2, the highest owned, so the test moves back to bus 0 before it
        // tries the arrows.
        f.G.Selection.SpawnItem(0);
        f.G.Selection.currentItemIndex = 0;
        f.Page(Kind.Texture);
        Assert.True(f.G.Click("CustomizeLeftButton"));
        Assert.Equal(2, f.G.Selection.currentItemIndex);   // 3 and 1 are locked: skipped
        Assert.True(f.G.Click("CustomizeRightButton"));
        Assert.Equal(0, f.G.Selection.currentItemIndex);
        Assert.True(f.G.Click("CustomizeRightButton"));
        Assert.Equal(2, f.G.Selection.currentItemIndex);
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // Wrapping must not touch buses -1 or 4, the indexes just outside the four of the
            // fixture.
            Assert.False(Prefs.HasKey(Wardrobe.OwnedKey(-1, kind, 0)));
            Assert.False(Prefs.HasKey(Wardrobe.OwnedKey(GarageFixture.Catalog.Count, kind, 0)));
        }
    }

    [Fact]
    public void A_purchase_that_cannot_be_stored_takes_no_coins()
    {
        // The fault is tied to keys that contain "Locked", so other writes, such as the balance,
        // still succeed. This is how a purchase can fail partway.
        var store = new FailingStore(key => key.Contains("Locked", StringComparison.Ordinal));
        var f = new CatalogueFixture(store).Seed(() => GameConstants.TotalCoins = 5000).Open();
        f.Page(Kind.Horn);
        Assert.True(f.Click(Kind.Horn, "Item2"));
        // Armed around the one click, so seeding and opening the page can write freely.
        store.Armed = true;
        Assert.True(f.Click(Kind.Horn, "BuyItemButton")); // the fault is logged by the UI, the frame goes on
        store.Armed = false;
        // The sale must hold as a whole: with ownership not stored, the full 5000 has to remain.
        Assert.Equal(5000, GameConstants.TotalCoins);
        Assert.False(Wardrobe.Owns(0, Kind.Horn, 1));
    }
}

/// <summary>An in-memory store whose writes of some keys throw while armed (a disk that fails mid-purchase).</summary>
internal sealed class FailingStore(Func<string, bool> fails) : IPreferenceStore
{
    private readonly MemoryPreferenceStore _inner = new();
    /// <summary>
    /// Starts as false, so the store works normally until a test sets it.
    /// </summary>
    public bool Armed;

    /// <summary>
    /// Called before each set reaches the inner store, so a failing key keeps its former value.
    /// </summary>
    private void Check(string key)
    {
        if (Armed && fails(key)) throw new IOException($"cannot write {key}");
    }

    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Check(key); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Check(key); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Check(key); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public IReadOnlyList<string> AllKeys() => _inner.AllKeys();
    /// <summary>
    /// Grouping is left to the inner store. Sets that the action makes through this store still
    /// pass Check, so a fault can arise in the middle of a batch.
    /// </summary>
    public void Batch(Action writes) => _inner.Batch(writes);
}
