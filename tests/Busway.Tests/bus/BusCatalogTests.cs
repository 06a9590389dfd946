/*
 * Checks the repository's real buses file for balance and distinctness, and feeds deliberately
 * broken files to the loader to check its error messages. The broken ones start from Entry, a
 * minimal valid bus, which a test alters by text replacement and passes to Load; that writes it to
 * a temporary folder and reads it back through BusContent.Load, the same route the real file
 * takes. RepositoryCatalog also supplies the catalogue for the bus builder tests.
 */
using Busway.Bus;
using Busway.Content;

namespace Busway.Tests.Bus;

/// <summary>The buses file of the repository, and the checks that catch a broken one.</summary>
public sealed class BusCatalogTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and parallel
    /// runs cannot overwrite each other's buses.yaml.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-buses-" + Guid.NewGuid().ToString("N"));

    public BusCatalogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still held open, is left
        // behind so that cleanup does not fail a test that passed.
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    internal static BusCatalog RepositoryCatalog() => BusContent.Load(ContentPaths.Find());

    [Fact]
    public void The_repository_holds_at_least_four_distinct_buses_with_sound_ladders()
    {
        var catalog = RepositoryCatalog();
        Assert.True(catalog.Count >= 4);
        Assert.Equal(catalog.Count, catalog.Buses.Select(b => b.Model).Distinct().Count());
        Assert.Equal(catalog.Count, catalog.Buses.Select(b => b.BodyColor).Distinct().Count());
        // Length stands in for the silhouette: no two models may be equally long.
        Assert.Equal(catalog.Count, catalog.Buses.Select(b => BusShapes.For(b.Model).Length).Distinct().Count());
        Assert.Equal(0, catalog[0].Price);   // every player owns bus 0
        foreach (var bus in catalog.Buses)
        {
            foreach (var stat in new[] { bus.Acceleration, bus.Speed, bus.Handling })
            {
                Assert.InRange(stat.Value, stat.MinVal, stat.MaxVal);
                Assert.Equal(3, stat.Steps.Count);
                Assert.True(stat.Steps.All(s => s.CoinsRequired > 0 && s.IncreaseAmount > 0), bus.Id);
                // each dearer than the last
                Assert.True(stat.Steps.Zip(stat.Steps.Skip(1)).All(p => p.Second.CoinsRequired > p.First.CoinsRequired), bus.Id);
            }
            // a drivable top speed, and a heavy bus that still pulls away at a sensible rate
            Assert.InRange(bus.Speed.Value, 60f, 130f);
            var shape = BusShapes.For(bus.Model);
            // Newton's second law: torque times force per torque gives the driving force, and
            // dividing by mass gives the acceleration. Raising a bus's mass without its torque can
            // push it below the lower bound.
            var pull = bus.Acceleration.Value * new Busway.Platform.VehicleController().DriveForcePerTorque / shape.Mass;
            Assert.InRange(pull, 1f, 2.2f);
        }
    }

    [Theory]
    [InlineData("    name: Test Bus\n", "    name: Test Bus\n    colour: \"#FF0000\"\n", "colour", "unknown key")]
    [InlineData("model: school", "model: lorry", "model", "not one of")]
    [InlineData("price: 0", "price: -5", "price", "outside")]
    [InlineData("destination: TEST", "destination: \"ZÜRICH\"", "destination", "cannot show")]
    [InlineData("value: 80,", "value: 150,", "speed.value", "outside")]
    [InlineData("min: 0, max: 110", "min: 110, max: 110", "speed.max", "must be above min")]   // an empty range: the stat bar would divide by zero
    [InlineData("min: 0, max: 16", "min: 20, max: 16", "handling.max", "must be above min")]
    public void A_broken_bus_entry_names_the_file_line_and_problem(string find, string replace, string where, string problem)
    {
        // Replace does nothing when the text is not found, and the load would then succeed and
        // fail the Throws check. The find strings must therefore match Entry character for
        // character.
        var text = Entry("school", "").Replace(find, replace);
        var ex = Assert.Throws<ContentError>(() => Load(text));
        Assert.StartsWith("buses.yaml:", ex.Message);
        Assert.Contains(where, ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.True(ex.Line > 1, ex.Message);
    }

    [Fact]
    public void Steps_that_would_carry_a_stat_past_its_maximum_are_refused()
    {
        // The start value of 80 still fits under 95, but the two steps of 10 lead to 100, so the
        // sum has to be checked and not just the value.
        var text = Entry("school", "").Replace("max: 110", "max: 95");
        var ex = Assert.Throws<ContentError>(() => Load(text));
        Assert.Contains("speed.steps", ex.Message);
        Assert.Contains("past max 95", ex.Message);
    }

    [Fact]
    public void Two_buses_with_one_id_are_refused()
    {
        // The second entry loses its header, which puts both buses in one list under a single
        // buses key.
        var text = Entry("school", "") + Entry("school", "").Replace("buses:\n", "");
        var ex = Assert.Throws<ContentError>(() => Load(text));
        Assert.Contains("used twice", ex.Message);
    }

    [Fact]
    public void An_unquoted_colour_is_explained()
    {
        // Without quotes YAML reads the # as the start of a comment, so the colour arrives empty;
        // the message has to point at the quotes.
        var text = Entry("school", "").Replace("body_color: \"#F5B21A\"", "body_color: #F5B21A");
        var ex = Assert.Throws<ContentError>(() => Load(text));
        Assert.Contains("quotes", ex.Message);
    }

    private BusCatalog Load(string text)
    {
        File.WriteAllText(Path.Combine(_dir, "buses.yaml"), text);
        return BusContent.Load(_dir);
    }

    /// <summary>
    /// The numbers leave room below each maximum: speed ends at 80 + 10 + 10 = 100 of 110,
    /// acceleration at 2500 of 2900 and handling at 12 of 16. Keep that when editing, or unrelated
    /// tests will fail on a range error.
    /// </summary>
    private static string Entry(string id, string extra) =>
        "buses:\n" +
        $"  - id: {id}\n" +
        "    name: Test Bus\n" +
        "    model: school\n" +
        "    price: 0\n" +
        "    body_color: \"#F5B21A\"\n" +
        "    decal_color: \"#161616\"\n" +
        "    destination: TEST\n" +
        extra +
        "    acceleration: {value: 1700, min: 0, max: 2900, steps: [{increase: 400, coins: 500}, {increase: 400, coins: 900}]}\n" +
        "    speed: {value: 80, min: 0, max: 110, steps: [{increase: 10, coins: 400}, {increase: 10, coins: 800}]}\n" +
        "    handling: {value: 10, min: 0, max: 16, steps: [{increase: 2, coins: 300}]}\n";
}
