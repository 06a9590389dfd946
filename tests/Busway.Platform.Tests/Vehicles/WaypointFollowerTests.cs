/*
 * Checks how a walker follows a path of waypoints: timing, events, end modes, pausing, restarting
 * and facing. Tests set up an engine, a path and a walker, advance the engine in frames of 1/60 s,
 * and compare the position with speed multiplied by time. Setup builds the shared L-shaped path,
 * and RunUntil steps the engine until a condition holds or the time is up. The engine that was
 * made last is the current one, so a walker's objects are created after its own engine.
 */
using System.Numerics;
using Busway.Platform;

namespace Busway.Platform.Tests.Vehicles;

public class WaypointFollowerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>An L-shaped path 10 m long (6 along +z, then 4 along +x), and a walker on it at 2 m/s.</summary>
    private static (Engine Engine, WaypointFollower Walker, WaypointPath Path) Setup(FollowMode mode = FollowMode.Once)
    {
        var engine = new Engine();
        var path = WaypointPath.Create("path", null, new Vector3(0, 0, 0), new Vector3(0, 0, 6), new Vector3(4, 0, 6));
        var go = new GameObject("walker");
        // The object stays off while the walker is configured, because switching on starts the
        // walk and that needs the path, speed and mode in place.
        go.SetActive(false);
        var walker = go.AddComponent<WaypointFollower>();
        walker.Path = path;
        walker.Speed = 2f;
        walker.Mode = mode;
        go.SetActive(true);
        return (engine, walker, path);
    }

    /// <summary>Frames until <paramref name="done"/> holds (at most <paramref name="timeout"/> seconds); returns the seconds run.</summary>
    private static float RunUntil(Engine engine, Func<bool> done, float timeout)
    {
        // Rounding guards against a quotient a hair under the whole number, where a plain cast
        // would drop a frame. 20 s gives 1200 frames.
        var limit = (int)MathF.Round(timeout / Frame);
        var frames = 0;
        // The condition is tested before each tick, so one that already holds returns 0. Running
        // out of time raises no error, and a condition that is always false is used to run for a
        // fixed time.
        while (!done() && frames < limit)
        {
            engine.Tick(Frame);
            frames++;
        }
        return frames * Frame;
    }

    [Fact]
    public void A_walk_reaches_its_end_after_length_over_speed_in_game_time_and_says_so_once()
    {
        var (engine, walker, path) = Setup();
        var reached = new List<int>();
        var completed = 0;
        walker.WaypointReached += reached.Add;
        walker.PathCompleted += () => completed++;
        var t = RunUntil(engine, () => walker.Finished, 20f);
        // 10 m at 2 m/s takes 5 s, with a tolerance of three frames.
        Assert.Equal(5f, t, 0.05f);
        Assert.Equal(path.LastWorldPoint, walker.Transform.Position);
        Assert.Equal([0, 1, 2], reached);   // placed on waypoint 0 as it set off
        // Another second passes so that a second completion event would be counted.
        for (var i = 0; i < 60; i++) engine.Tick(Frame);
        Assert.Equal(1, completed);
        Assert.False(walker.IsMoving);
    }

    [Fact]
    public void A_walker_stands_still_while_the_time_scale_is_zero_and_runs_twice_as_fast_at_two()
    {
        var (engine, walker, _) = Setup();
        for (var i = 0; i < 60; i++) engine.Tick(Frame);
        var at = walker.Transform.Position;
        engine.Time.TimeScale = 0f;
        // These 300 frames are 5 s of real time, enough to finish the remaining 8 m if the walker
        // ignored the time scale.
        for (var i = 0; i < 300; i++) engine.Tick(Frame);
        Assert.Equal(at, walker.Transform.Position);
        Assert.False(walker.Finished);

        engine.Time.TimeScale = 2f;
        // The result counts frames and not game time, so a doubled time scale halves it.
        var t = RunUntil(engine, () => walker.Finished, 20f);
        Assert.Equal(2f, t, 0.05f);   // 8 m left at 2 m/s of game time, game time running double
    }

    [Fact]
    public void Move_to_path_walks_to_the_first_waypoint_instead_of_jumping()
    {
        var engine = new Engine();
        var path = WaypointPath.Create("path", null, new Vector3(0, 0, 0), new Vector3(0, 0, 4));
        var go = new GameObject("walker");
        go.Transform.Position = new Vector3(-3, 0, 0);
        var walker = go.AddComponent<WaypointFollower>();
        walker.StartOnEnable = false;
        walker.Path = path;
        walker.Speed = 1f;
        walker.MoveToPath = true;
        walker.StartMoving();
        engine.Tick(Frame);
        // One frame at 1 m/s covers about 0.017 m, so x should be near -2.983. A jump would put it
        // at 0.
        Assert.True(walker.Transform.Position.X < -2.9f, "it must not jump onto the path");
        var t = RunUntil(engine, () => walker.Finished, 20f);
        // 3 m to reach the path plus 4 m along it, at 1 m/s.
        Assert.Equal(7f, t, 0.05f);

        // without the flag it starts on the path at once
        walker.MoveToPath = false;
        go.Transform.Position = new Vector3(-3, 0, 0);
        // StartMoving also restarts a finished walk. No tick follows, so the walker must be placed
        // on the first waypoint inside this call.
        walker.StartMoving();
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
    }

    [Fact]
    public void Looping_carries_on_past_the_end_and_ping_pong_comes_back()
    {
        var (engine, loop, _) = Setup(FollowMode.Loop);
        RunUntil(engine, () => false, 6f);   // 12 m: the end (10 m) and 2 m back towards the start
        Assert.True(loop.IsMoving);
        Assert.False(loop.Finished);
        // The loop walks the closing leg from (4, 0, 6) to the origin, about 7.2 m, so after 2 m
        // of it waypoint 0 is still ahead. A jump back to the start would show a later target.
        Assert.Equal(0, loop.TargetIndex);

        var (engine2, pingPong, _) = Setup(FollowMode.PingPong);
        RunUntil(engine2, () => false, 6.5f);   // 13 m: to the end and 3 m back along the last leg
        // The last leg runs from x 0 to x 4, so 3 m back from its end is x 1.
        Assert.Equal(new Vector3(1, 0, 6), pingPong.Transform.Position, new Vector3Comparer(0.05f));
    }

    [Fact]
    public void Pause_holds_the_walk_and_stop_ends_it_where_it_stands()
    {
        var (engine, walker, _) = Setup();
        RunUntil(engine, () => false, 1f);
        walker.Pause();
        var at = walker.Transform.Position;
        RunUntil(engine, () => false, 3f);
        Assert.Equal(at, walker.Transform.Position);
        walker.Resume();
        RunUntil(engine, () => false, 1f);
        // Only the two moving seconds count, 2 m each. The 3 s of pause add nothing.
        Assert.Equal(4f, walker.Transform.Position.Z, 0.05f);

        walker.Pause(1f);   // a timed pause resumes by itself
        // The pause takes 1 s of these 1.5 s, and the other 0.5 s adds 1 m to the 4 m already
        // walked.
        RunUntil(engine, () => false, 1.5f);
        Assert.Equal(5f, walker.Transform.Position.Z, 0.05f);

        walker.Stop();
        at = walker.Transform.Position;
        RunUntil(engine, () => false, 2f);
        Assert.Equal(at, walker.Transform.Position);
        // Stopping short of the end must not count as finishing.
        Assert.False(walker.Finished);

        walker.ResetToStart();
        walker.StartMoving();
        Assert.Equal(Vector3.Zero, walker.Transform.Position);
    }

    [Fact]
    public void A_path_carried_by_a_moving_object_is_followed_where_it_is_now()
    {
        var engine = new Engine();
        var carrier = new GameObject("bus");
        var path = WaypointPath.Create("boarding", carrier.Transform, new Vector3(3, 0, 0), new Vector3(1, 0, 0));
        // The carrier is moved and turned after the path was made, so the points must be read
        // through its present transform. The end point (1, 0, 0) becomes (100, 0, 49) in the
        // world.
        carrier.Transform.Position = new Vector3(100, 0, 50);
        carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var walker = new GameObject("passenger").AddComponent<WaypointFollower>();
        walker.Path = path;
        walker.Speed = 1f;
        walker.StartMoving();
        RunUntil(engine, () => walker.Finished, 5f);
        Assert.Equal(carrier.Transform.TransformPoint(new Vector3(1, 0, 0)), walker.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Switching_on_starts_only_the_first_time()
    {
        var (engine, walker, _) = Setup();
        RunUntil(engine, () => false, 1f);
        walker.Stop();
        // Switching off and on again must not undo the Stop: the walker stays at z 2, where its
        // first second took it.
        walker.Enabled = false;
        walker.Enabled = true;
        RunUntil(engine, () => false, 1f);
        Assert.False(walker.IsMoving);
        Assert.Equal(2f, walker.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_passenger_switched_on_before_it_has_a_path_sets_off_once_it_gets_one()
    {
        var engine = new Engine();
        var walker = new GameObject("passenger").AddComponent<WaypointFollower>();
        engine.Tick(Frame);
        Assert.False(walker.IsMoving);
        var path = WaypointPath.Create("boarding", null, new Vector3(5, 0, 0), new Vector3(5, 0, 2));
        // StartMoving is not called here. The walker was already on without a path, so receiving
        // one has to set it off.
        walker.SetPath(path);
        walker.Enabled = true;   // already on: switching on again changes nothing, the path is enough
        RunUntil(engine, () => walker.Finished, 3f);
        Assert.True(walker.Finished);
        Assert.Equal(path.LastWorldPoint, walker.Transform.Position);
    }

    [Fact]
    public void A_walker_faces_where_it_goes()
    {
        var (engine, walker, _) = Setup();
        RunUntil(engine, () => walker.TargetIndex == 2, 10f);
        // Another second covers 2 m of the 4 m second leg, which gives the walker time to turn
        // after the corner.
        RunUntil(engine, () => false, 1f);
        // A forward x above 0.99 means within about 8 degrees of the +x axis.
        Assert.True(walker.Transform.Forward.X > 0.99f, "on the second leg it walks along +x");
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    /// <summary>
    /// The tolerance limits the straight-line distance, the limit itself included: being 0.04 off
    /// on both x and z gives 0.057, which fails at 0.05.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearby but different values would
    /// not do so by themselves, so one constant serves them all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
