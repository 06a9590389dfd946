/*
 * Checks how on-screen pedals, keys, a gamepad and a steering wheel become the throttle, brake and
 * steering values a vehicle reads. A new Engine becomes the current one and brings its own
 * controls, so VehicleInputs.Current must be fetched after the engine exists. Buttons are pressed
 * on the controls directly, while keys and pad axes are set on engine.Input and copied over by
 * ReadKeyboardAndPad. Engine.Tick then eases held controls towards their targets in game time.
 */
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

public class VehicleInputsTests
{
    [Fact]
    public void A_held_pedal_eases_in_and_lets_go_when_released_in_game_time()
    {
        var engine = new Engine();
        var inputs = VehicleInputs.Current;
        inputs.Gas.Pressed = true;
        engine.Tick(0.1f);
        var partway = inputs.ThrottleInput;
        // After 0.1 s the pedal must be on its way: the range rejects both a jump straight to 1
        // and a pedal that has hardly moved.
        Assert.InRange(partway, 0.2f, 0.8f);
        for (var i = 0; i < 10; i++) engine.Tick(0.05f);
        Assert.Equal(1f, inputs.ThrottleInput);

        engine.Time.TimeScale = 0f;          // paused: the pedal holds its value
        // The button is released during the pause, so the value may start to fall only once the
        // time scale is back at 1.
        inputs.Gas.Pressed = false;
        engine.Tick(0.1f);
        Assert.Equal(1f, inputs.ThrottleInput);
        engine.Time.TimeScale = 1f;
        for (var i = 0; i < 10; i++) engine.Tick(0.05f);
        Assert.Equal(0f, inputs.ThrottleInput);
    }

    [Fact]
    public void Release_zeroes_every_button_key_and_the_wheel_at_once()
    {
        var engine = new Engine();
        var inputs = VehicleInputs.Current;
        inputs.Layout = ControlLayout.SteeringWheel;
        inputs.Gas.Pressed = true;
        inputs.Brake.Pressed = true;
        inputs.SteeringWheel = 0.7f;
        // Button, key and wheel are all active together, so Release has to clear every source and
        // not just the one in use.
        engine.Input.SetKey(Key.W, true);
        inputs.ReadKeyboardAndPad(engine.Input);
        for (var i = 0; i < 20; i++) engine.Tick(0.05f);
        Assert.Equal(1f, inputs.ThrottleInput);

        inputs.Release();
        Assert.False(inputs.Gas.Pressed);
        Assert.False(inputs.Brake.Pressed);
        // No tick runs after Release, so the eased values must drop at once instead of fading out.
        Assert.Equal(0f, inputs.ThrottleInput);
        Assert.Equal(0f, inputs.BrakeInput);
        Assert.Equal(0f, inputs.SteerInput);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.Space, 0f, 1f, 0f)]
    [InlineData(Key.A, 0f, 0f, -1f)]
    [InlineData(Key.Right, 0f, 0f, 1f)]
    public void Driving_keys_feed_throttle_brake_and_steering(Key key, float throttle, float brake, float steer)
    {
        var engine = new Engine();
        var inputs = VehicleInputs.Current;
        engine.Input.SetKey(key, true);
        for (var i = 0; i < 30; i++)
        {
            // Keys are read before each tick, as in a game frame. The 30 ticks make 1.5 s, enough
            // to reach full travel, and the expected zeros show that a key does not leak into
            // another control.
            inputs.ReadKeyboardAndPad(engine.Input);
            engine.Tick(0.05f);
        }
        Assert.Equal(throttle, inputs.ThrottleInput, 3);
        Assert.Equal(brake, inputs.BrakeInput, 3);
        Assert.Equal(steer, inputs.SteerInput, 3);
    }

    [Fact]
    public void The_pad_steers_with_a_dead_zone_and_drives_with_its_triggers()
    {
        var engine = new Engine();
        var inputs = VehicleInputs.Current;
        engine.Input.GamepadConnected = true;
        engine.Input.SetAxis(PadAxis.LeftX, 0.1f);
        engine.Input.SetAxis(PadAxis.RightTrigger, 0.6f);
        inputs.ReadKeyboardAndPad(engine.Input);
        // Nothing has ticked yet, so the trigger's 0.6 comes through without easing, while the
        // stick's 0.1 falls inside the dead zone.
        Assert.Equal(0f, inputs.SteerInput);
        Assert.Equal(0.6f, inputs.ThrottleInput, 3);
        engine.Input.SetAxis(PadAxis.LeftX, -1f);
        inputs.ReadKeyboardAndPad(engine.Input);
        engine.Tick(0.1f);
        Assert.InRange(inputs.SteerInput, -0.6f, -0.05f);   // a flicked stick builds up, not slams to full lock
        for (var i = 0; i < 10; i++)
        {
            inputs.ReadKeyboardAndPad(engine.Input);
            engine.Tick(0.05f);
        }
        Assert.Equal(-1f, inputs.SteerInput, 3);
    }

    [Fact]
    public void The_layout_decides_whether_the_arrows_or_the_wheel_steer()
    {
        var engine = new Engine();
        var inputs = VehicleInputs.Current;
        // Wheel and arrow point in opposite directions, so the sign of SteerInput tells which of
        // them the layout has picked.
        inputs.SteeringWheel = -0.5f;
        inputs.SteerRight.Pressed = true;
        for (var i = 0; i < 20; i++) engine.Tick(0.05f);

        inputs.SetLayout(0);
        Assert.Equal(ControlLayout.TouchButtons, inputs.Layout);
        Assert.Equal(1f, inputs.SteerInput);
        inputs.SetLayout(2);
        Assert.Equal(ControlLayout.SteeringWheel, inputs.Layout);
        Assert.Equal(-0.5f, inputs.SteerInput);
        // An index with no layout falls back to the touch buttons. The wheel was active just
        // before, so keeping the old layout would fail.
        inputs.SetLayout(9);
        Assert.Equal(ControlLayout.TouchButtons, inputs.Layout);
    }

    [Fact]
    public void Each_engine_has_its_own_controls()
    {
        var first = new Engine();
        VehicleInputs.Current.Gas.Pressed = true;
        // The instance is thrown away but constructing it matters: it becomes current, with
        // controls that have no pedal pressed.
        _ = new Engine();
        Assert.False(VehicleInputs.Current.Gas.Pressed);
        first.MakeCurrent();
        Assert.True(VehicleInputs.Current.Gas.Pressed);
    }

    [Fact]
    public void A_vehicle_reading_the_player_inputs_drives_on_the_gas_pedal_and_ignores_it_without_control()
    {
        var rig = new DriveRig();
        rig.Vehicle.ReadPlayerInputs = true;
        // Fetched after the rig, whose engine must be the current one for this pedal to reach the
        // vehicle.
        var inputs = VehicleInputs.Current;
        inputs.Gas.Pressed = true;
        rig.Run(3f);
        Assert.True(rig.Vehicle.Speed > 5f);
        Assert.Equal(1f, rig.Vehicle.ThrottleInput);

        // The gas button stays pressed, so the drop in speed comes from the lost control alone.
        rig.Vehicle.CanControl = false;
        var speed = rig.Vehicle.Speed;
        rig.Run(2f);
        Assert.True(rig.Vehicle.Speed < speed, "without control the pedal no longer drives");
    }
}
