using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.Passengers;

/// <summary>
/// What the game's heads-up canvas says at a stop: the doors button names what a press does now, and the
/// line above it names the key and the button, phase by phase, and goes when the stop lets the bus go.
/// (That the O key the hints name clicks the doors button is the keyboard tests' to show.)
/// </summary>
public sealed class StopPromptTests
{
    private static StopFixture Fixture(params (Kind Kind, int Waiting)[] stops)
    {
        var f = new StopFixture { RealHud = true };
        foreach (var (kind, waiting) in stops) f.AddStop(kind, waiting, shown: kind != Kind.DropOff);
        return f.Start();
    }

    private static string Label(StopFixture f) => f.Gc.openDoorsBtn!.Transform.FindDeep("Text")!.GetComponent<Text>()!.text;

    private static Text Hint(StopFixture f) => f.Hud!.Transform.FindDeep("StopHintText")!.GetComponent<Text>()!;

    private static string? ShownHint(StopFixture f) => Hint(f).GameObject.ActiveInHierarchy ? Hint(f).text : null;

    [Fact]
    public void A_pick_up_reads_open_doors_then_close_doors_once_everyone_is_aboard_and_the_hint_follows()
    {
        var f = Fixture((Kind.PickUp, 2), (Kind.DropOff, 0));
        var stop = f.Stops[0];
        Assert.Null(ShownHint(f));                                   // driving: no hint

        f.ArriveAndSettle(stop);
        Assert.True(f.Shown(f.Gc.openDoorsBtn));
        Assert.Equal(StopPrompt.OpenLabel, Label(f));
        Assert.Equal(StopPrompt.LetOnHint, ShownHint(f));

        f.OpenDoors();
        f.Host.Step();
        Assert.False(f.Shown(f.Gc.openDoorsBtn));                    // while they walk only the skip is offered
        Assert.Equal(StopPrompt.BoardingHint, ShownHint(f));
        Assert.Equal(StopPrompt.CloseLabel, Label(f));               // ready for when the button comes back

        Assert.True(f.Host.RunUntil(() => stop.passengersAtStation == 0, 25f));
        f.Host.Step();
        Assert.True(f.Shown(f.Gc.openDoorsBtn));
        Assert.Equal(StopPrompt.CloseLabel, Label(f));
        Assert.Equal(StopPrompt.AboardHint, ShownHint(f));

        f.OpenDoors();                                               // the press does what the label said
        f.Host.Step();
        Assert.Null(ShownHint(f));
        Assert.True(f.Host.RunUntil(() => stop.IsReleased, 1.5f));
        f.Host.Step();
        Assert.Equal(StopPrompt.OpenLabel, Label(f));                // and the next stop starts afresh
        Assert.Null(ShownHint(f));
    }

    [Fact]
    public void A_drop_off_asks_to_let_the_riders_off_and_then_to_close_the_doors()
    {
        var f = Fixture((Kind.PickUp, 1), (Kind.DropOff, 0));
        f.ArriveAndSettle(f.Stops[0]);
        f.BoardEveryone(f.Stops[0]);
        f.Host.RunFor(0.1f);
        f.OpenDoors();
        Assert.True(f.Host.RunUntil(() => f.Stops[0].IsReleased, 1.5f));

        var stop = f.Stops[1];
        f.ArriveAndSettle(stop);
        Assert.Equal(StopPrompt.OpenLabel, Label(f));
        Assert.Equal(StopPrompt.LetOffHint, ShownHint(f));

        f.OpenDoors();
        f.Host.Step();
        Assert.Equal(StopPrompt.AlightingHint, ShownHint(f));
        Assert.True(f.Host.RunUntil(() => f.BusComponent.passengersInTheBus == 0, 25f));
        f.Host.Step();
        Assert.Equal(StopPrompt.CloseLabel, Label(f));
        Assert.Equal(StopPrompt.OffHint, ShownHint(f));
    }

    [Fact]
    public void Where_nobody_is_to_move_the_button_says_drive_on_and_a_skip_leaves_no_hint()
    {
        var f = Fixture((Kind.PickUp, 0), (Kind.DropOff, 0));
        f.BusComponent.passengersInTheBus = 1;                       // someone aboard, so the stop offers its doors
        f.ArriveAndSettle(f.Stops[0]);
        Assert.Equal(StopPrompt.DriveOnLabel, Label(f));
        Assert.Equal(StopPrompt.NobodyHint, ShownHint(f));

        var g = Fixture((Kind.PickUp, 2), (Kind.DropOff, 0));
        g.ArriveAndSettle(g.Stops[0]);
        g.OpenDoors();
        g.Host.Step();
        g.Click("SkipButton");
        g.Host.Step();
        Assert.Null(ShownHint(g));
    }
}
