using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

/// <summary>A straight road with a raised pavement beyond <see cref="KerbZ"/>: 15 cm up, dragging as a pavement does.</summary>
public class KerbTests
{
    private const float KerbZ = 150f;

    /// <summary>Gets up to 35 km/h, runs to 10 m short of the kerb, then holds <paramref name="throttle"/> for 4 s; the biggest pitch seen.</summary>
    private static float Drive(DriveRig rig, float throttle, bool pavement)
    {
        rig.Vehicle.Wheelbase = 6f;
        if (pavement)
        {
            var world = rig.Engine.GetSystem<PhysicsWorld>();
            world.GroundHeightAt = (_, z) => z > KerbZ ? 0.15f : 0f;
            world.GroundDragAt = (_, z) => z > KerbZ ? 0.07f : 0f;
        }
        rig.Vehicle.MaxSpeed = 40f;
        rig.GetUpTo(35f);
        rig.Vehicle.ThrottleInput = 1f;
        Assert.True(rig.RunUntil(() => rig.Position.Z > KerbZ - 10f, 30f));
        rig.Vehicle.ThrottleInput = throttle;
        var pitch = 0f;
        float atKerb = -1f, afterKerb = -1f, crossed = 0f;
        rig.Run(4f, () =>
        {
            pitch = MathF.Max(pitch, MathF.Abs(rig.Vehicle.BodyPitch));
            if (rig.Position.Z > KerbZ - 3f && atKerb < 0f) atKerb = rig.Vehicle.Speed;     // the front wheels reach the kerb
            if (atKerb >= 0f && (crossed += DriveRig.Frame) >= 0.6f && afterKerb < 0f) afterKerb = rig.Vehicle.Speed;
        });
        // a kerb is a bump, not a wall: both axles are over it and the bus has hardly lost way
        Assert.True(afterKerb > atKerb * 0.85f, $"the kerb stopped the bus short: {afterKerb:0.0} km/h from {atKerb:0.0}");
        return pitch;
    }

    [Theory]
    [InlineData(1f, 10f)]    // full throttle: the pavement holds the bus back, yet it keeps going
    [InlineData(0f, 5f)]     // coasting over the kerb: it slows sooner than on the road but rolls on
    public void Driving_over_a_kerb_slows_the_bus_compared_to_the_road_and_jolts_it_but_never_stops_it_dead(float throttle, float atLeastKmh)
    {
        var road = new DriveRig();
        var kerb = new DriveRig();
        var roadPitch = Drive(road, throttle, pavement: false);
        var kerbPitch = Drive(kerb, throttle, pavement: true);

        Assert.True(kerb.Position.Z > KerbZ + 6f, "the bus never got onto the pavement");
        Assert.True(kerb.Vehicle.SurfaceDrag > 0f);
        Assert.True(kerb.Vehicle.Speed < road.Vehicle.Speed - 4f,
            $"on the pavement {kerb.Vehicle.Speed:0.0} km/h, on the road {road.Vehicle.Speed:0.0} km/h: the pavement should slow it");
        Assert.True(kerb.Vehicle.Speed > atLeastKmh, $"the pavement all but stopped the bus ({kerb.Vehicle.Speed:0.0} km/h)");
        Assert.InRange(kerb.Position.Y, 0.13f, 0.17f);                 // it rides on the pavement, not through it
        Assert.True(kerbPitch > roadPitch + 1f, $"the body pitched {kerbPitch:0.00} degrees over the kerb, {roadPitch:0.00} on the road");
    }
}
