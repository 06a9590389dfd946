using Microsoft.Data.Sqlite;

namespace Busway.Platform.Tests.Store;

/// <summary>
/// A store that cannot be written (a read-only database file, or a read-only data folder holding a sound
/// one) opens with everything it holds, keeps the session's writes in memory, says from the start that
/// progress cannot be saved, and leaves the file as it was.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreReadOnlyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File("prefs.db");

    public StoreReadOnlyTests() => Log.Clear();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    public void A_read_only_store_opens_plays_and_says_progress_cannot_be_saved(string what)
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("TotalCoins", 900);
            store.SetString("Name", "Ann");
        }
        var before = File.ReadAllBytes(DbPath);

        using (new ReadOnlyPath(what == "file" ? DbPath : _folder.Path))
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.Null(store.RecoveredFrom);
            Assert.Equal(900, store.GetInt("TotalCoins"));
            Assert.Equal("Ann", store.GetString("Name"));
            var expected = what == "file" ? $"Progress cannot be saved: {DbPath} is read-only"
                : $"Progress cannot be saved: the data folder {_folder.Path} is read-only";
            Assert.Equal(expected, store.CannotSaveMessage);
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith(expected, StringComparison.Ordinal));

            // the session goes on in memory, every write counted as not saved
            Assert.Equal(0, store.WriteFailures);
            store.Batch(() =>
            {
                store.SetInt("TotalCoins", 950);
                store.SetInt("Bus1", 1);
            });
            store.DeleteKey("Name");
            Assert.Equal((950, 1, false), (store.GetInt("TotalCoins"), store.GetInt("Bus1"), store.HasKey("Name")));
            Assert.Equal(3, store.WriteFailures);
        }

        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.bad-*"));
        using var writable = new SqlitePreferenceStore(DbPath);
        Assert.Null(writable.CannotSaveMessage);
        Assert.Equal(900, writable.GetInt("TotalCoins"));
    }

    [Fact]
    public void A_write_that_fails_later_makes_the_store_say_progress_cannot_be_saved()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetInt("TotalCoins", 900);
        Assert.Null(store.CannotSaveMessage);

        // the disk fills up: the database may grow no further
        SetMaxPages(store, 1);
        for (var i = 0; i < 200; i++) store.SetString($"k{i}", new string('x', 500));

        Assert.True(store.WriteFailures > 0);
        Assert.StartsWith($"Progress cannot be saved: writing {DbPath} failed", store.CannotSaveMessage, StringComparison.Ordinal);
        Assert.Equal(new string('x', 500), store.GetString("k199"));
    }

    private static void SetMaxPages(SqlitePreferenceStore store, int pages)
    {
        var field = typeof(SqlitePreferenceStore).GetField("_connection", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var connection = (SqliteConnection)field.GetValue(store)!;
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages};";
        command.ExecuteNonQuery();
    }
}
