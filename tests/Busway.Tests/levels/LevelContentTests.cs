/*
 * Loads the level files through ContentSet and checks both sides of their validation. The shipped
 * set, loaded once and shared, is read for counts, the shape of the opening city levels and the
 * seat limit. The failing cases work on a temporary copy of the content folder, change one thing
 * in it, load it again and compare the file, line and problem of the ContentError. The last test
 * goes through ContentCheck instead, where a failure shows as an exit code and printed text rather
 * than an exception.
 */
using Busway.Bus;
using Busway.Content;
using Busway.Tests.Content;

namespace Busway.Tests.Levels;

/// <summary>
/// The level files: the shipped ones pass with the counts and maps of their modes, and a broken copy fails
/// at the file, line and problem of the break: dangling and wrong-kind sites, passenger limits per stop and
/// per bus, stage order, families, placements off or onto the road, unknown keys, the wrong map, the wrong
/// number of levels and a missing mode file.
/// </summary>
public sealed class LevelContentTests
{
    [Fact]
    public void The_shipped_modes_have_their_level_counts_on_their_maps()
    {
        var set = LevelFixtures.Shipped;
        // Both arrays are indexed by mode number, so entry 4 says that mode 4 has 9 levels on the
        // city map.
        string[] maps = ["offroad", "arena", "offroad", "offroad", "city", "city"];
        int[] counts = [20, 10, 1, 3, 9, 1];
        for (var m = 0; m < 6; m++)
        {
            var mode = set.LevelsOf(m);
            Assert.Equal(m, mode.Mode);
            Assert.Equal(maps[m], mode.MapId);
            Assert.Equal(counts[m], mode.Levels.Count);
            // Level indexes must run from 0 without gaps and in file order, because levels are
            // looked up by their position in this list.
            Assert.Equal(Enumerable.Range(0, counts[m]), mode.Levels.Select(l => l.Index));
        }
        // The 6 counts the mode files, not the levels, of which there are 44 in all.
        Assert.Contains(set.Summary(), l => l.StartsWith("levels: 6 (mode 0: 20 on offroad", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the shortest road route from the spawn to the pick-up and on to the drop-off, adding
    /// up length and turns over both legs. An edit to these three levels, or to the city's roads,
    /// can break it.
    /// </summary>
    [Fact]
    public void The_first_city_levels_a_new_player_meets_are_one_short_ride_each_on_wide_streets_with_few_turns()
    {
        var roads = LevelPlacement.RoadsOf(LevelFixtures.Shipped.Maps.Get("city"));
        var city = LevelFixtures.Shipped.LevelsOf(4);
        var map = LevelFixtures.Shipped.Maps.Get("city");
        for (var i = 0; i < 3; i++)
        {
            var level = city.Levels[i];
            // Comparing the whole sequence also fixes the number of stages at two, and makes it
            // certain that each stage has a stop before the route below reads it.
            Assert.Equal([StopKind.Pickup, StopKind.Dropoff], level.Stages.Select(s => s.Stop!.Kind));
            Assert.All(level.Stages, s => Assert.False(string.IsNullOrWhiteSpace(s.Objective)));
            Assert.Null(level.TimeLimit);
            Assert.Null(level.Race);
            Assert.False(level.BrakesFail || level.TrafficSigns || level.CoinCollection);
            Assert.Empty(level.Objects);
            // The position comes from the map's spawn site, not from a built level, so a bus
            // turned round into the other lane plays no part here.
            var from = map.Site(level.Spawn.Id).Position;
            var length = 0f;
            var turns = 0;
            foreach (var stage in level.Stages)
            {
                var to = map.Site(stage.Stop!.Site.Id).Position;
                var path = roads.ShortestPath(from, to);
                // Summed over both legs, so the 50 to 700 range below applies to the ride as a
                // whole.
                length += Busway.Platform.RoadGraph.PathLength(path);
                // Starts at 1 because each step looks at the stretch from point k - 1 to point k.
                for (var k = 1; k < path.Length; k++)
                {
                    // on the avenue and the two-lane streets only, never the narrow terminal or car park lanes
                    var mid = (path[k - 1] + path[k]) * 0.5f;
                    // The midpoint of the stretch is used to find its road: an end point may be a
                    // junction, where the nearest edge could be a different street.
                    Assert.True(roads.Edge(roads.NearestPointOnRoad(mid).Edge).Width >= 12f, $"level {i + 1} runs along a narrow lane near {mid}");
                    // A turn needs a point after this one, so the last stretch of a leg is
                    // skipped. Bends of 45 degrees or less do not count, nor does a change of
                    // direction at the stop between the two legs, since each leg has its own path.
                    if (k + 1 < path.Length && TurnDegrees(path[k - 1], path[k], path[k + 1]) > 45f) turns++;
                }
                // The next leg starts where this one ended.
                from = to;
            }
            Assert.InRange(length, 50f, 700f);
            // The allowance grows with the level: one turn in the first, two in the second, three
            // in the third.
            Assert.True(turns <= i + 1, $"level {i + 1} has {turns} turns");
        }
    }

    /// <summary>
    /// The level checks take seat numbers from LevelModes.SeatsOf, while the bus a player drives
    /// gets its capacity from BusBuilder. This test holds the two together, so a change to one
    /// without the other fails here.
    /// </summary>
    [Fact]
    public void The_seat_limit_is_the_seat_count_the_bus_builder_gives_the_smallest_bus()
    {
        _ = new Busway.Platform.Testing.HeadlessHost();
        var catalog = LevelFixtures.Shipped.Table(BusContent.Kind)[0];
        for (var i = 0; i < catalog.Count; i++)
        {
            var bus = BusBuilder.CreatePrefab(catalog[i], i).Instantiate();
            Assert.Equal(bus.GetComponent<BusLayout>()!.busCapacity, LevelModes.SeatsOf(catalog[i].Model));
        }
        // Twelve is the limit behind the "only 12 seats" case in the table of breaks; a smaller
        // bus in the catalogue would change both.
        Assert.Equal(12, catalog.Buses.Min(b => LevelModes.SeatsOf(b.Model)));
    }

    /// <summary>
    /// Angle in degrees between the stretch a to b and the stretch b to c, seen from above, so
    /// slopes do not count as turns. From (0,0,0) by (0,0,20) to (60,0,20) the directions are north
    /// and east, their dot product is 0 and the result is 90. Left and right give the same positive
    /// angle. The clamp is needed because rounding can push the dot product just past 1, where Acos
    /// returns NaN.
    /// </summary>
    private static float TurnDegrees(System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector3 c)
    {
        var u = System.Numerics.Vector3.Normalize((b - a) with { Y = 0f });
        var v = System.Numerics.Vector3.Normalize((c - b) with { Y = 0f });
        return MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(u, v), -1f, 1f)) * 180f / MathF.PI;
    }

    /// <summary>
    /// Each row makes one edit. Only the first match of the text to replace is changed, and the
    /// expected line is that of the first match of the fourth column in the edited text, so both
    /// must be long enough to hit the right place. The error need not be on the edited line: taking
    /// out 'traffic_signs: true' is reported at the sign that now lacks it, and a reset zone moved
    /// next to a checkpoint is reported at the checkpoint.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Breaks() => new()
    {
        // file, text to replace, replacement, where the error is (a text on its line after the change), the problem
        { "mode4.yaml", "site: stop_avenue_w, kind: pickup", "site: stop_nowhere, kind: pickup", "stop_nowhere", "map 'city' has no site 'stop_nowhere'" },
        { "mode0.yaml", "{ kind: toll-gate, at: gate_toll_east }", "{ kind: toll-gate, at: checkpost_1 }", "at: checkpost_1 }",
            "a toll gate stands at a gate site, but 'checkpost_1' is a checkpost site" },
        { "mode4.yaml", "passengers: 4, family: prisoners", "passengers: 5, family: prisoners", "passengers: 5, family: prisoners",
            "at most 4 prisoners wait at a stop" },
        { "mode0.yaml", "stop_woods, kind: pickup, passengers: 3, family: kids", "stop_woods, kind: pickup, passengers: 4, family: kids",
            "passengers: 4, family: kids", "at most 3 kids wait at a stop" },
        { "mode4.yaml", "{ site: stop_colb, kind: refreshment }", "{ site: stop_colb, kind: refreshment, passengers: 2 }", "refreshment, passengers: 2",
            "a refreshment stop never has passengers waiting" },
        { "mode4.yaml", "stop_cola, kind: pickup, passengers: 6", "stop_cola, kind: pickup, passengers: 7", "passengers: 7",
            "a stop has 6 spots for waiting passengers, not 7" },
        { "mode0.yaml", "{ site: stop_cross_e, kind: refreshment }", "{ site: stop_cross_e, kind: pickup, passengers: 1 }", "stop_cross_e, kind: pickup, passengers: 1",
            "13 passengers would be aboard, but Shuttle Minibus has only 12 seats" },
        { "mode0.yaml", "stop_mill, kind: pickup, passengers: 3, family: kids", "stop_mill, kind: pickup, passengers: 3", "stop_mill, kind: pickup, passengers: 3 }",
            "the stops of one level share one passenger family" },
        { "mode4.yaml", "{ site: stop_avenue_w, kind: pickup, passengers: 3 }", "{ site: stop_avenue_w, kind: dropoff }", "{ site: stop_avenue_w, kind: dropoff }",
            "this stage ends the level, so it must be the last one" },
        { "mode1.yaml", "    cash: 150\n", "    cash: 150\n    colour: red\n", "colour: red", "levels[0].colour: unknown key" },
        { "mode0.yaml", "at: item_1, side: 20, width: 12", "at: item_1, side: 0, width: 12", "side: 0, width: 12",
            "would reach onto it and wreck every bus driving by" },
        { "mode0.yaml", "at: checkpoint_1, ahead: 30, side: 24, width: 14", "at: checkpoint_1, ahead: 30, side: 0, width: 14", "ahead: 30, side: 0, width: 14",
            "would reach onto it and put back every bus driving by" },
        { "mode0.yaml", "at: checkpoint_1, ahead: 30, side: 24, width: 14, depth: 30", "at: checkpoint_1, ahead: 0, side: 9, width: 4, depth: 4",
            "{ kind: checkpoint, at: checkpoint_1 }\n      - { kind: reset-zone", "this checkpoint lies" },
        { "mode0.yaml", "at: checkpoint_1, ahead: 30, side: 24, width: 14, depth: 30", "at: spawn_farm, ahead: 0, side: 9, width: 4, depth: 4",
            "at: spawn_farm, ahead: 0", "from the spawn point 'spawn_farm'; a bus put back there would be reset again and again" },
        { "mode0.yaml", "at: waypoint_5, count: 5, spacing: 5", "at: waypoint_5, count: 12, spacing: 5", "count: 12", "off the road" },
        { "mode1.yaml", "map: arena", "map: city", "map: city", "mode 1 is played in the parking arena: its map is 'arena', not 'city'" },
        { "mode3.yaml", "    traffic_signs: true\n", "", "{ kind: sign, at: sign_2 }", "traffic signs show only on levels with 'traffic_signs: true'" },
        { "mode4.yaml", "traffic: [avenue_loop]", "traffic: [avenue_loops]", "avenue_loops", "map 'city' has no traffic route 'avenue_loops'" },
        { "mode0.yaml", "spawn: spawn_lake\n    cash: 500", "spawn: stop_village\n    cash: 500", "spawn: stop_village",
            "the spawn point stands at a spawn site, but 'stop_village' is a stop site" },
        { "mode2.yaml", "{ pickup: pickup_village, dropoff: dropoff_quarry", "{ pickup: pickup_village, dropoff: dropoff_farm", "pickup_village, dropoff: dropoff_farm",
            "the map sends the riders of 'pickup_village' to 'dropoff_quarry', not 'dropoff_farm'" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_broken_level_file_fails_at_its_file_line_and_problem(string file, string find, string replace, string lineOf, string problem)
    {
        using var folder = LevelFixtures.CopyOfShipped();
        // ReplaceOnce fails the test if the text is no longer in the shipped file, so an edit to a
        // level shows up as a missing text and not as a load that never broke.
        var text = LevelFixtures.ReplaceOnce(LevelFixtures.Read(folder, "levels/" + file), find, replace);
        folder.Write("levels/" + file, text);

        // The whole copied folder is loaded, not just the changed file, because sites, routes and
        // seat counts are checked against the maps and buses.
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, LevelFixtures.Kinds));
        Assert.Equal("levels/" + file, error.File);
        // The line is looked up in the text after the change, so rows that add or remove a line
        // still give the right number.
        Assert.Equal(LevelFixtures.LineOf(text, lineOf), error.Line);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_mode_with_one_level_too_few_is_reported_at_its_level_list()
    {
        using var folder = LevelFixtures.CopyOfShipped();
        var text = LevelFixtures.Read(folder, "levels/mode3.yaml");
        // The comments that head the levels serve as cut marks: everything from the second up to
        // the third is removed, which takes out one whole level and leaves valid YAML. Renaming
        // those comments in the shipped file breaks this test.
        var from = text.IndexOf("  # Test 2", StringComparison.Ordinal);
        var to = text.IndexOf("  # Test 3", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing mark, so this stops the test before it cuts in the wrong
        // place.
        Assert.True(from > 0 && to > from);
        text = text[..from] + text[to..];
        folder.Write("levels/mode3.yaml", text);

        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, LevelFixtures.Kinds));
        Assert.Equal("levels/mode3.yaml", error.File);
        // The first level's opening line is where the list begins, and a wrong count is reported
        // there because no single level is to blame.
        Assert.Equal(LevelFixtures.LineOf(text, "  - spawn:"), error.Line);
        Assert.Contains("mode 3 has exactly 3 levels, this file has 2", error.Problem);
    }

    [Fact]
    public void A_missing_mode_file_and_a_stray_file_name_are_errors()
    {
        // Each case has its own copy, so the file deleted here is back in place for the second
        // one.
        using (var folder = LevelFixtures.CopyOfShipped())
        {
            File.Delete(Path.Combine(folder.Root, "levels", "mode5.yaml"));
            var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, LevelFixtures.Kinds));
            // With the file gone there is no file to name, so the error points at the folder.
            Assert.Equal("levels/", error.File);
            Assert.Contains("mode5.yaml is missing", error.Problem);
        }
        using (var folder = LevelFixtures.CopyOfShipped())
        {
            // The content is a valid level file under a different name, which leaves the name as
            // the thing to reject.
            folder.Write("levels/bonus.yaml", LevelFixtures.Read(folder, "levels/mode2.yaml"));
            var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, LevelFixtures.Kinds));
            Assert.Equal("levels/bonus.yaml", error.File);
            Assert.Contains("level files are named mode0.yaml", error.Problem);
        }
    }

    [Fact]
    public void The_check_of_the_whole_content_folder_reports_a_broken_level()
    {
        var output = new StringWriter();
        // The shipped folder is the control: it must pass with exit code 0, or the failure further
        // down would prove nothing about the broken level.
        Assert.Equal(0, ContentCheck.Run(ContentPaths.Find(), output));
        Assert.Contains("levels: 6 (", output.ToString());

        // The copy holds only maps, levels, buses and the daily bonus, so the other files this
        // wider check needs are added by hand below.
        using var folder = LevelFixtures.CopyOfShipped();
        var root = ContentPaths.Find();
        folder.Write("sounds.yaml", File.ReadAllText(Path.Combine(root, "sounds.yaml")));   // the radio's stations
        folder.Write("catalogue.yaml", File.ReadAllText(Path.Combine(root, "catalogue.yaml")));   // the garage's horns use those sounds
        // The line breaks and indent in the search text pin the whole line, so a longer value that
        // merely starts with 2 is not matched.
        var text = LevelFixtures.ReplaceOnce(LevelFixtures.Read(folder, "levels/mode5.yaml"), "    radio: 2\n", "    radio: 7\n");
        folder.Write("levels/mode5.yaml", text);
        // A fresh writer, so the output of the passing run cannot satisfy the checks on the
        // failing one.
        output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(folder.Root, output));
        Assert.Contains("content error: levels/mode5.yaml:", output.ToString());
        Assert.Contains("station 7 does not exist", output.ToString());
    }
}
