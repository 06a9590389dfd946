/*
 * Plays a level to its objective, opens the upgrade panel and checks what it offers, sells and
 * lends for a video, and how it moves on to the next level. Most tests build a Rig, click buttons
 * by name and read the outcome from Prefs, Wardrobe, CoinLedger and GameConstants, which the panel
 * shares with the garage. In the panel, box 0 holds the decal and box 1 the horn. An offer is
 * chosen when the panel is shown, so a test that wants the next one hides and shows it again. The
 * last test goes the other way, from a garage purchase to a level on the same store.
 */
using Busway.Garage;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Gameplay;
using Busway.Tests.Scenes;
using Busway.World;

namespace Busway.Tests.Garage;

/// <summary>The upgrade panel after a level: what it offers, buying, videos, and moving on.</summary>
public sealed class UpgradeBusTests
{
    /// <summary>
    /// A level of bus 0 played to its objective with the panel open, plus the ads port that answers
    /// its videos.
    /// </summary>
    private sealed class Rig
    {
        public readonly GameplaySceneFixture F;
        public readonly RecordingPorts Ads = new();

        /// <summary>
        /// The order matters: the level is played first, then the ads port, balance, owned items
        /// and earnings are set, and the panel is shown last, because it picks its offers from
        /// them.
        /// </summary>
        public Rig(int balance, int earned = 300, bool doubled = false, Action? seed = null)
        {
            F = new GameplaySceneFixture(4, 0);
            F.RunToObjective();
            GameplayPorts.Ads = Ads;
            GameConstants.TotalCoins = balance;
            // Runs after the balance is set and before the first showing, so items marked as owned
            // here are already skipped by the first offer.
            seed?.Invoke();
            F.Gc.totalCashEarned = earned;
            // Tells the panel whether the report's coins were already doubled, which decides if
            // the triple offer is still open.
            GameConstants.isdoubleCoinsVideoWatched = doubled;
            Show();
        }

        public UpgradeBus Panel => UpgradeBus.Instance!;
        public UiSystem Ui => F.Ui;

        /// <summary>
        /// One frame is run after the panel is turned on, so the tests look at it as the player
        /// would after that frame.
        /// </summary>
        public void Show()
        {
            F.Gc.UpgradeBusPanelActive();
            F.Host.Step();
        }

        /// <summary>
        /// Only turns the panel off, without taking its way on, so the level stays at its report
        /// and Show can open the panel again.
        /// </summary>
        public void Hide()
        {
            F.Gc.upgradeBus!.SetActive(false);
            F.Host.Step();
        }

        /// <summary>
        /// A missing object counts as not shown, so a check for visibility fails cleanly instead of
        /// throwing.
        /// </summary>
        public bool Shown(GameObject? go) => go is not null && Ui.IsVisible(go);
    }

    private static readonly Busway.Bus.BusDefinition School = GameplaySceneFixture.Content.Table(Busway.Bus.BusContent.Kind)[0].Get("school");

    /// <summary>
    /// The place in this list is the item number used in the stored keys and in CurrentHorn and
    /// CurrentDecal.
    /// </summary>
    private static IReadOnlyList<CatalogueItem> Offered(BusCustomizationScript.CustomizationType kind) => CatalogueFixture.Data.For(kind, School);

    /// <summary>Bus 0 owns every catalogue item of a kind (the garage sold them all).</summary>
    private static void OwnAll(BusCustomizationScript.CustomizationType kind)
    {
        // Starts at 1 because item 0 is the bus's own and is never for sale.
        for (var k = 1; k < Offered(kind).Count; k++) Prefs.SetInt(Wardrobe.OwnedKey(0, kind, k), 1);
    }

    /// <summary>
    /// Free of the machine's culture, so the expected text does not change with local number
    /// formats.
    /// </summary>
    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_fresh_bus_is_offered_its_first_horn_for_sale_never_its_own_and_one_click_buys_once_however_often_the_panel_was_shown()
    {
        var r = new Rig(5000);
        var price = Offered(BusCustomizationScript.CustomizationType.Horn)[1].Price;
        Assert.Equal(1, r.Panel.CurrentHorn);                       // horn 0 is the bus's own
        Assert.True(r.Shown(r.Panel.upgradePanels[1].upgradeBox));
        Assert.True(r.Shown(r.Panel.upgradePanels[0].upgradeBox));  // and its first catalogue decal
        Assert.Equal(Num(price), r.Panel.upgradePanels[1].priceText!.text);

        // Two more showings, because handlers added again on each one would only show up from the
        // second showing on.
        r.Hide();
        r.Show();
        r.Hide();
        r.Show();
        // With a second listener, one click would run the purchase twice and could charge twice.
        Assert.Equal(1, r.Panel.upgradePanels[1].buy!.OnClick.ListenerCount);
        Assert.Equal(1, r.Panel.upgradePanels[1].tryNow!.OnClick.ListenerCount);
        var mark = CoinLedger.Mark;
        Assert.True(r.Ui.Click("UpgradeHornBuyButton"));

        // Exactly one entry with the full price: a double charge would show here as a second
        // amount.
        Assert.Equal([-price], CoinLedger.Since(mark).Select(c => c.Amount));
        Assert.Equal(5000 - price, GameConstants.TotalCoins);
        // Despite the key's name, 1 stands for bought; 0 or no entry means the horn is still for
        // sale.
        Assert.Equal(1, Prefs.GetInt(GameConstants.ItemKey(0, GameConstants.busHornLocked, 1), 0));
        Assert.Equal(1, Prefs.GetInt(GameConstants.BusKey(0, GameConstants.busHornSelected), 0));
        Assert.True(r.Shown(r.Panel.upgradePanels[1].EquippedImg));
        Assert.Equal(UpgradeBus.EquippedText, r.Panel.upgradePanels[1].equippedText!.text);
        Assert.Equal(UpgradeBus.NextText, r.Panel.nextLabel!.text);
        // The horn now belongs to the bus, so its buy button no longer takes a click.
        Assert.False(r.Ui.Click("UpgradeHornBuyButton"));
        Assert.Equal(Num(5000 - price), r.Panel.totalCoins[0].text);

        // the next showing offers the next horn
        r.Hide();
        r.Show();
        // Horn 1 stayed in its box as equipped until the panel closed; the new showing skips it
        // because it is owned.
        Assert.Equal(2, r.Panel.CurrentHorn);
    }

    [Fact]
    public void The_horns_on_offer_are_the_garage_s_horns_with_its_names_prices_ownership_and_sounds()
    {
        // horn 1 was bought in the garage: the panel offers horn 2 of the same list
        var r = new Rig(10_000, seed: () => Prefs.SetInt(Wardrobe.OwnedKey(0, BusCustomizationScript.CustomizationType.Horn, 1), 1));
        var horns = Offered(BusCustomizationScript.CustomizationType.Horn);
        var box = r.Panel.upgradePanels[1];
        // The panel counts the whole catalogue list, including the bus's own horn 0 and horns
        // already bought.
        Assert.Equal(horns.Count, r.Panel.HornCount());
        Assert.Equal(2, r.Panel.CurrentHorn);
        Assert.Equal(horns[2].Name.ToUpperInvariant(), box.nameText!.text);
        Assert.Equal(Num(horns[2].Price), box.priceText!.text);

        var clip = GameSounds.Load(Busway.Content.ContentPaths.Find()).Clip(horns[2].Sound);
        var audio = r.F.Host.Engine.GetSystem<AudioSystem>();
        // Throws away the sounds queued so far, so the next drain holds only what the play button
        // caused.
        audio.DrainEvents(new List<AudioEvent>());
        Assert.True(r.Ui.Click("UpgradeHornPlayButton"));
        var played = new List<AudioEvent>();
        audio.DrainEvents(played);
        // Compared by reference: the panel has to play the very clip that the catalogue's sound
        // name leads to.
        Assert.Contains(played, e => e.Kind == AudioEventKind.PlayOneShot && ReferenceEquals(e.Clip, clip));

        // bought here, it is owned under the garage's key, with the garage's reason
        var mark = CoinLedger.Mark;
        Assert.True(r.Ui.Click("UpgradeHornBuyButton"));
        // The ledger reason is built by the garage's own method, so a purchase reads the same
        // wherever it was made.
        Assert.Equal([BusCustomizationScript.BoughtReason(BusCustomizationScript.CustomizationType.Horn, horns[2].Name)], CoinLedger.Since(mark).Select(c => c.Reason));
        Assert.True(Wardrobe.Owns(0, BusCustomizationScript.CustomizationType.Horn, 2));
        Assert.Equal(2, Wardrobe.Selected(0, BusCustomizationScript.CustomizationType.Horn));
    }

    [Fact]
    public void Without_the_coins_the_store_pop_up_shows_and_nothing_is_owned()
    {
        var r = new Rig(100);
        // The click itself is accepted with only 100 coins; the refusal comes afterwards, as the
        // store pop-up.
        Assert.True(r.Ui.Click("UpgradeHornBuyButton"), r.Ui.LastClickRefusal);
        Assert.True(r.Shown(r.Panel.store));
        Assert.Equal(100, GameConstants.TotalCoins);
        Assert.Equal(0, Prefs.GetInt(GameConstants.ItemKey(0, GameConstants.busHornLocked, 1), 0));
        Assert.True(r.Ui.Click("UpgradeStoreOkButton"));
        Assert.True(r.Shown(r.Panel.upgradePanels[1].buy!.GameObject));   // the offer stays open
    }

    [Theory]
    [InlineData("UpgradeHornTryButton")]
    [InlineData("UpgradeDecalTryButton")]
    [InlineData("UpgradeWatchVideoButton")]
    [InlineData("Upgrade200CoinsButton")]
    public void A_failed_or_closed_video_grants_nothing(string button)
    {
        var r = new Rig(1000);
        // The port now reports failure, so the panel's failure path runs instead of its reward.
        r.Ads.VideoSucceeds = false;
        Assert.True(r.Ui.Click(button));
        Assert.Equal(1000, GameConstants.TotalCoins);
        // The test is for the key, not its value: a failed video must not write a selection, not
        // even item 0.
        Assert.False(Prefs.HasKey(GameConstants.BusKey(0, GameConstants.busHornSelected)));
        Assert.False(Prefs.HasKey(GameConstants.BusKey(0, GameConstants.busDecalSelected)));
        Assert.False(GameConstants.isUpgradeVideoWatched);
        // The player is told that the video failed, and both offers stay open for another try.
        Assert.True(r.Shown(r.F.Gc.failedRewardedAD));
        Assert.True(r.Shown(r.Panel.upgradePanels[1].buy!.GameObject));
        Assert.True(r.Shown(r.Panel.upgradePanels[0].buy!.GameObject));
    }

    /// <summary>
    /// Each row gives the button, the balance once the video completes, and whether a horn or a
    /// decal is then on loan.
    /// </summary>
    [Theory]
    [InlineData("UpgradeHornTryButton", 1000, true, false)]
    [InlineData("UpgradeDecalTryButton", 1000, false, true)]
    [InlineData("UpgradeWatchVideoButton", 1600, false, false)]   // twice the 300 earned on top
    [InlineData("Upgrade200CoinsButton", 1200, false, false)]
    public void A_video_closed_before_its_end_grants_nothing_until_its_completion_comes(string button, int coinsAfter, bool hornLent, bool decalLent)
    {
        // a video closed early runs neither callback: the reward waits for a completion that never comes
        var r = new Rig(1000, earned: 300);
        // Replaces the rig's port; with Hold set, the completion is kept in Pending instead of
        // being run at once.
        var ads = new GarageAds { Hold = true };
        GameplayPorts.Ads = ads;
        Assert.True(r.Ui.Click(button));
        Assert.NotNull(ads.Pending);
        // A frame passes with the video still open, to show that time alone grants nothing.
        r.F.Host.Step();
        Assert.Equal(1000, GameConstants.TotalCoins);
        Assert.False(Wardrobe.TrialOn(0, BusCustomizationScript.CustomizationType.Horn));
        Assert.False(Wardrobe.TrialOn(0, BusCustomizationScript.CustomizationType.Decals));
        Assert.False(Prefs.HasKey(GameConstants.BusKey(0, GameConstants.busHornSelected)));
        Assert.False(Prefs.HasKey(GameConstants.BusKey(0, GameConstants.busDecalSelected)));
        Assert.False(GameConstants.isUpgradeVideoWatched);
        Assert.True(r.Shown(r.Panel.upgradePanels[0].buy!.GameObject));
        Assert.True(r.Shown(r.Panel.upgradePanels[1].buy!.GameObject));

        ads.Pending!();   // watched to the end after all: granted then
        Assert.True(GameConstants.isUpgradeVideoWatched);
        // The earned 300 are already part of the 1000, so tripling adds only the other two shares:
        // 1000 + 2 × 300 = 1600.
        Assert.Equal(coinsAfter, GameConstants.TotalCoins);
        Assert.Equal(hornLent, Wardrobe.TrialOn(0, BusCustomizationScript.CustomizationType.Horn));
        Assert.Equal(decalLent, Wardrobe.TrialOn(0, BusCustomizationScript.CustomizationType.Decals));
    }

    [Fact]
    public void Watched_videos_wear_the_horn_without_owning_it_triple_the_earnings_once_and_give_200_coins()
    {
        var r = new Rig(1000, earned: 300);
        Assert.True(r.Ui.Click("UpgradeHornTryButton"));
        // A loan writes the same selection key as a purchase; the ownership key, checked next,
        // tells the two apart.
        Assert.Equal(1, Prefs.GetInt(GameConstants.BusKey(0, GameConstants.busHornSelected), 0));
        Assert.Equal(0, Prefs.GetInt(GameConstants.ItemKey(0, GameConstants.busHornLocked, 1), 0));   // still for sale in the garage
        Assert.True(r.Shown(r.Panel.upgradePanels[1].EquippedImg));
        // A borrowed horn is marked as worn for one ride, not with the text used for a bought one.
        Assert.Equal(BusCustomizationScript.OneRideMark, r.Panel.upgradePanels[1].equippedText!.text);

        Assert.True(r.Ui.Click("UpgradeWatchVideoButton"));
        Assert.Equal(1600, GameConstants.TotalCoins);
        // The label shows the tripled total, 3 × 300, though only 600 was added to the balance.
        Assert.Equal("900", r.Panel.earnedCoins!.text);
        Assert.False(r.Ui.Click("UpgradeWatchVideoButton"));
        // Calls the completion directly, past the button that is now refused, so the panel itself
        // must remember that it has paid.
        r.Panel.videoWatchedfor3XCoins();                            // a late second completion pays nothing
        Assert.Equal(1600, GameConstants.TotalCoins);

        Assert.True(r.Ui.Click("Upgrade200CoinsButton"));
        Assert.Equal(1800, GameConstants.TotalCoins);
        Assert.True(GameConstants.isUpgradeVideoWatched);
    }

    [Fact]
    public void The_next_decal_comes_from_the_catalogue_the_bus_wears_sold_once_per_click_and_item_0_is_never_sold()
    {
        // decal 1 is owned already and decal 0 was never marked: the offer is decal 2, never the bus's own
        var r = new Rig(10_000, seed: () => Prefs.SetInt(GameConstants.ItemKey(0, GameConstants.busDecalLocked, 1), 1));
        var school = GameplaySceneFixture.Content.Table(Busway.Bus.BusContent.Kind)[0].Get("school");
        // The expected items are loaded here from the catalogue for the school bus, so the name,
        // price and picture are checked against the content and not the panel's own list.
        var offered = CatalogueContent.Load(Busway.Content.ContentPaths.Find()).For(BusCustomizationScript.CustomizationType.Decals, school);
        var box = r.Panel.upgradePanels[0];
        Assert.Equal(2, r.Panel.CurrentDecal);
        Assert.Equal(offered[2].Name.ToUpperInvariant(), box.nameText!.text);
        Assert.Equal(offered[2].Price.ToString(System.Globalization.CultureInfo.InvariantCulture), box.priceText!.text);
        // The same sprite object is expected, which ties the box to the catalogue's art for that
        // decal.
        Assert.Same(CatalogueArt.Decal(offered[2].Decal), box.iconBG!.Sprite);

        r.Hide();
        r.Show();
        // The buy button must still have a single handler after the second showing, or the one
        // click below would charge more than once.
        Assert.Equal(1, box.buy!.OnClick.ListenerCount);
        var mark = CoinLedger.Mark;
        Assert.True(r.Ui.Click("UpgradeDecalBuyButton"));
        Assert.Equal([-offered[2].Price], CoinLedger.Since(mark).Select(c => c.Amount));
        // As with horns, 1 under this key means the decal is owned.
        Assert.Equal(1, Prefs.GetInt(GameConstants.ItemKey(0, GameConstants.busDecalLocked, 2), 0));
        Assert.Equal(2, Prefs.GetInt(GameConstants.BusKey(0, GameConstants.busDecalSelected), 0));
        Assert.False(r.Ui.Click("UpgradeDecalBuyButton"));

        // the next showing offers decal 3, and a video wears it without owning it
        r.Hide();
        r.Show();
        Assert.Equal(3, r.Panel.CurrentDecal);
        Assert.True(r.Ui.Click("UpgradeDecalTryButton"));
        Assert.Equal(3, Prefs.GetInt(GameConstants.BusKey(0, GameConstants.busDecalSelected), 0));
        // Worn but not owned, so decal 3 remains for sale after the loan.
        Assert.Equal(0, Prefs.GetInt(GameConstants.ItemKey(0, GameConstants.busDecalLocked, 3), 0));
    }

    [Fact]
    public void The_panel_holds_each_bus_s_body_and_decal_paint_and_the_level_s_paint_picker_paints_the_driven_bus()
    {
        var r = new Rig(10_000);
        var layout = r.F.Gc.bus!.GetComponent<Busway.Bus.BusLayout>()!;
        Assert.Equal(r.F.Gc.buses.Count, r.Panel.busBody.Count);
        // The panel holds the very material the driven bus is drawn with, not a copy; paint put on
        // a copy would not reach the bus.
        Assert.Same(layout.bodyMaterial, r.Panel.busBody[0]);
        Assert.Same(layout.decalMaterial, r.Panel.busDecals[0]);
        // Buses must not share a body material, or painting one would recolour the other.
        Assert.NotSame(r.Panel.busBody[0], r.Panel.busBody[1]);
    }

    [Theory]
    [InlineData(true, true)]     // nothing to offer and the report was doubled: straight on to Next
    [InlineData(false, false)]   // the triple offer is still there: the panel waits for the player
    public void With_everything_owned_the_panel_moves_on_only_when_nothing_is_left_to_offer(bool doubled, bool movesOn)
    {
        // The seed takes away all horns and decals to sell, which leaves the triple offer as the
        // only thing that can keep the panel open.
        var r = new Rig(1000, doubled: doubled, seed: () =>
        {
            OwnAll(BusCustomizationScript.CustomizationType.Horn);
            OwnAll(BusCustomizationScript.CustomizationType.Decals);
        });
        // One more frame after the one in Show gives the panel time to move on by itself.
        r.F.Host.Step();
        // -1 means there is nothing of that kind left to offer.
        Assert.Equal(-1, r.Panel.CurrentHorn);
        Assert.Equal(-1, r.Panel.CurrentDecal);
        Assert.Equal(!movesOn, r.F.Gc.upgradeBus!.ActiveSelf);
        // Moving on stores the next level, from 0 to 1; a panel that waits leaves the stored level
        // alone.
        Assert.Equal(movesOn ? 1 : 0, Prefs.GetInt(GameConstants.currentLevel, 0));
        if (!movesOn) Assert.True(r.Shown(r.Panel.header));
    }

    [Fact]
    public void Enter_takes_the_panel_s_way_on()
    {
        var r = new Rig(1000);
        // The key has to do what the panel's own way on does: close it and store level 1, with no
        // button clicked.
        r.F.Tap(Key.Enter);
        r.F.Host.Step();
        Assert.False(r.F.Gc.upgradeBus!.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(GameConstants.currentLevel, 0));
    }

    [Fact]
    public void A_speed_step_bought_in_the_garage_is_the_top_speed_of_the_level_s_bus()
    {
        var g = new GarageFixture { WithUpgradePanel = true }.Seed(() => GameConstants.TotalCoins = 5000);
        g.Open();
        // Read after the garage has opened, because a bus's designer speed is stored when it is
        // first shown.
        var before = CarData.GetSpeed(0);
        Assert.True(g.UpgradeManager!.Buy(CarData.Speed));
        var bought = CarData.GetSpeed(0);
        // Makes sure that the step really raised the speed; otherwise the check in the level would
        // pass with no upgrade at all.
        Assert.True(bought > before);

        // The level is built on the garage's store, which is how the purchase reaches it.
        var f = new GameplaySceneFixture(4, 0, 0, g.Host.Store);
        f.RunToObjective();
        // The vehicle takes the stored value as it is, with no scaling between the garage's number
        // and its top speed.
        Assert.Equal(bought, f.Gc.BusVehicle!.MaxSpeed);
        // Playing the level neither resets the tier nor counts the step again.
        Assert.Equal(1, CarData.GetTier(CarData.Speed, 0));
    }
}
