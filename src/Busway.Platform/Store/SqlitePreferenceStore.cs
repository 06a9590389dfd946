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

        ReadOnlyReason = FindReadOnly(folder);
        if (ReadOnlyReason is not null)
        {
            OpenReadOnly();
            return;
        }

        var damage = TryOpen();
        if (damage is null) return;

        CloseConnection();
        SqliteConnection.ClearAllPools();
        RecoveredFrom = MoveAside();

        var again = TryOpen();
        if (again is not null)
        {
            CloseConnection();
            throw new InvalidOperationException($"A fresh preference database at {FilePath} failed too: {again}");
        }

        var salvage = StoreSalvage.Read(RecoveredFrom);
        Batch(() =>
        {
            foreach (var (key, value) in salvage.Values) Put(key, value);
        });
        Salvaged = salvage.Values.Count;
        Lost = salvage.Lost;
        RecoveryMessage = RecoveryText(damage, salvage);
        Log.Warning(RecoveryMessage);
    }

    private string RecoveryText(string damage, StoreSalvage.Result salvage)
    {
        var head = $"Saved progress was damaged: the preference database {FilePath} failed its check ({damage}). " +
                   $"It was kept as {RecoveredFrom} and a new one was started";
        if (salvage.Values.Count == 0 && salvage.Lost == 0)
            return head + (salvage.LostIsComplete ? ", empty as the old one was." : "; nothing could be read back from the old one.");
        var lost = salvage.LostIsComplete ? $"{salvage.Lost}" : $"at least {salvage.Lost}";
        return head + string.Create(CultureInfo.InvariantCulture,
            $" with every value that still read: {salvage.Values.Count} saved, {lost} lost.");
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

    /// <summary>After a recovery: how many values were copied from the damaged database into the fresh one.</summary>
    public int Salvaged { get; }

    /// <summary>After a recovery: how many values the damaged database listed but could not give back.</summary>
    public int Lost { get; }

    /// <summary>
    /// Why nothing can be written (the database or its folder is read-only), found at open; null when
    /// writes can reach the disk. A read-only store loads what it holds and keeps writes in memory.
    /// </summary>
    public string? ReadOnlyReason { get; }

    /// <summary>How many writes failed to reach the disk since open.</summary>
    public int WriteFailures { get; private set; }

    /// <summary>
    /// "Progress cannot be saved: …" once the store is known not to save (read-only at open, or a write
    /// failed); fit to show the player. Null while saving works.
    /// </summary>
    public string? CannotSaveMessage
    {
        get
        {
            lock (_gate)
            {
                if (ReadOnlyReason is not null) return "Progress cannot be saved: " + ReadOnlyReason;
                return _lastWriteError is null ? null : "Progress cannot be saved: " + _lastWriteError;
            }
        }
    }

    private string? _lastWriteError;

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

    public IReadOnlyList<string> AllKeys()
    {
        lock (_gate) return _cache.AllKeys();
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            var w = LiveWriter();
            _cache.Put(key, PrefValue.Of(value));
            if (w is null)
            {
                Unsaved(key);
                return;
            }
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
            if (w is null)
            {
                Unsaved(key);
                return;
            }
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
            if (w is null)
            {
                Unsaved(key);
                return;
            }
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
            if (w is null)
            {
                Unsaved(key);
                return;
            }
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
            if (w is null)
            {
                Unsaved("(all keys)");
                return;
            }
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
            if (LiveWriter() is null)
            {
                _cache.Batch(writes);
                return;
            }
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

    private Writer? LiveWriter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _writer;
    }

    private void Put(string key, PrefValue value)
    {
        switch (value.Kind)
        {
            case PrefKind.Int: SetInt(key, value.Int); break;
            case PrefKind.Float: SetFloat(key, value.Float); break;
            default: SetString(key, value.String ?? ""); break;
        }
    }

    /// <summary>A read-only store: the write stays in memory only and counts as failed.</summary>
    private void Unsaved(string key)
    {
        WriteFailures++;
        if (WriteFailures % 100 == 1)
            Log.Error($"Preference write of '{key}' not saved ({WriteFailures} so far): {ReadOnlyReason}");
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
            _lastWriteError ??= WriteErrorText(ex);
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
            // checked before anything is written to it, so a file that is moved aside stays as it was found
            var check = QuickCheck();
            if (check != "ok") return "quick check: " + check;
            if (OtherShape() is { } shape) return shape;
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=NORMAL;");
            Execute("PRAGMA locking_mode=EXCLUSIVE;");
            Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, value ANY) STRICT;");
            Execute("BEGIN EXCLUSIVE; COMMIT;");
            Load();
            _writer = new Writer(_connection);
            CheckpointOnClose(true);
            return null;
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            // the message already names the error number ("SQLite Error 26: 'file is not a database'.")
            return ex.Message.TrimEnd('.');
        }
        catch (SqliteException ex) when ((ex.SqliteErrorCode & 0xFF) is 5 or 6)
        {
            CloseConnection();
            throw new StoreInUseException(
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
            _lastWriteError ??= WriteErrorText(ex);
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
            if (StoreSalvage.Convert(reader, 1) is { } value) _cache.Put(reader.GetString(0), value);
            else skipped++;
        }
        if (skipped > 0)
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preference database {FilePath}: ignored {skipped} value(s) of a kind the game never writes"));
    }

    /// <summary>
    /// Null when prefs is missing (it is then made) or has the game's columns: key, the primary key, and
    /// value; else a description of the table that is there. A table of another shape cannot take the
    /// game's writes, so the database counts as damaged.
    /// </summary>
    private string? OtherShape()
    {
        using var command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA table_info(prefs);";
        using var reader = command.ExecuteReader();
        var columns = new List<string>();
        var keyIsPrimary = false;
        while (reader.Read())
        {
            var name = reader.GetString(1);
            columns.Add(name);
            if (name == "key" && reader.GetInt32(5) == 1) keyIsPrimary = true;
        }
        if (columns.Count == 0) return null;
        if (columns.Count == 2 && columns.Contains("value") && keyIsPrimary) return null;
        return $"its prefs table has another shape: columns {string.Join(", ", columns)}" +
               (keyIsPrimary || !columns.Contains("key") ? "" : ", key not the primary key");
    }

    /// <summary>Why the database or its folder cannot be written, tried by opening the one and creating a file in the other; null when both can.</summary>
    private string? FindReadOnly(string? folder)
    {
        if (File.Exists(FilePath))
        {
            try
            {
                using var probe = new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            }
            catch (UnauthorizedAccessException)
            {
                return $"{FilePath} is read-only";
            }
            catch (IOException ex) when (ex.HResult == 30 || ex.Message.Contains("Read-only", StringComparison.OrdinalIgnoreCase))
            {
                return $"{FilePath} is read-only";
            }
        }
        if (string.IsNullOrEmpty(folder)) return null;
        var test = Path.Combine(folder, $".prefs-write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(test, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"the data folder {folder} is read-only";
        }
        catch (IOException ex) when (!File.Exists(test))
        {
            return $"the data folder {folder} cannot be written ({ex.Message})";
        }
    }

    /// <summary>A store that cannot be written: everything that reads is loaded and writes stay in memory.</summary>
    private void OpenReadOnly()
    {
        var found = StoreSalvage.Read(FilePath);
        foreach (var (key, value) in found.Values) _cache.Put(key, value);
        if (found.Lost > 0)
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Preference database {FilePath}: {found.Lost} value(s) could not be read"));
        Log.Warning($"Progress cannot be saved: {ReadOnlyReason}; this session's progress stays in memory only");
    }

    private string WriteErrorText(SqliteException ex) =>
        (ex.SqliteErrorCode & 0xFF) == 8 ? $"{FilePath} is read-only" : $"writing {FilePath} failed ({ex.Message})";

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
