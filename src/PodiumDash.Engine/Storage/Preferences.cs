namespace PodiumDash.Engine.Storage;

/// <summary>
/// The game-wide preferences: a static front of one <see cref="PreferencesStore"/>. The app binds the store opened in
/// the data folder at start-up (<see cref="Bind"/>); a test binds a store in a temporary folder for its own thread
/// (<see cref="BindOnThisThread"/>), which the calls on that thread use instead, so tests running side by side on
/// other threads keep their own. Every call before a
/// store is bound throws <see cref="InvalidOperationException"/>, because a missing binding would silently lose data.
/// All semantics (defaults, kinds, durability) are those of <see cref="PreferencesStore"/>.
/// </summary>
public static class Preferences
{
    private static PreferencesStore? _store;

    [ThreadStatic]
    private static PreferencesStore? _threadStore;

    /// <summary>The store bound for this thread, else the game-wide one.</summary>
    /// <exception cref="InvalidOperationException">No store is bound.</exception>
    public static PreferencesStore Store =>
        _threadStore ?? _store ?? throw new InvalidOperationException("Preferences are used before a store was bound with Preferences.Bind.");

    /// <summary>Whether a store is bound (for this thread or game-wide).</summary>
    public static bool IsBound => _threadStore is not null || _store is not null;

    /// <summary>Makes <paramref name="store"/> the store of the calling thread only, over the game-wide one; null ends that.</summary>
    public static void BindOnThisThread(PreferencesStore? store) => _threadStore = store;

    /// <summary>Makes <paramref name="store"/> the game-wide store. The previous store is not disposed (its owner does that).</summary>
    public static void Bind(PreferencesStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
    }

    /// <summary>Forgets the bound store (without disposing it). Used by tests and at shutdown.</summary>
    public static void Unbind() => _store = null;

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <summary>Stores a string; null is stored as "".</summary>
    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static long GetLong(string key, long defaultValue = 0) => Store.GetLong(key, defaultValue);

    public static void SetLong(string key, long value) => Store.SetLong(key, value);

    /// <summary>True when the key holds the int 1; see <see cref="PreferencesStore.GetBool"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    /// <summary>Stores the int 1 or 0.</summary>
    public static void SetBool(string key, bool value) => Store.SetBool(key, value);

    /// <summary>Writes are durable as they happen; this only compacts the store's log (cheap on pause and quit).</summary>
    public static void Save() => Store.Save();
}
