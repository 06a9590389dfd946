using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Gameplay;
using Busway.Platform;
using Busway.State;
using Busway.Tests.Gameplay;
using Busway.Tests.Scenes;
using Busway.World;
using Kind = Busway.Garage.BusCustomizationScript.CustomizationType;

namespace Busway.Tests.Garage;

/// <summary>
/// One-ride trials across the scenes, on one store: a horn and a decal worn for a video, in the garage's catalogue
/// or in the level's upgrade panel, are worn on the bus's next ride and give way to the player's own choice in
/// the garage that opens after that ride.
/// </summary>
public sealed class TrialRideTests
{
    private static readonly BusDefinition School = GameplaySceneFixture.Content.Table(BusContent.Kind)[0].Get("school");

    private static AudioClip? CatalogueHorn(int k) =>
        GameSounds.Load(ContentPaths.Find()).Clip(CatalogueFixture.Data.For(Kind.Horn, School)[k].Sound);

    /// <summary>A level of bus 0 played to its report, with the upgrade panel shown (every video is watched).</summary>
    private static (GameplaySceneFixture Level, UpgradeBus Panel) Report(MemoryPreferenceStore store, int level, int balance = 0)
    {
        var f = new GameplaySceneFixture(4, level, 0, store);
        f.RunToObjective();
        GameplayPorts.Ads = new RecordingPorts();
        GameConstants.TotalCoins = balance;
        f.Gc.totalCashEarned = 300;
        f.Gc.UpgradeBusPanelActive();
        f.Host.Step();
        return (f, UpgradeBus.Instance!);
    }

    /// <summary>A ride of bus 0: the level's bus as it starts, with the horn and the decal it wears.</summary>
    private static (AudioClip? Horn, int[] Decals) Ride(MemoryPreferenceStore store, int level)
    {
        var f = new GameplaySceneFixture(4, level, 0, store);
        f.Host.Step();
        var decals = f.Gc.bus!.GetComponent<BusLayout>()!.decals!.Transform;
        var shown = Enumerable.Range(0, decals.ChildCount).Where(i => decals.GetChild(i).GameObject.ActiveSelf).ToArray();
        return (f.Gc.bus.GetComponent<BusCustomizationHandler>()!.hornClip, shown);
    }

    [Theory]
    [InlineData(true)]    // lent by the level's upgrade panel, after the ride before
    [InlineData(false)]   // lent by the garage's catalogue, before the ride
    public void A_horn_and_decal_worn_by_video_are_on_the_next_ride_and_gone_in_the_garage_after_it(bool fromPanel)
    {
        var store = new MemoryPreferenceStore();
        if (fromPanel)
        {
            var (level, panel) = Report(store, 0);
            Assert.Equal(1, panel.CurrentHorn);
            Assert.Equal(1, panel.CurrentDecal);
            Assert.True(level.Ui.Click("UpgradeHornTryButton"));
            Assert.True(level.Ui.Click("UpgradeDecalTryButton"));
            Assert.True(level.Ui.Click("UpgradeNoThanksButton"));
        }

        // the garage that Next opens (or the player's visit before the ride): the loans are still on
        var garage = new CatalogueFixture(store).Open();
        if (!fromPanel)
        {
            foreach (var kind in new[] { Kind.Horn, Kind.Decals })
            {
                garage.Page(kind);
                Assert.True(garage.Click(kind, "Item2"));
                Assert.True(garage.Click(kind, "TryItemButton"));
            }
        }
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Horn));
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Decals));
        // the catalogue shows the horn as worn for one ride and still for sale
        var page = garage.Page(Kind.Horn);
        Assert.Equal(BusCustomizationScript.OneRideMark, page.tiles[1].wornMark!.GetComponentInChildren<Text>()!.text);
        Assert.True(garage.G.Visible(page.tiles[1].wornMark));
        Assert.True(garage.G.Visible(page.tiles[1].buyBtn));
        Assert.False(garage.G.Visible(page.tiles[1].selectBtn));

        var ride = Ride(store, 1);
        Assert.Same(CatalogueHorn(1), ride.Horn);
        Assert.Equal([1], ride.Decals);

        // the garage after that ride: the player's own choice again, and the items are still for sale
        new CatalogueFixture(store).Open();
        foreach (var kind in new[] { Kind.Horn, Kind.Decals })
        {
            Assert.Equal(0, CatalogueFixture.Worn0(kind));
            Assert.False(Wardrobe.TrialOn(0, kind));
            Assert.False(Wardrobe.Owns(0, kind, 1));
        }
        var after = Ride(store, 2);
        Assert.Same(CatalogueHorn(0), after.Horn);
        Assert.Equal([0], after.Decals);
    }

    [Fact]
    public void A_trial_from_the_panel_waits_for_the_next_ride_of_its_own_bus()
    {
        var store = new MemoryPreferenceStore();
        var (level, _) = Report(store, 0);
        Assert.True(level.Ui.Click("UpgradeHornTryButton"));
        GameData.SetBusStatus(1);

        // the player drives another bus first: the trial on bus 0 is still waiting afterwards
        var other = new GameplaySceneFixture(4, 1, 1, store);
        other.Host.Step();
        new CatalogueFixture(store).Open();
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Horn));
        Assert.True(Wardrobe.TrialOn(0, Kind.Horn));
        Assert.Same(CatalogueHorn(1), Ride(store, 2).Horn);
    }

    [Fact]
    public void A_horn_bought_in_the_panel_after_a_ride_on_a_trial_horn_stays_worn()
    {
        var store = new MemoryPreferenceStore();
        var garage = new CatalogueFixture(store).Seed(() => GameConstants.TotalCoins = 0).Open();
        garage.Page(Kind.Horn);
        Assert.True(garage.Click(Kind.Horn, "Item3"));
        Assert.True(garage.Click(Kind.Horn, "TryItemButton"));   // horn 2 for the ride

        // after the ride, the panel offers horn 1, and the player buys it
        var (level, panel) = Report(store, 0, balance: 5000);
        Assert.Equal(1, panel.CurrentHorn);
        Assert.True(level.Ui.Click("UpgradeHornBuyButton"));
        Assert.True(level.Ui.Click("UpgradeNoThanksButton"));

        new CatalogueFixture(store).Open();
        Assert.Equal(1, CatalogueFixture.Worn0(Kind.Horn));
        Assert.True(Wardrobe.Owns(0, Kind.Horn, 1));
        Assert.False(Wardrobe.TrialOn(0, Kind.Horn));
        Assert.Same(CatalogueHorn(1), Ride(store, 1).Horn);
    }
}
