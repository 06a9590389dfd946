using Busway.Platform;
using Busway.Platform.Tests.Store;
using Microsoft.Data.Sqlite;

namespace Busway.Tests.Window;

/// <summary>
/// The real executable started on saved progress it cannot use as it is: a database with an overwritten page,
/// one whose table has another shape, a read-only database and a read-only data folder. Each time the game
/// still starts a level and ends cleanly, says what happened where the player sees it (and on stderr), keeps
/// the old file, and plays on with every value that still read. Skipped, saying why, where xvfb-run is missing.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class StoreAtStartTests : IDisposable
{
    private static readonly string? XvfbRun = GameProcess.Which("xvfb-run");
    private const int Coins = 900;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busway-store-start-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(_dir, "data");
    private string Db => Path.Combine(Data, "prefs.db");

    public StoreAtStartTests() => Directory.CreateDirectory(Data);

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData("overwritten page", "saved, ")]
    [InlineData("another shape", "another shape")]
    [InlineData("read-only file", "Progress cannot be saved: ")]
    [InlineData("read-only folder", "Progress cannot be saved: the data folder ")]
    public void A_store_that_cannot_be_used_as_it_is_still_starts_a_level_and_says_so(string what, string said)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (Debian package xvfb): the window test needs a virtual X server");
        if (what == "another shape") WriteAnotherShape();
        else WriteProgress();
        if (what == "overwritten page") OverwriteARowPage();
        var before = File.ReadAllBytes(Db);

        GameProcess.Result r;
        using (what.StartsWith("read-only", StringComparison.Ordinal) ? new ReadOnlyPath(what == "read-only file" ? Db : Data) : null)
        {
            r = GameProcess.Run(XvfbRun!, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", GameProcess.GameDll(),
                "--data-dir", Data, "--level", "4:0", "--frames", "120"]);
        }

        var run = $"{what}: exit code {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{r.Stderr}";
        Assert.False(r.TimedOut, run);
        Assert.True(r.ExitCode == 0, run);
        Assert.Contains("scene loaded: Gameplay", r.Stdout, StringComparison.Ordinal);
        Assert.True(r.Stderr.Contains(said, StringComparison.Ordinal), $"not said: '{said}'. {run}");
        if (what.StartsWith("read-only", StringComparison.Ordinal))
        {
            Assert.Equal(before, File.ReadAllBytes(Db));   // nothing written, nothing moved
            Assert.Empty(Directory.GetFiles(Data, "prefs.db.bad-*"));
        }
        else
        {
            // the old file is kept as it was, and what still read is in the new store
            var kept = Assert.Single(Directory.GetFiles(Data, "prefs.db.bad-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Equal(before, File.ReadAllBytes(kept));
        }
        using var store = new SqlitePreferenceStore(Db);
        Assert.Null(store.RecoveredFrom);
        Assert.Equal(Coins, store.GetInt("TotalCoins", -1));
    }

    /// <summary>Progress that fills several pages of the database, the coins written last.</summary>
    private void WriteProgress()
    {
        using (var store = new SqlitePreferenceStore(Db))
        {
            for (var i = 0; i < 400; i++) store.SetString($"note{i}", new string((char)('a' + i % 26), 100));
            store.SetInt("TotalCoins", Coins);
        }
        SqliteConnection.ClearAllPools();
    }

    /// <summary>Zeroes one page of rows in the middle of the file: the rows on it are lost, the rest still read.</summary>
    private void OverwriteARowPage()
    {
        var bytes = File.ReadAllBytes(Db);
        var leaves = Enumerable.Range(2, bytes.Length / 4096 - 1).Where(p => bytes[(p - 1) * 4096] == 0x0D).ToList();
        Assert.True(leaves.Count > 4, "the fixture should span several row pages");
        Array.Clear(bytes, (leaves[leaves.Count / 2] - 1) * 4096, 4096);
        File.WriteAllBytes(Db, bytes);
    }

    private void WriteAnotherShape()
    {
        using (var connection = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"CREATE TABLE prefs(key TEXT, value ANY, changed INTEGER); INSERT INTO prefs VALUES ('TotalCoins', {Coins}, 1), ('Name', 'Ann', 2);";
            command.ExecuteNonQuery();
        }
        SqliteConnection.ClearAllPools();
    }
}
