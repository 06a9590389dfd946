/*
 * Checks how a simulated bus drives: pulling away, braking, reversing, steering, fuel, gears and
 * being reset. Tests build a fresh DriveRig, set inputs or limits on its Vehicle, step simulated
 * time with Run or RunUntil, and compare the vehicle's read-outs with the rig's position, heading
 * and physics body. Inputs stay as set until a test changes them, so the order of phases within a
 * test matters. Vehicle speeds are in km/h while the body's velocity is in m/s, hence the factor
 * 3.6. Expected values are mostly ranges, which leave room for tuning but catch a change in
 * behaviour.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

public class VehicleControllerTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(60f)]
    [InlineData(100f)]
    public void Full_throttle_reaches_the_top_speed_and_never_passes_it(float maxSpeed)
    {
        var rig = new DriveRig();
        rig.Vehicle.MaxSpeed = maxSpeed;
        rig.Vehicle.ThrottleInput = 1f;
        var highest = 0f;
        // Sampling during the run catches an overshoot that has settled again by the end.
        rig.Run(120f, () => highest = MathF.Max(highest, rig.Vehicle.Speed));

        // The margins differ on purpose of the check: with a limit of 60 the peak may touch 60.05,
        // while the final speed may rest as low as 59.5.
        Assert.True(highest <= maxSpeed + 0.05f, $"reached {highest} km/h with a top speed of {maxSpeed}");
        Assert.True(rig.Vehicle.Speed >= maxSpeed - 0.5f, $"settled at {rig.Vehicle.Speed} km/h, short of {maxSpeed}");
        // the speed read-out agrees with the body's real velocity
        Assert.Equal(rig.Body.Velocity.Length() * 3.6f, rig.Vehicle.Speed, 1f);
    }

    [Fact]
    public void A_heavy_bus_pulls_away_gently_but_steadily()
    {
        var rig = new DriveRig();
        rig.Vehicle.ThrottleInput = 1f;
        var seconds = 0f;
        // The condition doubles as a stopwatch, adding one frame each time it is evaluated, so it
        // must be evaluated once per frame for the time to be right.
        Assert.True(rig.RunUntil(() => { seconds += DriveRig.Frame; return rig.Vehicle.Speed >= 50f; }, 60f));
        // 50 km/h is 13.9 m/s, so 8 to 30 s means an average acceleration between about 1.7 and
        // 0.46 m/s².
        Assert.InRange(seconds, 8f, 30f);   // no sports car, no snail either
    }

    [Theory]
    [InlineData(6000f, 14f, 30f)]
    [InlineData(60000f, 12f, 16f)]   // however often the garage adds brake torque, the tyres set the limit
    public void Full_brake_from_50_stops_in_a_sensible_distance_without_sliding(float brakeTorque, float shortest, float longest)
    {
        var rig = new DriveRig();
        rig.Vehicle.BrakeTorque = brakeTorque;
        rig.GetUpTo(50f);
        var start = rig.Position;
        var headingBefore = rig.Heading;
        rig.Vehicle.BrakeInput = 1f;
        // The wait must end at the first near-zero speed: a brake still held at a standstill puts
        // the bus into reverse, so a run of fixed length would measure the wrong distance.
        Assert.True(rig.RunUntil(() => rig.Vehicle.Speed < 0.01f, 15f), "the bus never came to a stop");
        var distance = Vector3.Distance(start, rig.Position);
        // By v²/(2d) from 13.9 m/s, 14 to 30 m means an average of 6.9 to 3.2 m/s². With ten times
        // the torque, 12 to 16 m still allows only 8.0 to 6.0 m/s².
        Assert.InRange(distance, shortest, longest);
        Assert.Equal(headingBefore, rig.Heading, 0.5f);
        Assert.True(rig.Body.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_then_stops_it()
    {
        var rig = new DriveRig();
        // The bus has not moved yet, so the brake pedal acts as a reverse pedal from the first
        // frame.
        rig.Vehicle.BrakeInput = 1f;
        rig.Run(3f);
        Assert.True(rig.Vehicle.IsReversing);
        Assert.Equal(-1, rig.Vehicle.Gear);
        Assert.True(rig.Vehicle.SignedSpeed < -2f, $"reversing at {rig.Vehicle.SignedSpeed} km/h");
        Assert.True(rig.Position.Z < -1f, "it should have backed up along -z");

        var slowest = 0f;
        // Reversing gives a negative SignedSpeed, so the minimum is the fastest point backwards,
        // compared below with the negated reverse limit.
        rig.Run(10f, () => slowest = MathF.Min(slowest, rig.Vehicle.SignedSpeed));
        Assert.True(slowest >= -rig.Vehicle.ReverseMaxSpeed - 0.05f, $"backed up at {slowest} km/h");

        // the throttle brakes a reversing bus, then drives it forward
        rig.Vehicle.BrakeInput = 0f;
        rig.Vehicle.ThrottleInput = 1f;
        // Waiting for more than +2 km/h forces the speed through zero, which covers both the
        // braking and the pulling away within one 10 s limit.
        Assert.True(rig.RunUntil(() => rig.Vehicle.SignedSpeed > 2f, 10f));
        Assert.False(rig.Vehicle.IsReversing);
        Assert.True(rig.Vehicle.Gear >= 1);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_full_lock_turn_turns_the_right_way_without_sliding_sideways(float steer)
    {
        var rig = new DriveRig();
        // The cap equals the entry speed, so full throttle holds the bus near 40 km/h through the
        // turn instead of speeding it up.
        rig.Vehicle.MaxSpeed = 40f;
        rig.GetUpTo(40f);
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = steer;
        var worstSlide = 0f;
        var turned = 0f;
        var last = rig.Heading;
        rig.Run(8f, () =>
        {
            worstSlide = MathF.Max(worstSlide, MathF.Abs(rig.Sideways));
            // Summing small steps lets the total pass 180 or 360 degrees, which the first and last
            // headings alone could not show. It relies on Signed turning a step from 359 to 1 into
            // +2 rather than -358.
            turned += EulerMath.Signed(rig.Heading - last);
            last = rig.Heading;
        });
        Assert.True(worstSlide < 0.3f, $"slid sideways at {worstSlide} m/s");
        // Multiplying by steer lets one check serve both directions: -120 degrees with steer -1
        // gives 120 and passes, while a turn the wrong way gives a negative product and fails.
        Assert.True(turned * steer > 90f, $"turned {turned} degrees");   // a right turn turns +z towards +x
        Assert.True(rig.Vehicle.Speed > 10f, "the bus should keep going round the turn");
    }

    [Fact]
    public void Full_lock_narrows_as_the_speed_rises()
    {
        // Returns the wheel angle reached at one speed under full steering. A new rig for each
        // call keeps speed and steering from carrying over, and MaxSpeed holds the bus near the
        // speed being measured.
        float SettledLock(float kmh)
        {
            var rig = new DriveRig();
            rig.Vehicle.SteerAngle = 38f;
            rig.Vehicle.HighSpeedSteerAngle = 10f;
            rig.Vehicle.HighSpeedSteerAngleAtSpeed = 80f;
            rig.Vehicle.MaxSpeed = kmh;
            rig.GetUpTo(kmh);
            rig.Vehicle.ThrottleInput = 1f;
            rig.Vehicle.SteerInput = 1f;
            // The angle is read only after 1.5 s at full input, so that it has had time to build
            // up.
            rig.Run(1.5f);
            return rig.Vehicle.CurrentSteerAngle;
        }

        var slow = SettledLock(10f);
        // A straight line from 38 degrees at rest to 10 at 80 km/h would give 24 here. The limit
        // of 22 further down therefore demands a curve that narrows faster at low speed.
        var middle = SettledLock(40f);
        var fast = SettledLock(80f);
        Assert.True(slow > middle && middle > fast, $"lock at 10/40/80 km/h: {slow}/{middle}/{fast}");
        Assert.InRange(fast, 9f, 12f);
        Assert.InRange(slow, 29f, 38f);
        // the narrowing is felt at town speed already: at half the speed more than half of it is done
        Assert.True(middle < 22f, $"lock at 40 km/h is {middle}, hardly narrower than at a standstill");
    }

    [Fact]
    public void With_control_off_every_input_is_ignored()
    {
        var rig = new DriveRig();
        rig.Vehicle.CanControl = false;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = 1f;
        rig.Run(3f);
        Assert.True(rig.Vehicle.Speed < 0.01f);
        Assert.True(rig.Position.Length() < 0.01f);
        Assert.Equal(0f, rig.Vehicle.CurrentSteerAngle);

        // The inputs are not set again: the values given while control was off must take effect
        // once it returns.
        rig.Vehicle.CanControl = true;
        rig.Run(2f);
        Assert.True(rig.Vehicle.Speed > 3f);
        Assert.True(rig.Vehicle.CurrentSteerAngle > 10f);
    }

    [Fact]
    public void A_dead_engine_gives_no_drive_but_the_bus_still_rolls_and_brakes()
    {
        var rig = new DriveRig();
        rig.Vehicle.KillEngine();
        rig.Vehicle.ThrottleInput = 1f;
        rig.Run(3f);
        Assert.True(rig.Vehicle.Speed < 0.01f);
        Assert.Equal(0f, rig.Vehicle.Rpm);

        rig.Vehicle.StartEngine();
        rig.Run(3f);
        Assert.True(rig.Vehicle.Speed > 5f);
        Assert.True(rig.Vehicle.Rpm >= rig.Vehicle.IdleRpm);

        // engine killed at speed: it coasts down, it does not stop dead
        rig.Vehicle.KillEngine();
        // The throttle is still fully down, so the loss of speed shows that the dead engine gives
        // no drive. From 10 km/h, one second may leave 8 to 9.99.
        var before = rig.Vehicle.Speed;
        rig.Run(1f);
        Assert.InRange(rig.Vehicle.Speed, before * 0.8f, before - 0.01f);
        rig.Vehicle.BrakeInput = 1f;
        Assert.True(rig.RunUntil(() => rig.Vehicle.Speed < 0.01f, 10f));
    }

    [Fact]
    public void Fuel_is_used_only_while_driving_and_more_at_full_throttle()
    {
        var rig = new DriveRig();
        rig.Run(10f);   // idling
        Assert.Equal(VehicleController.FullTank, rig.Vehicle.FuelTank);

        // The next check needs GetUpTo to leave the throttle released, since the bus must then
        // coast without using fuel.
        rig.GetUpTo(50f);
        var afterPullAway = rig.Vehicle.FuelTank;
        Assert.True(afterPullAway < VehicleController.FullTank);

        // coasting with the engine running uses nothing
        rig.Run(2f);
        Assert.Equal(afterPullAway, rig.Vehicle.FuelTank);

        rig.Vehicle.MaxSpeed = 50f;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Run(1f);   // settle at the limit
        // Each tank reading is taken after a second of settling, and both windows last 10 s, so
        // the two amounts can be compared directly.
        var t0 = rig.Vehicle.FuelTank;
        rig.Run(10f);
        var fullThrottle = t0 - rig.Vehicle.FuelTank;
        rig.Vehicle.ThrottleInput = 0.3f;
        rig.Run(1f);
        var t1 = rig.Vehicle.FuelTank;
        rig.Run(10f);
        var partThrottle = t1 - rig.Vehicle.FuelTank;
        Assert.True(fullThrottle > 0f && partThrottle > 0f);
        Assert.True(fullThrottle > partThrottle * 2f, $"full {fullThrottle}, part {partThrottle}");

        // The throttle stays at 0.3, so an unchanged tank is due to this switch and not to
        // coasting.
        rig.Vehicle.UseFuel = false;
        var t2 = rig.Vehicle.FuelTank;
        rig.Run(5f);
        Assert.Equal(t2, rig.Vehicle.FuelTank);

        // the count of fuel burnt follows the tank down and is not undone by a refill
        Assert.Equal(VehicleController.FullTank - t2, rig.Vehicle.FuelUsed, 3);
        // FuelUsed has to be a count of its own: if it were worked out as FullTank minus FuelTank,
        // this refill would set it back to zero.
        rig.Vehicle.FuelTank = VehicleController.FullTank;
        Assert.Equal(VehicleController.FullTank - t2, rig.Vehicle.FuelUsed, 3);
    }

    [Fact]
    public void An_empty_tank_kills_the_engine_and_says_so_once_and_fuel_brings_it_back()
    {
        var rig = new DriveRig();
        var outOfFuel = 0;
        rig.Vehicle.OutOfFuel += () => outOfFuel++;
        // A tank this small runs dry within the 60 s limit. The last step may burn only what is
        // left, or FuelUsed would end above 0.05.
        rig.Vehicle.FuelTank = 0.05f;
        rig.Vehicle.ThrottleInput = 1f;
        Assert.True(rig.RunUntil(() => !rig.Vehicle.EngineRunning, 60f), "the engine should die when the tank runs dry");
        Assert.Equal(0f, rig.Vehicle.FuelTank);
        Assert.Equal(0.05f, rig.Vehicle.FuelUsed, 4);   // no more burnt than the tank held
        // The throttle is held for another 5 s on an empty tank, so an event raised on every frame
        // would push the count past 1.
        rig.Run(5f);
        Assert.Equal(1, outOfFuel);
        Assert.False(rig.Vehicle.EngineRunning);

        // starting with an empty tank does nothing, and raises nothing more
        rig.Vehicle.StartEngine();
        rig.Run(1f);
        Assert.False(rig.Vehicle.EngineRunning);
        Assert.Equal(1, outOfFuel);
        var coasting = rig.Vehicle.Speed;
        rig.Run(2f);
        Assert.True(rig.Vehicle.Speed < coasting, "with no fuel the bus can only slow down");

        // a refill (a rescue, a station) lets the stalled engine run again
        rig.Vehicle.FuelTank = VehicleController.FullTank;
        // StartEngine is not called after the refill: the engine has to come back by itself,
        // within 0.1 s and with the throttle still down.
        rig.Run(0.1f);
        Assert.True(rig.Vehicle.EngineRunning);
        Assert.Equal(1f, rig.Vehicle.FuelInput);
    }

    [Fact]
    public void An_engine_killed_on_purpose_stays_off_when_the_tank_is_refilled()
    {
        var rig = new DriveRig();
        rig.Vehicle.FuelTank = 0f;
        rig.Vehicle.StartEngine();    // fails: empty
        // The order is the point here. An engine that stopped for lack of fuel restarts on a
        // refill, so a kill that comes after the failed start must cancel that restart.
        rig.Vehicle.KillEngine();     // a station takes the bus over
        rig.Vehicle.FuelTank = VehicleController.FullTank;
        rig.Run(1f);
        Assert.False(rig.Vehicle.EngineRunning);
    }

    [Fact]
    public void ResetTo_stops_the_bus_and_places_it_level_then_it_settles_on_the_ground()
    {
        var rig = new DriveRig();
        rig.GetUpTo(40f);
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.SteerInput = 1f;
        rig.Run(1f);

        // The angles are a yaw of 90 degrees, a pitch of about 17 and a roll of about 11. Only the
        // yaw may survive the reset, giving a heading of 90 and an up vector of (0, 1, 0).
        var tilted = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0.3f, 0.2f);
        // The pedals and wheel are released first, so that nothing drives the bus away from x 10,
        // z 20 during the runs that follow.
        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.SteerInput = 0f;
        rig.Vehicle.ResetTo(new Vector3(10f, 4f, 20f), tilted);
        // No time has passed since ResetTo, so it must clear the motion and the read-outs itself
        // and not leave that to the next step.
        Assert.Equal(0f, rig.Body.Velocity.Length());
        Assert.Equal(0f, rig.Body.AngularVelocity.Length());
        Assert.Equal(0f, rig.Vehicle.Speed);
        Assert.Equal(0f, rig.Vehicle.CurrentSteerAngle);
        rig.Run(0.1f);
        Assert.Equal(10f, rig.Position.X, 0.05f);
        Assert.Equal(20f, rig.Position.Z, 0.05f);
        Assert.Equal(90f, rig.Heading, 0.5f);
        Assert.Equal(1f, rig.Bus.Transform.Up.Y, 3);   // level: the spawn point's tilt is dropped

        // The bus was placed 4 m up, a fall of roughly 0.9 s under normal gravity, which leaves
        // about 3 s to settle.
        rig.Run(4f);
        Assert.Equal(0f, rig.Position.Y, 0.05f);       // fell back to the road
        Assert.Equal(10f, rig.Position.X, 0.05f);
        Assert.Equal(20f, rig.Position.Z, 0.05f);
    }

    [Fact]
    public void Lowering_the_top_speed_slows_the_bus_gently_down_to_it()
    {
        var rig = new DriveRig();
        rig.GetUpTo(80f);
        rig.Vehicle.ThrottleInput = 1f;
        rig.Vehicle.MaxSpeed = 50f;
        var lowest = 100f;
        var seconds = 0f;
        Assert.True(rig.RunUntil(() => { seconds += DriveRig.Frame; return rig.Vehicle.Speed <= 50.05f; }, 30f));
        // Losing 30 km/h, or 8.3 m/s, in more than 2 s keeps the average slowing under about 4.2
        // m/s².
        Assert.True(seconds > 2f, $"dropped 30 km/h in {seconds} s: that is a brake, not a governor");
        // With the throttle still down, 5 more seconds show whether the speed dips under the new
        // limit. The starting value of 100 lies above any speed expected here, so the first sample
        // replaces it.
        rig.Run(5f, () => lowest = MathF.Min(lowest, rig.Vehicle.Speed));
        Assert.InRange(lowest, 49.5f, 50.05f);
    }

    [Fact]
    public void A_kinematic_bus_is_not_driven()
    {
        var rig = new DriveRig();
        rig.Body.IsKinematic = true;
        rig.Vehicle.ThrottleInput = 1f;
        rig.Run(2f);
        Assert.True(rig.Position.Length() < 0.01f);
        Assert.Equal(0f, rig.Vehicle.Speed);
    }

    [Fact]
    public void The_gearbox_shifts_up_with_speed_and_can_be_put_back_in_first()
    {
        var rig = new DriveRig();
        var gears = new List<int>();
        rig.Vehicle.ThrottleInput = 1f;
        // A gear is stored only when it differs from the last one, so the list holds the shifts in
        // order, such as 1, 2, 3, 4, and a repeated gear cannot upset the strict comparison below.
        rig.Run(40f, () => { if (gears.Count == 0 || gears[^1] != rig.Vehicle.Gear) gears.Add(rig.Vehicle.Gear); });
        Assert.Equal(1, gears[0]);
        Assert.True(gears[^1] >= 4, $"gears used: {string.Join(",", gears)}");
        for (var i = 1; i < gears.Count; i++) Assert.True(gears[i] > gears[i - 1], "full throttle never shifts down");

        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.BrakeInput = 1f;
        Assert.True(rig.RunUntil(() => rig.Vehicle.Speed < 0.01f, 20f));
        // The brake is let go before the gear is chosen, because holding it at a standstill would
        // select reverse again on the next step.
        rig.Vehicle.BrakeInput = 0f;
        rig.Vehicle.ChangeGear(1);
        Assert.Equal(1, rig.Vehicle.Gear);
        Assert.False(rig.Vehicle.IsReversing);
    }

    [Fact]
    public void Body_leans_out_of_a_turn_and_dips_under_braking()
    {
        var rig = new DriveRig();
        var body = new GameObject("visual", rig.Bus.Transform).Transform;
        rig.Vehicle.BodyVisual = body;
        rig.GetUpTo(40f);
        rig.Vehicle.ThrottleInput = 0.5f;
        rig.Vehicle.SteerInput = 1f;
        rig.Run(2f);
        Assert.True(rig.Vehicle.BodyRoll > 1f, $"roll {rig.Vehicle.BodyRoll}");   // a right turn leans it left
        Assert.True(body.Up.X < -0.01f, "the visual body leans to the left");

        rig.Vehicle.SteerInput = 0f;
        rig.Vehicle.ThrottleInput = 0f;
        rig.Vehicle.BrakeInput = 1f;
        // Half a second is too short to stop from 40 km/h, so the pitch is read while the bus is
        // still slowing and not after it has levelled out.
        rig.Run(0.5f);
        Assert.True(rig.Vehicle.BodyPitch > 0.5f, $"pitch {rig.Vehicle.BodyPitch}");
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Inputs_are_kept_in_range(float given, float kept)
    {
        var rig = new DriveRig();
        rig.Vehicle.ThrottleInput = given;
        rig.Vehicle.BrakeInput = given;
        // The tank is given NaN, 200 and -100 in turn. NaN sorts below every number in .NET
        // comparisons, so InRange would reject it if it were stored.
        rig.Vehicle.FuelTank = given * 100f;
        Assert.Equal(kept, rig.Vehicle.ThrottleInput);
        Assert.Equal(kept, rig.Vehicle.BrakeInput);
        Assert.InRange(rig.Vehicle.FuelTank, 0f, VehicleController.FullTank);
    }
}
