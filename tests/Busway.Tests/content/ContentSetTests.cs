/*
 * Exercises ContentSet, ContentCheck and ContentPaths on the shipped folder and on temporary ones.
 * Loading reads files of each given kind in turn, then links references between them; the check
 * wraps this and turns an error into a message and exit code 1. The Tours kind, defined here,
 * shows what a new kind needs: a parser, a Link step and a Summary. The last tests build folder
 * trees to pin down where the content folder is looked for.
 */
using Busway.Content;

namespace Busway.Tests.Content;

/// <summary>
/// The content folder as a whole: the shipped content passes the check, the check reports the first
/// broken file with exit code 1, a new kind of file plugs in with a few lines and its references to
/// maps and sites are resolved (or reported at the reference), and the folder is found from the
/// program's directory.
/// </summary>
public class ContentSetTests
{
    [Fact]
    public void The_shipped_content_passes_the_check()
    {
        var output = new StringWriter();
        var code = ContentCheck.Run(ContentPaths.Find(), output);
        // The output doubles as the failure message, so a broken shipped file is named in the test
        // report.
        Assert.True(code == 0, output.ToString());
        var text = output.ToString();
        Assert.Contains("maps: 3 (arena ", text);
        Assert.Contains("city ", text);
        Assert.Contains("offroad ", text);
        Assert.EndsWith("content ok" + Environment.NewLine, text);
    }

    [Fact]
    public void The_check_stops_at_the_first_broken_file_with_exit_code_1()
    {
        // Map a is valid and b has an unknown tree kind, so the check has to get past one good
        // file before it stops.
        using var folder = new TempContent()
            .Write("maps/a.yaml", MapFixture.Valid)
            .Write("maps/b.yaml", MapFixture.Valid.Replace("kind: pine", "kind: palm", StringComparison.Ordinal));
        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(folder.Root, output));
        // The replacement stays within its line, so the line number found in the valid text also
        // holds for the broken one.
        var line = MapFixture.LineOf(MapFixture.Valid, "kind: pine");
        Assert.Contains($"content error: maps/b.yaml:{line}:", output.ToString());
        Assert.DoesNotContain("content ok", output.ToString());

        // A folder that does not exist gives exit code 1 as well, not an exception.
        Assert.Equal(1, ContentCheck.Run(Path.Combine(folder.Root, "nowhere"), new StringWriter()));
    }

    [Fact]
    public void Two_maps_load_side_by_side_in_name_order()
    {
        // zeta is written first, so the alphabetical result cannot come from the order of writing.
        using var folder = new TempContent().Write("maps/zeta.yaml", MapFixture.Valid).Write("maps/alpha.yaml", MapFixture.Valid);
        var maps = folder.LoadMaps().Maps;
        Assert.Equal(["alpha", "zeta"], maps.Ids);
        Assert.Equal("maps/zeta.yaml", maps.Get("zeta").File);
        Assert.Throws<KeyNotFoundException>(() => maps.Get("gamma"));
    }

    [Fact]
    public void Two_maps_may_not_claim_the_same_scene()
    {
        using var folder = new TempContent()
            .Write("maps/one.yaml", "scene: Offroad_Day\n" + MapFixture.Valid)
            .Write("maps/two.yaml", "scene: Offroad_Day\n" + MapFixture.Valid);
        var error = Assert.Throws<ContentError>(folder.LoadMaps);
        // Files load in name order, so the later one, two.yaml, gets the error and the message
        // points to the earlier claim.
        Assert.Equal("maps/two.yaml: the scene 'Offroad_Day' is already shown by maps/one.yaml", error.Message);
    }

    // ----- a kind of file added the way later kinds (levels, buses) are -----

    private sealed record Tour(string Name, ContentRef Map, ContentRef From, ContentRef To);

    /// <summary>
    /// The parsed form of a whole tours.yaml; its references stay unresolved ContentRef values
    /// until Link checks them.
    /// </summary>
    private sealed record TourList(IReadOnlyList<Tour> Tours);

    /// <summary>
    /// The parser reads one file into a TourList and demands at least one tour. It cannot check
    /// references itself, since it sees only its own file.
    /// </summary>
    private static readonly ContentKind<TourList> Tours = new("tours", "tours.yaml",
        m => new TourList(m.List("tours", t => new Tour(t.String("name"), t.Ref("map"), t.Ref("from"), t.Ref("to")), min: 1)))
    {
        // Runs with the loaded set at hand. The map has to be resolved first, because the two
        // sites are looked up on that map. A failed lookup is reported at the place where the
        // reference was written.
        Link = (list, set) =>
        {
            foreach (var tour in list.Tours)
            {
                var map = set.Maps.Resolve(tour.Map);
                map.ResolveSite(tour.From);
                map.ResolveSite(tour.To);
            }
        },
        Summary = list => $"{list.Tours.Count} tours",
    };

    private const string TourFile = """
        tours:
          - { name: Morning, map: test, from: stop_a, to: stop_d }
          - { name: Evening, map: test, from: drop_c, to: pick_a }

        """;

    [Fact]
    public void A_new_kind_loads_after_the_maps_and_resolves_its_references()
    {
        using var folder = new TempContent().Write("maps/test.yaml", MapFixture.Valid).Write("tours.yaml", TourFile);
        var set = ContentSet.Load(folder.Root, [MapContent.Kind, Tours]);
        // A single-file kind is stored under its file name without the extension, hence the id
        // "tours".
        var tours = set.Table(Tours).Get("tours").Tours;
        Assert.Equal(["Morning", "Evening"], tours.Select(t => t.Name));
        Assert.Equal("stop_d", tours[0].To.Id);
        Assert.Contains("tours: 1 (2 tours)", set.Summary());
    }

    /// <summary>
    /// The first two rows parse well and fail when references are resolved; the third fails
    /// earlier, while the keys are read. All three must point to the line in tours.yaml, not to the
    /// map.
    /// </summary>
    [Theory]
    [InlineData("map: test, from: stop_a", "map: tset, from: stop_a", "tours.yaml:2:", "unknown maps id 'tset' (known: test)")]
    [InlineData("to: stop_d", "to: stop_q", "tours.yaml:2:", "map 'test' has no site 'stop_q'")]
    [InlineData("name: Evening", "nam: Evening", "tours.yaml:3:", "missing required key 'name' ('nam' is not a key")]
    public void A_dangling_reference_in_another_file_is_reported_where_it_is_written(string find, string replace, string at, string message)
    {
        using var folder = new TempContent().Write("maps/test.yaml", MapFixture.Valid).Write("tours.yaml", TourFile.Replace(find, replace, StringComparison.Ordinal));
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, [MapContent.Kind, Tours]));
        Assert.StartsWith(at, error.Message);
        Assert.Contains(message, error.Message);
    }

    /// <summary>
    /// Three ways to break UTF-8: 0xFF never occurs in it, 0xC3 needs a continuation byte that 0x28
    /// is not, and 0xE2 0x82 lacks its third byte because the "p" of pine follows. The first byte
    /// of the sequence is the one named.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF }, "0xFF")]
    [InlineData(new byte[] { 0xC3, 0x28 }, "0xC3")]
    [InlineData(new byte[] { 0xE2, 0x82 }, "0xE2")]
    public void A_file_that_is_not_utf8_is_refused_at_the_line_and_column_of_the_bad_byte(byte[] bad, string named)
    {
        var valid = MapFixture.Valid;
        var line = MapFixture.LineOf(valid, "kind: pine");
        var lineStart = valid.IndexOf("kind: pine", StringComparison.Ordinal);
        // The column counts from 1: 34 characters stand before "kind: pine" in its line, then 6
        // for "kind: ", so the bad byte is at column 41.
        var column = lineStart - (valid.LastIndexOf('\n', lineStart) + 1) + "kind: ".Length + 1;
        using var folder = new TempContent().Write("maps/test.yaml", valid);
        var path = Path.Combine(folder.Root, "maps", "test.yaml");
        // The splice works on bytes, so the characters before the spot are converted to a byte
        // count; the two differ as soon as the text holds a non-ASCII character.
        var at = System.Text.Encoding.UTF8.GetByteCount(valid[..lineStart]) + "kind: ".Length;
        var bytes = File.ReadAllBytes(path);
        // The bad bytes are inserted before "pine" and nothing is removed, so line and column of
        // the spot stay as computed.
        File.WriteAllBytes(path, [.. bytes[..at], .. bad, .. bytes[at..]]);

        var output = new StringWriter();
        Assert.Equal(1, ContentCheck.Run(folder.Root, output));
        Assert.Contains($"maps/test.yaml:{line}:{column}: is not UTF-8 text: byte {named}", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_single_file_kind_is_an_error_only_when_required()
    {
        using var folder = new TempContent().Write("maps/test.yaml", MapFixture.Valid);
        // Tours does not pass a required argument, and the missing file is then an error.
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root, [MapContent.Kind, Tours]));
        Assert.Equal("tours.yaml: the file is missing", error.Message);

        var optional = new ContentKind<TourList>("tours", "tours.yaml", m => new TourList([]), required: false);
        // An optional kind without its file still gets a table, which is empty.
        Assert.Empty(ContentSet.Load(folder.Root, [MapContent.Kind, optional]).Table(optional));
        // Asking for a kind that was not in the load list throws, so "not loaded" is kept apart
        // from "loaded but empty".
        Assert.Throws<InvalidOperationException>(() => ContentSet.Load(folder.Root, [MapContent.Kind]).Table(optional));
    }

    // ----- finding the folder -----

    [Fact]
    public void The_content_folder_is_found_beside_the_program_first_then_above_it()
    {
        using var tree = new TempContent();
        // The tree grows step by step, and Find(app) is asked again after each step, so the order
        // of the steps is part of the test.
        var app = Path.Combine(tree.Root, "repo", "bin", "app");
        Directory.CreateDirectory(app);
        Assert.Throws<DirectoryNotFoundException>(() => ContentPaths.Find(app));

        Directory.CreateDirectory(Path.Combine(tree.Root, "repo", "content", "maps"));
        // The search climbs from app through bin to repo and finds content there.
        Assert.Equal(Path.Combine(tree.Root, "repo", "content"), ContentPaths.Find(app));

        Directory.CreateDirectory(Path.Combine(app, "content"));          // no maps inside: not the content folder
        Assert.Equal(Path.Combine(tree.Root, "repo", "content"), ContentPaths.Find(app));

        Directory.CreateDirectory(Path.Combine(app, "content", "maps"));
        // Once the nearer folder has a maps folder it wins over the one in repo, although both now
        // qualify.
        Assert.Equal(Path.Combine(app, "content"), ContentPaths.Find(app));
    }

    [Fact]
    public void The_build_copies_the_content_beside_the_program()
    {
        // Looks in the test program's own output folder, so it fails when the build has not copied
        // the maps there.
        var beside = Path.Combine(AppContext.BaseDirectory, "content", "maps");
        Assert.True(Directory.Exists(beside), beside);
        // Without an argument, Find has to pick that copy and not a content folder higher up in
        // the source tree.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "content"), ContentPaths.Find());
    }
}
