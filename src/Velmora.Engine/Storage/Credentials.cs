using Velmora.Engine.Hosting;

namespace Velmora.Engine.Storage;

/// <summary>
/// The app-wide credential storage. The store behind it opens lazily in the user's data folder;
/// tests and hosts may put their own in place through <see cref="Store"/>.
/// </summary>
public static class Credentials
{
    /// <summary>The current host's store (opened lazily in the user's data folder when the host has none).</summary>
    public static CredentialStore Store
    {
        get => CurrentHost.Services.Get(() => new CredentialStore());
        set => CurrentHost.Services.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Forgets the current store; the next use opens the default one again.</summary>
    public static void Reset() => CurrentHost.Services.Set<CredentialStore>(null);

    public static string GetString(string name) => Store.GetString(name);
    public static bool HasKey(string name) => Store.HasKey(name);
    public static void SetString(string name, string value) => Store.SetString(name, value);
    public static void DeleteKey(string name) => Store.DeleteKey(name);
    public static void DeleteAll() => Store.DeleteAll();
}
