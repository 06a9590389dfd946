using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;

namespace Busway.Tests.Gameplay;

/// <summary>The on-screen arrow towards the current target and its distance label.</summary>
public sealed class DestinationIndicatorTests
{
    private static readonly Vector2 Screen = new(1920f, 1080f);
    private const float MinX = 48f, MaxX = 1872f, MinY = 428f, MaxY = 892f;

    [Theory]
    [InlineData(998.6f, "998m")]
    [InlineData(999.99f, "999m")]
    [InlineData(1000f, "1.00Km")]
    [InlineData(1234.5f, "1.23Km")]
    [InlineData(3f, "3m")]          // 1 m from the centre of a radius-4 target
    [InlineData(0f, "0m")]
    public void The_distance_reads_in_metres_then_kilometres(float d, string shown) =>
        Assert.Equal(shown, DestinationIndicator.DistanceLabel(d));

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
        var others = f.Level.GetComponentsInChildren<DestinationIndicator>(includeInactive: true).Where(d => d != current).ToList();
        Assert.All(others, d => Assert.False(d.IsCurrent));
        var d = MathF.Abs(Vector3.Distance(f.Gc.bus!.Transform.Position, current.Transform.Position) - current.destinationPointRadius);
        Assert.Equal(DestinationIndicator.DistanceLabel(d), label.text);

        // the bus standing still: the same text object stays, no new string a frame
        f.Vehicle.KillEngine();
        f.Host.RunFor(1f);
        var before = label.text;
        f.Host.RunFrames(30);
        Assert.Same(before, label.text);

        // kept clear of the pedals and steering along the bottom
        Assert.True(arrow.RectTransform.AnchoredPosition.Y >= DestinationIndicator.BottomClear);

        // the target hides (reached): the arrow goes with it
        current.GameObject.SetActive(false);
        f.Host.RunFrames(2);
        Assert.False(arrow.GameObject.ActiveSelf);
    }
}
