/*
 * Checks the About screen's library list, version text, data-folder line and progress reset. The
 * package tests hold the list parsed from the game content against two outside sources, the
 * versions in Directory.Packages.props and the licence in each restored package's nuspec, so they
 * need a source checkout above the test binaries and a filled package folder. The screen tests
 * drive a MenuFixture by button name and engine steps. The reset test runs on a real SQLite file
 * and reopens it afterwards to see what was persisted.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Busway.Menu;
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Menu;

public sealed partial class AboutTests
{
    /// <summary>
    /// Climbs from the folder of the test binaries to the nearest ancestor holding the props file.
    /// Parent is null at the top of the drive, which ends the loop and leads to the throw, so
    /// binaries copied out of the checkout fail here with a clear message.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Packages.props"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Directory.Packages.props above the test folder");
    }

    /// <summary>
    /// The Length pattern makes an empty NUGET_PACKAGES count like an unset one; both fall back to
    /// the folder under the user profile.
    /// </summary>
    private static string PackagesFolder() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p
            ? p
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    // the package whose licence stands for each library the About screen names (raylib and .NET come inside others)
    private static readonly Dictionary<string, string> PackageOf = new(StringComparer.Ordinal)
    {
        ["Raylib-cs"] = "raylib-cs",
        ["Aether.Physics2D"] = "aether.physics2d",
        ["Microsoft.Data.Sqlite"] = "microsoft.data.sqlite",
        ["SQLitePCLRaw"] = "sqlitepclraw.core",
        ["SQLite"] = "sqlite",
        ["YamlDotNet"] = "yamldotnet",
    };

    /// <summary>
    /// Parsed again at each access from the fixture's content, so the package tests need no menu
    /// and judge the content itself, not the rendered screen.
    /// </summary>
    private static IReadOnlyList<ShippedLibrary> Libraries => AboutContent.From(MenuFixture.Content);

    [Fact]
    public void Every_package_the_game_ships_is_listed_with_the_version_the_build_uses()
    {
        var props = XDocument.Load(Path.Combine(RepoRoot(), "Directory.Packages.props"));
        var shipped = props.Descendants("PackageVersion")
            .Select(e => (Id: (string)e.Attribute("Include")!, Version: (string)e.Attribute("Version")!))
            // analyzers and the test framework stay out of the game
            .Where(p => !p.Id.StartsWith("Microsoft.CodeAnalysis", StringComparison.Ordinal) && !p.Id.StartsWith("xunit", StringComparison.OrdinalIgnoreCase)
                        && p.Id != "Microsoft.NET.Test.Sdk")
            .ToList();
        // Without this, a props file that yields no entries would let the loop below pass with
        // nothing checked.
        Assert.NotEmpty(shipped);
        foreach (var (id, version) in shipped)
        {
            // An unlisted package gives null and the message below; a name listed twice makes
            // SingleOrDefault throw, so duplicates fail too. The name must equal the package id,
            // case included.
            var listed = Libraries.SingleOrDefault(l => l.Name == id);
            Assert.True(listed is not null, $"the About screen does not list {id}");
            Assert.Equal(version, listed.Version);
        }
    }

    [Fact]
    public void Each_listed_licence_is_the_one_its_package_declares()
    {
        var root = PackagesFolder();
        Assert.True(Directory.Exists(root), $"no restored packages at {root}");
        // A library without an entry in PackageOf is skipped, so a newly listed one has its
        // licence checked only once it is added there.
        foreach (var lib in Libraries.Where(l => PackageOf.ContainsKey(l.Name)))
        {
            // Restored packages lie under id/version with the id in lower case, which is why the
            // values of PackageOf are lower case.
            var folder = Path.Combine(root, PackageOf[lib.Name], lib.Version);
            // SQLitePCLRaw and SQLite come in with Microsoft.Data.Sqlite: their restored version is the one listed
            Assert.True(Directory.Exists(folder), $"{lib.Name} {lib.Version} is not the version restored ({folder} is missing)");
            var nuspec = Directory.GetFiles(folder, "*.nuspec").Single();
            // Matched by local name because nuspec elements sit in an XML namespace that differs
            // between schema versions. First throws when the package declares no such element.
            var license = XDocument.Load(nuspec).Descendants().First(e => e.Name.LocalName == "license");
            // With type "file" the element holds a path inside the package, so the file's text is
            // read; otherwise the value is itself the licence expression, such as MIT.
            var declared = (string?)license.Attribute("type") == "file"
                ? File.ReadAllText(Path.Combine(folder, license.Value))
                : license.Value;
            // Containment rather than equality, since a licence file holds the full text and not
            // just the name.
            Assert.True(declared.Contains(lib.Licence, StringComparison.OrdinalIgnoreCase),
                $"{lib.Name}: the About screen says '{lib.Licence}', the package declares '{declared.Trim()}'");
        }
    }

    [Fact]
    public void The_version_is_the_builds()
    {
        Assert.Matches(VersionPattern(), AboutInfo.Version);
        Assert.StartsWith(typeof(AboutInfo).Assembly.GetName().Version!.ToString(3), AboutInfo.Version, StringComparison.Ordinal);
    }

    /// <summary>
    /// Accepts 1.2.3 and 1.2.3 (build 3fa9c1d): three numbers, then optionally one to seven
    /// lower-case hex digits.
    /// </summary>
    [GeneratedRegex(@"^\d+\.\d+\.\d+( \(build [0-9a-f]{1,7}\))?$")]
    private static partial Regex VersionPattern();

    [Theory]
    [InlineData("/home/driver/.local/share/busway", "/home/driver/.local/share/busway")]
    [InlineData(null, AboutInfo.InMemoryOnly)]
    public void The_screen_says_where_progress_is_kept_and_that_the_services_are_simulated(string? folder, string shown)
    {
        var f = new MenuFixture();
        f.Host.Engine.Application.DataFolder = folder;
        f.Click("AboutButton");
        var about = f.Mm.aboutScreen!;
        Assert.True(about.IsOpen);
        Assert.Equal(shown, about.folderText!.text);
        // Inactive objects are left out, so the asserts below see only text on objects that are
        // switched on. A licence must be the whole text of some label, as the list is searched for
        // equal strings.
        var texts = about.GameObject.GetComponentsInChildren<Text>(includeInactive: false).Select(t => t.text).ToList();
        Assert.Contains(AboutInfo.SimulatedLine, texts);
        Assert.Contains(texts, t => t.StartsWith("Version ", StringComparison.Ordinal));
        Assert.All(Libraries, l => Assert.Contains(l.Licence, texts));
    }

    [Fact]
    public void Esc_closes_the_confirmation_first_then_the_screen_and_keeping_progress_changes_nothing()
    {
        var f = new MenuFixture();
        GameConstants.TotalCoins = 4321;
        f.Click("AboutButton");
        f.Click("AboutResetButton");
        var about = f.Mm.aboutScreen!;
        Assert.True(about.resetConfirm!.ActiveInHierarchy);
        // A tapped key reaches the screens when the engine steps, so each tap is followed by a
        // Step before anything is asserted.
        f.Host.Engine.Input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(about.resetConfirm.ActiveInHierarchy);
        Assert.True(about.IsOpen);
        f.Click("AboutResetButton");
        f.Click("ResetKeepButton");
        Assert.False(about.resetConfirm.ActiveInHierarchy);
        Assert.Equal(4321, GameConstants.TotalCoins);
        f.Host.Engine.Input.TapKey(Key.Escape);
        f.Host.Step();
        Assert.False(about.IsOpen);
        Assert.True(f.Shown(f.Mm.mainmenu), "Esc went past the About screen");
    }

    [Fact]
    public void Resetting_erases_the_progress_in_the_open_database_keeps_the_settings_and_starts_the_game_afresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "busway-about-reset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var dbPath = Path.Combine(dir, "prefs.db");
        try
        {
            using (var store = new SqlitePreferenceStore(dbPath))
            {
                var f = new MenuFixture(() =>
                {
                    Prefs.SetInt(GameConstants.UnlockedLevelsKey(4), 6);
                    GameData.SetBusStatus(2);
                    Prefs.SetFloat(GameSettings.Master.Key, 0.3f);
                }, store: store);
                GameConstants.TotalCoins = 9000;
                // Kept so that the wait below can tell the new menu from the old one, which would
                // otherwise satisfy it at once.
                var before = MainMenuController.instance;

                f.Click("AboutButton");
                f.Click("AboutResetButton");
                f.Click("ResetYesButton");
                Assert.True(f.Host.RunUntil(() => MainMenuController.instance is { } m && m != before && !m.IsDestroyed, 15f),
                    "the game did not come back to a fresh main menu:\n" + f.Errors);

                Assert.True(File.Exists(dbPath), "the database file was removed");
                Assert.Equal(ConsentScript.WelcomeGift, GameConstants.TotalCoins);   // a first day: the welcome gift again
                Assert.Equal(0, Prefs.GetInt(GameConstants.UnlockedLevelsKey(4)));
                Assert.Equal(0, GameData.GetBusStatus(2));
                // The fallback of 1 differs from the seeded 0.3, so a setting lost in the reset
                // would show.
                Assert.Equal(0.3f, Prefs.GetFloat(GameSettings.Master.Key, 1f));
                Assert.Empty(f.Errors);
            }

            // Microsoft.Data.Sqlite pools connections and can keep the file open after a store is
            // disposed; clearing the pools makes the next store start from what is on disk.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // Disposed when the try block ends, before the finally block runs, so its connection
            // is back in the pool when the pools are cleared and the folder deleted.
            using var reopened = new SqlitePreferenceStore(dbPath);
            Assert.Equal(ConsentScript.WelcomeGift, reopened.GetInt(GameConstants.totalCoins));
            Assert.False(reopened.HasKey(GameConstants.UnlockedLevelsKey(4)));
            Assert.Equal(0.3f, reopened.GetFloat(GameSettings.Master.Key, 1f));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A temporary folder that is still held open must not turn a passed test into a failed
            // one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
