using System.Text.RegularExpressions;

namespace Busway.Tests;

/// <summary>
/// Guards the layering: only the desktop host may know Raylib, and the game and the platform read
/// clocks and randomness only through the platform (the banned-API analyzer enforces the calls; this
/// checks that the analyzer stays wired into both projects).
/// </summary>
public class ArchitectureTests
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Busway.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Theory]
    [InlineData("src/Busway")]
    [InlineData("src/Busway.Platform")]
    public void Only_the_desktop_host_knows_raylib(string folder)
    {
        var root = Path.Combine(RepoRoot(), folder);
        var offenders = Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories)
            .Where(f => (f.EndsWith(".cs") || f.EndsWith(".csproj")) && !f.Contains("/obj/") && !f.Contains("/bin/"))
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bRaylib", RegexOptions.IgnoreCase))
            .ToList();
        Assert.Empty(offenders);
    }

    [Theory]
    [InlineData("src/Busway/Busway.csproj")]
    [InlineData("src/Busway.Platform/Busway.Platform.csproj")]
    public void Clock_and_randomness_guard_is_wired(string project)
    {
        var text = File.ReadAllText(Path.Combine(RepoRoot(), project));
        Assert.Contains("Microsoft.CodeAnalysis.BannedApiAnalyzers", text);
        Assert.Contains("BannedSymbols.txt", text);
        var banned = File.ReadAllText(Path.Combine(RepoRoot(), "BannedSymbols.txt"));
        foreach (var symbol in new[] { "P:System.DateTime.Now", "P:System.DateTime.UtcNow", "P:System.Environment.TickCount",
                     "T:System.Diagnostics.Stopwatch", "M:System.Random.#ctor;" })
            Assert.Contains(symbol, banned);
    }
}
