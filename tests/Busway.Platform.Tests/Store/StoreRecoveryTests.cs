/*
 * Checks what the store does at open when the file is damaged, has another table layout or is
 * empty. A test writes a fixture, often changes its bytes on disk, then opens a store on the same
 * path and compares the file set aside, the copied rows, the counts and the message with what was
 * written. The fixture has to be closed before its bytes are read or replaced. Several tests open
 * the path once more to show that the replacement database is sound. The constructor sets the
 * shared clock to a fixed moment, which fixes the names of the files set aside, and Dispose puts
 * the old clock back.
 */
using Microsoft.Data.Sqlite;

namespace Busway.Platform.Tests.Store;

/// <summary>
/// A damaged database found at open is moved aside (kept byte for byte, never deleted), a fresh one
/// takes its place with every value that still read from the old one, and the log and
/// <see cref="SqlitePreferenceStore.RecoveredFrom"/> say so.
/// </summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private static readonly DateTime Moment = new(2026, 3, 14, 9, 30, 5, DateTimeKind.Utc);
    /// <summary>
    /// Moment written as yyyyMMdd-HHmmss, the suffix expected after ".bad-"; change both together.
    /// </summary>
    private const string Stamp = "20260314-093005";

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the clock from before it
    /// is replaced.
    /// </summary>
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
        // Each value is one letter repeated 100 times, chosen by i % 26 (key27 holds b's), so the
        // right text can be worked out from the key alone. With TotalCoins this makes 401 rows.
        for (var i = 0; i < 400; i++) store.SetString($"key{i}", new string((char)('a' + i % 26), 100));
        store.SetInt("TotalCoins", 900);
    }

    public static TheoryData<string> Damages => new()
    {
        "random bytes", "short random bytes", "text file", "header overwritten", "truncated to 1000 bytes",
        "truncated to two pages", "garbage inner pages", "garbage in the key index",
    };

    /// <summary>
    /// Reads the closed database, builds a damaged version and writes it back only at the end, so
    /// KeyIndexRootPage can still query an intact file. The fixed seed gives the same noise on each
    /// run.
    /// </summary>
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

        // Pages are 4096 bytes and page 1 starts with the file header, whose first 16 bytes
        // identify a SQLite file. So overwriting those 16 makes it no database at all, 1000 bytes
        // is less than one page, and keeping the first 4096 leaves the header readable while the
        // rest is noise.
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
        // More than 16384 bytes is more than four pages, so the cut to 8192 really removes some.
        Assert.True(bytes.Length > 8192 * 2, "the fixture should span several pages");
        File.WriteAllBytes(DbPath, damaged);
    }

    private int KeyIndexRootPage()
    {
        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'prefs'";
        // ExecuteScalar gives a boxed long, hence Convert. With no index it gives null, which
        // converts to 0, and OverwritePage then throws on the negative offset.
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static byte[] OverwritePage(byte[] bytes, int page, byte[] content)
    {
        var copy = (byte[])bytes.Clone();
        // SQLite numbers pages from 1: page 3 starts at byte 8192.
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

            // What came back is what was written; nothing comes back from a file that is no database.
            var back = Enumerable.Range(0, 400).Count(i => store.HasKey($"key{i}"));
            // How many rows survive depends on the damage, so no number is fixed here: a key may
            // be missing, but one that is present must hold its full text.
            foreach (var i in Enumerable.Range(0, 400).Where(i => store.HasKey($"key{i}")))
                Assert.Equal(new string((char)('a' + i % 26), 100), store.GetString($"key{i}"));
            Assert.Equal(back + (store.HasKey("TotalCoins") ? 1 : 0), store.Salvaged);
            if (store.HasKey("TotalCoins")) Assert.Equal(900, store.GetInt("TotalCoins"));
            if (how is "random bytes" or "short random bytes" or "text file" or "header overwritten") Assert.Equal(0, store.Salvaged);
            // every row is sound when only the index is hit
            if (how == "garbage in the key index") Assert.Equal((401, 0), (store.Salvaged, store.Lost));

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
    public void An_overwritten_page_loses_only_its_own_rows_and_the_rest_is_copied_into_the_fresh_store()
    {
        WriteProgress();
        var bytes = File.ReadAllBytes(DbPath);
        // A table leaf page in SQLite's format starts with byte 0x0D; index leaves start with 0x0A
        // and are passed over. Page 1 is skipped because it starts with the file header. With 20
        // pages the range is 2 to 20.
        var leaves = Enumerable.Range(2, bytes.Length / 4096 - 1).Where(p => bytes[(p - 1) * 4096] == 0x0D).ToList();
        Assert.True(leaves.Count > 4, "the fixture should span several row pages");
        // Zeros are no valid page, so the rows on this leaf can't be read. The middle leaf is
        // taken because TotalCoins, written last, sits away from it and must survive.
        File.WriteAllBytes(DbPath, OverwritePage(bytes, leaves[leaves.Count / 2], new byte[4096]));
        var damagedBytes = File.ReadAllBytes(DbPath);

        int saved, lost;
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.NotNull(store.RecoveredFrom);
            Assert.Equal(damagedBytes, File.ReadAllBytes(store.RecoveredFrom!));
            (saved, lost) = (store.Salvaged, store.Lost);
            // one page of 4 KiB holds a few dozen of these rows; the key index still lists every key
            Assert.InRange(lost, 1, 45);
            // 401 is the 400 keys plus TotalCoins; as TotalCoins is kept, the losses are all among
            // the keys, hence 400 - lost below.
            Assert.Equal(401, saved + lost);
            Assert.Equal(900, store.GetInt("TotalCoins"));
            var kept = Enumerable.Range(0, 400).Where(i => store.HasKey($"key{i}")).ToList();
            Assert.Equal(400 - lost, kept.Count);
            foreach (var i in kept) Assert.Equal(new string((char)('a' + i % 26), 100), store.GetString($"key{i}"));
            Assert.Contains($"{saved} saved, {lost} lost", store.RecoveryMessage, StringComparison.Ordinal);
            Assert.DoesNotContain("SQLite error", store.RecoveryMessage, StringComparison.Ordinal);
        }

        // the copies are on disk in the fresh database, not only in memory
        using var next = new SqlitePreferenceStore(DbPath);
        Assert.Null(next.RecoveredFrom);
        Assert.Equal(900, next.GetInt("TotalCoins"));
        Assert.Equal(400 - lost, Enumerable.Range(0, 400).Count(i => next.HasKey($"key{i}")));
    }

    /// <summary>
    /// The third shape has neither a key nor a value column and must still give 300; the last has a
    /// single column, so there is no pair to copy.
    /// </summary>
    public static TheoryData<string, string, string> OtherShapes => new()
    {
        // table definition, rows, the value the game reads back from key "TotalCoins" ("" for none)
        { "CREATE TABLE prefs(key TEXT, value ANY, changed INTEGER)", "('TotalCoins', 700, 1), ('Name', 'Ann', 2)", "700" },
        { "CREATE TABLE prefs(key TEXT, value ANY)", "('TotalCoins', 650), ('Name', 'Ann')", "650" },
        { "CREATE TABLE prefs(name TEXT PRIMARY KEY, amount INTEGER)", "('TotalCoins', 300), ('Name', 'Ann')", "300" },
        { "CREATE TABLE prefs(only TEXT)", "('x')", "" },
    };

    [Theory]
    [MemberData(nameof(OtherShapes))]
    public void A_readable_database_of_another_shape_is_kept_aside_and_what_reads_is_copied(string table, string rows, string coins)
    {
        using (var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = $"{table}; INSERT INTO prefs VALUES {rows};";
            command.ExecuteNonQuery();
        }
        var original = File.ReadAllBytes(DbPath);

        using (var store = new SqlitePreferenceStore(DbPath))
        {
            Assert.NotNull(store.RecoveredFrom);
            Assert.Equal(original, File.ReadAllBytes(store.RecoveredFrom!));
            Assert.Contains("another shape", store.RecoveryMessage, StringComparison.Ordinal);
            if (coins == "") Assert.Equal(0, store.Salvaged);
            else
            {
                Assert.Equal(int.Parse(coins, System.Globalization.CultureInfo.InvariantCulture), store.GetInt("TotalCoins", -1));
                Assert.Equal("Ann", store.GetString("Name"));
            }
            store.SetInt("Level", 3);
        }
        using var next = new SqlitePreferenceStore(DbPath);
        Assert.Null(next.RecoveredFrom);
        Assert.Equal(3, next.GetInt("Level"));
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
        // Database, -wal and -shm: the pattern matches all three since those suffixes come after
        // the stamp.
        Assert.Equal(3, Directory.GetFiles(_folder.Path, "prefs.db.bad-*").Length);
    }

    [Fact]
    public void Two_recoveries_in_the_same_second_keep_both_damaged_files()
    {
        File.WriteAllText(DbPath, "first garbage, long enough to be read as a broken header");
        using (var first = new SqlitePreferenceStore(DbPath)) Assert.NotNull(first.RecoveredFrom);

        // The clock still shows the same second, so this recovery meets a name that is already
        // taken and has to choose another instead of overwriting the first file. The first store
        // is closed by now, and garbage replaces its fresh database.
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
        // SQLite itself treats a file of zero length as a new, empty database, so there is nothing
        // to salvage or set aside.
        File.WriteAllBytes(DbPath, []);
        using var store = new SqlitePreferenceStore(DbPath);
        Assert.Null(store.RecoveredFrom);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.bad-*"));
        store.SetInt("k", 1);
        Assert.Equal(1, store.GetInt("k", 0));
    }
}
