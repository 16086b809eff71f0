using Velmora.Engine.Hosting;

namespace Velmora.Engine.Storage;

/// <summary>
/// The app-wide preference store. The store behind it opens lazily in the user's data folder;
/// tests and hosts may put their own in place through <see cref="Store"/>.
/// </summary>
public static class Prefs
{
    /// <summary>The current host's store (opened lazily in the user's data folder when the host has none).</summary>
    public static PreferenceStore Store
    {
        get => CurrentHost.Services.Get(() => new PreferenceStore());
        set => CurrentHost.Services.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Forgets the current store; the next use opens the default one again.</summary>
    public static void Reset() => CurrentHost.Services.Set<PreferenceStore>(null);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
