namespace Busway.Platform;

/// <summary>
/// The preference store as game code reaches it: static calls forwarded to <see cref="Store"/>.
/// The desktop host installs the file store at start; until then (and in tests) an in-memory store
/// serves, so nothing written before the host sets the store reaches the disk.
/// </summary>
public static class Prefs
{
    private static IPreferenceStore _store = new MemoryPreferenceStore();

    /// <summary>The store every call goes to. Setting it does not dispose the previous one.</summary>
    public static IPreferenceStore Store
    {
        get => _store;
        set => _store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static void SetString(string key, string value) => _store.SetString(key, value);

    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    public static IReadOnlyList<string> AllKeys() => _store.AllKeys();

    /// <summary>Writes made inside <paramref name="writes"/> are stored together or not at all (see <see cref="IPreferenceStore.Batch"/>).</summary>
    public static void Batch(Action writes) => _store.Batch(writes);
}
