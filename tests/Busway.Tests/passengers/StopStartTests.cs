/*
 * Each test builds a scene of one or two stops with StopFixture, runs it past the loading wait and
 * checks what the stops have set up before the bus is moved to any of them. AddStop only queues a
 * build step, so stops, level and bus paths can be read only after Start has loaded the scene.
 */
using Busway.Passengers;
using Busway.Platform;

namespace Busway.Tests.Passengers;

/// <summary>What a stop makes when it starts: its waiting passengers, and the bus's walking path it switches on.</summary>
public sealed class StopStartTests
{
    [Theory]
    [InlineData(Kind.Parking)]
    [InlineData(Kind.Fuel)]
    [InlineData(Kind.Refreshment)]
    public void A_stop_that_neither_picks_up_nor_drops_off_creates_no_passengers(Kind kind)
    {
        var f = new StopFixture().AddStop(kind, waiting: 3).Start();
        var stop = f.Stops[0];
        Assert.Empty(stop.tourists);
        // Searches inactive objects too, so a passenger made but left out of the stop's list would
        // also fail the test.
        Assert.Empty(EngineObject.FindObjectsOfType<WaypointFollower>(includeInactive: true));
        Assert.Equal(3, stop.passengersWereAtStation);
    }

    [Fact]
    public void The_waiting_count_is_clamped_to_the_spots_and_the_designed_slots_stay_empty()
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 5, spots: 3).Start();
        var stop = f.Stops[0];
        // With 5 waiting and 3 spots the live count drops to 3, while the designed count and the
        // slot list keep 5, leaving slots 3 and 4 null.
        Assert.Equal(3, stop.passengersAtStation);
        Assert.Equal(5, stop.passengersWereAtStation);
        Assert.Equal(5, stop.tourists.Count);
        Assert.Null(stop.tourists[3]);
        Assert.Null(stop.tourists[4]);
        for (var i = 0; i < 3; i++)
        {
            var p = stop.tourists[i]!;
            Assert.Same(stop.touristsSpawnPositions[i].Transform, p.Transform.Parent);
            Assert.Equal("Tourist" + i, p.Name);
            Assert.False(p.GetComponent<BoxCollider>()!.Enabled);
            Assert.False(p.GetComponent<WaypointFollower>()!.Enabled);
        }
    }

    [Theory]
    [InlineData(false, false, "Tourist")]
    [InlineData(true, false, "Prisoner")]
    [InlineData(false, true, "Kid")]
    public void A_stop_copies_the_templates_of_its_level_family(bool prisoners, bool kids, string family)
    {
        var f = new StopFixture().AddStop(Kind.PickUp, waiting: 3);
        // The level is null until the scene is built, so its family flags are set in this
        // callback, which runs after the queued stops are built.
        f.Configure = s =>
        {
            s.Level.isPrisnorLevel = prisoners;
            s.Level.isKidsLevel = kids;
        };
        f.Start();
        Assert.Equal([family + "0", family + "1", family + "2"], StopFixture.Made(f.Stops[0]).Select(p => p.Name));
    }

    /// <summary>
    /// The third case sets both flags: drop-off wins, and only the alighting path is on.
    /// </summary>
    [Theory]
    [InlineData(Kind.PickUp, true, false)]
    [InlineData(Kind.DropOff, false, true)]
    [InlineData(Kind.PickUp | Kind.DropOff, false, true)]
    public void A_stop_switches_on_the_walking_path_of_its_kind(Kind kind, bool boarding, bool alighting)
    {
        var f = new StopFixture().AddStop(kind).Start();
        Assert.Equal(boarding, f.BoardingPath.GameObject.ActiveSelf);
        Assert.Equal(alighting, f.AlightingPath.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_free_mode_stop_highlights_its_white_minimap_marker()
    {
        // Both stops share the mode, so the differing highlight comes from the stop's own
        // free-mode flag.
        var f = new StopFixture(mode: 5).AddStop(Kind.PickUp, waiting: 1, freeMode: true).AddStop(Kind.DropOff).Start();
        var free = f.Stops[0].GetComponent<MinimapItem>()!;
        var plain = f.Stops[1].GetComponent<MinimapItem>()!;
        Assert.True(free.Highlighted);
        Assert.False(plain.Highlighted);
        // Picked by child order, not name; BuildStop adds the sprite last, so appending or
        // reordering children changes which renderer is checked.
        var marker = free.Transform.GetChild(free.Transform.ChildCount - 1).GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.White, marker.Material!.Color);
    }
}
