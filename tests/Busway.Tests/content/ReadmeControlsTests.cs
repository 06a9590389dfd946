/*
 * Builds the table row each bindable action should have from the live key bindings and looks for
 * it in the README found above the test output folder.
 */
using Busway.Platform;
using Busway.State;

namespace Busway.Tests.Content;

/// <summary>The README's table of controls lists every bindable action with its default keys and pad control.</summary>
public sealed class ReadmeControlsTests
{
    /// <summary>
    /// Climbs from the build output to the folder holding the solution file, so the working
    /// directory does not matter.
    /// </summary>
    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Busway.slnx"))) return File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        throw new FileNotFoundException("no Busway.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_action_is_a_row_of_the_controls_table_with_its_defaults()
    {
        Prefs.Store = new MemoryPreferenceStore();   // nothing rebound: the defaults
        var readme = Readme();
        foreach (var a in KeyBindings.Actions)
        {
            // Compared as exact text, so spacing and column order count too.
            var row = $"| {KeyBindings.KeysText(a.Action)} | {KeyBindings.PadText(a.Action)} | {a.Label} |";
            Assert.True(readme.Contains(row, StringComparison.Ordinal), "README.md has no row " + row);
        }
    }
}
