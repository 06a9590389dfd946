using System.Numerics;
using Busway.Passengers;
using Busway.Platform;
using Busway.Platform.Testing;
using Busway.Scenes;
using Busway.World;

namespace Busway.Tests.World;

/// <summary>
/// Walkers on their tracks: they stand while the bus is close and walk on at speed 2 once it has gone, fall
/// when it hits them (one scream), are hidden 3 s later and stay dead; the distance switch shows a group near the
/// bus one child a frame and never shows the dead again.
/// </summary>
public sealed class WalkerTests
{
    /// <summary>A host with the sound hub, a straight track along +x from the origin and a stand-in bus tagged "Player".</summary>
    private sealed class Street
    {
        public readonly HeadlessHost Host;
        public readonly SoundManager Hub;
        public readonly Transform Group;
        public readonly GameObject Bus;

        public Street()
        {
            (Host, Hub) = SoundStage.HostWithHub();
            var pavements = new PavementMap([]);
            var tracks = new GameObject("Tracks").Transform;
            Track = PedestrianBuilder.Track("line", tracks, [new Vector3(0f, 0f, 0f), new Vector3(200f, 0f, 0f)], closed: false, pavements);
            Group = new GameObject("Group").Transform;
            Bus = new GameObject("Bus") { Tag = "Player" };
            var body = Bus.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var box = Bus.AddComponent<BoxCollider>();
            box.Size = new Vector3(11f, 3f, 2.5f);   // lying along the track
            box.Center = new Vector3(0f, 1.5f, 0f);
            Bus.Transform.Position = new Vector3(0f, 0f, 100f);
        }

        public WaypointPath Track { get; }

        /// <summary>The stretch of the track that is carriageway: a road crossing it from x = 90 to x = 110.</summary>
        public RoadSpans Crossing => RoadSpans.Of(Track, p => p.X is >= 90f and <= 110f);

        public KillNpc Walker(float at, string name = "w", RoadSpans? road = null)
        {
            var w = PedestrianBuilder.Walker(name, Group, Track, at, PassengerTemplates.Tourists()[0], road);
            w.cart!.GameObject.SetActive(true);
            return w;
        }

        public void PutBus(Vector3 p) => Bus.Transform.Position = p;

        public int Screams(KillNpc w) =>
            SoundStage.Drain(Host).Count(e => SoundStage.IsStart(e) && e.Clip is not null && e.Clip == w.myAudio);
    }

    [Theory]
    [InlineData(0.5f)]   // it was dawdling: it walks on at 2
    [InlineData(5f)]     // it was hurrying: it walks on at 2 too
    public void A_walker_stands_while_the_bus_is_in_its_volume_and_walks_on_at_speed_two_after(float before)
    {
        var s = new Street();
        var w = s.Walker(20f);
        w.cart!.Speed = before;
        var animator = w.animator!;
        s.Host.RunFor(0.5f);
        Assert.Equal(PassengerTemplates.WalkTrigger, animator.CurrentStateName);

        s.PutBus(w.Transform.Position + new Vector3(0f, 0f, 2.8f));  // beside it: inside the volume, clear of its body
        s.Host.RunFor(0.3f);
        Assert.True(w.IsHeld);
        var held = w.cart.Position;
        s.Host.RunFor(2f);
        Assert.Equal(0f, w.cart.Speed);
        Assert.Equal(held, w.cart.Position);
        Assert.True(animator.GetBool(KillNpc.StopBool));
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.False(w.IsDead);

        s.PutBus(new Vector3(0f, 0f, 100f));
        s.Host.RunFor(1f);
        Assert.Equal(KillNpc.ResumeSpeed, w.cart.Speed);
        Assert.InRange(w.cart.Position - held, 1.5f, 2.5f);
        Assert.Equal(PassengerTemplates.WalkTrigger, animator.CurrentStateName);
    }

    [Theory]
    [InlineData(93f, 0f, 89.5f, 90f)]       // just off the kerb: steps back to it, though the bus waits beside
    [InlineData(107f, 0f, 110f, 110.5f)]    // nearly over: finishes crossing
    [InlineData(93f, 85f, 110f, 200f)]      // the bus stands across the way back: crosses on, out of its way
    public void A_walker_caught_on_the_road_by_the_bus_steps_off_it_the_way_the_bus_leaves_free_and_stands_clear(float at, float busAcrossAt, float from, float to)
    {
        var s = new Street();
        var w = s.Walker(at, road: s.Crossing);
        w.cart!.Speed = 0f;
        s.Host.RunFrames(1);
        Assert.True(w.OnCarriageway);
        // beside it, the bus lying along the track, or lying across the track's way back
        s.PutBus(busAcrossAt == 0f ? w.Transform.Position + new Vector3(0f, 0f, 2.8f) : new Vector3(busAcrossAt, 0f, 0f));
        s.Host.RunFor(0.3f);
        Assert.False(w.IsDead);
        Assert.NotEqual(0f, w.cart.Speed);
        Assert.False(w.animator!.GetBool(KillNpc.StopBool));
        s.Host.RunFor(10f);
        Assert.False(w.IsDead);
        Assert.InRange(w.cart.Position, from, to);
        Assert.False(w.OnCarriageway);
        if (!w.IsHeld) return;   // it walked on out of the bus's reach
        Assert.Equal(0f, w.cart.Speed);
        Assert.True(w.animator.GetBool(KillNpc.StopBool));
    }

    [Fact]
    public void The_bus_finds_the_walkers_on_the_carriageway_ahead_and_not_those_on_the_pavement()
    {
        var s = new Street();
        var onPavement = s.Walker(60f, "pavement", s.Crossing);
        var onRoad = s.Walker(100f, "road", s.Crossing);
        foreach (var w in new[] { onPavement, onRoad }) w.cart!.Speed = 0f;
        s.Host.RunFrames(1);
        var walkers = Walkers.Current;
        Assert.Equal(80f, walkers.NearestAhead(new Vector3(20f, 0f, 0f), Vector3.UnitX, 150f, 2f), 2);
        Assert.Equal(float.MaxValue, walkers.NearestAhead(new Vector3(120f, 0f, 0f), Vector3.UnitX, 150f, 2f));
        onRoad.cart!.Position = 112f;   // it has crossed: the way is clear
        Assert.Equal(float.MaxValue, walkers.NearestAhead(new Vector3(20f, 0f, 0f), Vector3.UnitX, 150f, 2f));
    }

    [Fact]
    public void A_crossing_that_runs_round_the_start_of_a_closed_track_is_one_span()
    {
        var tracks = new GameObject("Tracks").Transform;
        // a 40 m square loop starting in the middle of a road that covers x < 2
        var track = PedestrianBuilder.Track("loop", tracks, [new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f), new Vector3(10f, 0f, 0f), new Vector3(0f, 0f, 0f)], closed: true, new PavementMap([]));
        var road = RoadSpans.Of(track, p => p.X < 2f);
        Assert.Single(road.Spans);
        Assert.True(road.Find(0f, out var back, out var ahead));
        Assert.Equal(7f, back, 0.3f);     // back round past (0, 0) to x = 2 on the last side
        Assert.Equal(7f, ahead, 0.3f);    // on through (0, 10) to x = 2 on the top side
        Assert.True(road.Find(39f, out _, out ahead));
        Assert.Equal(8f, ahead, 0.3f);
        Assert.False(road.Find(20f, out _, out _));
    }

    [Fact]
    public void A_hit_walker_screams_once_falls_is_hidden_three_seconds_later_and_never_walks_again()
    {
        var s = new Street();
        var w = s.Walker(20f);
        s.Host.RunFor(0.2f);
        s.Screams(w);
        s.PutBus(w.Transform.Position);   // straight into it
        s.Host.RunFrames(2);
        Assert.True(w.IsDead);
        Assert.NotNull(w.myAudio);
        Assert.Equal(1, s.Screams(w));
        Assert.False(w.body!.Enabled);
        Assert.True(w.body.IsTrigger);                                           // a person is no wall: never shoves the bus
        Assert.NotEqual(Busway.Bus.BusController.IgnoredLayer, w.GameObject.Layer);     // so the hit reaches the bus's hit count
        Assert.NotEqual(PassengerTemplates.Tag, w.GameObject.Tag);               // and the boarding sensors never count a walker
        s.Host.RunFor(0.8f);
        Assert.Equal(PassengerTemplates.FallState, w.animator!.CurrentStateName);
        var lay = w.Transform.Position;

        // the bus backs off: the body must not be set walking again
        s.PutBus(new Vector3(0f, 0f, 100f));
        s.Host.RunFor(1.5f);
        Assert.True(w.GameObject.ActiveSelf);
        Assert.Equal(0f, w.cart!.Speed);
        Assert.Equal(lay, w.Transform.Position);
        s.Host.RunFor(1f);   // 3 s and a little after the hit
        Assert.False(w.GameObject.ActiveSelf);

        // and the bus coming again finds nobody: no second scream, no walk
        w.body.Enabled = true;
        s.PutBus(lay);
        s.Host.RunFor(1f);
        s.PutBus(new Vector3(0f, 0f, 100f));
        s.Host.RunFor(1f);
        Assert.Equal(0, s.Screams(w));
        Assert.Equal(0f, w.cart.Speed);
        Assert.Equal(lay, w.Transform.Position);
    }

    [Fact]
    public void The_distance_switch_shows_near_walkers_one_a_frame_and_never_shows_the_dead()
    {
        var s = new Street();
        var walkers = new List<KillNpc>();
        for (var i = 0; i < 6; i++) walkers.Add(s.Walker(10f + i * 30f, "w" + i));
        foreach (var w in walkers) w.cart!.Speed = 0f;   // hold them where they are
        foreach (var w in walkers) w.cart!.GameObject.SetActive(false);
        var activation = s.Group.GameObject.AddComponent<NpcActivation>();
        activation.Npcs = s.Group.GameObject;
        activation.Range = 2500f;           // a squared distance: within 50 units
        activation.Player = s.Bus;
        s.PutBus(new Vector3(40f, 0f, 30f));   // 50 units or less from the walkers at 40 and 70 (and 10: 42.4)

        var shownPerFrame = new List<int>();
        for (var f = 0; f < 8; f++)
        {
            s.Host.RunFrames(1);
            shownPerFrame.Add(walkers.Count(w => w.cart!.GameObject.ActiveSelf));
        }
        // one child looked at a frame: walker 0 on the first frame, 1 on the second, 2 on the third, then no more
        Assert.Equal([1, 2, 3, 3, 3, 3, 3, 3], shownPerFrame);

        // the bus drives to the far end: two seconds later the scan takes them off again, one a frame
        s.PutBus(new Vector3(160f, 0f, 35f));
        Assert.True(s.Host.RunUntil(() => walkers[4].cart!.GameObject.ActiveSelf, 3f));
        Assert.False(walkers[0].cart!.GameObject.ActiveSelf);

        // hit walker 4; the next scans leave its cart hidden although the bus is beside it
        s.PutBus(walkers[4].Transform.Position);
        s.Host.RunFrames(2);
        Assert.True(walkers[4].IsDead);
        s.Host.RunFor(4.5f);
        Assert.False(walkers[4].cart!.GameObject.ActiveSelf);
        Assert.True(walkers[5].cart!.GameObject.ActiveSelf);
    }
}
