using System.Text.RegularExpressions;
using Busway.Content;

namespace Busway.Tests.Content;

/// <summary>The README's table of the modes that <c>--level MODE:LEVEL</c> takes keeps up with the level files.</summary>
public sealed partial class ReadmeModesTests
{
    [GeneratedRegex(@"^\| (\d) \| [^|]+ \| [^|]+ \| (\d+) \((\d+)(?:-(\d+))?\) \|$", RegexOptions.Multiline)]
    private static partial Regex ModeRow();

    /// <summary>A file at the top of the repository: the first folder above the test run that holds the solution.</summary>
    private static string RepositoryFile(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx"))) return Path.Combine(dir.FullName, name);
        throw new FileNotFoundException("no Busway.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_mode_is_listed_with_its_levels()
    {
        var content = ContentPaths.Find();
        var readme = File.ReadAllText(RepositoryFile("README.md"));
        var rows = ModeRow().Matches(readme).ToDictionary(m => int.Parse(m.Groups[1].Value), m => m);

        Assert.Equal(Enumerable.Range(0, LevelModes.ModeCount), rows.Keys.Order());
        var loaded = ContentSet.Load(content);
        foreach (var (mode, row) in rows)
        {
            var count = loaded.LevelsOf(mode).Levels.Count;
            Assert.Equal(count, int.Parse(row.Groups[2].Value));
            Assert.Equal(0, int.Parse(row.Groups[3].Value));
            var last = row.Groups[4].Success ? int.Parse(row.Groups[4].Value) : 0;
            Assert.Equal(count - 1, last);
        }
    }
}
