using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Busway.Platform;

/// <summary>
/// Reads back every value that still reads from a preference database that failed its check, without
/// writing to it (read-only, and immutable when the folder lets nothing be created beside it). Rows are
/// read in rowid order; where a damaged page breaks the scan, the reading resumes past it. The keys
/// listed in the key index (kept apart from the rows) are then looked up one by one, which finds rows
/// the scan stepped over and counts those that are gone. A prefs table of another shape is read through
/// its "key" and "value" columns (else its first two).
/// </summary>
internal static class StoreSalvage
{
    /// <summary>What could be read: the values by key, how many listed keys could not be read, and whether that count is complete.</summary>
    public sealed record Result(IReadOnlyDictionary<string, PrefValue> Values, int Lost, bool LostIsComplete);

    private static readonly Result Nothing = new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), 0, false);

    /// <summary>Reads what it can from the database at <paramref name="path"/>; never throws for a damaged or missing file.</summary>
    public static Result Read(string path)
    {
        if (!File.Exists(path)) return Nothing;
        foreach (var immutable in new[] { false, true })
        {
            try
            {
                using var connection = OpenReadOnly(path, immutable);
                return Read(connection);
            }
            catch (SqliteException ex) when (!immutable)
            {
                Log.Debug($"store salvage: {path} did not open read-only ({ex.Message}); trying it as immutable");
            }
            catch (SqliteException ex)
            {
                Log.Debug($"store salvage: nothing reads: {ex.Message}");
            }
        }
        return Nothing;
    }

    private static SqliteConnection OpenReadOnly(string path, bool immutable)
    {
        var source = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/", StringComparison.Ordinal) + "?immutable=1" : path;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            // the schema must read before this connection is worth keeping
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master;";
            probe.ExecuteScalar();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static Result Read(SqliteConnection connection)
    {
        var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        var (key, value) = Columns(connection);
        if (key is null || value is null) return Nothing;

        var scanClean = ScanByRowid(connection, key, value, values) || ScanPlain(connection, key, value, values);
        var (listed, listComplete) = ListedKeys(connection, key);
        var lost = 0;
        foreach (var k in listed)
            if (!values.ContainsKey(k) && !LookUp(connection, key, value, k, values)) lost++;
        return new Result(values, lost, listComplete || scanClean);
    }

    /// <summary>The key and value columns of prefs (quoted), or nulls when the table cannot be read.</summary>
    private static (string? Key, string? Value) Columns(SqliteConnection connection)
    {
        var names = new List<string>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA table_info(prefs);";
            using var reader = command.ExecuteReader();
            while (reader.Read()) names.Add(reader.GetString(1));
        }
        catch (SqliteException)
        {
            return (null, null);
        }
        if (names.Count < 2) return (null, null);
        var key = names.Contains("key") ? "key" : names[0];
        var value = names.Contains("value") ? "value" : names.First(n => n != key);
        return (Quote(key), Quote(value));
    }

    private static string Quote(string name) => "\"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    /// <summary>Reads rows in rowid order, stepping past damaged pages. True when it read to the end without a fault.</summary>
    private static bool ScanByRowid(SqliteConnection connection, string key, string value, Dictionary<string, PrefValue> values)
    {
        var last = long.MinValue;
        var clean = true;
        while (true)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = $"SELECT rowid, {key}, typeof({value}), {value} FROM prefs WHERE rowid > $last ORDER BY rowid;";
                command.Parameters.AddWithValue("$last", last);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                {
                    last = reader.GetInt64(0);
                    if (!reader.IsDBNull(1) && Convert(reader, 2) is { } v) values[KeyText(reader, 1)] = v;
                }
                return clean;
            }
            catch (SqliteException)
            {
                clean = false;
                if (last == long.MinValue && values.Count == 0 && !RowidReadable(connection)) return false;
                if (!SkipPast(connection, ref last)) return false;
            }
        }
    }

    private static bool RowidReadable(SqliteConnection connection)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT rowid FROM prefs LIMIT 0;";
            command.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>
    /// Finds where to resume after a fault following rowid <paramref name="last"/>: probes ever further
    /// ahead until a rowid reads. When the very next row is the one that failed, it is stepped over.
    /// False when nothing reads past the damage.
    /// </summary>
    private static bool SkipPast(SqliteConnection connection, ref long last)
    {
        var origin = last == long.MinValue ? 0 : last;
        for (var step = 1L; step <= 1L << 40; step *= 2)
        {
            try
            {
                using var command = connection.CreateCommand();
                command.CommandText = "SELECT rowid FROM prefs WHERE rowid >= $r ORDER BY rowid LIMIT 1;";
                command.Parameters.AddWithValue("$r", origin + step);
                if (command.ExecuteScalar() is not long found) return false;
                last = found - 1 > last ? found - 1 : found;
                return true;
            }
            catch (SqliteException)
            {
                // still inside the damaged stretch
            }
        }
        return false;
    }

    /// <summary>A table without rowids: read in its own order until the first fault. True when it read to the end.</summary>
    private static bool ScanPlain(SqliteConnection connection, string key, string value, Dictionary<string, PrefValue> values)
    {
        if (RowidReadable(connection)) return false;
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {key}, typeof({value}), {value} FROM prefs;";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                if (!reader.IsDBNull(0) && Convert(reader, 1) is { } v) values[KeyText(reader, 0)] = v;
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    /// <summary>The keys in key order (from the key index where there is one); false when the list broke off.</summary>
    private static (List<string> Keys, bool Complete) ListedKeys(SqliteConnection connection, string key)
    {
        var keys = new List<string>();
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT {key} FROM prefs WHERE {key} IS NOT NULL ORDER BY {key};";
            using var reader = command.ExecuteReader();
            while (reader.Read()) keys.Add(KeyText(reader, 0));
            return (keys, true);
        }
        catch (SqliteException)
        {
            return (keys, false);
        }
    }

    private static bool LookUp(SqliteConnection connection, string key, string value, string k, Dictionary<string, PrefValue> values)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT typeof({value}), {value} FROM prefs WHERE {key} = $k LIMIT 1;";
            command.Parameters.AddWithValue("$k", k);
            using var reader = command.ExecuteReader();
            if (!reader.Read() || Convert(reader, 0) is not { } v) return false;
            values[k] = v;
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    private static string KeyText(SqliteDataReader reader, int ordinal) =>
        reader.GetFieldType(ordinal) == typeof(string) ? reader.GetString(ordinal)
            : System.Convert.ToString(reader.GetValue(ordinal), CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// A stored value from its SQLite type (column <paramref name="typeOrdinal"/>) and the value after it;
    /// null for a kind the game never writes (blobs, integers beyond 32 bits).
    /// </summary>
    internal static PrefValue? Convert(SqliteDataReader reader, int typeOrdinal)
    {
        var at = typeOrdinal + 1;
        switch (reader.GetString(typeOrdinal))
        {
            case "integer":
                var n = reader.GetInt64(at);
                return n is >= int.MinValue and <= int.MaxValue ? PrefValue.Of((int)n) : null;
            case "real":
                return PrefValue.Of((float)reader.GetDouble(at));
            case "text":
                return PrefValue.Of(reader.GetString(at));
            case "null":
                return PrefValue.Of(float.NaN);
            default:
                return null;
        }
    }
}
