/*
 * Runs the shipped race levels to their end and checks who wins, what is shown and that the result
 * is settled once. Raced waits out the countdown and returns the fixture with the finish line's
 * LevelFailScript, whose Decided flag tells that the race is settled. The tests then let the rival
 * drive, or put a bus near or on the line. After the first crossing, later ones by either bus must
 * change nothing.
 */
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.Gameplay;

/// <summary>The shipped races: the rival drives the route itself; the first bus across the line decides.</summary>
public sealed class RaceTests
{
    /// <summary>A race level after its countdown, the player's bus left standing at the start.</summary>
    private static (DriveFixture F, LevelFailScript Finish) Raced(int mode, int level)
    {
        // The finish line comes from the level's layout, so this helper only works for levels that
        // have one; any other would throw here.
        var f = new DriveFixture(mode, level);
        var finish = f.Level.GetComponent<LevelLayout>()!.finishLine!.GetComponent<LevelFailScript>()!;
        // Waits for both control and a visible canvas, since the race is playable only with the
        // two together. The 15-second limit turns a stuck countdown into a clear message.
        Assert.True(f.Host.RunUntil(() => f.Vehicle.CanControl && f.Gc.busCanvas!.ActiveInHierarchy, 15f), "the countdown never ended");
        return (f, finish);
    }

    /// <summary>
    /// Matches fail events by their wording and not by mode, so the same count works for both race
    /// modes. Other recorded ad calls are left out by the "event" prefix.
    /// </summary>
    private static int Failures(DriveFixture f) => f.Ads.Calls.Count(c => c.Contains("Failed", StringComparison.Ordinal) && c.StartsWith("event", StringComparison.Ordinal));

    /// <summary>
    /// The rival has to cover the whole route on its own, hence the limit of 600 simulated seconds;
    /// RunUntil stops as soon as the panel shows.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(0, 13)]
    [InlineData(4, 7)]
    public void A_player_who_never_drives_loses_to_the_rival(int mode, int level)
    {
        var (f, finish) = Raced(mode, level);
        Assert.True(f.Host.RunUntil(() => f.Shown(f.Gc.fail), 600f), "the rival never reached the finish");
        Assert.Equal(LevelFailScript.LostRaceFail, f.Gc.failTxt!.text);
        Assert.Equal(1, Failures(f));
        Assert.True(finish.Decided);
    }

    /// <summary>
    /// Order matters here: the crossing settles the race, then the cut-scene plays with canvas,
    /// camera and rival hidden, and only after it does the fail panel open.
    /// </summary>
    [Fact]
    public void A_rival_with_a_head_start_wins_after_the_lost_race_cut_scene_and_the_level_fails_once()
    {
        var (f, finish) = Raced(0, 6);
        var rival = f.Level.busAI!.GetComponent<VehicleController>()!;
        // the rival starts a little way before the line, facing it
        var line = finish.Transform;
        // Steps back 30 units along the line's forward direction and takes its rotation, so the
        // rival still has to drive across and trigger the finish itself.
        rival.ResetTo(line.Position - line.Forward * 30f, line.Rotation);
        Assert.True(f.Host.RunUntil(() => finish.Decided, 30f), "the rival never crossed the line");
        var cut = f.Level.failCutscene!;
        Assert.True(cut.ActiveSelf, "the lost-race cut-scene is not playing");
        Assert.Equal(LevelFailScript.LostRaceFail, f.Gc.failTxt!.text);
        Assert.False(f.Shown(f.Gc.busCanvas));
        Assert.False(f.Shown(f.Gc.busCamera));
        Assert.False(f.Level.busAI!.ActiveSelf);
        Assert.False(f.Shown(f.Gc.fail));

        // the player's bus driving over the line meanwhile changes nothing
        f.MoveBusTo(line.GameObject);
        Assert.True(f.Host.RunUntil(() => f.Shown(f.Gc.fail), 10f), "the level did not fail after the cut-scene");
        Assert.False(cut.ActiveSelf);
        // Leaves time for a second failure or a late win to appear before the events are counted.
        f.Host.RunFor(3f);
        Assert.Equal(1, Failures(f));
        Assert.Equal(0, f.Ads.Calls.Count(c => c.Contains("Completed", StringComparison.Ordinal)));
        Assert.False(f.Shown(f.Gc.win));
    }

    /// <summary>
    /// A win has no cut-scene: the panel is up as soon as the bus reaches the line.
    /// </summary>
    [Fact]
    public void The_player_first_across_the_line_wins_at_once_and_the_rival_arriving_later_changes_nothing()
    {
        var (f, finish) = Raced(0, 6);
        Assert.Equal("1/2", f.Gc.racePositionText!.text);
        f.MoveBusTo(finish.GameObject);
        Assert.True(f.Shown(f.Gc.win));
        Assert.Equal(GameplayController.RaceWonSubtitle, f.Gc.winSubtitle!.text);   // not the passengers' line
        Assert.False(f.Level.busAI!.ActiveSelf);
        Assert.False(f.Shown(f.Gc.racePosition));   // the race is over: its position goes
        // a late rival
        f.Level.busAI.SetActive(true);
        var rival = f.Level.busAI.GetComponent<VehicleController>()!;
        rival.ResetTo(finish.Transform.Position, finish.Transform.Rotation);
        f.Host.RunFor(1f);
        Assert.NotEqual(LevelFailScript.LostRaceFail, f.Gc.failTxt!.text);
        Assert.Equal(0, Failures(f));
    }

    /// <summary>
    /// The player stands still, so only the rival's distance changes. At 200 units before the line
    /// it is ahead and the label reads 2/2; at 2000 it is behind and the label reads 1/2. The test
    /// relies on the player's start lying between those distances.
    /// </summary>
    [Fact]
    public void The_race_position_shows_second_place_in_red_when_the_rival_is_nearer_the_line()
    {
        var (f, finish) = Raced(0, 6);
        var rival = f.Level.busAI!.GetComponent<VehicleController>()!;
        var line = finish.Transform;
        rival.ResetTo(line.Position - line.Forward * 200f, line.Rotation);
        // A few frames let the position display update after the rival has been moved.
        f.Host.RunFrames(3);
        Assert.Equal("2/2", f.Gc.racePositionText!.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), f.Gc.racePositionText.Color);
        // not by colour alone: the arrow points down while behind, and up again once ahead
        var panel = f.Gc.racePosition!.Transform;
        Assert.True(panel.Find(LevelFailScript.BehindCue)!.GameObject.ActiveSelf);
        Assert.False(panel.Find(LevelFailScript.LeadCue)!.GameObject.ActiveSelf);
        rival.ResetTo(line.Position - line.Forward * 2000f, line.Rotation);
        f.Host.RunFrames(3);
        Assert.Equal("1/2", f.Gc.racePositionText.text);
        Assert.False(panel.Find(LevelFailScript.BehindCue)!.GameObject.ActiveSelf);
        Assert.True(panel.Find(LevelFailScript.LeadCue)!.GameObject.ActiveSelf);
    }
}
