using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

/// <summary>
/// Steering as a person at the keyboard feels it: the player's bus reads the keys through
/// <see cref="VehicleInputs"/>, each frame as the game does, with the school bus's steering figures.
/// </summary>
public class SteeringFeelTests
{
    private sealed class KeyRig
    {
        public readonly DriveRig Rig = new();

        public KeyRig(float kmh)
        {
            Rig.Vehicle.SteerAngle = 37f;
            Rig.Vehicle.HighSpeedSteerAngle = 10f;
            Rig.Vehicle.HighSpeedSteerAngleAtSpeed = 80f;
            Rig.Vehicle.ReadPlayerInputs = true;
            if (kmh <= 0f) return;
            Rig.Vehicle.MaxSpeed = kmh;
            Hold(Key.W, true);
            Assert.True(RunUntil(() => Rig.Vehicle.Speed >= kmh - 0.5f, 60f), $"never reached {kmh} km/h");
        }

        public VehicleController Vehicle => Rig.Vehicle;

        public float YawDegreesPerSecond => Rig.Body.AngularVelocity.Y * (180f / MathF.PI);

        public void Hold(Key key, bool down) => Rig.Engine.Input.SetKey(key, down);

        public void Frame()
        {
            VehicleInputs.Current.ReadKeyboardAndPad(Rig.Engine.Input);
            Rig.Engine.Tick(DriveRig.Frame);
        }

        public void Run(float seconds)
        {
            for (var t = 0f; t < seconds - 1e-4f; t += DriveRig.Frame) Frame();
        }

        /// <summary>Frames until the condition holds; the game seconds it took, or +infinity after the timeout.</summary>
        public float TimeUntil(Func<bool> condition, float timeout)
        {
            for (var t = 0f; t <= timeout; t += DriveRig.Frame)
            {
                if (condition()) return t;
                Frame();
            }
            return float.PositiveInfinity;
        }

        public bool RunUntil(Func<bool> condition, float timeout) => float.IsFinite(TimeUntil(condition, timeout));
    }

    [Theory]
    [InlineData(0f)]     // parked: the wheels still turn, and come back
    [InlineData(8f)]     // creeping into a stop, where the lock is widest
    [InlineData(30f)]    // town speed
    [InlineData(80f)]    // the bus's top speed, where the lock is narrowest
    public void A_steer_key_builds_up_and_centres_within_0_4_s_of_its_release(float kmh)
    {
        var k = new KeyRig(kmh);
        var fullLock = k.Vehicle.SteerLimitAt(kmh);

        k.Hold(Key.D, true);
        k.Run(0.1f);
        Assert.True(k.Vehicle.CurrentSteerAngle < fullLock * 0.35f,
            $"{k.Vehicle.CurrentSteerAngle:0.0} of {fullLock:0.0} degrees 0.1 s after the key went down: the wheels jump to lock");
        var buildUp = 0.1f + k.TimeUntil(() => k.Vehicle.CurrentSteerAngle >= k.Vehicle.SteerLimitAt(k.Vehicle.Speed) - 0.05f, 1f);
        Assert.InRange(buildUp, 0.25f, 0.6f);
        k.Run(0.5f);

        k.Hold(Key.D, false);
        var centred = k.TimeUntil(() => MathF.Abs(k.Vehicle.CurrentSteerAngle) < 0.01f, 1f);
        Assert.True(centred <= 0.4f, $"the wheels took {centred:0.00} s to come back at {kmh} km/h");
    }

    [Fact]
    public void Once_the_wheels_are_straight_the_bus_stops_turning()
    {
        var k = new KeyRig(30f);
        k.Hold(Key.A, true);
        k.Run(1.5f);
        Assert.True(k.YawDegreesPerSecond < -10f, $"turning at {k.YawDegreesPerSecond:0.0} deg/s at full lock");

        k.Hold(Key.A, false);
        Assert.True(k.RunUntil(() => MathF.Abs(k.Vehicle.CurrentSteerAngle) < 0.01f, 0.4f));
        k.Frame();
        Assert.True(MathF.Abs(k.YawDegreesPerSecond) < 0.2f, $"still turning at {k.YawDegreesPerSecond:0.00} deg/s with straight wheels");
        var heading = k.Rig.Heading;
        k.Run(1f);
        Assert.True(MathF.Abs(EulerMath.Signed(k.Rig.Heading - heading)) < 0.2f, "the heading drifted after the wheels were straight");
    }

    [Fact]
    public void A_knock_that_spins_the_bus_dies_away_at_once_on_straight_wheels()
    {
        var k = new KeyRig(30f);
        k.Rig.Body.AngularVelocity = new Vector3(0f, 1.5f, 0f);   // a post clipped at the corner
        var heading = k.Rig.Heading;
        k.Run(0.1f);
        Assert.True(MathF.Abs(k.YawDegreesPerSecond) < 0.2f, $"still spinning at {k.YawDegreesPerSecond:0.00} deg/s");
        Assert.True(MathF.Abs(EulerMath.Signed(k.Rig.Heading - heading)) < 3f, "the knock swung the bus round");
    }
}
