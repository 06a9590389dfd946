/*
 * Checks the minimap against the running gameplay scene: camera layers, the projection of points
 * around the bus, the route line's visibility and the heights that order line, markers and camera.
 * The layer test needs only a loaded scene and one frame. The others start from DrivingScreenUp,
 * which goes through the objective and the engine start with real pointer presses, because the map
 * is shown only once the driving screen is up. After a test moves the bus or pauses, it steps a
 * frame before reading the result.
 */
using System.Numerics;
using Busway.Bus;
using Busway.Platform;

namespace Busway.Tests.Scenes;

/// <summary>
/// The driving screen's minimap in the real gameplay scene: which cameras draw the marker layer, and a
/// north-up view that keeps above the bus whichever way it turns.
/// </summary>
public sealed class MinimapViewTests
{
    /// <summary>
    /// A culling mask holds one bit per layer, so the layer index has to be shifted into a bit
    /// before it is compared: index 3, for example, would give 8.
    /// </summary>
    private const int MarkerBit = 1 << MinimapLayers.Markers;

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Only_the_minimap_camera_draws_the_marker_layer_where_the_route_line_lies(int mode)
    {
        var f = new GameplaySceneFixture(mode);
        f.Host.Step();
        var mapCam = f.Gc.minimapObject!.GetComponent<MinimapRenderer>()!.SourceCamera!;
        Assert.True(mapCam.IsActiveAndEnabled);
        Assert.NotNull(mapCam.TargetTexture);
        Assert.NotEqual(0, mapCam.CullingMask & MarkerBit);

        // Hidden cameras are included, since one that is switched on later must not draw the
        // markers either. The minimap cameras are left out by the tag on their own object.
        var others = f.Scene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Camera>(includeInactive: true)).Where(c => c.GetComponent<MinimapCameraTag>() is null).ToList();
        Assert.NotEmpty(others);
        Assert.All(others, c => Assert.True((c.CullingMask & MarkerBit) == 0, $"camera '{c.GameObject.Name}' draws the minimap markers"));
        // Checked before the identity test, which would also pass if there were no main camera.
        Assert.NotNull(Camera.main);
        Assert.NotSame(mapCam, Camera.main);

        // Entries without a MinimapRoute are skipped; First throws if no mode has one.
        var route = f.Gc.modeMapRoutes.Select(r => r.GetComponent<MinimapRoute>()).First(r => r is not null)!;
        // The route needs lines on both sides of the split: one on the marker layer for the map,
        // and one on another layer that the driving cameras can draw on the road.
        Assert.Contains(route.Lines, l => l.GameObject.Layer == MinimapLayers.Markers);
        Assert.Contains(route.Lines, l => l.GameObject.Layer != MinimapLayers.Markers);
    }

    /// <summary>Mode 4 level 1 past its objective, with the driving screen showing.</summary>
    private static GameplaySceneFixture DrivingScreenUp()
    {
        var f = new GameplaySceneFixture(4);
        f.RunToObjective();
        Click(f, f.Gc.objectiveOkButton!);
        var start = BusManager.instance!.startButton!;
        // The start button comes up a moment after OK is clicked, so the wait is needed before its
        // centre can be clicked.
        Assert.True(f.Host.RunUntil(() => start.ActiveInHierarchy, 5f), "the engine's start button never came up");
        Click(f, start);
        Assert.True(f.Host.RunUntil(() => f.Gc.minimapObject!.ActiveInHierarchy, 5f), "the driving screen never came up");
        return f;
    }

    /// <summary>
    /// Press and release fall in separate frames at the same point, so the interface sees the
    /// button go down and come up over one widget.
    /// </summary>
    private static void Click(GameplaySceneFixture f, GameObject button)
    {
        var at = f.CentreOf(button);
        f.Input.SetPointer(at, true);
        f.Host.Step();
        f.Input.SetPointer(at, false);
        f.Host.Step();
    }

    /// <summary>
    /// The angles cover no turn, a quarter turn, a negative turn and one beyond 180, which comes
    /// back from Atan2 as -160 and so exercises the wrap below.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(200f)]
    public void The_map_stays_north_up_above_the_bus_and_the_arrow_turns_with_it(float yaw)
    {
        var f = DrivingScreenUp();
        var bus = f.Gc.bus!.Transform;
        // Moves the bus sideways as well as turning it, so a camera left at the spawn point fails.
        var spot = bus.Position + new Vector3(37f, 0f, -12f);
        bus.SetPositionAndRotation(spot, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        f.Host.Step();

        var map = f.Gc.minimapObject!.GetComponent<MinimapRenderer>()!;
        var cam = map.SourceCamera!;
        // Read after the step, because the frame may itself have moved the bus a little.
        var here = bus.Position;
        Assert.True(Vector3.Distance(here + new Vector3(0f, map.Height, 0f), cam.Transform.Position) < 0.01f, $"camera at {cam.Transform.Position}, bus at {here}");
        // Viewport coordinates run from 0 to 1 with the middle at 0.5. A point 20 units north must
        // move only up and one 20 units east only right, whatever the yaw; a map that turned with
        // the bus would mix the two axes.
        var centre = cam.WorldToViewportPoint(here);
        var north = cam.WorldToViewportPoint(here + new Vector3(0f, 0f, 20f));
        var east = cam.WorldToViewportPoint(here + new Vector3(20f, 0f, 0f));
        Assert.Equal(0.5f, centre.X, 2);
        Assert.Equal(0.5f, centre.Y, 2);
        Assert.Equal(0.5f, north.X, 2);
        Assert.True(north.Y > 0.6f, $"north shows at {north}");
        Assert.Equal(0.5f, east.Y, 2);
        Assert.True(east.X > 0.6f, $"east shows at {east}");

        // the arrow is drawn turned clockwise by the bus's heading (east = a quarter turn clockwise)
        var heading = MathF.Atan2(bus.Forward.X, bus.Forward.Z) * 180f / MathF.PI;
        var list = new List<UiDrawCommand>();
        f.Ui.BuildDrawList(1280, 720, list);
        var arrow = list.Single(c => c.Source == f.Named("MinimapBusMarker") && c.Kind == UiDrawKind.Image);
        // The remainder keeps its sign and lies between -360 and 360, so one correction brings it
        // within half a turn. An arrow at 359.5 with heading 0 gives 359.5, then -0.5, which
        // passes as half a degree off.
        var off = (arrow.Rotation - heading) % 360f;
        if (off > 180f) off -= 360f;
        if (off < -180f) off += 360f;
        Assert.True(MathF.Abs(off) < 1f, $"arrow turned {arrow.Rotation}°, bus heading {heading}°");
    }

    [Fact]
    public void The_route_line_shows_on_the_road_while_driving_and_again_after_a_pause()
    {
        var f = DrivingScreenUp();
        f.Host.Step();
        Assert.True(f.Gc.map!.IsShowing);
        Assert.True(f.Gc.Path!.ActiveInHierarchy);
        // A frame is run after Pause and again after Resume, so the path may follow the driving
        // screen on the next update rather than inside the call.
        f.Gc.Pause();
        f.Host.Step();
        Assert.False(f.Gc.Path.ActiveSelf);                               // hidden with the driving screen
        f.Gc.Resume();
        f.Host.Step();
        Assert.True(f.Gc.Path.ActiveSelf);                                // and back with it
    }

    [Fact]
    public void The_map_line_floats_over_the_tallest_roof_and_under_the_markers()
    {
        var f = DrivingScreenUp();
        var world = Busway.Scenes.MapWorld.Find()!;
        var roof = world.Map.Scenery.Buildings.Max(b => b.Height);
        var mapLines = f.Gc.map!.Lines.Where(l => l.GameObject.Layer == MinimapLayers.Markers).ToList();
        Assert.Equal(2, mapLines.Count);                                   // the line and its dark edge
        // The line must clear the tallest building by 5 units and stay 5 below the markers. With a
        // roof at 30, for example, it could lie no lower than 35.
        Assert.All(mapLines, l => Assert.InRange(l.Height, roof + 5f, MinimapItem.MarkerHeight - 5f));
        var map = f.Gc.minimapObject!.GetComponent<MinimapRenderer>()!;
        Assert.True(map.Height > MinimapItem.MarkerHeight + 20f);         // the camera sees the markers from above
        // The map draws the routes in its own list, so the controller's route has to be registered
        // there.
        Assert.Contains(f.Gc.map, map.Routes);
    }
}
