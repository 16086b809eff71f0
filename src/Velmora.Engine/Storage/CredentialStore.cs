/*
 * Loading happens once, in the constructor: the key file first, then the JSON file, whose entries
 * stay encrypted in memory until GetString decrypts the one asked for. SetString obtains a key
 * through EnsureKey, seals the value and rewrites the whole file through Persist; the delete
 * methods edit the same dictionary and persist it too. One lock guards the key and the dictionary,
 * and the private methods that touch them rely on the caller holding it. Expected file and
 * decryption failures end in a warning and a value treated as absent, not in an exception.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine.Storage;

/// <summary>
/// Protected storage for secrets such as the saved user name and password. Each value is
/// encrypted with AES-GCM under a random 256-bit key that is made once per install and kept in
/// a file only the user can read; every write uses a fresh nonce and binds the value to its key
/// name. Writes reach the disk at once. An absent key reads as the empty text; a value that does
/// not decrypt (tampered, or the key file was lost) reads as absent, with a warning. Values are
/// never logged.
/// </summary>
public sealed class CredentialStore
{
    public const string FileName = "credentials.json";
    public const string KeyFileName = "credentials.key";

    private const byte FormatVersion = 1;
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    /// <summary>
    /// Blob layout is version (1 byte), nonce (12), tag (16), then ciphertext as long as the UTF-8
    /// text. The header is therefore 29 bytes, and "abc" gives a 32-byte blob. Seal and Open both
    /// slice by these offsets, so a change here makes saved blobs unreadable unless FormatVersion
    /// changes and Open handles both.
    /// </summary>
    private const int HeaderSize = 1 + NonceSize + TagSize;

    /// <summary>
    /// Held across file writes as well as memory changes, so the file receives changes in the order
    /// they were made. The warning callback also runs under it and must not wait for another thread
    /// that uses this store.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> sealedValues = new(StringComparer.Ordinal);
    private readonly IStorageFileSystem fs;
    private readonly Action<string> warn;
    private readonly Func<DateTime> utcNow;
    /// <summary>
    /// Null until a key file has been loaded or created; reading never creates one, only SetString
    /// does through EnsureKey.
    /// </summary>
    private byte[]? key;

    /// <summary>Opens the storage in the user's data folder (see <see cref="DataFolder"/>).</summary>
    public CredentialStore() : this(DataFolder.Resolve())
    {
    }

    /// <summary>
    /// Null optional arguments select the real file system, the log and the system UTC clock.
    /// </summary>
    public CredentialStore(string directory, IStorageFileSystem? fileSystem = null, Action<string>? warning = null,
        Func<DateTime>? utcNow = null)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        KeyFilePath = Path.Combine(directory, KeyFileName);
        fs = fileSystem ?? LocalFileSystem.Instance;
        warn = warning ?? Log.Warning;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        lock (gate)
        {
            key = LoadKey();
            LoadValues();
        }
    }

    public string Directory { get; }
    public string FilePath { get; }
    public string KeyFilePath { get; }

    public string GetString(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (!sealedValues.TryGetValue(name, out var blob))
                return "";
            // Open returns null for failure, while an empty string is a properly decrypted value,
            // so the two must stay distinct here.
            var plain = key is null ? null : Open(key, name, blob);
            if (plain is null)
            {
                warn($"Saved credential \"{name}\" could not be decrypted and is treated as absent.");
                // Dropped from memory only, so the warning is not repeated and HasKey turns false;
                // the entry stays on disk until the next Persist.
                sealedValues.Remove(name);
                return "";
            }
            return plain;
        }
    }

    /// <summary>
    /// Tells a stored empty text from an absent key, which GetString cannot. It does not decrypt,
    /// so an unreadable value still counts until GetString or EnsureKey drops it.
    /// </summary>
    public bool HasKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
            return sealedValues.ContainsKey(name);
    }

    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            // Must come before sealing: it may also drop old values that the key cannot open, so
            // that Persist writes only what is left.
            var k = EnsureKey();
            if (k is null)
            {
                warn($"Credential \"{name}\" was not saved: the key file {KeyFilePath} could not be created.");
                return;
            }
            sealedValues[name] = Seal(k, name, value);
            // A failed write only warns; the new value remains readable from memory.
            Persist();
        }
    }

    public void DeleteKey(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (sealedValues.Remove(name))
                Persist();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            // Persists even when nothing was loaded, which replaces whatever entries the file
            // held. The key file is kept for later values.
            sealedValues.Clear();
            Persist();
        }
    }

    private static byte[] Seal(byte[] k, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[HeaderSize + plain.Length];
        blob[0] = FormatVersion;
        // These spans are views into the blob, so filling the nonce and encrypting write straight
        // into the result. The random nonce makes two seals of the same value differ.
        var nonce = blob.AsSpan(1, NonceSize);
        var tag = blob.AsSpan(1 + NonceSize, TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(k, TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(HeaderSize), tag, AssociatedData(name));
        CryptographicOperations.ZeroMemory(plain);
        return blob;
    }

    private static string? Open(byte[] k, string name, byte[] blob)
    {
        // A blob of exactly 29 bytes is valid: it is the sealed empty text. Shorter ones would
        // make the slices below throw.
        if (blob.Length < HeaderSize || blob[0] != FormatVersion)
            return null;
        var plain = new byte[blob.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(k, TagSize);
            aes.Decrypt(blob.AsSpan(1, NonceSize), blob.AsSpan(HeaderSize), blob.AsSpan(1 + NonceSize, TagSize),
                plain, AssociatedData(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            // A wrong key, altered bytes or a different name all fail the tag check and land here.
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    // Binding the key name stops a stored value from being swapped into another key.
    private static byte[] AssociatedData(string name) => Encoding.UTF8.GetBytes("velmora.credential/" + name);

    private void Persist()
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, blob) in sealedValues)
            entries[name] = Convert.ToBase64String(blob);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["format"] = (int)FormatVersion,
            ["entries"] = entries,
        });
        if (StoreFiles.Save(fs, Directory, FilePath, bytes) is { } failure)
            warn($"Credentials could not be saved to {FilePath}: {failure}");
    }

    private void LoadValues()
    {
        if (StoreFiles.ReadIfPresent(fs, FilePath, out var readError) is not { } bytes)
        {
            if (readError is not null)
                SetAside(FilePath, $"could not be read ({readError})");
            return;
        }

        // Collected separately so that a parse error halfway leaves the store empty instead of
        // partly filled. If a name occurs twice, the later entry wins.
        var loaded = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("entries", out var entries)
                || entries.ValueKind != JsonValueKind.Object)
            {
                SetAside(FilePath, "has no entries");
                return;
            }
            foreach (var entry in entries.EnumerateObject())
            {
                // The kind check must come first, because TryGetBytesFromBase64 throws on a value
                // that is not a string.
                if (entry.Value.ValueKind == JsonValueKind.String && entry.Value.TryGetBytesFromBase64(out var blob))
                    loaded[entry.Name] = blob;
                else
                    warn($"Saved credential \"{entry.Name}\" is malformed and is treated as absent.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            SetAside(FilePath, $"is not valid JSON ({e.Message})");
            return;
        }
        foreach (var (name, blob) in loaded)
            sealedValues[name] = blob;
    }

    private byte[]? LoadKey()
    {
        AtomicFile.CleanStrayTemps(fs, KeyFilePath);
        try
        {
            if (!fs.FileExists(KeyFilePath))
                return null;
            var bytes = fs.ReadAllBytes(KeyFilePath);
            if (bytes.Length != KeySize)
            {
                // Moving the file away frees the path, so that EnsureKey can create a new key
                // there.
                SetAside(KeyFilePath, "does not hold a key");
                return null;
            }
            TightenKeyFileMode();
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file stays in place here, so a passing read failure loses nothing: EnsureKey
            // finds the file present and loads it again.
            warn($"Credential key file {KeyFilePath} could not be read ({e.Message}); saved credentials are unavailable.");
            return null;
        }
    }

    private void TightenKeyFileMode()
    {
        var mode = fs.GetUnixMode(KeyFilePath);
        // Any bit beyond user read and write triggers the change: 0644 leaves 0044 after masking
        // and is tightened, while 0600 and 0400 leave zero and are kept. Null means the platform
        // has no such bits.
        if (mode is null || (mode.Value & ~LocalFileSystem.PrivateMode) == 0)
            return;
        warn($"Credential key file {KeyFilePath} was open to other users; restricting it to the user.");
        try
        {
            fs.SetUnixMode(KeyFilePath, LocalFileSystem.PrivateMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Failure to restrict the file does not stop the key from being used.
            warn($"Credential key file {KeyFilePath} could not be restricted: {e.Message}");
        }
    }

    private byte[]? EnsureKey()
    {
        if (key is not null)
            return key;

        var fresh = RandomNumberGenerator.GetBytes(KeySize);
        try
        {
            fs.EnsureDirectory(Directory);
            AtomicFile.CreateExclusive(fs, KeyFilePath, fresh);
            // Assigned only after the file was written, so no value is sealed under a key that is
            // not on disk.
            key = fresh;
        }
        catch (IOException) when (fs.FileExists(KeyFilePath))
        {
            // Another process made the key first; use that one.
            key = LoadKey();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Credential key file {KeyFilePath} could not be created: {e.Message}");
            return null;
        }

        // Values sealed under a key that is gone can never be read again.
        if (sealedValues.Count > 0)
        {
            // Reached only when the key was missing until now. After a lost key file, three old
            // entries all fail under the fresh key and are dropped; entries made with another
            // process's key survive if that key was loaded. With no key at all, every entry goes
            // from memory, but SetString then returns before Persist and the file is untouched.
            var unreadable = sealedValues.Where(p => key is null || Open(key, p.Key, p.Value) is null)
                .Select(p => p.Key).ToList();
            foreach (var name in unreadable)
                sealedValues.Remove(name);
            if (unreadable.Count > 0)
                warn($"{unreadable.Count} saved credential(s) could not be decrypted with the key and were dropped.");
        }
        return key;
    }

    private void SetAside(string path, string reason)
    {
        var moved = StoreFiles.MoveAside(fs, path, utcNow());
        warn(moved is null
            ? $"Credential file {path} {reason}; it could not be moved aside."
            : $"Credential file {path} {reason}; moved aside to {moved}.");
    }
}
