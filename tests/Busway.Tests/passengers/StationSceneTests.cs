/*
 * Checks that stations live and die with the level that holds them. Each test starts a shipped
 * level through StationRig, leaves or reloads it through the gameplay controller, lets the host
 * run for a second and then counts the stations not yet destroyed. LiveStations and the search in
 * the second test include inactive objects, so a leftover that is merely hidden is counted too.
 */
using Busway.Gameplay;
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Tests.Passengers;

/// <summary>Stations belong to their environment scene: every way out of a level takes them along.</summary>
public sealed class StationSceneTests
{
    [Theory]
    [InlineData("Restart")]
    [InlineData("Next")]
    [InlineData("Home")]
    public void No_station_outlives_its_level(string wayOut)
    {
        var rig = new StationRig(0, 0, 1000);
        Assert.Equal(3, StationRig.LiveStations());
        // Held across the scene change, so that the old object can be seen to be destroyed and
        // told apart from its successor.
        var before = rig.Station(StationType.wash);

        switch (wayOut)
        {
            case "Restart": rig.Gc.Restart(); break;
            case "Next": rig.Gc.Next(); break;
            default: rig.Gc.Home(); break;
        }
        rig.Host.RunFor(1f);

        Assert.True(before.IsDestroyed);
        if (wayOut != "Restart")
        {
            Assert.Equal(0, StationRig.LiveStations());
            return;
        }
        // the reloaded level has its own three stations, registered, and the wash serves as before
        Assert.Equal(3, StationRig.LiveStations());
        // The reloaded level begins at its loading panel and objective again, so it must be
        // started before the bus can drive.
        rig.StartLevel();
        var wash = rig.Station(StationType.wash);
        Assert.False(wash.IsDestroyed);
        Assert.NotSame(before, wash);
        rig.DriveIn(wash);
        Assert.Equal(StationController.Phase.Offering, wash.State);
        // A single listener shows that the pay button carries no handler over from before the
        // restart.
        Assert.Equal(1, rig.Gc.payBtn!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_restarted_level_twice_over_still_has_one_station_of_each_kind()
    {
        var rig = new StationRig(4, 0, 1000);
        for (var i = 0; i < 2; i++)
        {
            rig.Gc.Restart();
            rig.Host.RunFor(1f);
        }
        // Sorting by the enum's order makes the comparison independent of the order in which
        // objects are found. A missing kind and a doubled kind both fail it.
        var kinds = EngineObject.FindObjectsOfType<StationController>(includeInactive: true).Where(s => !s.IsDestroyed).Select(s => s.stationType).OrderBy(t => t);
        Assert.Equal([StationType.wash, StationType.repair, StationType.fuelPump], kinds);
    }
}
