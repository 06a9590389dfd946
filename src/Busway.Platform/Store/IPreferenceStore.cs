namespace Busway.Platform;

/// <summary>
/// The persistent key-value store that holds all of the player's progress: integers, floats and strings
/// under string keys. Every read names a default, returned when the key is absent or holds a value of
/// another type (an integer read of a string key gives the default). A write replaces the key's value
/// and its type. Keys are compared ordinally and are never null; string values are never null.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>True when the key holds a value of any type.</summary>
    bool HasKey(string key);

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>A copy of the keys held now, in no particular order (changing the store afterwards leaves it as it is).</summary>
    IReadOnlyList<string> AllKeys();

    /// <summary>
    /// Runs <paramref name="writes"/>, whose writes through this store reach the disk together or not at
    /// all (a purchase: pay and own). Reads inside see the values written so far. Batches may nest; the
    /// outermost one commits. An exception thrown by <paramref name="writes"/> discards every write of
    /// the batch, in memory and on disk, and is thrown on.
    /// </summary>
    void Batch(Action writes);
}
