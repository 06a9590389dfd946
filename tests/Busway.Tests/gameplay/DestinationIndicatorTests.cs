/*
 * Tests the arrow that points the player to the current target, first as plain calculations and
 * then in a running level. DistanceLabel and Place are called directly with numbers, without a
 * host. The later tests start a DriveFixture, move the bus or the target, run a few frames so that
 * camera, layout and arrow catch up, and then compare pixel rectangles. Their steps build on one
 * another, since the bus, the camera and the target stay where the step before left them.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Gameplay;

/// <summary>The on-screen arrow towards the current target and its distance label.</summary>
public sealed class DestinationIndicatorTests
{
    /// <summary>
    /// Screen size and limits for the direct Place calls. The side limits lie 48 in from each edge
    /// (1920 - 48 = 1872), and Y counts up from the bottom.
    /// </summary>
    private static readonly Vector2 Screen = new(1920f, 1080f);
    private const float MinX = 48f, MaxX = 1872f, MinY = 428f, MaxY = 892f;

    /// <summary>
    /// Metres are cut, not rounded: 999.99 reads 999m, so 1000m never appears before the switch to
    /// kilometres at 1000.
    /// </summary>
    [Theory]
    [InlineData(998.6f, "998m")]
    [InlineData(999.99f, "999m")]
    [InlineData(1000f, "1.00Km")]
    [InlineData(1234.5f, "1.23Km")]
    [InlineData(3f, "3m")]          // 1 m from the centre of a radius-4 target
    [InlineData(0f, "0m")]
    public void The_distance_reads_in_metres_then_kilometres(float d, string shown) =>
        Assert.Equal(shown, DestinationIndicator.DistanceLabel(d));

    /// <summary>
    /// A point behind the camera projects mirrored, so its side is swapped: x 300 on the left half
    /// goes to the right edge. The middle, 960, counts as the right half and goes left.
    /// </summary>
    [Theory]
    [InlineData(300f, 600f, true, MaxX)]     // behind, projecting onto the left half: the right edge
    [InlineData(1500f, 600f, true, MinX)]    // behind, right half: the left edge
    [InlineData(959f, 600f, true, MaxX)]
    [InlineData(960f, 600f, true, MinX)]
    [InlineData(700f, 600f, false, 700f)]    // on show: where it is
    [InlineData(-400f, 600f, false, MinX)]   // off the left: at the edge
    public void The_arrow_sticks_to_an_edge_for_a_target_behind_or_off_the_screen(float x, float y, bool behind, float placedX)
    {
        var (at, _) = DestinationIndicator.Place(new Vector2(x, y), behind, Screen, MinX, MaxX, MinY, MaxY);
        Assert.Equal(placedX, at.X);
    }

    [Fact]
    public void The_arrow_stays_clear_of_the_controls_at_the_bottom_and_points_down_at_a_target_on_show()
    {
        // Y 40 lies below the lower limit of 428, so the arrow is held at 428 and has to turn
        // towards the target. At 180 it points straight down, which is right only for a target on
        // show.
        var (low, lowAngle) = DestinationIndicator.Place(new Vector2(900f, 40f), false, Screen, MinX, MaxX, MinY, MaxY);
        Assert.Equal(MinY, low.Y);
        Assert.NotEqual(180f, lowAngle);   // turned towards the target below it
        var (high, _) = DestinationIndicator.Place(new Vector2(900f, 1070f), false, Screen, MinX, MaxX, MinY, MaxY);
        Assert.Equal(MaxY, high.Y);
        var (_, angle) = DestinationIndicator.Place(new Vector2(900f, 600f), false, Screen, MinX, MaxX, MinY, MaxY);
        Assert.Equal(180f, angle);
    }

    [Fact]
    public void Only_the_current_target_drives_the_arrow_and_the_label_changes_only_with_its_figure()
    {
        var f = new DriveFixture(0, 0);
        var arrow = f.Gc.destinationImage!;
        var label = arrow.GetComponentInChildren<Text>()!;
        f.Host.RunFrames(2);
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        var current = f.Level.CurrentStage!.parking!.GetComponent<DestinationIndicator>()!;
        // Hidden stages are included, because an indicator that is inactive now must not claim the
        // arrow either.
        var others = f.Level.GetComponentsInChildren<DestinationIndicator>(includeInactive: true).Where(d => d != current).ToList();
        Assert.All(others, d => Assert.False(d.IsCurrent));
        // The distance runs to the rim of the target circle, and the absolute value keeps it
        // positive inside: 1 m from the centre with radius 4 gives |1 - 4| = 3.
        var d = MathF.Abs(Vector3.Distance(f.Gc.bus!.Transform.Position, current.Transform.Position) - current.destinationPointRadius);
        Assert.Equal(DestinationIndicator.DistanceLabel(d), label.text);

        // the bus standing still: the same text object stays, no new string a frame
        f.Vehicle.KillEngine();
        // A second for the bus to settle; if it still rolled, the figure could change and a new
        // string would be right.
        f.Host.RunFor(1f);
        var before = label.text;
        f.Host.RunFrames(30);
        // Compares references, not text: an equal string built anew would fail.
        Assert.Same(before, label.text);

        // kept clear of the pedals and steering along the bottom, and off every control, wherever the target is
        Assert.True(arrow.RectTransform.AnchoredPosition.Y >= DestinationIndicator.BottomClear);
        Assert.NotEmpty(current.avoid);
        // Turning the bus swings the camera, which brings the target to different sides of the
        // screen and behind it.
        foreach (var turn in new[] { 0f, 60f, 120f, 180f, 240f, 300f })
        {
            f.Vehicle.ResetTo(f.Gc.bus!.Transform.Position, EulerMath.FromEuler(0f, turn, 0f));
            f.Host.RunFrames(3);
            var a = arrow.RectTransform.GetPixelRect();
            foreach (var control in current.avoid.Where(c => c.GameObject.ActiveInHierarchy))
            {
                var r = control.GetPixelRect();
                // Strict comparisons, so rectangles that only share an edge do not overlap.
                var overlaps = a.X < r.XMax && a.XMax > r.X && a.Y < r.YMax && a.YMax > r.Y;
                Assert.False(overlaps, $"turned {turn}: the arrow covers {control.GameObject.Name}");
            }
        }

        // a target seen right where the radio is: the arrow moves off it
        var radio = current.avoid.First(c => c.GameObject.Name == "Radio");
        var cam = current.playerCam!;
        var goal = radio.GetPixelRect();
        var h = Platform.Screen.height;
        Vector3? spot = null;
        // Searches a grid of points 30 m ahead of the camera for one that projects inside the
        // radio; both loops stop at the first hit.
        for (var x = -40f; x <= 40f && spot is null; x += 0.5f)
            for (var y = -10f; y <= 30f && spot is null; y += 0.5f)
            {
                var w = cam.Transform.Position + cam.Transform.Forward * 30f + cam.Transform.Right * x + Vector3.UnitY * y;
                var p = cam.WorldToScreenPoint(w);
                // WorldToScreenPoint counts Y from the bottom and the pixel rectangles count from
                // the top, hence h - p.Y.
                if (p.X > goal.X && p.X < goal.XMax && h - p.Y > goal.Y && h - p.Y < goal.YMax) spot = w;
            }
        Assert.NotNull(spot);
        // Stops physics from moving the bus. The spot was found for this camera position and would
        // drift off the radio if the bus moved.
        f.Vehicle.Body!.IsKinematic = true;
        // The arrow aims at the target's position plus these offsets, so they are taken off to
        // make the aimed point land on the spot.
        current.Transform.Position = spot.Value - new Vector3(current.offset_x, current.offset_y, current.offset_z);
        f.Host.RunFrames(2);
        var ar = arrow.RectTransform.GetPixelRect();
        Assert.False(ar.X < goal.XMax && ar.XMax > goal.X && ar.Y < goal.YMax && ar.YMax > goal.Y, "the arrow covers the radio");

        // the target hides (reached): the arrow goes with it
        current.GameObject.SetActive(false);
        f.Host.RunFrames(2);
        Assert.False(arrow.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The sizes cover common, squarer and very wide windows, as the room beside the radio changes
    /// with the shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void A_target_off_the_right_edge_beside_the_radio_puts_neither_the_arrow_nor_its_label_over_a_control(int width, int height)
    {
        var f = new DriveFixture(4, 3);
        var app = f.Host.Engine.Application;
        // Set before the frames run, so the layout and the projection below both use the new size.
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        f.Host.RunFrames(2);
        var arrow = f.Gc.destinationImage!;
        var label = arrow.GetComponentInChildren<Text>()!;
        var current = f.Level.CurrentStage!.parking!.GetComponent<DestinationIndicator>()!;
        var radio = current.avoid.First(c => c.GameObject.Name == "Radio");
        // A hidden radio is not avoided, and the case would then prove nothing.
        Assert.True(radio.GameObject.ActiveInHierarchy);

        // a spot ahead, past the right edge of the window, level with the middle of the radio panel
        var cam = current.playerCam!;
        var band = radio.GetPixelRect();
        Vector3? spot = null;
        for (var x = 0f; x <= 150f && spot is null; x += 0.5f)
            for (var y = -20f; y <= 40f && spot is null; y += 0.25f)
            {
                var w = cam.Transform.Position + cam.Transform.Forward * 30f + cam.Transform.Right * x + cam.Transform.Up * y;
                var p = cam.WorldToScreenPoint(w);
                var py = height - p.Y;
                // More than 40 pixels past the right edge, and within a quarter of the panel's
                // height of its middle: 25 pixels either way for a panel 100 high.
                if (p.X > width + 40f && MathF.Abs(py - band.Center.Y) < band.Height * 0.25f) spot = w;
            }
        Assert.NotNull(spot);
        f.Vehicle.Body!.IsKinematic = true;
        current.Transform.Position = spot.Value - new Vector3(current.offset_x, current.offset_y, current.offset_z);
        f.Host.RunFrames(2);

        // Hiding the arrow would also avoid every overlap, so it must be showing before the
        // rectangles mean anything.
        Assert.True(arrow.GameObject.ActiveInHierarchy, "the arrow hid although the window has room for it");
        Assert.NotEqual("", label.text);
        var a = arrow.RectTransform.GetPixelRect();
        var l = label.RectTransform.GetPixelRect();
        // Dodging the radio by crossing to the left half would point the player the wrong way.
        Assert.True(a.Center.X > width / 2f, "the arrow left the side the target is on");
        foreach (var control in current.avoid.Where(c => c.GameObject.ActiveInHierarchy))
        {
            var r = control.GetPixelRect();
            Assert.False(UiClearance.Overlaps(a, r), $"{width}x{height}: the arrow covers {control.GameObject.Name}");
            // The label has its own rectangle and can reach over a control that the arrow itself
            // clears.
            Assert.False(UiClearance.Overlaps(l, r), $"{width}x{height}: the distance label covers {control.GameObject.Name}");
        }
    }
}
