/*
 * Checks the preference store against real database files in a temporary folder: values and keys
 * survive reopening, a batch lands whole or not at all, writes reach the disk at once, and a file
 * has one open store at a time. A test writes through one store, then judges the result through a
 * second store, a raw SQLite connection or a copy of the files. Because an open store refuses a
 * second one on its path, tests either close the first or open a copy made by CopyWithWal.
 */
using Microsoft.Data.Sqlite;

namespace Busway.Platform.Tests.Store;

/// <summary>The file store keeps every value exactly, with its type, across closing and reopening.</summary>
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private string DbPath => _folder.File("prefs.db");

    public void Dispose()
    {
        // Pooled SQLite connections can keep the file open after they are closed, so the pools are
        // emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }

    private static readonly int[] Ints = { 0, 1, -35, int.MinValue, int.MaxValue, 1_000_000 };

    /// <summary>
    /// 0.1f has no exact binary form, 1e-38f and Epsilon are subnormal, and SQLite stores a NaN
    /// bound as a real as NULL, so these entries show up a lossy conversion.
    /// </summary>
    private static readonly float[] Floats =
    {
        0.1f, 2f, -0f, 1e-38f, float.Epsilon, float.MaxValue, -123.456f, float.PositiveInfinity,
        float.NegativeInfinity, float.NaN,
    };

    /// <summary>
    /// "007" and "12.50" would lose their zeros if a numeric column converted them, and the 20,000
    /// characters outgrow a 4 KiB page.
    /// </summary>
    private static readonly string[] Strings =
    {
        "", "Driver 1", "007", "12.50", "NULL", "Grüße ✓ 巴士", "it's \"quoted\"; DROP TABLE prefs; --",
        "line\nbreak\ttab", new string('x', 20_000),
    };

    private static readonly string[] OddKeys = { "", "First Time", "DAILY_BONUS_LAST_TIME_", "ключ", "k'\"; --" };

    [Fact]
    public void Every_kind_of_value_survives_reopening_bit_for_bit()
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            for (var i = 0; i < Ints.Length; i++) store.SetInt($"int{i}", Ints[i]);
            for (var i = 0; i < Floats.Length; i++) store.SetFloat($"float{i}", Floats[i]);
            for (var i = 0; i < Strings.Length; i++) store.SetString($"string{i}", Strings[i]);
            for (var i = 0; i < OddKeys.Length; i++) store.SetInt(OddKeys[i], i + 100);
        }

        using var reopened = new SqlitePreferenceStore(DbPath);
        Assert.Null(reopened.RecoveredFrom);
        // The fallback 12345 is not among the values written, so a missing key fails instead of
        // passing by luck.
        for (var i = 0; i < Ints.Length; i++) Assert.Equal(Ints[i], reopened.GetInt($"int{i}", 12345));
        for (var i = 0; i < Floats.Length; i++)
        {
            Assert.True(reopened.HasKey($"float{i}"));
            // Compare the bits: -0 must stay -0 and NaN must come back as NaN.
            Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]),
                BitConverter.SingleToInt32Bits(reopened.GetFloat($"float{i}", 12345f)));
        }
        for (var i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], reopened.GetString($"string{i}", "?"));
        for (var i = 0; i < OddKeys.Length; i++) Assert.Equal(i + 100, reopened.GetInt(OddKeys[i], -1));
    }

    [Theory]
    [InlineData("int", "integer")]
    [InlineData("float", "real")]
    [InlineData("digits", "text")]
    [InlineData("number text", "text")]
    public void Values_keep_their_own_type_on_disk(string key, string sqlType)
    {
        using (var store = new SqlitePreferenceStore(DbPath))
        {
            store.SetInt("int", 7);
            store.SetFloat("float", 3f);
            store.SetString("digits", "007");
            store.SetString("number text", "12.50");
        }

        using var connection = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        // typeof gives the storage class of the stored value itself, not the declared type of the
        // column: 3f must be real, not the integer 3.
        command.CommandText = "SELECT typeof(value) FROM prefs WHERE key = $k";
        command.Parameters.AddWithValue("$k", key);
        Assert.Equal(sqlType, command.ExecuteScalar());
    }

    [Fact]
    public void A_crash_inside_a_batch_leaves_none_of_it_on_disk()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetInt("coins", 500);
        var inside = _folder.File("inside.db");
        store.Batch(() =>
        {
            store.SetInt("coins", 200);
            store.SetInt("owned", 1);
            // The copy is taken before Batch returns, so it holds what a crash at this point would
            // leave: coins at 500 and no owned key.
            CopyWithWal(DbPath, inside);
        });
        var after = _folder.File("after.db");
        CopyWithWal(DbPath, after);

        using (var crashed = new SqlitePreferenceStore(inside))
        {
            Assert.Equal(500, crashed.GetInt("coins"));
            Assert.False(crashed.HasKey("owned"));
        }
        using var whole = new SqlitePreferenceStore(after);
        Assert.Equal(200, whole.GetInt("coins"));
        Assert.Equal(1, whole.GetInt("owned"));
    }

    [Fact]
    public void Every_write_is_on_disk_before_it_returns()
    {
        using var store = new SqlitePreferenceStore(DbPath);
        store.SetInt("coins", 10);
        store.SetString("name", "Ana");
        store.DeleteKey("name");
        store.SetInt("coins", 11);

        // Read the file itself while the store is still open, through a copy, as a crash would leave it.
        var copy = _folder.File("copy.db");
        CopyWithWal(DbPath, copy);
        using var snapshot = new SqlitePreferenceStore(copy);
        Assert.Equal(11, snapshot.GetInt("coins", 0));
        Assert.False(snapshot.HasKey("name"));
    }

    [Fact]
    public void A_second_store_on_the_same_file_is_refused_and_nothing_is_moved()
    {
        using var first = new SqlitePreferenceStore(DbPath);
        first.SetInt("coins", 5);

        var ex = Assert.Throws<StoreInUseException>(() => new SqlitePreferenceStore(DbPath));
        Assert.Contains("in use", ex.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.bad-*"));

        first.SetInt("coins", 6);
        // Disposed here to free the file; the using disposes it a second time at the end, which
        // has to be harmless.
        first.Dispose();
        using var again = new SqlitePreferenceStore(DbPath);
        Assert.Equal(6, again.GetInt("coins", 0));
    }

    [Fact]
    public void After_dispose_writes_throw_and_the_file_is_released()
    {
        var store = new SqlitePreferenceStore(DbPath);
        store.SetInt("coins", 3);
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("coins", 4));
        // Reads still answer after Dispose, and the refused write of 4 has not changed the value.
        Assert.Equal(3, store.GetInt("coins", 0));
        // With no -wal left, the main file holds every commit, so moving it alone below loses
        // nothing.
        Assert.False(File.Exists(DbPath + "-wal"));

        // The file is free: it can be renamed and opened elsewhere.
        var moved = _folder.File("moved.db");
        File.Move(DbPath, moved);
        using var reopened = new SqlitePreferenceStore(moved);
        Assert.Equal(3, reopened.GetInt("coins", 0));
    }

    [Fact]
    public void OpenInFolder_creates_the_folder_and_the_database()
    {
        var folder = Path.Combine(_folder.Path, "a", "b");
        using var store = SqlitePreferenceStore.OpenInFolder(folder);
        Assert.Equal(Path.Combine(folder, SqlitePreferenceStore.DefaultFileName), store.FilePath);
        Assert.True(File.Exists(store.FilePath));
    }

    /// <summary>
    /// Copies a database that a store still has open, hence FileShare.ReadWrite. Recent commits may
    /// sit only in the -wal file, so it goes along when it exists; the -shm index is left out
    /// because SQLite rebuilds it. Nothing may write between the two copies, or they would not
    /// match.
    /// </summary>
    private static void CopyWithWal(string source, string target)
    {
        using (var s = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var t = File.Create(target)) s.CopyTo(t);
        if (!File.Exists(source + "-wal")) return;
        using (var s = new FileStream(source + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        using (var t = File.Create(target + "-wal")) s.CopyTo(t);
    }
}
