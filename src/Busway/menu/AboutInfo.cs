using System.Reflection;
using Busway.Platform;

namespace Busway.Menu;

/// <summary>One library the game ships with: its name, the version shipped, its licence and what the game uses it for.</summary>
public sealed record ShippedLibrary(string Name, string Version, string Licence, string Use);

/// <summary>
/// What the About screen says: the game's version, the libraries it ships with and their licences, where the
/// saved progress is kept, and that the advert, review and store services are simulated. Plain data; the
/// library list is checked against the packages the build restores, so a version or licence cannot drift.
/// </summary>
public static class AboutInfo
{
    /// <summary>The libraries inside the game, with the licence each package declares.</summary>
    public static IReadOnlyList<ShippedLibrary> Libraries { get; } =
    [
        new("Raylib-cs", "7.0.2", "Zlib", "window, drawing, input and sound"),
        new("raylib", "5.5", "Zlib", "the native library under Raylib-cs"),
        new("Aether.Physics2D", "2.2.0", "MS-PL", "physics of the ground plane"),
        new("Microsoft.Data.Sqlite", "11.0.0", "MIT", "the saved-progress database"),
        new("SQLitePCLRaw", "3.0.5", "Apache-2.0", "the bridge to SQLite"),
        new("SQLite", "3.53.4", "Public domain", "the database engine"),
        new("YamlDotNet", "18.1.0", "MIT", "reading the game's content files"),
        new(".NET", "10", "MIT", "the runtime"),
    ];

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
