/*
 * Loads map YAML from a temporary content folder and checks either the values that come out or the
 * ContentError that stops it. The tests lean on one valid text, MapFixture.Valid: it is loaded as
 * it stands for the values, and each broken case changes the first match of one piece of it, so a
 * single edit decides the error. Expected line numbers are looked up with MapFixture.LineOf, not
 * written down, so the fixture can gain or lose lines without renumbering. The search texts must
 * still match the fixture exactly, spaces and line ends included.
 */
using Busway.Content;

namespace Busway.Tests.Content;

/// <summary>
/// Map files are read and checked: the small fixture loads with its values, and each kind of mistake
/// (unknown or misspelt key, wrong type, value out of range, dangling reference, duplicate id, site off
/// the road, scenery on the road, broken YAML) stops the load with the file, the line and the problem.
/// </summary>
public class MapContentTests
{
    /// <summary>
    /// Besides plain values this pins what the loader derives: references turned into indexes,
    /// source lines kept on sites, and a sun direction of unit length.
    /// </summary>
    [Fact]
    public void The_fixture_loads_with_its_values()
    {
        // Write hands back the folder, so the calls chain and the using clears up the same object
        // that LoadMaps reads.
        using var folder = new TempContent().Write("maps/test.yaml", MapFixture.Valid);
        var map = folder.LoadMaps().Maps.Get("test");
        Assert.Equal("Test Map", map.Title);
        Assert.Null(map.Scene);
        Assert.Equal(4, map.Roads.Nodes.Count);
        Assert.Equal(3, map.Roads.Edges.Count);
        Assert.Equal(RoadSurface.Asphalt, map.Roads.Edges[2].Surface);
        Assert.Equal(10f, map.Roads.Edges[0].Width);
        // The length is summed over the whole network, so it is compared to three decimals and not
        // exactly.
        Assert.Equal(300f, map.Roads.Length, 3);
        Assert.Equal(StationKind.Fuel, map.Site("fuel").Station);
        Assert.Equal("drop_c", map.Site("pick_a").Ending);
        Assert.Equal(RoofKind.Gable, map.Scenery.Buildings[0].Roof);
        Assert.Equal(TreeKind.Pine, map.Scenery.Trees[0].Kind);
        Assert.Equal(PropKind.BusShelter, map.Scenery.Props[0].Kind);
        // The file names the nodes of a traffic route by id; the loaded route holds positions in
        // Roads.Nodes, so path [a, b, c] becomes 0, 1, 2.
        Assert.Equal(new[] { 0, 1, 2 }, map.Traffic[0].Nodes);
        // A site keeps the line it was read from, which lets later checks on a loaded map still
        // point into the file.
        Assert.Equal(MapFixture.LineOf(MapFixture.Valid, "id: stop_d"), map.Site("stop_d").At.Line);
        var sun = map.Lighting.SunDirection;
        Assert.Equal(1f, sun.Length(), 4);
        // An unknown id throws and does not give null, so callers of Site need no null check on
        // the result.
        Assert.Throws<KeyNotFoundException>(() => map.Site("nowhere"));
    }

    /// <summary>
    /// Rows for the theory below; the first column only labels a failure. The line text is looked
    /// up after the edit, so it must pick out the reported line in the changed file, which need not
    /// be the edited one: with the title removed the error falls on the size line, and moving node
    /// d to z 0.5 is reported at the path [b, d]. Figures in messages follow from the fixture:
    /// stop_d moved to x 12.5 beside a road whose edge is 5 m from its centre line stands 7.5 m off
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Broken => new()
    {
        // what is wrong, find, replace with, the line it is reported on (text on that line), the message
        { "unknown key", "roof: gable", "rof: gable", "rof: gable", "unknown key (did you mean 'roof'?)" },
        { "misspelt required key", "x: 2.5, z: 60, heading: 0", "x: 2.5, z: 60, headng: 0", "headng", "missing required key 'heading' ('headng' is not a key" },
        { "wrong type", "x: 40, z: 30", "x: forty, z: 30", "x: forty", "scenery.buildings[0].x: expected a number, found 'forty'" },
        { "whole number expected", "count: 5", "count: 5.5", "count: 5.5", "expected a whole number" },
        { "out of range", "heading: 90, ending: drop_c", "heading: 900, ending: drop_c", "heading: 900", "sites[2].heading: 900 is outside -360..360" },
        { "outside the map", "{ id: c, x: 100, z: 0 }", "{ id: c, x: 300, z: 0 }", "x: 300", "300 is outside -200..200" },
        { "bad enum", "kind: pine", "kind: palm", "kind: palm", "'palm' is not one of pine, round, bush" },
        { "unquoted colour", "color: \"#6f9a4a\"", "color: #6f9a4a", "color: #6f9a4a", "terrain.color: a value is required (write colours in quotes" },
        { "dangling site reference", "ending: drop_c }", "ending: drop_x }", "ending: drop_x", "ending 'drop_x' is not a site of this map" },
        { "ending of the wrong kind", "ending: drop_c }", "ending: stop_a }", "ending: stop_a", "a pickup ends at a dropoff, but 'stop_a' is a stop" },
        { "ending on a stop", "x: -50, z: -2.5, heading: 90 }", "x: -50, z: -2.5, heading: 90, ending: drop_c }", "id: stop_a", "only pickup and dropoff sites have an ending" },
        { "station without its kind", "station: fuel, ", "", "id: fuel", "missing required key 'station'" },
        { "dangling node reference", "path: [b, d]", "path: [b, e]", "path: [b, e]", "edges[1].path[1]: unknown road node 'e'" },
        { "duplicate site id", "id: stop_d", "id: stop_a", "x: 2.5, z: 60", "duplicate site id 'stop_a' (first at line" },
        { "duplicate node id", "{ id: d, x: 0, z: 100 }", "{ id: c, x: 0, z: 100 }", "x: 0, z: 100", "duplicate node id 'c'" },
        { "road given twice", "path: [b, d]", "path: [c, b]", "path: [c, b]", "the road c – b is given twice" },
        { "road to itself", "path: [b, d]", "path: [d, d]", "path: [d, d]", "cannot join 'd' to itself" },
        { "road of no length", "{ id: d, x: 0, z: 100 }", "{ id: d, x: 0, z: 0.5 }", "path: [b, d]", "the road b – d is only 0.50 m long" },
        { "bad id", "id: stop_a", "id: Stop_A", "id: Stop_A", "'Stop_A' is not an id" },
        { "missing required key", "title: Test Map\n", "", "size:", "missing required key 'title'" },
        { "site off the road", "x: 2.5, z: 60", "x: 12.5, z: 60", "x: 12.5", "site 'stop_d' stands 7.5 m off the road" },
        { "tree on the road", "{ x: -50, z: 20, height: 8", "{ x: -50, z: 3, height: 8", "z: 3, height: 8", "the tree stands" },
        { "building too near the road", "{ x: 40, z: 30, width: 10", "{ x: 40, z: 9, width: 10", "z: 9, width: 10", "building is 0.0 m from the edge of the road b – c" },
        { "disconnected road", "    - { path: [b, d], surface: asphalt }\n", "", "{ id: d, x: 0", "road node 'd' cannot be reached from 'a'" },
        { "traffic off the roads", "{ id: loop, path: [a, b, c] }", "{ id: loop, path: [a, c] }", "id: loop", "goes from 'a' to 'c' but no road joins them" },
        { "fog ends before it starts", "fog_end: 400", "fog_end: 50", "fog_end: 50", "fog_end: must be beyond fog_start" },
        { "key given twice", "fog_end: 400", "fog_end: 400\n  fog_start: 120", "fog_start: 120", "key 'fog_start' is given twice (first at line" },
        { "YAML syntax", "  width: 10\n", "  width: [10\n", "width: [10", "YAML syntax" },
        { "bad indentation", "  fog_end: 400", "    fog_end: 400", "fog_end: 400", "YAML syntax" },
        { "anchor", "hills:\n", "hills: &h\n", "hills: &h", "anchors (&name) are not used" },
        { "decorative stop of a family too small", "id: bench, kind: stop,", "id: bench, kind: stop, family: kids,", "family: kids", "needs at least 4, not 3" },
        { "decorative stop without a shelter", "kind: stop, x: -50, z: -7.8", "kind: stop, x: -40, z: -7.8", "id: bench", "decorative stop 'bench' has no bus shelter to sit in" },
        { "a list where a mapping belongs", "size: { width: 400, depth: 400 }", "size: [400, 400]", "size: [400", "size: expected a mapping of keys, found a list" },
    };

    /// <summary>
    /// Makes one edit, loads the folder and checks the error three ways: the start of its message,
    /// the problem named in it, and its File and Line properties.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_map_names_the_file_line_and_problem(string what, string find, string replace, string lineText, string message)
    {
        // Guards the table against a changed fixture: a search text that is no longer there fails
        // here by name, before ReplaceFirst slices with an index of -1.
        Assert.Contains(find, MapFixture.Valid);
        var yaml = ReplaceFirst(MapFixture.Valid, find, replace);
        using var folder = new TempContent().Write("maps/test.yaml", yaml);
        // Assert.Throws wants exactly ContentError, so an exception of another type escaping from
        // the YAML reader fails the case.
        var error = Assert.Throws<ContentError>(folder.LoadMaps);
        // Looked up in the edited text because some edits move lines: dropping the title shifts
        // what follows up by one, and the repeated fog_start adds a line.
        var line = MapFixture.LineOf(yaml, lineText);
        Assert.True(error.Message.StartsWith($"maps/test.yaml:{line}:", StringComparison.Ordinal), $"{what}: {error.Message} (expected line {line})");
        Assert.Contains(message, error.Message);
        Assert.Equal("maps/test.yaml", error.File);
        Assert.Equal(line, error.Line);
    }

    /// <summary>
    /// Texts refused for their overall shape, before any map key matters. A file of comments alone
    /// counts as empty, and a second document after --- is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("# only a comment\n", "the file is empty")]
    [InlineData("- a\n- b\n", "the file must be a mapping of keys, not a list")]
    [InlineData("title: A\n---\ntitle: B\n", "a content file holds one document")]
    [InlineData("title: [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]\n", "values are nested more than 32 deep")]
    public void Files_that_are_not_one_mapping_are_refused(string text, string message)
    {
        using var folder = new TempContent().Write("maps/bad.yaml", text);
        var error = Assert.Throws<ContentError>(folder.LoadMaps);
        // Only the file is checked here, since the text as a whole is at fault and no particular
        // line is promised.
        Assert.StartsWith("maps/bad.yaml:", error.Message);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_missing_folder_or_a_stray_yml_file_is_an_error()
    {
        // Nothing is written, so the folder has no maps folder inside it.
        using var empty = new TempContent();
        Assert.Contains("the maps folder is missing", Assert.Throws<ContentError>(empty.LoadMaps).Message);

        // Both files hold the same valid text, so the .yml ending is the only thing left to object
        // to. It must be an error because a file skipped in silence would look like a map that
        // vanished.
        using var stray = new TempContent().Write("maps/test.yaml", MapFixture.Valid).Write("maps/old.yml", MapFixture.Valid);
        var error = Assert.Throws<ContentError>(stray.LoadMaps);
        Assert.StartsWith("maps/old.yml:", error.Message);
        Assert.Contains("end in .yaml", error.Message);
    }

    /// <summary>
    /// Changes the first match only, where string.Replace would change them all and could plant
    /// several mistakes at once. The text must occur: IndexOf gives -1 otherwise and the slice
    /// throws.
    /// </summary>
    private static string ReplaceFirst(string text, string find, string replace)
    {
        var i = text.IndexOf(find, StringComparison.Ordinal);
        return text[..i] + replace + text[(i + find.Length)..];
    }
}
