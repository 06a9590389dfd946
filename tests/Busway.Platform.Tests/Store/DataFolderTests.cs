/*
 * Checks the order in which the data folder is chosen: the argument, then BUSWAY_DATA_DIR, then a
 * busway folder under XDG_DATA_HOME, then .local/share/busway under the home folder. Blank values
 * count as unset, and a relative XDG_DATA_HOME is passed over. Paths lie under a temporary folder
 * that is deleted after each case.
 */
namespace Busway.Platform.Tests.Store;

/// <summary>Which folder holds the player's data, given the argument and the environment.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    // "~" in a row stands for the temp root; null means unset. Expected is relative to the root.
    [Theory]
    [InlineData("~/arg", "~/env", "~/xdg", "~/home", "arg")]
    [InlineData(null, "~/env", "~/xdg", "~/home", "env")]
    [InlineData("", "~/env", "~/xdg", "~/home", "env")]
    [InlineData("  ", "", "~/xdg", "~/home", "xdg/busway")]
    [InlineData(null, null, "~/xdg", "~/home", "xdg/busway")]
    [InlineData(null, null, null, "~/home", "home/.local/share/busway")]
    [InlineData(null, null, "", "~/home", "home/.local/share/busway")]
    [InlineData(null, null, "relative/xdg", "~/home", "home/.local/share/busway")]
    public void Chooses_the_first_given_place_and_creates_it(
        string? arg, string? env, string? xdg, string? home, string expected)
    {
        var vars = new Dictionary<string, string?>
        {
            ["BUSWAY_DATA_DIR"] = Root(env),
            ["XDG_DATA_HOME"] = Root(xdg),
            ["HOME"] = Root(home),
        };

        // Variables are looked up through a function, so the test neither reads nor changes the
        // real environment.
        var folder = DataFolder.Resolve(Root(arg), name => vars.GetValueOrDefault(name));

        Assert.Equal(Path.Combine(_root.Path, expected), folder);
        Assert.True(Directory.Exists(folder));
    }

    [Fact]
    public void A_relative_argument_becomes_a_full_path()
    {
        // With no variable set, only the argument can supply the folder.
        var folder = DataFolder.Resolve(Path.GetRelativePath(Environment.CurrentDirectory, _root.File("rel")), _ => null);
        Assert.Equal(_root.File("rel"), folder);
        Assert.True(Path.IsPathRooted(folder));
    }

    /// <summary>
    /// Swaps a leading tilde for the temporary root, so "~/arg" becomes the root plus "/arg"; null,
    /// blanks and relative paths pass through as they are.
    /// </summary>
    private string? Root(string? value) =>
        value is not null && value.StartsWith('~') ? _root.Path + value[1..] : value;
}
