/*
 * Loads the shipped content folder to check the bus catalogue, then loads altered copies of it to
 * check the error reports. Copy makes a temporary folder with the complete content, since
 * catalogue entries refer to buses and sounds defined in other files. A test edits the text from
 * Shipped, writes it over the copy's catalogue.yaml and expects ContentSet.Load to throw a
 * ContentError. The shipped folder itself is only read.
 */
using Busway.Bus;
using Busway.Content;
using Busway.Garage;
using Busway.World;

namespace Busway.Tests.Content;

/// <summary>content/catalogue.yaml: the shipped file passes, and each kind of mistake names its file, line and problem.</summary>
public sealed class CatalogueContentTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(ContentPaths.Find(), "catalogue.yaml"));

    [Fact]
    public void The_shipped_catalogue_offers_every_bus_enough_of_each_kind_and_item_0_free()
    {
        var set = ContentSet.Load(ContentPaths.Find());
        // The catalogue and the buses are single-file kinds, so their one entry is at index 0.
        var data = set.Table(CatalogueContent.Kind)[0];
        var buses = set.Table(BusContent.Kind)[0];
        foreach (var bus in buses.Buses)
        foreach (var kind in Enum.GetValues<BusCustomizationScript.CustomizationType>())
        {
            // For filters the items by bus, so the limits hold for what each bus is really offered
            // and not for the whole list.
            var items = data.For(kind, bus);
            Assert.InRange(items.Count, CatalogueContent.MinItems[(int)kind], CatalogueContent.MaxItems);
            // Item 0 is the free default; a free item further down would break the rule that
            // everything else is bought.
            Assert.Equal(0, items[0].Price);
            Assert.All(items.Skip(1), i => Assert.True(i.Price > 0));
        }
        Assert.True(data.Textures.Select(t => t.Pattern).Distinct().Count() >= 6);
    }

    /// <summary>
    /// Each row swaps one piece of the shipped text for a faulty one. The index in the message is
    /// the item's place in its list, so textures[1] is the second texture. Editing the shipped
    /// catalogue can move these anchors and indexes.
    /// </summary>
    [Theory]
    [InlineData("    pattern: two-tone\n", "    pattern: two-tone\n    colour: \"#ffffff\"\n", "textures[1].colour: unknown key")]
    [InlineData("    price: 1200\n", "    price: cheap\n", "textures[1].price: expected a whole number, found 'cheap'")]
    [InlineData("    price: 1200\n", "    price: 0\n", "textures[1].price: 0 is outside 1..1000000")]
    [InlineData("    pattern: plain\n", "    pattern: plain\n    price: 50\n", "item 0 is every bus's free default")]
    [InlineData("    pattern: waves\n", "    pattern: wavy\n", "textures[6].pattern: 'wavy' is not one of")]
    [InlineData("    buses: [school, minibus]\n", "    buses: [school, mini-bus]\n", "unknown bus id 'mini-bus'")]
    [InlineData("    sound: horn-car\n", "    sound: horn-cat\n", "no sound 'horn-cat' in sounds.yaml")]
    [InlineData("    sound: horn-car\n", "    sound: coin\n", "sound 'coin' is not a horn")]
    [InlineData("    models: [city, double-decker, coach]\n", "    models: [city, tram]\n", "'tram' is not a bus shape")]
    [InlineData("  - id: mud\n", "  - id: red-line\n", "tyres: id 'red-line' is used twice")]
    public void A_broken_catalogue_names_the_file_line_and_problem(string find, string replace, string problem)
    {
        using var folder = Copy();
        var text = Shipped;
        // Only the first occurrence is replaced. The assertion stops the test when the anchor text
        // is gone, so a changed catalogue is not mistaken for a missing error.
        var at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        text = text[..at] + replace + text[(at + find.Length)..];
        folder.Write("catalogue.yaml", text);
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root));
        Assert.Equal("catalogue.yaml", error.File);
        // Line numbers start at 1, so a value above 0 means the error carries a position.
        Assert.True(error.Line > 0);
        Assert.Contains(problem, error.Problem);
    }

    [Fact]
    public void A_bus_offered_too_few_decals_is_an_error_naming_the_bus()
    {
        using var folder = Copy();
        var text = Shipped;
        // chevrons and dots only for coaches: the school coach is left with three decals
        foreach (var style in new[] { "    style: chevrons\n", "    style: dots\n" })
            text = text.Replace(style, style + "    models: [coach]\n", StringComparison.Ordinal);
        // Limiting two styles to coaches takes them from the school bus, which drops to 3 decals
        // where 4 are needed. The file is well formed; the fault appears only when offers are
        // counted per bus.
        folder.Write("catalogue.yaml", text);
        var error = Assert.Throws<ContentError>(() => ContentSet.Load(folder.Root));
        Assert.Contains("bus 'school' (school) is offered 3 decals; it needs at least 4", error.Problem);
    }

    private static TempContent Copy()
    {
        var root = ContentPaths.Find();
        var copy = new TempContent();
        // Text files go through Write, which also creates their folders. Python scripts are left
        // out.
        foreach (var rel in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            if (!rel.EndsWith(".wav", StringComparison.Ordinal) && !rel.EndsWith(".py", StringComparison.Ordinal))
                copy.Write(Path.GetRelativePath(root, rel), File.ReadAllText(rel));
        // Sound files are copied as bytes, because reading and writing them as text would corrupt
        // them. They are needed so that the copy is complete apart from the edit under test.
        foreach (var wav in Directory.EnumerateFiles(Path.Combine(root, "sounds"), "*.wav", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy.Root, Path.GetRelativePath(root, wav));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(wav, target);
        }
        return copy;
    }
}
