using Busway.Bus;
using Busway.Content;
using Busway.Tests.Content;

namespace Busway.Tests.Levels;

/// <summary>The shipped maps, buses and levels, loaded once; and copies of the shipped folder to break on purpose.</summary>
internal static class LevelFixtures
{
    public static readonly ContentKind[] Kinds = [MapContent.Kind, BusContent.Kind, LevelContent.Kind];

    private static readonly Lazy<ContentSet> ShippedSet = new(() => ContentSet.Load(ContentPaths.Find(), Kinds));

    public static ContentSet Shipped => ShippedSet.Value;

    /// <summary>Every (mode, level index) of the shipped levels.</summary>
    public static TheoryData<int, int> AllLevels()
    {
        var data = new TheoryData<int, int>();
        for (var m = 0; m < LevelModes.ModeCount; m++)
            for (var i = 0; i < LevelModes.LevelCounts[m]; i++) data.Add(m, i);
        return data;
    }

    /// <summary>A temporary copy of the shipped maps, buses and levels.</summary>
    public static TempContent CopyOfShipped()
    {
        var root = ContentPaths.Find();
        var copy = new TempContent();
        foreach (var rel in Directory.EnumerateFiles(Path.Combine(root, "maps")).Concat(Directory.EnumerateFiles(Path.Combine(root, "levels"))))
            copy.Write(Path.GetRelativePath(root, rel), File.ReadAllText(rel));
        copy.Write("buses.yaml", File.ReadAllText(Path.Combine(root, "buses.yaml")));
        copy.Write("daily-bonus.yaml", File.ReadAllText(Path.Combine(root, "daily-bonus.yaml")));
        return copy;
    }

    public static string Read(TempContent folder, string relative) => File.ReadAllText(Path.Combine(folder.Root, relative));

    /// <summary>Replaces the first occurrence of <paramref name="find"/> (which must be there) and returns the new text.</summary>
    public static string ReplaceOnce(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{find}' is not in the file");
        return text[..at] + replace + text[(at + find.Length)..];
    }

    /// <summary>1-based line of the first occurrence of <paramref name="text"/>.</summary>
    public static int LineOf(string yaml, string text)
    {
        var at = yaml.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{text}' is not in the file");
        return yaml.AsSpan(0, at).Count('\n') + 1;
    }
}
