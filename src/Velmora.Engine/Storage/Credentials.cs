namespace Velmora.Engine.Storage;

/// <summary>
/// The app-wide credential storage. The store behind it opens lazily in the user's data folder;
/// tests and hosts may put their own in place through <see cref="Store"/>.
/// </summary>
public static class Credentials
{
    private static CredentialStore? store;
    private static readonly object gate = new();

    public static CredentialStore Store
    {
        get
        {
            var current = Volatile.Read(ref store);
            if (current is not null)
                return current;
            lock (gate)
                return store ??= new CredentialStore();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Volatile.Write(ref store, value);
        }
    }

    /// <summary>Forgets the current store; the next use opens the default one again.</summary>
    public static void Reset() => Volatile.Write(ref store, null);

    public static string GetString(string name) => Store.GetString(name);
    public static bool HasKey(string name) => Store.HasKey(name);
    public static void SetString(string name, string value) => Store.SetString(name, value);
    public static void DeleteKey(string name) => Store.DeleteKey(name);
    public static void DeleteAll() => Store.DeleteAll();
}
