/*
 * Checks the gameplay scene at three points: as loaded, while the loading panel and first
 * objective run, and after the objective's OK button is clicked. Each test builds its own
 * GameplaySceneFixture, which clears the controller statics and the log before loading, so an
 * Errors assertion speaks for that test's scene. From there the host's Step and RunFor calls form
 * the timeline, and every delay is bracketed by a run that ends just before it and one that ends
 * just after. The tests that drive must first reach the OK button, then click it, then wait for
 * the start button.
 */
using System.Numerics;
using Busway.Gameplay;
using Busway.Platform;
using Busway.Scenes;

namespace Busway.Tests.Scenes;

/// <summary>The gameplay scene as the builder makes it from the shipped content, in every mode.</summary>
public sealed class GameplaySceneTests
{
    /// <summary>
    /// Feeds the theories that must hold in every mode. The six indices match the six entries of
    /// gc.modes asserted below, so a new mode has to be added in both places.
    /// </summary>
    public static TheoryData<int> Modes() => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Modes))]
    public void Every_reference_of_the_controller_and_of_every_level_is_set(int mode)
    {
        // The stored mode only decides what the scene would start; the loop below still walks the
        // levels of all modes for each stored mode.
        var f = new GameplaySceneFixture(mode);
        // The log is checked first, so that a failure reported while the scene was built shows up
        // before the references it may have left unset.
        Assert.Empty(f.Errors);

        var unset = new List<string>(SceneReferences.CheckAllSet(f.Gc, GameplaySceneChecks.Controller(f.Gc)));
        // The index m of the mode holding the level goes to the checks, not the stored mode, since
        // the references a level needs are judged by its own mode. Inactive children are included
        // because the levels are still hidden here.
        for (var m = 0; m < f.Gc.modes.Count; m++)
            foreach (var level in f.Gc.modes[m].GetComponentsInChildren<LevelController>(includeInactive: true))
                foreach (var problem in SceneReferences.CheckAllSet(level, GameplaySceneChecks.Level(level, m)))
                    unset.Add($"mode {m} '{level.Name}': {problem}");
        // Asserts on the count rather than stopping at the first problem, so one failure lists
        // every unset reference with its mode and level.
        Assert.True(unset.Count == 0, "unset references:\n" + string.Join("\n", unset));
    }

    /// <summary>
    /// Each row pairs a mode with the number of direct children of its mode object. A helper object
    /// placed straight under a mode would count as a level and break the row.
    /// </summary>
    [Theory]
    [InlineData(0, 20)]
    [InlineData(1, 10)]
    [InlineData(2, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 9)]
    [InlineData(5, 1)]
    public void Each_mode_builds_its_levels_hidden_and_only_the_chosen_bus_is_shown(int mode, int levels)
    {
        // Bus 2 is stored because bus 0 is also the fallback for an unknown index: a choice that
        // was ignored would go unnoticed with 0.
        var f = new GameplaySceneFixture(mode, level: 0, bus: 2);
        var gc = f.Gc;
        Assert.Equal(6, gc.modes.Count);
        Assert.All(gc.modes, m => Assert.False(m.ActiveSelf));
        Assert.Equal(levels, gc.modes[mode].Transform.ChildCount);
        Assert.All(GameplayLevels.LevelsOf(gc.modes), l => Assert.False(l.GameObject.ActiveInHierarchy));

        Assert.Same(gc.buses[2], gc.bus);
        for (var i = 0; i < gc.buses.Count; i++) Assert.Equal(i == 2, gc.buses[i].ActiveSelf);
        Assert.True(gc.busCamera!.Transform.IsChildOf(gc.bus!.Transform));
        // Compared by identity with the tagged camera under the chosen bus, so a map wired to
        // another bus's camera fails here.
        Assert.Same(gc.bus.GetComponentInChildren<MinimapCameraTag>(includeInactive: true)!.GetComponent<Camera>(),
            gc.minimapObject!.GetComponent<MinimapRenderer>()!.SourceCamera);

        // The spawn position is compared before the step, because a simulated frame may move the
        // bus. The step then shows that the first frame logs no error.
        var spawn = f.CurrentLevel.spawnpoint!.Transform;
        Assert.Equal(spawn.Position, gc.bus.Transform.Position);
        f.Host.Step();
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_stored_bus_that_does_not_exist_drives_bus_zero()
    {
        // 99 lies past the end of the bus list. The scene must still end up with exactly one
        // active bus, the first.
        var f = new GameplaySceneFixture(0, bus: 99);
        Assert.Same(f.Gc.buses[0], f.Gc.bus);
        Assert.True(f.Gc.buses[0].ActiveSelf);
        Assert.All(f.Gc.buses.Skip(1), b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void Race_levels_get_a_rival_bus_at_their_start_line()
    {
        var f = new GameplaySceneFixture(0);
        var races = GameplayLevels.LevelsOf(f.Gc.modes).Where(l => l.isRace).ToList();
        // Without this the loop would pass on an empty list and prove nothing.
        Assert.NotEmpty(races);
        foreach (var race in races)
        {
            var rival = race.busAI!;
            Assert.Equal("BusAI", rival.Tag);
            // Being a child of the level, the rival is shown and hidden together with it.
            Assert.True(rival.Transform.IsChildOf(race.Transform));
            // With player inputs on, the keys that drive the player's bus would drive the rival as
            // well.
            Assert.False(rival.GetComponent<VehicleController>()!.ReadPlayerInputs);
            Assert.NotNull(rival.GetComponentInChildren<MinimapItem>(includeInactive: true));
            Assert.Equal(race.GetComponent<LevelLayout>()!.rivalStart!.Transform.Position, rival.Transform.Position);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void The_loading_panel_shows_for_two_seconds_then_the_first_objective_types_out(int mode)
    {
        var f = new GameplaySceneFixture(mode);
        var gc = f.Gc;
        var text = f.CurrentLevel.innerLevel[0].objectiveText;
        Assert.False(string.IsNullOrEmpty(text));

        // 1.9 s stops just short of the panel's two seconds and the next 0.2 s ends just past
        // them, so the change is pinned down without relying on one exact frame.
        f.Host.RunFor(1.9f);
        Assert.True(gc.loading!.ActiveInHierarchy);
        Assert.False(gc.objective!.ActiveInHierarchy);
        f.Host.RunFor(0.2f);
        Assert.False(gc.loading.ActiveInHierarchy);
        Assert.True(gc.objective.ActiveInHierarchy);
        Assert.False(gc.objectiveOkButton!.ActiveInHierarchy);
        Assert.NotEqual(text, gc.objectiveText!.text);   // still typing

        var shownAt = f.Host.RealSeconds;
        f.RunToObjective();
        var typing = f.Host.RealSeconds - shownAt;
        Assert.Equal(text, gc.objectiveText.text);
        // The button comes one character step after the last character, so a text of n characters
        // takes n steps. Timing starts at about 2.1 s, slightly after the typing did, so the
        // measured time can be short; hence the wider margin below than above.
        Assert.InRange(typing, text.Length * TextAnimation.CharacterSeconds - 0.2, text.Length * TextAnimation.CharacterSeconds + 0.1);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void Pressing_ok_sets_the_first_stage_up(int mode, bool screenWaitsForEngine)
    {
        var f = new GameplaySceneFixture(mode);
        var start = f.Named(KeyboardShortcuts.StartEngineButton);
        Assert.Same(start, GameplayPorts.Bus?.startButton);   // the scene's bus systems own the start button
        f.RunToObjective();
        var bus = f.Gc.bus!;
        bus.Transform.Position += new Vector3(30f, 0f, 30f);   // wherever it is, the set-up puts it back

        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        var spawn = f.CurrentLevel.spawnpoint!.Transform;
        // No frame is run between the click and this check, so the set-up has to happen while the
        // click is handled. The bus was moved about 42 units, far beyond the 0.01 tolerance.
        Assert.True(Vector3.Distance(spawn.Position, bus.Transform.Position) < 0.01f);
        Assert.False(bus.GetComponent<VehicleController>()!.EngineRunning);

        // The start button must still be hidden after 0.05 s and shown by 0.15 s, which brackets
        // the delay between the click and the stage's set-up.
        f.Host.RunFor(0.05f);
        Assert.False(start.ActiveInHierarchy);
        f.Host.RunFor(0.1f);
        Assert.False(f.Gc.objective!.ActiveInHierarchy);
        Assert.True(start.ActiveInHierarchy);   // every mode's first stage waits for the driver to start the engine
        // in the route modes the driving screen waits for the engine; in the others it is up at once
        Assert.Equal(!screenWaitsForEngine, f.Gc.busCanvas!.ActiveInHierarchy);
        Assert.True(bus.ActiveInHierarchy);
        Assert.True(f.Gc.busCamera!.ActiveInHierarchy);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void The_first_stage_of_every_mode_drives_without_a_fault(int mode)
    {
        var f = new GameplaySceneFixture(mode);
        f.RunToObjective();
        Assert.True(f.Ui.Click(KeyboardShortcuts.ObjectiveOkButton), f.Ui.LastClickRefusal);
        // Longer than the 0.15 s within which the start button appears, as a click on a button
        // that is not up yet would be refused.
        f.Host.RunFor(0.3f);
        var vehicle = f.Gc.BusVehicle!;
        Assert.True(f.Ui.Click(KeyboardShortcuts.StartEngineButton), f.Ui.LastClickRefusal);
        // Taken after the set-up has placed the bus, so the distance below measures driving and
        // not the move to the spawn point.
        var from = f.Gc.bus!.Transform.Position;
        f.Input.SetKey(Key.W, true);
        f.Host.RunFor(4f);

        Assert.True(f.Gc.busCanvas!.ActiveInHierarchy);
        Assert.True(Vector3.Distance(from, f.Gc.bus.Transform.Position) > 5f, "the bus did not move");
        Assert.NotNull(MapWorld.Find());
        if (mode is 0 or 4)
        {
            // the stage's route is planned along the roads into the minimap line and the arrows on the road
            Assert.True(f.Gc.map!.IsShowing);
            // A line needs two points to have any length. This check alone would pass with no
            // lines at all; the next one proves there is at least one.
            Assert.All(f.Gc.map.Lines, l => Assert.True(l.Points.Length >= 2));
            Assert.Contains(f.Gc.Path!.GetComponent<LineRenderer>()!, f.Gc.map.Lines);
        }
        Assert.Empty(f.Errors);
    }
}
