namespace Velmora.Engine.Storage;

/// <summary>
/// The app-wide preference store. The store behind it opens lazily in the user's data folder;
/// tests and hosts may put their own in place through <see cref="Store"/>.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? store;
    private static readonly object gate = new();

    public static PreferenceStore Store
    {
        get
        {
            var current = Volatile.Read(ref store);
            if (current is not null)
                return current;
            lock (gate)
                return store ??= new PreferenceStore();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref store, value);
        }
    }

    /// <summary>Forgets the current store; the next use opens the default one again.</summary>
    public static void Reset() => Volatile.Write(ref store, null);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
