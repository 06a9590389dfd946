using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busway.Platform;

/// <summary>
/// The preference store on disk: one SQLite database, table prefs(key, value) where the value keeps its
/// own type (integer, real or text). One connection stays open for the store's life, in WAL mode with
/// synchronous=NORMAL and an exclusive lock (a second copy of the game is refused at open instead of
/// writing over this one's progress; the lock also makes a commit about three times cheaper). Every
/// write is committed before it returns, so killing the process never loses a write that returned (an
/// OS crash or power cut may drop the last few). Reads come from a copy in memory loaded at open.
/// At open the database is checked; a damaged one (not a database, malformed, or a failed quick check)
/// is moved aside to "&lt;file&gt;.bad-&lt;yyyyMMdd-HHmmss&gt;" together with its -wal and -shm files, never
/// deleted, a fresh one takes its place, a warning is logged and <see cref="RecoveredFrom"/> names the
/// moved file so the host can tell the player. A write that fails later is logged and counted in
/// <see cref="WriteFailures"/>; the copy in memory keeps the new value for the rest of the session.
/// Safe to call from any thread (one lock); the game calls it from the main thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>The database's file name inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const string UpsertSql =
        "INSERT INTO prefs(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";

    /// <summary>How long opening waits for another program to let go of the database.</summary>
    private const int BusyTimeoutSeconds = 2;

    private readonly object _gate = new();
    private readonly MemoryPreferenceStore _cache = new();
    private SqliteConnection? _connection;
    private Writer? _writer;
    private bool _disposed;
    private bool _inBatch;

    /// <summary>Opens (or creates) the database at <paramref name="path"/>, recovering a damaged one.</summary>
    public SqlitePreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var damage = TryOpen();
        if (damage is null) return;

        CloseConnection();
        SqliteConnection.ClearAllPools();
        RecoveredFrom = MoveAside();
        RecoveryMessage =
            $"Saved progress could not be read: the preference database {FilePath} is damaged ({damage}). " +
            $"It was moved to {RecoveredFrom} and a new, empty one was started.";
        Log.Warning(RecoveryMessage);

        var again = TryOpen();
        if (again is not null)
        {
            CloseConnection();
            throw new InvalidOperationException($"A fresh preference database at {FilePath} failed too: {again}");
        }
    }

    /// <summary>Opens the database <see cref="DefaultFileName"/> inside <paramref name="folder"/>.</summary>
    public static SqlitePreferenceStore OpenInFolder(string folder) =>
        new(Path.Combine(folder, DefaultFileName));

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Where a damaged database found at open was moved; null when the database was sound.</summary>
    public string? RecoveredFrom { get; }

    /// <summary>The logged explanation of the recovery, fit to show the player; null when none happened.</summary>
    public string? RecoveryMessage { get; }

    /// <summary>How many writes failed to reach the disk since open.</summary>
    public int WriteFailures { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _cache.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _cache.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _cache.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _cache.HasKey(key);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.Put(key, PrefValue.Of(value));
            w.IntKey.Value = key;
            w.IntValue.Value = value;
            Run(w.UpsertInt, key);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.Put(key, PrefValue.Of(value));
            w.FloatKey.Value = key;
            // SQLite stores NaN as NULL; loading reads NULL back as NaN.
            w.FloatValue.Value = float.IsNaN(value) ? DBNull.Value : (double)value;
            Run(w.UpsertFloat, key);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.Put(key, PrefValue.Of(value));
            w.StringKey.Value = key;
            w.StringValue.Value = value;
            Run(w.UpsertString, key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.DeleteKey(key);
            w.DeleteKeyParam.Value = key;
            Run(w.Delete, key);
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.DeleteAll();
            Run(w.DeleteAll, "(all keys)");
        }
    }

    /// <summary>
    /// Runs the writes inside one database transaction: they are committed together, or, when one of them
    /// fails on disk, rolled back together (the copy in memory keeps them for the session, as a single
    /// failed write does). When <paramref name="writes"/> throws, nothing of the batch stays, on disk or
    /// in memory. Other threads' writes wait until the batch ends.
    /// </summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            LiveWriter();
            if (_inBatch)
            {
                writes();
                return;
            }
            var failuresBefore = WriteFailures;
            var begun = TryExecute("BEGIN IMMEDIATE;", "(batch begin)");
            _inBatch = true;
            try
            {
                _cache.Batch(writes);
            }
            catch
            {
                _inBatch = false;
                if (begun) TryExecute("ROLLBACK;", "(batch rollback)");
                throw;
            }
            _inBatch = false;
            if (!begun) return;
            if (WriteFailures != failuresBefore) TryExecute("ROLLBACK;", "(batch rollback)");
            else if (!TryExecute("COMMIT;", "(batch commit)")) TryExecute("ROLLBACK;", "(batch rollback)");
        }
    }

    /// <summary>Closes the database; later writes throw, reads still answer from memory.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseConnection();
            SqliteConnection.ClearAllPools();
        }
    }

    private Writer LiveWriter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writer!;
    }

    private void Run(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            WriteFailures++;
            // The first failure and then every hundredth: a full disk must not flood the log.
            if (WriteFailures % 100 == 1)
                Log.Error($"Preference write of '{key}' to {FilePath} failed ({WriteFailures} so far): {ex.Message}");
        }
    }

    /// <summary>Opens, checks and loads the database. Returns null when sound, else why it is damaged.</summary>
    private string? TryOpen()
    {
        _cache.DeleteAll();
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            _connection.Open();
            // Until the file is known to be sound, closing must not checkpoint or delete its -wal:
            // a damaged database is moved aside with its log as they were found.
            CheckpointOnClose(false);
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=NORMAL;");
            Execute("PRAGMA locking_mode=EXCLUSIVE;");
            var check = QuickCheck();
            if (check != "ok") return "quick check: " + check;
            Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value ANY) STRICT;");
            Execute("BEGIN EXCLUSIVE; COMMIT;");
            Load();
            _writer = new Writer(_connection);
            CheckpointOnClose(true);
            return null;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            return $"SQLite error {ex.SqliteErrorCode}: {ex.Message}";
        }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is 5 or 6)
        {
            CloseConnection();
            throw new InvalidOperationException(
                $"The preference database {FilePath} is in use by another program (is the game already running?)", ex);
        }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    private static bool IsDamage(SqliteException ex) => (ex.SqliteErrorCode & 0xFF) is 26 or 11;

    private void CheckpointOnClose(bool on)
    {
        var rc = SQLitePCL.raw.sqlite3_db_config(
            _connection!.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        SqliteException.ThrowExceptionForRC(rc, _connection.Handle);
    }

    private bool TryExecute(string sql, string what)
    {
        try
        {
            Execute(sql);
            return true;
        }
        catch (SqliteException ex)
        {
            WriteFailures++;
            if (WriteFailures % 100 == 1)
                Log.Error($"Preference write {what} on {FilePath} failed ({WriteFailures} so far): {ex.Message}");
            return false;
        }
    }

    private void Execute(string sql)
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private string QuickCheck()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA quick_check;";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read() && lines.Count < 5) lines.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        return lines.Count == 0 ? "no result" : string.Join("; ", lines);
    }

    private void Load()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "SELECT key, typeof(value), value FROM prefs;";
        using var reader = command.ExecuteReader();
        var skipped = 0;
        while (reader.Read())
        {
            var key = reader.GetString(0);
            switch (reader.GetString(1))
            {
                case "integer":
                    var n = reader.GetInt64(2);
                    if (n is >= int.MinValue and <= int.MaxValue) _cache.Put(key, PrefValue.Of((int)n));
                    else skipped++;
                    break;
                case "real":
                    _cache.Put(key, PrefValue.Of((float)reader.GetDouble(2)));
                    break;
                case "text":
                    _cache.Put(key, PrefValue.Of(reader.GetString(2)));
                    break;
                case "null":
                    _cache.Put(key, PrefValue.Of(float.NaN));
                    break;
                default:
                    skipped++;
                    break;
            }
        }
        if (skipped > 0)
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preference database {FilePath}: ignored {skipped} value(s) of a kind the game never writes"));
    }

    /// <summary>Moves the database and its -wal/-shm files aside; returns the new path of the database.</summary>
    private string MoveAside()
    {
        var stamp = GameClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.bad-{stamp}";
        for (var n = 2; Taken(target); n++)
            target = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.bad-{stamp}-{n}");

        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var source = FilePath + suffix;
            if (File.Exists(source)) File.Move(source, target + suffix, overwrite: false);
        }
        return target;
    }

    private static bool Taken(string target) =>
        File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm");

    private void CloseConnection()
    {
        _writer?.Dispose();
        _writer = null;
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>The prepared write commands, each reused with its own parameters.</summary>
    private sealed class Writer : IDisposable
    {
        public readonly SqliteCommand UpsertInt, UpsertFloat, UpsertString, Delete, DeleteAll;
        public readonly SqliteParameter IntKey, IntValue, FloatKey, FloatValue, StringKey, StringValue, DeleteKeyParam;

        public Writer(SqliteConnection connection)
        {
            (UpsertInt, IntKey, IntValue) = Upsert(connection, SqliteType.Integer);
            (UpsertFloat, FloatKey, FloatValue) = Upsert(connection, SqliteType.Real);
            (UpsertString, StringKey, StringValue) = Upsert(connection, SqliteType.Text);

            Delete = connection.CreateCommand();
            Delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
            DeleteKeyParam = Delete.Parameters.Add("$k", SqliteType.Text);
            Delete.Prepare();

            DeleteAll = connection.CreateCommand();
            DeleteAll.CommandText = "DELETE FROM prefs;";
            DeleteAll.Prepare();
        }

        private static (SqliteCommand, SqliteParameter, SqliteParameter) Upsert(SqliteConnection connection, SqliteType type)
        {
            var command = connection.CreateCommand();
            command.CommandText = UpsertSql;
            var key = command.Parameters.Add("$k", SqliteType.Text);
            var value = command.Parameters.Add("$v", type);
            key.Value = "";
            value.Value = type == SqliteType.Text ? "" : 0;
            command.Prepare();
            return (command, key, value);
        }

        public void Dispose()
        {
            UpsertInt.Dispose();
            UpsertFloat.Dispose();
            UpsertString.Dispose();
            Delete.Dispose();
            DeleteAll.Dispose();
        }
    }
}
