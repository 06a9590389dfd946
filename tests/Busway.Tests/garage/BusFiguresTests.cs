using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Garage;

/// <summary>The figures card: speed, acceleration, handling and seats of the bus on show, following the browsing.</summary>
public sealed class BusFiguresTests
{
    private static string[] Values(BusStatsCard c) =>
        [c.speed.value!.text, c.acceleration.value!.text, c.handling.value!.text, c.seats.value!.text];

    private static float[] Fills(BusStatsCard c) =>
        [c.speed.fill!.FillAmount, c.acceleration.fill!.FillAmount, c.handling.fill!.FillAmount, c.seats.fill!.FillAmount];

    [Fact]
    public void The_card_shows_the_figures_of_the_bus_on_show_and_changes_when_browsing()
    {
        // the fixture's buses share their stat values; their bodies differ (a school coach of 11 t and 20 seats,
        // a minibus of 4.5 t and 12 seats), so the same engine pulls the minibus harder
        var g = new GarageFixture().Open();
        var card = g.Widgets.Stats;
        g.Host.RunFor(1f);
        Assert.Equal(["80 km/h", "1.2 m/s²", "10°", "20"], Values(card));
        var school = Fills(card);

        Assert.True(g.Click("RightButton"));
        g.Host.RunFor(1f);

        Assert.Equal(1, card.ShownBus);
        Assert.Equal(["80 km/h", "2.8 m/s²", "10°", "12"], Values(card));
        var minibus = Fills(card);
        Assert.True(minibus[1] > school[1], "the minibus's acceleration bar should be the longer");
        Assert.True(minibus[3] < school[3], "the minibus's seats bar should be the shorter");
        Assert.Equal(school[0], minibus[0]);

        Assert.True(g.Click("LeftButton"));
        g.Host.RunFor(1f);
        Assert.Equal(["80 km/h", "1.2 m/s²", "10°", "20"], Values(card));
        var back = Fills(card);
        for (var i = 0; i < back.Length; i++) Assert.Equal(school[i], back[i], 4);
    }

    [Theory]
    [InlineData(95f, "95 km/h")]   // a speed the upgrades stored
    [InlineData(400f, "120 km/h")] // kept in the stat's range (0..120)
    public void A_stored_stat_value_shows_in_place_of_the_base_value(float stored, string shown)
    {
        var g = new GarageFixture().Seed(() => Prefs.SetFloat("Speed1", stored)).Open();
        g.Click("RightButton");
        Assert.Equal(shown, g.Widgets.Stats.speed.value!.text);
    }

    [Fact]
    public void The_shipped_buses_differ_in_every_figure_that_the_card_shows()
    {
        var catalog = BusContent.Load(ContentPaths.Find());
        var host = new HeadlessHost();
        List<BusFigures> figures = [];
        host.Engine.Scenes.Register(1, "Showroom", _ => figures = GarageShowroom.Build(null, catalog).Buses.Select(BusFigures.Of).ToList());
        host.Load(1);

        Assert.Equal(catalog.Count, figures.Count);
        Assert.True(figures.Select(f => f.SpeedText).Distinct().Count() > 1);
        Assert.True(figures.Select(f => f.AccelerationText).Distinct().Count() > 1);
        Assert.True(figures.Select(f => f.HandlingText).Distinct().Count() > 1);
        Assert.True(figures.Select(f => f.Seats).Distinct().Count() > 1);
        // every ceiling is at least the value: the paler bar never ends inside the bright one
        Assert.All(figures, f => Assert.True(f.TopSpeed.Ceiling >= f.TopSpeed.Value && f.Acceleration.Ceiling >= f.Acceleration.Value
                                             && f.Handling.Ceiling >= f.Handling.Value));
    }
}

/// <summary>The showroom buses' stat records and the figures card.</summary>
public sealed class ShowroomStatsTests
{
    [Fact]
    public void Showing_a_showroom_bus_again_redraws_the_card_from_the_stored_stats_and_seeds_them_the_first_time()
    {
        var g = new GarageFixture().Open();
        g.Host.RunFor(0.5f);
        Assert.Equal("80 km/h", g.Widgets.Stats.speed.value!.text);
        Assert.Equal(80f, Busway.State.CarData.GetSpeed(0));              // seeded from the designer value
        Busway.State.CarData.SetSpeed(0, 95f);                              // bought elsewhere meanwhile
        g.Showroom.Stage.SetActive(false);
        g.Showroom.Stage.SetActive(true);
        g.Host.Step();
        Assert.Equal("95 km/h", g.Widgets.Stats.speed.value!.text);
        Assert.Equal(80f, g.Showroom.Buses[0].GetComponent<VehicleController>()!.MaxSpeed);   // the showroom bus's own driving is left alone
    }
}
