using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

public class CameraTests
{
    [Fact]
    public void A_track_cart_rides_by_its_position_at_its_speed_and_holds_when_paused()
    {
        var engine = new Engine();
        var track = WaypointPath.Create("track", null, new Vector3(0, 0, 0), new Vector3(10, 0, 0));
        var cart = new GameObject("walker").AddComponent<TrackCart>();
        cart.Track = track;
        cart.Speed = 2f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(2f, cart.Position, 0.05f);
        Assert.Equal(2f, cart.Transform.Position.X, 0.05f);
        Assert.True(cart.Transform.Forward.X > 0.99f);

        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(2f, cart.Position, 0.05f);
        engine.Time.TimeScale = 1f;
        cart.Speed = 0f;      // a walker stopped by the bus
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(2f, cart.Position, 0.05f);

        cart.Position = 7.5f;   // a cut-scene sets the position
        Assert.Equal(7.5f, cart.Transform.Position.X, 1e-3f);
        cart.Speed = 5f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.True(cart.AtEnd);
        Assert.Equal(10f, cart.Transform.Position.X, 1e-3f);

        cart.Loop = true;
        cart.Position = 12f;
        Assert.Equal(2f, cart.Position, 1e-3f);
    }

    [Fact]
    public void The_chase_camera_sits_behind_the_bus_and_holds_still_while_paused()
    {
        var rig = new DriveRig();
        var camGo = new GameObject("cam");
        var follow = camGo.AddComponent<FollowCamera>();
        follow.Target = rig.Bus.Transform;
        follow.FollowDistance = 12f;
        follow.Height = 5f;
        follow.DistancePerKmh = 0f;
        rig.Vehicle.MaxSpeed = 30f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = 0.4f;
        rig.Run(15f);
        rig.Vehicle.SteerInput = 0f;
        rig.Run(8f);

        var bus = rig.Bus.Transform;
        var offset = camGo.Transform.Position - bus.Position;
        var behind = -Vector3.Dot(offset, bus.Forward);
        Assert.InRange(behind, 11f, 13.5f);
        Assert.InRange(offset.Y, 4f, 6f);
        Assert.True(Vector3.Dot(camGo.Transform.Forward, bus.Forward) > 0.8f, "it looks the way the bus goes");

        rig.Engine.Time.TimeScale = 0f;
        var held = camGo.Transform.Position;
        rig.Run(1f);
        Assert.Equal(held, camGo.Transform.Position);
    }

    [Fact]
    public void The_chase_camera_jumps_with_a_reset_instead_of_flying_across_the_map()
    {
        var rig = new DriveRig();
        var follow = new GameObject("cam").AddComponent<FollowCamera>();
        follow.Target = rig.Bus.Transform;
        rig.Run(0.5f);
        rig.Vehicle.ResetTo(new Vector3(500, 0, 500), Quaternion.Identity);
        rig.Run(0.1f);
        Assert.True(Vector3.Distance(follow.Transform.Position, rig.Bus.Transform.Position) < 20f);
    }

    [Fact]
    public void The_orbit_camera_turns_with_a_drag_and_with_its_input_and_keeps_its_distance()
    {
        var engine = new Engine();
        var target = new GameObject("bus");
        var orbit = new GameObject("cam").AddComponent<OrbitCamera>();
        orbit.Target = target.Transform;
        orbit.Damping = 0f;
        orbit.Yaw = 0f;
        engine.Tick(1f / 60f);
        var centre = target.Transform.Position + orbit.TargetOffset;
        Assert.Equal(orbit.Distance, Vector3.Distance(orbit.Transform.Position, centre), 1e-3f);
        Assert.True(orbit.Transform.Position.Z > 0f, "yaw 0 sits in front of the bus");

        engine.Input.SetPointer(new Vector2(500, 500), true);
        engine.Tick(1f / 60f);
        engine.Input.SetPointer(new Vector2(600, 500), true);
        engine.Tick(1f / 60f);
        Assert.Equal(100f * orbit.DragSensitivity, orbit.Yaw, 1e-3f);
        engine.Input.SetPointer(new Vector2(600, 500), false);
        engine.Tick(1f / 60f);

        var before = orbit.Yaw;
        orbit.HorizontalInput = 2f;
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);   // the input is used once, not every frame
        Assert.Equal(before + 2f * orbit.InputDegrees, orbit.Yaw, 1e-3f);
        Assert.Equal(orbit.Distance, Vector3.Distance(orbit.Transform.Position, centre), 1e-3f);
        Assert.True(Vector3.Dot(orbit.Transform.Forward, Vector3.Normalize(centre - orbit.Transform.Position)) > 0.999f);
    }

    [Fact]
    public void The_orbit_camera_turns_by_itself_once_left_alone_even_while_the_game_is_paused()
    {
        var engine = new Engine();
        var orbit = new GameObject("cam").AddComponent<OrbitCamera>();
        orbit.Target = new GameObject("bus").Transform;
        orbit.AutoRotate = true;
        orbit.AutoRotateDelay = 1f;
        orbit.AutoRotateSpeed = 10f;
        orbit.Yaw = 0f;
        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(0f, orbit.Yaw, 1e-3f);
        for (var i = 0; i < 120; i++) engine.Tick(1f / 60f);
        Assert.Equal(20f, orbit.Yaw, 0.5f);
    }
}
