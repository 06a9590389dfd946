namespace Busway.Platform;

/// <summary>
/// A preference store that lives in memory only: what tests and headless runs use, and the read copy
/// behind <see cref="SqlitePreferenceStore"/>. Nothing survives the process. Not thread-safe by itself;
/// the game uses it from the main thread.
/// </summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private int _batchDepth;

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    /// <summary>The keys held, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, PrefValue.Of(value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values.Remove(key);
    }

    public void DeleteAll() => _values.Clear();

    public IReadOnlyList<string> AllKeys() => [.. _values.Keys];

    /// <summary>Runs the writes; when they throw, every key is put back as it was before the batch.</summary>
    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (_batchDepth > 0)
        {
            writes();
            return;
        }
        var before = new Dictionary<string, PrefValue>(_values, StringComparer.Ordinal);
        _batchDepth++;
        try
        {
            writes();
        }
        catch
        {
            _values.Clear();
            foreach (var (k, v) in before) _values[k] = v;
            throw;
        }
        finally
        {
            _batchDepth--;
        }
    }

    internal void Put(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
    }
}
