/*
 * Checks the manager's cruise control: moving the speed dial, engaging cruise and switching it off
 * again. The tests call the manager on a started fixture and follow the effects on the vehicle's
 * MaxSpeed, the pedal and cruise icons of the gameplay controller, and the static VehicleInputs. A
 * fresh manager has its dial at 50, and several expected numbers build on that. Switching off puts
 * the dial back to 50 and MaxSpeed to 120.
 */
using Busway.Bus;
using Busway.Platform;

namespace Busway.Tests.Bus;

public class BusManagerCruiseTests
{
    /// <summary>
    /// At the ends the step is held back: 115 goes up to 120 and 120 stays there, 10 goes down to 5
    /// and 5 stays there.
    /// </summary>
    [Theory]
    [InlineData(120f, true, 120f, "120")]
    [InlineData(115f, true, 120f, "120")]
    [InlineData(5f, false, 5f, "5")]
    [InlineData(10f, false, 5f, "5")]
    [InlineData(50f, true, 55f, "55")]
    [InlineData(50f, false, 45f, "45")]
    public void The_dial_moves_in_steps_of_five_between_5_and_120_and_always_writes_the_top_speed(float start, bool up, float dial, string shown)
    {
        var f = new BusManagerFixture().Start();
        f.Manager.cruiseMaxSpeed = start;
        // 77 is not a value of the dial, so even in the rows where the dial stays put, MaxSpeed
        // can only match it by being written.
        f.Vehicle.MaxSpeed = 77f;
        if (up) f.Manager.IncreaseSpeed();
        else f.Manager.DecreaseSpeed();
        Assert.Equal(dial, f.Manager.cruiseMaxSpeed);
        Assert.Equal(dial, f.Vehicle.MaxSpeed);                           // also while cruise is not engaged
        Assert.Equal(shown, f.Manager.cruiseText!.text);
    }

    [Fact]
    public void Engaging_cruise_caps_the_speed_locks_the_pedal_and_holds_the_throttle()
    {
        var f = new BusManagerFixture().Start();
        f.Manager.StartEngine();
        // Raises the dial from 50 to 55, the cap that is expected once cruise is engaged.
        f.Manager.IncreaseSpeed();
        f.Manager.StartCruise();

        Assert.True(f.Manager.onCruise);
        Assert.Equal(55f, f.Vehicle.MaxSpeed);
        Assert.False(f.Gc.Gas!.Interactable);
        Assert.True(f.Gc.CruiseOn!.ActiveSelf);
        Assert.False(f.Gc.CruiseOff!.ActiveSelf);
        f.Host.RunFor(3f);
        Assert.True(VehicleInputs.Current.Gas.Pressed);
        Assert.Equal(1f, VehicleInputs.Current.ThrottleInput);
        Assert.True(f.Vehicle.Speed > 10f, $"speed {f.Vehicle.Speed}");   // nobody touches the pedal, yet the bus drives
        // The label shows the speed rounded to a whole number, so the expected text is formed with
        // the same rounding and an invariant culture.
        Assert.Equal(((int)MathF.Round(f.Vehicle.Speed)).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Manager.speedText!.text);
    }

    [Fact]
    public void Switching_cruise_off_leaves_120_and_a_dial_of_50_and_tells_the_listeners()
    {
        var f = new BusManagerFixture().Start();
        var raised = 0;
        void Count() => raised++;
        // The event is static and outlives the fixture, so the handler is removed in the finally
        // block even when an assertion fails.
        BusManager.oncruise += Count;
        try
        {
            f.Manager.cruiseScreen!.SetActive(true);
            // Moves the dial to 45, so that the 50 seen after switching off is a reset and not the
            // untouched starting value.
            f.Manager.DecreaseSpeed();
            f.Manager.StartCruise();
            f.Host.RunFor(0.2f);
            f.Manager.CruiseButtonClicked();

            Assert.False(f.Manager.onCruise);
            Assert.Equal(120f, f.Vehicle.MaxSpeed);
            Assert.Equal(50f, f.Manager.cruiseMaxSpeed);
            Assert.Equal("50", f.Manager.cruiseText!.text);
            Assert.False(f.Manager.cruiseScreen.ActiveSelf);
            Assert.True(f.Gc.Gas!.Interactable);
            Assert.False(f.Gc.CruiseOn!.ActiveSelf);
            Assert.True(f.Gc.CruiseOff!.ActiveSelf);
            Assert.False(VehicleInputs.Current.Gas.Pressed);
            Assert.Equal(1, raised);
            f.Manager.StartCruise();
            Assert.Equal(1, raised);                                       // switching on tells nobody
        }
        finally
        {
            BusManager.oncruise -= Count;
        }
    }

    [Fact]
    public void The_cruise_button_engages_cruise_with_its_dial_and_a_second_press_switches_it_off()
    {
        var f = new BusManagerFixture().Start();
        f.Manager.ToggleCruise();
        Assert.True(f.Manager.onCruise);
        Assert.True(f.Manager.cruiseScreen!.ActiveSelf);
        // The dial was not moved, so its starting value of 50 becomes the cap.
        Assert.Equal(50f, f.Vehicle.MaxSpeed);
        f.Manager.ToggleCruise();
        Assert.False(f.Manager.onCruise);
        Assert.False(f.Manager.cruiseScreen.ActiveSelf);
        Assert.Equal(120f, f.Vehicle.MaxSpeed);
    }
}
