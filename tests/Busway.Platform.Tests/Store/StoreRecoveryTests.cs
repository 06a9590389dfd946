using Microsoft.Data.Sqlite;

namespace Busway.Platform.Tests.Store;

/// <summary>
/// A damaged database found at open is moved aside (kept byte for byte, never deleted), a fresh empty
/// one takes its place, and the log and <see cref="SqlitePreferenceStore.RecoveredFrom"/> say so.
/// </summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTime Moment = new(2026, 3, 14, 9, 30, 5, DateTimeKind.Utc);
    private const string Stamp = "20260314-093005";

    private readonly TempFolder _folder = new();
    private readonly IClock _savedClock = GameClock.Current;
    private string DbPath => _folder.File("prefs.db");

    public StoreRecoveryTests()
    {
        GameClock.Current = new ManualClock(Moment, TimeSpan.FromHours(2));
        Log.Clear();
    }

    public void Dispose()
    {
        GameClock.Current = _savedClock;
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    /// <summary>Writes enough progress to fill several pages, then closes the store.</summary>
    private void WriteProgress()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        for (var i = 0; i < 400; i++) store.SetString($"key{i}", new string((char)('a' + i % 26), 100));
        store.SetInt("TotalCoins", 900);
    }

    public static TheoryData<string> Damages => new()
    {
        "random bytes", "short random bytes", "text file", "header overwritten", "truncated to 1000 bytes",
        "truncated to two pages", "garbage inner pages", "garbage in the key index",
    };

    private void Damage(string how)
    {
        var bytes = File.ReadAllBytes(DbPath);
        var random = new Random(7);
        byte[] Noise(int n)
        {
            var b = new byte[n];
            random.NextBytes(b);
            return b;
        }

        byte[] damaged = how switch
        {
            "random bytes" => Noise(8192),
            "short random bytes" => Noise(100),
            "text file" => "this is not a database\n"u8.ToArray(),
            "header overwritten" => [.. Noise(16), .. bytes[16..]],
            "truncated to 1000 bytes" => bytes[..1000],
            "truncated to two pages" => bytes[..8192],
            "garbage inner pages" => [.. bytes[..4096], .. Noise(bytes.Length - 4096)],
            // Reading every row never touches the index, so only the check at open can see this.
            "garbage in the key index" => OverwritePage(bytes, KeyIndexRootPage(), Noise(4096)),
            _ => throw new ArgumentOutOfRangeException(nameof(how), how, null),
        };
        Assert.True(bytes.Length > 8192 * 2, "the fixture should span several pages");
        File.WriteAllBytes(DbPath, damaged);
    }

    private int KeyIndexRootPage()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static byte[] OverwritePage(byte[] bytes, int page, byte[] content)
    {
        var copy = (byte[])bytes.Clone();
        content.CopyTo(copy, (page - 1) * 4096);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_moved_aside_and_a_fresh_one_is_used(string how)
    {
        WriteProgress();
        Damage(how);
        var damagedBytes = File.ReadAllBytes(DbPath);

        using (var store = new SqlitePreferenceStore(DbPath))
        {
            var moved = DbPath + ".bad-" + Stamp;
            Assert.Equal(moved, store.RecoveredFrom);
            Assert.Equal(damagedBytes, File.ReadAllBytes(moved));

            Assert.False(store.HasKey("TotalCoins"));
            Assert.False(store.HasKey("key0"));

            var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(moved));
            Assert.Contains(DbPath, warning.Message, StringComparison.Ordinal);
            Assert.Equal(warning.Message, store.RecoveryMessage);

            store.SetInt("TotalCoins", 15);
        }

        // The fresh database works and is sound: the next start finds it as it was left.
        using var next = new SqlitePreferenceStore(DbPath);
        Assert.Null(next.RecoveredFrom);
        Assert.Equal(15, next.GetInt("TotalCoins", 0));
    }

    [Fact]
    public void The_wal_and_shm_files_move_with_the_database()
    {
        WriteProgress();
        Damage("random bytes");
        File.WriteAllText(DbPath + "-wal", "stale log");
        File.WriteAllText(DbPath + "-shm", "stale index");

        using var store = new SqlitePreferenceStore(DbPath);
        Assert.NotNull(store.RecoveredFrom);
        Assert.Equal("stale log", File.ReadAllText(store.RecoveredFrom + "-wal"));
        Assert.True(File.Exists(store.RecoveredFrom + "-shm")); // only an index, which SQLite rebuilds
        Assert.Equal(3, Directory.GetFiles(_folder.Path, "prefs.db.bad-*").Length);
    }

    [Fact]
    public void Two_recoveries_in_the_same_second_keep_both_damaged_files()
    {
        File.WriteAllText(DbPath, "first garbage, long enough to be read as a broken header");
        using (var first = new SqlitePreferenceStore(DbPath)) Assert.NotNull(first.RecoveredFrom);

        File.WriteAllText(DbPath, "second garbage, long enough to be read as a broken header");
        using var second = new SqlitePreferenceStore(DbPath);

        Assert.NotNull(second.RecoveredFrom);
        Assert.NotEqual(DbPath + ".bad-" + Stamp, second.RecoveredFrom);
        Assert.StartsWith("first", File.ReadAllText(DbPath + ".bad-" + Stamp), StringComparison.Ordinal);
        Assert.StartsWith("second", File.ReadAllText(second.RecoveredFrom!), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_file_is_a_new_database_not_a_damaged_one()
    {
        File.WriteAllBytes(DbPath, []);
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.Null(store.RecoveredFrom);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.bad-*"));
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k", 0));
    }
}
