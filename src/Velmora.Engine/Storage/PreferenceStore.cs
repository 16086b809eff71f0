using System.Text.Json;

namespace Velmora.Engine.Storage;

/// <summary>
/// Key-value preferences holding texts and 32-bit integers. Values live in memory; <see cref="Save"/>
/// writes them to a JSON file, replacing the old file atomically. A key holds one value of one
/// type; reading it as the other type gives the default.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly IStorageFileSystem fs;
    private readonly Action<string> warn;
    private readonly Func<DateTime> utcNow;

    /// <summary>Opens the store in the user's data folder (see <see cref="DataFolder"/>).</summary>
    public PreferenceStore() : this(DataFolder.Resolve())
    {
    }

    public PreferenceStore(string directory, IStorageFileSystem? fileSystem = null, Action<string>? warning = null,
        Func<DateTime>? utcNow = null)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        fs = fileSystem ?? LocalFileSystem.Instance;
        warn = warning ?? Log.Warning;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        Load();
    }

    public string Directory { get; }
    public string FilePath { get; }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
            values[key] = value;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            values[key] = value;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (gate)
            values.Clear();
    }

    /// <summary>
    /// Writes every value to disk. On failure the file on disk keeps its previous content, the
    /// values stay in memory, a warning is logged and false is returned.
    /// </summary>
    public bool Save()
    {
        // One save at a time, so an older snapshot never lands after a newer one.
        lock (saveGate)
        {
            byte[] bytes;
            lock (gate)
                bytes = Serialize();
            if (StoreFiles.Save(fs, Directory, FilePath, bytes) is not { } failure)
                return true;
            warn($"Preferences could not be saved to {FilePath}: {failure}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i)
                    writer.WriteNumber(key, i);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (StoreFiles.ReadIfPresent(fs, FilePath, out var readError) is not { } bytes)
        {
            if (readError is not null)
                SetAside($"could not be read ({readError})");
            return;
        }

        var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                SetAside("does not hold a JSON object");
                return;
            }
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                var value = property.Value;
                if (value.ValueKind == JsonValueKind.String)
                    loaded[property.Name] = value.GetString()!;
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                    loaded[property.Name] = i;
                else
                    warn($"Preference \"{property.Name}\" in {FilePath} is neither a text nor a 32-bit integer; ignored.");
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Malformed JSON, or text that does not decode (broken UTF-8, lone surrogates).
            SetAside($"is not valid JSON ({e.Message})");
            return;
        }

        foreach (var (key, value) in loaded)
            values[key] = value;
    }

    private void SetAside(string reason)
    {
        var moved = StoreFiles.MoveAside(fs, FilePath, utcNow());
        warn(moved is null
            ? $"Preference file {FilePath} {reason}; it could not be moved aside. Starting with empty preferences."
            : $"Preference file {FilePath} {reason}; moved aside to {moved}. Starting with empty preferences.");
    }
}
