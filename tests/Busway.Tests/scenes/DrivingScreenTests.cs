using System.Numerics;
using Busway.Bus;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.Scenes;

/// <summary>
/// The driving screen of the real gameplay scene: its trip counters say what they count, the fuel bill
/// starts at 0 and charges only fuel really used, and a counted hit is announced for 1.5 game seconds.
/// </summary>
public sealed class DrivingScreenTests
{
    /// <summary>The scene with the first stage set up and the engine started.</summary>
    private static GameplaySceneFixture Driving(int mode, int level = 0)
    {
        var f = new GameplaySceneFixture(mode, level);
        f.RunToObjective();
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        f.Host.RunFor(0.3f);
        Assert.True(f.Ui.Click(KeyboardShortcuts.StartEngineButton), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.True(f.Gc.busCanvas!.ActiveInHierarchy);
        return f;
    }

    private static string Shown(GameplaySceneFixture f, string label) => f.Named(label).GetComponent<Text>()!.text;

    [Theory]
    [InlineData(4, 0)]   // the first city level, on a full tank
    [InlineData(0, 8)]   // a level that starts on a low tank: that is not the driver's bill
    public void The_fuel_bill_reads_0_at_the_start_and_after_a_short_drive(int mode, int level)
    {
        var f = Driving(mode, level);
        var vehicle = f.Gc.BusVehicle!;
        Assert.Equal("0", Shown(f, "TotalExpenseText"));

        f.Input.SetKey(Key.W, true);
        f.Host.RunFor(4f);
        f.Input.SetKey(Key.W, false);
        Assert.InRange(vehicle.FuelUsed, 0.001f, 0.99f);              // some fuel burnt, not yet a whole unit
        Assert.Equal("0", Shown(f, "TotalExpenseText"));

        vehicle.FuelTank -= 2f;                                       // two more units burnt, the way driving burns them
        vehicle.FuelUsed += 2f;
        f.Host.Step();
        Assert.Equal("-20", Shown(f, "TotalExpenseText"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("PassengerDisplay", "PASSENGERS")]
    [InlineData("HitCounter", "HITS")]
    [InlineData("ExpenseDisplay", "FUEL COST")]
    public void Every_trip_counter_says_what_it_counts_beside_its_figure(string counter, string caption)
    {
        var f = Driving(4);
        var word = f.Named(counter + "Caption");
        Assert.Equal(caption, word.GetComponent<Text>()!.text);
        Assert.True(word.ActiveInHierarchy);
        // the word and the figure share the pill without touching
        var figure = RectTransform.Of(f.Named(counter).Transform.GetChild(1).GameObject).GetPixelRect();
        var label = RectTransform.Of(word).GetPixelRect();
        Assert.True(figure.X + figure.Width <= label.X, $"{counter}: the figure {figure} runs into its word {label}");
    }

    [Fact]
    public void A_counted_hit_is_announced_with_its_number_and_the_notice_goes_after_one_and_a_half_game_seconds()
    {
        var f = Driving(4);
        var bus = f.Gc.bus!.GetComponent<BusController>()!;
        var wall = new GameObject("wall");
        var collider = wall.AddComponent<BoxCollider>();
        bus.HandleCollision(new Collision { Collider = collider, Contacts = [new ContactPoint(bus.Transform.Position, -Vector3.UnitZ)] });
        f.Host.Step();

        Assert.Equal("1", Shown(f, "HitCountText"));
        var notice = bus.damagePopUp!;
        Assert.True(notice.ActiveInHierarchy);
        Assert.Equal("HIT! 1", notice.Transform.FindDeep(BusController.DamagePopUpTextName)!.GetComponent<Text>()!.text);
        f.Host.RunFor(1.3f);
        Assert.True(notice.ActiveInHierarchy);
        f.Host.RunFor(0.3f);
        Assert.True(notice.IsDestroyed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_seat_belt_panel_shows_the_buckle_and_says_how_the_belt_now_is()
    {
        var f = Driving(4);
        var panel = f.Named("SeatBeltPanel");
        var state = f.Named("SeatBeltStateText").GetComponent<Text>()!;
        Assert.False(BusManager.instance!.isSeatBeltOn);

        Assert.True(f.Ui.Click(KeyboardShortcuts.SeatBeltButton), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(SeatBeltPanelView.FastenedText, state.text);
        // the halves are pictures: each has parts of its own, not a bare rectangle
        Assert.All(new[] { 0, 1 }, i => Assert.True(panel.Transform.GetChild(i).ChildCount >= 2));

        f.Host.RunFor(BusManager.BeltAnimationSeconds + 0.1f);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(f.Ui.Click(KeyboardShortcuts.SeatBeltButton), f.Ui.LastClickRefusal);
        f.Host.Step();
        Assert.Equal(SeatBeltPanelView.OpenText, state.text);
    }
}
