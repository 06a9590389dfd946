/*
 * Builds buses from the repository's catalogue in a headless host and checks the resulting object
 * tree, then drives some of them in simulated time. Build makes the host first, then instantiates
 * a prefab for one catalogue index and hands back its BusLayout, through which the tests reach
 * wheels, paths, door, seats, cameras and materials. Theories fed by BusIndices repeat a check for
 * each bus, while the facts pick an index and role. Pedals and the main camera are reached through
 * static members, so a test reads them only after its own host exists. SensorProbe is added to the
 * door sensors to count who walks in.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;
using Busway.Platform.Testing;

namespace Busway.Tests.Bus;

/// <summary>Every bus of the catalogue, built headlessly, carries what driving, the stops and the paint shop use.</summary>
public sealed class BusBuilderTests
{
    /// <summary>
    /// Loaded once, when the class's statics are initialised, and shared by the theory data and the
    /// tests, so an index means the same bus in both. A buses file that fails to load therefore
    /// fails the whole class, not one test.
    /// </summary>
    private static readonly BusCatalog Catalog = BusCatalogTests.RepositoryCatalog();

    /// <summary>
    /// Yields one row per catalogue index, so a bus added to the buses file is tested without a
    /// change here; a catalogue of four gives rows 0, 1, 2 and 3.
    /// </summary>
    public static TheoryData<int> BusIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < Catalog.Count; i++) data.Add(i);
        return data;
    }

    /// <summary>
    /// Returns the host as well, because the built bus only moves and updates when the caller
    /// advances that host's frames. Passing drivable: false selects the showroom role; the rival
    /// role is built directly by its own test.
    /// </summary>
    private static (HeadlessHost Host, GameObject Bus, BusLayout Layout) Build(int index, bool drivable = true)
    {
        var host = new HeadlessHost();
        var bus = BusBuilder.CreatePrefab(Catalog[index], index, drivable ? BusRole.Player : BusRole.Showroom).Instantiate();
        return (host, bus, bus.GetComponent<BusLayout>()!);
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void A_bus_carries_its_driving_parts(int index)
    {
        // The expected values come from two places: the catalogue entry gives the tunable stats
        // and the shape of its model gives mass and axles.
        var (host, bus, layout) = Build(index);
        var def = Catalog[index];
        var shape = BusShapes.For(def.Model);
        Assert.Equal("Player", bus.Tag);
        var body = bus.GetComponent<Rigidbody>()!;
        Assert.Equal(shape.Mass, body.Mass);
        Assert.False(body.IsKinematic);
        Assert.NotNull(bus.GetComponent<BoxCollider>());
        var vehicle = bus.GetComponent<VehicleController>()!;
        Assert.Equal(def.Speed.Value, vehicle.MaxSpeed);
        Assert.Equal(def.Acceleration.Value, vehicle.MaxEngineTorque);
        Assert.Equal(def.Handling.Value, vehicle.HighSpeedSteerAngle);
        // The speed stat feeds two settings: the top speed and the speed at which the high-speed
        // steering angle applies. A change to a bus's speed therefore moves its steering behaviour
        // too.
        Assert.Equal(def.Speed.Value, vehicle.HighSpeedSteerAngleAtSpeed);
        // Child order is part of the contract: the body is child 0 and the passenger paths are
        // child 1, which another test reads by index.
        Assert.Same(layout.body, bus.Transform.GetChild(0));
        Assert.Same(layout.body, vehicle.BodyVisual);
        // Two wheels per axle, so a shape with three axles needs six, yet exactly two of them
        // steer whatever the axle count.
        Assert.Equal(2 * shape.Axles.Length, layout.wheels.Count);
        Assert.Equal(2, layout.wheels.Count(w => w.Steers));
        Assert.Equal(index, layout.busIndex);
        // Nothing is asserted after this: the frames only have to run without throwing on a
        // freshly built bus.
        host.RunFrames(2);
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void Child_one_holds_the_boarding_then_the_alighting_path_with_sensors_at_their_ends(int index)
    {
        var (_, bus, layout) = Build(index);
        var shape = BusShapes.For(Catalog[index].Model);
        var paths = bus.Transform.GetChild(1);
        // Looks the paths up by child index and compares them with the layout's references, so the
        // two ways of finding them cannot drift apart.
        Assert.Same(layout.paths!.Transform, paths);
        var boarding = paths.GetChild(0).GetComponent<WaypointPath>()!;
        var alighting = paths.GetChild(1).GetComponent<WaypointPath>()!;
        Assert.Same(layout.boardingPath, boarding);
        Assert.Same(layout.alightingPath, alighting);
        Assert.False(boarding.GameObject.ActiveSelf);   // shown by the stops
        Assert.False(alighting.GameObject.ActiveSelf);

        // Tests the footprint only and ignores height. The bounds are strict: with a width of 2.5,
        // a point at x = 1.2 is inside and one at x = 1.25 is not.
        bool Inside(Vector3 local) => MathF.Abs(local.X) < shape.Width / 2f && MathF.Abs(local.Z) < shape.Length / 2f;
        Assert.False(Inside(boarding.Points[0]), "boarding starts on the pavement");
        Assert.True(Inside(boarding.Points[^1]), "boarding ends inside the door");
        Assert.True(Inside(alighting.Points[0]), "alighting starts inside the door");
        Assert.False(Inside(alighting.Points[^1]), "alighting ends on the pavement");
        Assert.True(boarding.Points[0].X > 0f && alighting.Points[^1].X > 0f, "the kerb is on the door side (+x)");
        // the doorway points sit at the door
        Assert.InRange(boarding.Points[^1].Z, shape.DoorZ - shape.DoorWidth / 2f, shape.DoorZ + shape.DoorWidth / 2f);

        // The same three rules hold for both sensors. The end of the path differs, though: the
        // boarding sensor sits inside the door and the alighting sensor on the pavement.
        foreach (var (path, sensor) in new[] { (boarding, layout.boardingSensor!), (alighting, layout.alightingSensor!) })
        {
            var box = sensor.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.True(sensor.Transform.IsChildOf(path.Transform), "a sensor hides with its path");
            // Compared without tolerance, so the sensor has to be placed from the path's own last
            // point and not from a separately rounded position.
            Assert.Equal(path.LastWorldPoint, sensor.Transform.Position);
        }
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void The_door_leaf_is_closed_at_its_frame_origin_and_opens_outwards_and_back(int index)
    {
        var (_, bus, layout) = Build(index);
        var door = layout.door!;
        // The leaf's local origin is its closed pose, which makes doorX and doorZ plain offsets
        // from closed: zero shuts the door and the pair opens it.
        Assert.Equal(Vector3.Zero, door.Transform.LocalPosition);
        Assert.True(layout.doorX > 0.05f, "the leaf first steps out of the side");
        Assert.True(layout.doorZ < -0.5f, "then slides back along it");
        Assert.NotNull(door.GetComponent<AudioSource>()?.Clip);

        // fully open, the doorway is clear: the leaf has moved past the opening
        var closedWorld = door.Transform.Position;
        // Puts the leaf straight into its open pose without playing any animation. The closed
        // position has to be read before this line, since it is the reference for the shift.
        door.Transform.LocalPosition = new Vector3(layout.doorX, 0f, layout.doorZ);
        // Both points are converted to bus space, so the shift is measured along the bus's own
        // axes however it stands. A doorway 1.2 wide needs a shift of at least 1.2 towards the
        // rear, which is −z.
        var moved = bus.Transform.InverseTransformPoint(door.Transform.Position) - bus.Transform.InverseTransformPoint(closedWorld);
        Assert.True(moved.X > 0f && moved.Z <= -BusShapes.For(Catalog[index].Model).DoorWidth);
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void Seats_fuel_attendant_and_engine_point_are_in_place(int index)
    {
        var (_, _, layout) = Build(index);
        var shape = BusShapes.For(Catalog[index].Model);
        Assert.InRange(layout.touristsSeatPositions.Count, 8, 40);
        // Capacity has to follow the number of seat objects; if the two differed, passengers could
        // be counted in without a seat to take, or seats would stay empty.
        Assert.Equal(layout.touristsSeatPositions.Count, layout.busCapacity);
        foreach (var seat in layout.touristsSeatPositions)
        {
            // The local position is compared directly with the shape's dimensions, which works
            // only while the seats' parent shares the bus's origin and axes.
            var p = seat.Transform.LocalPosition;
            Assert.True(MathF.Abs(p.X) < shape.Width / 2f && MathF.Abs(p.Z) < shape.Length / 2f, $"{seat.Name} sits outside the bus");
            Assert.True(p.Y > shape.FloorY && p.Y < shape.Height);
        }
        // Removing duplicates must not shorten the list, so no two seats share one position.
        Assert.Equal(layout.touristsSeatPositions.Count, layout.touristsSeatPositions.Select(s => s.Transform.LocalPosition).Distinct().Count());
        Assert.False(layout.fuelGuy!.ActiveSelf);
        Assert.True(layout.fuelGuy.Transform.LocalPosition.X < -shape.Width / 2f, "the filler is on the left, away from the door");
        Assert.NotNull(layout.enginePoint);
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void The_cameras_are_there_and_only_the_chase_camera_is_live(int index)
    {
        var (host, bus, layout) = Build(index);
        var map = layout.minimapCamera!;
        Assert.True(map.Orthographic);
        // The map camera draws into a texture and is built switched off, so it does not compete
        // with the chase camera for the screen.
        Assert.NotNull(map.TargetTexture);
        Assert.False(map.Enabled);
        Assert.NotNull(map.GetComponent<MinimapCameraTag>());
        Assert.True(map.Transform.Forward.Y < -0.99f, "the map camera looks straight down");

        var door = layout.animCam!;
        Assert.False(door.ActiveSelf);
        var doorCam = door.GetComponent<Camera>()!;
        // Aims at a point 1.2 above the leaf's origin. In viewport space X and Y from 0 to 1 are
        // inside the picture and Z is the distance ahead; without the Z check a point behind the
        // camera could pass.
        var seen = doorCam.WorldToViewportPoint(layout.door!.Transform.Position + new Vector3(0, 1.2f, 0));
        Assert.True(seen.Z > 0 && seen.X is > 0 and < 1 && seen.Y is > 0 and < 1, "the door camera sees the door");

        var rig = layout.busCamera!;
        // The camera hangs two levels below the rig, at first child of first child. Adding or
        // removing a level in between breaks this lookup.
        var cam = rig.Transform.GetChild(0).GetChild(0).GetComponent<Camera>();
        Assert.NotNull(cam);
        Assert.Same(bus.Transform, rig.Target);
        // Frames have to pass before the main camera is read, so that the rig and its camera have
        // run their first updates.
        host.RunFrames(3);
        Assert.Same(cam, Camera.main);
        // Projects the offset from bus to rig onto the bus's forward axis and flips the sign, so
        // positive means behind. A rig 10 units back gives 10, which clears the tail of a 9-unit
        // bus, whose half length is 4.5.
        var behind = -Vector3.Dot(rig.Transform.Position - bus.Transform.Position, bus.Transform.Forward);
        Assert.True(behind > BusShapes.For(Catalog[index].Model).Length / 2f, "the chase camera starts behind the bus");
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void Paintable_materials_carry_colour_and_tint_and_are_shared_by_their_parts(int index)
    {
        var (_, bus, layout) = Build(index);
        var def = Catalog[index];
        // The paint shop's two properties must exist on both materials, because each is looked up
        // by name.
        foreach (var mat in new[] { layout.bodyMaterial!, layout.decalMaterial! })
        {
            Assert.True(mat.HasColor("_Color"));
            Assert.True(mat.HasColor("_Tint"));
        }
        Assert.Equal(def.BodyColor, layout.bodyMaterial!.GetColor("_Color"));
        Assert.Equal(def.DecalColor, layout.decalMaterial!.GetColor("_Color"));
        // Inactive children are included so that parts hidden at build time count as well.
        var renderers = bus.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        // Counts the renderers that use the layout's own material. A part with a separate copy
        // would keep its old colour when the layout's material is repainted.
        Assert.True(renderers.Count(r => r.Material == layout.bodyMaterial) >= 3, "painting must reach the whole body");
        Assert.True(renderers.Count(r => r.Material == layout.decalMaterial) >= 2);
        Assert.Contains(renderers, r => r.Material == layout.bodyMaterial && r.BlobShadow);
        Assert.InRange(renderers.Length, 30, 140);   // a stylised bus, not a draw-call hog

        var display = layout.destinationDisplay!;
        // Whoever changes the destination text picks the material by this index, so it has to
        // match the display's only checked material, the one at slot 0.
        Assert.Equal(0, layout.destinationMaterialIndex);
        Assert.NotNull(display.Material!.MainTexture);
        Assert.True(display.Transform.Forward.Z < -0.99f, "the quad faces −z locally: turned round, it faces forward");
    }

    [Theory]
    [MemberData(nameof(BusIndices))]
    public void A_passenger_walking_the_shown_boarding_path_reaches_the_boarding_sensor_only(int index)
    {
        var (host, bus, layout) = Build(index);
        // Moves the bus off the origin and turns it by 1.1 radians, about 63 degrees. A path or
        // sensor that ignored the bus's transform would pass at the origin but not here.
        bus.Transform.SetPositionAndRotation(new Vector3(30, 0, -40), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.1f));
        bus.GetComponent<Rigidbody>()!.IsKinematic = true;   // a stop holds the bus
        var boarded = layout.boardingSensor!.AddComponent<SensorProbe>();
        var alighted = layout.alightingSensor!.AddComponent<SensorProbe>();
        // The sensor is a child of its path, so showing the path also switches the sensor on. The
        // alighting path stays hidden, as it was built.
        layout.boardingPath!.GameObject.SetActive(true);
        host.RunFrames(2);

        var passenger = new GameObject("passenger") { Tag = "Passenger" };
        passenger.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1.7f, 0.4f);
        var walker = passenger.AddComponent<WaypointFollower>();
        walker.Speed = 1.4f;
        walker.SetPath(layout.boardingPath);
        // The limit is generous: 20 seconds at 1.4 units a second allows 28 units of walking, so
        // reaching it means the walker is stuck.
        Assert.True(host.RunUntil(() => walker.Finished, 20f), "the walk never ended");
        // A few more frames let the trigger contact at the last waypoint be delivered before the
        // counts are read.
        host.RunFrames(3);
        Assert.Equal(1, boarded.Passengers);
        Assert.Equal(0, alighted.Passengers);
    }

    [Fact]
    public void Two_copies_of_a_bus_paint_independently()
    {
        var host = new HeadlessHost();
        var prefab = BusBuilder.CreatePrefab(Catalog[0], 0);
        var a = prefab.Instantiate().GetComponent<BusLayout>()!;
        var b = prefab.Instantiate().GetComponent<BusLayout>()!;
        // Painting one instance must leave the other at its catalogue colour, so instantiating has
        // to give each bus its own materials while the parts within one bus still share them.
        a.bodyMaterial!.SetColor("_Color", Color.Green);
        Assert.Equal(Catalog[0].BodyColor, b.bodyMaterial!.GetColor("_Color"));
        host.RunFrames(1);
    }

    [Fact]
    public void A_built_bus_drives_on_the_pedal_and_its_wheels_roll_and_steer()
    {
        var (host, bus, layout) = Build(2);
        var vehicle = bus.GetComponent<VehicleController>()!;
        vehicle.StartEngine();
        // Fetched after Build, so the pedals pressed are those in force for this host.
        var inputs = VehicleInputs.Current;
        inputs.Gas.Pressed = true;
        inputs.SteerRight.Pressed = true;
        host.RunFor(3f);
        Assert.True(vehicle.Speed > 5f);
        var front = layout.wheels.First(w => w.Steers);
        var rear = layout.wheels.First(w => !w.Steers);
        Assert.True(front.Transform.LocalRotation != Quaternion.Identity, "front wheels steer");
        // Rolling is kept in SpinDegrees and not in the transform, so a rear wheel's local
        // rotation stays at identity even while it turns.
        Assert.Equal(Quaternion.Identity, rear.Transform.LocalRotation);
        Assert.NotEqual(0f, rear.SpinDegrees);
        Assert.True(bus.Transform.Position.Z > 3f);
    }

    [Fact]
    public void A_showroom_bus_stands_still_whatever_is_pressed_and_has_no_live_chase_camera()
    {
        var (host, bus, layout) = Build(1, drivable: false);
        var vehicle = bus.GetComponent<VehicleController>()!;
        vehicle.StartEngine();
        VehicleInputs.Current.Gas.Pressed = true;
        host.RunFor(2f);
        // Kinematic is what holds the bus: with engine running and gas pressed its position must
        // still be exactly zero, with no tolerance.
        Assert.True(bus.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(Vector3.Zero, bus.Transform.Position);
        Assert.False(layout.busCamera!.GameObject.ActiveSelf);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_rival_bus_ignores_the_players_pedals_and_drives_on_its_own_inputs()
    {
        var host = new HeadlessHost();
        var rival = BusBuilder.CreatePrefab(Catalog[3], 3, BusRole.Rival).Instantiate();
        Assert.Equal("BusAI", rival.Tag);
        var vehicle = rival.GetComponent<VehicleController>()!;
        vehicle.StartEngine();
        VehicleInputs.Current.Gas.Pressed = true;
        host.RunFor(2f);
        // First half: the player's pedal is down for two seconds and the rival must not move.
        Assert.True(vehicle.Speed < 0.01f);
        // Second half: only the rival's own throttle changes, so the speed gained afterwards comes
        // from that input.
        vehicle.ThrottleInput = 1f;
        host.RunFor(2f);
        Assert.True(vehicle.Speed > 3f);
        Assert.Null(Camera.main);
    }

    [Fact]
    public void The_showroom_lines_every_bus_up_and_a_test_drive_answers_the_keys()
    {
        var host = new HeadlessHost();
        var row = BusShowroom.LineUp(Catalog, new Vector3(0, 0, 0), spacing: 6f);
        Assert.Equal(Catalog.Count, row.Count);
        // Distinct X values show that no two buses of the row stand in the same place.
        Assert.Equal(Catalog.Count, row.Select(b => b.Transform.Position.X).Distinct().Count());
        Assert.All(row, b => Assert.True(b.GetComponent<Rigidbody>()!.IsKinematic));

        var bus = BusShowroom.TestDrive(Catalog, 0, new Vector3(0, 0, 50), Quaternion.Identity);
        host.Engine.Input.SetKey(Key.W, true);
        host.RunFor(3f);
        // The test drive starts at z = 50 facing +z, so this asks for more than 2 units of travel
        // in three seconds.
        Assert.True(bus.Transform.Position.Z > 52f);
        host.Engine.Input.SetKey(Key.W, false);
        // The tap is only queued here; it takes the following Step for the bus to see it and
        // switch its engine off.
        host.Engine.Input.TapKey(Key.E);
        host.Step();
        Assert.False(bus.GetComponent<VehicleController>()!.EngineRunning);
    }

    [Fact]
    public void The_destination_display_shows_lit_dots_for_the_text_and_dark_between()
    {
        var tex = BusDisplayFont.Render("AB", dot: 2);
        // A pixel counts as lit when its red channel is above 200, which separates the glowing
        // dots from the dark board.
        var lit = tex.Pixels.Count(p => p.r > 200);
        var dotOnly = BusDisplayFont.Render(".", dot: 2).Pixels.Count(p => p.r > 200);
        Assert.True(lit > 20);
        // A full stop must light something, but at most a quarter of what two letters light, so
        // the glyphs are really drawn and not filled as blocks.
        Assert.InRange(dotOnly, 1, lit / 4);
        Assert.Equal(BusDisplayFont.Render("NOT IN SERVICE").Width, BusDisplayFont.Render("  ").Width);   // a blank board says so
        Assert.True(BusDisplayFont.Render("SEA VIEW TOURS").Width > BusDisplayFont.Render("SCHOOL").Width);
        // Checks each character of each catalogue destination, so a new bus cannot carry a sign
        // the font has no glyph for.
        foreach (var bus in Catalog.Buses) Assert.All(bus.Destination, c => Assert.True(BusDisplayFont.Knows(c)));
    }
}

/// <summary>Counts passengers entering the trigger it sits on.</summary>
internal sealed class SensorProbe : Behaviour
{
    /// <summary>
    /// Counts entries and is never reset: a passenger who leaves and comes back counts twice, one
    /// who stays inside counts once.
    /// </summary>
    public int Passengers;

    protected override void OnTriggerEnter(Collider other)
    {
        // Filters by tag so that the bus's own colliders or the road cannot raise the count.
        if (other.CompareTag("Passenger")) Passengers++;
    }
}
