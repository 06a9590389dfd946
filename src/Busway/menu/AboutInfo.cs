using System.Reflection;
using Busway.Content;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>One library the game ships with: its name, the version shipped, its licence and what the game uses it for.</summary>
public sealed record ShippedLibrary(string Name, string Version, string Licence, string Use);

/// <summary>
/// What the About screen says: the game's version, the libraries it ships with and their licences, where the
/// saved progress is kept, and that the advert, review and store services are simulated. The library list is
/// content (<see cref="AboutContent"/>), checked against the packages the build restores, so a version or
/// licence cannot drift.
/// </summary>
public static class AboutInfo
{
    public const string SimulatedLine =
        "Adverts, the store review and the rewards store are simulated: nothing leaves this computer.";

    public const string InMemoryOnly = "Nowhere on disk: this run keeps progress in memory only.";

    /// <summary>"0.9.0" or "0.9.0 (build 1a2b3c4)": the game's version and, when the build recorded it, its commit.</summary>
    public static string Version
    {
        get
        {
            var asm = typeof(AboutInfo).Assembly;
            var text = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                       ?? asm.GetName().Version?.ToString(3) ?? "unknown";
            var plus = text.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0) return text;
            var commit = text[(plus + 1)..];
            return text[..plus] + (commit.Length > 0 ? " (build " + commit[..Math.Min(7, commit.Length)] + ")" : "");
        }
    }

    /// <summary>The folder that holds the saved progress, as text; said plainly when progress is kept in memory only.</summary>
    public static string ProgressFolder =>
        Engine.Current.Application.DataFolder is { Length: > 0 } folder ? folder : InMemoryOnly;
}

/// <summary>
/// Reads content/libraries.yaml: a list <c>libraries</c> of 1 to 40 entries, each with <c>name</c>, <c>version</c>,
/// <c>licence</c> and <c>use</c> (what the game uses it for), all non-empty text.
/// </summary>
public static class AboutContent
{
    public static readonly ContentKind<IReadOnlyList<ShippedLibrary>> Kind = new("shipped libraries", "libraries.yaml", Read, required: false)
    {
        Summary = l => l.Count + " libraries",
    };

    /// <summary>The libraries of a content set (none when its folder has no list), or read from its folder when the set was loaded without them.</summary>
    public static IReadOnlyList<ShippedLibrary> From(ContentSet content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (content.HasKind(Kind)) return content.Table(Kind) is { Count: > 0 } t ? t[0] : [];
        var path = Path.Combine(content.Root, Kind.Location);
        return File.Exists(path) ? Kind.ReadFile(new ContentFile(Kind.Location, path)) : [];
    }

    public static IReadOnlyList<ShippedLibrary> Read(ContentMap map) =>
        map.List("libraries", l => new ShippedLibrary(Text(l, "name"), Text(l, "version"), Text(l, "licence"), Text(l, "use")), min: 1, max: 40);

    private static string Text(ContentMap m, string key)
    {
        var text = m.String(key).Trim();
        return text.Length > 0 ? text : throw m.Error(key, "must not be empty");
    }
}
