/*
 * Checks the cameras and the track cart by running real engine frames and measuring where they end
 * up. The chase camera tests drive a DriveRig bus, and some of them pass a Check callback to Run,
 * which calls it after each tick, so a fault lasting a single frame is caught. The cart and orbit
 * tests tick an Engine directly, and the door camera tests build small scenes of boxes through
 * DoorCamera. Game objects are created without naming an engine, so each test makes its engine or
 * rig first.
 */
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
        // 60 frames at speed 2 cover 2 units; the tolerance of 0.05 leaves room for one frame of
        // travel, about 0.033.
        Assert.Equal(2f, cart.Position, 0.05f);
        Assert.Equal(2f, cart.Transform.Position.X, 0.05f);
        Assert.True(cart.Transform.Forward.X > 0.99f);

        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(2f, cart.Position, 0.05f);
        // Time runs again before the speed drops to 0, so it is the speed alone that holds the
        // cart here.
        engine.Time.TimeScale = 1f;
        cart.Speed = 0f;      // a walker stopped by the bus
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.Equal(2f, cart.Position, 0.05f);

        cart.Position = 7.5f;   // a cut-scene sets the position
        // Read with no tick in between: setting the position must move the transform at once.
        Assert.Equal(7.5f, cart.Transform.Position.X, 1e-3f);
        cart.Speed = 5f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        // One second at speed 5 would reach 12.5, past the 10 unit track, so the cart has to stop
        // at its end.
        Assert.True(cart.AtEnd);
        Assert.Equal(10f, cart.Transform.Position.X, 1e-3f);

        cart.Loop = true;
        cart.Position = 12f;
        // With looping on, a position beyond the end wraps: 12 - 10 = 2.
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
        // Keeps the distance from growing with speed, so the range checked below can sit around
        // the plain 12 m.
        follow.DistancePerKmh = 0f;
        rig.Vehicle.MaxSpeed = 30f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = 0.4f;
        rig.Run(15f);
        rig.Vehicle.SteerInput = 0f;
        // Time on straight wheels for the camera to settle behind the bus before it is measured.
        rig.Run(8f);

        var bus = rig.Bus.Transform;
        var offset = camGo.Transform.Position - bus.Position;
        // The offset's length along the bus's backward direction, positive when the camera is
        // behind it.
        var behind = -Vector3.Dot(offset, bus.Forward);
        Assert.InRange(behind, 11f, 13.5f);
        Assert.InRange(offset.Y, 4f, 6f);
        Assert.True(Vector3.Dot(camGo.Transform.Forward, bus.Forward) > 0.8f, "it looks the way the bus goes");

        rig.Engine.Time.TimeScale = 0f;
        var held = camGo.Transform.Position;
        rig.Run(1f);
        // Compared exactly: Run still ticks 60 frames here, and not even a slight drift is allowed
        // while time stands still.
        Assert.Equal(held, camGo.Transform.Position);
    }

    /// <summary>
    /// Gives the chase camera its target and its vehicle, with a full distance of 14 m; the tests
    /// that expect it back at 13 to 15 m rely on that figure. Obstacles are left to the caller,
    /// which sets ObstacleMask where it needs one.
    /// </summary>
    private static FollowCamera Chase(DriveRig rig)
    {
        var follow = new GameObject("cam").AddComponent<FollowCamera>();
        follow.Target = rig.Bus.Transform;
        follow.Vehicle = rig.Vehicle;
        follow.FollowDistance = 14f;
        follow.Height = 4.6f;
        follow.LookHeight = 1.8f;
        return follow;
    }

    /// <summary>Degrees from straight behind the bus to where the camera stands, positive on the bus's left.</summary>
    private static float SwingBehind(DriveRig rig, FollowCamera cam)
    {
        var offset = cam.Transform.Position - rig.Bus.Transform.Position;
        var f = rig.Bus.Transform.Forward;
        var back = MathF.Atan2(-f.X, -f.Z);
        // Bearings behind a bus facing +z lie near ±180 degrees, so the raw difference can be off
        // by a full turn. A camera 1 m left and 14 m back has a bearing of -175.9; against 180
        // that gives -355.9, which must come out as 4.1.
        return EulerMath.Signed((MathF.Atan2(offset.X, offset.Z) - back) * (180f / MathF.PI));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Round_a_bend_the_chase_camera_stays_close_behind_and_looks_into_the_turn(float steer)
    {
        var rig = new DriveRig();
        var cam = Chase(rig);
        // Set before GetUpTo, which fails the test unless the bus gets within 0.2 km/h of the
        // speed asked for.
        rig.Vehicle.MaxSpeed = 30f;
        rig.GetUpTo(30f);
        // GetUpTo ends by lifting off the throttle, so it has to be pressed again to hold speed
        // through the bend.
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = steer;
        rig.Run(3f);

        var swing = SwingBehind(rig, cam);
        Assert.True(MathF.Abs(swing) < 6f, $"the camera trails {swing:0.0} degrees off the bus's tail in a bend");
        // the view turns towards the inside of the bend, a little: right in a right-hand bend
        Assert.InRange(cam.TurnLookDegrees * steer, 3f, cam.MaxTurnLook);
        var toBus = rig.Bus.Transform.Position - cam.Transform.Position;
        var f = cam.Transform.Forward;
        // The angle from the camera's line to the bus round to its actual view direction, positive
        // to the right. It checks the transform itself and not just the angle the camera reports.
        var aim = EulerMath.Signed((MathF.Atan2(f.X, f.Z) - MathF.Atan2(toBus.X, toBus.Z)) * (180f / MathF.PI));
        Assert.True(aim * steer > 2f, $"the view aims {aim:0.0} degrees from the bus, not into the bend");

        rig.Vehicle.SteerInput = 0f;
        rig.Run(2f);
        Assert.True(MathF.Abs(cam.TurnLookDegrees) < 0.5f, "on the straight the view looks straight ahead again");
    }

    [Fact]
    public void The_chase_camera_never_looks_through_a_wall_behind_the_bus_nor_past_posts()
    {
        var rig = new DriveRig();
        var wall = new GameObject("wall") { Layer = 9 };
        wall.Transform.Position = new Vector3(0f, 0f, -9f);          // 9 m behind the bus; the camera wants 14
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(30f, 4f, 1f);
        // Rows of posts every 6 m, 5 m to either side, for the bus to weave between.
        for (var z = 12f; z <= 90f; z += 6f)
            foreach (var x in (ReadOnlySpan<float>)[-5f, 5f])
            {
                var post = new GameObject("post") { Layer = 9 };
                post.Transform.Position = new Vector3(x, 0f, z);
                post.AddComponent<SphereCollider>().Radius = 0.3f;
            }
        var cam = Chase(rig);
        // The bit for layer 9, where the wall and posts were put; the camera is meant to heed only
        // these.
        cam.ObstacleMask = 1 << 9;

        // Keeps the first fault only: once it is set, Check stops casting, so the message names
        // the frame where things first went wrong.
        var worst = "";
        var frames = 0;
        void Check()
        {
            frames++;
            var pivot = rig.Bus.Transform.Position + new Vector3(0f, cam.LookHeight, 0f);
            // The ray starts inside the bus's own box, 1.8 m up in a body 3 m high, so the bus
            // must be ignored or it could be reported as the obstacle.
            if (worst.Length == 0 && Busway.Platform.Physics.Linecast(pivot, cam.Transform.Position, out var hit, ignore: rig.Body))
                worst = $"frame {frames}: {hit.Collider.Name} between the bus at {rig.Position} and the camera at {cam.Transform.Position}";
        }

        rig.Run(0.5f, Check);
        Assert.True(cam.PulledIn);
        // The wall is 1 m thick around z = -9, so its near face is at -8.5. The bus's tail is at
        // -6, which leaves the camera 2.5 m to stand in.
        Assert.True(cam.Transform.Position.Z > -8.5f, $"camera at z = {cam.Transform.Position.Z}, beyond the wall's face");
        // pull away, weave between the posts, then run on
        rig.Vehicle.MaxSpeed = 35f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Run(4f, Check);
        rig.Vehicle.SteerInput = 0.7f;
        rig.Run(1.2f, Check);
        rig.Vehicle.SteerInput = -0.7f;
        rig.Run(2f, Check);
        rig.Vehicle.SteerInput = 0f;
        rig.Run(6f, Check);
        Assert.True(worst.Length == 0, worst);

        // once clear of everything the camera is back at its full distance
        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.BrakeInput = 1f;
        rig.Run(4f, Check);
        Assert.False(cam.PulledIn);
        var behind = -Vector3.Dot(cam.Transform.Position - rig.Position, rig.Bus.Transform.Forward);
        Assert.InRange(behind, 13f, 15f);
    }

    /// <summary>Where the camera stands in the bus's own frame, measured against the rig's 2.5 x 3 x 12 m body box.</summary>
    private static string InsideBody(DriveRig rig, FollowCamera cam, float margin)
    {
        // In the bus's frame the test still holds when the bus is turned. With a margin of 0.3 the
        // limits are 1.55 m sideways, 6.3 m lengthways and 3.3 m up, so a camera at (0, 3.2, -5)
        // counts as inside and one at (0, 3.4, -5) as over the roof. There is no lower limit, so a
        // camera under the floor counts as inside too.
        var local = rig.Bus.Transform.InverseTransformPoint(cam.Transform.Position);
        var inside = MathF.Abs(local.X) < 1.25f + margin && MathF.Abs(local.Z) < 6f + margin && local.Y < 3f + margin;
        return inside ? $"camera at {local} in the bus's frame, inside its body" : "";
    }

    [Theory]
    [InlineData(0f)]      // reversing straight into a building front
    [InlineData(0.6f)]    // reversing on full lock, the tail swinging towards the wall
    public void Backed_into_a_building_the_chase_camera_rises_over_the_roof_instead_of_standing_inside_the_bus(float steer)
    {
        var rig = new DriveRig();
        var wall = new GameObject("building") { Layer = 9 };
        wall.Transform.Position = new Vector3(0f, 0f, -20f);   // its front 15 m behind the bus, across the whole street
        wall.AddComponent<BoxCollider>().Size = new Vector3(60f, 10f, 10f);
        var cam = Chase(rig);
        cam.ObstacleMask = 1 << 9;

        // As the checks below run only while this is empty, it holds the first fault of the whole
        // drive.
        var worst = "";
        // The nearest the camera ever came, measured back from the bus's middle; the last
        // assertion uses it to prove that the building really pushed the camera forward of the
        // tail.
        var lowest = float.MaxValue;
        void Check()
        {
            var pivot = rig.Bus.Transform.Position + new Vector3(0f, cam.LookHeight, 0f);
            if (worst.Length == 0) worst = InsideBody(rig, cam, 0.3f);
            if (worst.Length == 0 && Busway.Platform.Physics.Linecast(pivot, cam.Transform.Position, out var hit, 1 << 9, rig.Body))
                worst = $"{hit.Collider.Name} between the bus and the camera at {cam.Transform.Position}";
            // The building's front is at -20 + 5 = -15; the extra 5 cm allows a camera standing
            // right at it.
            if (worst.Length == 0 && cam.Transform.Position.Z < -15.05f) worst = $"camera at z = {cam.Transform.Position.Z}, inside the building";
            if (worst.Length == 0 && Vector3.Dot(cam.Transform.Forward, rig.Bus.Transform.Forward) < 0.2f) worst = "the view turned away from the bus";
            lowest = MathF.Min(lowest, -Vector3.Dot(cam.Transform.Position - rig.Position, rig.Bus.Transform.Forward));
        }

        // back up until the tail is against the building and keep pressing on it
        rig.Vehicle.SteerInput = steer;
        // Held from a standstill, the brake input is what makes the bus reverse.
        rig.Vehicle.BrakeInput = 1f;
        rig.Run(12f, Check);
        Assert.True(worst.Length == 0, worst);
        // How far the building's front lies behind the bus's middle. The tail is 6 m back, so a
        // bus standing square at z = -9 gives 6 when it touches, and 7.5 allows a gap of 1.5 m.
        var tail = -Vector3.Dot(new Vector3(0f, 0f, -15f) - rig.Position, rig.Bus.Transform.Forward);
        Assert.True(tail < 7.5f, $"the bus stopped {tail:0.0} m short of the building: the camera was never tested against it");
        Assert.True(cam.PulledIn);
        Assert.True(cam.OverRoof, "pulled in nearer than the tail, the camera looks over the roof");
        Assert.True(cam.Transform.Position.Y > 3.3f, $"camera {cam.Transform.Position.Y:0.00} m up, below the 3 m roof");

        // driving away, the camera comes down behind the bus again
        rig.Vehicle.BrakeInput = 0f;
        rig.Vehicle.SteerInput = 0f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.MaxSpeed = 20f;
        // Still checked each frame, because coming down from the roof could also take the camera
        // through the body or swing the view away.
        rig.Run(6f, Check);
        Assert.True(worst.Length == 0, worst);
        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.BrakeInput = 1f;
        rig.Run(3f);
        Assert.False(cam.OverRoof);
        var behind = -Vector3.Dot(cam.Transform.Position - rig.Position, rig.Bus.Transform.Forward);
        Assert.InRange(behind, 13f, 15f);
        // 6 m is where the tail is, so a smaller value means the camera stood over the bus itself
        // at some point.
        Assert.True(lowest < 6f, $"the camera never came nearer than {lowest:0.0} m behind the bus's middle: the building never pulled it in");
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
        // The reset moves the bus about 707 m and only 6 frames follow, so a camera that eased
        // over instead of jumping would still be far behind.
        Assert.True(Vector3.Distance(follow.Transform.Position, rig.Bus.Transform.Position) < 20f);
    }

    [Fact]
    public void The_orbit_camera_turns_with_a_drag_and_with_its_input_and_keeps_its_distance()
    {
        var engine = new Engine();
        var target = new GameObject("bus");
        var orbit = new GameObject("cam").AddComponent<OrbitCamera>();
        orbit.Target = target.Transform;
        // With no damping a change of yaw shows in full after one tick, so the checks below can be
        // tight.
        orbit.Damping = 0f;
        orbit.Yaw = 0f;
        engine.Tick(1f / 60f);
        var centre = target.Transform.Position + orbit.TargetOffset;
        Assert.Equal(orbit.Distance, Vector3.Distance(orbit.Transform.Position, centre), 1e-3f);
        Assert.True(orbit.Transform.Position.Z > 0f, "yaw 0 sits in front of the bus");

        // The first frame with the pointer down only starts the drag; the 100 px moved by the next
        // frame are what turn the camera.
        engine.Input.SetPointer(new Vector2(500, 500), true);
        engine.Tick(1f / 60f);
        engine.Input.SetPointer(new Vector2(600, 500), true);
        engine.Tick(1f / 60f);
        Assert.Equal(100f * orbit.DragSensitivity, orbit.Yaw, 1e-3f);
        // Release and run a frame so that the drag is over before the input is tested.
        engine.Input.SetPointer(new Vector2(600, 500), false);
        engine.Tick(1f / 60f);

        var before = orbit.Yaw;
        orbit.HorizontalInput = 2f;
        engine.Tick(1f / 60f);
        engine.Tick(1f / 60f);   // the input is used once, not every frame
        // Had the input been applied in both frames, the yaw would have grown by 4 * InputDegrees.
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
        // Time is stopped, so both the delay and the turning have to run on real frame time.
        engine.Time.TimeScale = 0f;
        for (var i = 0; i < 60; i++) engine.Tick(1f / 60f);
        // One second has passed, which only uses up the delay.
        Assert.Equal(0f, orbit.Yaw, 1e-3f);
        for (var i = 0; i < 120; i++) engine.Tick(1f / 60f);
        // Two more seconds at 10 degrees a second give 20; the tolerance of 0.5 is three frames of
        // turning.
        Assert.Equal(20f, orbit.Yaw, 0.5f);
    }

    /// <summary>A door camera on a bus at x 0 facing +z, looking at the door on its right; eyes front-right, near, rear-right.</summary>
    private static (Engine Engine, ClearViewCamera Cam) DoorCamera(params (Vector3 At, Vector3 Size)[] boxes)
    {
        var engine = new Engine();
        foreach (var (at, size) in boxes)
        {
            var go = new GameObject("box") { Layer = 9 };
            go.Transform.Position = at;
            go.AddComponent<BoxCollider>().Size = size;
        }
        // Lets the boxes go through a frame before the camera exists, as its choice of eye depends
        // on them.
        engine.Tick(1f / 60f);
        var bus = new GameObject("bus");
        var camGo = new GameObject("door camera", bus.Transform);
        // Kept inactive while it is set up, so that the look point, eyes and mask are all in place
        // when it starts.
        camGo.SetActive(false);
        var cam = camGo.AddComponent<ClearViewCamera>();
        cam.Look = new Vector3(1.3f, 1.5f, 3f);
        cam.Eyes.AddRange([new Vector3(8f, 2.8f, 9f), new Vector3(5.8f, 2.6f, 7.5f), new Vector3(8f, 2.8f, -3f)]);
        cam.ObstacleMask = 1 << 9;
        // The camera picks its eye on activation: the tests read ChosenEye and the position
        // without another tick. The bus stands unturned at the origin, so its local points are
        // also world points.
        camGo.SetActive(true);
        return (engine, cam);
    }

    /// <summary>
    /// Whether a layer 9 box cuts the line from the door to the camera. Linecast names no engine,
    /// so the test asks about a scene before it builds the next one.
    /// </summary>
    private static bool Blocked(ClearViewCamera cam, Vector3 look) =>
        Busway.Platform.Physics.Linecast(look, cam.Transform.Position, out _, 1 << 9);

    [Fact]
    public void A_door_camera_stands_where_it_sees_the_door_rather_than_inside_a_wall()
    {
        var look = new Vector3(1.3f, 1.5f, 3f);
        // nothing in the way: the first eye
        var (_, open) = DoorCamera();
        // ChosenEye is a zero-based index into Eyes, in the order DoorCamera adds them.
        Assert.Equal(0, open.ChosenEye);
        Assert.Equal(new Vector3(8f, 2.8f, 9f), open.Transform.Position);
        Assert.True(Vector3.Dot(open.Transform.Forward, Vector3.Normalize(look - open.Transform.Position)) > 0.999f, "it looks at the door");

        // a building front 7 m to the right of the bus: the first eye is inside it, the near one sees the door
        var (_, near) = DoorCamera((new Vector3(17f, 5f, 0f), new Vector3(20f, 10f, 60f)));
        // The front is at x = 17 - 10 = 7. The eyes at x = 8 are inside the building, and the one
        // at 5.8 is in front of it.
        Assert.Equal(1, near.ChosenEye);
        Assert.False(Blocked(near, look));

        // a wall 4 m out and a low fence before it: no eye is clear, so the best comes in short of the wall,
        // and the knee-high fence is looked over
        var (_, walled) = DoorCamera((new Vector3(14.5f, 5f, 0f), new Vector3(20f, 10f, 60f)), (new Vector3(3.2f, 0.4f, 0f), new Vector3(0.2f, 0.8f, 40f)));
        // This front is at x = 14.5 - 10 = 4.5, nearer than all three eyes. The fence reaches only
        // 0.8 m up, below the look point at 1.5.
        Assert.True(walled.Transform.Position.X < 4.5f, $"camera at {walled.Transform.Position}, inside the wall");
        // stopped by the fence it would stand at the least distance, 2.5 m
        var distance = Vector3.Distance(walled.Transform.Position with { Y = 0f }, look with { Y = 0f });
        Assert.True(distance > 3f, $"camera {distance} m from the door: the fence stopped it");
        // Starts at x = 3.4, just past the fence's outer face at 3.3, so only the wall can be hit.
        Assert.False(Busway.Platform.Physics.Linecast(new Vector3(3.4f, 1.5f, 3f), walled.Transform.Position, out _, 1 << 9), "the wall stands between");
    }
}
